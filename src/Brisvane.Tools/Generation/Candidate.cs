namespace Brisvane.Tools.Generation;

/// <summary>
/// One connected set of placements found by the generator, kept as a source of levels: its layout, its
/// hardest placement and one placement for every smaller number of moves.
/// </summary>
public sealed class Candidate
{
    public Candidate(Layout layout, string id, int maxMoves, int states, ulong[] byMoves)
    {
        Layout = layout;
        Id = id;
        MaxMoves = maxMoves;
        States = states;
        ByMoves = byMoves;
    }

    public Layout Layout { get; }

    /// <summary>Identity of the whole set of placements, the same for its mirror image.</summary>
    public string Id { get; }

    /// <summary>Moves needed from the hardest placement.</summary>
    public int MaxMoves { get; }

    /// <summary>Number of placements in the set.</summary>
    public int States { get; }

    /// <summary>[n]: a placement that needs exactly n moves (index <see cref="MaxMoves"/> is the hardest one).</summary>
    public ulong[] ByMoves { get; }

    public int CarCount => Layout.Cars.Length;

    /// <summary>
    /// Measures the placements reachable from <paramref name="start"/>; null when there are more than
    /// <paramref name="maxStates"/> or the red car can never leave.
    /// </summary>
    public static Candidate? Evaluate(Explorer explorer, Layout layout, ulong start, int maxStates)
    {
        if (!explorer.Explore(layout, start, maxStates))
        {
            return null;
        }

        var farthest = explorer.MeasureToGoal();
        if (farthest < 0)
        {
            return null;
        }

        var byMoves = new ulong[farthest + 1];
        var found = new bool[farthest + 1];
        string? id = null;
        var keys = explorer.Keys;
        var distance = explorer.Distance;
        for (var i = 0; i < keys.Length; i++)
        {
            var d = distance[i];
            if (d < 0)
            {
                continue;
            }

            if (d == farthest)
            {
                // The set of hardest placements is the same whichever placement the set was entered from.
                var canonical = layout.Canonical(keys[i]);
                if (id is null || string.CompareOrdinal(canonical, id) < 0)
                {
                    id = canonical;
                    byMoves[d] = keys[i];
                }
            }
            else if (!found[d])
            {
                found[d] = true;
                byMoves[d] = keys[i];
            }
        }

        return new Candidate(layout, id!, farthest, keys.Length, byMoves);
    }
}
