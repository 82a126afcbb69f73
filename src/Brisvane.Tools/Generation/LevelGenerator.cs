/*
 * Generate builds one pool of candidates per board size, then fills the chapters from those pools
 * in a fixed order: tutorials, chapters marked Hardest, and finally chapters that spread their
 * levels between two move counts. BuildPool works in parallel, while everything after it runs on
 * one thread with one shared Explorer. The selection steps go through TryPick, which claims a
 * puzzle in the shared `used` set so that no second level can take it. Random choices come from
 * SeededRandom streams numbered by purpose and index, never from a generator shared between
 * threads. ToLevel turns each Pick into the exported form.
 */
using System.Diagnostics;
using Brisvane.Model;

namespace Brisvane.Tools.Generation;

/// <summary>
/// Generates every chapter of a plan from a seed: explores random placements and hill climbs towards
/// hard puzzles, keeps one level per set of mutually reachable placements (so no two levels are alike,
/// even turned or mirrored), and writes the levels as a level-editor export. The same seed and plan give
/// the same export whatever the number of threads.
/// </summary>
public sealed class LevelGenerator(GenerationPlan plan, ulong seed, int jobs, Action<string> progress, ProgressReport? stages = null)
{
    /// <summary>
    /// MaxDegreeOfParallelism rejects 0 and reads -1 as unlimited, so a job count below 1 becomes
    /// 1.
    /// </summary>
    private readonly ParallelOptions parallel = new() { MaxDegreeOfParallelism = Math.Max(1, jobs) };
    private readonly ProgressReport report = stages ?? ProgressReport.Silent;

    /// <summary>A level chosen for a chapter, in the generator's orientation.</summary>
    private sealed record Pick(Candidate Source, int Moves, ulong Key, int Examined, int Size);

    public ParseData.Data Generate()
    {
        var watch = Stopwatch.StartNew();
        // A size used by several chapters is built once, and its pool is shared by them.
        var pools = plan.Chapters.SelectMany(c => c.Sizes).Distinct().Order()
            .ToDictionary(size => size, BuildPool);
        var used = new HashSet<string>(StringComparer.Ordinal);
        var explorer = new Explorer();
        var picks = plan.Chapters.Select(_ => new List<Pick>()).ToList();

        // Tutorials go first so that their pick sits at index 0 of the chapter's list, which the
        // final ordering relies on.
        for (var c = 0; c < plan.Chapters.Count; c++)
        {
            if (plan.Chapters[c].Tutorial)
            {
                picks[c].Add(PickTutorial(pools[plan.Chapters[c].Sizes[0]], used, explorer, plan.Chapters[c].Name));
            }
        }

        foreach (var size in pools.Keys)
        {
            PickHardest(size, pools[size], used, explorer, picks);
        }

        // Runs after PickHardest, so the Hardest chapters have first claim on the top of each
        // pool.
        PickByTargets(pools, used, explorer, picks);

        var export = new ParseData.Data();
        for (var c = 0; c < plan.Chapters.Count; c++)
        {
            var chapter = plan.Chapters[c];
            // The tutorial level keeps first place whatever its length; the rest go from few moves
            // to many, and equal lengths from few examined states to many.
            var ordered = picks[c].Take(chapter.Tutorial ? 1 : 0)
                .Concat(picks[c].Skip(chapter.Tutorial ? 1 : 0).OrderBy(p => p.Moves).ThenBy(p => p.Examined))
                .ToList();
            var package = new ParseData.Package { display = chapter.Name };
            for (var i = 0; i < ordered.Count; i++)
            {
                // The exit is drawn for the final position in the chapter, so this has to follow
                // the sorting.
                var side = ExitOf(chapter, c, i);
                package.levelTables.levels.Add(ToLevel(ordered[i], side, i, explorer));
            }

            export.packageTables.packages.Add(package);
            progress($"{chapter.Name}: {ordered.Count} levels, {ordered.Min(p => p.Moves)} to {ordered.Max(p => p.Moves)} moves, boards {string.Join("/", chapter.Sizes)}, exits {chapter.Exits}");
        }

        progress($"generated {export.packageTables.packages.Sum(p => p.levelTables.levels.Count)} levels in {watch.Elapsed.TotalSeconds:F0} s");
        return export;
    }

