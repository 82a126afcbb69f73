using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Klotski;

/// <summary>How a <see cref="CompactSearch"/> ended.</summary>
public enum SearchOutcome
{
    /// <summary>A solved placement was reached (or, for an exploration, every reachable placement was found).</summary>
    Solved,

    /// <summary>Every reachable placement was examined and none is solved.</summary>
    Unsolvable,

    /// <summary>The exploration went past the number of placements the caller allowed.</summary>
    TooMany,

    /// <summary>The search needed more placements than <see cref="CompactSearch.StateLimit"/>, the cap of its pools.</summary>
    Refused,
}

/// <summary>
/// Breadth-first search over the placements of sliding pieces on a board of at most 64 cells, built to
/// be reused: the occupancy of a placement is a 64-bit mask, every placement is one packed key holding
/// each movable piece's offset (64 bits, 128 where the pieces need more), the visited set is an exact
/// open-addressing table of those keys, and the queue is three flat arrays (key, parent, move). All of
/// them stay with the instance from one search to the next, up to <see cref="StateLimit"/> placements;
/// a search that needs more stops with <see cref="SearchOutcome.Refused"/> rather than running out of
/// memory. Pieces that can never move are folded into the walls.
/// </summary>
/// <remarks>
/// A piece is loaded with its cells and the unit directions it may slide in, in the order they are tried.
/// A piece whose directions all lie on one axis keeps to its row or column and its offset is its place
/// along that line; any other piece's offset is its cell number. Successors are made piece by piece,
/// direction by direction, shortest slide first. Pieces given one <c>kind</c> above 0 count as the same
/// piece: placements that differ only by trading such pieces are one placement.
/// </remarks>
public sealed partial class CompactSearch
{
    /// <summary>The default cap on the placements one search may keep: with 64-bit keys 32 bytes each, and up to as much again for the table.</summary>
    public const int DefaultStateLimit = 1 << 21;

    /// <summary>Most pieces a search takes.</summary>
    public const int MaxPieces = 64;

    private const int MaxDirections = 8;

    [ThreadStatic]
    private static CompactSearch? shared;

    // Board and pieces.
    private int width;
    private int height;
    private ulong wallMask;
    private int pieceCount;
    private readonly int[] px = new int[MaxPieces];
    private readonly int[] py = new int[MaxPieces];
    private readonly int[] sx = new int[MaxPieces];
    private readonly int[] sy = new int[MaxPieces];
    private readonly byte[] axis = new byte[MaxPieces]; // 1 along x, 2 along y, 3 free
    private readonly int[] kindOf = new int[MaxPieces];
    private readonly int[] minBits = new int[MaxPieces];
    private readonly int[] dirStart = new int[MaxPieces + 1];
    private readonly GridPoint[] dirs = new GridPoint[MaxPieces * MaxDirections];
    private int goalPiece = -1;
    private GridPoint goal;
    private uint hashMask = uint.MaxValue;

    // Tables built by Prepare.
    private bool prepared;
    private readonly int[] shift = new int[MaxPieces];
    private readonly int[] fieldMask = new int[MaxPieces];
    private readonly int[] maskBase = new int[MaxPieces];
    private readonly int[] cellBase = new int[MaxPieces];
    private readonly int[] nextBase = new int[MaxPieces * MaxDirections];
    private readonly bool[] revisits = new bool[MaxPieces];

    // Per direction: 0 back along its line, 1 forth along its line (a piece one cell thick across it,
    // whose free run is read off the occupancy of that line), 2 step by step through `next`.
    private readonly byte[] dirKind = new byte[MaxPieces * MaxDirections];
    private readonly Slide[] slides = new Slide[MaxPieces * MaxDirections];

    // On boards whose rows, and whose columns, fit in 64 bits with one border bit after each (and one
    // before the first), occupancy is kept twice: row by row and column by column, border bits set. A
    // piece's free run along its line is then one bit scan from its end. Per piece: the bit of its
    // line's first cell in the occupancy of its line's direction, and its length along the line.
    private bool bordered;
    private readonly int[] lineStart = new int[MaxPieces];
    private readonly int[] pieceLength = new int[MaxPieces];
    private ulong wallColumns;
    private ulong rowBorder;
    private ulong columnBorder;
    private int maxCandidates;
    private int[] candidateMoves = [];
    private uint[] candidateHashes = [];
    private ulong[] masks = new ulong[256];
    private ulong[] columnMasks = new ulong[256];
    private int[] cellOf = new int[256];
    private int[] next = new int[1024];
    private int goalValue;
    private int keyBits;
    private bool wide;

