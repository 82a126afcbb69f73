namespace Brisvane.Tools.Generation;

/// <summary>
/// Hill climb towards hard puzzles: start from a random placement, change one car at a time, and keep a
/// change when the hardest placement of the new puzzle needs at least as many moves as before.
/// </summary>
public static class Climber
{
    /// <summary>
    /// One climb of <paramref name="steps"/> changes. Returns the best distinct puzzles met on the way
    /// (at most <paramref name="keep"/>, hardest first) that need at least <paramref name="floor"/> moves.
    /// </summary>
    public static List<Candidate> Climb(Explorer explorer, Random random, int size, int minCars, int maxCars,
        double longShare, int steps, int maxStates, int floor, int keep)
    {
        Candidate? current = null;
        Car[] cars = [];
        for (var tries = 0; current is null && tries < 200; tries++)
        {
            cars = Placements.Random(random, size, random.Next(minCars, maxCars + 1), longShare);
            var layout = new Layout(size, cars);
            current = Candidate.Evaluate(explorer, layout, layout.KeyOf(cars), maxStates);
        }

        var met = new Dictionary<string, Candidate>();
        if (current is null)
        {
            return [];
        }

        Remember(met, current, floor);
        cars = current.Layout.CarsOf(current.ByMoves[current.MaxMoves]);
        for (var s = 0; s < steps; s++)
        {
            var next = Placements.Mutate(random, cars, size, minCars, maxCars, longShare);
            if (next is null)
            {
                continue;
            }

            var layout = new Layout(size, next);
            var candidate = Candidate.Evaluate(explorer, layout, layout.KeyOf(next), maxStates);
            if (candidate is null || candidate.MaxMoves < current.MaxMoves)
            {
                continue;
            }

            Remember(met, candidate, floor);
            current = candidate;
            cars = candidate.Layout.CarsOf(candidate.ByMoves[candidate.MaxMoves]);
        }

        return met.Values
            .OrderByDescending(c => c.MaxMoves)
            .ThenBy(c => c.Id, StringComparer.Ordinal)
            .Take(keep)
            .ToList();
    }

    private static void Remember(Dictionary<string, Candidate> met, Candidate candidate, int floor)
    {
        if (candidate.MaxMoves >= floor)
        {
            met.TryAdd(candidate.Id, candidate);
        }
    }
}
