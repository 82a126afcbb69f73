/*
 * Turns search results into one checked puzzle per day. Generate measures the chapter levels,
 * builds a pool of candidates per board side, draws a target for each day, picks a candidate for
 * each target, and finally solves the picks again and compares them for repeats. The searches and
 * the final check run in parallel: results land in array slots by index, and random draws are
 * seeded by index, so thread timing cannot change them. Picking runs on one thread because each
 * pick depends on the sets already used. Choose relies on the order in which BuildPool sorts a
 * pool.
 */
using System.Globalization;
using Brisvane.Daily;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Tools.Generation;

/// <summary>
/// Generates the daily pool from a seed and a plan: explores random placements and hill climbs for each
/// board side, leaves out every set of mutually reachable placements that holds a chapter level, and
/// gives each day of the pool a puzzle of its weekday's tier from a set of its own, so that no two days and
/// no day and chapter level are alike, even turned or mirrored. Every minimum is measured over the whole set
/// and checked again by the game's solver. The same seed and plan give the same text whatever the number
/// of threads and whatever the progress shows.
/// </summary>
public sealed class DailyPoolGenerator(DailyPlan plan, ulong seed, int jobs, IReadOnlyList<LevelDesp> chapterLevels, ProgressReport progress)
{
    /// <summary>
    /// At least one thread is forced because ParallelOptions refuses 0 and takes -1 to mean no
    /// limit.
    /// </summary>
    private readonly ParallelOptions parallel = new() { MaxDegreeOfParallelism = Math.Max(1, jobs) };

    /// <summary>One day's puzzle as the pool writes it.</summary>
    public sealed record Entry(string Puzzle, int Minimum);

    /// <summary>
    /// What a day asks for. Moves must be met exactly, while Size is only the first choice: another
    /// size of the tier may stand in when its pool has nothing suitable.
    /// </summary>
    private sealed record Target(int Day, int Moves, int Size, ExitSide Side, DailyTier Tier);

    /// <summary>The pool's text: its comment lines, then one puzzle per day from <see cref="DailyPool.Epoch"/> on.</summary>
    public string GenerateText()
    {
        var entries = Generate();
        var comments = new[]
        {
            "Brisvane daily puzzles: line n (from 0, comments left out) is the puzzle of the UTC date "
                + DailyTexts.FormatDate(DailyPool.Epoch) + " + n days.",
            "Each line: the board in the WxH:EXIT:CELLS form, then its fewest moves. Lines are only ever appended.",
            string.Create(CultureInfo.InvariantCulture, $"Made by brisvane-tools generate --daily, seed {seed}, {entries.Count} days."),
        };
        return DailyPool.Format(comments, entries.Select(e => (e.Puzzle, e.Minimum)));
    }

