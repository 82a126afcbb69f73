/*
 * Checks what happens when the red car reaches the exit: the level ends, stars, moves and the
 * perfect flag are stored, game_finish is reported, the car drives off the board and the finish
 * screen opens. Most tests load a small fixture level, drag cars through PlayGame and wait with
 * RunUntil, since success, the drive and the screen come one after the other over several frames.
 * Others cover the star limits, solver-led and guided solutions, the tutorial's opening delay and
 * the way on to the next level or chapter. Level indexes start at 0, while the stage names in
 * events start at 1.
 */
using System.Numerics;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class EscapeTests
{
    /// <summary>
    /// Drags count upwards as positive, but cells count rows from the top: in level 3 a drag of +1
    /// ends in row 0, in level 4 a drag of -1 ends in row 5. The exit cell comes first, in the
    /// order in which the car's holders are compared.
    /// </summary>
    public static TheoryData<int, float, float, int[]> Exits => new()
    {
        // Level, drag of the red car, then its escape cells (x, y, x, y): the exit cell and its neighbour inside.
        { 1, 1f, 0f, [5, 2, 4, 2] },
        { 2, -1f, 0f, [0, 2, 1, 2] },
        { 3, 0f, 1f, [2, 0, 2, 1] },
        { 4, 0f, -1f, [2, 5, 2, 4] },
        { 5, -1f, 0f, [0, 5, 1, 5] },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Driving_onto_the_exit_cell_ends_the_level_on_each_edge(int level, float dx, float dy, int[] escape)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", level);
        var m = g.Manager;
        var red = g.Car(1);

        // One move first, so that the finish reports two moves including the red car's.
        var other = m.allBlocks.First(c => !c.isRedCar);
        g.DragCar(other.blockValue, other.direction.y == 0 ? new Vector2(-1f, 0f) : new Vector2(0f, 1f));
        // The first direction may be blocked, in which case no move was counted and the car is
        // driven the opposite way. A car blocked on both sides would fail the check for one move
        // below.
        if (m.currMoves == 0)
        {
            g.DragCar(other.blockValue, other.direction.y == 0 ? new Vector2(1f, 0f) : new Vector2(0f, -1f));
        }

        Assert.Equal(1, m.currMoves);
        g.Host.PressWorld(PlayGame.RestOf(red));
        g.Host.MoveToWorld(PlayGame.RestOf(red) + (new Vector2(dx, dy) * g.Cell), 8);
        // Released without settling, so that the test can stop at the moment of success and look
        // at the records before the car has driven away.
        g.Host.Release();

        Assert.True(g.Host.RunUntil(() => m.success, 60));
        Assert.Equal(2, m.currMoves);
        Assert.Equal([new GridPoint(escape[0], escape[1]), new GridPoint(escape[2], escape[3])], red.holders);
        g.AssertMapMatchesCars();
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", level));
        Assert.Equal(level + 1, ApplicationModel.GetPassedLevelCount("Exercise"));
        Assert.Equal(2, ApplicationModel.Store.GetInt("passed_moves_Exercise" + level));
        // Two moves are perfect only on a level whose minimum is also 2, so the expected value
        // depends on the fixture and is worked out here.
        Assert.Equal(m.currLv.minSteps == 2, ApplicationModel.IsPerfect("Exercise", level));

        // The car drives to three cells beyond the exit, then the finish screen opens with the moves.
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.Equal((Vector2)m.getCarEndPos(), PlayGame.At(red));
        Assert.Equal(2, FinishPage.Instance!.ShownMoves);
        Assert.Equal("Moves: 2", FinishPage.Instance.moves.Value);
        var finish = Assert.Single(g.EventsNamed("game_finish"));
        // Compares the names as a sequence: an extra, missing or reordered parameter fails.
        Assert.Equal(["stage", "time", "moves", "stars", "result", "isperfect"], finish.Parameters.Select(p => p.Key));
        Assert.Equal("Exercise_" + (level + 1), finish["stage"]);
        Assert.IsType<float>(finish["time"]);
        Assert.Equal(2, finish["moves"]);
        Assert.Equal(3, finish["stars"]);
        Assert.Equal("success", finish["result"]);
        Assert.Equal(m.currLv.minSteps == 2, finish["isperfect"]);
        Assert.Contains(g.Host.Log.Entries, e => e.Level == Brisvane.Engine.Platform.LogLevel.Debug && e.Message == "will log finish");
    }

    [Fact]
    public void A_level_start_reports_game_start_with_its_stage_only()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 2);

        var start = Assert.Single(g.EventsNamed("game_start"));
        // Compares the whole parameter list, so anything sent besides the stage fails too.
        Assert.Equal([new KeyValuePair<string, object>("stage", "Exercise_3")], start.Parameters);
    }

    [Fact]
    public void The_car_drives_out_at_twenty_units_a_second_and_the_finish_screen_opens_a_fifth_of_a_second_later()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var m = g.Manager;
        var red = g.Car(1);
        g.Host.PressWorld(PlayGame.RestOf(red));
        g.Host.MoveToWorld(PlayGame.RestOf(red) + new Vector2(g.Cell, 0f), 4);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => m.success, 60));

        // The clock and the car's place are both read at the moment of success, so the expected
        // driving time is the distance still left divided by 20.
        var start = g.Host.Clock.Now;
        var from = PlayGame.At(red);
        var end = (Vector2)m.getCarEndPos();
        Assert.True(g.Host.RunUntil(() => PlayGame.At(red) == end, 240));
        var drive = g.Host.Clock.Now - start;
        Assert.InRange(drive, (Vector2.Distance(from, end) / 20f) - 0.02, (Vector2.Distance(from, end) / 20f) + 0.04);
        Assert.False(FinishPage.Instance!.Node.ActiveSelf);

        Assert.True(g.Host.RunUntil(() => FinishPage.Instance.Node.ActiveSelf, 60));
        // Taking off both the start and the drive leaves the time since the car arrived, which is
        // the pause before the screen opens.
        Assert.InRange(g.Host.Clock.Now - start - drive, 0.19, 0.25);
    }

    [Fact]
    public void Exit_on_the_right_of_row_two_ends_three_cells_beyond_the_board()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var w = GameConstant.CarWidth;

        // The exit is in column 5; three cells more make 8, and 8 - 2.5 = 5.5 widths right of the
        // middle. Row 2 from the top is row 3 from the bottom, which gives 0.5 widths up.
        Assert.Equal(new GridVector((5f + 3f - 2.5f) * w, (3f - 2.5f) * w), g.Manager.getCarEndPos());
    }

    [Fact]
    public void Touches_undo_and_restart_do_nothing_after_the_escape()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var m = g.Manager;
        g.DragCar(2, new Vector2(1f, 0f));
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(m.success);
        // Read after the finish, so it is the place that the drag, the undo and the restart below
        // must leave unchanged.
        var car2 = PlayGame.At(g.Car(2));

        g.DragWorld(car2, car2 + new Vector2(2f * g.Cell, 0f));
        m.OnUndoClick();
        m.OnRestartClick();
        g.Settle();

        Assert.Equal(car2, PlayGame.At(g.Car(2)));
        // An undo would lower the count and take an entry off changedMoves, and a restart would
        // bring the count to 0. Two of each shows that neither ran.
        Assert.Equal(2, m.currMoves);
        Assert.Equal(2, m.changedMoves.Count);
        Assert.Single(g.EventsNamed("game_finish"));
        Assert.Empty(g.EventsNamed("undo_use"));
    }

    [Fact]
    public void A_red_car_next_to_the_exit_does_not_finish_but_one_already_on_it_finishes_when_tapped()
    {
        var onExit = Fixtures.Level(Fixtures.RightExit, 6, 3);
        // Shifts the red car one cell right by moving its rear cell to the front: columns 3 and 4
        // become 4 and 5. The data is indexed by row, then column.
        onExit.data[2, 3] = 0;
        onExit.data[2, 5] = 1;
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3), onExit]));
        g.Play("Exercise", 0);
        // 0.3 cells rounds to 0, so the car falls back to its cells next to the exit and the level
        // goes on.
        g.DragCar(1, new Vector2(0.3f, 0f));
        Assert.False(g.Manager.success);

        g.Play("Exercise", 1);
        // A drag of no length is a tap. The exit is looked at on release even if the car has not
        // moved, so the level is won with 0 moves.
        g.DragCar(1, Vector2.Zero);

        Assert.True(g.Manager.success);
        Assert.Equal(0, g.Manager.currMoves);
    }

    /// <summary>
    /// The cases sit at the limits for a minimum of 12: 15 moves is the last count with three stars
    /// and 22 the last with two. 12 is the minimum itself.
    /// </summary>
    [Theory]
    [InlineData(15, 3)]
    [InlineData(16, 2)]
    [InlineData(22, 2)]
    [InlineData(23, 1)]
    [InlineData(12, 3)]
    public void Stars_follow_the_moves_against_the_minimum(int moves, int stars)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        // A bare level with nothing but its minimum, and a move count set by hand, are all that
        // calcPlayResult needs for the stars; nothing is played.
        g.Manager.currLv = new LevelDesp { minSteps = 12 };
        g.Manager.currMoves = moves;

        Assert.Equal(stars, g.Manager.calcPlayResult());
    }

    [Fact]
    public void A_level_solved_along_the_solvers_solution_stores_three_stars_and_perfect()
    {
        using var g = new PlayGame(Fixtures.Standard());
        foreach (var (level, index) in new[] { (0, 0), (6, 6) })
        {
            g.Play("Exercise", index);
            var m = g.Manager;
            var solution = new KlotskiSolver(LevelBoard.ToProblem(m.currLv)).solve();
            Assert.NotNull(solution);
            Assert.Equal(m.currLv.minSteps, solution.Count);

            foreach (var step in solution)
            {
                // The level must not end before the last step, or the remaining drags would do
                // nothing and the counts would not match.
                Assert.False(m.success);
                var before = m.currMoves;
                g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
                Assert.True(before + 1 == m.currMoves, $"level {index} step {step}: holders {string.Join(",", g.Car(step.blockId).holders)}");
            }

            Assert.True(g.Host.RunUntil(() => m.success, 60));
            Assert.Equal(solution.Count, m.currMoves);
            Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", level));
            Assert.True(ApplicationModel.IsPerfect("Exercise", level), $"level {index}: {m.currMoves} moves, minimum {m.currLv.minSteps}, guided {m.isTutorSolving}, stored {ApplicationModel.Store.GetString("passed_perfect_Exercise" + level, "-")}");
            Assert.Equal(solution.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), ApplicationModel.GetMoveNums());
            // Both levels are played in one game and its events add up, so the newest one is
            // taken.
            var finish = g.EventsNamed("game_finish")[^1];
            Assert.Equal("success", finish["result"]);
            Assert.Equal(true, finish["isperfect"]);
            Assert.Equal("Exercise_" + (index + 1), finish["stage"]);
        }
    }

    public static TheoryData<string, int, bool, bool> GuidedSolutions => new()
    {
        // Chapter, level index, a hint-guided solution set going before the first move, perfect stored.
        { "Exercise", 0, true, false },
        { "Welcome", 0, false, true },
        { "Welcome", 1, true, false },
    };

    [Theory]
    [MemberData(nameof(GuidedSolutions))]
    public void A_guided_solution_in_the_minimum_is_perfect_only_on_the_tutorial_level(string group, int index, bool guide, bool perfect)
    {
        var welcome = new[] { Fixtures.Level(Fixtures.Drag, 6, 3), Fixtures.Level(Fixtures.Seven, 7, 4) };
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.Drag, 6, 3)], ("Welcome", welcome)));
        g.Play(group, index);
        var m = g.Manager;
        // Lets the tutorial level's opening time of a fifth of a second pass, in which it takes no
        // touch; otherwise the first drag would be lost.
        g.Host.RunSeconds(0.25f);
        if (guide)
        {
            m.isTutorSolving = true;
        }

        // Holds in all cases: the first Welcome level starts guiding by itself, and for the others
        // the flag was set just above.
        Assert.True(m.isTutorSolving);
        foreach (var step in new KlotskiSolver(LevelBoard.ToProblem(m.currLv)).solve()!)
        {
            g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
        }

        Assert.True(g.Host.RunUntil(() => m.success, 60));
        Assert.Equal(m.currLv.minSteps, m.currMoves);
        Assert.Equal(perfect, ApplicationModel.IsPerfect(group, index));
        Assert.Equal(3, ApplicationModel.GetStarNum(group, index));
        // The event goes by the number of moves alone and says perfect in all three cases. The
        // stored flag and the finish screen also take the guidance into account, so they can
        // differ from it.
        Assert.Equal(true, g.EventsNamed("game_finish")[^1]["isperfect"]);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.Equal(perfect, FinishPage.Instance!.ShownPerfect);
    }

    [Fact]
    public void The_tutorial_level_takes_no_touch_in_its_first_fifth_of_a_second()
    {
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.Drag, 6, 3)], ("Welcome", [Fixtures.Level(Fixtures.Drag, 6, 3)])));
        // Loads the level without running the host afterwards, so the checks see its very first
        // moment, when input is still closed.
        g.Manager.GotoLevel("Welcome", 0);
        var m = g.Manager;
        Assert.True(m.isTutorSolving && m.isFirstLevel && !m.userCanInput);

        var car = g.Car(2);
        var from = PlayGame.RestOf(car);
        g.Host.PressWorld(from);
        g.Host.MoveToWorld(from + new Vector2(g.Cell, 0f), 4);
        Assert.False(m.touchDown);
        g.Host.Release();
        g.Settle();
        Assert.Equal(from, PlayGame.At(car));

        g.Host.RunSeconds(0.2f);
        Assert.True(m.userCanInput);

        // From then on the tutorial leads: the car it points at moves.
        var led = m.currTutorCar!;
        // Waits out the hint's delay before its target cells are read.
        g.Host.RunSeconds(GameManager.HintStepDelay);
        var target = led.tutorTargetHolders[0];
        // Turns cells into a drag. Rows count downwards and drags upwards, so y is the car's row
        // minus the target's: from row 2 to row 1 gives +1.
        var cells = new Vector2(target.x - led.holders[0].x, led.holders[0].y - target.y);
        g.DragCar(led.blockValue, cells);
        Assert.Equal(1, m.currMoves);
    }

    [Fact]
    public void Next_after_the_last_level_of_a_chapter_opens_the_level_list_of_the_next_chapter()
    {
        // The chapter has a single level, so finishing it leaves no following level in the
        // chapter.
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3)]));
        g.Play("Exercise", 0);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 300));

        g.Host.Click(g.Host.ScreenOf(FinishPage.Instance!.next.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter));
        g.Host.Run(30);

        var list = LevelsPage.Instance!;
        Assert.True(list.Node.ActiveSelf);
        Assert.Equal("Filler 1", list.currGroupName);
        Assert.True(list.isUnlockedNewGroup);
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
        // Still the one from the level just played: the list opens without starting a level,
        // although the current position already points at the first level of the next chapter.
        Assert.Single(g.EventsNamed("game_start"));
        Assert.Equal(("Filler 1", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
    }

    [Fact]
    public void Next_on_the_finish_screen_plays_the_following_level()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 300));

        g.Host.Click(g.Host.ScreenOf(FinishPage.Instance!.next.GetComponent<Brisvane.Engine.UI.RectTransform>()!.WorldCenter));
        g.Host.Run(30);

        Assert.Equal(2, ApplicationModel.currLevelIndex);
        Assert.False(g.Manager.success);
        Assert.Equal(g.Manager.currLv, ApplicationModel.Groups["Exercise"][2]);
        // The level at index 2 reports itself as stage 3, and as the newest event it shows that
        // the next level was really started.
        Assert.Equal("Exercise_3", g.EventsNamed("game_start")[^1]["stage"]);
    }
}
