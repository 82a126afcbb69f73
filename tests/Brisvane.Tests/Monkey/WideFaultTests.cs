/*
 * Replays short scripted scenes through the headless host, plus a few recorded monkey seeds, and
 * checks the wallet, the recorded wins and the places of the cars. The stop tests play in one
 * PlayGame, copy its data folder while that game is still open, then start a second PlayGame on
 * the copy and read ApplicationModel from there. The other scenes stay in a single game and steer
 * input into a narrow span of frames, such as a closing dialog or a sliding car. Private helpers
 * set the wallet before they open the hint dialog, because the expected totals count from those
 * values.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Monkey;

/// <summary>
/// Faults of the widened monkey game (<see cref="MonkeyPlayer"/> with the pad, the other screens and stops),
/// each as the shortest replay through the headless host at the frame where it showed.
/// </summary>
public sealed class WideFaultTests : IDisposable
{
    /// <summary>
    /// Holds the data of the game that gets stopped. xUnit builds a new instance of the class for
    /// each test case, so the cases of a theory don't see each other's saves.
    /// </summary>
    private readonly DataDir dataDir = new();

    public void Dispose() => dataDir.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    public void A_stop_while_the_hint_dialog_closes_after_the_coins_button_loses_no_coins(int frames)
    {
        // Declared outside the inner using block, so the copy outlives the stopped game and can be
        // opened by the second one.
        using var stopped = new DataDir();
        var document = Levels(2);
        using (var g = new PlayGame(document, dataDir))
        {
            BuyHintWithCoins(g);
            // The cases let 1, 2 and 9 frames pass after the click, which spreads the stop over
            // the time the dialog takes to close.
            g.Host.Run(1 + frames);
            Assert.False(g.Manager.isTutorSolving, "the hint has started: the stop comes too late to show the fault");
            // The copy is taken before the game is disposed, so it holds what had reached the disk
            // by this frame and nothing that an orderly shutdown might add.
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        // The hint bought was never given: it waits in the wallet.
        using var again = new PlayGame(document, stopped, home: true);
        // The wallet started at 480 coins and no hint. The purchase took 100, leaving 380, and the
        // one hint it paid for must be there after the restart.
        Assert.Equal((380, 1), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
    }

    [Fact]
    public void The_hint_bought_with_coins_leaves_the_wallet_as_it_starts()
    {
        using var g = new PlayGame(Levels(2));
        BuyHintWithCoins(g);
        g.Host.RunSeconds(1f);
        Assert.True(g.Manager.isTutorSolving);
        // The price is the same 100 coins as in the stop test, but here the hint has started, so
        // the count is back at 0 instead of 1.
        Assert.Equal((380, 0), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
        Assert.Single(g.EventsNamed("consume_coin"));
        // A bought hint is reported as coins spent and not also as a use of a stored tip, although
        // it passes through the wallet.
        Assert.Empty(g.EventsNamed("tips_use"));
    }

    [Fact]
    public void A_hint_bought_while_the_level_ends_under_the_closing_dialog_stays_in_the_wallet()
    {
        using var g = new PlayGame(Levels(2));
        BuyHintWithCoins(g);
        g.Host.Run(2);

        // The level goes before the dialog has closed: the hint has nothing to lead.
        g.Manager.ReleaseGame();
        // One second after the same click is enough for the hint to start in an undisturbed game,
        // so a hint still pending would have had its chance by now.
        g.Host.RunSeconds(1f);
        Assert.Equal((380, 1), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void A_stop_after_the_skips_video_has_played_to_its_end_keeps_the_skip(int frames)
    {
        using var stopped = new DataDir();
        var document = Levels(2);
        // The ad settings make a video of 1.5 seconds, which keeps the frame limits of the waits
        // below ample.
        using (var g = new PlayGame(document, dataDir, beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5)))
        {
            g.Play("Exercise", 0);
            g.Host.RunSeconds(0.5f);
            g.ClickUi(PlayPage.Instance!.skipBtn);
            var panel = VideoPanel(g);
            Assert.NotNull(panel);
            // Waits for the reward and not for the panel to go, since the stop has to fall between
            // the two.
            Assert.True(g.Host.RunUntil(() => panel!.Earned, 600));
            g.Host.Run(frames);

            // The video still lingers on its "Reward earned!" when the program is killed.
            Assert.True(panel!.Node.ActiveInHierarchy);
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        // The second game reads the copied folder. Three stars and a passed level there show that
        // the skip was saved when the reward was earned, before the panel closed.
        using var again = new PlayGame(document, stopped, home: true);
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 0));
        Assert.True(ApplicationModel.GetPassedLevelCount("Exercise") >= 1);
    }

    [Fact]
    public void A_stop_after_the_hint_dialogs_video_has_played_to_its_end_keeps_the_hint()
    {
        using var stopped = new DataDir();
        var document = Levels(2);
        using (var g = new PlayGame(document, dataDir, beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5)))
        {
            AskForTheHintVideo(g);
            var panel = VideoPanel(g);
            Assert.NotNull(panel);
            Assert.True(g.Host.RunUntil(() => panel!.Earned, 600));
            // Twenty frames past the reward the panel must still be up, otherwise the copy would
            // be taken after the dialog had already gone on.
            g.Host.Run(20);
            Assert.True(panel!.Node.ActiveInHierarchy);
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        // The wallet was set to no hints before the video, so the single hint found after the
        // restart can only come from its reward.
        using var again = new PlayGame(document, stopped, home: true);
        Assert.Equal(1, ApplicationModel.HintCount);
    }

    [Fact]
    public void The_hint_of_the_hint_dialogs_video_leaves_the_wallet_as_it_starts()
    {
        using var g = new PlayGame(Levels(2), beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5));
        AskForTheHintVideo(g);
        Assert.True(g.Host.RunUntil(() => g.Manager.isTutorSolving, 600));
        g.Host.RunSeconds(1f);
        Assert.Equal(0, ApplicationModel.HintCount);
        // Read together with the empty wallet: the hint was spent on the running level and counted
        // as used once, not lost.
        Assert.Equal(1, g.Manager.hintUsetime);
    }

    /// <summary>
    /// The cases send the way out straight after the release, one frame later, and straight after
    /// it again with the pad's East button in place of Escape.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Escape_while_the_red_car_of_a_puzzle_code_slides_onto_the_exit_leaves_its_win_recorded(int frames, bool pad)
    {
        using var g = new PlayGame(Levels(2));
        // Encoding a level and decoding it again gives a custom puzzle with a code of its own, and
        // the best result is looked up by that code at the end.
        var puzzle = PuzzleCode.Decode(PuzzleCode.Encode(Fixtures.Level(Fixtures.RightExit, 6, 3)));
        g.Manager.PlayCustom(puzzle);
        g.Host.Run();

        // Let go short of the exit: the car slides the rest of the way.
        var red = PlayGame.RestOf(g.Car(1));
        g.Host.PressWorld(red);
        g.Host.MoveToWorld(red + new System.Numerics.Vector2(0.6f * g.Cell, 0f), 4);
        g.Host.Release();
        g.Host.Run(frames);
        if (pad)
        {
            g.Host.PressPad(PadButton.East);
        }
        else
        {
            g.Host.PressKey(Key.Escape);
        }

        g.Host.RunSeconds(3f);
        // The single drag is the whole solution, so the record must say one move. An attempt
        // counted as left would show as a game_finish event with the result "interrupt".
        Assert.Equal(1, ApplicationModel.GetCustomPuzzle(puzzle.Code)?.BestMoves);
        Assert.DoesNotContain(g.EventsNamed("game_finish"), e => (string)e["result"] == "interrupt");
    }

    [Fact]
    public void A_stop_while_the_red_car_slides_onto_the_exit_keeps_the_win()
    {
        using var stopped = new DataDir();
        var document = Levels(2);
        using (var g = new PlayGame(document, dataDir))
        {
            g.Play("Exercise", 0);
            var red = PlayGame.RestOf(g.Car(1));
            g.Host.PressWorld(red);
            g.Host.MoveToWorld(red + new System.Numerics.Vector2(0.6f * g.Cell, 0f), 4);
            g.Host.Release();
            // The win is already set when the car is let go, and the test runs no frame of its own
            // before the copy. The save therefore has to be written at that point and not when the
            // slide ends.
            Assert.True(g.Manager.success);
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using var again = new PlayGame(document, stopped, home: true);
        Assert.Equal(1, ApplicationModel.GetPassedLevelCount("Exercise"));
    }

    /// <summary>Seeds of the widened monkey game that broke an invariant: the fault, the seed, and the action and frame where it broke.</summary>
    public static readonly TheoryData<string, int, int, long> FoundSeeds = new()
    {
        { "a car dragged while the hint of the hint dialog's video starts is left a cell away from its cells; a pad slide from there puts two cars on one cell (found at action 664, frame 22275, as two cars on one cell; the check of every car's place breaks here)", 1001, 636, 19513 },
        { "the hint of the hint dialog's video, the dialog still closing when the level arrow starts another level, leads that level instead of staying in the wallet", 2460, 152, 4023 },
        { "a video closed in the frame its time runs out is told as a skip to its caller but still raises its reward earned (and shows \"Reward earned!\")", 2052, 3304, 96602 },
    };

    /// <summary>
    /// Each row replays its seed in the widened game, because the same seed without that flag would
    /// not give the recorded run. The frame number is used only in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundSeeds))]
    public void A_seed_of_the_widened_game_that_found_a_fault_keeps_every_invariant(string fault, int seed, int action, long frame)
    {
        using var monkey = new MonkeyPlayer(seed, wide: true);
        // Runs one action more than the recorded number, so 636 plays 637 actions and the action
        // that broke is included.
        var result = monkey.Run(action + 1);
        Assert.True(result.Passed, fault + " (found at frame " + frame + "):\n" + result);
    }

    /// <summary>
    /// The car is taken either in the frame in which the panel is found gone or six frames later;
    /// in both cases the hint must not have started yet.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_car_dragged_while_the_hint_of_a_video_starts_ends_on_its_cells(int framesAfterClose)
    {
        using var g = new PlayGame(Levels(2), beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5));
        AskForTheHintVideo(g);
        var panel = VideoPanel(g);
        Assert.NotNull(panel);
        Assert.True(g.Host.RunUntil(() => !panel!.Node.ActiveInHierarchy, 600));
        g.Host.Run(framesAfterClose);

        // Car 2 is taken before the hint starts and let go after it has.
        Assert.False(g.Manager.isTutorSolving);
        var from = g.CenterOf(2);
        g.Host.PressWorld(from);
        g.Host.MoveToWorld(from + new System.Numerics.Vector2(1f * g.Cell, 0f), 4);
        // The pointer stays down through this wait, so the hint starts while car 2 is about a cell
        // away from its place.
        Assert.True(g.Host.RunUntil(() => g.Manager.isTutorSolving, 60));
        g.Host.Run(2);
        g.Host.Release();
        g.Settle();
        g.AssertMapMatchesCars();
        var car = g.Car(2);
        // Compares where the car stands with the position its cells give. The map check alone
        // could pass while the car is drawn beside its cells.
        Assert.True(System.Numerics.Vector2.Distance(PlayGame.At(car), car.GetPos()) < 0.01f, "car 2 stands at " + PlayGame.At(car) + ", its cells at " + car.GetPos());
    }

    [Fact]
    public void A_video_closed_in_the_frame_its_time_runs_out_is_a_skip_and_tells_no_reward()
    {
        using var g = new PlayGame(Levels(2), beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5));
        g.Play("Exercise", 0);
        g.Host.RunSeconds(0.5f);
        var ads = Brisvane.Services.Ads.KTRVADManager.Instance!;
        var told = 0;
        // Counts the reward events themselves, since the panel's Earned flag could be right while
        // a listener was still told of a reward.
        ads.OnRewardEarned += (_, _) => told++;
        g.ClickUi(PlayPage.Instance!.skipBtn);
        var panel = VideoPanel(g)!;

        // Escape lands in the frame in which the video reaches its end.
        var host = g.Host;
        // Stops one frame short of the end. With a step of 1/60 s each frame adds 1/90, so the
        // loop ends at 89/90. The margin of 0.0001 absorbs rounding; without it a sum such as
        // 0.99999 would run one more frame and the video would end before Escape.
        while (panel.Progress + (host.Step / 1.5f) < 1f - 1e-4f)
        {
            host.Run();
        }

        host.PressKey(Key.Escape);
        host.RunSeconds(1f);
        Assert.False(panel.Earned);
        Assert.Equal(0, told);
        // A closed video must not grant the skip, so the level is still unsolved.
        Assert.False(g.Manager.success);
    }

    [Fact]
    public void The_hint_of_a_video_stays_in_the_wallet_when_the_attempt_restarts_before_the_dialog_has_gone()
    {
        // The truck stands in the red car's way: the hint is offered after a move.
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.Drag, 6, 3), Fixtures.Level(Fixtures.Drag, 6, 3)]), beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5));
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        g.Host.RunSeconds(0.5f);
        g.DragCar(2, new System.Numerics.Vector2(1f, 0f));
        Assert.Equal(1, g.Manager.currMoves);
        OpenHintDialog(g);
        g.ClickUi(PlayPage.Instance!.tip.Find("content/vedio btn")!);
        var panel = VideoPanel(g);
        Assert.NotNull(panel);
        Assert.True(g.Host.RunUntil(() => !panel!.Node.ActiveInHierarchy, 600));
        // Kept to prove that the click really began a new attempt; without that check the test
        // could pass with the old attempt still running.
        var before = g.Manager.Session;
        g.ClickUi(PlayPage.Instance.restartBtn);
        Assert.NotSame(before, g.Manager.Session);
        g.Host.RunSeconds(1f);
        Assert.False(g.Manager.isTutorSolving, "the hint paid in the attempt left leads the new one");
        // The wallet was emptied before the level, so this one hint is the video's reward, kept
        // because its attempt is over.
        Assert.Equal(1, ApplicationModel.HintCount);
    }

    /// <summary>
    /// Gives the ad panel time to appear, up to 120 frames, and returns null if none is showing by
    /// then. Panels that exist but are hidden don't count, so callers can treat a result as a video
    /// on screen.
    /// </summary>
    private static Brisvane.Services.Ads.RewardedVideoPanel? VideoPanel(PlayGame g)
    {
        g.Host.RunUntil(() => g.Host.Game.Components.FindAll<Brisvane.Services.Ads.RewardedVideoPanel>().Any(p => p.Node.ActiveInHierarchy), 120);
        return g.Host.Game.Components.FindAll<Brisvane.Services.Ads.RewardedVideoPanel>().FirstOrDefault(p => p.Node.ActiveInHierarchy);
    }

    // Opens the hint dialog from an empty wallet and waits until its buttons take presses.

    // No hint and 480 coins on the first level; the hint dialog's coins button is clicked.
    private static void BuyHintWithCoins(PlayGame g)
    {
        // The wallet is static state, so it is set after the game has been created and before the
        // dialog opens, which makes the totals independent of what was there.
        ApplicationModel.HintCount = 0;
        ApplicationModel.DiamondCnt = 480;
        g.Play("Exercise", 0);
        var coinsButton = OpenHintDialog(g);
        g.Host.Click(g.Host.ScreenOf(coinsButton.GetComponent<RectTransform>()!.WorldCenter));
    }

    // No hint on the first level; the hint dialog's video button is clicked.
    private static void AskForTheHintVideo(PlayGame g)
    {
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        g.Host.RunSeconds(0.5f);
        OpenHintDialog(g);
        g.ClickUi(PlayPage.Instance!.tip.Find("content/vedio btn")!);
    }

    /// <summary>
    /// Waits until the coins button is showing and the popup is not hiding, then half a second more
    /// before a caller clicks. It returns the coins button; callers that want the video button
    /// ignore the result and find theirs under the same dialog.
    /// </summary>
    private static Brisvane.Engine.Scene.Node OpenHintDialog(PlayGame g)
    {
        g.ClickUi(PlayPage.Instance!.hintBtn);
        var coinsButton = PlayPage.Instance.tip.Find("content/consume coin btn")!;
        Assert.True(g.Host.RunUntil(() => coinsButton.ActiveInHierarchy && PlayPage.Instance.tip.GetComponent<PopWindow>()!.isHinding == false, 120));
        g.Host.RunSeconds(0.5f);
        return coinsButton;
    }

    // A chapter "Exercise" of one-move levels: the red car one cell from a right exit, car 2 free to shuttle.
    private static string Levels(int count) => Fixtures.Document([.. Enumerable.Range(0, count).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);
}
