using System.Globalization;
using System.Text;
using Brisvane.Engine.Platform;

namespace Brisvane.Daily;

/// <summary>The player's best result on one date's puzzle.</summary>
/// <param name="Date">The puzzle's date.</param>
/// <param name="Moves">Fewest moves of a finish.</param>
/// <param name="Stars">Best stars, 1 to 3.</param>
/// <param name="Perfect">True once a finish took exactly the minimum without help.</param>
/// <param name="OnTime">True when the first finish happened on the puzzle's own UTC date: the day counts for the streak.</param>
/// <param name="WithoutHint">True once a finish used no hint.</param>
public sealed record DailyResult(DateOnly Date, int Moves, int Stars, bool Perfect, bool OnTime, bool WithoutHint);

/// <summary>The daily figures of the statistics panel.</summary>
/// <param name="CurrentStreak">Days solved on their own date in a row, up to today or yesterday.</param>
/// <param name="BestStreak">The longest such run ever.</param>
/// <param name="DaysSolved">Dates whose puzzle was solved, on the day or later.</param>
/// <param name="Perfect">Dates whose puzzle was once solved perfectly.</param>
public readonly record struct DailyStats(int CurrentStreak, int BestStreak, int DaysSolved, int Perfect);

/// <summary>
/// The daily results, kept in the preferences store under "daily_results": one entry per date solved,
/// "yyyy-MM-dd moves stars flags" separated by ';', flags any of 'O' (solved on its own date), 'P' (perfect)
/// and 'C' (once solved without a hint). An unreadable entry is logged and left out; the text as it was is
/// kept once under "daily_results_damaged".
/// <para>
/// Rules, which no setting of the clock can get round: a date is credited once, by its first finish, and
/// whether it counts for the streak is decided then for good (its puzzle solved while the UTC clock reads
/// that date); later finishes only improve the moves, stars and perfect mark. The streaks are counted from
/// the dates, never added up: the current streak is the longest run of consecutive on-time dates that ends
/// yesterday or later, so a clock set back, or forward and back again, never ends a run that was earned.
/// </para>
/// </summary>
public sealed class DailyRecord(Preferences store)
{
    public const string ResultsKey = "daily_results";
    public const string DamagedKey = "daily_results_damaged";

    /// <summary>Every date solved, in date order.</summary>
    public IReadOnlyList<DailyResult> Results => Read().Values.ToList();

    /// <summary>The result of <paramref name="date"/>, or null when its puzzle was never solved.</summary>
    public DailyResult? Get(DateOnly date) => Read().GetValueOrDefault(date);

    /// <summary>
    /// Records a finish of the puzzle of <paramref name="date"/> at the moment <paramref name="now"/>; returns
    /// the date's result after it.
    /// </summary>
    public DailyResult Record(DateOnly date, int moves, int stars, bool perfect, bool hintUsed, DateTimeOffset now)
    {
        var results = Read();
        var stars3 = Math.Clamp(stars, 1, 3);
        var result = results.TryGetValue(date, out var before)
            ? before with
            {
                Moves = Math.Min(before.Moves, moves),
                Stars = Math.Max(before.Stars, stars3),
                Perfect = before.Perfect || perfect,
                WithoutHint = before.WithoutHint || !hintUsed,
            }
            : new DailyResult(date, moves, stars3, perfect, DailyPool.DayOf(now) == date, !hintUsed);
        results[date] = result;
        Write(results);
        return result;
    }

    /// <summary>The figures as of the UTC date <paramref name="today"/>.</summary>
    public DailyStats Stats(DateOnly today)
    {
        var results = Read();
        var runs = Runs(results.Values.Where(r => r.OnTime).Select(r => r.Date));
        var current = runs.Where(r => r.Last >= today.AddDays(-1)).Select(r => r.Length).DefaultIfEmpty(0).Max();
        var best = runs.Select(r => r.Length).DefaultIfEmpty(0).Max();
        return new DailyStats(current, best, results.Count, results.Values.Count(r => r.Perfect));
    }

    // Runs of consecutive dates: the last date and the length of each.
    private static List<(DateOnly Last, int Length)> Runs(IEnumerable<DateOnly> dates)
    {
        var runs = new List<(DateOnly Last, int Length)>();
        foreach (var date in dates.Order())
        {
            if (runs.Count > 0 && runs[^1].Last.AddDays(1) == date)
            {
                runs[^1] = (date, runs[^1].Length + 1);
            }
            else
            {
                runs.Add((date, 1));
            }
        }

        return runs;
    }

    private SortedDictionary<DateOnly, DailyResult> Read()
    {
        var text = store.GetString(ResultsKey, "");
        var results = new SortedDictionary<DateOnly, DailyResult>();
        var damaged = false;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryParse(entry, out var result) && !results.ContainsKey(result.Date))
            {
                results[result.Date] = result;
            }
            else
            {
                damaged = true;
            }
        }

        if (damaged)
        {
            Log.Error("the daily results \"" + text + "\" hold unreadable entries; they are left out");
            if (!store.HasKey(DamagedKey))
            {
                store.SetString(DamagedKey, text);
            }

            Write(results);
        }

        return results;
    }

    private void Write(SortedDictionary<DateOnly, DailyResult> results)
    {
        var text = new StringBuilder();
        foreach (var r in results.Values)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }

            text.Append(DailyTexts.FormatDate(r.Date)).Append(' ')
                .Append(r.Moves.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Stars.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.OnTime ? "O" : "").Append(r.Perfect ? "P" : "").Append(r.WithoutHint ? "C" : "").Append('-');
        }

        store.SetString(ResultsKey, text.ToString());
    }

    private static bool TryParse(string entry, out DailyResult result)
    {
        result = null!;
        var parts = entry.Split(' ');
        if (parts.Length != 4
            || !DateOnly.TryParseExact(parts[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var moves)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stars)
            || stars is < 1 or > 3
            || !parts[3].EndsWith('-')
            || parts[3].TrimEnd('-').Any(f => f is not ('O' or 'P' or 'C')))
        {
            return false;
        }

        var flags = parts[3];
        result = new DailyResult(date, moves, stars, flags.Contains('P'), flags.Contains('O'), flags.Contains('C'));
        return true;
    }
}
