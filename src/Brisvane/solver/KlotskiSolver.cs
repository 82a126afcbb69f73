using System.Globalization;

namespace Klotski;

/// <summary>
/// Breadth-first search for a shortest solution of a <see cref="KlotskiProblem"/>, where one move slides
/// one block any number of cells in one direction. Placements are hashed with a 32-bit Zobrist hash; a hit
/// in the visited set is confirmed against the exact placement, so a hash collision never hides a
/// reachable placement. Build one solver per problem and call <see cref="solve"/> once.
/// </summary>
public sealed class KlotskiSolver
{
    /// <summary>Block type numbers keyed by shape text ("0-0" is the empty cell, "2-1" a horizontal car of two).</summary>
    public Dictionary<string, int> types = [];

    /// <summary>Set at construction; no mirror folding is done.</summary>
    public bool NO_LR_MIRROR_ALLOW;

    /// <summary>The problem being solved; its block list is the reordered one.</summary>
    public KlotskiProblem problem;

    /// <summary>[y, x, type]: the random number of a block type standing on cell (x, y).</summary>
    public int[,,] zobristHash = new int[0, 0, 0];

    /// <summary>The breadth-first queue and owner of every state created.</summary>
    public List<GameState> states = [];

    /// <summary>Hashes of the placements already reached.</summary>
    public Dictionary<int, bool> walkedHash;

    private readonly SolverLog log;
    private readonly Random random;
    private readonly int hashMask;
    private readonly int width;
    private readonly int height;
    private int[] blockTypes = [];

    // Exact placements behind every reached hash: per state slot the packed type of every cell, and a
    // chain through the slots that share one hash.
    private readonly Dictionary<int, int> lastSlotOfHash = [];
    private readonly List<int> previousSlotOfSameHash = [];
    private ulong[] placements = [];
    private ulong[] scratch = [];
    private int keyWords;
    private int bitsPerCell;
    private int cellsPerWord;

    /// <summary>
    /// Prepares the search. The problem's block list is replaced in place by its reordered form: every
    /// ordinary block in its order, then the escape block. A problem without exactly one escape block,
    /// with a non-positive board size, or with a block that overlaps another or leaves the board, is
    /// refused: <see cref="refusal"/> tells why and <see cref="solve"/> logs it and returns none.
    /// </summary>
    public KlotskiSolver(KlotskiProblem problem, KlotskiSolverOptions? options = null)
    {
        log = options?.Log ?? SolverLog.Default;
        random = options?.Random ?? Random.Shared;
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

        var escapeBlocks = problem.blocks.Count(b => b.isEscapeBlock);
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

        initTypes();
        initZobristHash();
        initGame();
    }

    /// <summary>Why the problem is refused, or null when it can be solved.</summary>
    public string? refusal { get; private set; }

    /// <summary>States taken from the queue by <see cref="solve"/>.</summary>
    public int statesExamined { get; private set; }

    /// <summary>Hits in <see cref="walkedHash"/> whose placement turned out to differ: hash collisions caught.</summary>
    public int hashCollisions { get; private set; }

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

        var initial = states[0];
        walkedHash[initial.hash] = true;
        RecordPlacement(initial, 0);
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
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

    /// <summary>Every ordinary block in its order, followed by the escape block(s).</summary>
    public static List<BlockDesp> reOrgBlockLst(List<BlockDesp> blocks)
    {
        var result = new List<BlockDesp>(blocks.Count);
        result.AddRange(blocks.Where(b => !b.isEscapeBlock));
        result.AddRange(blocks.Where(b => b.isEscapeBlock));
        return result;
    }

    /// <summary>Numbers the distinct shapes in order of first occurrence; 0 is the empty cell.</summary>
    public void initTypes()
    {
        types["0-0"] = 0;
        foreach (var block in problem.blocks)
        {
            types.TryAdd(ShapeKey(block.shape), types.Count);
        }

        blockTypes = problem.blocks.Select(b => getType(b.shape)).ToArray();
        bitsPerCell = 1;
        while ((1 << bitsPerCell) < types.Count)
        {
            bitsPerCell++;
        }

        cellsPerWord = 64 / bitsPerCell;
        keyWords = (width * height + cellsPerWord - 1) / cellsPerWord;
        scratch = new ulong[keyWords];
    }

