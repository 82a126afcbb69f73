/*
 * Checks the packaged pool of daily puzzles, the rule that maps a date to one of them, and the
 * command line that prints them. Run calls the command line in-process and captures its exit code
 * and text, while the other tests ask DailyPool or a DailySession directly. Levels are compared by
 * LevelDataValidator.Identity, and ChapterIdentities holds those of the shipped chapter levels so
 * that a daily repeating one is found. Dates are counted from DailyPool.Epoch, Monday 28 December
 * 2026, as UTC days.
 */
using Brisvane.Daily;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Time;
using Brisvane.Model;
using Brisvane.Tests.Model;
using Brisvane.Tests.Services;
using Brisvane.Tools;
using Klotski;

namespace Brisvane.Tests.Daily;

public class DailyPoolTests
{
    /// <summary>
    /// Throws with a clear message when no pool is packaged, so the tests do not fail later on a
    /// null reference.
    /// </summary>
    private static DailyPool Pool => DailyPool.Packaged ?? throw new InvalidOperationException("the daily pool is not packaged");

    /// <summary>
    /// Built on first use and then shared by the tests of this class, since it computes an identity
    /// for each shipped level.
    /// </summary>
    private static readonly Lazy<HashSet<string>> ChapterIdentities = new(() =>
        ShippedLevels.All.Select(l => LevelDataValidator.Identity(l.Level)).ToHashSet(StringComparer.Ordinal));

