/*
 * Drives the finish panel, the solution replay and the reward box by key and click, and checks
 * that skipping an animation leaves the same records as watching it. Each test wins a level in a
 * fresh PlayGame, then reads the pages through their static Instance. The star meter,
 * FinishPage.currStars, is static too, so tests that need a given level of it set it after
 * creating the game and before the win. A full meter is 20 stars, and the bar's fill is the meter
 * divided by 20.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>Escape and Enter, and a click, on the finish panel, the solution replay and the reward box; the meter's first look.</summary>
public sealed class FinishKeysTests
{
    private static Image BarFill(FinishPage page) => page.progressSlider.Node.Find("fill")!.GetComponent<Image>()!;

    [Fact]
    public void On_a_new_profile_the_meter_bar_starts_empty_and_only_ever_fills()
    {
        using var g = new PlayGame(Fixtures.Standard());
        Assert.Equal(0, FinishPage.currStars);
        g.Play("Exercise", 1);
        g.DriveRedOut();
        var page = FinishPage.Instance!;
        var fill = BarFill(page);
        var last = 0f;
        // The condition doubles as a check on each pass of the run: it compares the fill with the
        // last one seen, so a brief drop in mid-animation fails the test. The run ends once "next"
        // shows and the bar has reached three stars, 3 / 20 = 0.15.
        Assert.True(g.Host.RunUntil(
            () =>
            {
                // The fill is compared only while the panel is on screen.
                if (page.Node.ActiveInHierarchy)
                {
                    Assert.True(fill.FillAmount + 1e-4f >= last, $"the bar fell from {last} to {fill.FillAmount}");
                    Assert.True(fill.FillAmount <= (FinishPage.currStars / 20f) + 1e-4f, $"the bar shows {fill.FillAmount} with the meter at {FinishPage.currStars}");
                    last = fill.FillAmount;
                }

                return page.next.ActiveInHierarchy && fill.FillAmount >= 3 / 20f;
            },
            600));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_or_a_click_during_the_entrance_ends_it_at_once_with_the_records_of_a_watched_one(bool byClick)
    {
        // The same win watched to its end, for the records to compare with.
        string watchedText;
        int watchedMeter;
        // This game is disposed before the second one starts, because the pages and the meter are
        // reached through statics. Its results are therefore copied into locals first.
        using (var watched = new PlayGame(Fixtures.Standard()))
        {
            // Far enough below 20 that the win cannot fill the meter and open the reward box.
            FinishPage.currStars = 5;
            RewardBoxTests.Win(watched, 0);
            Assert.True(watched.Host.RunUntil(() => FinishPage.Instance!.next.ActiveSelf, 600));
            watched.Host.RunSeconds(2f);
            watchedText = FinishPage.Instance!.progressDesp.Value;
            watchedMeter = FinishPage.currStars;
        }

        using var g = new PlayGame(Fixtures.Standard());
        FinishPage.currStars = 5;
        RewardBoxTests.Win(g, 0);
        var page = FinishPage.Instance!;
        // Guards the test itself: if the entrance were already over, the input below would prove
        // nothing about skipping it.
        Assert.True(page.Entering);
        if (byClick)
        {
            g.ClickUi(page.Node.Find("content/title")!);
        }
        else
        {
            g.Host.PressKey(Key.Enter);
        }

        // The very next frame shows the end: stars, meter and buttons, and "next" has not been pressed.
        Assert.False(page.Entering);
        Assert.True(page.next.ActiveSelf && page.retry.ActiveSelf);
        Assert.Equal(watchedText, page.progressDesp.Value);
        Assert.Equal(watchedMeter, FinishPage.currStars);
        Assert.Equal(watchedMeter / 20f, BarFill(page).FillAmount, 3);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1f, page.starsTr.Find("star" + i)!.LocalScale.X, 3));
        Assert.Contains(g.Host.SoundsPlayed, s => s is "Victory" or "Perfect");
        // Still level 1, so the input that ended the entrance was not also taken as a press of
        // "next".
        Assert.Equal(("Exercise", 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));

        // A second Enter goes on.
        g.Host.PressKey(Key.Enter);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(("Exercise", 2), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
    }

    [Fact]
    public void Enter_during_an_entrance_that_fills_the_meter_opens_the_box_and_Escape_declines_it_once_the_decline_shows()
    {
        using var g = new PlayGame(Fixtures.Standard());
        // Two short of full. The win's three stars make 21, the box takes 20, and 1 is left in the
        // meter.
        FinishPage.currStars = 18;
        var coins = ApplicationModel.DiamondCnt;
        RewardBoxTests.Win(g, 0);
        g.Host.PressKey(Key.Enter);
        var box = BoxResultPage.Instance!;
        Assert.True(box.Node.ActiveSelf);
        Assert.Equal(1, FinishPage.currStars);
        // The box counts as owed from the moment it opens until it is taken or declined, as the 0
        // further down shows.
        Assert.Equal(1, ApplicationModel.OwedRewardBoxes);

        // Before the decline button has grown in, Escape does nothing.
        g.Host.RunSeconds(1f);
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.True(box.Node.ActiveSelf);
        Assert.Equal(1, ApplicationModel.OwedRewardBoxes);

        // Once it shows, Escape is the decline: the base reward, and the finish panel's buttons.
        g.Host.RunSeconds(2.5f);
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveSelf, 300));
        Assert.False(box.Node.ActiveSelf);
        Assert.Equal(0, ApplicationModel.OwedRewardBoxes);
        g.Host.RunSeconds(3f);
        // 80 is the base reward, what a declined box pays.
        Assert.Equal(coins + 80, ApplicationModel.DiamondCnt);
    }

    [Fact]
    public void The_replay_hides_the_play_controls_it_covers_and_Escape_closes_it_back_to_the_finish_panel()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        g.DragCar(1, new System.Numerics.Vector2(1f, 0f));
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.watch.ActiveSelf, 600));
        var play = PlayPage.Instance!;
        // These are checked one by one because the replay hides the controls themselves and leaves
        // the top bar showing.
        var controls = new[] { play.scoreBar, play.undoBtn, play.restartBtn, play.hintBtn, play.skipBtn, play.bombBtn, play.menuBtn, play.returnBtn, play.homeBtn };
        Assert.All(controls, c => Assert.True(c.ActiveSelf));

        g.ClickUi(finish.watch);
        var replay = SolutionReplay.Instance!;
        Assert.True(replay.Node.ActiveSelf);
        // ActiveInHierarchy is also false when a parent is hidden, so this asks whether the
        // control can be seen. The checks before and after use ActiveSelf, the control's own
        // switch, to prove it was on and is put back.
        Assert.All(controls, c => Assert.False(c.ActiveInHierarchy));
        Assert.True(play.topBar.ActiveInHierarchy);

        g.Host.PressKey(Key.Escape);
        Assert.False(replay.Node.ActiveSelf);
        // One Escape closes one layer: the replay goes and the finish panel under it stays.
        Assert.True(finish.Node.ActiveSelf);
        Assert.All(controls, c => Assert.True(c.ActiveSelf));

        // Escape from the finish panel's replay never reaches the play screen's way back.
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
    }
}
