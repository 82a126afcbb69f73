using Brisvane.Localization;

namespace Brisvane.Tools;

/// <summary>
/// pot [--src DIR] [--levels FILE] [--out FILE]: writes the template of the catalogue (every text of the
/// game's source that goes through the catalogue, and the chapter names) from src/Brisvane.
/// </summary>
internal static class PotCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var source = "src/Brisvane";
        string? levels = null;
        var outPath = "src/Brisvane/content/locale/brisvane.pot";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--src": source = value; break;
                case "--levels": levels = value; break;
                case "--out": outPath = value; break;
                default: throw new UsageException($"unknown option '{args[i]}'");
            }

            i++;
        }

        if (!Directory.Exists(source))
        {
            error.WriteLine($"pot: no source folder {source}");
            return 1;
        }

        levels ??= Path.Combine(source, "content", "quillrot", "levelsData.json");
        var messages = PotExtractor.Extract(source, levels);
        File.WriteAllText(outPath, PotExtractor.Template(messages));
        output.WriteLine($"pot: {messages.Count} texts written to {outPath}");
        return 0;
    }
}
