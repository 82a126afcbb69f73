using Brisvane.Model;
using Klotski;

namespace Brisvane.Tools;

/// <summary>Checks a level-data document the game will ship.</summary>
public static class LevelDataValidator
{
    /// <summary>Groups the game needs at least (the chapter tables cover indexes 0 to 20).</summary>
    public const int MinimumGroups = 21;

    /// <summary>The group the current level starts in.</summary>
    public const string ExerciseGroup = "Exercise";

    /// <summary>
    /// The most placements one search of the tools may keep (about 10 MB): ten times what any shipped level needs,
    /// and low enough that the searches running side by side keep a run of the tools small.
    /// </summary>
    public const int StateLimit = 1 << 17;

    /// <summary>Levels solved side by side.</summary>
    public static readonly int Parallelism = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>
    /// Every fault of the document: its structure, each level's grid (rectangular, matching width and
    /// height, cars of 2 or 3 cells in a straight line, numbered 1 to blockCount), its red car (2 cells, in
    /// line with an exit cell on the border), its lvid, its minSteps against the solver, levels that repeat
    /// another one, and the groups ("Exercise" with a level, at least 21 groups). Empty when the document is sound.
    /// </summary>
    public static List<LevelDataFault> Validate(string json)
    {
        var faults = new List<LevelDataFault>();
        List<LevelGroup> groups;
        try
        {
            groups = LevelDataDocument.Read(json, faults);
        }
        catch (LevelDataFormatException e)
        {
            faults.Add(new LevelDataFault(null, null, e.Message));
            return faults;
        }

        var structural = faults.Where(f => f.Level is not null).Select(f => (f.Group, f.Level!.Value)).ToHashSet();
        if (groups.Count < MinimumGroups)
        {
            faults.Add(new LevelDataFault(null, null, $"the document holds {groups.Count} groups; at least {MinimumGroups} are needed"));
        }

        if (!groups.Any(g => g.Name == ExerciseGroup && g.Levels.Count > 0))
        {
            faults.Add(new LevelDataFault(null, null, $"the group \"{ExerciseGroup}\" with at least one level is missing"));
        }

        var named = faults.Where(f => f.Group is not null && f.Level is null).Select(f => f.Group!).ToHashSet(StringComparer.Ordinal);
        foreach (var empty in groups.Where(g => g.Levels.Count == 0 && !named.Contains(g.Name)))
        {
            faults.Add(new LevelDataFault(empty.Name, null, "the group has no levels; a chapter needs at least one"));
        }

        var work = groups
            .SelectMany(g => g.Levels.Select((level, i) => (Group: g.Name, Position: i + 1, Level: level)))
            .Where(w => !structural.Contains((w.Group, w.Position)))
            .ToList();
        var found = new List<LevelDataFault>[work.Count];
        var identities = new string?[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, i =>
        {
            var (group, position, level) = work[i];
            found[i] = CheckLevel(level, position).Select(m => new LevelDataFault(group, position, m)).ToList();
            identities[i] = found[i].Count == 0 ? Identity(level) : null;
        });

        var seen = new Dictionary<string, (string Group, int Position)>();
        for (var i = 0; i < work.Count; i++)
        {
            faults.AddRange(found[i]);
            if (identities[i] is { } id)
            {
                if (seen.TryGetValue(id, out var first))
                {
                    faults.Add(new LevelDataFault(work[i].Group, work[i].Position,
                        $"the same puzzle as group \"{first.Group}\" level {first.Position} (turned, mirrored or renumbered)"));
                }
                else
                {
                    seen[id] = (work[i].Group, work[i].Position);
                }
            }
        }

        return faults;
    }

