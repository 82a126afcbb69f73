using System.Diagnostics;
using System.Globalization;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Bench.Solver;

/// <summary>
/// Runs the game's solver and the reference C solver on the same puzzles in one run and prints, per
/// puzzle and in total, moves, states, both times and the ratio. Fails when a minimum, or the number of
/// placements within it, differs.
/// </summary>
/// <remarks>
/// Times are medians of repeated solves. The game's time is one hint as the game asks for it: a new
/// <see cref="KlotskiSolver"/> on a problem built beforehand, and its <c>solve()</c> with the solution's
/// steps (the reference times its search only, without parsing). States: "examined" is what the game's
/// solver reports (placements taken from the queue until the solved one); "within" counts the distinct
/// placements at most the minimum number of moves away, which is what the reference prints, and must agree.
/// "search µs" is the search alone, run again on the puzzle the solver loaded into the thread's search:
/// without building the solver and the problem's states, closest to what the reference times.
/// </remarks>
public static class VersusCommand
{
    private const string Classic = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";

    public static int Run(string[] args)
    {
        var repeat = 15;
        string? reference = null;
        string? markdown = null;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repeat": repeat = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--ref": reference = args[++i]; break;
                case "--markdown": markdown = args[++i]; break;
                default: files.Add(args[i]); break;
            }
        }

        var root = RepositoryRoot();
        var refsolve = reference ?? BuildReference(FindReference(root));
        var puzzles = files.Count > 0
            ? files.SelectMany(f => ReadPuzzles(f).Select(p => (Set: Path.GetFileNameWithoutExtension(f), Line: p))).ToList()
            : DefaultSet(root);

        var rows = new List<Row>();
        var failed = false;
        Console.WriteLine($"{"set",-10} {"#",3} {"moves",9} {"examined",9} {"within",9} {"ref states",10} {"game µs",10} {"search µs",10} {"ref µs",10} {"ratio",6} {"search",6}");
        for (var n = 0; n < puzzles.Count; n++)
        {
            var (set, line) = puzzles[n];
            var (refMoves, refStates, refMicros) = RunReference(refsolve, line, repeat);
            var level = LevelNotation.Parse(line).Level;
            var (moves, examined, within, micros, searchMicros) = RunGame(level, repeat);
            var row = new Row(set, n + 1, line, moves, refMoves, examined, within, refStates, micros, searchMicros, refMicros);
            rows.Add(row);
            var flag = "";
            if (moves != refMoves || within != refStates)
            {
                failed = true;
                flag = "  MISMATCH";
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{set,-10} {n + 1,3} {moves,4}/{refMoves,-4} {examined,9} {within,9} {refStates,10} {micros,10:F0} {searchMicros,10:F0} {refMicros,10:F0} {row.Ratio,6:F2} {row.SearchRatio,6:F2}{flag}"));
        }

        var total = rows.Sum(r => r.Micros) / rows.Sum(r => r.RefMicros);
        var searchTotal = rows.Sum(r => r.SearchMicros) / rows.Sum(r => r.RefMicros);
        var worst = rows.MaxBy(r => r.Ratio)!;
        var worstSearch = rows.MaxBy(r => r.SearchRatio)!;
        var ratios = rows.Select(r => r.Ratio).Order().ToList();
        var median = ratios[ratios.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"total: game {rows.Sum(r => r.Micros) / 1000:F1} ms, search {rows.Sum(r => r.SearchMicros) / 1000:F1} ms, reference {rows.Sum(r => r.RefMicros) / 1000:F1} ms; ratio {total:F2} (search {searchTotal:F2}); median ratio {median:F2}; worst {worst.Ratio:F2} ({worst.Set} #{worst.Number}), worst search {worstSearch.SearchRatio:F2} ({worstSearch.Set} #{worstSearch.Number})"));
        foreach (var set in rows.Select(r => r.Set).Distinct())
        {
            var of = rows.Where(r => r.Set == set).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {set}: {of.Count} puzzles, ratio of totals {of.Sum(r => r.Micros) / of.Sum(r => r.RefMicros):F2} (search {of.Sum(r => r.SearchMicros) / of.Sum(r => r.RefMicros):F2}), worst {of.Max(r => r.Ratio):F2} (search {of.Max(r => r.SearchRatio):F2})"));
        }

        if (markdown is not null)
        {
            WriteMarkdown(markdown, rows, total, median, worst, worstSearch);
        }

        if (failed)
        {
            Console.Error.WriteLine("error: the two solvers disagree on a minimum or on the placements within it");
            return 1;
        }

        return 0;
    }

    private sealed record Row(string Set, int Number, string Line, int Moves, int RefMoves, int Examined, int Within, int RefStates, double Micros, double SearchMicros, double RefMicros)
    {
        public double Ratio => Micros / RefMicros;

        public double SearchRatio => SearchMicros / RefMicros;
    }

    private static (int Moves, int Examined, int Within, double Micros, double SearchMicros) RunGame(LevelDesp level, int repeat)
    {
        // Warm up (the first solves compile the search), then time fresh solvers on prepared problems.
        for (var i = 0; i < 3; i++)
        {
            new KlotskiSolver(LevelBoard.ToProblem(level)).solve();
        }

        var problems = Enumerable.Range(0, repeat).Select(_ => LevelBoard.ToProblem(level)).ToList();
        var times = new List<double>(repeat);
        int moves = -1, examined = 0;
        foreach (var problem in problems)
        {
            var watch = Stopwatch.StartNew();
            var solver = new KlotskiSolver(problem);
            var steps = solver.solve();
            times.Add(watch.Elapsed.TotalMicroseconds);
            moves = steps?.Count ?? -1;
            examined = solver.statesExamined;
        }

        // The solver ran on this thread's shared search, which also knows the placements within the minimum.
        var search = CompactSearch.ForThisThread;
        var within = search.StatesWithinMoves;
        times.Sort();
        var searchTimes = new List<double>(repeat);
        for (var i = 0; i < repeat; i++)
        {
            var watch = Stopwatch.StartNew();
            search.Solve();
            searchTimes.Add(watch.Elapsed.TotalMicroseconds);
        }

        searchTimes.Sort();
        return (moves, examined, within, times[times.Count / 2], searchTimes[searchTimes.Count / 2]);
    }

    private static (int Moves, int States, double Micros) RunReference(string refsolve, string line, int repeat)
    {
        var file = Path.Combine(Path.GetTempPath(), $"brisvane-versus-{Environment.ProcessId}.txt");
        File.WriteAllText(file, line + "\n");
        try
        {
            var start = new ProcessStartInfo(refsolve, ["-r", repeat.ToString(CultureInfo.InvariantCulture), file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {refsolve}");
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var parts = output.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (process.ExitCode != 0 || parts.Length < 3)
            {
                throw new InvalidOperationException($"{refsolve} failed on {line}: {output} {process.StandardError.ReadToEnd()}");
            }

            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The classic, the 20 hardest shipped levels of each board size (most moves, then most states
    // examined) and the large 7 x 7 puzzles kept beside this project.
    private static List<(string Set, string Line)> DefaultSet(string root)
    {
        var result = new List<(string, string)> { ("classic", Classic) };
        var levels = ShippedLevels.Load().SelectMany(g => g.Levels).ToList();
        foreach (var size in levels.Select(l => l.width).Distinct().Order())
        {
            var hardest = levels.Where(l => l.width == size)
                .Select(l =>
                {
                    var solver = new KlotskiSolver(LevelBoard.ToProblem(l));
                    var moves = solver.solve()?.Count ?? -1;
                    return (Level: l, Moves: moves, Examined: solver.statesExamined);
                })
                .OrderByDescending(x => x.Moves).ThenByDescending(x => x.Examined)
                .Take(20);
            result.AddRange(hardest.Select(x => ($"shipped{size}", LevelNotation.Format(x.Level))));
        }

        var large = Path.Combine(root, "bench", "large7x7.txt");
        if (File.Exists(large))
        {
            result.AddRange(ReadPuzzles(large).Select(p => ("large7x7", p)));
        }
        else
        {
            Console.Error.WriteLine($"note: {large} is missing, the large puzzles are left out");
        }
        return result;
    }

    private static IEnumerable<string> ReadPuzzles(string file) => File.ReadLines(file)
        .Select(l => l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault())
        .OfType<string>()
        .Where(t => !t.StartsWith('#'));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brisvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("run this from inside the repository (no Brisvane.slnx found above the current folder)");
    }

    // shared/bench/refsolve beside the clone (../shared), or beside one of the folders above it.
    private static string FindReference(string root)
    {
        for (var dir = new DirectoryInfo(root).Parent; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "bench", "refsolve");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(root, "..", "shared", "bench", "refsolve");
    }

    // The reference's folder may be read-only: it is built with its own makefile in a temporary folder.
    private static string BuildReference(string source)
    {
        if (!File.Exists(Path.Combine(source, "refsolve.c")))
        {
            throw new InvalidOperationException($"no reference solver at {source}; pass --ref PATH");
        }

        var build = Path.Combine(Path.GetTempPath(), "brisvane-refsolve");
        Directory.CreateDirectory(build);
        foreach (var name in new[] { "refsolve.c", "Makefile" })
        {
            File.Copy(Path.Combine(source, name), Path.Combine(build, name), overwrite: true);
        }

        using var make = Process.Start(new ProcessStartInfo("make", ["-s", "-C", build, "refsolve"]) { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("cannot run make");
        make.StandardOutput.ReadToEnd();
        make.WaitForExit();
        if (make.ExitCode != 0)
        {
            throw new InvalidOperationException($"make failed in {build}");
        }

        return Path.Combine(build, "refsolve");
    }

    private static void WriteMarkdown(string path, List<Row> rows, double total, double median, Row worst, Row worstSearch)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("| set | # | puzzle | moves | examined | within (ref) | game µs | search µs | ref µs | ratio | search ratio |");
        writer.WriteLine("|---|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Set} | {r.Number} | `{r.Line}` | {r.Moves} | {r.Examined} | {r.Within} ({r.RefStates}) | {r.Micros:F0} | {r.SearchMicros:F0} | {r.RefMicros:F0} | {r.Ratio:F2} | {r.SearchRatio:F2} |"));
        }

        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| total | {rows.Count} | | | | | {rows.Sum(r => r.Micros):F0} | {rows.Sum(r => r.SearchMicros):F0} | {rows.Sum(r => r.RefMicros):F0} | {total:F2} | {rows.Sum(r => r.SearchMicros) / rows.Sum(r => r.RefMicros):F2} |"));
        writer.WriteLine();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Median ratio {median:F2}; worst {worst.Ratio:F2} ({worst.Set} #{worst.Number}); worst search ratio {worstSearch.SearchRatio:F2} ({worstSearch.Set} #{worstSearch.Number})."));
    }
}
