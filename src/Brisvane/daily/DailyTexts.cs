using System.Globalization;

namespace Brisvane.Daily;

/// <summary>The player-visible texts of the daily puzzle, in one place.</summary>
public static class DailyTexts
{
    /// <summary>Difficulty names by tier, Monday's first.</summary>
    public static readonly string[] Tiers = ["Easy", "Fair", "Medium", "Tricky", "Hard", "Harder", "Hardest"];

    public const string Daily = "Daily";
    public const string DailyPuzzle = "Daily puzzle";
    public const string Play = "Play";
    public const string Solved = "Solved";
    public const string NotSolved = "Not solved yet";
    public const string SolvedLate = "Solved late";
    public const string Calendar = "Calendar";
    public const string NoPuzzle = "No daily puzzle today";
    public const string NoPool = "The daily puzzles are missing";
    public const string CopyResult = "Copy result";
    public const string Copied = "Result copied";
    public const string NoClipboard = "No clipboard";
    public const string CalendarTitle = "Daily calendar";
    public const string CalendarHint = "Gold: solved on its day.  Teal: solved later.\nA missed day can still be solved, but only a day\nsolved on its own date counts for the streak.";
    public const string PreviousMonth = "<";
    public const string NextMonth = ">";
    public const string Back = "Back";
    public const string HintUsed = "hint used";
    public const string NoHint = "no hint";
    public const string Perfect = "perfect";

    /// <summary>Names of the weekday columns of the calendar, Monday first.</summary>
    public static readonly string[] WeekdayInitials = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];

    /// <summary>A date as shown and shared: "2027-01-04".</summary>
    public static string FormatDate(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A month's heading: "January 2027".</summary>
    public static string FormatMonth(int year, int month) => new DateOnly(year, month, 1).ToString("MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>The streak line: "Streak: 3 days".</summary>
    public static string Streak(int days) => "Streak: " + Days(days);

    /// <summary>"1 day", "3 days".</summary>
    public static string Days(int days) => days.ToString(CultureInfo.InvariantCulture) + (days == 1 ? " day" : " days");

    /// <summary>The play screen's and the finish panel's heading for a daily: "Daily 2027-01-04".</summary>
    public static string Heading(DateOnly date) => Daily + " " + FormatDate(date);
}
