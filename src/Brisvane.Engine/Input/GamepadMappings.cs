using System.Globalization;
using System.Text;

namespace Brisvane.Engine.Input;

/// <summary>
/// Reads a community controller database (SDL's gamecontrollerdb.txt format): one pad a line,
/// "GUID,name,button:binding,...", with '#' comments. <see cref="Check"/> keeps the lines a mapping
/// reader can take and tells in one line what it left out and why.
/// </summary>
public static class GamepadMappings
{
    /// <summary>The lines kept (joined by '\n'), how many, and a one-line account of the lines left out (null when none).</summary>
    public static (string Text, int Count, string? Problem) Check(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var kept = new StringBuilder();
        var count = 0;
        var refused = 0;
        string? first = null;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (Fault(line) is { } fault)
            {
                refused++;
                first ??= string.Create(CultureInfo.InvariantCulture, $"line {number}: {fault}");
                continue;
            }

            kept.Append(line).Append('\n');
            count++;
        }

        var problem = refused == 0 ? null : string.Create(CultureInfo.InvariantCulture, $"{refused} line{(refused == 1 ? "" : "s")} left out, the first at {first}");
        return (kept.ToString(), count, problem);
    }

    private static string? Fault(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3)
        {
            return "not GUID,name,bindings";
        }

        if (fields[0].Length != 32 || !fields[0].All(Uri.IsHexDigit))
        {
            return "the GUID is not 32 hex digits";
        }

        if (fields[1].Length == 0)
        {
            return "no name";
        }

        for (var i = 2; i < fields.Length; i++)
        {
            var f = fields[i].Trim();
            if (f.Length == 0)
            {
                continue;
            }

            var colon = f.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == f.Length - 1)
            {
                return $"\"{(f.Length > 24 ? f[..24] : f)}\" is not name:binding";
            }
        }

        return null;
    }
}
