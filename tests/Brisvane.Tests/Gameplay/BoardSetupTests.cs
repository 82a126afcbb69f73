/*
 * Checks how GameManager turns a level into a board: cell size, pictures, touch boxes, exit
 * markers, hint arrows, the test for a clear road out, and recovery from levels that cannot be
 * built. Each test makes a PlayGame from a set of levels, plays one by group and zero-based index,
 * and then reads the manager or drags cars. Grid points are (x, y) with y counted from the top,
 * while the map is indexed [y, x] and world y points up. Building a level rewrites
 * GameConstant.CarWidth, so it has to be read after Play.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Physics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Gameplay;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class BoardSetupTests
{
    [Fact]
    public void A_six_by_six_level_is_sized_centred_and_drawn_on_the_six_by_six_lot()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;

        // The lot is 9.8 units wide whatever the cell count, so a cell is 9.8 / 6 = 1.6333. That
        // equals 2.45 units at full size times the scale of 4 / 6. The offset of -2.5 centres cell
        // indexes 0 to 5 on the origin.
        Assert.Equal(9.8f / 6f, GameConstant.CarWidth, 5);
        Assert.Equal(4f / 6f, m._scale, 5);
        Assert.Equal(new GridVector(-2.5f, -2.5f), m.offset);
        Assert.Equal("6x6", m.parkBoard.Picture!.Name);
        // Car number 5 has no cell: no piece and no gap filler.
        Assert.Equal([1, 2, 3, 4, 6], m.blocks.Select(b => b.value));
        g.AssertMapMatchesCars();

        // Each kind gets its picture and a touch box the picture's size (scaled with the car).
        Assert.Equal(BlockType.RedCar, g.Car(1).blockType);
        Assert.Equal(BlockType._2X1, g.Car(2).blockType);
        Assert.Equal(BlockType._1X3, g.Car(3).blockType);
        Assert.Equal(BlockType._1X2, g.Car(6).blockType);
        foreach (var car in m.allBlocks)
        {
            Assert.Equal(car.render.Picture!.UnitSize, car.TouchBox.Size);
            Assert.Equal(new Vector3(m._scale), car.Node.LocalScale);
            // A touch at the car's own resting point must give back that same car, which fails if
            // its box is misplaced or lies under a neighbour's.
            var hit = Physics2D.OverlapPoint(g.Host.Game, PlayGame.RestOf(car));
            Assert.Same(car, hit!.Node.GetComponent<CarBlockDesp>());
        }

        // A truck drawn at scale covers its three cells: 3 x 2.45 units times 4/6.
        Assert.Equal(3f * GameConstant.CarWidth, g.Car(3).TouchBox.Size.Y * m._scale, 3);
    }

    [Fact]
    public void A_seven_by_seven_level_has_smaller_cells()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 6);

        // The same lot divided by seven: 9.8 / 7 = 1.4, which is again 2.45 times the scale, here
        // 4 / 7. Indexes 0 to 6 are centred by -3.
        Assert.Equal(1.4f, GameConstant.CarWidth, 5);
        Assert.Equal(4f / 7f, g.Manager._scale, 5);
        Assert.Equal(new GridVector(-3f, -3f), g.Manager.offset);
        Assert.Equal("7x7", g.Manager.parkBoard.Picture!.Name);
    }

    [Fact]
    public void A_board_size_without_a_picture_keeps_the_previous_one_and_logs_once()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        // Takes the picture away after a six by six level has been shown, so the second Play finds
        // no match and the old picture must stay. The size in the logged text has a capital X,
        // unlike the picture names.
        g.Manager.boards.RemoveAll(b => b.Name == "7x7");

        g.Play("Exercise", 6);

        Assert.Equal("6x6", g.Manager.parkBoard.Picture!.Name);
        Assert.Equal(1, g.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "the board 7X7 dose not exit"));
    }

    /// <summary>
    /// An exit in a corner touches two sides, so level 5 shows the left and the bottom marker
    /// together.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false, false)]
    [InlineData(3, false, false, true, false)]
    [InlineData(5, false, true, false, true)]
    public void Exit_markers_stand_beside_the_exit_cell(int level, bool right, bool left, bool up, bool down)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", level);
        var m = g.Manager;
        var w = GameConstant.CarWidth;

        Assert.Equal(right, m.escape_right.ActiveSelf);
        Assert.Equal(left, m.escape_left.ActiveSelf);
        Assert.Equal(up, m.escape_up.ActiveSelf);
        Assert.Equal(down, m.escape_down.ActiveSelf);
        if (right)
        {
            // Exit x 6, y 3: play-field row 3, at (3 - 2.5) cells up, one cell high at the car scale.
            Assert.Equal(new GridPoint(5, 2), m.escapeP);
            Assert.Equal((3f - 2.5f) * w, m.escape_right.LocalPosition.Y, 4);
            Assert.Equal(new Vector3(1f, m._scale, 0f), m.escape_right.LocalScale);
            // The lot spans 9.8 units around the origin, so its edge is at 4.9 and the marker has
            // to stand beyond it.
            Assert.True(m.escape_right.LocalPosition.X > 4.9f);
        }

        if (up)
        {
            // For a top exit the marker is scaled along x instead of y. Column 2 puts it at (2 -
            // 2.5) x 1.6333 = -0.8167.
            Assert.Equal(new GridPoint(2, 0), m.escapeP);
            Assert.Equal((2f - 2.5f) * w, m.escape_up.LocalPosition.X, 4);
            Assert.Equal(new Vector3(m._scale, 1f, 0f), m.escape_up.LocalScale);
            Assert.True(m.escape_up.LocalPosition.Y > 4.9f);
        }

        if (left && down)
        {
            // Row 5 from the top is row 0 from the bottom, so both markers sit at (0 - 2.5) x
            // 1.6333 = -4.0833 along their own edge.
            Assert.Equal(new GridPoint(0, 5), m.escapeP);
            Assert.Equal((0f - 2.5f) * w, m.escape_left.LocalPosition.Y, 4);
            Assert.Equal((0f - 2.5f) * w, m.escape_down.LocalPosition.X, 4);
            Assert.True(m.escape_left.LocalPosition.X < -4.9f && m.escape_down.LocalPosition.Y < -4.9f);
        }
    }

    [Fact]
    public void A_red_car_for_a_top_exit_stands_upright_with_a_tall_touch_box()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 3);
        var red = g.Car(1);

        Assert.Equal(90f, red.render.Node.LocalRotation);
        Assert.True(red.TouchBox.Size.Y > red.TouchBox.Size.X);
        // A point 0.9 cells above the centre is outside a box one cell high, which reaches half a
        // cell, so the hit shows that the box stands upright too.
        Assert.Same(red, Physics2D.OverlapPoint(g.Host.Game, PlayGame.RestOf(red) + new Vector2(0f, 0.9f * GameConstant.CarWidth))!.Node.GetComponent<CarBlockDesp>());
    }

    /// <summary>
    /// The colours go round red, green, blue for the first six chapters, but are not simply the
    /// index modulo 3: index 8 would then be blue and index 9 red, whereas they are red and green.
    /// </summary>
    [Theory]
    [InlineData(0, "red")]
    [InlineData(1, "green")]
    [InlineData(2, "blue")]
    [InlineData(3, "red")]
    [InlineData(4, "green")]
    [InlineData(5, "blue")]
    [InlineData(8, "red")]
    [InlineData(9, "green")]
    public void The_escape_car_takes_its_chapter_colour(int chapter, string colour)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play(ApplicationModel.GetGroupNameById(chapter), 0);

        Assert.Equal(colour, g.Car(1).escapeCarColor);
        Assert.Equal(CarArt.EscapePictureName(colour), g.Car(1).render.Picture!.Name);
    }

    [Fact]
    public void The_road_out_is_clear_only_with_nothing_but_empty_cells_before_the_exit()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;

        // Called by hand because no move has been made yet; after the drags below the flag is read
        // without another call, since a finished move brings it up to date.
        m.checkIsCanEscape();
        Assert.False(m.redCarCanEscape);

        g.DragCar(3, new Vector2(0f, -2f));
        Assert.False(m.redCarCanEscape);
        // A blocked road leaves the hint button usable as long as no guided solution is running.
        Assert.True(Brisvane.UI.Screens.PlayPage.Instance!.HintButtonUsable);

        // During a hint-guided solution a blocked road leaves the hint button off.
        m.isTutorSolving = true;
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.False(m.redCarCanEscape);
        Assert.False(Brisvane.UI.Screens.PlayPage.Instance!.HintButtonUsable);
        m.isTutorSolving = false;

        // Car 6 covers (5, 2) until this drag. Guidance is off again, so the button goes dark here
        // because the road is clear, not because of isTutorSolving.
        g.DragCar(6, new Vector2(0f, 2f));
        Assert.True(m.redCarCanEscape);
        Assert.False(Brisvane.UI.Screens.PlayPage.Instance!.HintButtonUsable);
    }

    /// <summary>
    /// Each row holds a label, the exit cell, the grid from top to bottom and the expected answer;
    /// 0 is empty, 1 the red car, other numbers other cars. The corner rows tell row from column:
    /// at (0, 5) the row is clear but column 0 holds car 2, and at (5, 0) column 5 is empty but car
    /// 2 blocks the row. A line without any car counts as clear.
    /// </summary>
    public static TheoryData<string, int, int, string[], bool> Roads => new()
    {
        { "right exit, nothing between", 5, 2, ["0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 1 1 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], true },
        { "right exit, a car between", 5, 2, ["0 0 0 0 0 0", "0 0 0 0 0 0", "1 1 0 2 2 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], false },
        { "right exit, a car behind the red one", 5, 2, ["0 0 0 0 0 0", "0 0 0 0 0 0", "2 2 1 1 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], true },
        { "right exit, an empty line", 5, 2, ["0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "1 1 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], true },
        { "top exit, a truck between", 2, 0, ["0 0 0 0 0 0", "0 0 3 0 0 0", "0 0 3 0 0 0", "0 0 3 0 0 0", "0 0 1 0 0 0", "0 0 1 0 0 0"], false },
        { "bottom exit, nothing between", 2, 5, ["0 0 2 0 0 0", "0 0 2 0 0 0", "0 0 1 0 0 0", "0 0 1 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], true },
        { "bottom-left corner, the row counts", 0, 5, ["2 0 0 0 0 0", "2 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 1 1 0"], true },
        { "top-right corner, the row counts", 5, 0, ["0 1 1 0 2 0", "0 0 0 0 2 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0", "0 0 0 0 0 0"], false },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_road_out_is_walked_from_the_exit_edge_inward(string what, int exitX, int exitY, string[] rows, bool clear)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        // Map and exit are replaced after a real level has been built, so the check runs on the
        // given grid alone. The cars on the board no longer match it, so nothing here may drag
        // them.
        m.map = Fixtures.Grid(rows);
        m.escapeP = new GridPoint(exitX, exitY);

        m.checkIsCanEscape();

        Assert.True(clear == m.redCarCanEscape, what);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_the_arrow_s_tweens_reaches_its_endless_loop(bool complete)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var square = g.Manager.hintMask.Find("hint squar")!.GetComponent<SpriteRenderer>()!;
        car.ShowHintArrow(new GridPoint(1, 0), square, false);
        g.Host.RunSeconds(0.5f);

        // An endless loop cannot complete; killing with completion stops it where it is, as a plain kill does.
        Assert.Equal(1, car.arrowSprite.Node.KillTweens(complete));
        Assert.Equal(0, g.Host.Game.Tweens.ActiveCount);
        // The position is read after the kill, so the check catches a loop that still moves the
        // arrow during the following second.
        var at = car.arrowSprite.Node.LocalPosition;
        g.Host.RunSeconds(1f);
        Assert.Equal(at, car.arrowSprite.Node.LocalPosition);
    }

    /// <summary>
    /// The columns are car number, direction, arrow angle and leading cell. The direction's y
    /// points up while rows count down, so car 6 moving by +1 leads with (5, 2), the upper of its
    /// two cells. Angle 0 points down, 90 right, 180 up and -90 left.
    /// </summary>
    public static TheoryData<int, int, int, float, int, int> Arrows => new()
    {
        // Car 2 lies at (0, 4), (1, 4); car 6 stands at (5, 2), (5, 3).
        { 2, 1, 0, 90f, 1, 4 },
        { 2, -1, 0, -90f, 0, 4 },
        { 6, 0, 1, 180f, 5, 2 },
        { 6, 0, -1, 0f, 5, 3 },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_hint_arrow_slides_out_of_the_leading_cell_and_repeats(int value, int dx, int dy, float rotation, int headX, int headY)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var car = g.Car(value);
        var square = m.hintMask.Find("hint squar")!.GetComponent<SpriteRenderer>()!;
        var dir = new GridPoint(dx, dy);
        var arrow = car.arrowSprite.Node;
        var w = GameConstant.CarWidth;
        var start = (Vector2)((car.getPosByHolder(new GridPoint(headX, headY)) + m.offset) * w);
        // The slide is half a cell shortened by the car scale: 1.6333 / 2 x 4 / 6 = 0.5444 units
        // in the direction of the move.
        var end = start + (new Vector2(dx, dy) * (w / 2f * m._scale));

        // Showing the arrow twice checks that the second call replaces the running loop; one that
        // merely added its own would leave two active tweens.
        car.ShowHintArrow(dir, square, true);
        car.ShowHintArrow(dir, square, true);

        // One loop, restarted from the leading cell.
        Assert.Equal(1, g.Host.Game.Tweens.ActiveCount);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(rotation, arrow.LocalRotation);
        AssertNear(start, arrow.Position);
        // The last argument of ShowHintArrow picks the raised draw orders for square, car and
        // arrow together; with false, further down, all three get the plain ones.
        Assert.Equal((DrawOrder.HintSquareRaised, DrawOrder.CarRaised, DrawOrder.HintArrowRaised), (square.SortingOrder, car.render.SortingOrder, car.arrowSprite.SortingOrder));
        Assert.Equal(car.render.Picture!.UnitSize, square.Size);
        Assert.Equal(car.Node.LocalScale, square.Node.LocalScale);

        g.Host.RunSeconds(1.1f);
        AssertNear(end, arrow.Position);
        // The arrow is at its end at 1.1 seconds and nearer its start at 1.4, so the loop restarts
        // between the two readings. A change to the slide's duration has to keep that true or move
        // these times.
        g.Host.RunSeconds(0.3f);
        Assert.True(Vector2.Distance(start, Pos(arrow)) < Vector2.Distance(end, Pos(arrow)), "the arrow jumps back and slides again");
        Assert.Equal(1, g.Host.Game.Tweens.ActiveCount);

        // Hiding with false stops the loop and switches the arrow off but leaves the car raised.
        // The car gets its plain order back from the next ShowHintArrow, and HideHintArrow(true)
        // then ends with that order as well.
        car.HideHintArrow(false);
        Assert.Equal(DrawOrder.CarRaised, car.render.SortingOrder);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal(0, g.Host.Game.Tweens.ActiveCount);
        g.Host.RunSeconds(2f);
        Assert.False(arrow.ActiveSelf);

        car.ShowHintArrow(dir, square, false);
        Assert.Equal((DrawOrder.HintSquare, DrawOrder.Car, DrawOrder.HintArrow), (square.SortingOrder, car.render.SortingOrder, car.arrowSprite.SortingOrder));
        car.HideHintArrow(true);
        Assert.Equal(DrawOrder.Car, car.render.SortingOrder);
        Assert.Equal(0, g.Host.Game.Tweens.ActiveCount);
    }

    [Fact]
    public void A_move_off_the_board_is_reported_and_stops_there()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;

        // The new cells come first, then the old ones. Column 6 is off a board with columns 0 to
        // 5. The old cells are cleared and (2, 4) is written before the bad cell is met, and
        // nothing is rolled back.
        m.UpdateMap([new GridPoint(2, 4), new GridPoint(6, 4)], [new GridPoint(0, 4), new GridPoint(1, 4)]);

        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "the newer holders is not right (6, 4)");
        Assert.False(m.redCarCanEscape);
        Assert.Equal(2, m.map[4, 2]);
        Assert.Equal(0, m.map[4, 0]);
    }

    public static TheoryData<string, int[], int> BrokenPieces => new()
    {
        // Cells of car 3 on row 0 (columns), the cars left on the board.
        { "a car of four cells", [0, 1, 2, 3], 2 },
        { "a car of one cell", [0], 2 },
        { "a car with a gap", [0, 2], 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenPieces))]
    public void A_broken_piece_stops_the_build_with_a_logged_error_and_the_game_goes_on(string what, int[] columns, int carsLeft)
    {
        var bad = Fixtures.Level(Fixtures.RightExit, 6, 3);
        foreach (var column in columns)
        {
            bad.data[0, column] = 3;
        }

        // Counts the added car 3 along with the two the level already has.
        bad.blockCount = 3;
        // The sound level comes first and the broken one second, so index 1 plays the broken one,
        // which the log calls Exercise_2 because names count from one.
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3), bad]));

        g.Play("Exercise", 1);

        Assert.True(g.Host.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("the level Exercise_2 cannot be built", StringComparison.Ordinal)), what);
        Assert.Equal(carsLeft, g.Manager.allBlocks.Count);
        // Building a sound level right afterwards shows that the stopped build left no cars or map
        // cells behind.
        g.Play("Exercise", 0);
        Assert.Equal(2, g.Manager.allBlocks.Count);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_red_car_of_one_cell_leaves_an_empty_board_and_the_game_goes_on()
    {
        var bad = Fixtures.Level(Fixtures.RightExit, 6, 3);
        // Takes one cell from the red car. A failure at car 1 leaves the board empty, whereas one
        // at car 3 in the test above leaves two cars standing.
        bad.data[2, 4] = 0;
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3), bad]));

        g.Play("Exercise", 1);
        // Drags across the middle of the empty board, where no car can be picked up; play must
        // carry on without an exception.
        g.DragWorld(Vector2.Zero, new Vector2(g.Cell, 0f));

        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("the level Exercise_2 cannot be built", StringComparison.Ordinal));
        Assert.Empty(g.Manager.allBlocks);
        g.Play("Exercise", 0);
        Assert.Equal(2, g.Manager.allBlocks.Count);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_chapter_missing_from_the_list_leaves_the_red_car_without_a_colour_and_stops_the_build_there()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        // The name is set directly and InitGame called by hand, because Play would choose a group
        // itself. The level index stays 1, hence Nope_2 in the log.
        ApplicationModel.currModelName = "Nope";

        g.Manager.InitGame();
        g.Host.Run();

        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("the level Nope_2 cannot be built", StringComparison.Ordinal));
        Assert.Empty(g.Manager.allBlocks);
        g.Play("Exercise", 1);
        Assert.Equal("red", g.Car(1).escapeCarColor);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void An_exit_cell_off_the_board_never_counts_as_a_clear_road_and_play_goes_on()
    {
        // The second level puts its exit at x 9 on a board six cells wide, so the road check has
        // to cope with an exit cell outside the map.
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 9, 3)]));
        g.Play("Exercise", 1);

        g.DragCar(1, new Vector2(1f, 0f));

        Assert.False(g.Manager.redCarCanEscape);
        Assert.False(g.Manager.success);
        // The drag still counts as a normal move and the map follows the car, even though the road
        // check cannot succeed.
        Assert.Equal(1, g.Manager.currMoves);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var g = new PlayGame(Fixtures.Standard());
        var first = g.Manager;
        var node = g.Host.Game.Scenes.Active!.CreateRoot("another");
        var second = node.AddComponent(new GameManager());
        // The second controller is checked after one frame, by which time it has removed itself
        // and the first is still the instance.
        g.Host.Run();

        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
    }

    private static Vector2 Pos(Node node) => new(node.Position.X, node.Position.Y);

    /// <summary>
    /// Compares x and y and ignores z. The tolerance of a thousandth of a unit absorbs rounding in
    /// the tweened positions.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");
}
