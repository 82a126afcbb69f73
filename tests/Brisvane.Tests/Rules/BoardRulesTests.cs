/*
 * Tests the rules apart from a running game: PlayBoard for slides and the way out, MoveHistory for
 * undo, BoardFrame for coordinates and PlaySession for what each phase allows. The board tests
 * each build a new board from the same fixture, so no slide carries over between them. Points are
 * written column first, while Map is indexed row first, with 0 for an empty cell and row 0 at the
 * top.
 */
using System.Numerics;
using Brisvane.Gameplay.Rules;
using Brisvane.Tests.Gameplay;
using Klotski;

namespace Brisvane.Tests.Rules;

/// <summary>The board, its history, its frames and the attempt's phases, without a game.</summary>
public sealed class BoardRulesTests
{
    // Car 2 lies in row 4 with two free cells right; car 3 stands in column 3 over rows 1-3; the exit is
    // on the right of row 2, behind car 3.
    private static PlayBoard Board() => new(Fixtures.Grid(Fixtures.Drag), 6, new MapCell(5, 2));

    /// <summary>
    /// Back counts towards lower columns or rows, front towards higher ones. Car 3 over rows 1 to 3
    /// has row 0 behind it and rows 4 and 5 ahead, giving 1 and 2. Car 1 has only column 2 before
    /// it meets car 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(6, 2, 0)]
    [InlineData(4, 2, 0)]
    public void A_car_s_free_run_counts_the_empty_cells_before_each_end(int car, int back, int front) =>
        Assert.Equal((back, front), Board().FreeRun(car));

    [Fact]
    public void A_slide_moves_the_map_and_the_car_s_cells_together_and_is_announced()
    {
        var board = Board();
        // Fetched once, before the slide, and checked after it, so the board has to change this
        // same collection and not swap in another.
        var cells = board.CellsOf(2);
        var moves = new List<BoardMove>();
        board.Moved += moves.Add;

        Assert.True(board.Slide(2, 2));

        Assert.Equal([new GridPoint(2, 4), new GridPoint(3, 4)], cells);
        // Car 2 goes from columns 0 and 1 to columns 2 and 3 of row 4, so the cells it left must
        // read 0.
        Assert.Equal(0, board.Map[4, 0]);
        Assert.Equal(2, board.Map[4, 3]);
        Assert.True(board.MatchesCells());
        var move = Assert.Single(moves);
        // A slide of two cells is announced once, not once per cell. From must still hold the old
        // place although the car's own cells have changed by now.
        Assert.Equal((2, new GridPoint(0, 4), new GridPoint(2, 4)), (move.Car, move.From[0], move.To[0]));
    }

    /// <summary>
    /// The cases are one step more than the two free cells, a step back with none free, a step
    /// ahead with none free, and a car number that is not on the board.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(2, -1)]
    [InlineData(6, 1)]
    [InlineData(9, 1)]
    public void A_slide_past_the_free_run_or_of_no_car_changes_nothing(int car, int steps)
    {
        var board = Board();
        // A slide changes the map in place, so without a copy the map would be compared with
        // itself and the test could not fail.
        var before = (int[,])board.Map.Clone();

        Assert.False(board.Slide(car, steps));
        Assert.Equal(before, board.Map);
    }

    [Fact]
    public void The_road_out_opens_when_the_car_between_leaves_the_exit_s_row()
    {
        var board = Board();
        Assert.False(board.RedCarCanEscape);
        // Car 3 moves from rows 1 to 3 down to rows 3 to 5 and so leaves row 2. Car 6 still stands
        // in the exit's column until it goes up two.
        Assert.True(board.Slide(3, 2));
        Assert.True(board.Slide(6, -2));
        Assert.True(board.RedCarCanEscape);
        // An open road and a car on the exit are separate states: the red car has yet to go four
        // cells, from columns 0 and 1 to 4 and 5.
        Assert.False(board.RedOnExit);
        Assert.True(board.Slide(1, 4));
        Assert.True(board.RedOnExit);
    }

    [Fact]
    public void A_removed_car_leaves_its_cells_empty_and_the_board_consistent()
    {
        var board = Board();
        board.Remove(3);

        Assert.False(board.Contains(3));
        Assert.DoesNotContain(3, board.Map.Cast<int>());
        Assert.True(board.MatchesCells());
        // Car 6 still blocks the exit. The red car's run grows from one cell to three, columns 2
        // to 4.
        Assert.False(board.RedCarCanEscape);
        Assert.Equal(3, board.FreeRun(1).Front);
    }

    [Fact]
    public void Cells_off_the_board_are_refused_and_logged()
    {
        var board = Board();
        // The board is six columns wide, 0 to 5, so both cells of this target lie outside it.
        Assert.False(board.UpdateMap([new GridPoint(6, 4), new GridPoint(7, 4)], board.CellsOf(2)));
        Assert.False(board.RedCarCanEscape);
    }

