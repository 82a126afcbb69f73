using System.Globalization;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.State;

namespace Brisvane.Localization;

/// <summary>
/// Every text a player reads goes through here, with its English wording as the key: <see cref="T"/>
/// for a fixed text, <see cref="N"/> for one that shows a number, <see cref="F"/> for one filled with
/// values. The wording comes from the catalogue of the language of the calling flow's game
/// (<see cref="Locale"/>); without a game, or for a text the catalogue lacks, it is the English one.
/// Log lines, preference keys and event names never go through here: they are the system's own.
/// </summary>
public static class Tr
{
    /// <summary>The locale of the calling flow's game, or null (English).</summary>
    public static Locale? Locale => GameContext.CurrentOrNull?.GetService<Locale>();

    /// <summary>The culture numbers and dates are written in: the language's, or the invariant one for English without a game.</summary>
    public static CultureInfo Culture => Locale?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>The player's wording of <paramref name="english"/>.</summary>
    public static string T(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        var catalog = Locale?.Catalog;
        return catalog is null || english.Length == 0 ? english : catalog.GetStringDefault(english, english);
    }

    /// <summary>
    /// The player's wording of a text with a count: <paramref name="singular"/> or <paramref name="plural"/>
    /// (in English) or the form the language's plural rule picks, with "{0}" replaced by the count
    /// formatted for the language.
    /// </summary>
    public static string N(string singular, string plural, long count)
    {
        ArgumentNullException.ThrowIfNull(singular);
        ArgumentNullException.ThrowIfNull(plural);
        var locale = Locale;
        var catalog = locale?.Catalog;
        var text = catalog is null ? (count == 1 ? singular : plural) : catalog.GetPluralStringDefault(singular, singular, plural, count);
        return string.Format(locale?.Culture ?? CultureInfo.InvariantCulture, text, count);
    }

    /// <summary><see cref="T"/> of a format text, filled with <paramref name="args"/> formatted for the language.</summary>
    public static string F(string english, params object[] args) =>
        string.Format(Culture, T(english), args);

    /// <summary>
    /// The English text whose wording in the language shown is <paramref name="text"/>: the text itself when
    /// it is English already or not a wording of the catalogue.
    /// </summary>
    public static string EnglishOf(string text) => Locale?.EnglishOf(text) ?? text;

    /// <summary>A whole number written for the language (digit groups).</summary>
    public static string Number(long value) => Number(value, Culture);

    /// <summary>A whole number written for <paramref name="culture"/> (digit groups).</summary>
    public static string Number(long value, CultureInfo culture) => value.ToString("N0", culture);

    /// <summary>A date written for the language, in its short form.</summary>
    public static string Date(DateTime value) => Date(value, Culture);

    /// <summary>A date written for <paramref name="culture"/>, in its short form.</summary>
    public static string Date(DateTime value, CultureInfo culture) => value.ToString("d", culture);

    /// <summary>
    /// Shows <paramref name="source"/>'s text in <paramref name="text"/> now, and again whenever the language
    /// changes or the text comes back into view after a change, unless something else has written the text
    /// meanwhile. Returns <paramref name="text"/>.
    /// </summary>
    public static Text Bind(Text text, Func<string> source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        var label = text.Node.GetComponent<TrLabel>() ?? text.Node.AddComponent(new TrLabel());
        label.Follow(text, source);
        return text;
    }

    /// <summary>
    /// Runs <paramref name="refresh"/> after every change of language while <paramref name="owner"/> lives
    /// and is shown: a screen that writes its texts itself reads them again.
    /// </summary>
    public static void OnChanged(Component owner, Action refresh)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(refresh);
        if (owner.Node.Game?.GetService<Locale>() is not { } locale)
        {
            return;
        }

        void Handler()
        {
            if (owner.IsDestroyed)
            {
                locale.Changed -= Handler;
            }
            else if (owner.IsActiveAndEnabled)
            {
                refresh();
            }
        }

        locale.Changed += Handler;
    }

    /// <summary>
    /// Marks <paramref name="english"/> as a text of the catalogue and returns it unchanged, for a table
    /// kept in English and translated where it is shown (the template's extractor reads the mark).
    /// </summary>
    public static string Mark(string english) => english;

    /// <summary>The name of a chapter of the level data as the player reads it.</summary>
    public static string Chapter(string name) => T(name);

    /// <summary><see cref="Bind"/> of the fixed English text <paramref name="english"/>.</summary>
    public static Text BindT(Text text, string english) => Bind(text, () => T(english));
}
