using System.Globalization;
using System.Text;
using Brisvane.Engine.Platform;
using Brisvane.Model;

namespace Brisvane.Daily;

/// <summary>
/// The packaged pool of daily puzzles and the rule that gives each date its puzzle.
/// <para>
/// The pool is the text resource "daily/pool": lines starting with '#' are comments, every other line is one
/// puzzle, "WxH:EXIT:CELLS MINIMUM" (the form <see cref="LevelNotation"/> reads, then its fewest moves).
/// </para>
/// <para>
/// The rule: the puzzle of the UTC date <c>d</c> is the puzzle line number <c>d - <see cref="Epoch"/></c>
/// (counted in days from 0). The epoch is a Monday and the pool cycles its difficulty every seven lines,
/// Monday's easiest and Sunday's hardest. Lines are only ever appended, so a date keeps its puzzle in every
/// later version; a date before the epoch or after the last line has no daily puzzle.
/// </para>
/// </summary>
public sealed class DailyPool
{
    /// <summary>The packaged resource of the pool.</summary>
    public const string ResourceName = "daily/pool";

    /// <summary>The date of the pool's first line, a Monday.</summary>
    public static readonly DateOnly Epoch = new(2026, 12, 28);

    private static readonly Lazy<DailyPool?> PackagedPool = new(LoadPackaged);

    private readonly string[] puzzles;
    private readonly int[] minimums;

    private DailyPool(string[] puzzles, int[] minimums)
    {
        this.puzzles = puzzles;
        this.minimums = minimums;
    }

    /// <summary>The pool shipped with the game, or null when it is missing or unreadable (logged once).</summary>
    public static DailyPool? Packaged => PackagedPool.Value;

    /// <summary>Number of days the pool covers.</summary>
    public int Count => puzzles.Length;

    /// <summary>The last date with a puzzle.</summary>
    public DateOnly LastDate => Epoch.AddDays(Count - 1);

    /// <summary>The day of a moment: its date in UTC, whatever the local time zone.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    /// <summary>The line of <paramref name="date"/>: its distance in days from the epoch (negative before it).</summary>
    public static int IndexOf(DateOnly date) => date.DayNumber - Epoch.DayNumber;

    /// <summary>The difficulty of a date's puzzle, by its weekday: 0 on Monday (easiest) to 6 on Sunday (hardest).</summary>
    public static int Tier(DateOnly date) => ((int)date.DayOfWeek + 6) % 7;

    /// <summary>The shown name of a difficulty tier.</summary>
    public static string TierName(int tier) => DailyTexts.Tiers[Math.Clamp(tier, 0, DailyTexts.Tiers.Length - 1)];

    /// <summary>True when <paramref name="date"/> has a puzzle in this pool.</summary>
    public bool Covers(DateOnly date) => IndexOf(date) is var i && i >= 0 && i < Count;

    /// <summary>The puzzle of <paramref name="date"/>, or null when the pool has none for it.</summary>
    public DailyPuzzle? For(DateOnly date)
    {
        var i = IndexOf(date);
        return i >= 0 && i < Count ? new DailyPuzzle(date, i, puzzles[i], minimums[i]) : null;
    }

    /// <summary>Reads a pool's text; every puzzle line is checked by reading its board.</summary>
    /// <exception cref="FormatException">A line is not a puzzle; the message names the line.</exception>
    public static DailyPool Parse(string text)
    {
        var puzzles = new List<string>();
        var minimums = new List<int>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minimum) || minimum < 1)
            {
                throw new FormatException($"line {number}: expected \"WxH:EXIT:CELLS MINIMUM\"");
            }

            try
            {
                LevelNotation.Parse(parts[0]);
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {number}: {e.Message}", e);
            }

            puzzles.Add(parts[0]);
            minimums.Add(minimum);
        }

        return new DailyPool(puzzles.ToArray(), minimums.ToArray());
    }

    /// <summary>The text of a pool: the comment lines, then one line per puzzle in date order.</summary>
    public static string Format(IEnumerable<string> comments, IEnumerable<(string Puzzle, int Minimum)> entries)
    {
        var text = new StringBuilder();
        foreach (var comment in comments)
        {
            text.Append("# ").Append(comment).Append('\n');
        }

        foreach (var (puzzle, minimum) in entries)
        {
            text.Append(puzzle).Append(' ').Append(minimum.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The text of the packaged pool, or null when it is not packaged.</summary>
    public static string? LoadPackagedText()
    {
        var resources = new TextResources(typeof(DailyPool).Assembly);
        return resources.Contains(ResourceName) ? resources.LoadText(ResourceName) : null;
    }

    private static DailyPool? LoadPackaged()
    {
        var text = LoadPackagedText();
        if (text is null)
        {
            Log.Error("the daily pool \"" + ResourceName + "\" is not packaged: there is no daily puzzle");
            return null;
        }

        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            Log.Error("the daily pool \"" + ResourceName + "\" cannot be read: " + e.Message);
            return null;
        }
    }
}

/// <summary>The puzzle of one date.</summary>
/// <param name="Date">The UTC date it belongs to.</param>
/// <param name="Index">Its line in the pool.</param>
/// <param name="Notation">The board in the "WxH:EXIT:CELLS" form.</param>
/// <param name="MinSteps">Its fewest moves.</param>
public sealed record DailyPuzzle(DateOnly Date, int Index, string Notation, int MinSteps)
{
    /// <summary>The date as shown and shared: "2027-01-04".</summary>
    public string DateText => DailyTexts.FormatDate(Date);

    /// <summary>Difficulty tier, 0 (Monday) to 6 (Sunday).</summary>
    public int Tier => DailyPool.Tier(Date);

    /// <summary>Shown name of the difficulty.</summary>
    public string TierName => DailyPool.TierName(Tier);

    /// <summary>A fresh level of the puzzle, with its minimum; the caller may keep it.</summary>
    public LevelDesp Level()
    {
        var level = LevelNotation.Parse(Notation).Level;
        level.minSteps = MinSteps;
        return level;
    }

    /// <summary>
    /// The 36-character code of the board itself when it has one (a 6 x 6 board leaving on the right), else
    /// its "WxH:EXIT:CELLS" form.
    /// </summary>
    public string BoardText()
    {
        var level = Level();
        return PuzzleCode.CanEncode(level) ? PuzzleCode.Encode(level) : Notation;
    }

    /// <summary>
    /// A code that "Play a code" reads, for a 6 x 6 board: the board turned so that the red car leaves on the
    /// right (the same puzzle, seen from another side). Null for other boards, which have no code.
    /// </summary>
    public string? ShareCode()
    {
        var level = DailyBoards.TurnedToRight(Level());
        return PuzzleCode.CanEncode(level) ? PuzzleCode.Encode(level) : null;
    }
}