    /// <summary>The faults of one level at one-based <paramref name="position"/> of its group.</summary>
    public static List<string> CheckLevel(LevelDesp level, int position)
    {
        var faults = new List<string>();
        var rows = level.data.GetLength(0);
        var columns = level.data.GetLength(1);
        if (level.lvid != position)
        {
            faults.Add($"lvid is {level.lvid} but the level is number {position} of its group");
        }

        if (rows != level.height || columns != level.width)
        {
            faults.Add($"the grid is {columns} x {rows} but width x height is {level.width} x {level.height}");
            return faults;
        }

        if (rows < 2 || columns < 2)
        {
            faults.Add($"the board {columns} x {rows} is too small: a board has at least 2 rows and 2 columns");
            return faults;
        }

        if (!CompactSearch.Fits(columns, rows))
        {
            faults.Add($"the board {columns} x {rows} has {columns * rows} cells; the solver handles boards of at most 64 cells");
            return faults;
        }

        if (level.blockCount < 0 || level.blockCount > rows * columns / 2)
        {
            faults.Add($"blockCount is {level.blockCount}, outside 0 to {rows * columns / 2}: a car covers at least 2 of the {rows * columns} cells");
            return faults;
        }

        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                if (level.data[r, c] < 0 || level.data[r, c] > level.blockCount)
                {
                    faults.Add($"cell (row {r + 1}, column {c + 1}) holds {level.data[r, c]}, outside 0 to blockCount {level.blockCount}");
                    return faults;
                }
            }
        }

        var cars = LevelBoard.FindCars(level.data, level.blockCount);
        if (cars.Count != level.blockCount)
        {
            var missing = Enumerable.Range(1, Math.Max(level.blockCount, 0)).Except(cars.Select(c => c.Value));
            faults.Add($"blockCount is {level.blockCount} but the grid holds {cars.Count} cars (missing {string.Join(", ", missing)})");
        }

        foreach (var car in cars)
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                faults.Add($"car {car.Value} covers {car.Cells.Count} cells{(car.IsStraight ? "" : " not in a straight line")}; a car is 2 or 3 cells in a row or column");
            }
        }

        var red = cars.FirstOrDefault(c => c.Value == 1);
        if (red is null)
        {
            faults.Add("there is no red car (1)");
            return faults;
        }

        if (red.Cells.Count != 2)
        {
            faults.Add($"the red car has {red.Cells.Count} cells; it must have 2");
        }

        var exit = LevelBoard.ExitCell(level);
        if (exit.x < 0 || exit.y < 0 || exit.x >= columns || exit.y >= rows
            || (exit.x != 0 && exit.x != columns - 1 && exit.y != 0 && exit.y != rows - 1))
        {
            faults.Add($"the exit ({level.x}, {level.y}) is not a cell on the border");
            return faults;
        }

        var side = LevelBoard.GetExitSide(exit, columns);
        var inLine = side is ExitSide.Left or ExitSide.Right
            ? red.IsHorizontal && red.Cells[0].y == exit.y
            : !red.IsHorizontal && red.Cells[0].x == exit.x;
        if (!inLine)
        {
            faults.Add($"the red car is not in line with the {side.ToString().ToLowerInvariant()} exit ({level.x}, {level.y})");
        }

        if (faults.Count > 0)
        {
            return faults;
        }

        var solver = Solve(LevelBoard.ToProblem(level), out var steps);
        if (steps is null && solver.refusal is { } refusal)
        {
            faults.Add(refusal);
        }
        else if (steps is null)
        {
            faults.Add("the solver finds no solution");
        }
        else if (steps.Count != level.minSteps)
        {
            faults.Add($"minSteps is {level.minSteps} but the solver needs {steps.Count} moves");
        }

        return faults;
    }

    /// <summary>
    /// Solves <paramref name="problem"/> within <see cref="StateLimit"/>. A search that grew large leaves
    /// its pools to the collector at once: searches made one after the other (and side by side) would
    /// otherwise pile up pinned arrays faster than the collector returns them.
    /// </summary>
    public static KlotskiSolver Solve(KlotskiProblem problem, out List<SolveStep>? steps)
    {
        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { StateLimit = StateLimit });
        steps = solver.solve();
        if (solver.statesCreated >= LargeSearch)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        }

        return solver;
    }

    // Placements above which a search's pools are worth collecting at once (a few hundred kilobytes).
    private const int LargeSearch = 1 << 14;

    /// <summary>
    /// A text that two levels share exactly when they are the same puzzle up to turning, mirroring and the
    /// numbering of the cars: the grid turned so that the exit is on the right, in the smaller of its two
    /// top-to-bottom mirror images, each car written as the letter of its order of appearance.
    /// </summary>
    public static string Identity(LevelDesp level)
    {
        var rows = level.data.GetLength(0);
        var columns = level.data.GetLength(1);
        var side = LevelBoard.GetExitSide(LevelBoard.ExitCell(level), columns);
        var (h, w) = side is ExitSide.Left or ExitSide.Right ? (rows, columns) : (columns, rows);
        var turned = new int[h, w];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var (tr, tc) = side switch
                {
                    ExitSide.Right => (r, c),
                    ExitSide.Left => (r, columns - 1 - c),
                    ExitSide.Top => (c, rows - 1 - r),
                    _ => (columns - 1 - c, r),
                };
                turned[tr, tc] = level.data[r, c];
            }
        }

        var plain = Letters(turned, flip: false);
        var flipped = Letters(turned, flip: true);
        return string.CompareOrdinal(plain, flipped) <= 0 ? plain : flipped;
    }

    private static string Letters(int[,] grid, bool flip)
    {
        var h = grid.GetLength(0);
        var w = grid.GetLength(1);
        var names = new Dictionary<int, char> { [1] = 'A' };
        var text = new System.Text.StringBuilder().Append(System.Globalization.CultureInfo.InvariantCulture, $"{w}x{h}:");
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                var v = grid[flip ? h - 1 - r : r, c];
                if (v != 0 && !names.ContainsKey(v))
                {
                    names[v] = (char)('A' + names.Count);
                }

                text.Append(v == 0 ? '.' : names[v]);
            }
        }

        return text.ToString();
    }
}
