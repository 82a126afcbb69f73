using System.Globalization;
using Brisvane.Localization;

namespace Brisvane.Daily;

/// <summary>The player-visible texts of the daily puzzle, in one place.</summary>
public static class DailyTexts
{
    /// <summary>Difficulty names by tier, Monday's first.</summary>
    public static readonly string[] Tiers = [Tr.Mark("Easy"), Tr.Mark("Fair"), Tr.Mark("Medium"), Tr.Mark("Tricky"), Tr.Mark("Hard"), Tr.Mark("Harder"), Tr.Mark("Hardest")];

    public static string Daily => Tr.T("Daily");
    public static string DailyPuzzle => Tr.T("Daily puzzle");
    public static string Play => Tr.T("Play");
    public static string Solved => Tr.T("Solved");
    public static string NotSolved => Tr.T("Not solved yet");
    public static string SolvedLate => Tr.T("Solved late");
    public static string Calendar => Tr.T("Calendar");
    public static string NoPuzzle => Tr.T("No daily puzzle today");
    public static string NoPool => Tr.T("The daily puzzles are missing");
    public static string CopyResult => Tr.T("Copy result");
    public static string Copied => Tr.T("Result copied");
    public static string NoClipboard => Tr.T("No clipboard");
    public static string CalendarTitle => Tr.T("Daily calendar");
    public static string CalendarHint => Tr.T("Gold: solved on its day.  Teal: solved later.\nA missed day can still be solved, but only a day\nsolved on its own date counts for the streak.");
    public const string PreviousMonth = "<";
    public const string NextMonth = ">";
    public static string Back => Tr.T("Back");
    public const string HintUsed = "hint used";
    public const string NoHint = "no hint";
    public const string Perfect = "perfect";

    /// <summary>Names of the weekday columns of the calendar, Monday first, in the language's shortest form ("Mo", "Tu" in English).</summary>
    public static IReadOnlyList<string> WeekdayInitials => WeekdayInitialsIn(Tr.Culture);

    /// <summary>The weekday columns' names in <paramref name="culture"/> (English for the invariant culture), Monday first.</summary>
    public static IReadOnlyList<string> WeekdayInitialsIn(CultureInfo culture)
    {
        var names = Shown(culture).DateTimeFormat.ShortestDayNames;
        return [.. Enumerable.Range(1, 7).Select(d => names[d % 7])];
    }

    /// <summary>A date as shown and shared: "2027-01-04".</summary>
    public static string FormatDate(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A month's heading in the language: "January 2027".</summary>
    public static string FormatMonth(int year, int month) => FormatMonth(year, month, Tr.Culture);

    /// <summary>A month's heading in <paramref name="culture"/> (English for the invariant culture).</summary>
    public static string FormatMonth(int year, int month, CultureInfo culture) => new DateOnly(year, month, 1).ToString("Y", Shown(culture));

    // English stands for the invariant culture, whose names are English but whose formats are not.
    private static CultureInfo Shown(CultureInfo culture) => culture.Name.Length == 0 ? CultureInfo.GetCultureInfo("en-US") : culture;

    /// <summary>The streak line: "Streak: 3 days".</summary>
    public static string Streak(int days) => Tr.N("Streak: {0} day", "Streak: {0} days", days);

    /// <summary>"1 day", "3 days".</summary>
    public static string Days(int days) => Tr.N("{0} day", "{0} days", days);

    /// <summary>The name of a difficulty tier as the player reads it.</summary>
    public static string Tier(string name) => Tr.T(name);

    /// <summary>The play screen's and the finish panel's heading for a daily: "Daily 2027-01-04".</summary>
    public static string Heading(DateOnly date) => Tr.F("Daily {0}", FormatDate(date));

    /// <summary>The heading of the shared result, always in English: "Daily 2027-01-04".</summary>
    public static string ShareHeading(DateOnly date) => "Daily " + FormatDate(date);
}
