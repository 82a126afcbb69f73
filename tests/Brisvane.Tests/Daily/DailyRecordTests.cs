using Brisvane.Daily;
using Brisvane.Engine.Platform;
using Brisvane.Tests.Model;

namespace Brisvane.Tests.Daily;

public sealed class DailyRecordTests : IDisposable
{
    private static readonly DateOnly Monday = new(2027, 1, 4);

    private readonly TempFolder folder = new();
    private readonly Preferences store;
    private DateTimeOffset clock = new(2027, 1, 4, 8, 0, 0, TimeSpan.Zero);

    public DailyRecordTests() => store = new Preferences(folder.Path);

    public void Dispose() => folder.Dispose();

    private DailyRecord Record => new(store);

    private DateOnly Today => DailyPool.DayOf(clock);

    // Solves the puzzle of the given date at the clock's moment.
    private DailyResult Solve(DateOnly date, int moves = 12, int stars = 3, bool perfect = false, bool hint = false) =>
        Record.Record(date, moves, stars, perfect, hint, clock);

    private void SetClock(DateOnly date, int hour = 12) => clock = new DateTimeOffset(date.ToDateTime(new TimeOnly(hour, 0)), TimeSpan.Zero);

    [Fact]
    public void Days_solved_on_their_own_date_make_a_streak_that_a_missed_day_ends()
    {
        for (var d = 0; d < 3; d++)
        {
            SetClock(Monday.AddDays(d));
            Solve(Today);
        }

        Assert.Equal(new DailyStats(3, 3, 3, 0), Record.Stats(Today));

        // Thursday not yet solved: the streak still stands during Thursday...
        SetClock(Monday.AddDays(3));
        Assert.Equal(3, Record.Stats(Today).CurrentStreak);

        // ...and is over on Friday, Thursday having been missed; the best streak stays.
        SetClock(Monday.AddDays(4));
        Assert.Equal(new DailyStats(0, 3, 3, 0), Record.Stats(Today));
        Solve(Today);
        Assert.Equal(new DailyStats(1, 3, 4, 0), Record.Stats(Today));
    }

    [Fact]
    public void A_missed_day_played_late_counts_as_solved_but_does_not_mend_the_streak()
    {
        SetClock(Monday);
        Solve(Monday);
        SetClock(Monday.AddDays(2));
        Solve(Monday.AddDays(2));

        var late = Solve(Monday.AddDays(1));

        Assert.False(late.OnTime);
        Assert.Equal(new DailyStats(1, 1, 3, 0), Record.Stats(Today));
    }

    [Fact]
    public void A_day_is_credited_once_and_its_first_finish_decides_the_streak_for_good()
    {
        SetClock(Monday.AddDays(1));
        Solve(Monday, moves: 20, stars: 2);

        // The clock set back to Monday: solving Monday again improves its result but does not make it on time.
        SetClock(Monday);
        var again = Solve(Monday, moves: 12, stars: 3, perfect: true);
        Solve(Monday, moves: 30, stars: 1, hint: true);

        Assert.Equal(new DailyResult(Monday, 12, 3, true, false, true), Record.Get(Monday));
        Assert.False(again.OnTime);
        Assert.Equal(new DailyStats(0, 0, 1, 1), Record.Stats(Today));
    }

    [Fact]
    public void A_clock_set_back_or_forward_and_back_keeps_the_streak_that_was_earned()
    {
        for (var d = 0; d < 5; d++)
        {
            SetClock(Monday.AddDays(d));
            Solve(Today);
        }

        // Set back three days: Friday's streak is still the streak.
        SetClock(Monday.AddDays(1));
        Assert.Equal(5, Record.Stats(Today).CurrentStreak);

        // Set forward a week, a puzzle solved there, then back to the true Saturday.
        SetClock(Monday.AddDays(11));
        Solve(Today);
        SetClock(Monday.AddDays(5));
        Assert.Equal(5, Record.Stats(Today).CurrentStreak);
        Solve(Today);
        Assert.Equal(new DailyStats(6, 6, 7, 0), Record.Stats(Today));
    }

    [Theory]
    [InlineData(23, 59, 0)]
    [InlineData(0, 0, 1)]
    public void A_finish_belongs_to_the_UTC_date_of_its_moment(int hour, int minute, int daysAfter)
    {
        // The player sits ten hours ahead of UTC: locally it is already the next morning.
        var moment = new DateTimeOffset(Monday.AddDays(daysAfter == 0 ? 0 : 1).ToDateTime(new TimeOnly(hour, minute)), TimeSpan.Zero).ToOffset(TimeSpan.FromHours(10));

        var result = Record.Record(Monday, 12, 3, false, false, moment);

        Assert.Equal(daysAfter == 0, result.OnTime);
    }

    [Fact]
    public void Results_survive_a_restart_and_a_damaged_entry_is_set_aside_without_losing_the_others()
    {
        SetClock(Monday);
        Solve(Monday, perfect: true);
        SetClock(Monday.AddDays(1));
        Solve(Monday.AddDays(1), hint: true);
        Assert.True(store.Flush());

        var reopened = new Preferences(folder.Path);
        Assert.Equal(new DailyStats(2, 2, 2, 1), new DailyRecord(reopened).Stats(Today));

        var text = reopened.GetString(DailyRecord.ResultsKey);
        reopened.SetString(DailyRecord.ResultsKey, text + ";2027-02-30 5 3 O-;nonsense");
        var record = new DailyRecord(reopened);

        Assert.Equal(2, record.Results.Count);
        Assert.Contains("nonsense", reopened.GetString(DailyRecord.DamagedKey));
        Assert.Equal(text, reopened.GetString(DailyRecord.ResultsKey));
    }
}
