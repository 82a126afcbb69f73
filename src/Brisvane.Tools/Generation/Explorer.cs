namespace Brisvane.Tools.Generation;

/// <summary>
/// Explores the whole graph of placements reachable from one placement of a <see cref="Layout"/> (one move
/// slides one car any distance) and measures every placement's distance to the nearest solved one. One
/// explorer per thread; its buffers are reused from run to run.
/// </summary>
public sealed class Explorer
{
    private ulong[] slotKey = new ulong[1 << 16];
    private int[] slotIndex = new int[1 << 16];
    private int[] slotStamp = new int[1 << 16];
    private int stamp;

    private ulong[] keys = new ulong[1 << 14];
    private int[] edgeStart = new int[(1 << 14) + 1];
    private int[] edges = new int[1 << 17];
    private int[] distance = new int[1 << 14];
    private int[] queue = new int[1 << 14];
    private int edgeCount;
    private Layout layout = null!;

    /// <summary>Placements found by the last <see cref="Explore"/>, in breadth-first order from its start.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<ulong> Keys => keys.AsSpan(0, Count);

    /// <summary>Moves from each placement to the nearest solved one, or -1 when none can be reached; set by <see cref="MeasureToGoal"/>.</summary>
    public ReadOnlySpan<int> Distance => distance.AsSpan(0, Count);

    /// <summary>
    /// Finds every placement reachable from <paramref name="start"/>. Returns false, leaving the graph
    /// incomplete, when there are more than <paramref name="maxStates"/>.
    /// </summary>
    public bool Explore(Layout layout, ulong start, int maxStates)
    {
        this.layout = layout;
        EnsureTable(maxStates);
        stamp++;
        Count = 0;
        edgeCount = 0;
        FindOrAdd(start);
        var cars = layout.Cars.Length;
        var masks = layout.Masks;
        var maxPos = layout.MaxPos;
        Span<int> pos = stackalloc int[cars];
        for (var i = 0; i < Count; i++)
        {
            edgeStart[i] = edgeCount;
            var key = keys[i];
            ulong occupied = 0;
            for (var c = 0; c < cars; c++)
            {
                pos[c] = Layout.PosOf(key, c);
                occupied |= masks[c * Layout.MaxSize + pos[c]];
            }

            for (var c = 0; c < cars; c++)
            {
                var others = occupied & ~masks[c * Layout.MaxSize + pos[c]];
                var cleared = key & ~(7UL << (3 * c));
                for (var q = pos[c] - 1; q >= 0 && (masks[c * Layout.MaxSize + q] & others) == 0; q--)
                {
                    AddEdge(FindOrAdd(cleared | ((ulong)q << (3 * c))));
                }

                for (var q = pos[c] + 1; q <= maxPos[c] && (masks[c * Layout.MaxSize + q] & others) == 0; q++)
                {
                    AddEdge(FindOrAdd(cleared | ((ulong)q << (3 * c))));
                }
            }

            if (Count > maxStates)
            {
                return false;
            }
        }

        edgeStart[Count] = edgeCount;
        return true;
    }

    /// <summary>Fills <see cref="Distance"/> and returns the largest finite distance, or -1 when no placement is solved.</summary>
    public int MeasureToGoal()
    {
        var head = 0;
        var tail = 0;
        for (var i = 0; i < Count; i++)
        {
            if (Layout.PosOf(keys[i], 0) == layout.GoalPos)
            {
                distance[i] = 0;
                queue[tail++] = i;
            }
            else
            {
                distance[i] = -1;
            }
        }

        var farthest = tail > 0 ? 0 : -1;
        while (head < tail)
        {
            var i = queue[head++];
            var next = distance[i] + 1;
            for (var e = edgeStart[i]; e < edgeStart[i + 1]; e++)
            {
                var j = edges[e];
                if (distance[j] < 0)
                {
                    distance[j] = next;
                    farthest = next;
                    queue[tail++] = j;
                }
            }
        }

        return farthest;
    }

    /// <summary>
    /// The placements, from the one at index <paramref name="from"/> to a solved one, of a shortest
    /// solution; needs <see cref="MeasureToGoal"/> first.
    /// </summary>
    public List<ulong> PathToGoal(int from)
    {
        var path = new List<ulong> { keys[from] };
        var i = from;
        while (distance[i] > 0)
        {
            var best = -1;
            for (var e = edgeStart[i]; e < edgeStart[i + 1]; e++)
            {
                var j = edges[e];
                if (distance[j] == distance[i] - 1 && (best < 0 || keys[j] < keys[best]))
                {
                    best = j;
                }
            }

            i = best;
            path.Add(keys[i]);
        }

        return path;
    }

    /// <summary>Index of a placement found by the last exploration, or -1.</summary>
    public int IndexOf(ulong key)
    {
        var mask = slotKey.Length - 1;
        for (var slot = (int)(Mix(key) & (ulong)mask); ; slot = (slot + 1) & mask)
        {
            if (slotStamp[slot] != stamp)
            {
                return -1;
            }

            if (slotKey[slot] == key)
            {
                return slotIndex[slot];
            }
        }
    }

    /// <summary>
    /// Placements within <paramref name="depth"/> moves of the one at index <paramref name="from"/>: an upper
    /// bound of what a breadth-first solver examines when the solution is that many moves long.
    /// </summary>
    public int CountWithin(int from, int depth)
    {
        var seen = new int[Count];
        Array.Fill(seen, -1);
        seen[from] = 0;
        var head = 0;
        var tail = 0;
        queue[tail++] = from;
        while (head < tail)
        {
            var i = queue[head++];
            if (seen[i] == depth)
            {
                continue;
            }

            for (var e = edgeStart[i]; e < edgeStart[i + 1]; e++)
            {
                var j = edges[e];
                if (seen[j] < 0)
                {
                    seen[j] = seen[i] + 1;
                    queue[tail++] = j;
                }
            }
        }

        return tail;
    }

    private void AddEdge(int target)
    {
        if (edgeCount == edges.Length)
        {
            Array.Resize(ref edges, edges.Length * 2);
        }

        edges[edgeCount++] = target;
    }

    private int FindOrAdd(ulong key)
    {
        var mask = slotKey.Length - 1;
        for (var slot = (int)(Mix(key) & (ulong)mask); ; slot = (slot + 1) & mask)
        {
            if (slotStamp[slot] != stamp)
            {
                slotStamp[slot] = stamp;
                slotKey[slot] = key;
                slotIndex[slot] = Count;
                if (Count == keys.Length)
                {
                    var grown = keys.Length * 2;
                    Array.Resize(ref keys, grown);
                    Array.Resize(ref edgeStart, grown + 1);
                    Array.Resize(ref distance, grown);
                    Array.Resize(ref queue, grown);
                }

                keys[Count] = key;
                return Count++;
            }

            if (slotKey[slot] == key)
            {
                return slotIndex[slot];
            }
        }
    }

    // The table holds every placement of a run plus the neighbours of the last one examined.
    private void EnsureTable(int maxStates)
    {
        var needed = 1;
        while (needed < (maxStates + 256) * 2)
        {
            needed <<= 1;
        }

        if (slotKey.Length < needed)
        {
            slotKey = new ulong[needed];
            slotIndex = new int[needed];
            slotStamp = new int[needed];
            stamp = 0;
        }
    }

    private static ulong Mix(ulong key)
    {
        key ^= key >> 33;
        key *= 0xff51afd7ed558ccdUL;
        key ^= key >> 33;
        return key;
    }
}