    /// <summary>Draws one uniformly distributed 32-bit number per cell and type (y outer, x middle, type inner).</summary>
    public void initZobristHash()
    {
        zobristHash = new int[height, width, types.Count];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var t = 0; t < types.Count; t++)
                {
                    zobristHash[y, x, t] = random.Next(int.MinValue, int.MaxValue) & hashMask;
                }
            }
        }
    }

    /// <summary>Starts the queue with the problem's initial state.</summary>
    public void initGame()
    {
        var initial = new GameState(problem, log);
        states = [initial];
        if (initial.blocks.Count != problem.blocks.Count)
        {
            refusal ??= "the problem is refused: a block overlaps another block or lies off the board";
            return;
        }

        initial.hash = getZobrishHash(initial);
    }

    /// <summary>XOR of the table entries of every playable cell's type; empty cells contribute type 0.</summary>
    public int getZobrishHash(GameState state)
    {
        var result = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                result ^= zobristHash[y, x, CellType(state, x, y)];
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

    /// <summary>Appends the unseen successors of sliding block <paramref name="bi"/> 1, 2, ... cells along <paramref name="dir"/>.</summary>
    public void trySearchBlockNewState(GameState state, GridPoint dir, int bi)
    {
        for (var k = 1; k <= 100; k++)
        {
            var offset = dir * k;
            if (!canBlockMove(state, offset, bi))
            {
                return;
            }

            var key = getZobristHashUpdate(state, offset, bi);
            var moving = state.blocks[bi];
            if (walkedHash.ContainsKey(key))
            {
                PackMoved(state, bi, moving.position + offset);
                if (IsPlacementReached(key))
                {
                    continue;
                }

                hashCollisions++;
            }
            else
            {
                PackMoved(state, bi, moving.position + offset);
            }

            var successor = state.Copy();
            var b = successor.blocks[bi];
            clearPosition(successor, b.shape, b.position);
            takePosition(successor, bi, b.shape, b.position + offset);
            b.position += offset;
            successor.moveBlockIndex = bi;
            successor.moveDir = offset;
            successor.hash = key;
            walkedHash[key] = true;
            states.Add(successor);
            RecordScratch(successor, key, states.Count - 1);
        }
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
    public int getType(GridPoint shape) => types[ShapeKey(shape)];

    /// <summary>The hash of the placement after sliding block <paramref name="bi"/> by <paramref name="offset"/>, without copying.</summary>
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

    private static string ShapeKey(GridPoint shape) =>
        shape.x.ToString(CultureInfo.InvariantCulture) + "-" + shape.y.ToString(CultureInfo.InvariantCulture);

    private static bool Passable(int[,] board, int x, int y, int own)
    {
        var v = board[y + 1, x + 1];
        return v == own || v == GameState.BOARD_CELL_EMPTY;
    }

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

    private int CellType(GameState state, int x, int y)
    {
        var v = state.board[y + 1, x + 1];
        return v > 0 && v <= blockTypes.Length ? blockTypes[v - 1] : 0;
    }

    private void RecordPlacement(GameState state, int slot)
    {
        Array.Clear(scratch);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                SetCell(scratch, y * width + x, CellType(state, x, y));
            }
        }

        RecordScratch(state, state.hash, slot);
    }

    private void RecordScratch(GameState state, int hash, int slot)
    {
        state.placementSlot = slot;
        var needed = (slot + 1) * keyWords;
        if (placements.Length < needed)
        {
            Array.Resize(ref placements, Math.Max(needed, Math.Max(64, placements.Length * 2)));
        }

        scratch.CopyTo(placements, slot * keyWords);
        previousSlotOfSameHash.Add(lastSlotOfHash.TryGetValue(hash, out var previous) ? previous : -1);
        lastSlotOfHash[hash] = slot;
    }

    // Leaves in scratch the placement of `state` with block bi moved to `target`.
    private void PackMoved(GameState state, int bi, GridPoint target)
    {
        Array.Copy(placements, state.placementSlot * keyWords, scratch, 0, keyWords);
        var block = state.blocks[bi];
        var t = blockTypes[bi];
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

    private bool IsPlacementReached(int hash)
    {
        if (!lastSlotOfHash.TryGetValue(hash, out var slot))
        {
            return false;
        }

        var wanted = scratch.AsSpan();
        for (; slot >= 0; slot = previousSlotOfSameHash[slot])
        {
            if (wanted.SequenceEqual(placements.AsSpan(slot * keyWords, keyWords)))
            {
                return true;
            }
        }

        return false;
    }

    private void SetCell(ulong[] key, int cell, int type)
    {
        var word = cell / cellsPerWord;
        var shift = cell % cellsPerWord * bitsPerCell;
        var mask = ((1UL << bitsPerCell) - 1) << shift;
        key[word] = (key[word] & ~mask) | ((ulong)type << shift);
    }
}
