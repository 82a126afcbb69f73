/*
 * Runs each puzzle line through parsing, a board-size check and the solver, in that order. Results
 * go to output, one line per puzzle that reaches the solver; complaints, the timing summary and
 * the counts go to error, so the results can be piped on their own. A bad line is counted and
 * skipped without ending the run, and the counts decide the exit code at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Tools;

/// <summary>Solves puzzles given one per line and reports moves, states examined and time.</summary>
public static class SolveCommand
{
    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var moves = args.Contains("--moves");
        var files = args.Where(a => a != "--moves").ToList();
        if (files.Count > 1 || files.Any(f => f.StartsWith("--", StringComparison.Ordinal)))
        {
            throw new UsageException("solve takes at most one file and the option --moves");
        }

        TextReader reader = input;
        // With no file, or with "-", the lines come from the passed-in input.
        if (files.Count == 1 && files[0] != "-")
        {
            if (!Cli.TryReadFile(files[0], error, out var text))
            {
                return 2;
            }

            reader = new StringReader(text);
        }

        WarmUp();
        var times = new List<(double Ms, int Line)>();
        var malformed = 0;
        var refused = 0;
        var number = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            // Blank and comment lines count too, so reported numbers match the input's own lines,
            // starting at 1.
            number++;
            // A null separator splits on white space; only the first token is the puzzle, and
            // anything after it is ignored.
            var token = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (token is null || token.StartsWith('#'))
            {
                continue;
            }

            NotatedPuzzle puzzle;
            try
            {
                puzzle = LevelNotation.Parse(token);
            }
            catch (FormatException e)
            {
                error.WriteLine($"line {number}: {e.Message}");
                malformed++;
                continue;
            }

            var (columns, rows) = (puzzle.Level.width, puzzle.Level.height);
            if (!CompactSearch.Fits(columns, rows))
            {
                error.WriteLine($"line {number}: the board {columns} x {rows} has {columns * rows} cells; the solver handles boards of at most 64 cells");
                malformed++;
                continue;
            }

            // The clock covers building the problem as well as the search, but not parsing.
            var watch = Stopwatch.StartNew();
            var solver = LevelDataValidator.Solve(LevelBoard.ToProblem(puzzle.Level), out var steps);
            var ms = watch.Elapsed.TotalMilliseconds;
            if (steps is null && solver.refusal is { } refusal)
            {
                error.WriteLine($"line {number}: {refusal}");
                refused++;
            }

            times.Add((ms, number));
            // Without a solution the move count is -1, for a refused search as well, which
            // therefore still gets a result line and a place in the times.
            var text = string.Create(CultureInfo.InvariantCulture, $"{steps?.Count ?? -1} {solver.statesExamined} {ms:F2}");
            if (moves && steps is not null)
            {
                text += " " + string.Join(' ', steps.Select(s => LevelNotation.FormatMove(s, puzzle.Letters)));
            }

            output.WriteLine(text);
        }

        if (times.Count > 0)
        {
            var sorted = times.Select(t => t.Ms).Order().ToList();
            // Sorted times 1, 2, 4, 9 have an even count, so indexes 1 and 2 give (2 + 4) / 2 = 3.
            var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
            var slowest = times.MaxBy(t => t.Ms);
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{times.Count} puzzles solved: median {median:F2} ms, slowest {slowest.Ms:F2} ms (line {slowest.Line})"));
        }

        if (malformed > 0)
        {
            error.WriteLine($"{malformed} malformed line(s) skipped");
        }

        if (refused > 0)
        {
            error.WriteLine($"{refused} search(es) refused");
        }

        // A puzzle without a solution or a refusal leaves the code at 0.
        return malformed + refused > 0 ? 1 : 0;
    }

    // The first solve of a process pays for compiling the solver; keep that out of the figures.
    private static void WarmUp()
    {
        for (var i = 0; i < 3; i++)
        {
            new KlotskiSolver(LevelBoard.ToProblem(LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM").Level)).solve();
        }
    }
}
