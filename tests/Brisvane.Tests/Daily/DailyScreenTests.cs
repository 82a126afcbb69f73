/*
 * Checks how the daily puzzle appears on the home card, the calendar, the play and finish screens
 * and the statistics panel. Most of the tests write results straight into DailySession.Record or
 * replace the session's Starter, so a puzzle can become current without its board being played.
 * The screens are then shown or refreshed and their texts read back. The clock stands at 04:30 UTC
 * on Tuesday 5 January 2027, and moving a finish by whole days from it decides whether that finish
 * is on time.
 */
using Brisvane.Daily;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Daily;

public sealed class DailyScreenTests : IDisposable
{
    private readonly DataDir dataDir = new();

    // 23:30 on Monday 4 January in New York is already Tuesday 5 January in UTC.
    private readonly TestWallClock clock = new(new DateTimeOffset(2027, 1, 4, 23, 30, 0, TimeSpan.FromHours(-5)), TestWallClock.Zone(-5));

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// With shipped set, null is passed in place of the small fixture levels, which the tutorial
    /// test needs for its Welcome group.
    /// </summary>
    private PlayGame Start(bool shipped = false) => new(shipped ? null : Fixtures.Standard(), dataDir.Path, home: true, services: g => g.SetService<TimeProvider>(clock));

    private static readonly DateOnly Tuesday = new(2027, 1, 5);

    /// <summary>
    /// The path is relative to the node; a missing node or Text component makes the test fail here
    /// with a null reference.
    /// </summary>
    private static string Shown(Node node, string path) => node.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_home_card_shows_the_UTC_date_its_difficulty_whether_it_is_solved_and_the_streak()
    {
        using (var g = Start())
        {
            var card = HomePage.Instance!.dailyCard;
            Assert.Equal("2027-01-05  Fair", card.date.Value);
            Assert.Equal("Not solved yet  \u00b7  Streak: 0 days", card.status.Value);

            // One day before the clock's moment is 04:30 UTC on Monday, Monday's own date, so both
            // results are on time and the streak is 2.
            DailySession.Record.Record(Tuesday.AddDays(-1), 20, 2, false, false, clock.Now.AddDays(-1));
            DailySession.Record.Record(Tuesday, 14, 3, false, true, clock.Now);
            // The results were written past the screen, so the card is told to read them again.
            HomePage.Instance.Refresh();
            Assert.Equal("Solved  \u00b7  Streak: 2 days", card.status.Value);
            Assert.True(ApplicationModel.Store.Flush());
        }

        // After a restart the record is read back from the data folder.
        using var again = Start();
        Assert.Equal("Solved  \u00b7  Streak: 2 days", HomePage.Instance!.dailyCard.status.Value);
    }

    [Fact]
    public void The_calendar_plays_a_past_day_and_refuses_a_later_one()
    {
        using var g = Start();
        var started = new List<DailyPuzzle>();
        // Stands in for starting a level: it notes the puzzle it is handed, so the test can tell
        // whether a click on a cell started one.
        DailySession.Of(g.Host.Game).Starter = (puzzle, level) =>
        {
            Assert.Equal(puzzle.MinSteps, level.minSteps);
            started.Add(puzzle);
        };
        // Three days back is 2 January in UTC, so the finish is on time and makes a best streak of
        // 1; the 3rd and 4th were missed, which leaves the current streak at 0.
        DailySession.Record.Record(new DateOnly(2027, 1, 2), 20, 2, false, false, clock.Now.AddDays(-3));
        g.ClickUi(HomePage.Instance!.Node.Find("content/daily/calendar")!);
        g.Host.Run();

        var page = DailyPage.Instance!;
        Assert.True(page.Node.ActiveSelf);
        Assert.False(HomePage.Instance.Node.ActiveSelf);
        Assert.Equal("January 2027", page.month.Value);
        Assert.Equal("Streak: 0 days   Best: 1   Solved: 1   Perfect: 0", page.figures.Value);

        // January 2027 starts on a Friday: cell 4 is the 1st, cell 9 is Wednesday the 6th, a day still to come.
        Assert.Equal(new DateOnly(2027, 1, 1), page.DateOfCell(4));
        g.ClickUi(page.grid.Find("day9")!);
        Assert.Empty(started);
        Assert.True(page.Node.ActiveSelf);

        // Cell 6 is two after the 1st in cell 4, hence 3 January, a past day that may be played.
        g.ClickUi(page.grid.Find("day6")!);
        Assert.Equal(new DateOnly(2027, 1, 3), Assert.Single(started).Date);
        // The Starter above sets nothing, so the session itself has made the puzzle current.
        Assert.Equal(DailySession.Of(g.Host.Game).Current, started[0]);
        Assert.False(page.Node.ActiveSelf);
    }

