using System.Text;
using System.Text.Json;

namespace Brisvane.Model;

/// <summary>
/// Reads and writes the level-data document: a JSON object whose members are the groups in order, each an
/// array of level records with the members x, y, width, height, lvid, data, minSteps, blockCount.
/// </summary>
public static class LevelDataDocument
{
    /// <summary>Logical name of the shipped document among the game assembly's embedded resources.</summary>
    public const string ResourceName = "quillrot/levelsData";

    /// <summary>The most columns, and the most rows, a level's board may have.</summary>
    public const int MaxSide = 64;

    /// <summary>
    /// Parses a document into its groups, in document order. Unknown members are ignored and absent
    /// ones leave their field 0 (an empty grid for data).
    /// </summary>
    /// <exception cref="LevelDataFormatException">
    /// The text is not JSON, the top level is not an object, a group name repeats, a group is not an array,
    /// or a level is not an object of integers whose data has height rows of width integers.
    /// </exception>
    public static List<LevelGroup> Parse(string json)
    {
        var faults = new List<LevelDataFault>();
        var groups = Read(json, faults);
        if (faults.Count > 0)
        {
            var more = faults.Count > 1 ? $" (and {faults.Count - 1} more faults)" : "";
            throw new LevelDataFormatException("invalid level-data document: " + faults[0] + more, faults);
        }

        return groups;
    }

