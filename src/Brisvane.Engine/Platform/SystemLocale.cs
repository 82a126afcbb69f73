using System.Globalization;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The user's language and country as the game reports them: the language by its English name
/// ("English", "German", "ChineseSimplified", or "Unknown"), the two-letter language code and the
/// upper-case country code ("" when the locale names none).
/// </summary>
public readonly record struct SystemLocale(string LanguageName, string LanguageCode, string CountryCode)
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sk"] = "Slovak",
        ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The locale of the first non-empty of LC_ALL, LC_MESSAGES and LANG (the order in which POSIX picks the
    /// language of messages), else of the current UI culture. "C" and "POSIX" mean English with no country.
    /// </summary>
    public static SystemLocale FromEnvironment(Func<string, string?> environment)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value))
            {
                return Parse(value);
            }
        }

        var culture = CultureInfo.CurrentUICulture.Name;
        return Parse(string.IsNullOrEmpty(culture) ? "C" : culture);
    }

    /// <summary>
    /// Reads a locale name such as "en_US.UTF-8", "sr_RS@latin", "zh-Hant-TW" or "C". Chinese is
    /// "ChineseTraditional" for Taiwan, Hong Kong, Macau and the Hant script, else "ChineseSimplified".
    /// </summary>
    public static SystemLocale Parse(string locale)
    {
        var end = locale.AsSpan().IndexOfAny('.', '@');
        var core = (end >= 0 ? locale[..end] : locale).Replace('-', '_');
        if (core is "" or "C" or "POSIX")
        {
            return new SystemLocale("English", "en", "");
        }

        var parts = core.Split('_', StringSplitOptions.RemoveEmptyEntries);
        var language = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
        var country = "";
        var traditionalScript = false;
        foreach (var part in parts.AsSpan(1))
        {
            if (part.Length == 2 && char.IsAsciiLetter(part[0]) && char.IsAsciiLetter(part[1]))
            {
                country = part.ToUpperInvariant();
            }
            else if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase))
            {
                traditionalScript = true;
            }
        }

        string name;
        if (language == "zh")
        {
            name = traditionalScript || country is "TW" or "HK" or "MO" ? "ChineseTraditional" : "ChineseSimplified";
        }
        else
        {
            name = Names.GetValueOrDefault(language, "Unknown");
        }

        return new SystemLocale(name, language, country);
    }
}
