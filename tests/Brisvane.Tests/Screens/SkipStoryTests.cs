using System.Numerics;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// A skip tells one story: it passes the level with three stars but is no solution. The finish panel, the
/// level list, the statistics and the stored record all say so.
/// </summary>
public sealed class SkipStoryTests
{
    /// <summary>
    /// Plays "Exercise" level 2 (minimum 1): <paramref name="solvedBefore"/> moves in an earlier win when
    /// not 0, then <paramref name="movesBefore"/> moves and a skip by a video watched to its end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 5)]
    [InlineData(1, 12)]
    public void A_skip_is_three_stars_and_no_perfect_solution_on_the_panel_the_list_the_statistics_and_in_the_store(int movesBefore, int solvedBefore)
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        var expectedStars = 3;
        if (solvedBefore > 0)
        {
            g.Play("Exercise", 1);
            g.Shuttle(solvedBefore - 1);
            g.DragCar(1, new Vector2(1f, 0f));
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
            expectedStars = solvedBefore <= 4 ? 3 : solvedBefore <= 11 ? 2 : 1;
        }

        var solved = ApplicationModel.Stats.LevelsSolved;
        var stars = ApplicationModel.Stats.Stars;
        g.Play("Exercise", 1);
        g.Host.RunSeconds(0.6f);
        g.Shuttle(movesBefore);
        var page = PlayPage.Instance!;
        g.ClickUi(page.skipBtn);
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.next.ActiveInHierarchy, 600));

        // The panel: three stars, "Skipped" in place of a move count, no "PERFECT!".
        Assert.True(finish.ShownSkipped);
        Assert.False(finish.ShownPerfect);
        Assert.False(finish.perfectToken.ActiveSelf);
        Assert.Equal(3, finish.ShownStars);
        Assert.Equal(FinishPage.SkippedMoves, finish.moves.Value);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, FinishPage.SkippedTitle));
        Assert.False(UiQuery.IsTextShown(g.Host.Game, "PERFECT!"));
        Assert.DoesNotContain(g.Host.TextsShown, t => t.StartsWith("Moves: ", StringComparison.Ordinal));

        // The store: passed, three stars, never perfect; the minimum stands in only for a level without a count.
        Assert.Equal(2, ApplicationModel.GetPassedLevelCount("Exercise"));
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 1));
        Assert.False(ApplicationModel.IsPerfect("Exercise", 1));
        var best = solvedBefore > 0 ? solvedBefore : g.Manager.currLv.minSteps;
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), ApplicationModel.GetMoveNums());
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), finish.recordMoves.Value);

        // The statistics: the level counts as solved once, with the stars it gained, and not as perfect.
        Assert.Equal(solvedBefore > 0 ? solved : solved + 1, ApplicationModel.Stats.LevelsSolved);
        Assert.Equal(stars + (3 - (solvedBefore > 0 ? expectedStars : 0)), ApplicationModel.Stats.Stars);
        Assert.Equal(0, ApplicationModel.Stats.PerfectSolutions);
        Assert.Equal(0, ApplicationModel.Stats.PerfectStreak);

        // The list: three stars and no perfect badge.
        FinishPage.Instance!.Hide();
        LevelsPage.Instance!.SetData("Exercise");
        LevelsPage.Instance.Show(false);
        g.Host.Run(3);
        var button = LevelsPage.Instance.btns[1];
        Assert.True(button.Find("stars/s2")!.ActiveSelf);
        Assert.False(button.Find("perfect token")!.ActiveSelf);
        Assert.Equal("0/7", LevelsPage.Instance.currPerfectInfo.Value);
    }
}

public sealed class SkipOfACodeTests
{
    [Fact]
    public void A_skipped_puzzle_from_a_code_is_recorded_on_the_code_and_leaves_the_chapters_alone()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        var puzzle = PuzzleCode.Decode(".J.FF.xJHDK.AAHDK.xCCGG...II...EEBBB");
        var (group, index) = (ApplicationModel.currModelName, ApplicationModel.currLevelIndex);
        g.Manager.PlayCustom(puzzle);
        g.Host.RunSeconds(0.6f);
        g.ClickUi(PlayPage.Instance!.skipBtn);
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));

        Assert.Equal((group, index), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Equal(0, ApplicationModel.GetPassedLevelCount(group));
        Assert.Equal(0, ApplicationModel.GetStarNum(group, index));
        var record = ApplicationModel.GetCustomPuzzle(puzzle.Code)!;
        Assert.Equal((3, false, (int?)puzzle.Level.minSteps), (record.Stars, record.Perfect, record.BestMoves));
        Assert.Equal(1, ApplicationModel.Stats.LevelsSolved);
    }
}
