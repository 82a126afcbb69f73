/*
 * Starts short levels in a headless game, acts at a chosen frame and then checks the model, the
 * reported events and the page on show. PressWorld, MoveToWorld and Release leave an animation
 * running, while DragCar also waits until no tween is active. Where a test needs two actions to
 * overlap, that difference is what it rests on: an added Settle would let the first one finish and
 * the overlap would go untested. RunUntil is bounded in frames and its result is asserted, so an
 * event that never comes fails the test instead of hanging it. The remaining tests check single
 * rules of play, such as the red car's facing or the event sent on leaving a level.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Gameplay;

/// <summary>
/// Two actions meeting inside one animation: each is tried at the frames where the red car's last
/// slide, its drive out or the finish screen's entrance is still running.
/// </summary>
public sealed class SessionRaceTests
{
    // Exercise level 1: the red car stands one cell short of the right exit.
    private const int OneFromExit = 1;

    /// <summary>
    /// The number is how many frames pass between the release and the key, with 0 for a key pressed
    /// before another frame runs. The move already counts at the release, so a restart or undo
    /// taken here would cost the player a win that is only waiting for its slide to end.
    /// </summary>
    [Theory]
    [InlineData(Key.R, 0)]
    [InlineData(Key.R, 1)]
    [InlineData(Key.R, 2)]
    [InlineData(Key.Z, 0)]
    [InlineData(Key.Z, 2)]
    public void A_key_during_the_red_car_s_last_slide_leaves_the_win_as_the_player_made_it(Key key, int framesAfterRelease)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", OneFromExit);
        var m = g.Manager;

        // Let go 0.6 cells on: the car settles the rest of the way onto the exit over a few frames.
        var red = PlayGame.RestOf(g.Car(1));
        g.Host.PressWorld(red);
        g.Host.MoveToWorld(red + new Vector2(0.6f * g.Cell, 0f), 4);
        g.Host.Release();
        Assert.Equal(1, m.currMoves);
        g.Host.Run(framesAfterRelease);
        g.Host.PressKey(key);

        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.Equal(1, FinishPage.Instance!.ShownMoves);
        Assert.Equal(1, ApplicationModel.Store.GetInt("passed_moves_Exercise" + OneFromExit));
        Assert.Equal(("Exercise", OneFromExit), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Single(g.EventsNamed("game_finish"));
        Assert.Empty(g.EventsNamed("undo_use"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 12)]
    [InlineData(false, 1)]
    [InlineData(false, 12)]
    public void A_level_arrow_during_the_drive_out_is_refused_and_the_stars_reach_the_meter(bool next, int framesAfterWin)
    {
        using var g = new PlayGame(Fixtures.Standard());

        // Solved once before, so both arrows lead somewhere on the second try.
        g.Play("Exercise", OneFromExit);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.Play("Exercise", OneFromExit);
        // Read after the first win, so the three stars expected at the end are those of the
        // second.
        var meter = FinishPage.currStars;
        var m = g.Manager;
        var page = PlayPage.Instance!;
        g.Host.PressWorld(PlayGame.RestOf(g.Car(1)));
        g.Host.MoveToWorld(PlayGame.RestOf(g.Car(1)) + new Vector2(g.Cell, 0f), 4);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => m.success, 30));
        g.Host.Run(framesAfterWin);
        var arrow = next ? page.next : page.previous;
        // The arrow must be open here; otherwise a merely locked level could explain the refusal
        // and the test would prove nothing about the drive out.
        Assert.True(next ? page.canEnterNextLevel : page.canEnterPreviousLevel);

        g.ClickUi(arrow);

        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.Equal(("Exercise", OneFromExit), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.True(g.Host.RunUntil(() => FinishPage.currStars == meter + 3, 600));
        Assert.Empty(g.EventsNamed(next ? "play_page_next_level_click" : "play_page_previous_level_click"));
    }

    [Fact]
    public void Next_after_a_puzzle_code_plays_the_stored_level_under_its_own_name()
    {
        using var dataDir = new DataDir();
        var document = Fixtures.Standard();
        // The first game exists to store its place in the shared data folder. It is disposed
        // before the second one opens that folder.
        using (var first = new PlayGame(document, dataDir, keepDocument: true))
        {
            first.Play("Exercise", 3);
        }

        // A new start: the catalogue's level is the first one, the stored place is level 3.
        using var g = new PlayGame(document, dataDir, home: true);
        HomePage.Instance!.Hide();
        // The code is six rows of six. AA becomes car 1, the red car, in columns 2 and 3 of the
        // third row, so the drag of two cells below brings it to columns 4 and 5 at the right
        // edge.
        g.Manager.PlayCustom(PuzzleCode.Decode("......" + "......" + "..AA.." + "......" + "BB...." + "......"));
        g.Host.Run();
        Assert.False(PlayPage.Instance!.canEnterPreviousLevel);
        Assert.False(PlayPage.Instance.canEnterNextLevel);
        g.DragCar(1, new Vector2(2f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));

        g.ClickUi(FinishPage.Instance!.next);
        g.Host.Run(30);

        Assert.False(g.Manager.IsCustom);
        Assert.Equal(("Exercise", 3), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        // Name and index alone could be right while another board is in play, so the level object
        // itself is compared. The label counts from one, so index 3 reads 4, and zero stars show
        // that the custom win was not credited to this level.
        Assert.Same(ApplicationModel.Groups["Exercise"][3], g.Manager.currLv);
        Assert.Equal("4", PlayPage.Instance.currlevelInfo.Value);
        g.AssertMapMatchesCars();
        Assert.Equal(0, ApplicationModel.GetStarNum("Exercise", 3));
    }

    [Fact]
    public void An_idle_tip_waits_while_a_dialog_is_open_over_the_board()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        PlayPage.Instance!.OnMenuClick();
        g.Host.RunSeconds(GameConstant.hintBtnInterval + 3f);
        // The counter falls by one with each tip given on its own. Untouched after more than a
        // full interval, it shows that none was spent behind the dialog; once Escape has closed
        // it, one further interval spends exactly one.
        Assert.Equal(GameConstant.AutoTipCount, m.currLvAutoTip);
        Assert.False(m.hintMask.ActiveSelf);

        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(GameConstant.hintBtnInterval + 1f);
        Assert.Equal(GameConstant.AutoTipCount - 1, m.currLvAutoTip);
    }

    [Fact]
    public void After_a_bomb_empties_the_history_restart_still_starts_the_level_afresh()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var carsBefore = m.allBlocks.Count;
        // Setting the flag directly arms the bomb without going through a video. The press on the
        // red car removes nothing and leaves the bomb armed, which is why the next press can still
        // take car 2 and the count drops by only one.
        m.isBombUsing = true;
        g.Host.PressWorld(PlayGame.RestOf(g.Car(1)));
        g.Host.Release();
        Assert.NotNull(m.HintCor);

        g.Host.PressWorld(PlayGame.RestOf(g.Car(2)));
        g.Host.Release();
        g.Settle();
        Assert.Equal(carsBefore - 1, m.allBlocks.Count);

        m.OnRestartClick();
        g.Host.Run();
        Assert.Equal(carsBefore, m.allBlocks.Count);
    }

    [Theory]
    [InlineData(2, 180f)]
    [InlineData(4, -90f)]
    [InlineData(5, 180f)]
    [InlineData(3, 90f)]
    [InlineData(1, 0f)]
    public void The_red_car_faces_the_way_it_leaves(int level, float rotation)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", level);
        var red = g.Car(1);

        Assert.Equal(rotation, red.render.Node.LocalRotation);
        // At 0 or 180 degrees the car lies along a row, so its touch box must be wider than tall;
        // at 90 or -90 it must not be.
        var lying = rotation is 0f or 180f;
        Assert.Equal(lying, red.TouchBox.Size.X > red.TouchBox.Size.Y);
    }

    [Fact]
    public void The_tutorial_keeps_only_the_car_it_shows_above_its_overlay_and_undo_and_restart_look_off()
    {
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.Drag, 6, 3)], ("Welcome", [Fixtures.Level(Fixtures.Drag, 6, 3)])));
        g.Manager.GotoLevel("Welcome", 0);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        g.Host.RunSeconds(0.2f + GameManager.HintStepDelay + 0.05f);

        for (var step = 0; step < 2 && !m.success; step++)
        {
            var led = m.currTutorCar!;
            var target = led.tutorTargetHolders[0];
            // Grid rows grow downwards while drags count y upwards, so the y difference is taken
            // the other way round: from row 1 to row 3 gives 1 - 3 = -2, two cells down.
            g.DragCar(led.blockValue, new Vector2(target.x - led.holders[0].x, led.holders[0].y - target.y));
            g.Host.RunSeconds(GameManager.HintStepDelay + 0.05f);

            Assert.True(page.undoBtn.Find("off")!.ActiveSelf);
            Assert.True(page.restartBtn.Find("off")!.ActiveSelf);
            foreach (var car in m.allBlocks.Where(c => c != m.currTutorCar))
            {
                Assert.Equal(DrawOrder.Car, car.render.SortingOrder);
            }
        }

        // Both calls must do nothing: an undo would leave one move and a restart none.
        m.OnUndoClick();
        m.OnRestartClick();
        Assert.Equal(2, m.currMoves);
    }

    [Fact]
    public void In_a_wide_window_the_red_car_drives_out_of_sight()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Game.ScreenWidth = 1280;
        g.Host.Game.ScreenHeight = 800;
        g.Host.Run(2);
        g.Play("Exercise", OneFromExit);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));

        var red = g.Car(1);
        // At follows the car as it drives, unlike RestOf, which goes by its cells. One cell behind
        // the centre is the rear of a two-cell car, so the whole car has to be past the edge.
        var screen = g.Host.ScreenOf(PlayGame.At(red) - new Vector2(g.Cell, 0f));
        Assert.True(screen.X > 1280f, $"the red car's back stands at {screen.X} px of 1280");
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_presses_the_button()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var home = HomePage.Instance!;
        var play = home.Node.Find("content/play")!;

        // ClickUi is not used because both halves of the click have to arrive before the next
        // frame; reading only the pointer's current state once a frame would miss them.
        g.Host.Tap(g.Host.ScreenOf(play.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter));
        g.Host.Run(30);

        Assert.False(home.Node.ActiveSelf);
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_level_by_an_arrow_reports_its_end_as_an_interrupt()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        g.Shuttle(1);
        g.ClickUi(PlayPage.Instance!.previous);

        var finish = Assert.Single(g.EventsNamed("game_finish"));
        // The stage name counts from one, so index 1 is reported as Exercise_2, and the single
        // shuttle move gives the 1.
        Assert.Equal(("Exercise_2", "interrupt", 1), (finish["stage"], finish["result"], finish["moves"]));
        Assert.Equal(0, ApplicationModel.currLevelIndex);
    }

    [Fact]
    public void A_grab_while_a_bombed_car_shrinks_away_leaves_that_car_out()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        m.isBombUsing = true;
        g.Host.PressWorld(PlayGame.RestOf(g.Car(2)));
        g.Host.Release();

        // Within the shrink (0.18 s) another car is dragged: every car hears the grab.
        g.DragCar(3, new Vector2(0f, -1f), frames: 3);

        // DragCar has settled by now, so the shrink is over too. The one move is the drag, since
        // the bomb adds none, and the map must no longer hold car 2.
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Level == Brisvane.Engine.Platform.LogLevel.Error);
        Assert.Equal(1, m.currMoves);
        g.AssertMapMatchesCars();
    }
}