    /// <summary>
    /// Returns the entries in day order, or throws InvalidOperationException when the plan lacks
    /// seven tiers, a day finds no puzzle, the solver disagrees or a level repeats.
    /// </summary>
    public List<Entry> Generate()
    {
        // Days are matched to tiers by day % 7, so any other count would leave weekdays without a
        // tier or tiers without a day.
        if (plan.Tiers.Count != 7)
        {
            throw new InvalidOperationException("the daily plan needs seven tiers, Monday's first");
        }

        var (chapterSets, chapterIds) = MeasureChapters();
        var sizes = plan.Tiers.SelectMany(t => t.Sizes).Distinct().Order().ToList();
        var pools = sizes.ToDictionary(size => size, size => BuildPool(size, chapterSets));
        var targets = Targets();
        var picks = new (Candidate Source, ulong Key)?[plan.Days];
        // Shared by the pools of all sizes, so a set of placements given to one day is refused to
        // later picks.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var explorer = new Explorer();
        using (var stage = progress.Start("choosing days", targets.Count))
        {
            // The hardest targets go first because few candidates reach them, while a hard
            // candidate can also serve an easier day and would otherwise be spent there. Ties go
            // by day to keep the order fixed.
            foreach (var target in targets.OrderByDescending(t => t.Moves).ThenBy(t => t.Day))
            {
                var others = target.Tier.Sizes.Where(s => s != target.Size);
                foreach (var size in others.Prepend(target.Size))
                {
                    // Once a pick exists, ??= skips the call, so Choose does not mark a second set
                    // as used for the same day.
                    picks[target.Day] ??= Choose(pools[size], target, used, explorer);
                }

                if (picks[target.Day] is null)
                {
                    throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                        $"day {target.Day}: no unused puzzle of {target.Moves} moves with {target.Tier.MinCars} or more cars is left"));
                }

                stage.Step();
            }
        }

        var entries = new Entry[plan.Days];
        var ids = new string[plan.Days];
        string? fault = null;
        using (var stage = progress.Start("checking minimums", plan.Days))
        {
            // A mismatch is noted in fault rather than thrown here, since Parallel.For would wrap
            // an exception in an AggregateException. Each day fills only its own slots of ids and
            // entries.
            Parallel.For(0, plan.Days, parallel, day =>
            {
                var target = targets[day];
                var (source, key) = picks[day]!.Value;
                var grid = LevelBuilder.Grid(source.Layout, key, target.Side, out var exit);
                // The level counts its exit from 1 and GridCell from 0, hence the + 1 on both
                // coordinates.
                var level = new LevelDesp
                {
                    x = exit.Column + 1,
                    y = exit.Row + 1,
                    width = source.Layout.Size,
                    height = source.Layout.Size,
                    data = grid,
                    blockCount = source.CarCount,
                    minSteps = target.Moves,
                };
                // A missing solution becomes -1, so it is reported as a mismatch as well.
                var solved = new KlotskiSolver(LevelBoard.ToProblem(level)).solve()?.Count ?? -1;
                if (solved != target.Moves)
                {
                    fault = string.Create(CultureInfo.InvariantCulture, $"day {day}: the solver finds {solved} moves where the search measured {target.Moves}");
                }

                ids[day] = LevelDataValidator.Identity(level);
                entries[day] = new Entry(LevelNotation.Format(level), target.Moves);
                stage.Step();
            });
        }

        if (fault is not null)
        {
            throw new InvalidOperationException(fault);
        }

        // Compares single levels, not sets. A chapter level that LayoutOf or Evaluate could not
        // handle has no set to exclude, so this check is what covers it. Going in day order, the
        // later of two equal days is the one reported.
        var seen = new HashSet<string>(chapterIds, StringComparer.Ordinal);
        for (var day = 0; day < ids.Length; day++)
        {
            if (!seen.Add(ids[day]))
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"day {day} repeats a chapter level or an earlier day"));
            }
        }

        var byTier = Enumerable.Range(0, 7).Select(t => entries.Where((_, d) => d % 7 == t).Select(e => e.Minimum).ToList());
        progress.Line("daily pool: " + plan.Days + " days; moves by weekday " + string.Join(", ", byTier.Select((m, t) =>
            string.Create(CultureInfo.InvariantCulture, $"{DailyTexts.WeekdayInitials[t]} {m.Min()}-{m.Max()}"))));
        return entries.ToList();
    }

    /// <summary>
    /// The identities of the chapter levels: of each level's whole set of placements (as <see cref="Candidate.Id"/>
    /// names it), and of the level itself turned to the right and mirrored.
    /// </summary>
    private (HashSet<string> Sets, HashSet<string> Levels) MeasureChapters()
    {
        var sets = new string?[chapterLevels.Count];
        var levels = new string[chapterLevels.Count];
        using (var stage = progress.Start("chapter levels", chapterLevels.Count))
        {
            // Explorer reuses its buffers from run to run, so each worker gets its own instead of
            // sharing one.
            Parallel.For(0, chapterLevels.Count, parallel, () => new Explorer(), (i, _, explorer) =>
            {
                var level = chapterLevels[i];
                levels[i] = LevelDataValidator.Identity(level);
                if (LayoutOf(level) is { } found)
                {
                    sets[i] = Candidate.Evaluate(explorer, found.Layout, found.Key, plan.MaxStates)?.Id;
                }

                stage.Step();
                return explorer;
            }, _ => { });
        }

        // OfType drops the null slots of levels that gave no set; their identities still go into
        // the second result.
        return (sets.OfType<string>().ToHashSet(StringComparer.Ordinal), levels.ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>A square level without walls in the generator's orientation (exit on the right), or null.</summary>
    public static (Layout Layout, ulong Key)? LayoutOf(LevelDesp level)
    {
        var turned = DailyBoards.TurnedToRight(level);
        var size = turned.data.GetLength(0);
        if (size != turned.data.GetLength(1) || size > Layout.MaxSize || size < 3)
        {
            return null;
        }

        var cars = new List<Car>();
        foreach (var car in LevelBoard.FindCars(turned.data, turned.blockCount))
        {
            if (!car.IsStraight || car.Cells.Count is < 2 or > 3)
            {
                return null;
            }

            var horizontal = car.IsHorizontal;
            var line = horizontal ? car.Cells[0].y : car.Cells[0].x;
            var pos = horizontal ? car.Cells.Min(c => c.x) : car.Cells.Min(c => c.y);
            cars.Add(new Car(horizontal, car.Cells.Count, line, pos));
        }

        var walls = false;
        foreach (var v in turned.data)
        {
            walls |= LevelBoard.IsWall(v, turned.blockCount);
        }

        // The empty case must be tested before cars[0] is read. The first car has to lie across
        // the exit's row, counted from 0 here and from 1 in turned.y.
        if (walls || cars.Count is 0 or > Layout.MaxCars || !cars[0].Horizontal || cars[0].Line != turned.y - 1)
        {
            return null;
        }

        var layout = new Layout(size, cars);
        return (layout, layout.KeyOf(cars));
    }

    /// <summary>
    /// Gathers candidates from random placements and climbs, keeps one per set of placements, and
    /// sorts them by MaxMoves as the binary search in Choose requires.
    /// </summary>
    private List<Candidate> BuildPool(int size, HashSet<string> chapterSets)
    {
        // The first pair bounds the random placements and the second the climbs; sides up to 6
        // take the first row of numbers, larger ones the second.
        var (fewest, most, climbFewest, climbMost) = size <= 6 ? (4, 14, 9, 14) : (5, 19, 11, 19);
        var random = new Candidate?[plan.RandomPlacements];
        using (var stage = progress.Start($"{size}x{size} random placements", random.Length))
        {
            Parallel.For(0, random.Length, parallel, () => new Explorer(), (a, _, explorer) =>
            {
                // Each attempt has its own generator, keyed by seed, stream and index. The streams
                // differ by purpose: 606 and 607 here for sides 6 and 7, 706 and 707 for climbs,
                // 800 for targets.
                var rng = new SeededRandom(seed, (ulong)(600 + size), (ulong)a);
                // The draws happen in argument order, so reordering them changes the pool made
                // from a given seed. The + 1 makes the upper bound inclusive.
                var cars = Placements.Random(rng, size, rng.Next(fewest, most + 1), 0.2 + rng.NextDouble() * 0.2);
                var layout = new Layout(size, cars);
                random[a] = Candidate.Evaluate(explorer, layout, layout.KeyOf(cars), plan.MaxStates);
                stage.Step();
                return explorer;
            }, _ => { });
        }

        // A side missing from the plan's Climbs gets 0 climbs and lives on random placements
        // alone.
        var climbs = new List<Candidate>[plan.Climbs.GetValueOrDefault(size)];
        using (var stage = progress.Start($"{size}x{size} climbs", climbs.Length))
        {
            Parallel.For(0, climbs.Length, parallel, () => new Explorer(), (r, _, explorer) =>
            {
                var rng = new SeededRandom(seed, (ulong)(700 + size), (ulong)r);
                climbs[r] = Climber.Climb(explorer, rng, size, climbFewest, climbMost, 0.3, plan.ClimbSteps, plan.MaxStates, floor: 13, keep: 12);
                stage.Step();
                return explorer;
            }, _ => { });
        }

        var pool = new Dictionary<string, Candidate>(StringComparer.Ordinal);
        foreach (var candidate in random.OfType<Candidate>().Concat(climbs.SelectMany(c => c)))
        {
            if (!chapterSets.Contains(candidate.Id))
            {
                // Several attempts can land in the same set. The first one stays, and since the
                // arrays are read in index order, random before climbs, that choice is the same on
                // every run.
                pool.TryAdd(candidate.Id, candidate);
            }
        }

        // Ties are settled by Id so that Choose meets equal candidates in a fixed order.
        var result = pool.Values.OrderBy(c => c.MaxMoves).ThenBy(c => c.Id, StringComparer.Ordinal).ToList();
        progress.Line(string.Create(CultureInfo.InvariantCulture,
            $"{size}x{size}: {result.Count} puzzles apart from the chapters' ({result.Count(c => c.MaxMoves >= 18)} of 18+ moves, {result.Count(c => c.MaxMoves >= 24)} of 24+), up to {(result.Count > 0 ? result[^1].MaxMoves : 0)} moves"));
        return result;
    }

    /// <summary>
    /// The list is filled in day order, and Generate looks targets up by day as the index.
    /// </summary>
    private List<Target> Targets()
    {
        var targets = new List<Target>(plan.Days);
        for (var day = 0; day < plan.Days; day++)
        {
            var tier = plan.Tiers[day % 7];
            // Seeding by day keeps a day's target the same when plan.Days grows, though the puzzle
            // picked for it may still change.
            var rng = new SeededRandom(seed, 800, (ulong)day);
            var moves = rng.Next(tier.MinMoves, tier.MaxMoves + 1);
            var size = tier.Sizes[rng.Next(tier.Sizes.Length)];
            var side = plan.Exits[rng.Next(plan.Exits.Length)] switch
            {
                'L' => ExitSide.Left,
                'T' => ExitSide.Top,
                'B' => ExitSide.Bottom,
                _ => ExitSide.Right,
            };
            targets.Add(new Target(day, moves, size, side, tier));
        }

        return targets;
    }

    /// <summary>
    /// Takes the first unused candidate, from the lowest sufficient MaxMoves upwards, that has
    /// enough cars and a small enough search. Null lets the caller try the next size.
    /// </summary>
    private (Candidate, ulong)? Choose(List<Candidate> pool, Target target, HashSet<string> used, Explorer explorer)
    {
        // Finds the first candidate with MaxMoves of at least target.Moves. With 9, 12, 12, 15 and
        // a target of 12, hi drops to 2 and then 1, lo rises to 1, and the scan starts there.
        int lo = 0, hi = pool.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (pool[mid].MaxMoves < target.Moves)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        for (var i = lo; i < pool.Count; i++)
        {
            var candidate = pool[i];
            if (used.Contains(candidate.Id) || candidate.CarCount < target.Tier.MinCars)
            {
                continue;
            }

            // A candidate harder than the target still fits, because the day starts from its
            // placement that lies target.Moves from the goal.
            var key = candidate.ByMoves[target.Moves];
            // Exploring from key puts it at index 0, where CountWithin starts. An incomplete graph
            // is rejected before it is counted, and a rejected candidate stays free for other
            // days.
            if (!explorer.Explore(candidate.Layout, key, plan.MaxStates) || explorer.CountWithin(0, target.Moves) > plan.MaxExamined)
            {
                continue;
            }

            used.Add(candidate.Id);
            return (candidate, key);
        }

        return null;
    }
}
