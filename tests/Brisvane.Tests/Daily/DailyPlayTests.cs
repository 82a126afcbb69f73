/*
 * Plays the daily puzzle inside a running game and checks what it records, shows and leaves
 * behind. Start builds a game on the home screen over the test's data folder and clock, so a
 * second Start in one test acts as a restart that reads what the first game saved. DailySession
 * holds the current puzzle and the record, which the tests compare with the home, play, finish and
 * calendar screens.
 */
using System.Numerics;
using Brisvane.Daily;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Daily;

public sealed class DailyPlayTests : IDisposable
{
    private static readonly DateOnly Tuesday = new(2027, 1, 5);

    private readonly DataDir dataDir = new();
    private readonly TestWallClock clock = new(new DateTimeOffset(2027, 1, 5, 10, 0, 0, TimeSpan.Zero), TestWallClock.Zone(2));

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// Registers the test clock as the game's TimeProvider, so today's puzzle is that of 5 January
    /// 2027 until a test moves clock.Now.
    /// </summary>
    private PlayGame Start() => new(dataDir: dataDir.Path, home: true, services: g => g.SetService<TimeProvider>(clock));

    [Fact]
    public void The_day_s_puzzle_cannot_be_skipped_and_a_skip_records_nothing_anywhere()
    {
        using var g = Start();
        g.ClickUi(HomePage.Instance!.Node.Find("content/daily/play daily")!);
        var m = g.Manager;
        // The default of -1 stands for no entry, so a record newly created by the skip would show
        // as a change.
        var before = ApplicationModel.Store.GetInt("passed_moves_" + ApplicationModel.currModelName + ApplicationModel.currLevelIndex, -1);

        Assert.False(m.CanAct(Brisvane.Gameplay.Rules.PlayAction.Skip));
        // Calls the reward handler directly, past the CanAct check: a skip reward that arrives
        // anyway must still leave the daily unsolved.
        m.OnSkipRewarded(true);
        g.Host.Run(10);

        Assert.False(m.success);
        Assert.Null(DailySession.Record.Get(Tuesday));
        Assert.Equal(before, ApplicationModel.Store.GetInt("passed_moves_" + ApplicationModel.currModelName + ApplicationModel.currLevelIndex, -1));
    }

    [Fact]
    public void A_daily_won_by_drags_counts_for_the_streak_and_survives_a_restart()
    {
        using (var g = Start())
        {
            g.ClickUi(HomePage.Instance!.Node.Find("content/daily/play daily")!);
            var m = g.Manager;
            var puzzle = DailySession.Of(g.Host.Game).Current!;
            Assert.Equal(Tuesday, puzzle.Date);
            Assert.Equal(puzzle.Notation, LevelNotation.Format(m.currLv));
            Assert.Equal("Daily 2027-01-05", PlayPage.Instance!.currGroupInfo.Value);

            // Takes the board from m.map, the manager's live state, so the solver's block ids and
            // distances are those the drags need.
            var live = LevelBoard.ToProblem(new LevelDesp { x = m.currLv.x, y = m.currLv.y, data = m.map, blockCount = m.currLv.blockCount });
            foreach (var step in new KlotskiSolver(live).solve()!)
            {
                // A step along one axis takes four frames a cell: a distance of (0, -3) gives 4 *
                // 3 = 12 frames.
                g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
            }

            Assert.True(g.Host.RunUntil(() => m.success, 60));
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
            Assert.Equal("Daily 2027-01-05", FinishPage.Instance!.daily.title.Value);
            Assert.True(FinishPage.Instance.daily.copy.ActiveInHierarchy);
            // Following the solver's steps gives the minimum moves; with no hint and a finish on
            // the puzzle's own date, all three flags are true.
            Assert.Equal(new DailyResult(Tuesday, puzzle.MinSteps, 3, true, true, true), DailySession.Record.Get(Tuesday));

            // The daily is no chapter level and no code: neither records it.
            Assert.Equal(0, ApplicationModel.Stats.LevelsSolved);
            Assert.Empty(ApplicationModel.CustomPuzzles);
            // The flush has to succeed before the restart below, which knows the result just from
            // the data folder.
            Assert.True(ApplicationModel.Store.Flush());
        }

        using (var again = Start())
        {
            Assert.Equal("Solved  \u00b7  Streak: 1 day", HomePage.Instance!.dailyCard.status.Value);
            Assert.Equal(new DailyStats(1, 1, 1, 1), DailySession.Of(again.Host.Game).Stats());
        }

        // The next day the streak still stands, waiting for that day's puzzle.
        clock.Now = clock.Now.AddDays(1);
        using var next = Start();
        Assert.Equal("2027-01-06  Medium", HomePage.Instance!.dailyCard.date.Value);
        Assert.Equal("Not solved yet  \u00b7  Streak: 1 day", HomePage.Instance.dailyCard.status.Value);
    }

    [Fact]
    public void Leaving_a_daily_for_the_calendar_or_a_chapter_level_ends_it()
    {
        using var g = Start();
        g.ClickUi(HomePage.Instance!.Node.Find("content/daily/play daily")!);
        var session = DailySession.Of(g.Host.Game);
        Assert.NotNull(session.Current);

        g.ClickUi(PlayPage.Instance!.returnBtn);
        Assert.True(DailyPage.Instance!.Node.ActiveSelf);
        Assert.Null(session.Current);

        // The 42 cells are six weeks of seven days; with 1 January 2027 in cell 4, Monday the 4th
        // is cell 7.
        var monday = Enumerable.Range(0, 42).First(i => DailyPage.Instance.DateOfCell(i) == Tuesday.AddDays(-1));
        g.ClickUi(DailyPage.Instance.grid.Find("day" + monday)!);
        Assert.NotNull(session.Current);
        g.Play("Exercise", 0);
        Assert.Null(session.Current);
        Assert.Equal("Exercise", PlayPage.Instance.currGroupInfo.Value);
    }
}