    [Fact]
    public void A_daily_finish_is_titled_with_its_date_and_copies_a_result_a_friend_can_play()
    {
        using var g = Start();
        var session = DailySession.Of(g.Host.Game);
        // An empty Starter keeps the board from loading; Play still makes the puzzle current and
        // reports success.
        session.Starter = (_, _) => { };
        Assert.True(session.Play(Tuesday));
        var puzzle = session.Current!;
        // Puts the finish into the record with two stars, five moves over the minimum and a hint,
        // the figures that the copied lines below repeat.
        session.RecordFinish(2, false, puzzle.MinSteps + 5, hintUsed: true);
        HomePage.Instance!.Hide();

        FinishPage.Instance!.__Show(2, puzzle.MinSteps + 5, puzzle.MinSteps, false);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance.next.ActiveInHierarchy, 600));

        var panel = FinishPage.Instance.daily;
        Assert.Equal("Daily 2027-01-05", panel.title.Value);
        Assert.True(panel.copy.ActiveInHierarchy);
        g.ClickUi(panel.copy);

        var lines = g.Host.Clipboard.GetText().Split('\n');
        Assert.Equal("Brisvane Daily 2027-01-05 (Fair)", lines[0]);
        Assert.Equal($"{puzzle.MinSteps + 5} moves, minimum {puzzle.MinSteps}", lines[1]);
        // Two filled stars and one hollow one stand for 2 of 3.
        Assert.Equal("\u2605\u2605\u2606, hint used", lines[2]);
        // A puzzle with a share code is copied as a code and any other as a board; either way the
        // line must read back as the same puzzle.
        var shared = lines[3].StartsWith("Code: ", StringComparison.Ordinal)
            ? PuzzleCode.Decode(lines[3]["Code: ".Length..]).Level
            : LevelNotation.Parse(lines[3]["Board: ".Length..]).Level;
        Assert.Equal(Brisvane.Tools.LevelDataValidator.Identity(puzzle.Level()), Brisvane.Tools.LevelDataValidator.Identity(shared));
        Assert.Equal("Result copied", Shown(panel.copy, "on/label"));

        // A chapter's level after it: the title and buttons are the level's again.
        session.Leave();
        // The finish page is hidden and half a second run before it is shown again, so the second
        // showing has to replace the daily's title and copy button.
        FinishPage.Instance._Hide();
        g.Host.RunSeconds(0.5f);
        FinishPage.Instance.__Show(3, 10, 10, false);
        Assert.Equal("Level complete!", panel.title.Value);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance.next.ActiveInHierarchy, 600));
        Assert.False(panel.copy.ActiveInHierarchy);
    }

    [Fact]
    public void The_play_screen_names_the_daily_and_its_best_and_a_chapter_level_after_it_its_own()
    {
        using var g = Start();
        var session = DailySession.Of(g.Host.Game);
        session.Starter = (_, _) => { };
        session.Play(Tuesday.AddDays(-1));
        var puzzle = session.Current!;
        DailySession.Record.Record(puzzle.Date, puzzle.MinSteps + 4, 3, false, false, clock.Now);
        var page = PlayPage.Instance!;

        // Show is given the minimum, which stands after the slash beside the recorded best: a
        // minimum of 10 would read Best:14/10.
        page.Show(puzzle.MinSteps);

        Assert.Equal("Daily 2027-01-04", page.currGroupInfo.Value);
        Assert.Equal("Easy", Shown(page.Node, "top/level line/level caption"));
        Assert.Equal($"Best:{puzzle.MinSteps + 4}/{puzzle.MinSteps}", page.oldRecord.Value);

        session.Leave();
        g.Play("Exercise", 0);
        Assert.Equal("Exercise", page.currGroupInfo.Value);
        // The same caption node held the daily's difficulty a moment ago, so a chapter level has
        // to write its own text there again.
        Assert.Equal("Level", Shown(page.Node, "top/level line/level caption"));
        Assert.Equal("1", page.currlevelInfo.Value);
    }

    [Fact]
    public void A_daily_solved_by_a_guided_hint_is_not_perfect_even_over_the_tutorial_level()
    {
        using var g = Start(shipped: true);
        ApplicationModel.gotoGroupLevel(ApplicationModel.WelcomeGroup, 0);
        // Makes sure that the tutorial level is the selected chapter level, since it stays
        // selected behind the daily.
        Assert.Equal((ApplicationModel.WelcomeGroup, 1), (ApplicationModel.currModelName, ApplicationModel.currLevel.lvid));
        var session = DailySession.Of(g.Host.Game);
        session.Starter = (_, _) => { };
        session.Play(Tuesday);
        var minimum = session.Current!.MinSteps;
        session.RecordFinish(3, false, minimum, hintUsed: true);
        HomePage.Instance!.Hide();

        // Three stars in the minimum number of moves would look perfect by the figures alone; the
        // hint has to prevent it.
        FinishPage.Instance!.__Show(3, minimum, minimum, isTutorSolving: true);

        Assert.False(FinishPage.Instance.ShownPerfect);
    }

    [Fact]
    public void The_statistics_panel_shows_the_daily_figures()
    {
        using var g = Start();
        DailySession.Record.Record(Tuesday.AddDays(-2), 9, 3, true, false, clock.Now.AddDays(-2));
        DailySession.Record.Record(Tuesday.AddDays(-1), 9, 3, false, false, clock.Now.AddDays(-1));
        // Finished at the clock's moment, five days late: it counts as solved and perfect but not
        // for a streak.
        DailySession.Record.Record(Tuesday.AddDays(-5), 9, 3, true, false, clock.Now);

        var stats = HomePage.Instance!.settingPage.statsDialog;
        stats.Refresh();

        // The 3rd and 4th were solved on time and today is still open, so the current and best
        // streaks are 2, with 3 solved and 2 perfect.
        Assert.Equal(["2", "2", "3", "2"], StatsDialog.DailyRows.Select(r => Shown(stats.Node, "content/" + r.Name + "/value")));
        Assert.All(StatsDialog.DailyRows, r => Assert.Equal(r.Label, Shown(stats.Node, "content/" + r.Name + "/label")));
    }
}
