/*
 * Checks undo, restart and the reports they send by playing a fixture level in a headless game.
 * Each test builds its own PlayGame, opens the level at index 0 of "Exercise" and drags cars by
 * whole cells. It then compares the manager's map, car cells, move stack and counters with what
 * they were or should be. Undo and restart mostly go through their on-screen buttons, so PlayPage
 * must exist before they are clicked.
 */
using System.Numerics;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class HistoryTests
{
    [Fact]
    public void Three_moves_and_three_undos_restore_the_board_exactly()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        // Both snapshots need copies: the map reference could end up compared with itself, and
        // without ToList the lazy query would read the positions only after the moves.
        var startMap = (int[,])m.map.Clone();
        var startPositions = m.allBlocks.Select(PlayGame.At).ToList();

        g.DragCar(6, new Vector2(0f, 1f));
        g.DragCar(3, new Vector2(0f, -2f));
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(3, m.currMoves);
        // The stack yields the newest move first, so it is reversed into playing order. Distances
        // keep the drag's upward y, while rows in holders grow downwards.
        Assert.Equal([new GridPoint(0, 1), new GridPoint(0, -2), new GridPoint(1, 0)], m.changedMoves.Reverse().Select(s => s.distance));
        Assert.Equal([0, 1, 2], m.changedMoves.Reverse().Select(s => s.step));
        var page = PlayPage.Instance!;
        Assert.True(page.undoBtn.Find("on")!.ActiveSelf);

        for (var i = 0; i < 3; i++)
        {
            ClickUndo(g);
        }

        g.Settle();
        Assert.Equal(startMap, m.map);
        Assert.Equal(startPositions, m.allBlocks.Select(PlayGame.At));
        Assert.Equal(0, m.currMoves);
        Assert.Empty(m.changedMoves);
        Assert.Equal("0", page.moves.Value);
        Assert.True(page.undoBtn.Find("off")!.ActiveSelf);
        Assert.True(page.restartBtn.Find("off")!.ActiveSelf);
        // "time" numbers the undos from 1 within the attempt, and "stage" counts levels from 1, so
        // index 0 reports Exercise_1.
        Assert.Equal([1, 2, 3], g.EventsNamed("undo_use").Select(e => (int)e["time"]));
        Assert.All(g.EventsNamed("undo_use"), e => Assert.Equal("Exercise_1", e["stage"]));
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void An_undo_started_while_the_previous_slide_runs_still_ends_on_the_recorded_cells()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var start = PlayGame.At(g.Car(2));
        g.DragCar(2, new Vector2(1f, 0f));
        g.DragCar(2, new Vector2(1f, 0f));

        // Calling the handler directly with only Host.Run() between leaves the first slide no
        // settling time, so the second undo must start from recorded cells, not from where the car
        // is drawn.
        m.OnUndoClick();
        g.Host.Run();
        m.OnUndoClick();
        g.Settle();

        Assert.Equal(start, PlayGame.At(g.Car(2)));
        Assert.Equal([new GridPoint(0, 4), new GridPoint(1, 4)], g.Car(2).holders);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void An_undo_slides_the_car_back_at_ten_units_a_second()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.At(car);
        g.DragCar(2, new Vector2(2f, 0f));
        Assert.Equal(new GridPoint(2, 0), g.Manager.changedMoves.Peek().distance);
        Assert.Equal("1", PlayPage.Instance!.moves.Value);

        ClickUndo(g);
        var t0 = g.Host.Clock.Now;
        // The cells and the move counter go back as soon as the undo is clicked; only the drawn
        // car still has to travel, which the wait below times.
        Assert.Equal([new GridPoint(0, 4), new GridPoint(1, 4)], car.holders);
        Assert.Equal("0", PlayPage.Instance.moves.Value);
        Assert.True(g.Host.RunUntil(() => PlayGame.At(car) == start, 120));

        // Two cells at ten units a second: with a cell of 1 unit, that would be 0.2 seconds.
        var expected = 2f * g.Cell / 10f;
        Assert.InRange(g.Host.Clock.Now - t0, expected - 0.02, expected + 0.03);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void Restart_reports_the_abandoned_attempt_then_starts_the_level_afresh()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var startMap = (int[,])m.map.Clone();

        // With no move made, restart neither reports a finish nor starts the level again, so the
        // single game_start remains.
        ClickRestart(g);
        Assert.Empty(g.EventsNamed("game_finish"));
        Assert.Single(g.EventsNamed("game_start"));

        // One move undone and one kept leave a count of 1, which is the number the finish event
        // must carry.
        g.DragCar(2, new Vector2(1f, 0f));
        ClickUndo(g);
        g.DragCar(3, new Vector2(0f, -1f));
        g.Host.RunSeconds(0.5f);
        ClickRestart(g);
        g.Settle();

        var finish = Assert.Single(g.EventsNamed("game_finish"));
        Assert.Equal("restart", finish["result"]);
        Assert.Equal(1, finish["moves"]);
        Assert.Equal(0, finish["stars"]);
        Assert.True((float)finish["time"] > 0.5f);
        var events = StatisticsControllerNames(g);
        Assert.Equal("game_start", events[^1]);
        Assert.Equal("game_finish", events[^2]);
        Assert.Equal(startMap, m.map);
        Assert.Equal(0, m.currMoves);
        // The undo count starts over with the level, so the next undo_use reports 1 although the
        // abandoned attempt already had one.
        Assert.Equal(0, m.undoUseTimes);

        g.DragCar(2, new Vector2(1f, 0f));
        ClickUndo(g);
        Assert.Equal(1, (int)g.EventsNamed("undo_use")[^1]["time"]);
    }

    [Fact]
    public void Undo_and_restart_do_nothing_during_a_guided_solution()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        // A move is made first so that undo and restart would both have something to act on if the
        // flag did not stop them.
        g.DragCar(2, new Vector2(1f, 0f));
        m.isTutorSolving = true;

        ClickUndo(g);
        ClickRestart(g);

        Assert.Equal(1, m.currMoves);
        Assert.Empty(g.EventsNamed("undo_use"));
        Assert.Empty(g.EventsNamed("game_finish"));
    }

    private static void ClickUndo(PlayGame g) => Click(g, PlayPage.Instance!.undoBtn);

    private static void ClickRestart(PlayGame g) => Click(g, PlayPage.Instance!.restartBtn);

    /// <summary>
    /// Projects the button's world centre to screen coordinates and clicks there, so the press
    /// takes the pointer's route instead of calling a handler.
    /// </summary>
    private static void Click(PlayGame g, Brisvane.Engine.Scene.Node button) =>
        g.Host.Click(g.Host.ScreenOf(button.GetComponent<RectTransform>()!.WorldCenter));

    private static List<string> StatisticsControllerNames(PlayGame g) => g.Events.Select(e => e.Name).ToList();
}
