/*
 * Replays faults in two ways: whole monkey runs from recorded seeds, and short scripted games that
 * press, drag and wait at the exact moment that matters. The scripted tests build a small chapter
 * with Levels, drive it through PlayGame and its headless host, then read the outcome from
 * ApplicationModel, the page singletons, the logged events or the log. Tests about a stop run two
 * games in turn, the second on the data folder the first one left or on a copy taken while it ran.
 * Since the model and pages are reached through static members, a game must be disposed before the
 * next one is created.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Monkey;

/// <summary>
/// The faults the monkey player found, each as the shortest replay through the headless host that shows
/// it, and the seeds that ran into it (<see cref="FoundFaults"/>). They are skipped while the faults stand;
/// each one asserts the sound behaviour, so it passes once its fault is mended and can then run.
/// </summary>
public sealed class MonkeyFaultTests : IDisposable
{
    /// <summary>
    /// These texts label the rows of FoundFaults and open the failure message of the seed test, so
    /// a failing seed says at once which behaviour came back.
    /// </summary>
    public const string ZeroMoveWinByKey = "Z or R pressed while the red car slides onto the exit by an arrow key records the win with 0 moves";
    public const string ZeroMoveWinAfterHint = "the red car dragged onto the exit within about 0.1 s of pressing the hint button records the win with 0 moves";
    public const string ArrowDuringDriveOut = "a level arrow pressed while the red car drives out starts another level, and the win's stars never reach the box meter";
    /// <summary>
    /// A stop takes two forms: closing lets the game shut down normally, while a kill leaves only
    /// what had already reached the data folder.
    /// </summary>
    public const string StopOnLastLevelsFinish = "a stop (killed or closed) on the finish panel of a chapter's last level loses the chapter's reward: it is never offered again";
    public const string StopDuringDriveOut = "a stop while the red car drives out loses the win's stars: they never reach the box meter";
    /// <summary>
    /// The stars are taken from the meter before the coins are paid, so a stop between the two
    /// steps must leave the box owed.
    /// </summary>
    public const string StopWithBoxOffered = "a stop while the reward box is on its way or offered loses it: the 20 stars have left the meter and its coins are never offered again";
    public const string PerfectBySkip = "a skip after exactly the minimum of moves stores the level as perfect";
    public const string NextTwiceWhileClosing = "Next pressed again while the finish panel closes moves on a second level: the level between is skipped, counted passed, and a chapter can be recorded complete with it unsolved";

    /// <summary>
    /// Wider than NextTwiceWhileClosing, which is just one of the two routes named here.
    /// </summary>
    public const string ChapterRewardWithLevelUnsolved = "a chapter's reward is paid with one of its levels never solved: moving on from its last level records the chapter complete however that level was reached (by the previous-level arrow from the next chapter, or by Next pressed twice)";
    public const string WatchWhileClosing = "Watch the solution pressed while the finish panel closes after Retry replays the solution over the new attempt: its cars are left away from their cells, and a drag from there is computed off the board (\"the newer holders is not right\" is logged)";
    public const string KeyAfterTheWin = "an arrow key pressed while the red car slides onto the exit by the keys moves it again after the win: a second move is counted (more than the one recorded) and, with a guided hint running, the hint plans anew on the won board and logs \"error\"";
    public const string FocusFrameOnTinyButton = "the keyboard focus frame throws (\"cannot be greater than\", from a clamp whose bounds cross) when the focused button is drawn smaller than the frame's corner arms, as the finish panel's buttons are while it pops (the panel at a scale of 0.13, \"watch\" focused: 0.93 x 0.13 world units)";
    public const string VideoClosedAsItEnds = "a rewarded video closed in the frame its time runs out (the skip's, here) is told to its caller as a skip but still raises its reward earned: the monkey, told the reward was earned, finds the skip never given at the next stop";
    public const string HintBoughtTwice = "a double-click on \"100 coins\" in the hint dialog takes 200 coins for one hint";

    /// <summary>
    /// The seeds that broke an invariant in this tree: the fault, the seed, the action and frame at which it
    /// broke, and whether the monkey played past the kinds in <see cref="KnownKinds"/> to get there.
    /// </summary>
    public static readonly TheoryData<string, int, int, long, bool> FoundFaults = new()
    {
        { ZeroMoveWinByKey, 19, 4, 518, false },
        { ZeroMoveWinByKey, 35, 506, 15477, false },
        { ZeroMoveWinByKey, 166, 842, 23357, false },
        { ZeroMoveWinAfterHint, 332, 2, 42, false },
        { ZeroMoveWinAfterHint, 142, 32, 2411, false },
        { ZeroMoveWinAfterHint, 178, 43, 420, false },
        { ArrowDuringDriveOut, 149, 13, 163, false },
        { ArrowDuringDriveOut, 336, 91, 3079, false },
        { ArrowDuringDriveOut, 266, 145, 4955, false },
        { StopOnLastLevelsFinish, 50, 30, 768, false },
        { StopOnLastLevelsFinish, 271, 35, 894, false },
        { StopOnLastLevelsFinish, 3, 496, 16384, false },
        { StopDuringDriveOut, 363, 26, 703, false },
        { StopDuringDriveOut, 110, 31, 869, false },
        { StopDuringDriveOut, 18, 202, 4852, false },
        { StopWithBoxOffered, 308, 767, 23806, false },
        { StopWithBoxOffered, 10, 1033, 34994, false },
        { StopWithBoxOffered, 344, 1123, 31388, false },
        { PerfectBySkip, 48, 12, 430, false },
        { PerfectBySkip, 247, 15, 605, false },
        { PerfectBySkip, 322, 41, 813, false },
        { NextTwiceWhileClosing, 63, 12, 359, false },
        { NextTwiceWhileClosing, 254, 31, 1018, false },
        { NextTwiceWhileClosing, 224, 36, 677, false },
        { ChapterRewardWithLevelUnsolved, 187, 145, 3735, false },
        { ChapterRewardWithLevelUnsolved, 245, 97, 2569, false },
        { ChapterRewardWithLevelUnsolved, 193, 746, 22677, false },
        { WatchWhileClosing, 103, 807, 20532, false },
        { HintBoughtTwice, 47, 809, 23309, false },
        { KeyAfterTheWin, 194, 99, 2112, false },
        { VideoClosedAsItEnds, 4067, 1307, 40684, false },

        // Found by a soak that played past the kinds of violation of the faults above (BRISVANE_MONKEY_TOLERATE), at these actions and frames.
        { WatchWhileClosing, 26, 2511, 84225, true },
        { WatchWhileClosing, 111, 417, 14000, true },
        { KeyAfterTheWin, 105, 4450, 142140, true },
        { FocusFrameOnTinyButton, 12, 2712, 86251, true },
        { FocusFrameOnTinyButton, 50, 838, 28596, true },
        { FocusFrameOnTinyButton, 96, 1740, 51741, true },
    };

    /// <summary>The kinds of violation of the faults found first, which a soak can play past to find others.</summary>
    public static readonly IReadOnlySet<string> KnownKinds = new HashSet<string>
    {
        "stars lost", "chapter reward lost", "perfect by a skip", "level opened out of order", "moves below the minimum",
        "record below the minimum", "chapter reward unearned", "hint bought twice",
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the saves of
    /// another.
    /// </summary>
    private readonly DataDir dataDir = new();

    /// <summary>
    /// A run depends on its seed, so the recorded action and frame hold only while the monkey makes
    /// the same choices. The frame is used in the failure message alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundFaults))]
    public void A_seed_that_found_a_fault_keeps_every_invariant(string fault, int seed, int action, long frame, bool pastKnown)
    {
        // Rows found by a soak that played past known kinds need the same tolerance here, or the
        // run could end at an earlier violation. The other rows tolerate nothing.
        using var monkey = new MonkeyPlayer(seed, pastKnown ? KnownKinds : null);
        // Runs at least one action beyond the recorded one, so the breaking action is included: a
        // row with action 4450 plays 4451 or more. CiActions is the lower limit for rows that
        // broke early.
        var result = monkey.Run(Math.Max(MonkeyTests.CiActions, action + 1));
        Assert.True(result.Passed, fault + " (found at frame " + frame + "):\n" + result);
    }

    /// <summary>
    /// The red car stands one cell from the exit, so the Right key alone starts the winning slide
    /// and the second key arrives during it.
    /// </summary>
    [Theory]
    [InlineData(Key.Z)]
    [InlineData(Key.R)]
    public void A_key_pressed_while_the_red_car_slides_out_by_the_keyboard_never_records_fewer_moves_than_were_made(Key key)
    {
        using var g = new PlayGame(Levels(2));
        g.Play("Exercise", 0);
        g.Host.PressKey(Key.Right);
        g.Host.PressKey(key);
        g.Host.RunSeconds(2f);
        // Both outcomes are accepted: the second key may cancel the win, leaving no record, but a
        // record that exists must show at least one move.
        Assert.True(!ApplicationModel.Store.HasKey("passed_moves_Exercise0") || ApplicationModel.Store.GetInt("passed_moves_Exercise0") >= 1,
            "passed_moves_Exercise0 = " + ApplicationModel.Store.GetInt("passed_moves_Exercise0"));
        // A missing record reads as int.MaxValue and passes.
        Assert.True(ApplicationModel.Store.GetInt("move_record_Exercise0", int.MaxValue) >= 1);
    }

    /// <summary>
    /// The number is how many frames run between the hint button and the drag, so the drag falls in
    /// the first moments after the press.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_win_right_after_the_hint_button_counts_its_move(int frames)
    {
        using var g = new PlayGame(Levels(2));
        g.Play("Exercise", 0);
        g.ClickUi(PlayPage.Instance!.hintBtn);
        g.Host.Run(frames);
        // Car 1 is the red car, and one cell to the right puts it on the exit, so this single drag
        // is the whole solution.
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Manager.success);
        // The store and the event are checked separately, as each reports the move count on its
        // own.
        Assert.Equal(1, ApplicationModel.Store.GetInt("passed_moves_Exercise0"));
        Assert.Equal(1, (int)g.EventsNamed("game_finish")[^1]["moves"]);
    }

    [Fact]
    public void A_level_arrow_during_the_drive_out_leaves_the_wins_stars_on_the_meter()
    {
        using var g = new PlayGame(Levels(2));
        // Starts on the second level, so that the previous arrow has a level to go back to.
        g.Play("Exercise", 1);
        g.DriveRedOut();
        // The success flag is set while the car is still driving out. Three more frames keep the
        // click inside that drive, before the stars have reached the meter.
        Assert.True(g.Host.RunUntil(() => g.Manager.success, 60));
        g.Host.Run(3);
        g.ClickUi(PlayPage.Instance!.previous);
        g.Host.RunSeconds(4f);
        // One win's three stars, counted although the level that earned them has been left.
        Assert.Equal(3, FinishPage.currStars);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stop_on_the_finish_panel_of_a_chapters_last_level_keeps_its_reward_owed(bool kill)
    {
        // Declared before the games, so it is disposed after them and the folder is not released
        // under a running game.
        using var stopped = new DataDir();
        // With one level, the first is also the last, and a single win completes the chapter.
        var document = Levels(1);
        using (var g = new PlayGame(document, dataDir))
        {
            g.Play("Exercise", 0);
            g.DragCar(1, new Vector2(1f, 0f));
            // The Next button showing means the finish panel is up. It is not pressed, so the
            // reward is still open when the game stops.
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
            if (kill)
            {
                // Copying while the game runs stands for a kill: whatever it would write on
                // closing is missing from the copy.
                PlayGame.CopyDataFolder(dataDir, stopped);
            }
            else
            {
                g.Host.Game.Close();
            }
        }

        // The second game opens the copy after a kill and the original folder after a normal
        // close.
        using var again = new PlayGame(document, kill ? stopped : dataDir, home: true);
        Assert.True(ApplicationModel.IsChapterRewardOwed(0), "the finished chapter's reward is neither paid nor owed");
    }

    [Fact]
    public void A_stop_while_the_red_car_drives_out_keeps_the_wins_stars()
    {
        using var stopped = new DataDir();
        var document = Levels(2);
        using (var g = new PlayGame(document, dataDir))
        {
            g.Play("Exercise", 0);
            g.DriveRedOut();
            Assert.True(g.Host.RunUntil(() => g.Manager.success, 60));
            g.Host.Run(5);
            // Makes sure the level's own stars were stored before the copy is taken, so a failure
            // at the end concerns the meter and not the win.
            Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 0));
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using var again = new PlayGame(document, stopped, home: true);
        Assert.Equal(3, FinishPage.currStars);
    }

    [Fact]
    public void A_stop_while_the_reward_box_is_offered_offers_it_again_at_the_next_start()
    {
        using var stopped = new DataDir();
        var document = Levels(2);
        using (var g = new PlayGame(document, dataDir))
        {
            // One star short of a box: the win adds three, 19 + 3 = 22, which passes the 20 a box
            // takes.
            FinishPage.currStars = 19;
            g.Play("Exercise", 0);
            g.DragCar(1, new Vector2(1f, 0f));
            var box = BoxResultPage.Instance!;
            // ActiveSelf is the box's own flag and does not depend on its parents, so the copy may
            // be taken before the box can be seen.
            Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf, 600));
            PlayGame.CopyDataFolder(dataDir, stopped);
        }

        using var again = new PlayGame(document, stopped, home: true);
        var offered = BoxResultPage.Instance!;
        Assert.True(again.Host.RunUntil(() => offered.Node.ActiveInHierarchy, 600), "the box owed is not offered again");
        // Waits until the button has grown to full size, since it pops in after the box and a
        // click on it earlier could miss.
        Assert.True(again.Host.RunUntil(() => offered.noThanksBtn.LocalScale.X >= 1f, 600));
        again.ClickUi(offered.noThanksBtn);
        again.Host.RunSeconds(3f);
        // Declining still pays the base amount. The whole balance is compared, so coins paid twice
        // would fail as well.
        Assert.Equal(BoxResultPage.randomBase(), ApplicationModel.DiamondCnt);
    }

    [Fact]
    public void A_skip_is_never_stored_as_perfect()
    {
        // The ads are set up before the game starts, with short times that let the video be waited
        // out.
        using var g = new PlayGame(Levels(2), beforeStart: game => AdKit.UseAds(game, 1, load: 0.3, video: 1.5));
        g.Play("Exercise", 0);
        g.Host.RunSeconds(0.5f);

        // One move that does not win: as many as the level's minimum.
        g.DragCar(2, new Vector2(1f, 0f));
        // Confirms that the count equals the minimum at the moment of the skip, without which the
        // last assertion would prove nothing.
        Assert.Equal(1, g.Manager.currMoves);
        g.ClickUi(PlayPage.Instance!.skipBtn);
        // Two waits are needed: waiting only for a closed video would succeed at once, before it
        // had opened.
        Assert.True(g.Host.RunUntil(() => VideoOpen(g.Host.Game), 60));
        Assert.True(g.Host.RunUntil(() => !VideoOpen(g.Host.Game), 600));
        g.Host.Run(5);
        // The skip must have taken effect, or the missing perfect mark would mean nothing.
        Assert.True(g.Manager.success);
        Assert.False(ApplicationModel.IsPerfect("Exercise", 0));
    }

    /// <summary>
    /// The gap is the number of frames between the two presses, one just after the first and one
    /// later in the closing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Next_pressed_twice_while_the_finish_panel_closes_moves_on_one_level(int gap)
    {
        using var g = new PlayGame(Levels(2));
        g.Play("Exercise", 0);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        // The screen position is taken once, while the panel is still open, so both clicks land on
        // the same spot even if the button moves or shrinks.
        var next = g.Host.ScreenOf(FinishPage.Instance!.next.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter);
        g.Host.Click(next);
        g.Host.Run(gap);
        g.Host.Click(next);
        g.Host.RunSeconds(2f);
        // One step from level 0 is level 1. A second step would leave this two-level chapter and
        // record it complete, which the next line rules out by the chapter's index 0.
        Assert.Equal(("Exercise", 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.DoesNotContain(0, ApplicationModel.levelsCompletedGroup);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Watch_pressed_while_the_finish_panel_closes_after_retry_opens_no_replay_over_the_new_attempt(int gap)
    {
        using var g = new PlayGame(Levels(2));
        g.Play("Exercise", 0);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        // Found before Retry is clicked, because the panel starts to close with that click.
        var watch = g.Host.ScreenOf(FinishPage.Instance!.watch.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter);
        g.ClickUi(FinishPage.Instance!.retry);
        g.Host.Run(gap);
        g.Host.Click(watch);
        g.Host.RunSeconds(3f);
        // The new attempt must still be unsolved, with no replay on top of it and each car's
        // picture within 0.01 of its cell.
        Assert.False(g.Manager.success);
        Assert.False(SolutionReplay.Instance!.Node.ActiveInHierarchy, "the replay runs over the attempt in play, moving its cars' pictures away from their cells");
        Assert.All(g.Manager.allBlocks, car => Assert.True(Vector2.Distance(PlayGame.At(car), new Vector2(car.GetPos().x, car.GetPos().y)) < 0.01f, "car " + car.blockValue + " stands at " + PlayGame.At(car) + ", its cells at " + car.GetPos()));
    }

    /// <summary>
    /// With a guided hint running, a stray move would also make the hint plan again, so both
    /// situations are played.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_arrow_key_after_the_winning_slide_moves_nothing(bool guided)
    {
        using var g = new PlayGame(Levels(2));
        g.Play("Exercise", 0);
        if (guided)
        {
            g.ClickUi(PlayPage.Instance!.hintBtn);
        }

        g.Host.Run(60);
        // Right starts the winning slide, and the short run after it puts Left in the middle of
        // that slide.
        g.Host.PressKey(Key.Right);
        g.Host.Run();
        g.Host.PressKey(Key.Left);
        g.Host.Run(60);
        Assert.True(g.Manager.success);
        Assert.Equal(1, g.Manager.currMoves);
        // The extra key must leave no error in the log either, which is where a hint planned on a
        // won board would show.
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Level == Brisvane.Engine.Platform.LogLevel.Error);
    }

    [Fact]
    public void A_double_click_on_the_coins_button_buys_one_hint()
    {
        using var g = new PlayGame(Levels(2));
        // Without hints in stock, the hint button opens the dialog that sells one.
        ApplicationModel.HintCount = 0;
        // Enough for more than one purchase, so lack of coins cannot hide a second: one leaves 480
        // - 100 = 380, two would leave 280.
        ApplicationModel.DiamondCnt = 480;
        g.Play("Exercise", 0);
        g.ClickUi(PlayPage.Instance!.hintBtn);
        var coinsButton = PlayPage.Instance.tip.Find("content/consume coin btn")!;
        // The first click must reach a dialog that is open and not on its way out. The half second
        // after it gives the window time to settle.
        Assert.True(g.Host.RunUntil(() => coinsButton.ActiveInHierarchy && PlayPage.Instance.tip.GetComponent<Brisvane.UI.Framework.PopWindow>()!.isHinding == false, 120));
        g.Host.RunSeconds(0.5f);
        var at = g.Host.ScreenOf(coinsButton.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter);
        g.Host.Click(at);
        // Four frames apart, the second click comes while the first purchase is still closing the
        // dialog.
        g.Host.Run(4);
        g.Host.Click(at);
        g.Host.RunSeconds(1f);
        Assert.Equal(380, ApplicationModel.DiamondCnt);
        // The event count catches a second purchase even if the balance were restored.
        Assert.Single(g.EventsNamed("consume_coin"));
    }

    /// <summary>
    /// Runs after the test method, when its games have been disposed by their using declarations.
    /// </summary>
    public void Dispose() => dataDir.Dispose();

    // A chapter "Exercise" of one-move levels: the red car one cell from a right exit, car 2 free to shuttle.
    private static string Levels(int count) => Fixtures.Document([.. Enumerable.Range(0, count).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);

    /// <summary>
    /// False when no panel exists as well as when each one is hidden, so it can be polled before
    /// the first video is shown.
    /// </summary>
    private static bool VideoOpen(Brisvane.Engine.Hosting.Game game) =>
        game.Components.FindAll<RewardedVideoPanel>().Any(p => p.Node.ActiveInHierarchy);
}
