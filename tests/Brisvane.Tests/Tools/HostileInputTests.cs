/*
 * Feeds broken exports, level documents, boards and output paths to the command line and checks
 * the exit code, the error lines and what is left on disk. Run calls Cli.Run in this process and
 * splits both streams into lines, so a fault spread over two lines would not match. Level and
 * Export build an export around defaults that make a valid level, and Grid and Document help to
 * build level documents, so a case needs to change only what it tests. In these tests code 1 goes
 * with faults in the data, code 2 with a refused output path and 0 with success.
 */
using System.Diagnostics;
using System.Text;
using Brisvane.Model;
using Brisvane.Tests.Model;
using Brisvane.Tools;

namespace Brisvane.Tests.Tools;

/// <summary>The authoring commands on hostile files: refused with one line per fault, nothing written, memory bounded.</summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests that use the same file names
    /// do not meet in one folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Input is TextReader.Null, so a command that reads it finds the end at once. The solve test
    /// needs real input and calls Cli.Run itself.
    /// </summary>
    private static (int Code, string[] Output, string[] Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, TextReader.Null, output, error);
        return (code, Lines(output), Lines(error));
    }

    /// <summary>
    /// Trimming also takes off the carriage return of a Windows line end, so the expected texts
    /// hold on either system. Blank lines are dropped and do not count in the length checks.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// A car is the base64 text of its cell numbers, one byte each. A byte reaches 255, which
    /// leaves room for cell 200, far off a board of 36 cells.
    /// </summary>
    private static string Cells(params byte[] cells) => Convert.ToBase64String(cells);

    // A 6 x 6 level, exit on the right of row 3: the red car on cells 18 and 19, car 2 upright on 20 and 26.
    private static string Level(int width = 6, int height = 6, string[]? cars = null, long? blockcount = null, int moves = 2) =>
        $"{{\"num\":0,\"width\":{width},\"height\":{height},\"x\":{width},\"y\":3,\"level\":[{string.Join(",", (cars ?? [Cells(18, 19), Cells(20, 26)]).Select(c => $"\"{c}\""))}],"
        + $"\"blockcount\":{blockcount ?? (cars ?? ["", ""]).Length},\"solution\":[{string.Join(",", Enumerable.Repeat("\"m\"", moves))}]}}";

    /// <summary>
    /// The display name is pasted in as raw JSON, so a caller can pass an escape and have the
    /// reader turn it into a control character. Without levels the array is empty, which is one of
    /// the hostile cases.
    /// </summary>
    private static string Export(string display, params string[] levels) =>
        $"{{\"packageTables\":{{\"packages\":[{{\"display\":\"{display}\",\"levelTables\":{{\"levels\":[{string.Join(",", levels)}]}}}}]}}}}";

    /// <summary>
    /// 50000 x 50000 is 2,500,000,000 cells, more than an int holds, while 2147483647 x 1 still
    /// fits, so the limit has to be on each side and not on the product. The number of solution
    /// entries becomes minSteps, so five entries clash with the two moves the solver needs.
    /// blockCount may reach 36 / 2 = 18. In the bad name the line feed is character 4, counted from
    /// 1, and the fault prints it as an escape, which keeps the report on one line.
    /// </summary>
    public static TheoryData<string, string> HostileExports => new()
    {
        { Export("P", Level(50000, 50000, cars: [])), "group \"P\" level 1: the board 50000 x 50000 is larger than 64 x 64" },
        { Export("P", Level(int.MaxValue, 1, cars: [])), "group \"P\" level 1: the board 2147483647 x 1 is larger than 64 x 64" },
        { Export("P", Level(cars: [Cells(18, 19), Cells(19, 25)])), "group \"P\" level 1: car 2 covers cell 19 (row 3, column 2), which car 1 covers already" },
        { Export("P", Level(cars: [Cells(18, 19), Cells(20, 200)])), "group \"P\" level 1: car 2 covers cell 200, off the 6 x 6 board" },
        { Export("P", Level(cars: [Cells(18, 19, 19)], moves: 1)), "group \"P\" level 1: car 1 lists cell 19 (row 3, column 2) more than once" },
        { Export("P", Level(cars: [], moves: 0)), "group \"P\" level 1: there is no red car (1)" },
        { Export("P", Level(0, 0, cars: [], moves: 0)), "group \"P\" level 1: the board 0 x 0 is too small: a board has at least 2 rows and 2 columns" },
        { Export("P", Level(blockcount: int.MaxValue)), "group \"P\" level 1: blockCount is 2147483647, outside 0 to 18: a car covers at least 2 of the 36 cells" },
        { Export("Bad\\nName\\u001b[31m", Level()), "group \"Bad\\u000AName\\u001B[31m\": the group name holds the control character U+000A at character 4" },
        { Export("P"), "group \"P\": the group has no levels; a chapter needs at least one" },
        { Export("P", Level(moves: 5)), "group \"P\" level 1: minSteps is 5 but the solver needs 2 moves" },
    };

    [Theory]
    [MemberData(nameof(HostileExports))]
    public void Import_refuses_what_validate_would_flag_with_one_line_per_fault_and_writes_nothing(string export, string fault)
    {
        var exportPath = Path.Combine(folder.Path, "export.json");
        File.WriteAllText(exportPath, export);
        // The folder "out" does not exist, so the last assertion can show that a refused import
        // does not even create it.
        var output = Path.Combine(folder.Path, "out", "levels.json");

        var (code, _, error) = Run("import", exportPath, output);

        Assert.Equal(1, code);
        Assert.Contains(fault, error);
        // The last line is the summary and the lines before it are the faults, so two faults make
        // three lines. A level may have more faults than the one named in the row, which is why
        // that one is looked up with Contains.
        Assert.Equal($"{exportPath}: {error.Length - 1} fault(s); nothing written to {output}", error[^1]);
        Assert.False(Directory.Exists(Path.GetDirectoryName(output)));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_refused_by_import_and_validate_in_one_line()
    {
        var exportPath = Path.Combine(folder.Path, "export.json");
        // The escape is the first half of a surrogate pair with no second half. The file itself is
        // plain ASCII, so the fault appears only when the JSON string is decoded, not when the
        // bytes are read.
        File.WriteAllText(exportPath, Export("Half \\ud800", Level()));
        var documentPath = Path.Combine(folder.Path, "levels.json");
        File.WriteAllText(documentPath, "{\"Half \\ud800\":[]}");

        var (code, _, error) = Run("import", exportPath, Path.Combine(folder.Path, "out.json"));
        var (validateCode, _, validateError) = Run("validate", documentPath);

        Assert.Equal(1, code);
        Assert.StartsWith($"error: {exportPath}: the level-editor export holds a string that is not valid Unicode", Assert.Single(error), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder.Path, "out.json")));
        Assert.Equal(1, validateCode);
        Assert.StartsWith("the level-data document holds a string that is not valid Unicode", validateError[0], StringComparison.Ordinal);
        // Validate writes one more line after the fault, where import stops at a single line.
        Assert.Equal(2, validateError.Length);
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_refused_by_import_and_validate()
    {
        var exportPath = Path.Combine(folder.Path, "export.json");
        var bytes = Encoding.UTF8.GetBytes(Export("Caf#", Level()));
        // The # marks the byte to spoil; it takes one byte, so the rest of the file keeps its
        // place. 0xE9 opens a sequence of three bytes, but a quote follows it, so decoding fails
        // there. The 0xFF used below occurs nowhere in valid UTF-8.
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xE9;
        File.WriteAllBytes(exportPath, bytes);
        var documentPath = Path.Combine(folder.Path, "levels.json");
        var document = Encoding.UTF8.GetBytes(LevelDataDocument.Write([new LevelGroup("Caf#", [])]));
        document[Array.IndexOf(document, (byte)'#')] = 0xFF;
        File.WriteAllBytes(documentPath, document);
        var output = Path.Combine(folder.Path, "out.json");

        var (code, _, error) = Run("import", exportPath, output);
        var (validateCode, _, validateError) = Run("validate", documentPath);

        Assert.Equal(1, code);
        Assert.Equal($"error: {exportPath} is not valid UTF-8 text (byte {Array.IndexOf(bytes, (byte)0xE9) + 1})", Assert.Single(error));
        Assert.False(File.Exists(output));
        Assert.Equal(1, validateCode);
        // Byte positions count from 1: a brace, a quote and the three letters come first, so the
        // spoiled byte is number 6.
        Assert.Equal($"error: {documentPath} is not valid UTF-8 text (byte 6)", Assert.Single(validateError));
    }

    /// <summary>
    /// The callback gets the row and then the column, both from 0, and returns the cell's number: 0
    /// for empty, 1 for the red car, 2 for another car.
    /// </summary>
    private static string Grid(int width, int height, Func<int, int, int> cell) =>
        "[" + string.Join(",", Enumerable.Range(0, height).Select(r => "[" + string.Join(",", Enumerable.Range(0, width).Select(c => cell(r, c))) + "]")) + "]";

    /// <summary>
    /// Both arguments go in as raw JSON: the group name may hold an escape, and the level has to be
    /// a whole object.
    /// </summary>
    private static string Document(string group, string level) => $"{{\"{group}\":[{level}]}}";

    /// <summary>
    /// The first row claims a width of 2147483647 but holds one cell of data, so it has to be
    /// refused by its numbers alone. 64 x 64 passes the limit on the sides and then meets the
    /// solver's limit of 64 cells, as 64 * 64 = 4096. In that row "r is 10 or 11" is one pattern,
    /// so car 2 covers two cells of column index 10. The row with "Nothing" starts with a valid
    /// level, which leaves the empty group as the fault.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments => new()
    {
        {
            Document("Exercise", "{\"x\":1,\"y\":1,\"width\":2147483647,\"height\":1,\"lvid\":1,\"data\":[[0]],\"minSteps\":1,\"blockCount\":1}"),
            "group \"Exercise\" level 1: the board 2147483647 x 1 is larger than 64 x 64"
        },
        {
            Document("Exercise", "{\"x\":6,\"y\":3,\"width\":6,\"height\":6,\"lvid\":1,\"data\":" + Grid(6, 6, (r, c) => r == 2 && c < 2 ? 1 : 0) + ",\"minSteps\":1,\"blockCount\":2147483647}"),
            "group \"Exercise\" level 1: blockCount is 2147483647, outside 0 to 18: a car covers at least 2 of the 36 cells"
        },
        {
            // Two cars on 64 x 64: legal for the reader, far beyond the solver's bounded search.
            Document("Exercise", "{\"x\":64,\"y\":6,\"width\":64,\"height\":64,\"lvid\":1,\"data\":" + Grid(64, 64, (r, c) => r == 5 && c < 2 ? 1 : c == 10 && r is 10 or 11 ? 2 : 0) + ",\"minSteps\":1,\"blockCount\":2}"),
            "group \"Exercise\" level 1: the board 64 x 64 has 4096 cells; the solver handles boards of at most 64 cells"
        },
        {
            "{\"Exercise\":[{\"x\":6,\"y\":3,\"width\":6,\"height\":6,\"lvid\":1,\"data\":" + Grid(6, 6, (r, c) => r == 2 && c < 2 ? 1 : 0) + ",\"minSteps\":1,\"blockCount\":1}],\"Nothing\":[]}",
            "group \"Nothing\": the group has no levels; a chapter needs at least one"
        },
        {
            Document("Tab\\there", "{\"x\":6,\"y\":3,\"width\":6,\"height\":6,\"lvid\":1,\"data\":" + Grid(6, 6, (r, c) => r == 2 && c < 2 ? 1 : 0) + ",\"minSteps\":1,\"blockCount\":1}"),
            "group \"Tab\\u0009here\": the group name holds the control character U+0009 at character 4"
        },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void Validate_names_a_hostile_level_before_it_allocates_or_solves(string document, string fault)
    {
        var path = Path.Combine(folder.Path, "levels.json");
        File.WriteAllText(path, document);

        var (code, _, error) = Run("validate", path);

        // Nothing here measures time or memory. A validator that allocated or solved first would
        // show itself by hanging or running out of memory, not by a failed assertion.
        Assert.Equal(1, code);
        Assert.Contains(fault, error);
        Assert.Equal($"{path}: {error.Length - 1} fault(s)", error[^1]);
    }

    [Fact]
    public void Solve_names_a_board_beyond_the_solver_and_a_search_beyond_its_bound_and_solves_the_rest()
    {
        // 16 x 16 with two cars: the unbounded search of copies took it on. The 8 x 8 one, with the exit
        // walled off, has about two million placements to go through before it gives up.
        var wide = "16x16:R:" + new string('.', 16 * 3) + "AA" + new string('.', 14) + "B" + new string('.', 15) + "B" + new string('.', 16 * 11 - 1);
        const string Endless = "8x8:R:...I.....HHI...J....D..JAA..D..x.KKEC...BB.EC.....LLC...FF.GGMM.";
        // One board per line, and the errors count lines from 1. The good 6 x 6 board comes last,
        // so its answer shows that two refused boards did not stop the run.
        var input = string.Join("\n", wide, Endless, "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Cli.Run(["solve"], new StringReader(input), output, error);

        Assert.Equal(1, code);
        var errors = Lines(error);
        Assert.Contains("line 1: the board 16 x 16 has 256 cells; the solver handles boards of at most 64 cells", errors);
        // The limit is read from LevelDataValidator, so the expected text follows when the
        // constant changes.
        Assert.Contains($"line 2: the search is refused: it needs more than {LevelDataValidator.StateLimit} placements, the limit of the solver's pools", errors);
        var answers = Lines(output);
        // Three boards give two answer lines: one refused board is answered with -1, the other
        // only with its error, and the solved one starts with its 49 moves.
        Assert.Equal(2, answers.Length);
        Assert.StartsWith("-1 ", answers[0], StringComparison.Ordinal);
        Assert.StartsWith("49 ", answers[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// This export has no faults, so where a test below expects a refusal, the output path is the
    /// cause.
    /// </summary>
    private string GoodExport()
    {
        var path = Path.Combine(folder.Path, "export.json");
        File.WriteAllText(path, Export("P", Level()));
        return path;
    }

    [Fact]
    public void Import_replaces_a_regular_file_and_leaves_no_temporary_file()
    {
        var export = GoodExport();
        var output = Path.Combine(folder.Path, "levels.json");
        File.WriteAllText(output, "earlier");

        var (code, _, _) = Run("import", export, output);

        Assert.Equal(0, code);
        Assert.StartsWith("{\"P\":[", File.ReadAllText(output), StringComparison.Ordinal);
        // The whole folder listing is compared, so a temporary file left beside the output fails
        // the test whatever its name is.
        Assert.Equal(["export.json", "levels.json"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Import_refuses_an_output_path_that_is_a_symbolic_link_and_leaves_link_and_target_alone()
    {
        var export = GoodExport();
        var target = Path.Combine(folder.Path, "elsewhere.json");
        File.WriteAllText(target, "kept");
        var link = Path.Combine(folder.Path, "levels.json");
        File.CreateSymbolicLink(link, target);

        var (code, _, error) = Run("import", export, link);

        Assert.Equal(2, code);
        Assert.Equal($"error: {link} is a symbolic link, not a regular file; only a regular file or a new one is written", Assert.Single(error));
        // A plain write would follow the link and overwrite the target, and a rename over the path
        // would replace the link. The two assertions cover one case each.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal("kept", File.ReadAllText(target));
    }

    [Fact]
    public void Import_refuses_an_output_path_that_is_a_folder()
    {
        var export = GoodExport();
        var output = Path.Combine(folder.Path, "levels.json");
        Directory.CreateDirectory(output);

        var (code, _, error) = Run("import", export, output);

        Assert.Equal(2, code);
        Assert.Equal($"error: {output} is a folder, not a regular file; only a regular file or a new one is written", Assert.Single(error));
        Assert.True(Directory.Exists(output));
    }

    [Fact]
    public void Generate_refuses_an_output_path_that_is_a_folder_before_it_generates_anything()
    {
        var output = Path.Combine(folder.Path, "pool.txt");
        Directory.CreateDirectory(output);

        var (code, stdout, error) = Run("generate", "--daily", "--out", output);

        Assert.Equal(2, code);
        // Empty output shows that the path is checked up front: the refusal comes before any
        // generated text is printed.
        Assert.Empty(stdout);
        Assert.Equal($"error: {output} is a folder, not a regular file; only a regular file or a new one is written", Assert.Single(error));
    }

    [Fact]
    public void Import_refuses_an_output_path_that_is_a_named_pipe_and_the_pipe_stays()
    {
        // On other systems the test returns here and counts as passed without having checked
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var export = GoodExport();
        var pipe = Path.Combine(folder.Path, "levels.json");
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [pipe]) { UseShellExecute = false })!)
        {
            // The pipe has to exist before import runs; otherwise the path would be new and import
            // would be free to write it.
            mkfifo.WaitForExit();
        }

        // Opening a pipe for writing normally waits until something reads from it, so import has
        // to learn the kind of the path without opening it, or this call would hang.
        var (code, _, error) = Run("import", export, pipe);

        Assert.Equal(2, code);
        Assert.Equal($"error: {pipe} is a named pipe, not a regular file; only a regular file or a new one is written", Assert.Single(error));
        Assert.Equal("a named pipe", OutputFile.KindOf(pipe));
        Assert.Single(Directory.GetFileSystemEntries(folder.Path), p => Path.GetFileName(p) == "levels.json");
    }

    [Fact]
    public void Screens_and_icon_refuse_an_output_that_is_not_a_regular_file_before_they_open_a_window()
    {
        var link = Path.Combine(folder.Path, "shot.png");
        // The link's target is never created. A check that followed the link would find nothing
        // there and take the path for a new file.
        File.CreateSymbolicLink(link, Path.Combine(folder.Path, "elsewhere.png"));
        var icons = Path.Combine(folder.Path, "icons");
        // This folder takes the name of a file that the icon command writes into its output
        // folder.
        Directory.CreateDirectory(Path.Combine(icons, "icon.ico"));

        var (screens, _, screensError) = Run("screens", "--screen", "home", "--out", link);
        var (icon, _, iconError) = Run("icon", "--out", icons);

        Assert.Equal(2, screens);
        Assert.Equal($"error: {link} is a symbolic link, not a regular file; only a regular file or a new one is written", Assert.Single(screensError));
        // The icon command runs on every system, but its result is checked only on Linux with a
        // display set. The refusal of the link is expected without a display too.
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Equal(2, icon);
            Assert.Equal($"error: {Path.Combine(icons, "icon.ico")} is a folder, not a regular file; only a regular file or a new one is written", Assert.Single(iconError));
            // GetFiles does not list folders, so the icon.ico folder does not count. An empty
            // result means that no other file was written before the refusal.
            Assert.Empty(Directory.GetFiles(icons));
        }
    }

    [Fact]
    public void A_device_node_is_never_written()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal("a character device", OutputFile.KindOf("/dev/null"));
        var refused = Assert.Throws<IOException>(() => OutputFile.Write("/dev/null", "text"));
        Assert.Equal("/dev/null is a character device, not a regular file; only a regular file or a new one is written", refused.Message);
        // The kind is asked again after the refused write, because a write that renames a finished
        // file over the path could, with enough rights, replace the device node itself.
        Assert.Equal("a character device", OutputFile.KindOf("/dev/null"));
        // A path where nothing exists has no kind and gives null; that is the "new one" the
        // refusal messages allow.
        Assert.Null(OutputFile.KindOf(Path.Combine(folder.Path, "none")));
    }
}