    /// <summary>
    /// Reads as much of a document as possible, adding every structural fault to <paramref name="faults"/>.
    /// A level with a fault keeps its place in its group, with its grid left empty when the grid itself is
    /// at fault, so positions stay those of the document.
    /// </summary>
    /// <exception cref="LevelDataFormatException">The text is not JSON or its top level is not an object.</exception>
    public static List<LevelGroup> Read(string json, ICollection<LevelDataFault> faults)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new LevelDataFormatException("the level-data document is not valid JSON: " + e.Message, inner: e);
        }

        using (document)
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelDataFormatException($"the level-data document must be a JSON object of groups, not {Describe(root.ValueKind)}");
            }

            var groups = new List<LevelGroup>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (NameFault(member.Name) is { } badName)
                {
                    faults.Add(new LevelDataFault(member.Name, null, badName));
                }

                if (!names.Add(member.Name))
                {
                    faults.Add(new LevelDataFault(member.Name, null, "the group name appears more than once"));
                    continue;
                }

                var levels = new List<LevelDesp>();
                groups.Add(new LevelGroup(member.Name, levels));
                if (member.Value.ValueKind != JsonValueKind.Array)
                {
                    faults.Add(new LevelDataFault(member.Name, null, $"a group must be an array of levels, not {Describe(member.Value.ValueKind)}"));
                    continue;
                }

                var position = 0;
                foreach (var element in member.Value.EnumerateArray())
                {
                    position++;
                    levels.Add(ReadLevel(element, message => faults.Add(new LevelDataFault(member.Name, position, message))));
                }
            }

            return groups;
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is half of a surrogate pair: JSON, but no text.
            throw new LevelDataFormatException("the level-data document holds a string that is not valid Unicode: " + e.Message, inner: e);
        }
    }

    /// <summary>Writes the groups as compact JSON, each level's members in the order x, y, width, height, lvid, data, minSteps, blockCount.</summary>
    public static string Write(IEnumerable<LevelGroup> groups)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartObject();
            foreach (var group in groups)
            {
                writer.WriteStartArray(group.Name);
                foreach (var level in group.Levels)
                {
                    WriteLevel(writer, level);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteLevel(Utf8JsonWriter writer, LevelDesp level)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", level.x);
        writer.WriteNumber("y", level.y);
        writer.WriteNumber("width", level.width);
        writer.WriteNumber("height", level.height);
        writer.WriteNumber("lvid", level.lvid);
        writer.WriteStartArray("data");
        for (var r = 0; r < level.data.GetLength(0); r++)
        {
            writer.WriteStartArray();
            for (var c = 0; c < level.data.GetLength(1); c++)
            {
                writer.WriteNumberValue(level.data[r, c]);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.WriteNumber("minSteps", level.minSteps);
        writer.WriteNumber("blockCount", level.blockCount);
        writer.WriteEndObject();
    }

    private static LevelDesp ReadLevel(JsonElement element, Action<string> fault)
    {
        var level = new LevelDesp();
        if (element.ValueKind != JsonValueKind.Object)
        {
            fault($"a level must be a JSON object, not {Describe(element.ValueKind)}");
            return level;
        }

        JsonElement? data = null;
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "x": level.x = ReadInt(member, fault); break;
                case "y": level.y = ReadInt(member, fault); break;
                case "width": level.width = ReadInt(member, fault); break;
                case "height": level.height = ReadInt(member, fault); break;
                case "lvid": level.lvid = ReadInt(member, fault); break;
                case "minSteps": level.minSteps = ReadInt(member, fault); break;
                case "blockCount": level.blockCount = ReadInt(member, fault); break;
                case "data": data = member.Value; break;
            }
        }

        // Sizes and counts are checked before anything is made from them.
        if (level.width > MaxSide || level.height > MaxSide)
        {
            fault($"the board {level.width} x {level.height} is larger than {MaxSide} x {MaxSide}");
            return level;
        }

        var most = level.width > 0 && level.height > 0 ? level.width * level.height / 2 : 0;
        if (level.blockCount < 0 || level.blockCount > most)
        {
            fault($"blockCount is {level.blockCount}, outside 0 to {most}: a car covers at least 2 of the {Math.Max(level.width, 0) * Math.Max(level.height, 0)} cells");
        }

        if (data is { } grid)
        {
            level.data = ReadGrid(grid, level.width, level.height, fault) ?? new int[0, 0];
        }

        return level;
    }

    /// <summary>Why a group name cannot be shown as a chapter's name (a control character, half a surrogate pair); null when it can.</summary>
    public static string? NameFault(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c))
            {
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the group name holds the control character U+{(int)c:X4} at character {i + 1}");
            }

            if (char.IsSurrogate(c) && !char.IsSurrogatePair(name, i))
            {
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the group name holds half a surrogate pair (U+{(int)c:X4}) at character {i + 1}");
            }

            if (char.IsHighSurrogate(c))
            {
                i++;
            }
        }

        return null;
    }

    private static int ReadInt(JsonProperty member, Action<string> fault)
    {
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var value))
        {
            return value;
        }

        fault($"\"{member.Name}\" must be a 32-bit integer, not {member.Value.GetRawText()}");
        return 0;
    }

    private static int[,]? ReadGrid(JsonElement grid, int width, int height, Action<string> fault)
    {
        if (grid.ValueKind != JsonValueKind.Array)
        {
            fault($"\"data\" must be an array of rows, not {Describe(grid.ValueKind)}");
            return null;
        }

        var rows = grid.GetArrayLength();
        if (width < 0)
        {
            fault($"width must not be negative, not {width}");
            return null;
        }

        if (rows != height)
        {
            fault($"\"data\" has {rows} rows but height is {height}");
            return null;
        }

        var r = 0;
        foreach (var row in grid.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != width)
            {
                var length = row.ValueKind == JsonValueKind.Array ? $"{row.GetArrayLength()} cells" : Describe(row.ValueKind);
                fault($"row {r + 1} of \"data\" has {length} but width is {width}");
                return null;
            }

            r++;
        }

        var result = new int[rows, width];
        r = 0;
        foreach (var row in grid.EnumerateArray())
        {
            var c = 0;
            foreach (var cell in row.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out var value))
                {
                    fault($"row {r + 1}, column {c + 1} of \"data\" must be a 32-bit integer, not {cell.GetRawText()}");
                    return null;
                }

                result[r, c++] = value;
            }

            r++;
        }

        return result;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