    [Fact]
    public void The_history_takes_back_the_latest_move_of_a_car_still_on_the_board()
    {
        var history = new MoveHistory();
        var recorded = 0;
        history.Recorded += _ => recorded++;
        history.Record(2, new GridPoint(1, 0));
        history.Record(3, new GridPoint(0, -2));
        history.Record(2, new GridPoint(-1, 0));
        Assert.Equal(3, recorded);

        // Both entries of car 2 go, the oldest and the latest, not just the last one.
        history.RemoveCar(2);
        Assert.Equal([3], history.Entries.Select(s => s.blockId));
        history.Record(4, new GridPoint(1, 0));

        // Car 4 has left the board: its entry is dropped on the way to car 3's.
        Assert.Equal(3, history.Undo(v => v != 4)?.blockId);
        // One Undo used up two entries: the one it passed over and the one it gave back.
        Assert.Equal(0, history.Count);
        Assert.Null(history.Undo(_ => true));
    }

    [Fact]
    public void The_frames_convert_both_ways_and_flip_rows()
    {
        var frame = new BoardFrame(6, 6, 9.8f / 6f);
        var map = new MapCell(4, 1);
        var field = frame.ToField(map);

        // Only the row flips: 6 - 1 - 1 = 4, with the column kept at 4.
        Assert.Equal(new FieldCell(4, 4), field);
        Assert.Equal(map, frame.ToMap(field));
        // A step is a difference, so it changes sign in Y without the offset that a cell needs.
        Assert.Equal(new GridPoint(2, -1), BoardFrame.MapStep(new GridPoint(2, 1)));
        // World positions are measured from the board's centre: column 4 has its middle at 4.5 - 3
        // = 1.5 cells, and row 1 lies at 3 - 1.5 = 1.5 cells up.
        Assert.Equal(new Vector2(1.5f, 1.5f) * frame.CellSize, frame.ToWorld(map));
        // A car rests at the middle of its cells: 1.5 and 2.5 average to 2.
        Assert.Equal(new Vector2(2f, 1.5f) * frame.CellSize, frame.RestingPosition([new GridPoint(4, 1), new GridPoint(5, 1)]));
    }

    /// <summary>
    /// Each list is the complete set for its phase in a new session. Restart is missing even from
    /// Playing because it also depends on what has been done, which has its own test below.
    /// </summary>
    public static TheoryData<PlayPhase, PlayAction[]> Allowed => new()
    {
        { PlayPhase.Preparing, [] },
        { PlayPhase.Tutorial, [PlayAction.Grab, PlayAction.Bomb] },
        { PlayPhase.Playing, [PlayAction.Grab, PlayAction.Bomb, PlayAction.Undo, PlayAction.Skip, PlayAction.AutoTip, PlayAction.Hint, PlayAction.LevelArrow, PlayAction.Leave] },
        { PlayPhase.Guided, [PlayAction.Grab, PlayAction.Bomb] },
        { PlayPhase.Settling, [] },
        { PlayPhase.Escaping, [] },
        { PlayPhase.Won, [PlayAction.Next] },
        { PlayPhase.Broken, [PlayAction.LevelArrow, PlayAction.Leave] },
        { PlayPhase.Ended, [] },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Each_phase_allows_its_own_actions(PlayPhase phase, PlayAction[] allowed)
    {
        var session = new PlaySession(Board(), null, phase);
        // Tries each value of the enum, so an action allowed by mistake fails as surely as one
        // that is missing.
        var may = Enum.GetValues<PlayAction>().Where(session.May).ToArray();

        Assert.Equal(allowed.Order(), may.Order());
    }

    [Fact]
    public void Restart_needs_a_move_or_a_bombed_car()
    {
        var session = new PlaySession(Board(), null, PlayPhase.Playing);
        Assert.False(session.May(PlayAction.Restart));
        session.BombedCars = 1;
        Assert.True(session.May(PlayAction.Restart));
        // Set back to zero so that the recorded move alone has to allow the restart.
        session.BombedCars = 0;
        session.History.Record(2, new GridPoint(1, 0));
        Assert.True(session.May(PlayAction.Restart));
    }

    [Fact]
    public void A_decided_result_goes_only_forward_and_an_ended_attempt_stays_ended()
    {
        var session = new PlaySession(Board(), null, PlayPhase.Guided);
        Assert.True(session.Enter(PlayPhase.Settling));
        // A refused Enter returns false and leaves the phase as it was, which is why Escaping can
        // still be entered two lines on.
        Assert.False(session.Enter(PlayPhase.Playing));
        Assert.False(session.Enter(PlayPhase.Won));
        Assert.True(session.Enter(PlayPhase.Escaping));
        // The guided start is remembered although the phase itself has moved on.
        Assert.True(session.IsGuidedRun);
        Assert.True(session.Enter(PlayPhase.Won));
        Assert.True(session.Enter(PlayPhase.Ended));
        Assert.False(session.Enter(PlayPhase.Playing));
        Assert.Equal(PlayPhase.Ended, session.Phase);
    }
}