    /// <summary>
    /// Standard input is TextReader.Null, so a command that tried to read would get the end of
    /// input at once instead of waiting.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, TextReader.Null, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Four_hundred_days_from_new_year_repeat_exactly_differ_from_each_other_and_the_chapters_and_need_their_minimum()
    {
        var first = Run("daily", "--date", "2027-01-01", "--days", "400");
        var second = Run("daily", "--date", "2027-01-01", "--days", "400");

        Assert.Equal(0, first.Code);
        Assert.Equal(first.Output, second.Output);
        var lines = first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(400, lines.Length);
        var identities = new HashSet<string>(StringComparer.Ordinal);
        for (var k = 0; k < lines.Length; k++)
        {
            // A line holds the date, the board and the minimum number of moves, separated by
            // single spaces.
            var parts = lines[k].Split(' ');
            Assert.Equal(3, parts.Length);
            Assert.Equal(DailyTexts.FormatDate(new DateOnly(2027, 1, 1).AddDays(k)), parts[0]);
            var level = LevelNotation.Parse(parts[1]).Level;
            // A board that PuzzleCode can encode is printed as its 36 cells, 6 * 6, with no colon;
            // any other board must be printed in a different form, which LevelNotation.Parse reads
            // as well.
            Assert.Equal(PuzzleCode.CanEncode(level), parts[1].Length == 36 && !parts[1].Contains(':'));
            var identity = LevelDataValidator.Identity(level);
            // Add returns false for an identity already in the set, which is how a repeated board
            // is caught.
            Assert.True(identities.Add(identity), $"{parts[0]} repeats an earlier day");
            Assert.DoesNotContain(identity, ChapterIdentities.Value);
            // Solves the printed board afresh, so the third column is checked against the solver
            // and not against the pool's own figure.
            Assert.Equal(int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), new KlotskiSolver(LevelBoard.ToProblem(level)).solve()!.Count);
        }
    }

    [Fact]
    public void The_pool_covers_three_years_of_6x6_and_7x7_boards_with_every_exit_and_gets_harder_through_the_week()
    {
        var pool = Pool;
        // Three years are 3 * 365 = 1095 days, or 1096 with a leap day, so 1100 puzzles cover
        // them.
        Assert.True(pool.Count >= 1100);
        Assert.Equal(DayOfWeek.Monday, DailyPool.Epoch.DayOfWeek);
        // Walks the indexes from 0 to Count - 1 as dates; a gap in the pool would give a null here
        // and fail at the Level call below.
        var puzzles = Enumerable.Range(0, pool.Count).Select(i => pool.For(DailyPool.Epoch.AddDays(i))!).ToList();
        var levels = puzzles.Select(p => p.Level()).ToList();

        Assert.Equal([6, 7], levels.Select(l => l.width).Distinct().Order());
        Assert.All(levels, l => Assert.Equal(l.width, l.height));
        Assert.Equal(4, levels.Select(l => LevelBoard.GetExitSide(LevelBoard.ExitCell(l), l.width)).Distinct().Count());
        Assert.Equal(pool.Count, levels.Select(LevelDataValidator.Identity).Distinct().Count());
        Assert.DoesNotContain(levels, l => ChapterIdentities.Value.Contains(LevelDataValidator.Identity(l)));

        // Every weekday's puzzles need more moves than the day before's, on average and at the extremes.
        var byTier = Enumerable.Range(0, 7).Select(t => puzzles.Where(p => p.Tier == t).Select(p => p.MinSteps).ToList()).ToList();
        // Ties the tier numbers to the weekdays: 0 is Monday and 6 is Sunday.
        Assert.Equal(DayOfWeek.Monday, puzzles.First(p => p.Tier == 0).Date.DayOfWeek);
        Assert.Equal(DayOfWeek.Sunday, puzzles.First(p => p.Tier == 6).Date.DayOfWeek);
        for (var t = 1; t < 7; t++)
        {
            Assert.True(byTier[t].Average() > byTier[t - 1].Average(), $"tier {t} is not harder than tier {t - 1}");
        }

        // The hardest Monday must be easier than the easiest Sunday, while neighbouring tiers may
        // overlap as long as their averages rise.
        Assert.True(byTier[0].Max() < byTier[6].Min());
    }

    [Theory]
    [InlineData(-12)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(14)]
    public void One_moment_gives_the_same_date_and_puzzle_in_every_time_zone(int hours)
    {
        var moment = new DateTimeOffset(2027, 3, 14, 23, 30, 0, TimeSpan.Zero);
        // ToOffset keeps the instant and changes the local reading: 23:30 UTC on the 14th is 13:30
        // on the 15th at +14 and 11:30 on the 14th at -12.
        var local = moment.ToOffset(TimeSpan.FromHours(hours));
        var game = new Game(new FakeClock());
        game.SetService<TimeProvider>(new TestWallClock(local, TestWallClock.Zone(hours)));

        var puzzle = DailySession.Of(game).TodaysPuzzle();

        Assert.Equal(new DateOnly(2027, 3, 14), DailySession.Of(game).Today);
        Assert.Equal(Pool.For(new DateOnly(2027, 3, 14))!.Notation, puzzle!.Notation);
    }

    [Theory]
    [InlineData("2027-03-14T23:59:59.999+00:00", "2027-03-14")]
    [InlineData("2027-03-15T00:00:00.000+00:00", "2027-03-15")]
    [InlineData("2027-03-15T09:59:59.000+10:00", "2027-03-14")]
    [InlineData("2027-03-15T10:00:00.000+10:00", "2027-03-15")]
    [InlineData("2027-03-14T19:00:00.000-05:00", "2027-03-15")]
    public void The_day_turns_at_midnight_UTC(string moment, string date)
    {
        // DayOf has to convert to UTC before it takes the date: 09:59:59 at +10:00 is 23:59:59 UTC
        // the day before, and 19:00 at -05:00 is midnight UTC of the next day.
        Assert.Equal(date, DailyTexts.FormatDate(DailyPool.DayOf(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Dates_outside_the_pool_have_no_puzzle_and_the_rule_counts_days_from_the_epoch()
    {
        var pool = Pool;

        Assert.Null(pool.For(DailyPool.Epoch.AddDays(-1)));
        Assert.Null(pool.For(pool.LastDate.AddDays(1)));
        Assert.Equal(0, pool.For(DailyPool.Epoch)!.Index);
        Assert.Equal(pool.Count - 1, pool.For(pool.LastDate)!.Index);
        // 4 January 2027 is seven days after the epoch, so its index is 7.
        Assert.Equal(7, DailyPool.IndexOf(new DateOnly(2027, 1, 4)));
    }

    [Theory]
    [InlineData(new[] { "daily", "--date", "2027-13-01" }, 2, "is not YYYY-MM-DD")]
    [InlineData(new[] { "daily", "--days", "3" }, 2, "daily needs --date")]
    [InlineData(new[] { "daily", "--date", "2027-01-01", "--days", "0" }, 2, "is not a number from 1")]
    [InlineData(new[] { "daily", "--date", "2026-12-26", "--days", "3" }, 1, "2 of the 3 days have no puzzle")]
    public void Bad_requests_get_one_clear_line(string[] args, int code, string message)
    {
        // Exit code 2 marks a malformed request and 1 a valid one that lacks puzzles: of 26, 27
        // and 28 December 2026, just the last is in the pool, so 2 of the 3 days have none.
        var (exit, _, error) = Run(args);

        Assert.Equal(code, exit);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_6x6_daily_shares_a_code_that_Play_a_code_reads_as_the_same_puzzle()
    {
        var pool = Pool;
        var turned = Enumerable.Range(0, pool.Count).Select(i => pool.For(DailyPool.Epoch.AddDays(i))!)
            .First(p => p.Notation.StartsWith("6x6:T", StringComparison.Ordinal));
        var sevens = Enumerable.Range(0, pool.Count).Select(i => pool.For(DailyPool.Epoch.AddDays(i))!)
            .First(p => p.Notation.StartsWith("7x7", StringComparison.Ordinal));

        var code = PuzzleCode.Decode(turned.ShareCode()!);

        Assert.Equal(turned.MinSteps, code.Level.minSteps);
        // Comparing identities does not require the decoded board to have the same notation as the
        // daily, whose notation starts with the 6x6:T prefix.
        Assert.Equal(LevelDataValidator.Identity(turned.Level()), LevelDataValidator.Identity(code.Level));
        // A 7x7 board has no share code, so callers of ShareCode must be ready for null.
        Assert.Null(sevens.ShareCode());
    }
}
