/*
 * Checks the import of exported level packages, from a single cell up to the written file.
 * ParseDataConverter.Convert turns the export text into groups, GameManager.takePosition puts one
 * cell on a board, and GameManager.tryParseData reads an export file and writes levelsData.json.
 * The helpers build the export from the inside out: Cells makes a car, Level takes cars, Package
 * takes levels and Export takes packages. A car is a Base64 string with one byte per cell, and
 * cells are numbered from the bottom left corner, row by row upwards.
 */
using Brisvane.Engine.Platform;
using Brisvane.Gameplay;
using Brisvane.Model;

namespace Brisvane.Tests.Model;

public class ParseDataImportTests
{
    private static string Export(params string[] packages) =>
        "{\"packageTables\":{\"packages\":[" + string.Join(",", packages) + "]}}";

    private static string Package(string display, params string[] levels) =>
        $"{{\"display\":\"{display}\",\"levelTables\":{{\"levels\":[{string.Join(",", levels)}]}}}}";

    /// <summary>
    /// A negative blockcount stands for the number of cars given. The solution repeats one move
    /// text, since these tests only look at how many moves there are.
    /// </summary>
    private static string Level(int num, string[] cars, int solutionMoves, int width = 6, int height = 6, int blockcount = -1) =>
        $"{{\"num\":{num},\"width\":{width},\"height\":{height},\"x\":{width},\"y\":3,\"level\":[{string.Join(",", cars.Select(c => $"\"{c}\""))}],"
        + $"\"blockcount\":{(blockcount < 0 ? cars.Length : blockcount)},\"solution\":[{string.Join(",", Enumerable.Repeat("\"1R1\"", solutionMoves))}]}}";

    private static string Cells(params byte[] cells) => Convert.ToBase64String(cells);

    [Fact]
    public void Cars_become_numbers_in_order_with_lvid_from_num_and_minSteps_from_the_solution()
    {
        // Car k gets cells 3k and 3k + 1, so no two cars overlap. The next line exchanges cars 0
        // and 4, which puts cells 12 and 13 first and makes them number 1.
        var cars = Enumerable.Range(0, 12).Select(k => Cells((byte)(k * 3), (byte)(k * 3 + 1))).ToArray();
        (cars[0], cars[4]) = (Cells(12, 13), cars[0]);

        var groups = ParseDataConverter.Convert(Export(Package("First", Level(0, cars, 17)), Package("Second")));

        Assert.Equal(["First", "Second"], groups.Select(g => g.Name));
        var level = groups[0].Levels[0];
        // The lvid is num + 1, so 0 becomes 1, and minSteps is the length of the solution.
        Assert.Equal((1, 17, 12, 6, 3), (level.lvid, level.minSteps, level.blockCount, level.x, level.y));
        // Cell 12 lies in row 12 / 6 = 2 from the bottom, which is table row 5 - 2 = 3, at column
        // 0.
        Assert.Equal((1, 1), (level.data[3, 0], level.data[3, 1]));
        Assert.Equal(Enumerable.Range(1, 12), level.data.Cast<int>().Where(v => v > 0).Distinct().Order());
    }

    [Fact]
    public void An_empty_car_string_ends_the_cars_of_its_level()
    {
        var level = ParseDataConverter.Convert(Export(Package("P", Level(4, [Cells(12, 13), "", Cells(0, 1)], 2))))[0].Levels[0];

        Assert.Equal(5, level.lvid);
        // Only the two cells of the first car are set; the car after the empty string is not
        // placed.
        Assert.Equal(2, level.data.Cast<int>().Count(v => v != 0));
    }

    // Cars separated by '|', each a comma-separated list of cell numbers, "" an empty string, "@@@" not Base64.
    [Theory]
    [InlineData("12,13||@@@", "1@(3,0) 1@(3,1)", null)]
    [InlineData("12,13|36,0|14,15", "1@(3,0) 1@(3,1) 3@(3,2) 3@(3,3) 2@(5,0)", "-1 0 the block is out board ")]
    [InlineData("12,13|200", "1@(3,0) 1@(3,1)", "-28 2 the block is out board ")]
    public void Car_strings_after_an_empty_one_are_not_read_and_cells_off_the_board_are_only_logged(string cars, string cells, string? log)
    {
        // The empty string and "@@@" pass unchanged; the other entries become Base64. "@@@" is no
        // valid car, so the first case only works if reading stops at the empty string.
        var strings = cars.Split('|').Select(c => c is "" or "@@@" ? c : Cells(c.Split(',').Select(byte.Parse).ToArray())).ToArray();
        var sink = new MemoryLogSink();
        LevelDesp level;
        using (Log.Scope(sink))
        {
            level = ParseDataConverter.Convert(Export(Package("P", Level(0, strings, 2))))[0].Levels[0];
        }

        // Cells are listed row by row from the top, which is why car 3 in row 3 comes before car 2
        // in row 5 in the expected text.
        var written = new List<string>();
        for (var r = 0; r < 6; r++)
        {
            for (var c = 0; c < 6; c++)
            {
                if (level.data[r, c] != 0)
                {
                    written.Add($"{level.data[r, c]}@({r},{c})");
                }
            }
        }

        Assert.Equal(cells, string.Join(' ', written));
        // The whole log is compared. Cell 200 gives row 5 - 200 / 6 = -28 and column 200 % 6 = 2.
        // With "36,0" the first cell is logged and the second is still placed.
        Assert.Equal(log is null ? [] : [log], sink.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(35, 0, 5)]
    [InlineData(7, 4, 1)]
    public void TakePosition_counts_cells_from_the_bottom_left_corner(int index, int row, int column)
    {
        var board = new int[6, 6];

        // The board is changed in place and the same array is returned. Index 7 gives row 5 - 7 /
        // 6 = 4 and column 7 % 6 = 1.
        Assert.Same(board, GameManager.takePosition(board, index, 9, 6, 6));
        Assert.Equal(9, board[row, column]);
        Assert.Equal(1, board.Cast<int>().Count(v => v != 0));
    }

    [Fact]
    public void TakePosition_off_the_board_only_logs()
    {
        var board = new int[6, 6];
        var sink = new MemoryLogSink();
        using (Log.Scope(sink))
        {
            // A board of 36 cells ends at index 35, so 36 is the first one outside and gives row
            // -1, column 0.
            GameManager.takePosition(board, 36, 9, 6, 6);
        }

        Assert.All(board.Cast<int>(), v => Assert.Equal(0, v));
        Assert.True(sink.Contains(LogLevel.Debug, "-1 0 the block is out board "));
    }

    /// <summary>
    /// The messages count levels and cars from 1, so the level with num 0 is called level 1.
    /// </summary>
    public static TheoryData<string, string> MalformedExports => new()
    {
        { "{\"packageTables\":", "not valid JSON" },
        { Export(Package("P", Level(0, ["@@@"], 1))), "package \"P\" level 1: car 1 \"@@@\" is not valid Base64" },
        { Export(Package("P"), Package("P")), "the package name \"P\" appears more than once" },
        { "{\"packageTables\":{}}", "packageTables has no \"packages\"" },
        { Export("{\"display\":\"P\",\"levelTables\":{\"levels\":[{\"num\":0}]}}"), "package \"P\" level 1 has no \"width\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedExports))]
    public void A_malformed_export_stops_with_a_logged_error_and_writes_nothing(string export, string expected)
    {
        using var folder = new TempFolder();
        var exportPath = Path.Combine(folder.Path, "export.json");
        File.WriteAllText(exportPath, export);
        var output = Path.Combine(folder.Path, "out");
        Directory.CreateDirectory(output);
        // An earlier result is put in place to show that a failed import neither overwrites nor
        // removes it.
        File.WriteAllText(Path.Combine(output, "levelsData.json"), "earlier");
        var sink = new MemoryLogSink();

        bool written;
        using (Log.Scope(sink))
        {
            written = GameManager.tryParseData(exportPath, output);
        }

        Assert.False(written);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(expected));
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(output, "levelsData.json")));
        // No half-written or temporary file may be left beside the earlier one.
        Assert.Equal(["levelsData.json"], Directory.GetFiles(output).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_export_is_logged_and_nothing_is_written()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        using (Log.Scope(sink))
        {
            Assert.False(GameManager.tryParseData(Path.Combine(folder.Path, "none.json"), Path.Combine(folder.Path, "out")));
        }

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be read"));
        // The output folder is not created either when the export cannot be read.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "out")));
    }

    [Fact]
    public void A_good_export_is_written_as_the_compact_document()
    {
        using var folder = new TempFolder();
        var exportPath = Path.Combine(folder.Path, "export.json");
        // The first car lies flat on cells 12 and 13; the second stands upright on 14 and 20,
        // which are one board width apart.
        var export = Export(Package("P", Level(0, [Cells(12, 13), Cells(14, 20)], 3, blockcount: 2)));
        File.WriteAllText(exportPath, export);
        // Neither folder exists yet, so the import has to create the whole path.
        var output = Path.Combine(folder.Path, "Resources", "quillrot");

        Assert.True(GameManager.tryParseData(exportPath, output));

        var text = File.ReadAllText(Path.Combine(output, "levelsData.json"));
        // The file must equal what Convert and Write give for the same text, so the import adds no
        // formatting of its own.
        Assert.Equal(LevelDataDocument.Write(ParseDataConverter.Convert(export)), text);
        Assert.StartsWith("{\"P\":[{\"x\":6,\"y\":3,\"width\":6,\"height\":6,\"lvid\":1,\"data\":[[0,0,0,0,0,0],", text);
        Assert.EndsWith("\"minSteps\":3,\"blockCount\":2}]}", text);
    }
}

/// <summary>
/// A folder with a unique name, so tests running side by side do not meet; disposal deletes it with
/// all it holds.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The type is written as System.IO.Path because the property Path hides the short name
        // inside this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brisvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
