/*
 * Checks the help a player can get in a level: idle tips, the guided hint, the tutorial, skipping
 * by video and the bomb. Tests play through the PlayGame harness, with AdKit standing in for the
 * ad service where videos matter, and compare what the game shows with a fresh KlotskiSolver run
 * on the live board. Solver and world coordinates have y pointing up while map rows count
 * downwards, so helpers and expected values flip y. Time passes only when a test runs the host, so
 * short margins such as 0.05 seconds are enough to step past a delay.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class HintTests
{
    /// <summary>Cars of a 6 x 6 board in map cells: a lying red car, a standing truck, a lying car.</summary>
    private static readonly string[] Bridge =
    [
        "0 0 0 0 0 0",
        "0 0 0 0 2 0",
        "0 1 1 4 2 0",
        "0 0 0 4 2 0",
        "0 0 0 0 0 0",
        "0 0 0 3 3 0",
    ];

    /// <summary>
    /// An escape point is the lower left cell of a two-cell red car standing against the exit, with
    /// y counted from the bottom. On the 6 x 6 board exit (6, 3) gives x = 6 - 2 = 4 and y = 6 - 3
    /// = 3, and the top exit (4, 1) gives x = 4 - 1 = 3 and y = 6 - 2 = 4.
    /// </summary>
    public static TheoryData<int, int, int, int> EscapePoints => new()
    {
        // The exit (1-based x, y) and the solver point of the red car against it.
        { 6, 3, 4, 3 },
        { 1, 3, 0, 3 },
        { 4, 1, 3, 4 },
        { 4, 6, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(EscapePoints))]
    public void The_live_board_becomes_a_solver_problem_in_solver_coordinates(int x, int y, int ex, int ey)
    {
        // The lying red car cannot reach the top and bottom exits. That does no harm, since this
        // test checks the conversion and Fixtures.Level turns a missing solution into a minimum of
        // 0.
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Bridge, x, y)]));
        g.Play("Exercise", 0);
        var m = g.Manager;

        var problem = m.ConstructSolveInput();
        Assert.Equal(new GridPoint(6, 6), problem.boardSize);
        Assert.Equal(new GridPoint(ex, ey), problem.escapePoint);
        // Blocks must keep the order of allBlocks; the next line relies on it by taking the first
        // block as the red car.
        Assert.Equal(m.allBlocks.Select(c => c.blockValue), problem.blocks.Select(b => b.blockId));
        var red = problem.blocks[0];
        Assert.Equal((new GridPoint(2, 1), new GridPoint(1, 3), true), (red.shape, red.position, red.isEscapeBlock));
        Assert.Equal([GridPoint.right, GridPoint.left], red.directions);
        var truck = problem.blocks.Single(b => b.blockId == 2);
        // The truck fills column 4, map rows 1 to 3. Its lowest row, 3, is 5 - 3 = 2 from the
        // bottom, hence position (4, 2).
        Assert.Equal((new GridPoint(1, 3), new GridPoint(4, 2), false), (truck.shape, truck.position, truck.isEscapeBlock));
        Assert.Equal([GridPoint.up, GridPoint.down], truck.directions);

        // Target cells of a step: up the screen is up the map; the square moves by whole cells.
        var up = new SolveStep(1, 0, 2, new GridPoint(0, 1));
        GameManager.SetTargetHolders(m.getCarByStep(up)!, up);
        Assert.Equal([new GridPoint(4, 0), new GridPoint(4, 1), new GridPoint(4, 2)], g.Car(2).tutorTargetHolders);
        // Car 3 goes from columns 3 and 4 to columns 1 and 2. A horizontal step needs no flip.
        var left = new SolveStep(1, 0, 3, new GridPoint(-2, 0));
        GameManager.SetTargetHolders(g.Car(3), left);
        Assert.Equal([new GridPoint(1, 5), new GridPoint(2, 5)], g.Car(3).tutorTargetHolders);
        var square = GameManager.HighlightPosition(g.Car(3), left);
        Assert.Equal(g.Car(3).Node.LocalPosition.X - (2f * g.Cell), square.X, 4);
        // No car carries the number 9, so the lookup must answer null and not throw.
        Assert.Null(m.getCarByStep(new SolveStep(1, 0, 9, new GridPoint(1, 0))));
    }

    [Fact]
    public void Seven_idle_seconds_show_the_next_move_three_times_a_level_then_only_the_hint_button_pulses()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        var animator = page.hintBtn.GetComponent<Animator>()!;
        var mask = m.hintMask.GetComponent<SpriteRenderer>()!;
        for (var tip = 1; tip <= 3; tip++)
        {
            // Car 2 slides right, left and right again, so there is room for each move. Each one
            // also has to clear the tip before it, which the inactive mask after 6.5 seconds
            // confirms.
            g.DragCar(2, new Vector2(tip % 2 == 1 ? 1f : -1f, 0f));
            var first = new KlotskiSolver(m.ConstructSolveInput()).solve()![0];
            g.Host.RunSeconds(6.5f);
            Assert.False(m.hintMask.ActiveSelf);
            // Brings the pause to 7.1 seconds, so the two checks bracket the seven-second limit
            // from both sides.
            g.Host.RunSeconds(0.6f);

            // The tip: the square and the arrow on the car of the first move, no dark overlay, no guided mode.
            Assert.True(m.hintMask.ActiveSelf);
            // The hintMask node also carries the square, so the node is active while its own
            // renderer, the dark overlay, stays off.
            Assert.False(mask.Enabled);
            Assert.True(m.hintMask.Find("hint squar")!.ActiveSelf);
            // Comparing the whole list proves that one car alone shows an arrow and that it is the
            // car of the solver's first move.
            Assert.Equal([first.blockId], m.allBlocks.Where(c => c.arrowSprite.Node.ActiveSelf).Select(c => c.blockValue));
            Assert.Equal(3 - tip, m.currLvAutoTip);
            Assert.False(m.isTutorSolving);
            Assert.False(animator.Enabled);
        }

        // The fourth pause only pulses the button.
        g.DragCar(2, new Vector2(1f, 0f));
        g.Host.RunSeconds(7.1f);
        Assert.False(m.hintMask.ActiveSelf);
        Assert.True(animator.Enabled);
        Assert.Equal(GameManager.HintAnimatorState, animator.CurrentState?.Name);
        Assert.True(page.hintBtn.Find("pop")!.ActiveSelf);

        // A touch freezes the pulse; a restart gives three tips again.
        g.ClickUi(page.restartBtn);
        Assert.Equal(3, m.currLvAutoTip);
        Assert.False(animator.Enabled);
        // The pulse scales this child, so stopping the animator part way must also put the scale
        // back to one.
        Assert.Equal(Vector3.One, page.hintBtn.Find("on")!.LocalScale);
    }

    [Fact]
    public void The_hint_button_leads_through_the_rest_of_the_level_and_refuses_everything_but_the_bomb_meanwhile()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0));
        ApplicationModel.HintCount = 2;
        // Marks the level as passed, which opens the next one. Without this the next button would
        // be closed anyway, and its refusal during guidance would prove nothing.
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 1);
        g.Play("Exercise", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        Assert.True(page.canEnterNextLevel);

        // Away from the start first: car 6 half way up.
        g.DragCar(6, new Vector2(0f, 1f));
        g.ClickUi(page.hintBtn);
        Assert.Equal(1, ApplicationModel.HintCount);
        Assert.Equal(1, (int)g.EventsNamed("tips_use").Single()["time"]);
        Assert.True(m.isTutorSolving);
        Assert.True(page.hintBtn.Find("off")!.ActiveSelf);
        Assert.Equal("1", page.hintBtn.Find("pop/count")!.GetComponent<Text>()!.Value);

        // The plan starts from the live board.
        var plan = new KlotskiSolver(m.ConstructSolveInput()).solve()!;
        // The counter's limit is the length of the plan from here, not the level's own minimum.
        Assert.Equal(plan.Count, m.maxSteps);
        g.Host.RunSeconds(GameManager.HintStepDelay + 0.05f);
        var shown = m.currTutorCar!;
        Assert.Equal(plan[0].blockId, shown.blockValue);
        Assert.True(shown.arrowSprite.Node.ActiveSelf);

        // Another car takes no touch.
        var other = m.allBlocks.First(c => c != shown && !c.isRedCar);
        // Copied, because comparing the car's list with itself would pass even if the cells
        // changed.
        var otherCells = other.holders.ToList();
        g.DragCar(other.blockValue, other.direction.y == 0 ? new Vector2(1f, 0f) : new Vector2(0f, 1f));
        Assert.Equal(otherCells, other.holders);

        // Everything but the bomb is refused.
        var moves = m.currMoves;
        g.ClickUi(page.undoBtn);
        g.ClickUi(page.restartBtn);
        g.ClickUi(page.hintBtn);
        g.ClickUi(page.skipBtn);
        g.ClickUi(page.next);
        g.ClickUi(page.previous);
        g.ClickUi(page.returnBtn);
        g.ClickUi(page.homeBtn);
        Assert.Equal(moves, m.currMoves);
        // The hint button was clicked again above, yet neither the stock nor the use count moved.
        Assert.Equal((1, 1), (ApplicationModel.HintCount, m.hintUsetime));
        Assert.Equal(("Exercise", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.True(page.Node.ActiveSelf);
        Assert.Empty(g.EventsNamed("game_finish"));
        Assert.Empty(g.EventsNamed("game_video_button_click"));
        // A single start event rules out a restart or a change of level that ended up back on the
        // same one.
        Assert.Single(g.EventsNamed("game_start"));
        g.ClickUi(page.bombBtn);
        // The bomb click gets through to the ad service even though no video is there to play,
        // which sets it apart from the refused buttons.
        Assert.Contains(g.EventsNamed("ktrv_ad_event"), e => (string)e["position"] == "bomb_prop");

        // Moving the shown car elsewhere plans again, free of charge.
        var target = shown.tutorTargetHolders.ToList();
        var wrong = WrongMove(m, shown);
        g.DragCar(shown.blockValue, wrong);
        Assert.NotEqual(target, shown.holders);
        // A new plan raises hintUsetime to 2 while HintCount stays at 1, so the first number
        // counts plans and the second what the player pays.
        Assert.Equal((1, 2), (ApplicationModel.HintCount, m.hintUsetime));
        Assert.Single(g.EventsNamed("tips_use"));

        FollowGuidance(g);
        Assert.True(m.success);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.False(ApplicationModel.IsPerfect("Exercise", 0));
    }

    [Fact]
    public void The_tutorial_leads_a_fresh_player_through_every_move_under_the_overlay_and_level_two_can_be_undone()
    {
        using var g = new PlayGame(home: true);
        var play = HomePage.Instance!.Node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "play");
        g.ClickUi(play.Node);
        var m = g.Manager;
        Assert.Equal((ApplicationModel.WelcomeGroup, 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.True(m.isFirstLevel && m.isTutorSolving);
        var page = PlayPage.Instance!;
        Assert.False(page.hintBtn.ActiveSelf);
        var mask = m.hintMask.GetComponent<SpriteRenderer>()!;
        var overlays = new List<float>();
        // Runs once per shown step, before the car is moved, so the recorded overlay strength
        // belongs to the step on screen.
        FollowGuidance(g, () =>
        {
            Assert.True(mask.Enabled);
            Assert.Equal(DrawOrder.CarRaised, m.currTutorCar!.render.SortingOrder);
            overlays.Add(mask.Color.A);
        });

        Assert.True(m.success);
        Assert.Equal(m.currLv.minSteps, m.currMoves);
        // One recorded step per move of the minimum means the guidance never had to plan again.
        Assert.Equal(m.currLv.minSteps, overlays.Count);
        Assert.All(overlays.SkipLast(1), a => Assert.Equal(0.7f, a, 3));
        // On the last step the renderer is still enabled but fully transparent, so the board is
        // seen undimmed as the red car leaves.
        Assert.Equal(0f, overlays[^1]);
        Assert.True(ApplicationModel.IsPerfect(ApplicationModel.WelcomeGroup, 0));
        var finish = FinishPage.Instance!;
        // The page appears before its buttons do. Waiting for the button itself keeps the click
        // below from landing on nothing.
        Assert.True(g.Host.RunUntil(() => finish.next.ActiveInHierarchy, 400));
        Assert.True(finish.ShownPerfect);

        // Level 2: undo and restart work.
        g.ClickUi(finish.next);
        g.Host.Run(30);
        Assert.Equal(1, ApplicationModel.currLevelIndex);
        Assert.False(m.isTutorSolving);
        // Level 2 comes from the game's own data and not from a fixture here, so a possible move
        // is looked up instead of written down.
        var (car, step) = AnyMove(m);
        var before = car.holders.ToList();
        g.DragCar(car.blockValue, step);
        Assert.Equal(1, m.currMoves);
        g.ClickUi(page.undoBtn);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        Assert.Equal(before, car.holders);
        g.DragCar(car.blockValue, step);
        g.ClickUi(page.restartBtn);
        // Takes the last event, since the list covers the whole session and not just this level.
        Assert.Equal("restart", g.EventsNamed("game_finish")[^1]["result"]);
        Assert.Equal(0, m.currMoves);
    }

    [Fact]
    public void A_skip_wins_with_three_stars_and_the_minimum_only_after_a_video_watched_to_its_end()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        g.Play("Exercise", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        // Just over the 0.5 seconds a video takes to load, so the skip button is ready.
        g.Host.RunSeconds(0.6f);
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.True(page.skipBtn.Find("on")!.ActiveSelf);

        // Closed early: nothing changes.
        g.ClickUi(page.skipBtn);
        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
        // Half a second into a two-second video, so closing it now earns nothing.
        g.Host.RunSeconds(0.5f);
        g.ClickUi(panel.CloseButton.Node);
        g.Host.Run(3);
        Assert.False(m.success);
        Assert.Empty(g.EventsNamed("game_finish"));
        Assert.Equal(1, m.currMoves);

        // The closed video is used up, and another has to load before the second click can open
        // one.
        g.Host.RunSeconds(0.6f);
        g.ClickUi(page.skipBtn);
        // Covers the two-second video with a small margin, plus the time the panel lingers once
        // the reward is earned.
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        Assert.True(m.success);
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.Node.ActiveSelf, 60));
        // The one move really made is replaced by the level's minimum, both on the page and in the
        // store.
        Assert.Equal((3, m.currLv.minSteps), (finish.ShownStars, finish.ShownMoves));
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 0));
        Assert.Equal(m.currLv.minSteps.ToString(System.Globalization.CultureInfo.InvariantCulture), ApplicationModel.GetMoveNums());
        Assert.Equal("skip", g.EventsNamed("game_finish").Single()["result"]);
        // Both clicks are reported, the abandoned video included: the event records the click, not
        // the reward.
        Assert.Equal(2, g.EventsNamed("game_video_button_click").Count(e => (string)e["name"] == "skip"));
    }

    [Fact]
    public void Without_a_video_the_video_buttons_say_so_and_do_nothing_but_report_the_click()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0, load: 0.2, video: 2));
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        // Well past the 0.2 second load time, so the buttons show the lasting lack of a video and
        // not a load under way.
        g.Host.RunSeconds(1f);
        var page = PlayPage.Instance!;
        foreach (var button in new[] { page.skipBtn, page.bombBtn })
        {
            Assert.True(button.Find("off")!.ActiveSelf);
            Assert.Equal("No video", button.Find("off/label")!.GetComponent<Text>()!.Value);
        }

        g.ClickUi(page.skipBtn);
        g.ClickUi(page.bombBtn);
        Assert.Null(g.Host.Game.Components.FindFirst<RewardedVideoPanel>());
        // Two buttons were clicked but a single event of this name is expected, so one of them
        // does not report under it.
        Assert.Single(g.EventsNamed("game_video_button_click"));
        Assert.False(g.Manager.isBombUsing);

        // With no hints in stock the button opens the tip panel, which offers a video in exchange,
        // instead of starting the guidance.
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.3f);
        var video = page.tip.Find("content/vedio btn")!;
        Assert.Equal("No video ready", video.Find("off/label")!.GetComponent<Text>()!.Value);
        g.ClickUi(video);
        // The panel stays open after a click that could not play anything, and no hint is given.
        Assert.True(page.tip.ActiveSelf);
        Assert.False(g.Manager.isTutorSolving);
    }

    [Fact]
    public void An_armed_bomb_removes_the_next_car_tapped_but_never_the_red_one_and_the_finish_is_no_perfect()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        g.Play("Exercise", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        g.Host.RunSeconds(0.6f);
        // Gives the truck a move in the history, so that bombing it has something to take out.
        g.DragCar(3, new Vector2(0f, -1f));
        Assert.Equal(1, m.currMoves);

        g.ClickUi(page.bombBtn);
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        Assert.True(m.isBombUsing);
        Assert.True(page.bombBtn.Find("armed")!.ActiveSelf);

        // The red car ignores the tap.
        var red = g.Car(1);
        var redCells = red.holders.ToList();
        // A tap is a press and release on the same spot, aimed at the car's resting place.
        g.Host.PressWorld(PlayGame.RestOf(red));
        g.Host.Release();
        g.Settle();
        // The bomb is not spent on the red car; it stays armed for the next tap.
        Assert.True(m.isBombUsing);
        Assert.Equal(redCells, red.holders);

        // The truck goes, and its move leaves the history but stays counted.
        g.Host.PressWorld(PlayGame.RestOf(g.Car(3)));
        g.Host.Release();
        g.Settle();
        Assert.False(m.isBombUsing);
        Assert.DoesNotContain(m.allBlocks, c => c.blockValue == 3);
        // The number must leave the map as well as the car list, or its cells would go on blocking
        // the others.
        Assert.DoesNotContain(m.map.Cast<int>(), v => v == 3);
        Assert.Empty(m.changedMoves);
        Assert.Equal(1, m.currMoves);
        Assert.True(page.undoBtn.Find("off")!.ActiveSelf);
        Assert.False(page.bombBtn.Find("armed")!.ActiveSelf);
        g.AssertMapMatchesCars();

        // Finished in the minimum of 3 with a car bombed away: three stars, no perfect.
        g.DragCar(6, new Vector2(0f, 2f));
        // The truck's counted move, car 6 and the red car make 1 + 1 + 1 = 3, the same as the
        // minimum without a bomb.
        g.DragCar(1, new Vector2(4f, 0f));
        Assert.True(g.Host.RunUntil(() => m.success, 60));
        Assert.Equal(3, m.currMoves);
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 0));
        Assert.False(ApplicationModel.IsPerfect("Exercise", 0));
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.retry.ActiveInHierarchy, 400));
        Assert.False(finish.ShownPerfect);

        // Again, the truck bombed at once: two moves, yet the best stays at the minimum.
        g.ClickUi(finish.retry);
        g.Host.Run(30);
        // The first video was used, so the button comes back on only when another has loaded.
        Assert.True(g.Host.RunUntil(() => page.bombBtn.Find("on")!.ActiveSelf, 120));
        g.ClickUi(page.bombBtn);
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        g.Host.PressWorld(PlayGame.RestOf(g.Car(3)));
        g.Host.Release();
        g.Settle();
        g.DragCar(6, new Vector2(0f, 2f));
        g.DragCar(1, new Vector2(4f, 0f));
        Assert.True(g.Host.RunUntil(() => m.success, 60));
        Assert.Equal(2, m.currMoves);
        Assert.Equal("3", ApplicationModel.GetMoveNums());
        Assert.False(ApplicationModel.IsPerfect("Exercise", 0));
    }

    /// <summary>Plays every step the guided hint shows until the level is won, calling <paramref name="onStep"/> as each is shown.</summary>
    private static void FollowGuidance(PlayGame g, Action? onStep = null)
    {
        var m = g.Manager;
        // The limit of 80 steps ends the loop if the guidance never reaches a win; the callers
        // then fail on m.success.
        for (var i = 0; i < 80 && !m.success; i++)
        {
            Assert.True(g.Host.RunUntil(() => m.currTutorCar is { } c && c.arrowSprite.Node.ActiveSelf, 120), "no step shown");
            onStep?.Invoke();
            var car = m.currTutorCar!;
            var target = car.tutorTargetHolders[0];
            var from = car.holders[0];
            // Both lists hold the cells in the same order, so the difference of the first cells is
            // the whole move. Y is flipped: from row 2 to row 0 gives +2, two cells up the screen.
            var cells = new Vector2(target.x - from.x, from.y - target.y);
            // One of the two parts is zero, so the size of their sum is the distance. This gives
            // four frames per cell and at least four in all.
            g.DragCar(car.blockValue, cells, frames: 4 * (int)Math.Max(1f, Math.Abs(cells.X + cells.Y)));
            // The win comes some frames after the last drag. Without this wait the loop would look
            // for a further step that is never shown. After earlier steps it simply runs out, so
            // its result is ignored.
            g.Host.RunUntil(() => m.success, 30);
        }
    }

    // A move of the shown car that is not its target: a shorter one, or the other way.
    private static Vector2 WrongMove(GameManager m, CarBlockDesp car)
    {
        var target = car.tutorTargetHolders[0];
        var from = car.holders[0];
        var d = car.direction.y == 0 ? target.x - from.x : from.y - target.y;
        // A move of several cells is cut to one in the same direction, and a one-cell move is
        // turned round: d = -2 gives -1, d = 1 gives -1. Neither ends on the target.
        var step = Math.Abs(d) > 1 ? Math.Sign(d) : -Math.Sign(d);
        var limits = m.getMovableSpace(car);
        // Equal limits would mean that the car cannot move at all and the wrong move would do
        // nothing.
        Assert.True(Vector2.Distance(limits[0], limits[1]) > 0f);
        return car.direction.y == 0 ? new Vector2(step, 0f) : new Vector2(0f, step);
    }

    // A car that can slide one cell, and that cell.
    private static (CarBlockDesp Car, Vector2 Cells) AnyMove(GameManager m)
    {
        foreach (var car in m.allBlocks)
        {
            var limits = m.getMovableSpace(car);
            var pos = (Vector2)car.GetPos();
            foreach (var limit in limits)
            {
                var d = (Vector2)limit - pos;
                // A car already against a limit is at distance zero from it. Asking for more than
                // half a car width passes over such limits despite rounding.
                if (d.Length() > 0.5f * GameConstant.CarWidth)
                {
                    // Cars slide along one axis, so the normalised difference is a step of exactly
                    // one cell, the unit DragCar takes, however far away the limit is.
                    return (car, Vector2.Normalize(d));
                }
            }
        }

        throw new InvalidOperationException("no car can move");
    }
}