    private List<Candidate> BuildPool(int size)
    {
        var watch = Stopwatch.StartNew();
        // Car counts as (fewest, most) for random placements, then for climbs: 3 to 14 and 9 to 14
        // on boards up to 6, 4 to 19 and 11 to 19 on larger ones.
        var (fewest, most, climbFewest, climbMost) = size <= 6 ? (3, 14, 9, 14) : (4, 19, 11, 19);
        // Each iteration writes only the slot of its own index, so no lock is needed and the order
        // does not depend on thread timing. A slot stays null when Evaluate gives no candidate.
        var random = new Candidate?[plan.RandomPlacements];
        using (var stage = report.Start($"{size}x{size} random placements", random.Length))
        {
            Parallel.For(0, random.Length, parallel, () => new Explorer(), (a, _, explorer) =>
            {
                // Stream 100 + size serves placements and 200 + size climbs, so a 6x6 board uses
                // 106 and 206; 300 and 400 serve the later choices. A new purpose needs a number
                // of its own, or it repeats another's draws.
                var rng = new SeededRandom(seed, (ulong)(100 + size), (ulong)a);
                // Next excludes its upper bound, hence most + 1. The share of long cars is drawn
                // between 0.2 and 0.4.
                var cars = Placements.Random(rng, size, rng.Next(fewest, most + 1), 0.2 + rng.NextDouble() * 0.2);
                var layout = new Layout(size, cars);
                random[a] = Candidate.Evaluate(explorer, layout, layout.KeyOf(cars), plan.MaxStates);
                stage.Step();
                return explorer;
            }, _ => { });
        }

        // A size without an entry in the plan gets no climbs.
        var climbs = new List<Candidate>[plan.Climbs.GetValueOrDefault(size)];
        using (var stage = report.Start($"{size}x{size} climbs", climbs.Length))
        {
            Parallel.For(0, climbs.Length, parallel, () => new Explorer(), (r, _, explorer) =>
            {
                var rng = new SeededRandom(seed, (ulong)(200 + size), (ulong)r);
                climbs[r] = Climber.Climb(explorer, rng, size, climbFewest, climbMost, 0.3, plan.ClimbSteps, plan.MaxStates, floor: 15, keep: 16);
                stage.Step();
                return explorer;
            }, _ => { });
        }

        // The first candidate with an Id wins. Random placements come before climbs, both in index
        // order, so the winner is the same on every run.
        var pool = new Dictionary<string, Candidate>(StringComparer.Ordinal);
        foreach (var candidate in random.OfType<Candidate>().Concat(climbs.SelectMany(c => c)))
        {
            pool.TryAdd(candidate.Id, candidate);
        }

        // LowerBound needs this ascending MaxMoves order, and PickHardest walks it from the end.
        // The Id settles ties so that the order is complete.
        var result = pool.Values.OrderBy(c => c.MaxMoves).ThenBy(c => c.Id, StringComparer.Ordinal).ToList();
        var hard = string.Join(", ", new[] { 25, 30, 35, 40 }.Select(m => $"{result.Count(c => c.MaxMoves >= m)} of {m}+"));
        progress($"{size}x{size}: {result.Count} distinct puzzles ({hard} moves), up to {result[^1].MaxMoves} moves, in {watch.Elapsed.TotalSeconds:F0} s");
        return result;
    }

    private Pick PickTutorial(List<Candidate> pool, HashSet<string> used, Explorer explorer, string chapter)
    {
        // Puzzles whose hardest start is nearest to 3 moves are tried first, then those with fewer
        // cars. A puzzle with a MaxMoves of 5 can still serve, since TryPick asks for its 3-move
        // start.
        foreach (var candidate in pool.Where(c => c.MaxMoves >= 3 && c.CarCount <= 4).OrderBy(c => c.MaxMoves).ThenBy(c => c.CarCount))
        {
            if (TryPick(candidate, 3, used, explorer) is { } pick)
            {
                return pick;
            }
        }

        throw new InvalidOperationException($"{chapter}: no 3-move puzzle of at most 4 cars was found for the tutorial");
    }

    /// <summary>
    /// Walks the pool from the hardest puzzle down and deals the accepted ones in turn to the
    /// Hardest chapters of this size, so that they share the top evenly instead of the first one
    /// taking it all.
    /// </summary>
    private void PickHardest(int size, List<Candidate> pool, HashSet<string> used, Explorer explorer, List<List<Pick>> picks)
    {
        var chapters = Enumerable.Range(0, plan.Chapters.Count)
            .Where(c => plan.Chapters[c].Hardest && plan.Chapters[c].Sizes.Contains(size))
            .ToList();
        var turn = 0;
        for (var i = pool.Count - 1; i >= 0 && chapters.Any(c => Needs(c, picks)); i--)
        {
            var candidate = pool[i];
            if (TryPick(candidate, candidate.MaxMoves, used, explorer) is not { } pick)
            {
                continue;
            }

            // Skips chapters that are already full. It ends because the outer loop's condition has
            // just found one that still needs a level.
            while (!Needs(chapters[turn % chapters.Count], picks))
            {
                turn++;
            }

            picks[chapters[turn++ % chapters.Count]].Add(pick);
        }

        foreach (var c in chapters.Where(c => Needs(c, picks)))
        {
            throw new InvalidOperationException($"{plan.Chapters[c].Name}: only {picks[c].Count} hard puzzles were found");
        }
    }

