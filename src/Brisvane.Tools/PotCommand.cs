using System.Globalization;
using System.Text;
using Brisvane.Daily;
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

/// <summary>
/// chars --lang CODE [--locale DIR] [--out FILE]: writes every character the catalogue of CODE shows, with
/// the printable ASCII characters, in code point order: the text a font is subset to.
/// </summary>
public static class CharsCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? language = null;
        string? outPath = null;
        var folder = "src/Brisvane/content/locale";
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--lang": language = value; break;
                case "--locale": folder = value; break;
                case "--out": outPath = value; break;
                default: throw new UsageException($"unknown option '{args[i]}'");
            }
        }

        if (language is null)
        {
            throw new UsageException("chars needs --lang CODE");
        }

        var path = Path.Combine(folder, language + ".po");
        if (!File.Exists(path))
        {
            error.WriteLine($"chars: no catalogue {path}");
            return 1;
        }

        var text = CatalogueCharacters(PoCatalogue.Parse(File.ReadAllText(path)));
        if (outPath is null)
        {
            output.WriteLine(text);
        }
        else
        {
            File.WriteAllText(outPath, text);
            output.WriteLine($"chars: {text.Length} characters written to {outPath}");
        }

        return 0;
    }

    /// <summary>
    /// The characters of every translation of <paramref name="catalogue"/>, of the numbers, dates, month headings
    /// and weekday names its language writes (its "Language" header), the languages' own names and printable
    /// ASCII, once each, in order, without line breaks.
    /// </summary>
    public static string CatalogueCharacters(PoCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var set = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        // The language list names every language in itself, whatever the language shown.
        foreach (var rune in string.Concat(Language.All.Select(l => l.NativeName)).EnumerateRunes())
        {
            set.Add(rune.Value);
        }

        foreach (var forms in catalogue.Messages.Values)
        {
            foreach (var form in forms)
            {
                foreach (var rune in form.EnumerateRunes())
                {
                    if (rune.Value >= 0x20)
                    {
                        set.Add(rune.Value);
                    }
                }
            }
        }

        if (Language.Find(catalogue.LanguageHeader) is { } language)
        {
            foreach (var rune in FormattedText(language.Culture).EnumerateRunes())
            {
                if (rune.Value > 0x20 && !Rune.IsWhiteSpace(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }

        return string.Concat(set.Select(char.ConvertFromUtf32));
    }

    /// <summary>What the game writes in <paramref name="culture"/>'s own formats rather than through the catalogue: grouped numbers, short dates, the calendar's month headings and weekday names.</summary>
    public static string FormattedText(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var text = new StringBuilder();
        text.Append(Tr.Number(1234567, culture)).Append(Tr.Date(new DateTime(2027, 12, 28, 0, 0, 0, DateTimeKind.Unspecified), culture));
        for (var month = 1; month <= 12; month++)
        {
            text.Append(DailyTexts.FormatMonth(2027, month, culture));
        }

        return text.Append(string.Concat(DailyTexts.WeekdayInitialsIn(culture))).ToString();
    }
}
