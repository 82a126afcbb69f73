using System.Globalization;

namespace Brisvane.Localization;

/// <summary>
/// One language the game speaks: its code (the name of its catalogue, "zh-Hans", "pt-BR"), its name in
/// itself, the culture its numbers and dates are written in, and whether its texts need the CJK face.
/// </summary>
public sealed record Language(string Code, string NativeName, string CultureName, bool Cjk)
{
    /// <summary>English, the language of the texts in the code; it has no catalogue of its own.</summary>
    public static readonly Language English = new("en", "English", "en-US", false);

    /// <summary>Every built-in language in the order the settings screen lists them.</summary>
    public static IReadOnlyList<Language> All { get; } =
    [
        English,
        new("zh-Hans", "简体中文", "zh-CN", true),
        new("ja", "日本語", "ja-JP", true),
        new("ru", "Русский", "ru-RU", false),
        new("es", "Español", "es-ES", false),
        new("pt-BR", "Português (Brasil)", "pt-BR", false),
        new("de", "Deutsch", "de-DE", false),
        new("fr", "Français", "fr-FR", false),
    ];

    /// <summary>The culture that formats this language's numbers and dates.</summary>
    public CultureInfo Culture => CultureInfo.GetCultureInfo(CultureName);

    /// <summary>The built-in language of <paramref name="code"/> ("de", "pt_BR", "zh-CN", case-insensitive), else null.</summary>
    public static Language? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            return null;
        }

        var wanted = code.Trim().Replace('_', '-');
        return All.FirstOrDefault(l => string.Equals(l.Code, wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The built-in language for a system locale such as "de_DE.UTF-8", "pt-BR", "zh_CN" or "ja": the
    /// exact code first, then the language alone ("pt_PT" is read as Portuguese of Brazil, the only one
    /// shipped; any Chinese but the traditional script or Taiwan, Hong Kong, Macau as zh-Hans). Null for a
    /// language without a catalogue, "C" and "POSIX".
    /// </summary>
    public static Language? ForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var end = locale.AsSpan().IndexOfAny('.', '@');
        var core = (end >= 0 ? locale[..end] : locale).Trim().Replace('_', '-');
        if (core is "" or "C" or "POSIX")
        {
            return null;
        }

        if (Find(core) is { } exact)
        {
            return exact;
        }

        var parts = core.Split('-', StringSplitOptions.RemoveEmptyEntries);
        var language = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
        if (language == "zh")
        {
            var traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)
                || p.ToUpperInvariant() is "TW" or "HK" or "MO");
            return traditional ? null : Find("zh-Hans");
        }

        return All.FirstOrDefault(l => l.Code.Split('-')[0] == language);
    }
}
