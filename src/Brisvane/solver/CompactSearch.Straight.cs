using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // The two modes of the loop, each compiled on its own: a solve stops at the goal, an exploration
    // records every move as an edge.
    private interface IMode
    {
        static abstract bool Explores { get; }
    }

    private struct Solving : IMode
    {
        public static bool Explores => false;
    }

    private struct Exploring : IMode
    {
        public static bool Explores => true;
    }

    // Run for straight pieces: the successors of a placement come from its occupancy with one bit scan
    // per direction, written with vectors (a piece's slides of every length at once, the free run
    // deciding how many are kept), are looked up at once in the table of buckets (fetched ahead when the
    // table is large), and everything the loop touches is held in locals. The piece just moved is never
    // slid again: its slides end on the parent or on the parent's other placements by that piece, all
    // found already; an exploration takes those edges from the parent's. Compiled fully optimised at its
    // first call (a hint is often the first search of a process), once per mode.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe SearchOutcome RunStraight<TMode>(ulong start, int maxStates)
        where TMode : struct, IMode
    {
        ResetCounters();

        // A table that outgrows the caches is allowed to fill to 7/8 (a smaller one stays in the caches
        // longer, and a bucket of eight at that load seldom overflows into the next cache line); a smaller
        // one to half, where buckets hardly ever overflow.
        var initialSlots = 1024;
        while ((long)initialSlots * Fill(initialSlots) < 8L * lastCreated && initialSlots < 1 << 26)
        {
            initialSlots *= 2;
        }

        ClearBuckets(initialSlots);
        Grow(ref narrow.Keys, 512, 0);
        GrowNodes(narrow.Keys.Length, 0, TMode.Explores);
        if (TMode.Explores)
        {
            Grow(ref slotIndex, initialSlots, 0);
            Grow(ref edges, 4096, 0);
        }

        narrow.Keys[0] = start;
        SeedStart(start);
        var firstSlot = FindInBuckets(start, out _);
        buckets[bucketBase + firstSlot] = start;
        if (TMode.Explores)
        {
            slotIndex[firstSlot] = 0;
        }

        var count = 1;
        var layerEnd = 1;
        var depth = 0;
        var within = 1;
        var outcome = !TMode.Explores ? SearchOutcome.Unsolvable : SearchOutcome.Solved;
        var edgeTotal = 0;

        var keys = narrow.Keys;
        ref var table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buckets), bucketBase);
        var parentOf = parents;
        var moveOf = moves;
        var rowsOf = rowsTaken;
        var columnsOf = columnsTaken;
        var slotOf = slotIndex;
        var edgeList = edges;
        var bucketMask = (capacity >> 3) - 1;
        var ahead = capacity > 1 << 16;
        var limit = StateLimit;
        ref var candidate = ref MemoryMarshal.GetArrayDataReference(narrow.Candidates);
        ref var candidateMove = ref MemoryMarshal.GetArrayDataReference(candidateMoves);
        ref var candidateHash = ref MemoryMarshal.GetArrayDataReference(candidateHashes);
        ref var firstSlide = ref MemoryMarshal.GetArrayDataReference(slides);
        ref var firstLane = ref MemoryMarshal.GetArrayDataReference(lanes);
        ref var firstPair = ref MemoryMarshal.GetArrayDataReference(pairs);
        var paired = this.paired && Vector256.IsHardwareAccelerated;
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
            if (!TMode.Explores && ((int)(key >> goalShift) & goalField) == goalValue)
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
            if (TMode.Explores)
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
            var found = paired
                ? PairCandidates(ref firstPair, pieceCount, key, rows, columns, justMoved, ref candidate, ref candidateMove)
                : Candidates(ref firstLane, slideCount, key, rows, columns, justMoved, ref candidate, ref candidateMove);
            var hashed = ahead && Sse.IsSupported;
            if (hashed)
            {
                Fetch(ref table, bucketMask, ref candidate, ref candidateHash, found);
            }

            var runPiece = -1;
            var runEdge = 0;
            var runChild = count;
            for (var c = 0; c < found; c++)
            {
                var successor = Unsafe.Add(ref candidate, c);
                var hash = hashed ? Unsafe.Add(ref candidateHash, c) : Hash(successor);
                var slot = Probe(ref table, bucketMask, hash, successor, out var present);

                var move = Unsafe.Add(ref candidateMove, c);
                if (TMode.Explores && move >> 16 != runPiece)
                {
                    CloseRun(runChild, count, runEdge, edgeTotal);
                    runPiece = move >> 16;
                    runEdge = edgeTotal;
                    runChild = count;
                }

                int target;
                if (present)
                {
                    if (!TMode.Explores)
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

                    Unsafe.Add(ref table, slot) = successor;
                    if (TMode.Explores)
                    {
                        slotOf[slot] = count;
                    }

                    if (count == keys.Length)
                    {
                        var length = Math.Min(count * 2, limit + 1);
                        Grow(ref narrow.Keys, length, count);
                        GrowNodes(length, count, TMode.Explores);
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
                        RehashBuckets(TMode.Explores);
                        table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buckets), bucketBase);
                        slotOf = slotIndex;
                        bucketMask = (capacity >> 3) - 1;
                        ahead = capacity > 1 << 16;
                    }
                }

                if (TMode.Explores)
                {
                    if (edgeTotal == edgeList.Length)
                    {
                        Grow(ref edges, edgeTotal * 2, edgeTotal);
                        edgeList = edges;
                    }

                    edgeList[edgeTotal++] = target;
                }
            }

            if (TMode.Explores)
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
        if (TMode.Explores)
        {
            edgeStart[count] = edgeTotal;
        }

        return outcome;
    }

    // Writes the successors of `key` and their moves in order (direction by direction, shortest slide
    // first) and returns how many. Kept out of the loop of the search, whose registers it would crowd.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static int Candidates(ref Lane firstLane, int laneCount, ulong key, ulong rows, ulong columns, int justMoved, ref ulong candidate, ref int candidateMove)
    {
        var found = 0;
        var from = Vector256.Create(key);
        for (var j = 0; j < laneCount; j++)
        {
            ref var lane = ref Unsafe.Add(ref firstLane, j);
            if (lane.Piece == justMoved)
            {
                continue;
            }

            var at = (int)(key >> lane.Shift) & lane.Field;
            var line = lane.Columns ? columns : rows;
            var run = lane.Forth
                ? BitOperations.TrailingZeroCount(line >> (lane.Start + at))
                : BitOperations.LeadingZeroCount(line << (64 - lane.Start - at));

            // Every slide the line could hold is written, whatever the free run, and the run decides
            // how many are kept, so that nothing here depends on the run but the count.
            if (Vector256.IsHardwareAccelerated)
            {
                (from + lane.Near).StoreUnsafe(ref candidate, (nuint)found);
                (from + lane.Far).StoreUnsafe(ref candidate, (nuint)found + 4);
                lane.Codes.StoreUnsafe(ref candidateMove, (nuint)found);
                if (lane.Reach > 8)
                {
                    // Lines of nine cells and more (long, low boards): the slides of nine to sixteen cells.
                    var further = from + lane.Eight;
                    (further + lane.Near).StoreUnsafe(ref candidate, (nuint)found + 8);
                    (further + lane.Far).StoreUnsafe(ref candidate, (nuint)found + 12);
                    (lane.Codes + Vector256.Create(8)).StoreUnsafe(ref candidateMove, (nuint)found + 8);
                }
            }
            else
            {
                var successor = key;
                var step = lane.Near.GetElement(0);
                for (var k = 0; k < lane.Reach; k++)
                {
                    successor += step;
                    Unsafe.Add(ref candidate, found + k) = successor;
                    Unsafe.Add(ref candidateMove, found + k) = lane.Code | (k + 1);
                }
            }

            found += run;
        }

        return found;
    }

    // Hashes the candidates and asks for their buckets.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Fetch(ref ulong table, int bucketMask, ref ulong candidate, ref uint candidateHash, int found)
    {
        for (var c = 0; c < found; c++)
        {
            var hash = Hash(Unsafe.Add(ref candidate, c));
            Unsafe.Add(ref candidateHash, c) = hash;
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref table, (int)(hash & (uint)bucketMask) << 3)));
        }
    }

    // The directions of the loop, one cell at a time, with the keys and move codes of their slides of
    // one to eight cells (as the candidates are written) made beforehand. A line is at most 15 cells long
    // on a board whose occupancy has border bits, so that no slide goes past 16 cells.
    private Lane[] lanes = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareLanes()
    {
        var count = dirStart[pieceCount];
        if (lanes.Length < count)
        {
            lanes = new Lane[Math.Max(count, 2 * lanes.Length)];
        }

        for (var d = 0; d < count; d++)
        {
            ref var slide = ref slides[d];
            var one = 1UL << slide.Shift;
            var step = slide.Kind == 1 ? one : 0UL - one;
            lanes[d] = new Lane
            {
                Near = Vector256.Create(step, 2 * step, 3 * step, 4 * step),
                Far = Vector256.Create(5 * step, 6 * step, 7 * step, 8 * step),
                Eight = Vector256.Create(8 * step),
                Code = slide.Code,
                Codes = Vector256.Create(slide.Code | 1, slide.Code | 2, slide.Code | 3, slide.Code | 4, slide.Code | 5, slide.Code | 6, slide.Code | 7, slide.Code | 8),
                Piece = slide.Piece,
                Shift = slide.Shift,
                Field = slide.Field,
                Start = slide.Start,
                Reach = slide.Reach,
                Forth = slide.Kind == 1,
                Columns = slide.Columns,
            };
        }

        // Pairs, when every piece slides both ways along its line and no line is longer than nine cells.
        paired = true;
        for (var i = 0; i < pieceCount; i++)
        {
            var d = dirStart[i];
            paired &= dirStart[i + 1] - d == 2 && lanes[d].Forth != lanes[d + 1].Forth && lanes[d].Reach <= 8;
        }

        if (!paired)
        {
            return;
        }

        for (var i = 0; i < pieceCount; i++)
        {
            ref var first = ref lanes[dirStart[i]];
            ref var second = ref lanes[dirStart[i] + 1];
            ref var forth = ref first.Forth ? ref first : ref second;
            ref var back = ref first.Forth ? ref second : ref first;
            pairs[i] = new Pair
            {
                FirstNear = first.Near,
                FirstFar = first.Far,
                FirstCodes = first.Codes,
                SecondNear = second.Near,
                SecondFar = second.Far,
                SecondCodes = second.Codes,
                Shift = first.Shift,
                Field = first.Field,
                ForthStart = forth.Start,
                BackStart = back.Start,
                FirstForth = first.Forth,
                Columns = first.Columns,
            };
        }
    }

    // Both directions of a piece, for a loop over pieces: the same successors as the loop over lanes, in
    // the same order, with the piece's offset and line read once.
    private readonly Pair[] pairs = new Pair[MaxPieces];
    private bool paired;

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static int PairCandidates(ref Pair firstPair, int pieceCount, ulong key, ulong rows, ulong columns, int justMoved, ref ulong candidate, ref int candidateMove)
    {
        var found = 0;
        var from = Vector256.Create(key);
        for (var i = 0; i < pieceCount; i++)
        {
            if (i == justMoved)
            {
                continue;
            }

            ref var pair = ref Unsafe.Add(ref firstPair, i);
            var at = (int)(key >> pair.Shift) & pair.Field;
            var line = pair.Columns ? columns : rows;
            var forth = BitOperations.TrailingZeroCount(line >> (pair.ForthStart + at));
            var back = BitOperations.LeadingZeroCount(line << (64 - pair.BackStart - at));
            var firstRun = pair.FirstForth ? forth : back;
            var secondRun = pair.FirstForth ? back : forth;
            (from + pair.FirstNear).StoreUnsafe(ref candidate, (nuint)found);
            (from + pair.FirstFar).StoreUnsafe(ref candidate, (nuint)found + 4);
            pair.FirstCodes.StoreUnsafe(ref candidateMove, (nuint)found);
            found += firstRun;
            (from + pair.SecondNear).StoreUnsafe(ref candidate, (nuint)found);
            (from + pair.SecondFar).StoreUnsafe(ref candidate, (nuint)found + 4);
            pair.SecondCodes.StoreUnsafe(ref candidateMove, (nuint)found);
            found += secondRun;
        }

        return found;
    }

    private struct Pair
    {
        public Vector256<ulong> FirstNear;
        public Vector256<ulong> FirstFar;
        public Vector256<int> FirstCodes;
        public Vector256<ulong> SecondNear;
        public Vector256<ulong> SecondFar;
        public Vector256<int> SecondCodes;
        public int Shift;
        public int Field;
        public int ForthStart;
        public int BackStart;
        public bool FirstForth;
        public bool Columns;
    }

    // The visited set of this loop: buckets of eight keys, each one cache line (the array is pinned and
    // its buckets start on a line), a key's bucket chosen by its hash and the buckets after it taken in
    // turn once it is full. A bucket is read with two vector compares: the key is there, or it is not in
    // the table when the bucket still has a free slot, as nothing is ever taken out.
    private ulong[] buckets = [];
    private int bucketBase;
    private bool bucketed;

    // Empties a table of `slots` slots (a power of two, at least 8), growing the array when it is short.
    private unsafe void ClearBuckets(int slots)
    {
        if (buckets.Length < slots + 8)
        {
            var length = Math.Max(slots, Math.Min(2 * (buckets.Length - 8), 1 << 28)) + 8;
            buckets = [];
            buckets = GC.AllocateUninitializedArray<ulong>(length, pinned: true);
            var address = (nuint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(buckets));
            bucketBase = (int)((64 - (address & 63)) & 63) / 8;
        }

        buckets.AsSpan(bucketBase, slots).Fill(ulong.MaxValue);
        capacity = slots;
        bucketed = true;
    }

    // Slot of `key` in the table when `present`, otherwise the free slot it would take.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Probe(ref ulong table, int bucketMask, uint hash, ulong key, out bool present)
    {
        var bucket = (int)hash & bucketMask;
        if (Vector256.IsHardwareAccelerated)
        {
            var wanted = Vector256.Create(key);
            var free = Vector256<ulong>.AllBitsSet;
            while (true)
            {
                ref var first = ref Unsafe.Add(ref table, bucket << 3);
                var low = Vector256.LoadUnsafe(ref first);
                var high = Vector256.LoadUnsafe(ref first, 4);
                var same = Vector256.Equals(low, wanted).ExtractMostSignificantBits() | (Vector256.Equals(high, wanted).ExtractMostSignificantBits() << 4);
                if (same != 0)
                {
                    present = true;
                    return (bucket << 3) + BitOperations.TrailingZeroCount(same);
                }

                var open = Vector256.Equals(low, free).ExtractMostSignificantBits() | (Vector256.Equals(high, free).ExtractMostSignificantBits() << 4);
                if (open != 0)
                {
                    present = false;
                    return (bucket << 3) + BitOperations.TrailingZeroCount(open);
                }

                bucket = (bucket + 1) & bucketMask;
            }
        }

        while (true)
        {
            var open = -1;
            for (var i = 0; i < 8; i++)
            {
                var entry = Unsafe.Add(ref table, (bucket << 3) + i);
                if (entry == key)
                {
                    present = true;
                    return (bucket << 3) + i;
                }

                if (entry == ulong.MaxValue && open < 0)
                {
                    open = (bucket << 3) + i;
                }
            }

            if (open >= 0)
            {
                present = false;
                return open;
            }

            bucket = (bucket + 1) & bucketMask;
        }
    }

    // Slot of `key` in this loop's table, or the free one it would take.
    private int FindInBuckets(ulong key, out bool present) =>
        Probe(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buckets), bucketBase), (capacity >> 3) - 1, Hash(key), key, out present);

    // Doubles the table and puts every placement found so far back in.
    private void RehashBuckets(bool edgesWanted)
    {
        var slots = capacity * 2;
        if (edgesWanted)
        {
            Grow(ref slotIndex, slots, 0);
        }

        ClearBuckets(slots);
        var keys = narrow.Keys;
        for (var n = 0; n < created; n++)
        {
            var slot = FindInBuckets(keys[n], out _);
            buckets[bucketBase + slot] = keys[n];
            if (edgesWanted)
            {
                slotIndex[slot] = n;
            }
        }
    }

    private struct Lane
    {
        public Vector256<ulong> Near;
        public Vector256<ulong> Far;
        public Vector256<int> Codes;
        public Vector256<ulong> Eight;
        public int Code;
        public int Piece;
        public int Shift;
        public int Field;
        public int Start;
        public int Reach;
        public bool Forth;
        public bool Columns;
    }

    // Eighths of a table of `slots` that may be filled.
    private static int Fill(int slots) => slots > 1 << 17 ? 7 : 4;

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