    /// <summary>
    /// Gives each open place in the other chapters a move target and a board size, then finds an
    /// unused puzzle for it; throws when a target cannot be met.
    /// </summary>
    private void PickByTargets(Dictionary<int, List<Candidate>> pools, HashSet<string> used, Explorer explorer, List<List<Pick>> picks)
    {
        var targets = new List<(int Chapter, int Index, int Moves, int Size)>();
        for (var c = 0; c < plan.Chapters.Count; c++)
        {
            var chapter = plan.Chapters[c];
            if (chapter.Hardest)
            {
                continue;
            }

            var first = picks[c].Count;
            var count = chapter.Count - first;
            for (var i = 0; i < count; i++)
            {
                // Spreads the targets evenly from MinMoves to MaxMoves. For 5 to 10 moves and 3
                // levels they are 5, 7 and 10, as Math.Round takes 2.5 to the even 2. A single
                // level is handled apart because count - 1 would divide by zero.
                var moves = count == 1 ? chapter.MinMoves
                    : chapter.MinMoves + (int)Math.Round((chapter.MaxMoves - chapter.MinMoves) * (double)i / (count - 1));
                var rng = new SeededRandom(seed, 300, (ulong)(c * 1000 + i));
                targets.Add((c, i, moves, chapter.Sizes[rng.Next(chapter.Sizes.Length)]));
            }
        }

        // Long targets are served first because fewer puzzles reach them; short ones could
        // otherwise use those puzzles up.
        foreach (var (c, _, moves, size) in targets.OrderByDescending(t => t.Moves).ThenBy(t => t.Chapter).ThenBy(t => t.Index))
        {
            var chapter = plan.Chapters[c];
            var pool = pools[size];
            // Starting at the lowest MaxMoves that suffices and going up spends the least
            // difficult puzzle that fits and spares harder ones.
            var start = LowerBound(pool, moves);
            Pick? pick = null;
            for (var i = start; i < pool.Count && pick is null; i++)
            {
                var candidate = pool[i];
                if (candidate.CarCount >= chapter.MinCars && candidate.CarCount <= chapter.MaxCars)
                {
                    pick = TryPick(candidate, moves, used, explorer);
                }
            }

            picks[c].Add(pick ?? throw new InvalidOperationException(
                $"{chapter.Name}: no unused {size}x{size} puzzle of {moves} moves with {chapter.MinCars} to {chapter.MaxCars} cars is left"));
        }
    }

    /// <summary>
    /// Claims a candidate at a start that needs the given number of moves, or returns null when it
    /// is taken, too easy, or refused by the limits on states and examined positions.
    /// </summary>
    private Pick? TryPick(Candidate candidate, int moves, HashSet<string> used, Explorer explorer)
    {
        if (used.Contains(candidate.Id) || moves > candidate.MaxMoves)
        {
            return null;
        }

        var key = candidate.ByMoves[moves];
        if (!explorer.Explore(candidate.Layout, key, plan.MaxStates))
        {
            return null;
        }

        // CountWithin reads the exploration just made, so it must follow Explore on the same
        // explorer.
        var examined = explorer.CountWithin(0, moves);
        if (examined > plan.MaxExamined)
        {
            return null;
        }

        // The Id is claimed only after the checks pass, so a candidate refused at one move count
        // stays open for another.
        used.Add(candidate.Id);
        return new Pick(candidate, moves, key, examined, candidate.Layout.Size);
    }

    private bool Needs(int chapter, List<List<Pick>> picks) => picks[chapter].Count < plan.Chapters[chapter].Count;

    /// <summary>
    /// Binary search for the first index whose MaxMoves is at least the target. For 3, 5, 5, 8 a
    /// target of 5 gives 1, and 9 gives 4, the pool's Count, which leaves the caller's loop nothing
    /// to try.
    /// </summary>
    private static int LowerBound(List<Candidate> pool, int moves)
    {
        int lo = 0, hi = pool.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (pool[mid].MaxMoves < moves)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Draws one letter of the chapter's Exits, which must not be empty. Repeated letters weigh
    /// more: "RRT" gives the right side about two times in three. Letters other than L, T and B
    /// mean right.
    /// </summary>
    private ExitSide ExitOf(ChapterPlan chapter, int c, int i)
    {
        var letter = chapter.Exits[new SeededRandom(seed, 400, (ulong)(c * 1000 + i)).Next(chapter.Exits.Length)];
        return letter switch
        {
            'L' => ExitSide.Left,
            'T' => ExitSide.Top,
            'B' => ExitSide.Bottom,
            _ => ExitSide.Right,
        };
    }

    private ParseData.Level ToLevel(Pick pick, ExitSide side, int number, Explorer explorer)
    {
        var layout = pick.Source.Layout;
        var grid = LevelBuilder.Grid(layout, pick.Key, side, out var exit);
        // The shared explorer has since been used for other puzzles, so this start is explored
        // again before MeasureToGoal and PathToGoal can work on it.
        explorer.Explore(layout, pick.Key, plan.MaxStates);
        explorer.MeasureToGoal();
        var path = explorer.PathToGoal(0);
        var cells = LevelBuilder.LinearCells(grid);
        // The level number counts from 0 within its chapter, while the exit's x and y count from
        // 1: column 5 is written as 6.
        return new ParseData.Level
        {
            num = number,
            width = pick.Size,
            height = pick.Size,
            x = exit.Column + 1,
            y = exit.Row + 1,
            level = cells.Select(Convert.ToBase64String).ToList(),
            blockcount = cells.Count,
            solution = LevelBuilder.Moves(layout, path, side),
        };
    }
}
