namespace Brisvane.Model;

/// <summary>One level of the catalogue, as stored in the level-data document.</summary>
public sealed class LevelDesp
{
    /// <summary>One-based column of the exit cell.</summary>
    public int x;

    /// <summary>One-based row of the exit cell, row 1 being the first row of <see cref="data"/>.</summary>
    public int y;

    /// <summary>Columns of the board.</summary>
    public int width;

    /// <summary>Rows of the board.</summary>
    public int height;

    /// <summary>One-based number of the level within its group.</summary>
    public int lvid;

    /// <summary>The board, indexed [row, column], row 0 at the top: 0 empty, 1 the red car, 2 .. blockCount the other cars.</summary>
    public int[,] data = new int[0, 0];

    /// <summary>The fewest moves that solve the level.</summary>
    public int minSteps;

    /// <summary>Number of pieces; they carry the numbers 1 to blockCount.</summary>
    public int blockCount;
}

/// <summary>One group (chapter) of the level-data document: its name and its levels in play order.</summary>
public sealed record LevelGroup(string Name, List<LevelDesp> Levels);

/// <summary>
/// A fault found in a level-data document or a level-editor export. <see cref="Group"/> and
/// <see cref="Level"/> (one-based position in the group) are null when the fault concerns the whole document.
/// </summary>
public sealed record LevelDataFault(string? Group, int? Level, string Message)
{
    public override string ToString() => (Group, Level) switch
    {
        (null, _) => Message,
        (_, null) => $"group \"{Shown(Group)}\": {Message}",
        _ => $"group \"{Shown(Group)}\" level {Level}: {Message}",
    };

    /// <summary>A name as one printable line: control characters and lone surrogates written as \uXXXX.</summary>
    public static string Shown(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new System.Text.StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])
                : char.IsLowSurrogate(c) ? i > 0 && char.IsHighSurrogate(name[i - 1])
                : true;
            if (char.IsControl(c) || !paired)
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }
}

/// <summary>A level-data document or export that cannot be used; the message names what is wrong and where.</summary>
public sealed class LevelDataFormatException(string message, IReadOnlyList<LevelDataFault>? faults = null, Exception? inner = null)
    : FormatException(message, inner)
{
    /// <summary>Every fault found, the first of which is in the message.</summary>
    public IReadOnlyList<LevelDataFault> Faults { get; } = faults ?? [new LevelDataFault(null, null, message)];
}
