using Klotski;

namespace Brisvane.Tools.Generation;

/// <summary>
/// Explores the whole graph of placements reachable from one placement of a <see cref="Layout"/> (one move
/// slides one car any distance) with the solver's <see cref="CompactSearch"/>, and measures every
/// placement's distance to the nearest solved one. One explorer per thread; its buffers are reused from
/// run to run.
/// </summary>
public sealed class Explorer
{
    private static readonly GridPoint[] AlongRow = [GridPoint.left, GridPoint.right];
    private static readonly GridPoint[] AlongColumn = [GridPoint.down, GridPoint.up];

    private readonly CompactSearch search = new();
    private int[] distance = new int[1 << 14];
    private int[] queue = new int[1 << 14];
    private int[] seen = new int[1 << 14];
    private Layout? loaded;
    private Layout layout = null!;

    /// <summary>Placements found by the last <see cref="Explore"/>, in breadth-first order from its start.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<ulong> Keys => search.Keys;

    /// <summary>Moves from each placement to the nearest solved one, or -1 when none can be reached; set by <see cref="MeasureToGoal"/>.</summary>
    public ReadOnlySpan<int> Distance => distance.AsSpan(0, Count);

    /// <summary>
    /// Finds every placement reachable from <paramref name="start"/>. Returns false, leaving the graph
    /// incomplete, when there are more than <paramref name="maxStates"/>.
    /// </summary>
    public bool Explore(Layout layout, ulong start, int maxStates)
    {
        this.layout = layout;
        Load(layout);
        var outcome = search.Explore(start, maxStates);
        Count = search.StatesCreated;
        if (distance.Length < Count)
        {
            var length = Math.Max(Count, distance.Length * 2);
            distance = new int[length];
            queue = new int[length];
            seen = new int[length];
        }

        return outcome == SearchOutcome.Solved;
    }

    // The cars as pieces of the search, in their order, each sliding back before forth along its line.
    // A car's offset keeps the 3 bits of the layout's keys, so keys are the layout's own.
    private void Load(Layout layout)
    {
        if (ReferenceEquals(loaded, layout))
        {
            return;
        }

        var n = layout.Size;
        search.Reset(n, n);
        foreach (var car in layout.Cars)
        {
            // The layout's rows (counted from the top) serve as the search's y: only offsets matter, and
            // a car's offset is its Pos either way, stepping back (towards 0) before forth.
            if (car.Horizontal)
            {
                search.AddPiece(car.Pos, car.Line, car.Length, 1, AlongRow, bits: 3);
            }
            else
            {
                search.AddPiece(car.Line, car.Pos, 1, car.Length, AlongColumn, bits: 3);
            }
        }

        loaded = layout;
    }

    /// <summary>Fills <see cref="Distance"/> and returns the largest finite distance, or -1 when no placement is solved.</summary>
    public int MeasureToGoal()
    {
        var keys = search.Keys;
        var edgeStart = search.EdgeStarts;
        var edges = search.Edges;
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
        var keys = search.Keys;
        var edgeStart = search.EdgeStarts;
        var edges = search.Edges;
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
    public int IndexOf(ulong key) => search.IndexOf(key);

    /// <summary>
    /// Placements within <paramref name="depth"/> moves of the one at index <paramref name="from"/>: an upper
    /// bound of what a breadth-first solver examines when the solution is that many moves long.
    /// </summary>
    public int CountWithin(int from, int depth)
    {
        var edgeStart = search.EdgeStarts;
        var edges = search.Edges;
        Array.Fill(seen, -1, 0, Count);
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
}
