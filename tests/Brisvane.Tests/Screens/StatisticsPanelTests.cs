/*
 * Plays one simulated game by clicks, drags and key presses and compares the texts of the
 * statistics panel with the figures in ApplicationModel.Stats. The long test is a single session
 * in which later steps build on earlier ones: a fresh opening, two solved levels, a second
 * opening, then a third after the figures were changed directly. OpenStats goes from the home
 * screen to the panel, and Shown reads the value texts in the order of StatsDialog.Rows. The
 * theory checks the time format without a game.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The statistics panel opened by the pointer from the settings dialog over the home screen.</summary>
public sealed class StatisticsPanelTests
{
    [Fact]
    public void After_two_levels_played_by_drags_the_panel_shows_the_stored_figures_and_closes_by_button_and_Escape()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var settings = HomePage.Instance!.settingPage;
        var stats = settings.statsDialog;

        // A fresh install: nothing counted yet.
        OpenStats(g);
        // The rows run: levels solved, stars, perfect solutions, moves, hints, time played,
        // longest perfect streak.
        Assert.Equal(["0", "0", "0", "0", "0", "0 min", "0"], Shown(stats));
        g.ClickUi(stats.Node.Find("content/close")!);
        g.Host.RunSeconds(0.5f);
        Assert.False(stats.Node.ActiveSelf);
        Assert.True(settings.Node.ActiveSelf);
        g.ClickUi(settings.Node.Find("content/close")!);
        g.Host.RunSeconds(0.5f);

        // Right exit, minimum 1: a detour and the drive out after a minute's thought (2 moves, 3 stars);
        // then the top exit at its minimum (1 move, perfect).
        g.ClickUi(HomePage.Instance.Node.Find("content/levels")!);
        g.ClickUi(ModelsPage.Instance!.groupGos[0]);
        g.Play("Exercise", 1);
        LevelsPage.Instance!.Hide();
        g.Host.RunSeconds(65f);
        g.DragCar(2, new Vector2(1f, 0f));
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.Play("Exercise", 3);
        g.DragCar(1, new Vector2(0f, 1f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance!.next);
        g.Host.Run(30);
        // Three Escapes lead from the finished level back to the home screen; the Run after each
        // press lets it take effect before the next.
        for (var i = 0; i < 3; i++)
        {
            g.Host.PressKey(Key.Escape);
            g.Host.Run();
        }

        Assert.True(HomePage.Instance.Node.ActiveSelf);
        OpenStats(g);
        Assert.Equal(
            (2, 6, 1, 3, 0, 1),
            (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.Stars, ApplicationModel.Stats.PerfectSolutions,
                ApplicationModel.Stats.MovesMade, ApplicationModel.Stats.HintsUsed, ApplicationModel.Stats.LongestPerfectStreak));
        // A range, because frames around the 65-second wait may add to the total; anything below
        // 120 still reads "1 min" in the row.
        Assert.InRange(ApplicationModel.Stats.SecondsPlayed, 65, 119);
        Assert.Equal(["2", "6", "1", "3", "0", "1 min", "1"], Shown(stats));
        Assert.All(StatsDialog.Rows, row => Assert.True(UiQuery.IsTextShown(g.Host.Game, row.Label), row.Label + " is not shown"));

        // Escape closes the panel first and leaves the settings open; the next opening reads the store again.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.False(stats.Node.ActiveSelf);
        Assert.True(settings.Node.ActiveSelf);
        ApplicationModel.Stats.RecordHintUsed();
        // Recording the difference brings the total to exactly 7500 seconds, whatever was played
        // before. The settings are still open here, so their button is clicked directly instead of
        // going through OpenStats.
        ApplicationModel.Stats.RecordPlayTime((2 * 3600) + (5 * 60) - ApplicationModel.Stats.SecondsPlayed);
        g.ClickUi(settings.Node.Find(SettingPage.StatsButton)!);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(["2", "6", "1", "3", "1", "2 h 05 min", "1"], Shown(stats));
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.False(stats.Node.ActiveSelf);
        Assert.False(settings.Node.ActiveSelf);
        Assert.True(HomePage.Instance.Node.ActiveSelf);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 750 gives 12 min and 3599 gives 59 min. From one hour on,
    /// the minutes take two digits. int.MaxValue is 596523 hours with 847 seconds left over, hence
    /// 14 min, and a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 min")]
    [InlineData(59, "0 min")]
    [InlineData(12 * 60 + 30, "12 min")]
    [InlineData(3600 - 1, "59 min")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(2 * 3600 + 5 * 60 + 59, "2 h 05 min")]
    [InlineData(int.MaxValue, "596523 h 14 min")]
    [InlineData(-5, "0 min")]
    public void Time_played_shows_as_hours_and_minutes(int seconds, string shown) =>
        Assert.Equal(shown, StatsDialog.FormatTime(seconds));

    private static string[] Shown(StatsDialog stats) =>
        [.. StatsDialog.Rows.Select(row => stats.Node.Find("content/" + row.Name + "/value")!.GetComponent<Text>()!.Value)];

    private static void OpenStats(PlayGame g)
    {
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        g.ClickUi(HomePage.Instance.settingPage.Node.Find(SettingPage.StatsButton)!);
        g.Host.RunSeconds(0.5f);
        Assert.True(HomePage.Instance.settingPage.statsDialog.Node.ActiveSelf);
    }
}
