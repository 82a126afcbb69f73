using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Klotski;

public sealed partial class CompactSearch
{
    // Set by Prepare when every piece is one cell thick across its line and slides only along it, the key
    // fits 64 bits and no pieces are traded: every board the game and the generator build.
    private bool straight;

    // Per placement of an exploration: the edges of its parent made by the piece that moved to reach it,
    // as a range of the parent's edges. They are the placement's own edges by that piece, but one.
    private int[] siblingStart = [];
    private int[] siblingEnd = [];

    private bool Straight => straight && hashMask == uint.MaxValue;

    // Run for straight pieces: the successors of a placement come from its occupancy with one bit scan
    // per direction, are looked up at once (fetched ahead when the table is large), and everything the
    // loop touches is held in locals. The piece just moved is never slid again: its slides end on the
    // parent or on the parent's other placements by that piece, all found already; an exploration takes
    // those edges from the parent's.
    private unsafe SearchOutcome RunStraight(ulong start, int maxStates, bool edgesWanted, bool stopAtGoal)
    {
        StatesExamined = 0;
        StatesCreated = 0;
        StatesWithinMoves = 0;
        HashCollisions = 0;
        Moves = -1;
        SolvedNode = -1;
        edgeCount = 0;
        collisions = 0;

        // A table that outgrows the caches is allowed to fill to 5/8 (a smaller one stays in the caches
        // longer, and the probes of a linear table at that load seldom leave the slot's cache line); a
        // smaller one to half, where probes are shorter.
        var initialSlots = 1024;
        while ((long)initialSlots * Fill(initialSlots) < 8L * lastCreated && initialSlots < 1 << 26)
        {
            initialSlots *= 2;
        }

        Grow(ref narrow.Table, initialSlots, 0);
        Grow(ref narrow.Keys, 512, 0);
        GrowNodes(narrow.Keys.Length, 0, edgesWanted);
        if (edgesWanted)
        {
            Grow(ref slotIndex, initialSlots, 0);
            Grow(ref edges, 4096, 0);
        }

        narrow.Table.AsSpan(0, initialSlots).Fill(ulong.MaxValue);
        capacity = initialSlots;

        narrow.Keys[0] = start;
        parents[0] = -1;
        moves[0] = 0;
        var startRows = wallMask | rowBorder;
        var startColumns = wallColumns | columnBorder;
        for (var i = 0; i < pieceCount; i++)
        {
            var v = (int)(start >> shift[i]) & fieldMask[i];
            startRows |= masks[maskBase[i] + v];
            startColumns |= columnMasks[maskBase[i] + v];
        }

        rowsTaken[0] = startRows;
        columnsTaken[0] = startColumns;
        var firstSlot = (int)(Hash(start) & (uint)(capacity - 1));
        narrow.Table[firstSlot] = start;
        if (edgesWanted)
        {
            slotIndex[firstSlot] = 0;
        }

        var count = 1;
        var layerEnd = 1;
        var depth = 0;
        var within = 1;
        var outcome = stopAtGoal ? SearchOutcome.Unsolvable : SearchOutcome.Solved;
        var edgeTotal = 0;

        var keys = narrow.Keys;
        var table = narrow.Table;
        var parentOf = parents;
        var moveOf = moves;
        var rowsOf = rowsTaken;
        var columnsOf = columnsTaken;
        var slotOf = slotIndex;
        var edgeList = edges;
        var mask = capacity - 1;
        var ahead = capacity > 1 << 16;
        var limit = StateLimit;
        ref var candidate = ref MemoryMarshal.GetArrayDataReference(narrow.Candidates);
        ref var candidateMove = ref MemoryMarshal.GetArrayDataReference(candidateMoves);
        ref var candidateHash = ref MemoryMarshal.GetArrayDataReference(candidateHashes);
        ref var firstSlide = ref MemoryMarshal.GetArrayDataReference(slides);
        ref var maskOf = ref MemoryMarshal.GetArrayDataReference(masks);
        ref var columnMaskOf = ref MemoryMarshal.GetArrayDataReference(columnMasks);
        var slideCount = dirStart[pieceCount];
        var goalShift = goalPiece >= 0 ? shift[goalPiece] : 0;
        var goalField = goalPiece >= 0 ? fieldMask[goalPiece] : 0;

        var node = 0;
        for (; node < count; node++)
        {
            if (node == layerEnd)
            {
                depth++;
                layerEnd = count;
                within = count;
            }

            var key = keys[node];
            if (stopAtGoal && ((int)(key >> goalShift) & goalField) == goalValue)
            {
                created = count;
                StatesExamined = node + 1;
                StatesCreated = count;
                StatesWithinMoves = within;
                lastCreated = count;
                Moves = depth;
                SolvedNode = node;
                return SearchOutcome.Solved;
            }

            var justMoved = node > 0 ? moveOf[node] >> 16 : -1;
            if (edgesWanted)
            {
                edgeStart[node] = edgeTotal;
                if (justMoved >= 0)
                {
                    var from = siblingStart[node];
                    var to = siblingEnd[node];
                    if (edgeTotal + 1 + to - from > edgeList.Length)
                    {
                        Grow(ref edges, Math.Max(edgeTotal * 2, edgeTotal + 1 + to - from), edgeTotal);
                        edgeList = edges;
                    }

                    edgeList[edgeTotal++] = parentOf[node];
                    for (var e = from; e < to; e++)
                    {
                        var sibling = edgeList[e];
                        if (sibling != node)
                        {
                            edgeList[edgeTotal++] = sibling;
                        }
                    }
                }
            }

            var rows = rowsOf[node];
            var columns = columnsOf[node];
            var found = 0;
            for (var j = 0; j < slideCount; j++)
            {
                ref var slide = ref Unsafe.Add(ref firstSlide, j);
                if (slide.Piece == justMoved)
                {
                    continue;
                }

                var at = (int)(key >> slide.Shift) & slide.Field;
                var line = slide.Columns ? columns : rows;
                var one = 1UL << slide.Shift;
                var successor = key;
                if (slide.Kind == 1)
                {
                    var run = BitOperations.TrailingZeroCount(line >> (slide.Start + at));
                    for (var k = 1; k <= run; k++)
                    {
                        successor += one;
                        Unsafe.Add(ref candidate, found) = successor;
                        Unsafe.Add(ref candidateMove, found++) = slide.Code | k;
                    }
                }
                else
                {
                    var run = BitOperations.LeadingZeroCount(line << (64 - slide.Start - at));
                    for (var k = 1; k <= run; k++)
                    {
                        successor -= one;
                        Unsafe.Add(ref candidate, found) = successor;
                        Unsafe.Add(ref candidateMove, found++) = slide.Code | k;
                    }
                }
            }

            var hashed = ahead && Sse.IsSupported;
            if (hashed)
            {
                ref var slot0 = ref MemoryMarshal.GetArrayDataReference(table);
                for (var c = 0; c < found; c++)
                {
                    var hash = Hash(Unsafe.Add(ref candidate, c));
                    Unsafe.Add(ref candidateHash, c) = hash;
                    Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref slot0, (int)(hash & (uint)mask))));
                }
            }

            var runPiece = -1;
            var runEdge = 0;
            var runChild = count;
            for (var c = 0; c < found; c++)
            {
                var successor = Unsafe.Add(ref candidate, c);
                var hash = hashed ? Unsafe.Add(ref candidateHash, c) : Hash(successor);
                var slot = (int)(hash & (uint)mask);
                ref var slots = ref MemoryMarshal.GetArrayDataReference(table);
                ulong entry;
                while ((entry = Unsafe.Add(ref slots, slot)) != successor && entry != ulong.MaxValue)
                {
                    slot = (slot + 1) & mask;
                }

                var move = Unsafe.Add(ref candidateMove, c);
                if (edgesWanted && move >> 16 != runPiece)
                {
                    CloseRun(runChild, count, runEdge, edgeTotal);
                    runPiece = move >> 16;
                    runEdge = edgeTotal;
                    runChild = count;
                }

                int target;
                if (entry == successor)
                {
                    if (!edgesWanted)
                    {
                        continue;
                    }

                    target = slotOf[slot];
                }
                else
                {
                    if (count >= limit)
                    {
                        created = count;
                        edgeCount = edgeTotal;
                        StatesExamined = node + 1;
                        StatesCreated = count;
                        return SearchOutcome.Refused;
                    }

                    Unsafe.Add(ref slots, slot) = successor;
                    if (edgesWanted)
                    {
                        slotOf[slot] = count;
                    }

                    if (count == keys.Length)
                    {
                        var length = Math.Min(count * 2, limit + 1);
                        Grow(ref narrow.Keys, length, count);
                        GrowNodes(length, count, edgesWanted);
                        keys = narrow.Keys;
                        parentOf = parents;
                        moveOf = moves;
                        rowsOf = rowsTaken;
                        columnsOf = columnsTaken;
                    }

                    var piece = move >> 16;
                    ref var slide = ref Unsafe.Add(ref firstSlide, dirStart[piece]);
                    var before = maskBase[piece] + ((int)(key >> slide.Shift) & slide.Field);
                    var after = maskBase[piece] + ((int)(successor >> slide.Shift) & slide.Field);
                    keys[count] = successor;
                    rowsOf[count] = rows ^ Unsafe.Add(ref maskOf, before) ^ Unsafe.Add(ref maskOf, after);
                    columnsOf[count] = columns ^ Unsafe.Add(ref columnMaskOf, before) ^ Unsafe.Add(ref columnMaskOf, after);
                    parentOf[count] = node;
                    moveOf[count] = move;
                    target = count++;
                    if ((long)count * 8 > (long)capacity * Fill(capacity))
                    {
                        created = count;
                        Rehash(narrow, edgesWanted);
                        table = narrow.Table;
                        slotOf = slotIndex;
                        mask = capacity - 1;
                        ahead = capacity > 1 << 16;
                    }
                }

                if (edgesWanted)
                {
                    if (edgeTotal == edgeList.Length)
                    {
                        Grow(ref edges, edgeTotal * 2, edgeTotal);
                        edgeList = edges;
                    }

                    edgeList[edgeTotal++] = target;
                }
            }

            if (edgesWanted)
            {
                CloseRun(runChild, count, runEdge, edgeTotal);
            }

            if (count > maxStates)
            {
                outcome = SearchOutcome.TooMany;
                node++;
                break;
            }
        }

        created = count;
        edgeCount = edgeTotal;
        StatesExamined = node;
        StatesCreated = count;
        StatesWithinMoves = count;
        lastCreated = count;
        if (edgesWanted)
        {
            edgeStart[count] = edgeTotal;
        }

        return outcome;
    }

    // Eighths of a table of `slots` that may be filled.
    private static int Fill(int slots) => slots > 1 << 17 ? 5 : 4;

    // The placements first found by one piece's slides, [first, end), share that run of their parent's edges.
    private void CloseRun(int first, int end, int edgeFrom, int edgeTo)
    {
        for (var n = first; n < end; n++)
        {
            siblingStart[n] = edgeFrom;
            siblingEnd[n] = edgeTo;
        }
    }

    // Grows the per-placement pools to at least `length`, keeping the first `keep` entries.
    private void GrowNodes(int length, int keep, bool edgesWanted)
    {
        Grow(ref parents, length, keep);
        Grow(ref moves, length, keep);
        Grow(ref rowsTaken, length, keep);
        Grow(ref columnsTaken, length, keep);
        if (edgesWanted)
        {
            Grow(ref edgeStart, length + 1, keep);
            Grow(ref siblingStart, length, keep);
            Grow(ref siblingEnd, length, keep);
        }
    }
}
