using System.Numerics;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Klotski;

/// <summary>
/// Breadth-first search for a shortest solution of a <see cref="KlotskiProblem"/>, where one move slides
/// one block any number of cells in one direction. Build one solver per problem and call <see cref="solve"/>
/// once. By default the problem is handed to the thread's <see cref="CompactSearch"/> (packed keys, an exact
/// visited set, pooled buffers); <see cref="KlotskiSolverOptions.CopyPerSuccessor"/> runs the full-copy
/// search instead, which hashes placements with a 32-bit Zobrist hash and confirms every hit against the
/// exact placement (the kind of block on every cell). Both examine the same states in the same order.
/// </summary>
public sealed class KlotskiSolver
{
    /// <summary>Block type numbers keyed by shape text ("0-0" is the empty cell, "2-1" a horizontal car of two).</summary>
    public Dictionary<string, int> types = [];

    /// <summary>Set at construction; no mirror folding is done.</summary>
    public bool NO_LR_MIRROR_ALLOW;

    /// <summary>The problem being solved; its block list is the reordered one.</summary>
    public KlotskiProblem problem;

    /// <summary>
    /// [y, x, type]: the random number of a block type standing on cell (x, y). Drawn from the shared random
    /// source, it is drawn once per board size, number of types and hash width, and shared read-only by every
    /// solver of that size; a solver given a random source of its own draws its own.
    /// </summary>
    public int[,,] zobristHash = new int[0, 0, 0];

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Height, int Width, int Types, int Mask), int[,,]> SharedTables = new();

    // Shape keys of the shapes a board of up to 16 x 16 holds, made once.
    private static readonly string[,] ShapeKeys = MakeShapeKeys(16);

    /// <summary>
    /// The states. With <see cref="KlotskiSolverOptions.CopyPerSuccessor"/> this is the breadth-first queue
    /// and owner of every state created; otherwise the compact search keeps its queue itself and this list
    /// holds the initial state followed, after a successful <see cref="solve"/>, by the states of the solution,
    /// made from the solution's moves when first asked for (a hint needs only the steps).
    /// </summary>
    public List<GameState> states
    {
        get
        {
            if (solutionPending)
            {
                solutionPending = false;
                BuildSolutionStates();
            }

            return stateList;
        }

        set
        {
            solutionPending = false;
            stateList = value;
        }
    }

    private List<GameState> stateList = [];

    // The solution's moves as the compact search found them (block index, displacement), kept for the states.
    private (int Block, GridPoint Distance)[] solutionMoves = [];
    private int solutionLength;
    private bool solutionPending;

    /// <summary>
    /// Hashes of the placements already reached. Filled by the copy-per-successor search; the default
    /// compact search keeps exact keys in a table of its own and leaves this empty.
    /// </summary>
    public Dictionary<int, bool> walkedHash;

    private const int MaxSlide = 100;

    private readonly SolverLog log;
    private readonly Random random;
    private readonly bool sharedRandom;
    private readonly int hashMask;
    private readonly bool copyPerSuccessor;
    private readonly int width;
    private readonly int height;
    private int[] blockTypes = [];

    // Per block, the code its cells carry in an exact placement. When all blocks of a shape slide along one
    // and the same axis they stay on their lines in their order, and the shape's type already names every
    // block; otherwise look-alikes could trade places (the escape block among them), so blocks share a code
    // only when shape, set of directions and escape flag all agree.
    private int[] blockKeys = [];

    // Exact placements: the code of every cell, packed, per slot (one per state created, in order of
    // creation) and in the visited set.
    private int keyWords;
    private int bitsPerCell;
    private int cellsPerWord;
    private ulong[] placements = [];
    private int slotCount;
    private PlacementSet? placementSet;
    private CompactSearch? search;
    private readonly int stateLimit;
    private ulong[] scratch = [];

    /// <summary>
    /// Prepares the search. The problem's block list is replaced in place by its reordered form: every
    /// ordinary block in its order, then the escape block. A problem without exactly one escape block,
    /// with an empty board, with a direction that is not a unit step along one axis, or with a block that
    /// overlaps another or leaves the board, is refused: <see cref="refusal"/> tells why, and
    /// <see cref="solve"/> logs it as an error and returns none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public KlotskiSolver(KlotskiProblem problem, KlotskiSolverOptions? options = null)
    {
        log = options?.Log ?? SolverLog.Default;
        random = options?.Random ?? Random.Shared;
        sharedRandom = options?.Random is null;
        copyPerSuccessor = options?.CopyPerSuccessor ?? false;
        stateLimit = options?.StateLimit ?? CompactSearch.DefaultStateLimit;
        var bits = options?.HashBits ?? 32;
        if (bits is < 1 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(options), bits, "HashBits must lie between 1 and 32.");
        }

        hashMask = bits == 32 ? -1 : (1 << bits) - 1;

        NO_LR_MIRROR_ALLOW = true;
        walkedHash = [];
        this.problem = problem;
        width = problem.boardSize.x;
        height = problem.boardSize.y;

        var escapeBlocks = 0;
        foreach (var b in problem.blocks)
        {
            escapeBlocks += b.isEscapeBlock ? 1 : 0;
        }

        problem.blocks = reOrgBlockLst(problem.blocks);
        if (width < 1 || height < 1)
        {
            refusal = $"the problem is refused: the board size {problem.boardSize} is empty";
            return;
        }

        if (escapeBlocks != 1)
        {
            refusal = $"the problem is refused: it has {escapeBlocks} escape blocks, exactly one is needed";
        }

        for (var i = 0; i < problem.blocks.Count && refusal is null; i++)
        {
            foreach (var d in problem.blocks[i].directions ?? [])
            {
                if (Math.Abs(d.x) + Math.Abs(d.y) != 1)
                {
                    refusal = $"the problem is refused: direction {d} of block {i} is not a unit step along one axis";
                    break;
                }
            }
        }

        initTypes();
        initZobristHash();
        initGame();
    }

    /// <summary>Why the problem is refused, or null when it can be solved.</summary>
    public string? refusal { get; private set; }

    /// <summary>States taken from the queue by <see cref="solve"/>.</summary>
    public int statesExamined { get; private set; }

    /// <summary>States created by <see cref="solve"/>, the initial one included.</summary>
    public int statesCreated => search?.StatesCreated ?? slotCount;

    /// <summary>
    /// Hits in the visited set whose placement turned out to differ: hash collisions caught. The compact
    /// search compares whole keys and counts them only under a narrowed <see cref="KlotskiSolverOptions.HashBits"/>.
    /// </summary>
    public int hashCollisions => search?.HashCollisions ?? placementSet?.Collisions ?? 0;

    /// <summary>
    /// The moves of a shortest solution, first to last, numbered from 1; none when the escape block can
    /// never reach <see cref="KlotskiProblem.escapePoint"/> or the problem is refused. A problem that is
    /// already solved yields an empty list.
    /// </summary>
    public List<SolveStep>? solve()
    {
        if (refusal is not null)
        {
            log.Error(refusal);
            return null;
        }

        if (copyPerSuccessor || !CompactSearch.Fits(width, height))
        {
            var initial = stateList[0];
            walkedHash[initial.hash] = true;
            RecordPlacement(initial);
            return SolveByCopies();
        }

        return SolveCompact();
    }

    /// <summary>Every ordinary block in its order, followed by the escape block(s).</summary>
    public static List<BlockDesp> reOrgBlockLst(List<BlockDesp> blocks)
    {
        var result = new List<BlockDesp>(blocks.Count);
        foreach (var b in blocks)
        {
            if (!b.isEscapeBlock)
            {
                result.Add(b);
            }
        }

        foreach (var b in blocks)
        {
            if (b.isEscapeBlock)
            {
                result.Add(b);
            }
        }

        return result;
    }

    /// <summary>Numbers the distinct shapes in order of first occurrence; 0 is the empty cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void initTypes()
    {
        types["0-0"] = 0;
        foreach (var block in problem.blocks)
        {
            types.TryAdd(ShapeKey(block.shape), types.Count);
        }

        var count = problem.blocks.Count;
        blockTypes = new int[count];
        var axes = new char[count];
        for (var bi = 0; bi < count; bi++)
        {
            blockTypes[bi] = getType(problem.blocks[bi].shape);
            axes[bi] = Axis(problem.blocks[bi]);
        }

        blockKeys = blockTypes;
        var typesKeepTheirLines = true;
        for (var i = 0; i < count && typesKeepTheirLines; i++)
        {
            typesKeepTheirLines = axes[i] != 'm';
            for (var j = i + 1; j < count && typesKeepTheirLines; j++)
            {
                typesKeepTheirLines = blockTypes[i] != blockTypes[j] || axes[i] == axes[j];
            }
        }
        if (!typesKeepTheirLines)
        {
            var kinds = new Dictionary<string, int>();
            blockKeys = new int[problem.blocks.Count];
            for (var bi = 0; bi < blockKeys.Length; bi++)
            {
                var kind = KindKey(problem.blocks[bi]);
                if (!kinds.TryGetValue(kind, out blockKeys[bi]))
                {
                    blockKeys[bi] = kinds[kind] = kinds.Count + 1;
                }
            }
        }

        var codes = 1;
        foreach (var k in blockKeys)
        {
            codes = Math.Max(codes, k + 1);
        }

        bitsPerCell = 1;
        while ((1 << bitsPerCell) < codes)
        {
            bitsPerCell++;
        }

        cellsPerWord = 64 / bitsPerCell;
        keyWords = (width * height + cellsPerWord - 1) / cellsPerWord;
        scratch = new ulong[keyWords];
    }

    /// <summary>Draws one uniformly distributed 32-bit number per cell and type (y outer, x middle, type inner).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void initZobristHash()
    {
        if (sharedRandom)
        {
            zobristHash = SharedTables.GetOrAdd((height, width, types.Count, hashMask), static key => Draw(key.Height, key.Width, key.Types, key.Mask, Random.Shared));
            return;
        }

        zobristHash = Draw(height, width, types.Count, hashMask, random);
    }

    private static int[,,] Draw(int height, int width, int typeCount, int hashMask, Random random)
    {
        var zobristHash = new int[height, width, typeCount];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var t = 0; t < typeCount; t++)
                {
                    zobristHash[y, x, t] = random.Next(int.MinValue, int.MaxValue) & hashMask;
                }
            }
        }

        return zobristHash;
    }

    /// <summary>Starts the queue with the problem's initial state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void initGame()
    {
        var initial = new GameState(problem, log);
        stateList = [initial];
        if (initial.blocks.Count != problem.blocks.Count)
        {
            refusal ??= "the problem is refused: a block overlaps another block or lies off the board";
            return;
        }

        initial.hash = getZobrishHash(initial);
    }

    /// <summary>XOR of the table entries of every playable cell's type; empty cells contribute type 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int getZobrishHash(GameState state)
    {
        var result = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                result ^= zobristHash[y, x, CellCode(state, x, y, blockTypes)];
            }
        }

        return result;
    }

    /// <summary>True when the state's escape block stands on the escape point.</summary>
    public bool isSolved(GameState state)
    {
        for (var i = state.blocks.Count - 1; i >= 0; i--)
        {
            if (state.blocks[i].isEscapeBlock)
            {
                return state.blocks[i].position == problem.escapePoint;
            }
        }

        return false;
    }

    /// <summary>Appends every unseen successor of <paramref name="state"/>: blocks in order, directions in list order.</summary>
    public void searchNewGameStates(GameState state)
    {
        for (var bi = 0; bi < state.blocks.Count; bi++)
        {
            var directions = state.blocks[bi].directions;
            if (directions is null)
            {
                continue;
            }

            for (var d = 0; d < directions.Count; d++)
            {
                trySearchBlockNewState(state, directions[d], bi);
            }
        }
    }

    /// <summary>
    /// Appends to <see cref="states"/>, from the shortest slide to the longest, a full copy of
    /// <paramref name="state"/> for every unseen placement reached by sliding block <paramref name="bi"/>
    /// along <paramref name="dir"/>.
    /// </summary>
    public void trySearchBlockNewState(GameState state, GridPoint dir, int bi)
    {
        if (state.placementSlot < 0)
        {
            walkedHash[state.hash] = true;
            RecordPlacement(state);
        }

        for (var k = 1; k <= MaxSlide; k++)
        {
            var offset = dir * k;
            if (!canBlockMove(state, offset, bi))
            {
                return;
            }

            var key = getZobristHashUpdate(state, offset, bi);
            PackMoved(state, bi, state.blocks[bi].position + offset);
            if (!Visited.TryAdd(key, scratch))
            {
                continue;
            }

            var successor = MovedCopy(state, bi, offset, key);
            walkedHash[key] = true;
            stateList.Add(successor);
            successor.placementSlot = KeepScratch();
        }
    }

    /// <summary>An independent copy of <paramref name="state"/> with block <paramref name="bi"/> slid by <paramref name="offset"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GameState MovedCopy(GameState state, int bi, GridPoint offset, int hash, bool shareDirections = false)
    {
        var next = shareDirections ? state.CopySharingDirections() : state.Copy();
        var b = next.blocks[bi];
        clearPosition(next, b.shape, b.position);
        takePosition(next, bi, b.shape, b.position + offset);
        b.position += offset;
        next.moveBlockIndex = bi;
        next.moveDir = offset;
        next.hash = hash;
        return next;
    }

    /// <summary>
    /// Whether block <paramref name="bi"/> can slide by <paramref name="offset"/>: the cells it passes over
    /// along its own row or column must be empty or its own.
    /// </summary>
    public bool canBlockMove(GameState state, GridPoint offset, int bi)
    {
        var block = state.blocks[bi];
        var p = block.position;
        var s = block.shape;
        var own = bi + 1;
        var board = state.board;
        if (offset.y == 0 && offset.x < 0)
        {
            for (var x = p.x - 1; x >= p.x + offset.x; x--)
            {
                if (!Passable(board, x, p.y, own))
                {
                    return false;
                }
            }
        }
        else if (offset.y == 0 && offset.x > 0)
        {
            for (var x = p.x; x <= p.x + s.x + offset.x - 1; x++)
            {
                if (!Passable(board, x, p.y, own))
                {
                    return false;
                }
            }
        }
        else if (offset.x == 0 && offset.y < 0)
        {
            for (var y = p.y - 1; y >= p.y + offset.y; y--)
            {
                if (!Passable(board, p.x, y, own))
                {
                    return false;
                }
            }
        }
        else if (offset.x == 0 && offset.y > 0)
        {
            for (var y = p.y; y <= p.y + s.y + offset.y - 1; y++)
            {
                if (!Passable(board, p.x, y, own))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The type number of a shape, looked up by its key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int getType(GridPoint shape) => types[ShapeKey(shape)];

    /// <summary>The hash of the placement after sliding block <paramref name="bi"/> by <paramref name="offset"/>, without copying.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int getZobristHashUpdate(GameState state, GridPoint offset, int bi)
    {
        var result = state.hash;
        var block = state.blocks[bi];
        var t = blockTypes[bi];
        var p = block.position;
        var q = p + offset;
        for (var i = 0; i < block.shape.x; i++)
        {
            for (var j = 0; j < block.shape.y; j++)
            {
                result ^= zobristHash[p.y + j, p.x + i, t] ^ zobristHash[p.y + j, p.x + i, 0];
                result ^= zobristHash[q.y + j, q.x + i, t] ^ zobristHash[q.y + j, q.x + i, 0];
            }
        }

        return result;
    }

    /// <summary>Empties every cell a block of <paramref name="shape"/> at <paramref name="position"/> covers.</summary>
    public void clearPosition(GameState state, GridPoint shape, GridPoint position) =>
        Fill(state, shape, position, GameState.BOARD_CELL_EMPTY);

    /// <summary>Writes <paramref name="bi"/> + 1 into every cell a block of <paramref name="shape"/> at <paramref name="position"/> covers.</summary>
    public void takePosition(GameState state, int bi, GridPoint shape, GridPoint position) =>
        Fill(state, shape, position, bi + 1);

    /// <summary>The moves that led to <paramref name="state"/>, first to last, merged by <see cref="mergeSteps"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<SolveStep> outputMoveRecords(GameState state)
    {
        var steps = new List<SolveStep>();
        for (var s = state; s is not null; s = s.parent)
        {
            if (s.step != 0)
            {
                steps.Add(new SolveStep(s.step, s.moveBlockIndex, problem.blocks[s.moveBlockIndex].blockId, s.moveDir));
            }
        }

        steps.Reverse();
        return mergeSteps(steps);
    }

    /// <summary>
    /// Joins consecutive steps of one block in one direction into a single step and renumbers from 1.
    /// An empty list stays empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<SolveStep> mergeSteps(List<SolveStep> steps)
    {
        var result = new List<SolveStep>();
        if (steps.Count == 0)
        {
            return result;
        }

        var first = steps[0];
        int runIndex = first.blockIndex, runId = first.blockId, runNumber = 1;
        GridPoint runDirection = first.distance, accumulated = first.distance;
        for (var i = 1; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.blockIndex == runIndex && step.distance == runDirection)
            {
                accumulated += step.distance;
                continue;
            }

            result.Add(new SolveStep(runNumber, runIndex, runId, accumulated));
            runIndex = step.blockIndex;
            runId = step.blockId;
            runDirection = step.distance;
            accumulated = step.distance;
            runNumber++;
        }

        result.Add(new SolveStep(runNumber, runIndex, runId, accumulated));
        return result;
    }

    // The placements reached so far by the copy-per-successor search.
    private PlacementSet Visited => placementSet ??= new PlacementSet(keyWords);

    // Loads the problem into the shared compact search (ordinary blocks that can never move become walls),
    // searches, and keeps the moves of the solution for its states, made when first asked for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<SolveStep>? SolveCompact()
    {
        var initial = stateList[0];
        search = stateLimit == CompactSearch.DefaultStateLimit ? CompactSearch.ForThisThread : new CompactSearch(stateLimit);
        search.Reset(width, height);
        if (hashMask != -1)
        {
            search.SetHashBits(BitOperations.PopCount((uint)hashMask));
        }

        var kinds = !ReferenceEquals(blockKeys, blockTypes);
        Span<int> blockOf = stackalloc int[Math.Min(initial.blocks.Count, CompactSearch.MaxPieces) + 1];
        for (var bi = 0; bi < initial.blocks.Count; bi++)
        {
            var block = initial.blocks[bi];
            var directions = block.directions is null ? [] : CollectionsMarshal.AsSpan(block.directions);
            if (!block.isEscapeBlock && !CanEverMove(block))
            {
                search.AddWall(block.position.x, block.position.y, block.shape.x, block.shape.y);
                continue;
            }

            if (search.PieceCount == CompactSearch.MaxPieces || directions.Length > 8)
            {
                search = null;
                walkedHash[initial.hash] = true;
                RecordPlacement(initial);
                return SolveByCopies();
            }

            var piece = search.AddPiece(block.position.x, block.position.y, block.shape.x, block.shape.y, directions, kinds ? blockKeys[bi] : 0);
            blockOf[piece] = bi;
            if (block.isEscapeBlock)
            {
                search.SetGoal(piece, problem.escapePoint);
            }
        }

        var outcome = search.Solve();
        statesExamined = search.StatesExamined;
        if (outcome == SearchOutcome.Refused)
        {
            refusal = $"the search is refused: it needs more than {search.StateLimit} placements, the limit of the solver's pools";
            log.Error(refusal);
            return null;
        }

        if (outcome != SearchOutcome.Solved)
        {
            return null;
        }

        log.Debug("find a solution");
        var node = search.SolvedNode;
        solutionLength = search.Moves;
        if (solutionMoves.Length < solutionLength)
        {
            solutionMoves = new (int, GridPoint)[solutionLength];
        }

        var steps = new List<SolveStep>(solutionLength);
        for (var m = 0; m < solutionLength; m++)
        {
            var (piece, distance) = search.PathMove(node, m);
            var bi = blockOf[piece];
            solutionMoves[m] = (bi, distance);
            steps.Add(new SolveStep(m + 1, bi, problem.blocks[bi].blockId, distance));
        }

        solutionPending = solutionLength > 0;
        return mergeSteps(steps);
    }

    // The states of the solution the compact search found, as full copies linked by parent, after the initial one.
    private void BuildSolutionStates()
    {
        var state = stateList[0];
        for (var m = 0; m < solutionLength; m++)
        {
            var (bi, distance) = solutionMoves[m];
            state = MovedCopy(state, bi, distance, getZobristHashUpdate(state, distance, bi), shareDirections: true);
            stateList.Add(state);
        }
    }

    // Whether the block has a direction in which one step keeps it on the board.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CanEverMove(BlockDesp block)
    {
        foreach (var d in block.directions ?? [])
        {
            var p = block.position + d;
            if (p.x >= 0 && p.y >= 0 && p.x + block.shape.x <= width && p.y + block.shape.y <= height)
            {
                return true;
            }
        }

        return false;
    }

    private List<SolveStep>? SolveByCopies()
    {
        for (var i = 0; i < stateList.Count; i++)
        {
            var state = stateList[i];
            statesExamined++;
            if (isSolved(state))
            {
                log.Debug("find a solution");
                return outputMoveRecords(state);
            }

            searchNewGameStates(state);
        }

        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string ShapeKey(GridPoint shape) =>
        (uint)shape.x < (uint)ShapeKeys.GetLength(0) && (uint)shape.y < (uint)ShapeKeys.GetLength(1)
            ? ShapeKeys[shape.x, shape.y]
            : shape.x.ToString(CultureInfo.InvariantCulture) + "-" + shape.y.ToString(CultureInfo.InvariantCulture);

    private static string[,] MakeShapeKeys(int size)
    {
        var keys = new string[size + 1, size + 1];
        for (var x = 0; x <= size; x++)
        {
            for (var y = 0; y <= size; y++)
            {
                keys[x, y] = x.ToString(CultureInfo.InvariantCulture) + "-" + y.ToString(CultureInfo.InvariantCulture);
            }
        }

        return keys;
    }

    private static bool Passable(int[,] board, int x, int y, int own)
    {
        var v = board[y + 1, x + 1];
        return v == own || v == GameState.BOARD_CELL_EMPTY;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(GameState state, GridPoint shape, GridPoint position, int value)
    {
        for (var i = 0; i < shape.x; i++)
        {
            for (var j = 0; j < shape.y; j++)
            {
                state.board[position.y + j + 1, position.x + i + 1] = value;
            }
        }
    }

    private static int CellCode(GameState state, int x, int y, int[] codes)
    {
        var v = state.board[y + 1, x + 1];
        return v > 0 && v <= codes.Length ? codes[v - 1] : 0;
    }

    // 'h' or 'v' for a block sliding along one axis only, 'n' for one that never moves, 'm' for both axes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static char Axis(BlockDesp block)
    {
        var directions = block.directions;
        if (directions is null || directions.Count == 0)
        {
            return 'n';
        }

        bool alongX = true, alongY = true;
        foreach (var d in directions)
        {
            alongX &= d.y == 0;
            alongY &= d.x == 0;
        }

        return alongX ? 'h' : alongY ? 'v' : 'm';
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string KindKey(BlockDesp block)
    {
        // The shape, the escape flag and the set of directions (distinct, in ordinal order of their text).
        var names = new List<string>(block.directions?.Count ?? 0);
        foreach (var d in block.directions ?? [])
        {
            var name = d.ToString();
            if (!names.Contains(name))
            {
                names.Add(name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return ShapeKey(block.shape) + (block.isEscapeBlock ? "e" : "") + ":" + string.Join(";", names);
    }

    private void RecordPlacement(GameState state)
    {
        Array.Clear(scratch);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                SetCell(scratch, y * width + x, CellCode(state, x, y, blockKeys));
            }
        }

        Visited.TryAdd(state.hash, scratch);
        state.placementSlot = KeepScratch();
    }

    // Keeps the placement in scratch as the next slot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int KeepScratch()
    {
        var slot = slotCount++;
        if (placements.Length < slotCount * keyWords)
        {
            var length = Math.Max(slotCount * keyWords, Math.Max(64, placements.Length * 2));
            Array.Resize(ref placements, length);
        }

        scratch.CopyTo(placements, slot * keyWords);
        return slot;
    }

    // Leaves in scratch the placement of `state` with block bi moved to `target`.
    private void PackMoved(GameState state, int bi, GridPoint target)
    {
        Array.Copy(placements, state.placementSlot * keyWords, scratch, 0, keyWords);
        var block = state.blocks[bi];
        var t = blockKeys[bi];
        for (var i = 0; i < block.shape.x; i++)
        {
            for (var j = 0; j < block.shape.y; j++)
            {
                SetCell(scratch, (block.position.y + j) * width + block.position.x + i, 0);
            }
        }

        for (var i = 0; i < block.shape.x; i++)
        {
            for (var j = 0; j < block.shape.y; j++)
            {
                SetCell(scratch, (target.y + j) * width + target.x + i, t);
            }
        }
    }

    private void SetCell(ulong[] key, int cell, int type)
    {
        var word = cell / cellsPerWord;
        var shift = cell % cellsPerWord * bitsPerCell;
        var mask = ((1UL << bitsPerCell) - 1) << shift;
        key[word] = (key[word] & ~mask) | ((ulong)type << shift);
    }
}