    // Pieces of one kind, traded freely: their cells are sorted into the key of the visited set.
    private bool canonical;
    private readonly int[] groupOf = new int[MaxPieces];
    private readonly int[] groupStart = new int[MaxPieces + 1];
    private readonly int[] groupMembers = new int[MaxPieces];
    private readonly int[] groupShift = new int[MaxPieces];
    private int groupCount;
    private int cellBits;

    // Pools, kept from search to search.
    private readonly Pool<ulong> narrow = new();
    private readonly Pool<UInt128> broad = new();
    private int created;
    private int lastCreated;
    private int collisions;
    private int[] parents = [];
    private ulong[] rowsTaken = [];
    private ulong[] columnsTaken = [];
    private int[] moves = [];
    private int[] slotIndex = [];
    private int[] edgeStart = [];
    private int[] edges = [];
    private int edgeCount;
    private int capacity;

    /// <summary>A search whose pools may hold up to <paramref name="stateLimit"/> placements.</summary>
    public CompactSearch(int stateLimit = DefaultStateLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stateLimit, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stateLimit, 1 << 28);
        StateLimit = stateLimit;
    }

    /// <summary>One search per thread for callers that keep none of their own.</summary>
    public static CompactSearch ForThisThread => shared ??= new CompactSearch();

    /// <summary>Most placements one search may keep; a search that needs more is refused.</summary>
    public int StateLimit { get; }

    /// <summary>Placements taken from the queue by the last search (the solved one included).</summary>
    public int StatesExamined { get; private set; }

    /// <summary>Placements found by the last search, the start included.</summary>
    public int StatesCreated { get; private set; }

    /// <summary>
    /// Distinct placements at most <see cref="Moves"/> moves from the start (every reachable one when
    /// there is no solution), known once a solve ends.
    /// </summary>
    public int StatesWithinMoves { get; private set; }

    /// <summary>Moves of the shortest solution found by the last solve, or -1.</summary>
    public int Moves { get; private set; }

    /// <summary>Entries passed over whose hash equalled the key's but whose key did not (counted only under a narrowed hash).</summary>
    public int HashCollisions { get; private set; }

    /// <summary>Placement index of the solved placement of the last solve, or -1.</summary>
    public int SolvedNode { get; private set; } = -1;

    /// <summary>Bytes held by the pools.</summary>
    public long PooledBytes =>
        (narrow.Keys.LongLength + narrow.Table.LongLength + narrow.Candidates.LongLength) * 8
        + (broad.Keys.LongLength + broad.Table.LongLength + broad.Candidates.LongLength) * 16
        + buckets.LongLength * 8
        + (rowsTaken.LongLength + columnsTaken.LongLength) * 8
        + (parents.LongLength + moves.LongLength + slotIndex.LongLength + edgeStart.LongLength + edges.LongLength
           + siblingStart.LongLength + siblingEnd.LongLength) * 4;

    /// <summary>Number of pieces loaded, walls excluded.</summary>
    public int PieceCount => pieceCount;

    /// <summary>Bits of the packed key; more than 63 means keys are 128 bits wide and <see cref="Key"/> is not available.</summary>
    public int KeyBits => keyBits;

    /// <summary>Starts a new puzzle on an empty board of <paramref name="width"/> x <paramref name="height"/> cells (at most 64).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(int width, int height)
    {
        if (width < 1 || height < 1 || width * height > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a board of {width} x {height} cells does not fit in 64 cells");
        }

        this.width = width;
        this.height = height;
        bordered = 1 + height * (width + 1) <= 64 && 1 + width * (height + 1) <= 64;
        wallMask = 0;
        wallColumns = 0;
        pieceCount = 0;
        goalPiece = -1;
        hashMask = uint.MaxValue;
        prepared = false;
        dirStart[0] = 0;
    }

    /// <summary>Whether a board of that size fits the search.</summary>
    public static bool Fits(int width, int height) => width >= 1 && height >= 1 && width * height <= 64;

    /// <summary>Cells that never free up: a wall, or a piece that cannot move.</summary>
    public void AddWall(int x, int y, int w, int h)
    {
        wallMask |= Footprint(x, y, w, h);
        wallColumns |= ColumnFootprint(x, y, w, h);
    }

    /// <summary>
    /// Adds a piece of <paramref name="w"/> x <paramref name="h"/> cells whose bottom-left cell is (x, y),
    /// sliding along <paramref name="directions"/> (unit steps, tried in this order). Returns its index.
    /// Pieces of one <paramref name="kind"/> above 0 are interchangeable; <paramref name="bits"/> asks for
    /// at least that many key bits for its offset.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AddPiece(int x, int y, int w, int h, ReadOnlySpan<GridPoint> directions, int kind = 0, int bits = 0)
    {
        if (pieceCount == MaxPieces || directions.Length > MaxDirections)
        {
            throw new ArgumentOutOfRangeException(nameof(directions), $"a search takes at most {MaxPieces} pieces of {MaxDirections} directions");
        }

        var i = pieceCount++;
        px[i] = x;
        py[i] = y;
        sx[i] = w;
        sy[i] = h;
        kindOf[i] = kind;
        minBits[i] = bits;
        var alongX = true;
        var alongY = true;
        for (var d = 0; d < directions.Length; d++)
        {
            dirs[dirStart[i] + d] = directions[d];
            alongX &= directions[d].y == 0;
            alongY &= directions[d].x == 0;
        }

        axis[i] = (byte)(directions.Length == 0 ? 3 : alongX ? 1 : alongY ? 2 : 3);
        dirStart[i + 1] = dirStart[i] + directions.Length;
        prepared = false;
        return i;
    }

    /// <summary>The puzzle is solved when piece <paramref name="piece"/> has its bottom-left cell on <paramref name="cell"/>.</summary>
    public void SetGoal(int piece, GridPoint cell)
    {
        goalPiece = piece;
        goal = cell;
        prepared = false;
    }

    /// <summary>Keeps only the low <paramref name="bits"/> bits of the table's hash (1 to 32): a test of the exact keys.</summary>
    public void SetHashBits(int bits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bits, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bits, 32);
        hashMask = bits == 32 ? uint.MaxValue : (1u << bits) - 1;
    }

    /// <summary>The key of the placement the pieces were loaded in.</summary>
    public ulong StartKey
    {
        get
        {
            Prepare();
            ulong key = 0;
            for (var i = 0; i < pieceCount; i++)
            {
                key |= (ulong)StartValue(i) << shift[i];
            }

            return key;
        }
    }

    /// <summary>
    /// Breadth-first search from the loaded placement to the nearest solved one, the goal tested as a
    /// placement leaves the queue. Read the path with <see cref="PathMove"/>.
    /// </summary>
    public SearchOutcome Solve()
    {
        Prepare();
        return wide ? Run(broad, StartKey128(), int.MaxValue, edgesWanted: false, stopAtGoal: true)
            : Straight ? RunStraight<Solving>(StartKey64(), int.MaxValue)
            : Run(narrow, StartKey64(), int.MaxValue, edgesWanted: false, stopAtGoal: true);
    }

    /// <summary>
    /// Finds every placement reachable from <paramref name="start"/> (64-bit keys only), in breadth-first
    /// order, with every move between them recorded as an edge. <see cref="SearchOutcome.TooMany"/> once
    /// more than <paramref name="maxStates"/> are found.
    /// </summary>
    public SearchOutcome Explore(ulong start, int maxStates)
    {
        Prepare();
        if (wide)
        {
            throw new InvalidOperationException("exploring needs keys of at most 63 bits");
        }

        return Straight ? RunStraight<Exploring>(start, maxStates)
            : Run(narrow, start, maxStates, edgesWanted: true, stopAtGoal: false);
    }

    /// <summary>Key of a placement found by the last search (64-bit keys).</summary>
    public ulong Key(int node) => narrow.Keys[node];

    /// <summary>The keys found by the last exploration, in breadth-first order.</summary>
    public ReadOnlySpan<ulong> Keys => narrow.Keys.AsSpan(0, StatesCreated);

    /// <summary>[node]: where the node's edges start in <see cref="Edges"/>; one more entry closes the last.</summary>
    public ReadOnlySpan<int> EdgeStarts => edgeStart.AsSpan(0, StatesCreated + 1);

    /// <summary>The edges of the last exploration: target placements, grouped by source.</summary>
    public ReadOnlySpan<int> Edges => edges.AsSpan(0, edgeCount);

    /// <summary>Offset of piece <paramref name="piece"/> in a key: its place along its line, or its cell number.</summary>
    public int ValueOf(ulong key, int piece) => (int)(key >> shift[piece]) & fieldMask[piece];

    /// <summary>Index of a placement found by the last exploration, or -1.</summary>
    public int IndexOf(ulong key)
    {
        if (bucketed)
        {
            var slot = FindInBuckets(key, out var present);
            return present ? slotIndex[slot] : -1;
        }

        var mask = capacity - 1;
        for (var slot = (int)(Hash(key) & (uint)mask); ; slot = (slot + 1) & mask)
        {
            var entry = narrow.Table[slot];
            if (entry == key)
            {
                return slotIndex[slot];
            }

            if (entry == ulong.MaxValue)
            {
                return -1;
            }
        }
    }

    /// <summary>Moves on the path from the start to <paramref name="node"/>.</summary>
    public int Depth(int node)
    {
        var depth = 0;
        for (var i = node; i > 0; i = parents[i])
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Move <paramref name="index"/> (0 first) of the path from the start to <paramref name="node"/>: the
    /// piece and its displacement in cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int Piece, GridPoint Distance) PathMove(int node, int index)
    {
        var back = Depth(node) - 1 - index;
        var i = node;
        for (var k = 0; k < back; k++)
        {
            i = parents[i];
        }

        var move = moves[i];
        var piece = move >> 16;
        return (piece, dirs[dirStart[piece] + ((move >> 8) & 0xFF)] * (move & 0xFF));
    }

    private int StartValue(int i) => axis[i] switch
    {
        1 => px[i],
        2 => py[i],
        _ => py[i] * width + px[i],
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong StartKey64()
    {
        ulong key = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            key |= (ulong)StartValue(i) << shift[i];
        }

        return key;
    }

    private UInt128 StartKey128()
    {
        UInt128 key = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            key |= (UInt128)(uint)StartValue(i) << shift[i];
        }

        return key;
    }

    // Bit of cell (x, y) in the row-by-row occupancy.
    private int RowBit(int x, int y) => bordered ? 1 + y * (width + 1) + x : y * width + x;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong Footprint(int x, int y, int w, int h)
    {
        ulong mask = 0;
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                mask |= 1UL << RowBit(x + i, y + j);
            }
        }

        return mask;
    }

    // The same cells in the column-by-column occupancy of a bordered board.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ColumnFootprint(int x, int y, int w, int h)
    {
        if (!bordered)
        {
            return 0;
        }

        ulong mask = 0;
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                mask |= 1UL << (1 + (x + i) * (height + 1) + y + j);
            }
        }

        return mask;
    }

    private bool FitsAt(int i, int x, int y) => x >= 0 && y >= 0 && x + sx[i] <= width && y + sy[i] <= height;

    // Cell (x, y) of piece i at offset v.
    private (int X, int Y) PlaceOf(int i, int v) => axis[i] switch
    {
        1 => (v, py[i]),
        2 => (px[i], v),
        _ => (v % width, v / width),
    };

    // Builds the move tables: per piece and offset its cells as a mask, per direction the next offset.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Prepare()
    {
        if (prepared)
        {
            return;
        }

        if (goalPiece < 0 && pieceCount > 0)
        {
            goalPiece = pieceCount - 1;
            goal = new GridPoint(-1, -1);
        }

        var bits = 0;
        var maskCount = 0;
        var nextCount = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            var values = axis[i] switch { 1 => width, 2 => height, _ => width * height };
            maskBase[i] = maskCount;
            cellBase[i] = maskCount;
            maskCount += values;
            for (var d = dirStart[i]; d < dirStart[i + 1]; d++)
            {
                nextBase[d] = nextCount;
                nextCount += values;
            }

            var fieldBits = Math.Max(minBits[i], values <= 1 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)(values - 1)));
            shift[i] = bits;
            fieldMask[i] = (1 << fieldBits) - 1;
            bits += fieldBits;
            revisits[i] = axis[i] != 3;
        }

        EnsureLength(ref masks, maskCount);
        EnsureLength(ref columnMasks, maskCount);
        EnsureLength(ref cellOf, maskCount);
        EnsureLength(ref next, nextCount);
        for (var i = 0; i < pieceCount; i++)
        {
            var values = axis[i] switch { 1 => width, 2 => height, _ => width * height };
            for (var v = 0; v < values; v++)
            {
                var (x, y) = PlaceOf(i, v);
                var fits = FitsAt(i, x, y);
                masks[maskBase[i] + v] = fits ? Footprint(x, y, sx[i], sy[i]) : ulong.MaxValue;
                columnMasks[maskBase[i] + v] = fits ? ColumnFootprint(x, y, sx[i], sy[i]) : ulong.MaxValue;
                cellOf[cellBase[i] + v] = y * width + x;
                for (var d = dirStart[i]; d < dirStart[i + 1]; d++)
                {
                    var step = dirs[d];
                    var (nx, ny) = (x + step.x, y + step.y);
                    next[nextBase[d] + v] = !fits || !FitsAt(i, nx, ny) ? -1 : axis[i] == 1 ? nx : axis[i] == 2 ? ny : ny * width + nx;
                }
            }
        }

        maxCandidates = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            var values = axis[i] switch { 1 => width, 2 => height, _ => width * height };
            var thin = bordered && (axis[i] == 1 ? sy[i] == 1 : axis[i] == 2 && sx[i] == 1);
            lineStart[i] = axis[i] == 1 ? 1 + py[i] * (width + 1) : 1 + px[i] * (height + 1);
            pieceLength[i] = axis[i] == 1 ? sx[i] : sy[i];
            for (var d = dirStart[i]; d < dirStart[i + 1]; d++)
            {
                var forth = dirs[d].x + dirs[d].y > 0;
                dirKind[d] = (byte)(!thin ? 2 : forth ? 1 : 0);
                maxCandidates += values;
                slides[d] = new Slide
                {
                    Piece = i,
                    Shift = shift[i],
                    Field = fieldMask[i],
                    Start = lineStart[i] + (forth ? pieceLength[i] : 0),
                    Kind = dirKind[d],
                    Columns = axis[i] == 2,
                    Code = (i << 16) | ((d - dirStart[i]) << 8),
                    Reach = (axis[i] == 1 ? width : height) - pieceLength[i],
                };
            }
        }

        rowBorder = 0;
        columnBorder = 0;
        if (bordered)
        {
            rowBorder = ~Footprint(0, 0, width, height);
            columnBorder = ~ColumnFootprint(0, 0, width, height);
        }

        // Room for the sixteen slides of a direction written at once past the last.
        EnsureLength(ref candidateMoves, maxCandidates + 16);
        EnsureLength(ref candidateHashes, maxCandidates + 16);

        goalValue = -1;
        if (goalPiece >= 0 && FitsAt(goalPiece, goal.x, goal.y))
        {
            goalValue = axis[goalPiece] switch
            {
                1 => goal.y == py[goalPiece] ? goal.x : -1,
                2 => goal.x == px[goalPiece] ? goal.y : -1,
                _ => goal.y * width + goal.x,
            };
        }

        PrepareGroups();
        keyBits = Math.Max(bits, canonical ? CanonicalBits() : 0);
        if (keyBits > 127)
        {
            throw new InvalidOperationException($"{pieceCount} pieces need {keyBits} key bits, more than 127");
        }

        wide = keyBits > 63;
        straight = !wide && !canonical && pieceCount > 0;
        for (var d = 0; d < dirStart[pieceCount]; d++)
        {
            straight &= dirKind[d] != 2;
        }

        if (straight)
        {
            PrepareLanes();
        }

        if (wide)
        {
            EnsureLength(ref broad.Candidates, maxCandidates);
        }
        else
        {
            EnsureLength(ref narrow.Candidates, maxCandidates + 16);
        }

        prepared = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareGroups()
    {
        canonical = false;
        groupCount = 0;
        cellBits = 32 - BitOperations.LeadingZeroCount((uint)(width * height - 1));
        for (var i = 0; i < pieceCount; i++)
        {
            groupOf[i] = -1;
            if (kindOf[i] <= 0)
            {
                continue;
            }

            for (var j = 0; j < i; j++)
            {
                if (kindOf[j] == kindOf[i])
                {
                    canonical = true;
                }
            }
        }

        if (!canonical)
        {
            return;
        }

        // One group per kind with two or more pieces, members in piece order.
        var at = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            if (kindOf[i] <= 0 || groupOf[i] >= 0)
            {
                continue;
            }

            var members = 0;
            for (var j = i; j < pieceCount; j++)
            {
                members += kindOf[j] == kindOf[i] ? 1 : 0;
            }

            if (members < 2)
            {
                continue;
            }

            groupStart[groupCount] = at;
            for (var j = i; j < pieceCount; j++)
            {
                if (kindOf[j] == kindOf[i])
                {
                    groupOf[j] = groupCount;
                    groupMembers[at++] = j;
                }
            }

            groupCount++;
        }

        groupStart[groupCount] = at;
    }

    // The canonical key keeps the offsets of the ungrouped pieces, then each group's sorted cells.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CanonicalBits()
    {
        var bits = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            if (groupOf[i] < 0)
            {
                bits += BitOperations.PopCount((uint)fieldMask[i]);
            }
        }

        for (var g = 0; g < groupCount; g++)
        {
            groupShift[g] = bits;
            bits += (groupStart[g + 1] - groupStart[g]) * cellBits;
        }

        return bits;
    }

    private T Canonical<T>(T key)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var result = T.Zero;
        var at = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            if (groupOf[i] < 0)
            {
                result |= T.CreateTruncating((uint)Field(key, i)) << at;
                at += BitOperations.PopCount((uint)fieldMask[i]);
            }
        }

        Span<int> cells = stackalloc int[MaxPieces];
        for (var g = 0; g < groupCount; g++)
        {
            var n = 0;
            for (var m = groupStart[g]; m < groupStart[g + 1]; m++)
            {
                var piece = groupMembers[m];
                var cell = cellOf[cellBase[piece] + Field(key, piece)];
                var k = n++;
                while (k > 0 && cells[k - 1] > cell)
                {
                    cells[k] = cells[k - 1];
                    k--;
                }

                cells[k] = cell;
            }

            for (var k = 0; k < n; k++)
            {
                result |= T.CreateTruncating((uint)cells[k]) << (groupShift[g] + k * cellBits);
            }
        }

        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Field<T>(T key, int piece)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T> =>
        typeof(T) == typeof(ulong)
            ? (int)(ulong.CreateTruncating(key) >> shift[piece]) & fieldMask[piece]
            : int.CreateTruncating(key >> shift[piece]) & fieldMask[piece];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ulong key)
    {
        key ^= key >> 31;
        key *= 0x9E3779B97F4A7C15UL;
        return (uint)(key >> 32) ^ (uint)key;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash<T>(T key)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        if (typeof(T) == typeof(ulong))
        {
            return Hash(ulong.CreateTruncating(key));
        }

        var wideKey = UInt128.CreateTruncating(key);
        return Hash((ulong)wideKey ^ Hash((ulong)(wideKey >> 64)) * 0xC2B2AE3D27D4EB4FUL);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EnsureLength<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }

    // Grows a pool to at least `length`, keeping the first `keep` entries.
    private static void Grow<T>(ref T[] array, int length, int keep)
    {
        if (array.Length >= length)
        {
            return;
        }

        var grown = new T[Math.Max(length, Math.Min(array.Length * 2, int.MaxValue / 2))];
        Array.Copy(array, grown, keep);
        array = grown;
    }

    // Doubles the table and puts every placement found so far back in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rehash<T>(Pool<T> pool, bool edgesWanted)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var slots = capacity * 2;
        Grow(ref pool.Table, slots, 0);
        if (edgesWanted)
        {
            Grow(ref slotIndex, slots, 0);
        }

        var table = pool.Table;
        var keys = pool.Keys;
        table.AsSpan(0, slots).Fill(T.AllBitsSet);
        capacity = slots;
        var mask = slots - 1;
        for (var n = 0; n < created; n++)
        {
            var key = canonical ? Canonical(keys[n]) : keys[n];
            var slot = (int)(Hash(key) & hashMask & (uint)mask);
            while (table[slot] != T.AllBitsSet)
            {
                slot = (slot + 1) & mask;
            }

            table[slot] = key;
            if (edgesWanted)
            {
                slotIndex[slot] = n;
            }
        }
    }

    // Clears what the last search reported, before a new one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ResetCounters()
    {
        StatesExamined = 0;
        StatesCreated = 0;
        StatesWithinMoves = 0;
        HashCollisions = 0;
        Moves = -1;
        SolvedNode = -1;
        edgeCount = 0;
        collisions = 0;
    }

    // The start's own entry (its key is stored by the caller): no parent, no move, and the rows and
    // columns its pieces and the walls take.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SeedStart<T>(T start)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        parents[0] = -1;
        moves[0] = 0;
        var rows = wallMask | rowBorder;
        var columns = wallColumns | columnBorder;
        for (var i = 0; i < pieceCount; i++)
        {
            var v = Field(start, i);
            rows |= masks[maskBase[i] + v];
            columns |= columnMasks[maskBase[i] + v];
        }

        rowsTaken[0] = rows;
        columnsTaken[0] = columns;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SearchOutcome Run<T>(Pool<T> pool, T start, int maxStates, bool edgesWanted, bool stopAtGoal)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        bucketed = false;
        ResetCounters();

        // The table starts at the size the last search ended with (searches in a row tend to be alike), so
        // that it seldom has to grow and be filled again.
        var initialSlots = 1024;
        while (initialSlots < 2 * lastCreated && initialSlots < 1 << 26)
        {
            initialSlots *= 2;
        }

        Grow(ref pool.Table, initialSlots, 0);
        Grow(ref pool.Keys, 512, 0);
        Grow(ref parents, pool.Keys.Length, 0);
        Grow(ref moves, pool.Keys.Length, 0);
        Grow(ref rowsTaken, pool.Keys.Length, 0);
        Grow(ref columnsTaken, pool.Keys.Length, 0);
        if (edgesWanted)
        {
            Grow(ref slotIndex, initialSlots, 0);
            Grow(ref edgeStart, pool.Keys.Length + 1, 0);
            Grow(ref edges, 4096, 0);
        }

        pool.Table.AsSpan(0, initialSlots).Fill(T.AllBitsSet);
        capacity = initialSlots;

        // The start goes in first.
        pool.Keys[0] = start;
        SeedStart(start);
        var first = canonical ? Canonical(start) : start;
        var firstSlot = (int)(Hash(first) & hashMask & (uint)(capacity - 1));
        pool.Table[firstSlot] = first;
        if (edgesWanted)
        {
            slotIndex[firstSlot] = 0;
        }

        created = 1;
        var layerEnd = 1;
        var depth = 0;
        var within = 1;
        var outcome = stopAtGoal ? SearchOutcome.Unsolvable : SearchOutcome.Solved;
        var node = 0;
        for (; node < created; node++)
        {
            if (node == layerEnd)
            {
                depth++;
                layerEnd = created;
                within = created;
            }

            var key = pool.Keys[node];
            if (stopAtGoal && Field(key, goalPiece) == goalValue)
            {
                StatesExamined = node + 1;
                StatesCreated = created;
                StatesWithinMoves = within;
                lastCreated = created;
                Moves = depth;
                SolvedNode = node;
                HashCollisions = collisions;
                return SearchOutcome.Solved;
            }

            if (edgesWanted)
            {
                edgeStart[node] = edgeCount;
            }

            // Any slide of the piece just moved ends one slide away from the parent, and all of those
            // were found when the parent was examined.
            var justMoved = -1;
            if (!edgesWanted && node > 0)
            {
                justMoved = moves[node] >> 16;
                if (!revisits[justMoved])
                {
                    justMoved = -1;
                }
            }

            var found = Successors(key, rowsTaken[node], columnsTaken[node], justMoved, pool.Candidates);
            if (!Insert(pool, node, found, edgesWanted))
            {
                StatesExamined = node + 1;
                StatesCreated = created;
                HashCollisions = collisions;
                return SearchOutcome.Refused;
            }

            if (created > maxStates)
            {
                outcome = SearchOutcome.TooMany;
                node++;
                break;
            }
        }

        StatesExamined = node;
        StatesCreated = created;
        StatesWithinMoves = created;
        lastCreated = created;
        HashCollisions = collisions;
        if (edgesWanted)
        {
            edgeStart[created] = edgeCount;
        }

        return outcome;
    }

    // Writes the successors of `key` to `candidates` (and their moves to candidateMoves) in order: piece
    // by piece, direction by direction, shortest slide first. Returns how many.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Successors<T>(T key, ulong occupied, ulong occupiedColumns, int justMoved, T[] candidates)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        // Every direction of every piece can add at most its line's length, and the arrays hold that many.
        ref var candidate = ref MemoryMarshal.GetArrayDataReference(candidates);
        ref var moveOf = ref MemoryMarshal.GetArrayDataReference(candidateMoves);
        var found = 0;
        var slideCount = dirStart[pieceCount];
        ref var first = ref MemoryMarshal.GetArrayDataReference(slides);
        for (var j = 0; j < slideCount; j++)
        {
            ref var slide = ref Unsafe.Add(ref first, j);
            if (slide.Piece == justMoved)
            {
                continue;
            }

            var from = typeof(T) == typeof(ulong)
                ? (int)(ulong.CreateTruncating(key) >> slide.Shift) & slide.Field
                : int.CreateTruncating(key >> slide.Shift) & slide.Field;
            var line = slide.Columns ? occupiedColumns : occupied;
            if (slide.Kind == 1)
            {
                // The free run along the line: the empty cells past the piece's far end.
                var run = BitOperations.TrailingZeroCount(line >> (slide.Start + from));
                var one = T.One << slide.Shift;
                var successor = key;
                for (var k = 1; k <= run; k++)
                {
                    successor += one;
                    Unsafe.Add(ref candidate, found) = successor;
                    Unsafe.Add(ref moveOf, found++) = slide.Code | k;
                }
            }
            else if (slide.Kind == 0)
            {
                // The empty cells before its near end.
                var run = BitOperations.LeadingZeroCount(line << (64 - slide.Start - from));
                var one = T.One << slide.Shift;
                var successor = key;
                for (var k = 1; k <= run; k++)
                {
                    successor -= one;
                    Unsafe.Add(ref candidate, found) = successor;
                    Unsafe.Add(ref moveOf, found++) = slide.Code | k;
                }
            }
            else
            {
                var cleared = key & ~(T.CreateTruncating((uint)slide.Field) << slide.Shift);
                var i = slide.Piece;
                found = StepByStep(i, j, from, slide.Code, occupied & ~masks[maskBase[i] + from], cleared, slide.Shift, candidates, found);
            }
        }

        return found;
    }

    // Slides of a piece that may leave its line, or is thicker than one cell across it, one cell at a time.
    private int StepByStep<T>(int i, int d, int from, int code, ulong others, T cleared, int fieldShift, T[] candidates, int found)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var nb = nextBase[d];
        var at = from;
        for (var k = 1; ; k++)
        {
            at = next[nb + at];
            if (at < 0 || (masks[maskBase[i] + at] & others) != 0)
            {
                return found;
            }

            candidates[found] = cleared | (T.CreateTruncating((uint)at) << fieldShift);
            candidateMoves[found++] = code | k;
        }
    }

    // Looks the candidates up in order and appends the new ones as children of `parent`; false when the
    // pools are full.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe bool Insert<T>(Pool<T> pool, int parent, int found, bool edgesWanted)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var candidates = pool.Candidates;
        var hashes = candidateHashes;
        var table = pool.Table;
        var mask = capacity - 1;
        var narrowed = hashMask != uint.MaxValue;
        // Once the table outgrows the caches, every candidate's slot is fetched ahead of the look-ups.
        var ahead = capacity > 1 << 16;
        if (ahead)
        {
            for (var c = 0; c < found; c++)
            {
                var probe = canonical ? Canonical(candidates[c]) : candidates[c];
                var hash = Hash(probe) & hashMask;
                hashes[c] = hash;
                if (Sse.IsSupported)
                {
                    Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), (int)(hash & (uint)mask))));
                }
            }
        }

        for (var c = 0; c < found; c++)
        {
            var successor = candidates[c];
            var probe = canonical ? Canonical(successor) : successor;
            var hash = ahead ? hashes[c] : Hash(probe) & hashMask;
            var slot = (int)(hash & (uint)mask);
            ref var slots = ref MemoryMarshal.GetArrayDataReference(table);
            T entry;
            while ((entry = Unsafe.Add(ref slots, slot)) != probe && entry != T.AllBitsSet)
            {
                if (narrowed && (Hash(entry) & hashMask) == hash)
                {
                    collisions++;
                }

                slot = (slot + 1) & mask;
            }

            int target;
            if (entry == probe)
            {
                if (!edgesWanted)
                {
                    continue;
                }

                target = slotIndex[slot];
            }
            else
            {
                if (created >= StateLimit)
                {
                    return false;
                }

                table[slot] = probe;
                if (edgesWanted)
                {
                    slotIndex[slot] = created;
                }

                if (created == pool.Keys.Length)
                {
                    var length = Math.Min(created * 2, StateLimit + 1);
                    Grow(ref pool.Keys, length, created);
                    Grow(ref parents, length, created);
                    Grow(ref moves, length, created);
                    Grow(ref rowsTaken, length, created);
                    Grow(ref columnsTaken, length, created);
                    if (edgesWanted)
                    {
                        Grow(ref edgeStart, length + 1, created);
                    }
                }

                pool.Keys[created] = successor;
                var piece = candidateMoves[c] >> 16;
                var at = maskBase[piece];
                var before = at + Field(pool.Keys[parent], piece);
                var after = at + Field(successor, piece);
                rowsTaken[created] = rowsTaken[parent] ^ masks[before] ^ masks[after];
                columnsTaken[created] = columnsTaken[parent] ^ columnMasks[before] ^ columnMasks[after];
                parents[created] = parent;
                moves[created] = candidateMoves[c];
                target = created++;
                if (created * 2 > capacity)
                {
                    Rehash(pool, edgesWanted);
                    table = pool.Table;
                    mask = capacity - 1;
                }
            }

            if (edgesWanted)
            {
                if (edgeCount == edges.Length)
                {
                    Grow(ref edges, edgeCount * 2, edgeCount);
                }

                edges[edgeCount++] = target;
            }
        }

        return true;
    }

    // One direction of one piece, as the successor loop reads it.
    private struct Slide
    {
        public int Piece;
        public int Shift;
        public int Field;

        // Bit in the occupancy of the cell just past the piece's far end (forth) or of its first cell (back), at offset 0.
        public int Start;
        public byte Kind;
        public bool Columns;
        public int Code;

        // Most cells the piece can slide this way: its line's length less its own.
        public int Reach;
    }

    // The pools of one width of key.
    private sealed class Pool<T>
    {
        public T[] Keys = [];
        public T[] Table = [];
        public T[] Candidates = [];
    }
}
