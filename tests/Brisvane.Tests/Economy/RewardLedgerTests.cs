/*
 * Follows coins, hints, star boxes and chapter rewards from the moment they are earned to the
 * moment they are paid, across program stops. Most tests win a one-move level, bring a reward to a
 * chosen moment, copy the data folder while that game still runs, and open a second game on the
 * copy to see what is offered or paid. Rewards not yet taken are read from the Owed members and
 * FirstOwedChapterReward of ApplicationModel, and an obtain_coin event marks coins that have
 * landed. The last tests cover the limits of the counters and coins still in flight.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Economy;

/// <summary>
/// The reward ledger: a reward earned and not yet taken stands owed in the store, whichever frame the
/// program stops in, and is offered again at the next start. A stop is a copy of the data folder as it
/// stands after a frame, and the next start a new game on the copy.
/// </summary>
public sealed class RewardLedgerTests : IDisposable
{
    private readonly DataDir dataDir = new();

    public void Dispose() => dataDir.Dispose();

    /// <summary>"Exercise" of <paramref name="levels"/> one-move levels, then one-level chapters.</summary>
    private static string Chapters(int levels) =>
        Fixtures.Document([.. Enumerable.Range(0, levels).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);

    /// <summary>
    /// Looked up on each use, because a test may start a second game, whose levels page is another
    /// instance.
    /// </summary>
    private static Node Tip => LevelsPage.Instance!.unlockNewChapterTip;

    private static void WinOneMove(PlayGame g)
    {
        // One cell to the right with block 1 solves the fixture levels used here.
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 300));
    }

    /// <summary>Runs until the box screen's decline button has grown in, and declines: the base reward.</summary>
    private static void DeclineBox(PlayGame g)
    {
        var box = BoxResultPage.Instance!;
        // Waiting for the full scale matters: the button is still growing when the box screen
        // opens, and a click must find it at its place and size.
        Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf && box.noThanksBtn.LocalScale.X >= 1f, 900));
        g.ClickUi(box.noThanksBtn);
        Assert.False(box.Node.ActiveSelf);
        // The coins fly to the counter first; the event shows that they have landed, so callers
        // can check the balance afterwards.
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
    }

    // Seconds after the finish screen opens at which the program stops: the stars' entrance, the meter
    // counting, the bar at the top, the box flying, the box shaking in the middle, the box screen open.
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.0f)]
    [InlineData(1.9f)]
    [InlineData(2.3f)]
    [InlineData(3.4f)]
    [InlineData(5.0f)]
    public void A_stop_anywhere_from_the_filled_meter_to_the_box_keeps_the_box_and_the_stars_beyond_20(float stopAt)
    {
        // One folder takes the state at the stop, the other the state after the box was paid.
        using var stopped = new DataDir();
        using var later = new DataDir();
        using (var g = new PlayGame(Fixtures.Standard(), dataDir))
        {
            // The win adds three stars: 19 + 3 = 22, of which 20 buy a box and 2 stay on the
            // meter.
            FinishPage.currStars = 19;
            g.Play("Exercise", 1);
            WinOneMove(g);
            g.Host.RunSeconds(stopAt);
            // Copied before the game is disposed, so nothing that a regular shutdown might write
            // can help the next start.
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            // The box is offered again over the home screen; the meter kept the two stars beyond 20.
            Assert.Equal((2, 1, 0), (FinishPage.currStars, ApplicationModel.OwedRewardBoxes, ApplicationModel.DiamondCnt));
            // The box is open without any click, so the owed box itself brought the screen up at
            // the start.
            Assert.True(BoxResultPage.Instance!.Node.ActiveSelf);
            DeclineBox(g);
            // Declining pays the base 80 coins and clears the debt, while the two stars stay.
            Assert.Equal((80, 0, 2), (ApplicationModel.DiamondCnt, ApplicationModel.OwedRewardBoxes, FinishPage.currStars));
            PlayGame.CopyDataFolder(stopped, later);
        }

        // The third start shows that the payment itself was saved: the box is neither offered nor
        // paid a second time.
        using var again = new PlayGame(Fixtures.Standard(), later, home: true);
        Assert.False(BoxResultPage.Instance!.Node.ActiveSelf);
        Assert.Equal((80, 0, 2), (ApplicationModel.DiamondCnt, ApplicationModel.OwedRewardBoxes, FinishPage.currStars));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.05f)]
    public void A_stop_after_the_doubling_video_has_earned_pays_the_160_coins_at_the_next_start(float afterEarned)
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Fixtures.Standard(), dataDir, beforeStart: game => AdKit.UseAds(game, 1, video: 2)))
        {
            // One star short of a box, so the next win fills the meter and leads to the box
            // screen.
            FinishPage.currStars = 19;
            g.Play("Exercise", 1);
            WinOneMove(g);
            var box = BoxResultPage.Instance!;
            Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf, 600));
            g.Host.RunSeconds(0.5f);
            g.ClickUi(box.videoBtn);
            var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
            // Earned is the moment from which the reward must survive a stop, although the panel
            // is still open.
            Assert.True(g.Host.RunUntil(() => panel.Earned, 300));

            // Earned, the panel still lingers before it closes: the program stops now, or just after.
            g.Host.RunSeconds(afterEarned - 0.5f);
            // The cases run 0.5 - 0.5 = 0 and 2.05 - 0.5 = 1.55 seconds past the earned moment.
            // The first stops while the panel lingers, with the coins still owed; in the second
            // they are already in the balance.
            Assert.Equal(afterEarned > RewardedVideoPanel.EarnedLinger, ApplicationModel.DiamondCnt == 160);
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            // Two ways to be done: an owed reward is paid now and reports obtain_coin, while a
            // balance saved as 160 before the stop needs no further payment.
            Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0 || ApplicationModel.DiamondCnt == 160, 300));
            Assert.False(BoxResultPage.Instance!.Node.ActiveSelf);
            // The video doubles the box's 80 coins to 160 and uses the box up; a box left owed
            // could be paid once more on top.
            Assert.Equal((160, 0, 0), (ApplicationModel.DiamondCnt, ApplicationModel.OwedRewardBoxes, ApplicationModel.OwedVideoCoins));
        }
    }

    [Fact]
    public void A_stop_while_the_plus_videos_reward_shows_pays_its_80_coins_at_the_next_start()
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Fixtures.Standard(), dataDir, beforeStart: game => AdKit.UseAds(game, 1, video: 2)))
        {
            g.Host.RunSeconds(0.6f);
            g.ClickUi(g.Host.Find("Canvas/coins/plus")!);
            g.Host.RunSeconds(0.4f);
            // This video is started from the tip behind the coin bar's plus button, with no box
            // involved, so its coins are owed as video coins alone.
            g.ClickUi(g.Host.Find("Canvas/moreCoinsTip")!.GetComponent<CoinsTip>()!.VideoButton);
            var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
            Assert.True(g.Host.RunUntil(() => panel.Earned, 300));
            // Earned but not yet credited: the balance is still 0, so the copy below can know of
            // the reward just through the ledger.
            Assert.Equal(0, ApplicationModel.DiamondCnt);
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
            // The 80 coins are paid and the owed amount is back at 0, so a further start has
            // nothing left to pay.
            Assert.Equal((80, 0), (ApplicationModel.DiamondCnt, ApplicationModel.OwedVideoCoins));
        }
    }

    /// <summary>How the player leaves the finish screen of a chapter's last level without moving on to the next chapter.</summary>
    public enum Leaving
    {
        /// <summary>The program stops on the finish screen.</summary>
        Stop,

        /// <summary>Retry, then the play screen's next arrow into the next chapter, then a stop.</summary>
        RetryThenArrow,
    }

    [Theory]
    [InlineData(Leaving.Stop)]
    [InlineData(Leaving.RetryThenArrow)]
    public void A_chapter_whose_levels_are_all_passed_is_paid_once_however_the_player_left_it(Leaving how)
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Chapters(2), dataDir))
        {
            g.Play("Exercise", 1);
            WinOneMove(g);
            if (how == Leaving.RetryThenArrow)
            {
                // Retry can be clicked once the finish screen has brought it in, so the test waits
                // for the button and not just for the page.
                Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.retry.ActiveInHierarchy, 600));
                g.ClickUi(FinishPage.Instance!.retry);
                g.Host.RunSeconds(0.5f);
                // Moves on by the play screen's arrow instead of the finish screen's next button,
                // a way that passes by the chapter reward.
                g.ClickUi(PlayPage.Instance!.next);
                g.Host.RunSeconds(0.5f);
                Assert.Equal(("Filler 1", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
            }

            // Gives the index of a chapter whose reward is owed, here 0 for "Exercise", and -1
            // when there is none.
            Assert.Equal(0, ApplicationModel.FirstOwedChapterReward());
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Chapters(2), stopped, home: true))
        {
            Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
            // The reward is offered on the list of the chapter that follows, so the heading reads
            // "Filler 1" while the pop-up names "Exercise".
            Assert.Equal("Filler 1", LevelsPage.Instance.headTitle.Value);
            Assert.True(g.Host.RunUntil(() => Tip.Find("content/nothanks")!.ActiveSelf, 400));
            Assert.Equal("Exercise", Tip.Find("content/group/name")!.GetComponent<Text>()!.Value);
            g.Host.RunSeconds(0.6f);
            g.ClickUi(Tip.Find("content/nothanks")!);
            Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
            // Declining the video pays the single reward of 200 coins and one hint.
            Assert.Equal((200, ApplicationModel.DefaultHintCount + 1), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            Assert.Equal(-1, ApplicationModel.FirstOwedChapterReward());
        }
    }

    [Fact]
    public void A_stop_after_the_chapters_doubling_video_has_earned_pays_the_doubled_reward_once_at_the_next_start()
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Chapters(1), dataDir, beforeStart: game => AdKit.UseAds(game, 1, video: 2)))
        {
            g.Play("Exercise", 0);
            WinOneMove(g);
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
            g.ClickUi(FinishPage.Instance!.next);
            Assert.True(g.Host.RunUntil(() => Tip.Find("content/nothanks")!.ActiveSelf, 400));
            g.Host.RunSeconds(0.6f);
            // Chooses the video instead of the plain reward, which doubles both the coins and the
            // hints.
            g.ClickUi(Tip.Find("content/ad btn")!);
            var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
            Assert.True(g.Host.RunUntil(() => panel.Earned, 300));
            // Neither balance has moved yet at the earned moment, so what the next start pays
            // comes from the saved debt.
            Assert.Equal((0, ApplicationModel.DefaultHintCount), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Chapters(1), stopped, home: true))
        {
            // Paid at once, and the chapter is not offered again.
            Assert.Equal((400, ApplicationModel.DefaultHintCount + 2), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            // The list stays closed because the chapter's debt was settled together with the
            // video's; otherwise the plain reward could be collected as well.
            Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
            Assert.Equal(-1, ApplicationModel.FirstOwedChapterReward());
            // Coins and hints are owed separately, and both have to be cleared.
            Assert.Equal((0, 0), (ApplicationModel.OwedVideoCoins, ApplicationModel.OwedVideoHints));
        }
    }

    [Fact]
    public void The_chapter_reward_pop_up_closes_with_its_list_and_is_offered_again_only_on_the_list_after_that_chapter()
    {
        using var g = new PlayGame(Chapters(1));
        g.Play("Exercise", 0);
        WinOneMove(g);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance!.next);
        // The pop-up is left unanswered here, so the chapter's reward stays owed through the rest
        // of the test.
        Assert.True(g.Host.RunUntil(() => Tip.ActiveSelf, 60));
        g.Host.RunSeconds(0.5f);

        // Escape: the list goes back to the chapters, and the pop-up with it.
        g.Host.PressKey(Key.Escape);
        // A few frames let the key press reach the page before its state is read.
        g.Host.Run(3);
        Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
        Assert.False(Tip.ActiveSelf);

        // Another chapter's list shows no pop-up; the chapter after "Exercise" offers it again.
        LevelsPage.Instance.SetData("Filler 5");
        // The page is given 2.5 seconds, longer than the 60 frames allowed for the pop-up below,
        // so one that came late would still be seen.
        LevelsPage.Instance.Show(false);
        g.Host.RunSeconds(2.5f);
        Assert.False(Tip.ActiveSelf);
        Assert.False(UiQuery.IsTextShown(g.Host.Game, "Chapter complete!"));
        // Hidden before the chapter is changed, so the next Show opens the list anew for "Filler
        // 1".
        LevelsPage.Instance.Hide();
        LevelsPage.Instance.SetData("Filler 1");
        LevelsPage.Instance.Show(false);
        Assert.True(g.Host.RunUntil(() => Tip.ActiveSelf, 60));
        Assert.Equal("Exercise", Tip.Find("content/group/name")!.GetComponent<Text>()!.Value);
        // Showing and closing the pop-up pays nothing; the reward waits for the player's choice.
        Assert.Equal(0, ApplicationModel.DiamondCnt);
    }

    /// <summary>
    /// The first case would reach 2147483680, which is 33 above int.MaxValue, and plain int
    /// addition would wrap it to -2147483616. The second starts at the limit, and the third shows
    /// an ordinary sum.
    /// </summary>
    [Theory]
    [InlineData(2147483600, 80, int.MaxValue)]
    [InlineData(int.MaxValue, 80, int.MaxValue)]
    [InlineData(0, 80, 80)]
    public void Coins_stop_at_the_largest_count_and_are_saved_so(int before, int box, int after)
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Fixtures.Standard(), dataDir))
        {
            ApplicationModel.DiamondCnt = before;
            FinishPage.currStars = 19;
            g.Play("Exercise", 1);
            WinOneMove(g);
            DeclineBox(g);
            // The event reports the whole box of 80, even when fewer coins fit: 47 in the first
            // case and none in the second.
            Assert.Equal(box, (int)g.EventsNamed("obtain_coin")[^1]["coin_num"]);
            Assert.Equal(after, ApplicationModel.DiamondCnt);
            // The count shown to the player has to stop at the same limit as the balance.
            Assert.Equal(after, ApplicationModel.ShownCoins);
            // Runs the game on before the copy, since a stop is taken as the folder stands after a
            // frame.
            g.Host.Run();
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            Assert.Equal(after, ApplicationModel.DiamondCnt);
        }
    }

    [Fact]
    public void Hints_stop_at_the_largest_count()
    {
        using var g = new PlayGame(Chapters(1), dataDir);
        // The chapter's reward includes one hint, which would wrap a full counter to int.MinValue
        // if it were simply added.
        ApplicationModel.HintCount = int.MaxValue;
        g.Play("Exercise", 0);
        WinOneMove(g);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance!.next);
        Assert.True(g.Host.RunUntil(() => Tip.Find("content/nothanks")!.ActiveSelf, 400));
        g.Host.RunSeconds(0.6f);
        g.ClickUi(Tip.Find("content/nothanks")!);
        Assert.Equal(int.MaxValue, ApplicationModel.HintCount);
        // The coins of the same reward are still paid in full, though its hint no longer fits.
        Assert.Equal(200, ApplicationModel.DiamondCnt);
    }

    [Fact]
    public void Negative_coins_and_hints_in_the_file_count_as_0_with_one_line_each()
    {
        using var stopped = new DataDir();
        using (var g = new PlayGame(Fixtures.Standard(), dataDir, home: true))
        {
            // Written through the store by key, past the properties, as a damaged file would hold
            // them. The coin value is what 2147483600 + 80 becomes when an int overflows.
            ApplicationModel.Store.SetInt(ApplicationModel.CoinKey, -2147483616);
            ApplicationModel.Store.SetInt(ApplicationModel.HintCountKey, -3);
            g.Host.Run();
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using (var g = new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            Assert.Equal((0, 0), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            // Reads both properties a second time on purpose: the checks below then show that
            // repeated reads add no further log lines.
            Assert.Equal((0, 0), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            Assert.Single(g.Host.Log.Entries, l => l.Message.Contains("game_coin -2147483616 is below 0", StringComparison.Ordinal));
            Assert.Single(g.Host.Log.Entries, l => l.Message.Contains("hint_count -3 is below 0", StringComparison.Ordinal));
            Assert.Equal("0", g.Host.Find("Canvas/" + CoinBar.NodeName)!.GetComponent<CoinsController>()!.coinNumber.Value);
        }
    }

    [Fact]
    public void Coins_still_flying_cannot_be_spent_and_the_counter_never_drops_below_what_it_showed()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0));
        // With no hints left, the hint button opens the tip that sells one for coins.
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        var counter = g.Host.Find("Canvas/" + CoinBar.NodeName)!.GetComponent<CoinsController>()!;
        var shown = new List<int>();
        // Collects the values announced for the counter, in order, for the checks at the end.
        MessageCenter.OnDiamondCntChange += shown.Add;
        g.Manager.AddCoins(150, "extra_coin", null);
        var page = PlayPage.Instance!;
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.3f);
        // The tip goes by the coins that have landed, so it says 0 although 150 have been added.
        Assert.True(UiQuery.IsTextShown(g.Host.Game, "You have 0 coins"));
        g.ClickUi(page.tip.Find("content/consume coin btn")!);
        // The balance already includes the flying coins, yet the purchase is refused: no
        // consume_coin event, and the tip stays open.
        Assert.Equal(150, ApplicationModel.DiamondCnt);
        Assert.Empty(g.EventsNamed("consume_coin"));
        Assert.True(page.tip.ActiveSelf);

        // Landed, the coins can be spent: the counter falls by the price and no further.
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
        // Closed and opened again now that the coins have landed, so the purchase is tried from a
        // fresh tip.
        g.ClickUi(page.tip.Find("content/close btn")!);
        g.Host.RunSeconds(0.5f);
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.3f);
        g.ClickUi(page.tip.Find("content/consume coin btn")!);
        // The hint costs 100 coins: 150 - 100 = 50.
        Assert.Equal(50, ApplicationModel.DiamondCnt);
        Assert.Equal("50", counter.coinNumber.Value);
        // The counter counted up to 150 as the coins landed, then fell once, to 50: never to 0 on the way.
        Assert.Equal(50, shown[^1]);
        Assert.Equal(150, shown[^2]);
        // Leaving out the final fall, the announced values must already be in rising order, so any
        // earlier drop would fail here.
        Assert.Equal(shown.SkipLast(1).Order(), shown.SkipLast(1));
    }
}
