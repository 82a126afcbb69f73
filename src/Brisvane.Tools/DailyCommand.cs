using System.Globalization;
using Brisvane.Daily;

namespace Brisvane.Tools;

/// <summary>
/// Prints the daily puzzles of the packaged pool: one line per day, "DATE PUZZLE MINIMUM", the puzzle as its
/// 36-character code where the board has one, else in the WxH:EXIT:CELLS form that solve reads.
/// </summary>
public static class DailyCommand
{
    /// <summary>Most days one call prints.</summary>
    public const int MaxDays = 100000;

    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, DailyPool.Packaged);

    /// <summary>Runs the command over <paramref name="pool"/> (null: the pool could not be read).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, DailyPool? pool)
    {
        DateOnly? from = null;
        var days = 1;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--date":
                    from = DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                        ? d : throw new UsageException($"the date \"{value}\" is not YYYY-MM-DD");
                    break;
                case "--days":
                    days = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= MaxDays
                        ? n : throw new UsageException($"--days \"{value}\" is not a number from 1 to {MaxDays}");
                    break;
                default: throw new UsageException($"unknown option \"{args[i]}\"");
            }

            i++;
        }

        if (from is not { } start)
        {
            throw new UsageException("daily needs --date YYYY-MM-DD");
        }

        if (pool is null)
        {
            error.WriteLine("error: the daily pool \"" + DailyPool.ResourceName + "\" cannot be read");
            return 2;
        }

        if (start.DayNumber + (long)days - 1 > DateOnly.MaxValue.DayNumber)
        {
            throw new UsageException("the days run past the last date of the calendar");
        }

        var missing = 0;
        for (var k = 0; k < days; k++)
        {
            var date = start.AddDays(k);
            if (pool.For(date) is not { } puzzle)
            {
                missing++;
                continue;
            }

            output.WriteLine(puzzle.DateText + " " + puzzle.BoardText() + " " + puzzle.MinSteps.ToString(CultureInfo.InvariantCulture));
        }

        if (missing > 0)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{missing} of the {days} days have no puzzle: the pool covers {DailyTexts.FormatDate(DailyPool.Epoch)} to {DailyTexts.FormatDate(pool.LastDate)}"));
            return 1;
        }

        return 0;
    }
}
