/*
 * Tests the level list's stars, locks and pages, and the chapter reward that pops up over it,
 * including what survives when the program stops halfway. The helpers form a chain: Win finishes
 * the level in play, Next leaves the finish panel, and after a chapter's last level that leads to
 * the next chapter's list with the reward pop-up, which TakeReward answers. Restart tests run one
 * game after another on a data folder. To imitate a kill they copy the folder while the game still
 * runs and start the next game on the copy.
 */
using System.Numerics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The level list and the chapter reward, driven by drags and clicks through the headless host.</summary>
public sealed class LevelsPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own folder. Tests
    /// that never restart the game do not pass it on.
    /// </summary>
    private readonly DataDir dataDir = new();

    /// <summary>"Exercise" of <paramref name="levels"/> one-move levels, then 20 one-level chapters "Filler 1" to "Filler 20".</summary>
    private static string Chapters(int levels) =>
        Fixtures.Document([.. Enumerable.Range(0, levels).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);

    /// <summary>Wins the one-move level in play, after <paramref name="detours"/> shuttles of car 2, and waits for "next".</summary>
    private static void Win(PlayGame g, int detours = 0)
    {
        // Each shuttle counts as one move, so four detours and the winning drag make 5 moves.
        g.Shuttle(detours);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
    }

    /// <summary>
    /// Needs the finish panel with "next" showing, as Win leaves it. Where it leads depends on the
    /// level: to the next one in the chapter, or after the last to the following chapter's list.
    /// </summary>
    private static void Next(PlayGame g)
    {
        g.ClickUi(FinishPage.Instance!.next);
        Assert.True(g.Host.RunUntil(() => !FinishPage.Instance.Node.ActiveSelf, 60));
    }

    /// <summary>
    /// Opens the list directly, without the completion flag, so no reward is due. SetData comes
    /// first because it chooses the chapter that Show presents.
    /// </summary>
    private static void ShowList(PlayGame g, string group)
    {
        LevelsPage.Instance!.SetData(group);
        LevelsPage.Instance.Show(false);
        g.Host.Run(3);
    }

    /// <summary>
    /// Looked up afresh at each use, since a test that starts a second game gets that game's page.
    /// </summary>
    private static Node Tip => LevelsPage.Instance!.unlockNewChapterTip;

    /// <summary>
    /// Reads the part's own switch and not its parents'. A star can be on inside a hidden "stars"
    /// node, which is why the callers check "stars" as well.
    /// </summary>
    private static bool Shown(Node button, string part) => button.Find(part)!.ActiveSelf;

    /// <summary>Runs until the pop-up's reward and its buttons are in, then presses the video (doubled) or the decline button.</summary>
    private static void TakeReward(PlayGame g, bool doubled)
    {
        Assert.True(g.Host.RunUntil(() => Tip.Find("content/nothanks")!.ActiveSelf, 400));
        // The decline button is already active while it grows in, so wait a little before
        // clicking.
        g.Host.RunSeconds(0.6f);
        g.ClickUi(Tip.Find(doubled ? "content/ad btn" : "content/nothanks")!);
        if (doubled)
        {
            // The reward follows the video, so its panel must be gone before the pop-up can be
            // expected to close.
            Assert.True(g.Host.RunUntil(() => g.Host.Game.Components.FindFirst<RewardedVideoPanel>() is null, 600));
        }

        Assert.True(g.Host.RunUntil(() => !Tip.ActiveSelf, 120));
        // The event marks the end of the coins' flight. Any obtain_coin logged earlier in the same
        // game would end this wait at once, so call this before other coins are paid out.
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
    }

    [Fact]
    public void A_fresh_list_opens_level_1_only_and_after_five_wins_shows_their_stars_and_opens_the_sixth()
    {
        using var g = new PlayGame(Chapters(17));
        var page = LevelsPage.Instance!;
        ShowList(g, "Exercise");
        // 17 levels give 17 x 3 = 51 stars and, at 16 buttons a page, a second page with a single
        // level.
        Assert.Equal(("Exercise", "0/51", "0/17", 2), (page.headTitle.Value, page.currStarsInfo.Value, page.currPerfectInfo.Value, page.currPagesCount));
        Assert.True(Shown(page.btns[0], "curr frame"));
        Assert.All(page.btns.Skip(1), b => Assert.True(Shown(b, "lock") && !Shown(b, "curr frame") && !Shown(b, "stars")));
        Assert.Equal(16, page.pages[0].Find("grid")!.Children.Count(c => c.ActiveSelf));
        Assert.Single(page.pages[1].Find("grid")!.Children, c => c.ActiveSelf);
        Assert.False(Tip.ActiveSelf);

        // The first level chosen on the list, the next four reached by "next"; the third with four
        // detours: 5 moves, 2 stars, not perfect.
        g.ClickUi(page.btns[0]);
        Assert.False(page.Node.ActiveSelf);
        for (var i = 0; i < 5; i++)
        {
            Win(g, i == 2 ? 4 : 0);
            Next(g);
        }

        ShowList(g, "Exercise");
        // Four wins of three stars and one of two: 4 x 3 + 2 = 14. The detour win is not perfect,
        // so 4 of 17.
        Assert.Equal(("14/51", "4/17"), (page.currStarsInfo.Value, page.currPerfectInfo.Value));
        for (var i = 0; i < 5; i++)
        {
            var b = page.btns[i];
            Assert.True(Shown(b, "stars") && Shown(b, "slot") && !Shown(b, "lock") && !Shown(b, "curr frame"));
            Assert.Equal(i == 2 ? [true, true, false] : [true, true, true], new[] { "stars/s0", "stars/s1", "stars/s2" }.Select(s => Shown(b, s)));
            Assert.Equal(i != 2, Shown(b, "perfect token"));
        }

        Assert.True(Shown(page.btns[5], "curr frame"));
        Assert.True(Shown(page.btns[6], "lock"));

        // The seventh is locked: no click and no level, only the bump of a refusal. The sixth plays.
        var sounds = g.Host.SoundsPlayed.Count;
        g.ClickUi(page.btns[6]);
        Assert.True(page.Node.ActiveSelf);
        // Sounds made before the click are skipped by count, so this proves that the refusal made
        // one sound and nothing else.
        Assert.Equal(["Bump"], g.Host.SoundsPlayed.Skip(sounds));
        g.ClickUi(page.btns[5]);
        Assert.False(page.Node.ActiveSelf);
        Assert.Equal(("Exercise", 5, false), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex, g.Manager.success));
    }

    [Theory]
    [InlineData(0, false, 200, 1)]
    [InlineData(7, true, 600, 10)]
    [InlineData(7, false, 300, 5)]
    public void Moving_on_from_a_chapters_last_level_pays_its_reward_once_on_the_next_chapters_list(int chapter, bool doubled, int coins, int hints)
    {
        // One level per chapter, so a single win completes any of them. The ads are set up before
        // the game starts, for the case that watches the video.
        using var g = new PlayGame(Chapters(1), beforeStart: game => AdKit.UseAds(game, 1, video: 1));
        var name = ApplicationModel.GetGroupNameById(chapter);
        var following = ApplicationModel.GetGroupNameById(chapter + 1);
        g.Play(name, 0);
        Win(g);
        var (coinsBefore, hintsBefore) = (ApplicationModel.DiamondCnt, ApplicationModel.HintCount);
        var steps = new List<int>();
        // Subscribed after the win and just before moving on, so the list holds the balances
        // announced while the reward is paid.
        MessageCenter.OnDiamondCntChange += to => steps.Add(to);
        Next(g);

        var page = LevelsPage.Instance!;
        Assert.True(page.Node.ActiveSelf);
        Assert.Equal(following, page.headTitle.Value);
        Assert.True(Tip.ActiveSelf);
        Assert.Equal(name, Tip.Find("content/group/name")!.GetComponent<Text>()!.Value);
        TakeReward(g, doubled);
        Assert.Equal((coinsBefore + coins, hintsBefore + hints), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
        Assert.Equal(coins, (int)g.EventsNamed("obtain_coin")[^1]["coin_num"]);

        // The coins fly in: count / 20 of them (5 to 20), each landing adding its share.
        var flown = Math.Clamp(coins / 20, 5, 20);
        // 200 coins fly as 10 of 20 each, and 300 as 15 of 20. 600 would need 30, is held to 20,
        // and so lands 30 at a time. Multiplying before dividing makes the last step exactly the
        // full reward.
        Assert.Equal(Enumerable.Range(1, flown).Select(k => coinsBefore + (k * coins / flown)), steps);

        // Shown again, even as after a completion, the list pays nothing more.
        page.Hide();
        page.SetData(following);
        page.Show(true);
        g.Host.Run(5);
        Assert.False(Tip.ActiveSelf);
        // False means the chapter was already marked, so the payment itself must have recorded it.
        Assert.False(ApplicationModel.MarkChapterRewardPaid(chapter));
        Assert.Equal(coinsBefore + coins, ApplicationModel.DiamondCnt);
    }

    [Fact]
    public void A_stop_between_a_chapters_last_level_and_its_reward_pays_it_at_the_next_start_once()
    {
        // Receives a copy of the folder as it is at the kill. Anything the running game writes
        // afterwards, even while being disposed, stays out of it.
        using var stopped = new DataDir();
        using (var g = new PlayGame(Chapters(1), dataDir))
        {
            g.Play("Filler 3", 0);
            Win(g);
            Next(g);
            Assert.True(Tip.ActiveSelf);

            // The program is killed here: what it leaves on disk is the folder as it stands after this frame.
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        int coins;
        using (var g = new PlayGame(Chapters(1), stopped, home: true))
        {
            // A reward still owed takes the place of the home screen at start, and the list opens
            // on the chapter after the completed one.
            Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
            Assert.False(HomePage.Instance!.Node.ActiveSelf);
            Assert.Equal("Filler 4", LevelsPage.Instance.headTitle.Value);
            // The copy was made before the reward was taken, so nothing is paid yet.
            Assert.Equal(0, ApplicationModel.DiamondCnt);
            TakeReward(g, doubled: false);
            coins = ApplicationModel.DiamondCnt;
            Assert.Equal(250, coins);
        }

        // A third start on the same folder, now with the reward paid: the game opens on the home
        // screen as usual.
        using (var g = new PlayGame(Chapters(1), stopped, home: true))
        {
            Assert.True(HomePage.Instance!.Node.ActiveSelf);
            Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
            Assert.False(Tip.ActiveSelf);
            Assert.Equal(coins, ApplicationModel.DiamondCnt);
            Assert.Equal(("Filler 4", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        }
    }

    [Fact]
    public void A_stop_while_the_chapter_rewards_coins_fly_keeps_the_whole_reward()
    {
        using var stopped = new DataDir();
        int reward;
        using (var g = new PlayGame(Chapters(1), dataDir))
        {
            g.Play("Filler 3", 0);
            Win(g);
            Next(g);
            // Asked of the model before the click, so the test does not depend on the amount. The
            // hints are not needed here.
            reward = ApplicationModel.GetChapterReward("Filler 3", out _);
            Assert.True(g.Host.RunUntil(() => Tip.Find("content/nothanks")!.ActiveSelf, 400));
            g.Host.RunSeconds(0.6f);
            g.ClickUi(Tip.Find("content/nothanks")!);
            g.Host.RunSeconds(0.5f);

            // The coins are in the air: the wallet holds them all, the counter shows none of them yet.
            var counters = g.Host.Game.Components.FindAll<CoinsController>().Where(c => c.Node.ActiveInHierarchy).ToList();
            Assert.NotEmpty(counters);
            // The whole reward is in the wallet at once, and the same amount is counted as in
            // flight. That is why a stop at this moment loses nothing.
            Assert.Equal((reward, reward), (ApplicationModel.DiamondCnt, ApplicationModel.CoinsInFlight));
            Assert.All(counters, c => Assert.Equal((0, "0"), (c.currNumber, c.coinNumber.Value)));

            // The program is killed here, coins still flying.
            PlayGame.CopyDataFolder(dataDir, stopped);

            // Left to land, they count the counter up to the wallet, adding nothing more.
            Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
            Assert.All(counters, c => Assert.Equal((reward, reward), (ApplicationModel.DiamondCnt, c.currNumber)));
        }

        using (var g = new PlayGame(Chapters(1), stopped, home: true))
        {
            Assert.True(HomePage.Instance!.Node.ActiveSelf);
            Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
            Assert.Equal(reward, ApplicationModel.DiamondCnt);
            // -1 means that no chapter reward is owed, so the next start cannot pay it twice.
            Assert.Equal(-1, ApplicationModel.FirstOwedChapterReward());
        }
    }

    [Fact]
    public void The_road_from_a_fresh_folder_across_a_chapter_border_keeps_coins_hints_and_progress_after_a_restart()
    {
        using (var g = new PlayGame(Chapters(2), dataDir, home: true))
        {
            // The first start ends on the home screen; its play button plays the first level.
            Assert.True(HomePage.Instance!.Node.ActiveSelf);
            g.ClickUi(Named(HomePage.Instance.Node, "play"));
            Assert.False(HomePage.Instance.Node.ActiveSelf);
            Assert.Equal(("Exercise", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
            Assert.True(PlayPage.Instance!.Node.ActiveSelf);
            g.Settle();
            Win(g);
            Next(g);
            // The chapter has two levels, so the first "next" stays inside it and the second
            // crosses the border to the list.
            Assert.Equal(("Exercise", 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
            Win(g);
            Next(g);

            Assert.False(PlayPage.Instance.Node.ActiveSelf);
            Assert.Equal("Filler 1", LevelsPage.Instance!.headTitle.Value);
            TakeReward(g, doubled: false);
            Assert.Equal((200, ApplicationModel.DefaultHintCount + 1), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
            // Two wins of three stars each. The meter keeps counting across the levels.
            Assert.Equal(6, FinishPage.currStars);
            g.ClickUi(LevelsPage.Instance.btns[0]);
            Assert.True(PlayPage.Instance.Node.ActiveSelf);
            Assert.Equal(("Filler 1", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        }

        // The first game has been disposed by now, so this is a restart after a normal exit, on
        // the same folder.
        using var again = new PlayGame(Chapters(2), dataDir, home: true);
        Assert.True(HomePage.Instance!.Node.ActiveSelf);
        Assert.Equal((200, ApplicationModel.DefaultHintCount + 1, 6), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount, FinishPage.currStars));
        Assert.Equal((2, 3, 3, true), (ApplicationModel.GetPassedLevelCount("Exercise"), ApplicationModel.GetStarNum("Exercise", 0), ApplicationModel.GetStarNum("Exercise", 1), ApplicationModel.IsPerfect("Exercise", 1)));
        Assert.Equal([0], ApplicationModel.levelsCompletedGroup);
        Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
        // The level picked on the list was never won, yet it is still the current one after the
        // restart.
        Assert.Equal(("Filler 1", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
    }

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// Searches depth first, the node itself before its children, and returns the first match. A
    /// branch without a match gives null, which the caller above it skips. At the top that null
    /// reaches the test, so the name must exist.
    /// </summary>
    private static Node Named(Node node, string name) =>
        node.Name == name ? node : node.Children.Select(c => Named(c, name)).FirstOrDefault(n => n is not null)!;
}
