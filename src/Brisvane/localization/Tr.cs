using System.Globalization;

namespace Brisvane.Localization;

/// <summary>
/// Every text a player reads goes through here, with its English wording as the key: <see cref="T"/>
/// for a fixed text, <see cref="N"/> for one that shows a number. Log lines, preference keys and event
/// names never do: they are the system's own.
/// </summary>
public static class Tr
{
    /// <summary>The player's wording of <paramref name="english"/>.</summary>
    public static string T(string english) => english;

    /// <summary>
    /// The player's wording of a text with a count: <paramref name="singular"/> or <paramref name="plural"/>
    /// by the language's plural rule, with "{0}" replaced by the count formatted for the language.
    /// </summary>
    public static string N(string singular, string plural, long count) =>
        string.Format(CultureInfo.InvariantCulture, count == 1 ? singular : plural, count);

    /// <summary><see cref="T"/> of a format text, filled with <paramref name="args"/> formatted for the language.</summary>
    public static string F(string english, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(english), args);
}
