/*
 * Presses controls that turn the player down and checks that what the page shows agrees with what
 * the press does. Each test builds its own PlayGame, clicks through the scripted pointer, lets
 * simulated time pass and then reads the page. The two level-list tests start at home, hide that
 * screen and open the list themselves; the other two play a level with ads from AdKit. Their waits
 * follow from the load and video times given to AdKit, so those numbers have to change together.
 */
using System.Numerics;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Gameplay;

/// <summary>Every refused action says why or looks refused: locked levels, videos not ready, the hint button after a bomb.</summary>
public sealed class RefusalFeedbackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_bomb_the_hint_button_looks_as_it_acts(bool roadCleared)
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        ApplicationModel.HintCount = 3;
        g.Play("Exercise", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        g.Host.RunSeconds(0.6f);
        // Cars 3 and 6 both block the red car. The bomb below takes car 3 in either case, so
        // moving car 6 up two cells first decides whether the road is open afterwards.
        if (roadCleared)
        {
            g.DragCar(6, new Vector2(0f, 2f));
        }

        g.ClickUi(page.bombBtn);
        // The video lasts 2 s; the extra 0.2 s and EarnedLinger let its panel finish before the
        // bomb is expected in hand.
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        Assert.True(m.isBombUsing);
        g.Host.PressWorld(PlayGame.RestOf(g.Car(3)));
        g.Host.Release();
        g.Settle();
        Assert.False(m.isBombUsing);
        Assert.Equal(roadCleared, m.redCarCanEscape);

        var looksOff = page.hintBtn.Find("off")!.ActiveSelf;
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.5f);
        // A hint may show as a started solve, a tip or a spent hint. The count was set to 3 above,
        // so any other value means the click was taken.
        var acted = m.isTutorSolving || page.tip.ActiveSelf || ApplicationModel.HintCount != 3;
        Assert.Equal(!looksOff, acted);
        Assert.Equal(roadCleared, looksOff);
    }

    [Fact]
    public void A_tap_on_a_locked_level_shakes_it_bumps_and_says_which_level_opens_it()
    {
        using var g = new PlayGame(Fixtures.Document([.. Enumerable.Range(0, 20).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]), home: true);
        // Two levels passed make level 3, index 2, the next to play. Button index 5 is level 6,
        // still locked, which gives the numbers in the message.
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 2);
        HomePage.Instance!.Hide();
        var list = LevelsPage.Instance!;
        list.SetData("Exercise");
        list.Show(false);
        g.Host.Run(3);
        Assert.False(list.lockedMessage.Node.ActiveSelf);

        g.ClickUi(list.btns[5]);
        Assert.True(list.Node.ActiveSelf);
        Assert.Contains("Bump", g.Host.SoundsPlayed);
        Assert.DoesNotContain("Click", g.Host.SoundsPlayed);
        Assert.True(list.lockedMessage.Node.ActiveInHierarchy);
        Assert.Equal("Level 6 opens once level 5 is won. Next to play: level 3.", list.lockedMessage.Value);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, list.lockedMessage.Value));
        // Four frames in, the shake still has the button turned; half a second later it must stand
        // at exactly zero again.
        g.Host.Run(4);
        Assert.NotEqual(0f, list.btns[5].LocalRotation);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0f, list.btns[5].LocalRotation);

        // The line goes after a while; an open level still plays.
        g.Host.RunSeconds(LevelsPage.LockedMessageTime);
        Assert.False(list.lockedMessage.Node.ActiveSelf);
        g.ClickUi(list.btns[2]);
        Assert.Equal(("Exercise", 2), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
    }

    [Fact]
    public void The_page_buttons_are_dimmed_and_refused_where_there_is_no_page_that_way()
    {
        using var g = new PlayGame(Fixtures.Document([.. Enumerable.Range(0, 40).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]), home: true);
        HomePage.Instance!.Hide();
        var list = LevelsPage.Instance!;
        list.SetData("Exercise");
        list.Show(false);
        g.Host.Run(3);
        float Alpha(Node n) => n.GetComponent<CanvasGroup>()!.Alpha;

        // Forty levels fill pages 0 to 2, so the walk meets both ends and a middle page where both
        // buttons are lit.
        Assert.Equal((LevelsPage.DimmedAlpha, 1f), (Alpha(list.previousPage), Alpha(list.nextPage)));
        g.ClickUi(list.nextPage);
        g.Host.RunSeconds(1f);
        Assert.Equal(1, list.scroll.CurrentPage);
        Assert.Equal((1f, 1f), (Alpha(list.previousPage), Alpha(list.nextPage)));
        g.ClickUi(list.nextPage);
        g.Host.RunSeconds(1f);
        Assert.Equal(2, list.scroll.CurrentPage);
        Assert.Equal((1f, LevelsPage.DimmedAlpha), (Alpha(list.previousPage), Alpha(list.nextPage)));
        Assert.False(list.nextPage.GetComponent<Button>()!.IsInteractable);
    }

    [Fact]
    public void After_a_video_closed_early_skip_and_bomb_count_down_to_the_next_one()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 4, video: 2));
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        g.Host.RunSeconds(4.2f);
        Assert.Equal("Skip", page.skipBtn.Find("on/label")!.GetComponent<Text>()!.Value);

        g.ClickUi(page.skipBtn);
        g.Host.RunSeconds(0.5f);
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.6f);
        string Label(Node b) => b.Find("off/label")!.GetComponent<Text>()!.Value;
        Assert.True(page.skipBtn.Find("off")!.ActiveSelf);
        // Counted from the close, 0.6 s of the 4 s load is gone and about 3.4 s remain, so 3 or 4
        // passes however it is rounded. After 2 s more about 1.4 s remain, hence 1 or 2.
        Assert.Matches(@"^Skip in [34] s$", Label(page.skipBtn));
        Assert.Matches(@"^Bomb in [34] s$", Label(page.bombBtn));
        g.Host.RunSeconds(2f);
        Assert.Matches(@"^Skip in [12] s$", Label(page.skipBtn));
        Assert.True(g.Host.RunUntil(() => page.skipBtn.Find("on")!.ActiveSelf, 240));
        Assert.Equal("Skip", page.skipBtn.Find("on/label")!.GetComponent<Text>()!.Value);
    }
}
