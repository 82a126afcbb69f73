/*
 * Runs the command-line tool in-process and checks its exit codes, output and error text. Run
 * calls Cli.Run with in-memory readers and writers and returns what was printed, split into lines.
 * Tests that need files put them in a temporary folder. The expected codes are 0 for success, 1
 * for input that was read but found faulty, and 2 for misuse or an unreadable file.
 */
using Brisvane.Model;
using Brisvane.Tests.Model;
using Brisvane.Tools;

namespace Brisvane.Tests.Tools;

public class CliTests
{
    private static (int Code, string[] Output, string[] Error) Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, new StringReader(input), output, error);
        return (code, Lines(output), Lines(error));
    }

    /// <summary>
    /// Trimming drops the carriage return that a Windows line end leaves after the split, and blank
    /// lines vanish, so the counts in the tests cover only lines with text.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Solve_reports_moves_states_and_time_per_puzzle_and_names_malformed_lines()
    {
        // The second puzzle has no solution, since B lies in A's own row and cannot leave it. In
        // the last one A already touches the top exit, hence zero moves and one state; the words
        // after the board are ignored.
        const string input = """
            BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM
            # a comment
            6x6:R:ooooooooooooAAoBBooooooooooooooooooo
            6x6:X:AA

            6x6:T:ooAoooooAooooooooooooooooooooooooooo extra words
            """;

        var (code, output, error) = Run(input, "solve", "--moves");

        // One malformed line turns the code to 1, though the three good puzzles are still solved
        // and printed.
        Assert.Equal(1, code);
        Assert.Equal(3, output.Length);
        Assert.Matches(@"^49 \d+ \d+\.\d\d( [A-Z][UDLR]\d){49}$", output[0]);
        Assert.Matches(@"^-1 \d+ \d+\.\d\d$", output[1]);
        Assert.Matches(@"^0 1 \d+\.\d\d$", output[2]);
        Assert.Contains("line 4: the exit \"X\" is not one of R, L, T, B", error);
        Assert.Contains(error, l => l.StartsWith("3 puzzles solved: median ", StringComparison.Ordinal) && l.Contains("slowest"));
    }

    [Fact]
    public void Solve_reads_a_file_and_a_missing_file_is_a_clear_error()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "puzzles.txt");
        // A stands upright in rows 2 and 3 of 7, and its slide of four cells to the bottom edge
        // counts as one move.
        File.WriteAllText(path, "7x7:B:ooooooooooAooooooAooooooooooooooooooooooooooooooo\n");

        var (code, output, _) = Run("", "solve", path);
        var (missingCode, _, missingError) = Run("", "solve", Path.Combine(folder.Path, "none.txt"));

        Assert.Equal(0, code);
        Assert.Matches(@"^1 \d+ ", Assert.Single(output));
        Assert.Equal(2, missingCode);
        Assert.StartsWith("error: cannot read ", missingError[0]);
    }

    [Fact]
    public void Import_writes_the_document_and_validate_and_puzzles_read_it()
    {
        using var folder = new TempFolder();
        var export = Path.Combine(folder.Path, "export.json");
        // The test does not create the folder "out", so import has to.
        var document = Path.Combine(folder.Path, "out", "levels.json");
        var data = new ParseData.Data();
        var package = new ParseData.Package { display = "P" };
        package.levelTables.levels.Add(new ParseData.Level
        {
            width = 6, height = 6, x = 6, y = 3, blockcount = 2,
            level = [Convert.ToBase64String(new byte[] { 18, 19 }), Convert.ToBase64String(new byte[] { 20, 26 })],
            solution = ["2U1", "1R4"],
        });
        data.packageTables.packages.Add(package);
        File.WriteAllText(export, ParseDataConverter.WriteExport(data));

        var (code, output, _) = Run("", "import", export, document);
        var (validateCode, _, validateError) = Run("", "validate", document);
        var (_, puzzles, _) = Run("", "puzzles", document);

        Assert.Equal(0, code);
        Assert.Equal($"1 groups, 1 levels written to {document}", output[0]);
        // One group is too few for a valid document, so validate answers 1 although the import
        // succeeded.
        Assert.Equal(1, validateCode);
        Assert.Contains(validateError, l => l.StartsWith("the document holds 1 groups", StringComparison.Ordinal));
        Assert.Equal("6x6:R:ooooooooBoooAABooooooooooooooooooooo", Assert.Single(puzzles));
        // The printed puzzle goes back in as solver input: B moves up one cell, then A slides
        // right by four, two moves in all.
        Assert.Equal("2", Run(puzzles[0], "solve").Output[0].Split(' ')[0]);
    }

    [Fact]
    public void Import_of_a_malformed_export_fails_and_writes_nothing()
    {
        using var folder = new TempFolder();
        var export = Path.Combine(folder.Path, "export.json");
        // Both packages are named P, which import must refuse without leaving a document behind.
        File.WriteAllText(export, "{\"packageTables\":{\"packages\":[{\"display\":\"P\",\"levelTables\":{\"levels\":[]}},{\"display\":\"P\",\"levelTables\":{\"levels\":[]}}]}}");
        var document = Path.Combine(folder.Path, "levels.json");

        var (code, _, error) = Run("", "import", export, document);

        Assert.Equal(1, code);
        Assert.Contains("the package name \"P\" appears more than once", error[0]);
        Assert.False(File.Exists(document));
    }

    [Fact]
    public void Harness_prints_the_solution_and_unknown_commands_are_misuse()
    {
        var (code, output, _) = Run("", "harness");
        var (misuse, _, error) = Run("", "frobnicate");

        Assert.Equal(0, code);
        Assert.Equal(8, output.Length);
        Assert.Equal("第7步,1003车向(4, 0)移动1步", output[^1]);
        Assert.Equal(2, misuse);
        Assert.Equal("error: unknown command \"frobnicate\"", error[0]);
    }

    [Fact]
    public void Validate_passes_on_the_shipped_document_file()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "levelsData.json");
        File.WriteAllText(path, ShippedLevels.Text);

        var (code, output, _) = Run("", "validate", path);

        Assert.Equal(0, code);
        Assert.Equal($"{path}: valid", output[0]);
    }
}
