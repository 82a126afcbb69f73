/*
 * Drives cars with a simulated pointer and checks where they come to rest, what counts as a move
 * and how long the slides take. A press selects a car, moving the pointer carries it along its
 * axis within the free space, and a release settles it on the nearest cells and records a move if
 * these differ from the start. The tests read the car's position, its holders, the manager's move
 * count and its stack of changedMoves. Holders count rows from the top, while drags and recorded
 * distances count upwards as positive. The host must run after a release before the result is
 * read, which DragCar or Settle takes care of.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class DragTests
{
    /// <summary>
    /// The cases lie on both sides of the rounding limits: 0.5 still returns to the start, 0.51
    /// goes on to cell 1, and 1.49 has not yet reached cell 2. -0.51 would round to a cell on the
    /// left but is stopped by the edge.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(1.49f, 1)]
    [InlineData(-0.51f, 0)]
    public void A_horizontal_drag_settles_on_the_rounded_number_of_cells(float cells, int expectedCells)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.RestOf(car);

        g.DragCar(2, new Vector2(cells, 0f));

        // Car 2 stands in the leftmost column: a drag to the left is held at its place.
        Assert.Equal([new GridPoint(expectedCells, 4), new GridPoint(expectedCells + 1, 4)], car.holders);
        Assert.Equal(start + new Vector2(expectedCells * g.Cell, 0f), PlayGame.At(car));
        // A drag that ends on its starting cells is not a move, whatever distance the pointer
        // covered.
        Assert.Equal(expectedCells == 0 ? 0 : 1, g.Manager.currMoves);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_drag_carried_on_across_a_resize_to_a_wide_window_and_back_keeps_the_car_under_the_pointer_and_counts_one_move()
    {
        // Where the board stands in each window, from a game that opens at that size.
        var wide = ScreenOfBoard(1920, 1080);
        var tall = ScreenOfBoard(540, 960);

        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Game.ScreenWidth = 540;
        g.Host.Game.ScreenHeight = 960;
        g.Host.Run(2);
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.RestOf(car);
        // The grab is off the car's rest point by 0.2 and 0.1 cells, so a car that jumped to
        // centre itself under the pointer would fail the comparisons below.
        var grab = start + new Vector2(0.2f * g.Cell, 0.1f * g.Cell);
        var camera = g.Host.Game.MainCamera!;
        // Checks the mapping from ScreenOfBoard against the running game before the resizes rely
        // on it.
        Assert.Equal(tall(grab), g.Host.ScreenOf(grab));

        // The pointer, at `cells` from the grab on the board, is over the car's grab point; the car is
        // checked frame by frame against the pointer read through the camera of that frame.
        float PointerCells() => (camera.ScreenToWorld(g.Host.Game.Pointer.Position).X - grab.X) / g.Cell;
        float CarCells() => (PlayGame.At(car).X - start.X) / g.Cell;
        void Drag(float cells, int frames)
        {
            // Starts from where the pointer is now, so a drag can go on after a resize without a
            // jump. From 0 to 0.4 in 4 frames the stops are 0.1, 0.2, 0.3 and 0.4.
            var from = PointerCells();
            for (var i = 1; i <= frames; i++)
            {
                g.Host.MoveToWorld(grab + new Vector2((from + ((cells - from) * i / frames)) * g.Cell, 0f));
                Assert.Equal(PointerCells(), CarCells(), 3);
            }
        }

        // A resize with the pointer kept on the same board cell as the window changes under it.
        void Resize(int width, int height, Func<Vector2, Vector2> screenOf)
        {
            // Must be read before the size changes, because afterwards the same screen point
            // stands for another place on the board.
            var at = PointerCells();
            g.Host.Game.ScreenWidth = width;
            g.Host.Game.ScreenHeight = height;
            // The new pointer position comes from the mapping made for the target size, as the
            // live camera may still be set for the old one.
            g.Host.MoveTo(screenOf(grab + new Vector2(at * g.Cell, 0f)));
            Assert.Equal(at, PointerCells(), 3);
            Assert.Equal(at, CarCells(), 3);
            Assert.True(g.Manager.touchDown);
        }

        g.Host.PressWorld(grab);
        g.Host.Run();
        Drag(0.4f, 4);
        Resize(1920, 1080, wide);
        Assert.True(PlayPage.Instance!.Landscape);
        Drag(1.3f, 6);
        Resize(540, 960, tall);
        Assert.False(PlayPage.Instance.Landscape);
        // The drag goes from 0.4 to 1.3 and back to 1.1 cells, which rounds to 1. Neither the two
        // resizes nor the turn back may split it into more moves.
        Drag(1.1f, 3);
        g.Host.Release();
        g.Settle();

        Assert.Equal([new GridPoint(1, 4), new GridPoint(2, 4)], car.holders);
        Assert.Equal(start + new Vector2(g.Cell, 0f), PlayGame.At(car));
        Assert.Equal(1, g.Manager.currMoves);
        Assert.Equal(new GridPoint(1, 0), Assert.Single(g.Manager.changedMoves).distance);
        Assert.Equal("1", PlayPage.Instance.moves.Value);
        g.AssertMapMatchesCars();
    }

    // World point to screen point of the first level's board in a window of `width` x `height`.
    private static Func<Vector2, Vector2> ScreenOfBoard(int width, int height)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        g.Host.Run(2);
        g.Play("Exercise", 0);
        var camera = g.Host.Game.MainCamera!;
        // Both values are read here, so the returned function needs nothing from the game, which
        // is disposed when this method returns.
        var (centre, size) = (camera.Center, camera.OrthographicSize);
        // The orthographic size is half the visible height, so twice that many units fill the
        // window from top to bottom. With a size of 10, a height of 960 gives 48 pixels a unit.
        var perUnit = height / (2f * size);
        // World y grows upwards and screen y downwards, hence the minus sign in the second part.
        return world => new Vector2((width / 2f) + ((world.X - centre.X) * perUnit), (height / 2f) - ((world.Y - centre.Y) * perUnit));
    }

    [Fact]
    public void A_snapped_back_drag_plays_the_move_sound_and_records_nothing()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);

        g.DragCar(2, new Vector2(0.4f, 0f));

        Assert.Contains(GameConstant.SoundMove, g.Host.SoundsPlayed);
        Assert.Empty(g.Manager.changedMoves);
        Assert.Equal("0", Brisvane.UI.Screens.PlayPage.Instance!.moves.Value);
    }

    [Fact]
    public void A_car_with_two_free_cells_dragged_three_stops_after_two_and_counts_one_move()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);

        // The car starts in columns 0 and 1. Three cells would take it to columns 3 and 4, but it
        // stops at 2 and 3, and the recorded distance is the 2 cells it went, not the 3 that were
        // asked for.
        g.DragCar(2, new Vector2(3f, 0f), frames: 12);

        Assert.Equal([new GridPoint(2, 4), new GridPoint(3, 4)], car.holders);
        Assert.Equal(PlayGame.RestOf(car), PlayGame.At(car));
        Assert.Equal(1, g.Manager.currMoves);
        var entry = Assert.Single(g.Manager.changedMoves);
        Assert.Equal(new GridPoint(2, 0), entry.distance);
        Assert.Equal("1", Brisvane.UI.Screens.PlayPage.Instance!.moves.Value);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_vertical_car_dragged_up_one_and_six_tenths_cells_settles_two_rows_up()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(6);

        g.DragCar(6, new Vector2(0f, 1.6f));

        // 1.6 rounds to 2: the car goes from rows 2 and 3 to rows 0 and 1. Its holders get smaller
        // row numbers while the recorded distance is +2, because the two count in opposite
        // directions.
        Assert.Equal([new GridPoint(5, 0), new GridPoint(5, 1)], car.holders);
        Assert.Equal(new GridPoint(0, 2), g.Manager.changedMoves.Peek().distance);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_drag_that_wanders_back_to_its_start_records_no_move()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var from = g.CenterOf(2);

        g.Host.PressWorld(from);
        // Out to 1.8 cells, which would settle as 2, then back to 0.1, which settles as 0. Where
        // the pointer is at release decides, not the farthest point reached.
        g.Host.MoveToWorld(from + new Vector2(1.8f * g.Cell, 0f), 6);
        g.Host.MoveToWorld(from + new Vector2(0.1f * g.Cell, 0f), 6);
        g.Host.Release();
        g.Settle();

        Assert.Equal(0, g.Manager.currMoves);
        Assert.Equal([new GridPoint(0, 4), new GridPoint(1, 4)], g.Car(2).holders);
    }

    [Fact]
    public void Across_its_axis_a_car_does_not_move()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.RestOf(car);

        g.Host.PressWorld(start);
        g.Host.MoveToWorld(start + new Vector2(0f, 2f * g.Cell), 6);

        // Checked while the car is still held, since a sideways shift during the drag could be
        // undone by the settling after release.
        Assert.Equal(start, PlayGame.At(car));
        g.Host.Release();
        g.Settle();
        Assert.Equal(0, g.Manager.currMoves);
    }

    [Fact]
    public void A_press_on_a_play_screen_button_over_the_board_grabs_nothing()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.RestOf(car);

        // Put the undo button over car 2.
        var undo = Brisvane.UI.Screens.PlayPage.Instance!.undoBtn.GetComponent<RectTransform>()!;
        // The anchored position is in canvas units, 100 to one world unit, so the world offset is
        // scaled before it is added. The assertion on WorldCenter below confirms the factor.
        undo.AnchoredPosition += (start - undo.WorldCenter) * 100f;
        g.Host.Run();
        Assert.Equal(start, undo.WorldCenter, new Vector2Comparer(1e-3f));

        g.Host.PressWorld(start);
        Assert.False(g.Manager.touchDown);
        Assert.Null(g.Manager.selectedCar);
        // The drag is carried through after the refused press, to show that a later pointer move
        // does not pick the car up either.
        g.Host.MoveToWorld(start + new Vector2(2f * g.Cell, 0f), 6);
        g.Host.Release();
        g.Settle();

        Assert.Equal(start, PlayGame.At(car));
        Assert.Equal([new GridPoint(0, 4), new GridPoint(1, 4)], car.holders);
        Assert.Equal(0, g.Manager.currMoves);
    }

    [Fact]
    public void Grabbing_a_car_ticks_the_haptics_only_with_vibration_on()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);

        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(0, g.Host.Haptics.SelectionCount);

        Brisvane.Model.ApplicationModel.vibrate = true;
        // Drags the car back to where it was, where there is surely room. A total of 1 shows that
        // a grab ticks once and that moving and releasing add nothing.
        g.DragCar(2, new Vector2(-1f, 0f));
        Assert.Equal(1, g.Host.Haptics.SelectionCount);
    }

    [Fact]
    public void A_drag_past_the_free_space_slides_to_the_limit_in_a_fifth_of_a_second_and_settles_at_ten_units_a_second()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var start = PlayGame.RestOf(car);
        var limit = start + new Vector2(2f * g.Cell, 0f);

        g.Host.PressWorld(start);
        // The pointer jumps three cells in one go, so the car cannot keep up with it and has to
        // slide to its limit two cells away. That slide is what is timed.
        g.Host.MoveToWorld(start + new Vector2(3f * g.Cell, 0f));
        var t0 = g.Host.Clock.Now;
        Assert.True(g.Host.RunUntil(() => PlayGame.At(car) == limit, 60));
        Assert.InRange(g.Host.Clock.Now - t0, 0.18, 0.22);

        // Back by 0.4 cells, then released: the car slides the 0.4 cells back at 10 units a second.
        g.Host.MoveToWorld(start + new Vector2(2.6f * g.Cell, 0f));
        var held = PlayGame.At(car);
        // The car follows the way back at once: the pointer goes from 3 to 2.6 cells and the car
        // from 2 to 1.6. Measured from the first grab alone, 2.6 would still lie past the limit
        // and the car would not stir.
        Assert.Equal(limit.X - (0.4f * g.Cell), held.X, 3);
        g.Host.Release();
        var t1 = g.Host.Clock.Now;
        Assert.True(g.Host.RunUntil(() => PlayGame.At(car) == limit, 60));
        // 1.6 cells rounds to 2, so the car returns to the limit. The time is distance over speed,
        // with 0.02 seconds allowed either way for the length of frames.
        var expected = 0.4f * g.Cell / 10f;
        Assert.InRange(g.Host.Clock.Now - t1, expected - 0.02, expected + 0.02);
        Assert.Equal([new GridPoint(2, 4), new GridPoint(3, 4)], car.holders);
    }

    [Fact]
    public void During_a_guided_solution_only_the_car_the_hint_points_at_can_be_grabbed()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var pointed = g.Car(6);
        var square = m.hintMask.Find("hint squar")!.GetComponent<Brisvane.Engine.Rendering.SpriteRenderer>()!;
        // Sets the state of a guided solution by hand, without a planned solution, so that the
        // test decides which car is pointed at and what is queued.
        m.isTutorSolving = true;
        m.currTutorCar = pointed;
        pointed.ShowHintArrow(new GridPoint(0, 1), square, true);

        // Another car does nothing.
        var other = PlayGame.RestOf(g.Car(2));
        g.Host.PressWorld(other);
        Assert.False(m.touchDown);
        g.Host.MoveToWorld(other + new Vector2(2f * g.Cell, 0f), 4);
        g.Host.Release();
        g.Settle();
        Assert.Equal(other, PlayGame.At(g.Car(2)));
        Assert.Equal(0, m.currMoves);

        // The pointed-at car hides its arrow but stays drawn above the hint mask while held.
        var from = PlayGame.RestOf(pointed);
        g.Host.PressWorld(from);
        Assert.Same(pointed, m.selectedCar);
        Assert.False(pointed.arrowSprite.Node.ActiveSelf);
        Assert.Equal(DrawOrder.CarRaised, pointed.render.SortingOrder);

        // Released on the hint's target cells, the next queued step runs.
        pointed.tutorTargetHolders.AddRange([new GridPoint(5, 1), new GridPoint(5, 2)]);
        var steps = 0;
        // The two actions add different amounts, so the sum tells what ran: 1 means the first
        // alone, 11 would mean both.
        m.hintSequeue.Enqueue(() => steps++);
        m.hintSequeue.Enqueue(() => steps += 10);
        g.Host.MoveToWorld(from + new Vector2(0f, g.Cell), 4);
        g.Host.Release();
        g.Settle();
        Assert.Equal(1, steps);
        Assert.Single(m.hintSequeue);
        Assert.Equal(1, m.currMoves);

        // Released anywhere else, the guided solution is planned again from the new board.
        g.DragCar(6, new Vector2(0f, 1f));
        // The action that adds 10 was still queued. The sum stays at 1, so planning again dropped
        // it without running it.
        Assert.Equal(1, steps);

        // The new plan replaces what was queued: its moves after the first one shown, then the clean-up.
        Assert.Equal(m.maxSteps, m.hintSequeue.Count);
        Assert.True(m.isTutorSolving);
        Assert.Equal(DrawOrder.Car, pointed.render.SortingOrder);
        Assert.Equal(2, m.currMoves);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, which a
        /// hash of the coordinates could not promise. One constant for all keeps that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
