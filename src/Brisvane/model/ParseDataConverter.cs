using System.Globalization;
using System.Text;
using System.Text.Json;
using Brisvane.Engine.Platform;
using ParseData;

namespace Brisvane.Model;

/// <summary>Turns a level-editor export into the groups of the level-data document, and writes exports.</summary>
public static class ParseDataConverter
{
    /// <summary>File name of the level-data document written by the import.</summary>
    public const string OutputFileName = "levelsData.json";

    /// <summary>
    /// Writes <paramref name="value"/> into the cell with linear number <paramref name="index"/>, counted row
    /// by row from the bottom-left corner, and returns the same board. A cell off the board is not written;
    /// the debug log gets "{row} {column} the block is out board ".
    /// </summary>
    public static int[,] takePosition(int[,] board, int index, int value, int width, int height)
    {
        var column = width == 0 ? -1 : index % width;
        var row = width == 0 ? -1 : height - 1 - (index / width);
        if (row < 0 || row >= height || column < 0 || column >= width)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} {1} the block is out board ", row, column));
            return board;
        }

        board[row, column] = value;
        return board;
    }

    /// <summary>Reads an export. Every member the conversion uses must be present with the right JSON type.</summary>
    /// <exception cref="LevelDataFormatException">The text is not JSON or a used member is missing or of the wrong type.</exception>
    public static Data ReadExport(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new LevelDataFormatException("the level-editor export is not valid JSON: " + e.Message, inner: e);
        }

        using (document)
        try
        {
            var data = new Data();
            var tables = Member(document.RootElement, "packageTables", JsonValueKind.Object, "the export");
            var packageNumber = 0;
            foreach (var p in Member(tables, "packages", JsonValueKind.Array, "packageTables").EnumerateArray())
            {
                packageNumber++;
                var where = $"package {packageNumber}";
                RequireKind(p, JsonValueKind.Object, where);
                var package = new Package { display = Member(p, "display", JsonValueKind.String, where).GetString()! };
                where = $"package \"{package.display}\"";
                var levels = Member(Member(p, "levelTables", JsonValueKind.Object, where), "levels", JsonValueKind.Array, where + " levelTables");
                var levelNumber = 0;
                foreach (var l in levels.EnumerateArray())
                {
                    levelNumber++;
                    var at = $"{where} level {levelNumber}";
                    RequireKind(l, JsonValueKind.Object, at);
                    package.levelTables.levels.Add(new Level
                    {
                        num = Int(l, "num", at),
                        width = Int(l, "width", at),
                        height = Int(l, "height", at),
                        x = Int(l, "x", at),
                        y = Int(l, "y", at),
                        level = Strings(l, "level", at),
                        blockcount = Int(l, "blockcount", at),
                        solution = Strings(l, "solution", at),
                    });
                }

                data.packageTables.packages.Add(package);
            }

            return data;
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is half of a surrogate pair: JSON, but no text.
            throw new LevelDataFormatException("the level-editor export holds a string that is not valid Unicode: " + e.Message, inner: e);
        }
    }

    /// <summary>
    /// Converts an export into groups: one per package, named by its display name, each level with
    /// lvid = num + 1, the cars' numbers written into its grid and minSteps = the number of solution moves.
    /// Nothing is returned unless the whole export converts.
    /// </summary>
    /// <exception cref="LevelDataFormatException">
    /// The export is not JSON, lacks a used member, holds a car string that is not Base64 or a board size
    /// that is negative, or repeats a package name.
    /// </exception>
    public static List<LevelGroup> Convert(string exportJson) => Convert(ReadExport(exportJson));

    /// <inheritdoc cref="Convert(string)"/>
    public static List<LevelGroup> Convert(Data export) => Convert(export, null);

    /// <summary>
    /// Converts an export as <see cref="Convert(Data)"/> does; with <paramref name="faults"/> given, the
    /// faults of the levels' cars are added there instead of being only logged: a cell off the board, a
    /// cell two cars cover, a cell listed twice, and a board larger than
    /// <see cref="LevelDataDocument.MaxSide"/> (whose grid is then left empty).
    /// </summary>
    /// <exception cref="LevelDataFormatException">As for <see cref="Convert(string)"/>.</exception>
    public static List<LevelGroup> Convert(Data export, ICollection<LevelDataFault>? faults)
    {
        ArgumentNullException.ThrowIfNull(export);
        var groups = new List<LevelGroup>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in export.packageTables.packages)
        {
            if (!names.Add(package.display))
            {
                throw new LevelDataFormatException($"the package name \"{package.display}\" appears more than once in the export");
            }

            var levels = new List<LevelDesp>();
            var position = 0;
            foreach (var level in package.levelTables.levels)
            {
                position++;
                var at = position;
                Action<string>? fault = faults is null ? null : message => faults.Add(new LevelDataFault(package.display, at, message));
                levels.Add(ConvertLevel(level, $"package \"{package.display}\" level {position}", fault));
            }

            groups.Add(new LevelGroup(package.display, levels));
        }

        return groups;
    }

    /// <summary>Serialises an export as compact JSON with the members named as the records' fields.</summary>
    public static string WriteExport(Data export)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("packageTables");
            w.WriteStartArray("packages");
            foreach (var package in export.packageTables.packages)
            {
                w.WriteStartObject();
                w.WriteString("display", package.display);
                w.WriteStartObject("levelTables");
                w.WriteStartArray("levels");
                foreach (var level in package.levelTables.levels)
                {
                    w.WriteStartObject();
                    w.WriteNumber("num", level.num);
                    w.WriteNumber("width", level.width);
                    w.WriteNumber("height", level.height);
                    w.WriteNumber("x", level.x);
                    w.WriteNumber("y", level.y);
                    WriteStrings(w, "level", level.level);
                    w.WriteNumber("blockcount", level.blockcount);
                    WriteStrings(w, "solution", level.solution);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Converts the export at <paramref name="exportPath"/> and writes the document to
    /// <paramref name="outputFolder"/>/levelsData.json, creating the folder and replacing an earlier file
    /// only once the whole export has converted. Returns the path written.
    /// </summary>
    /// <exception cref="LevelDataFormatException">The export is malformed (see <see cref="Convert(string)"/>).</exception>
    /// <exception cref="IOException">The export cannot be read or the document cannot be written.</exception>
    public static string ImportFile(string exportPath, string outputFolder)
    {
        string text;
        try
        {
            text = File.ReadAllText(exportPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the level-editor export {exportPath} cannot be read: {e.Message}", e);
        }

        var json = LevelDataDocument.Write(Convert(text));
        Directory.CreateDirectory(outputFolder);
        var target = Path.Combine(outputFolder, OutputFileName);
        WriteReplacing(target, json);
        return target;
    }

    /// <summary>
    /// Writes <paramref name="text"/> to a new temporary file beside <paramref name="path"/> and renames it
    /// over the old file; a path holding anything but a regular file is refused (<see cref="OutputFile"/>).
    /// </summary>
    /// <exception cref="IOException">The path is not a regular file or a new one, or the write failed.</exception>
    public static void WriteReplacing(string path, string text) => OutputFile.Write(path, text);

    private static LevelDesp ConvertLevel(Level level, string where, Action<string>? fault)
    {
        if (level.width < 0 || level.height < 0)
        {
            throw new LevelDataFormatException($"{where}: the board size {level.width} x {level.height} is negative");
        }

        var result = new LevelDesp
        {
            x = level.x,
            y = level.y,
            width = level.width,
            height = level.height,
            lvid = level.num + 1,
            minSteps = level.solution.Count,
            blockCount = level.blockcount,
        };

        // The size is checked before the grid is made.
        if (level.width > LevelDataDocument.MaxSide || level.height > LevelDataDocument.MaxSide)
        {
            var message = $"the board {level.width} x {level.height} is larger than {LevelDataDocument.MaxSide} x {LevelDataDocument.MaxSide}";
            if (fault is null)
            {
                throw new LevelDataFormatException($"{where}: {message}");
            }

            fault(message);
            return result;
        }

        var grid = new int[level.height, level.width];
        for (var k = 1; k <= level.level.Count; k++)
        {
            byte[] cells;
            try
            {
                cells = System.Convert.FromBase64String(level.level[k - 1]);
            }
            catch (FormatException e)
            {
                throw new LevelDataFormatException($"{where}: car {k} \"{level.level[k - 1]}\" is not valid Base64", inner: e);
            }

            if (cells.Length == 0)
            {
                break;
            }

            foreach (var cell in cells)
            {
                if (fault is not null)
                {
                    CheckCell(grid, cell, k, level.width, level.height, fault);
                }

                takePosition(grid, cell, k, level.width, level.height);
            }
        }

        result.data = grid;
        return result;
    }

    // Names what takePosition would do wrong with a cell: miss the board, overwrite another car, or write a cell twice.
    private static void CheckCell(int[,] grid, int index, int car, int width, int height, Action<string> fault)
    {
        var column = width == 0 ? -1 : index % width;
        var row = width == 0 ? -1 : height - 1 - (index / width);
        if (row < 0 || row >= height || column < 0 || column >= width)
        {
            fault($"car {car} covers cell {index}, off the {width} x {height} board");
            return;
        }

        var taken = grid[row, column];
        if (taken == car)
        {
            fault($"car {car} lists cell {index} (row {row + 1}, column {column + 1}) more than once");
        }
        else if (taken != 0)
        {
            fault($"car {car} covers cell {index} (row {row + 1}, column {column + 1}), which car {taken} covers already");
        }
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, List<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteStringValue(v);
        }

        w.WriteEndArray();
    }

    private static JsonElement Member(JsonElement parent, string name, JsonValueKind kind, string where)
    {
        RequireKind(parent, JsonValueKind.Object, where);
        if (!parent.TryGetProperty(name, out var value))
        {
            throw new LevelDataFormatException($"{where} has no \"{name}\"");
        }

        if (value.ValueKind != kind)
        {
            throw new LevelDataFormatException($"{where}: \"{name}\" must be {Article(kind)}, not {value.GetRawText()}");
        }

        return value;
    }

    private static void RequireKind(JsonElement element, JsonValueKind kind, string where)
    {
        if (element.ValueKind != kind)
        {
            throw new LevelDataFormatException($"{where} must be {Article(kind)}, not {element.GetRawText()}");
        }
    }

    private static int Int(JsonElement level, string name, string where)
    {
        var value = Member(level, name, JsonValueKind.Number, where);
        return value.TryGetInt32(out var result)
            ? result
            : throw new LevelDataFormatException($"{where}: \"{name}\" must be a 32-bit integer, not {value.GetRawText()}");
    }

    private static List<string> Strings(JsonElement level, string name, string where)
    {
        var result = new List<string>();
        foreach (var item in Member(level, name, JsonValueKind.Array, where).EnumerateArray())
        {
            result.Add(item.ValueKind == JsonValueKind.String
                ? item.GetString()!
                : throw new LevelDataFormatException($"{where}: \"{name}\" must hold strings only, not {item.GetRawText()}"));
        }

        return result;
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        _ => "a number",
    };
}
