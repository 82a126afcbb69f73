/*
 * Checks the editor's logic without a screen by handing boards straight to the model classes.
 * Board texts go through PuzzleText and BoardState and must come back in one canonical form or be
 * refused with a reason. An EditorBoard is edited, undone and redone to show that a refused edit
 * leaves its state untouched. VerdictJudge is called directly with a small fixed scale, while
 * VerdictWorker gets stub judges, so its threading is tested apart from the solver. The worker
 * tests follow one order, request, WaitIdle, then RunPending on the dispatcher, because callbacks
 * run in that last step.
 */
using Brisvane.Editor;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Time;
using Brisvane.Model;
using Brisvane.Tests.Solver;
using Klotski;

namespace Brisvane.Tests.Editor;

/// <summary>The editor's board and history, the shared text of boards, the verdict and its worker.</summary>
public sealed class EditorModelTests
{
    /// <summary>
    /// Each entry gives chapter, number, minimum moves and board width. The minimum 10 occurs on
    /// width 7 and on width 6, so a tie can be tested, and 12 is the largest, so a board that takes
    /// more is past the whole scale.
    /// </summary>
    private static readonly DifficultyScale Scale = new([
        new ShippedLevel("Easy", 1, 3, 6),
        new ShippedLevel("Big Lot", 4, 10, 7),
        new ShippedLevel("Hard", 40, 10, 6),
        new ShippedLevel("Hard", 41, 12, 6),
    ]);

    /// <summary>
    /// Each row pairs an input with its canonical text: letters are dealt anew (ZZ becomes BB), 'o'
    /// becomes '.', and a 6 x 6 board whose right exit is on the red car's row loses its prefix.
    /// The exit's line number stays where the red car does not imply it: R5 is kept because the car
    /// is in row 3, and b3 becomes B3 because there is no red car.
    /// </summary>
    [Theory]
    [InlineData(SolverTestKit.Classic49, SolverTestKit.Classic49)]
    [InlineData("oooooo" + "oBoooo" + "oBAAoo" + "oooooo" + "CCoooo" + "oooooo", "......" + ".B...." + ".BAA.." + "......" + "CC...." + "......")]
    [InlineData("6x6:R:......" + "..ZZ.." + "AA...." + "......" + "......" + ".....x", "......" + "..BB.." + "AA...." + "......" + "......" + ".....x")]
    [InlineData("7x7:L:......." + "..QQ..." + "AA....." + "......." + "......." + "......." + "......x", "7x7:L:......." + "..BB..." + "AA....." + "......." + "......." + "......." + "......x")]
    [InlineData("6x6:T:......" + "..A..." + "..A..." + "......" + "......" + "......", "6x6:T:......" + "..A..." + "..A..." + "......" + "......" + "......")]
    [InlineData("6x6:R5:......" + "......" + "AA...." + "......" + "......" + "......", "6x6:R5:......" + "......" + "AA...." + "......" + "......" + "......")]
    [InlineData("7x7:b3:......." + "..B...." + "..B...." + "......." + "......." + "......." + ".......", "7x7:B3:......." + "..B...." + "..B...." + "......." + "......." + "......." + ".......")]
    public void A_board_is_read_from_either_form_and_written_back_in_its_canonical_text(string text, string canonical)
    {
        var level = PuzzleText.Read(text);
        Assert.Equal(canonical, PuzzleText.Write(level));
        // The canonical text must be a fixed point: reading and writing it again changes nothing.
        Assert.Equal(canonical, PuzzleText.Write(PuzzleText.Read(canonical)));

        // The editor's state of the board gives the same text.
        Assert.Equal(canonical, PuzzleText.Write(BoardState.FromLevel(level).ToLevel()));
    }

    [Fact]
    public void The_long_form_without_a_line_is_the_form_the_solve_command_reads()
    {
        // No line number follows the B, so the exit's column comes from the red car, which stands
        // in column 4.
        var text = "7x7:B:......." + "..B...." + "..B...." + "...CC.." + "...A..." + "...A..." + ".......";
        var ours = PuzzleText.Read(text);
        var theirs = LevelNotation.Parse(text).Level;
        Assert.Equal(theirs.data, ours.data);
        Assert.Equal((theirs.x, theirs.y, theirs.blockCount), (ours.x, ours.y, ours.blockCount));
        Assert.Equal(text, PuzzleText.Write(ours));
    }

    /// <summary>
    /// Rows and columns in the messages count from 1: the '#' at index 4 of the third row is
    /// reported as row 3, column 5. T1 fails because an exit may not be in a corner column, which
    /// leaves 2 to 5 on a board 6 wide.
    /// </summary>
    [Theory]
    [InlineData("AA....", "36 characters")]
    [InlineData("6x6:R:AA", "has 36 cells, this code has 2")]
    [InlineData("9:R:AA", "is not WxH")]
    [InlineData("6x6:Q:" + "......" + "......" + "AA...." + "......" + "......" + "......", "is not R, L, T or B")]
    [InlineData("6x6:T:" + "......" + "......" + "AA...." + "......" + "......" + "......", "must stand to leave through exit T")]
    [InlineData("6x6:T1:" + "......" + "......" + "AA...." + "......" + "......" + "......", "takes columns 2 to 5")]
    [InlineData("6x6:R:" + "......" + "......" + "BB...." + "......" + "......" + "......", "there is no red car")]
    [InlineData("6x6:R:" + "......" + "......" + "AAA..." + "......" + "......" + "......", "covers 3 cells")]
    [InlineData("6x6:R:" + "B....." + "B....." + "B....." + "B....." + "AA...." + "......", "car 'B' is not a straight line of 2 or 3 cells")]
    [InlineData("6x6:R:" + "......" + "......" + "AA..#." + "......" + "......" + "......", "unknown character '#' at row 3, column 5")]
    public void A_text_that_is_not_a_board_is_refused_with_its_reason(string text, string reason)
    {
        Assert.False(PuzzleText.TryRead(text, out var level, out var error));
        Assert.Null(level);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// In the 7 x 7 row, BB lies across column 4 above the red car, so BB steps aside and the car
    /// drives out: 2 moves.
    /// </summary>
    [Theory]
    [InlineData(SolverTestKit.Classic49, SolverTestKit.Classic49, 49, "")]
    [InlineData("7x7:T:" + "......." + "......." + "..BB..." + "...A..." + "...A..." + "......." + ".......", "7x7:T:" + "......." + "......." + "..BB..." + "...A..." + "...A..." + "......." + ".......", 2, "")]
    [InlineData("6x6:R5:" + "......" + "......" + "AA...." + "......" + "......" + "......", "", 0, "not lined up with the exit")]
    [InlineData("6x6:R3:" + "......" + "......" + "......" + "......" + "......" + "......", "", 0, "there is no red car")]
    [InlineData("6x6:R:" + "......" + "......" + "AAx..." + "......" + "......" + "......", "", 0, "has no solution")]
    [InlineData("......" + "......" + "....AA" + "......" + "......" + "......", "", 0, "already stands at the exit")]
    public void A_board_to_play_is_solved_for_its_minimum_or_refused_with_the_reason(string text, string code, int moves, string reason)
    {
        // The length of the reason decides which outcome is expected. A refused board has no
        // level, so its missing minimum is read as 0 to match the data.
        var ok = PuzzleText.TrySolve(text, out var canonical, out var level, out var error);
        Assert.Equal(reason.Length == 0, ok);
        Assert.Equal(code, canonical);
        Assert.Equal(moves, level?.minSteps ?? 0);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void An_unsolvable_or_solved_board_reads_as_well_as_a_solvable_one()
    {
        // Read never solves: the red car boxed in by walls, and the red car at the exit.
        Assert.True(PuzzleText.TryRead("6x6:R:......" + "......" + "AAx..." + "......" + "......" + "......", out _, out _));
        Assert.True(PuzzleText.TryRead("......" + "......" + "....AA" + "......" + "......" + "......", out _, out _));
        Assert.False(PuzzleCode.TryParse("......" + "......" + "....AA" + "......" + "......" + "......", out _, out _));
    }

    [Fact]
    public void Edits_that_do_not_fit_are_refused_whole_and_undo_walks_back_every_edit()
    {
        var board = new EditorBoard();
        var changes = 0;
        board.Changed += () => changes++;
        // The red car covers (0..1, 2) and the standing truck (4, 0..2); the refusals below are
        // measured against these cells.
        Assert.True(board.Place(PieceKind.RedCar, true, new GridPoint(0, 2)).Done);
        Assert.True(board.Place(PieceKind.Truck, false, new GridPoint(4, 0)).Done);
        var placed = board.Current;

        // A lying car from (3, 1) needs (3, 1) and (4, 1), and the refusal names just the cell it
        // shares with the truck.
        var overlap = board.Place(PieceKind.Car, true, new GridPoint(3, 1));
        Assert.False(overlap.Done);
        Assert.Equal([new GridPoint(4, 1)], overlap.Cells);
        Assert.False(board.Place(PieceKind.Car, false, new GridPoint(5, 5)).Done);
        Assert.False(board.Place(PieceKind.RedCar, true, new GridPoint(0, 4)).Done);
        // Turned to lie from (4, 0), the truck would need column 6, one past the edge.
        Assert.False(board.Turn(placed.Pieces[1].Id).Done);
        Assert.False(board.Move(placed.Pieces[0].Id, new GridPoint(3, 2)).Done);
        Assert.False(board.SetExit(ExitSide.Top, 0).Done);
        // The same instance and a count of 2 show that a refused edit neither replaces the state
        // nor raises Changed.
        Assert.Same(placed, board.Current);
        Assert.Equal(2, changes);

        // Shrinking refuses while a piece stands in the last row or column.
        Assert.True(board.Resize(7).Done);
        Assert.True(board.Place(PieceKind.Wall, true, new GridPoint(6, 6)).Done);
        var resize = board.Resize(6);
        Assert.False(resize.Done);
        Assert.Equal([new GridPoint(6, 6)], resize.Cells);
        // Lines count from 0 here, so 5 is the last one before the corner of a board 7 wide, and a
        // bottom exit lies in row 6.
        Assert.True(board.SetExit(ExitSide.Bottom, 5).Done);
        Assert.Equal(new GridPoint(5, 6), board.Current.ExitCell);

        // Undo returns false once the history is used up, which ends the loop. Five successful
        // edits are walked back here and forward again below.
        while (board.Undo())
        {
        }

        Assert.Equal(BoardState.Empty, board.Current);
        while (board.Redo())
        {
        }

        Assert.Equal(ExitSide.Bottom, board.Current.Exit);
        Assert.Equal(3, board.Current.Pieces.Count);
    }

    [Fact]
    public void The_verdict_tells_every_case_and_places_a_solution_by_the_shipped_minimums()
    {
        static BoardState Of(string text) => BoardState.FromLevel(PuzzleText.Read(text));

        Assert.Equal(VerdictKind.NoRedCar, VerdictJudge.Judge(BoardState.Empty, Scale).Kind);
        Assert.Equal(VerdictKind.RedCarOffExit, VerdictJudge.Judge(Of("6x6:R5:......" + "......" + "AA...." + "......" + "......" + "......"), Scale).Kind);
        Assert.Equal(VerdictKind.RedCarOffExit, VerdictJudge.Judge(Of("6x6:T2:......" + "......" + "..A..." + "..A..." + "......" + "......"), Scale).Kind);
        Assert.Equal(VerdictKind.NoSolution, VerdictJudge.Judge(Of("6x6:R:......" + "......" + "AAx..." + "......" + "......" + "......"), Scale).Kind);
        Assert.Equal(VerdictKind.AlreadySolved, VerdictJudge.Judge(Of("......" + "......" + "....AA" + "......" + "......" + "......"), Scale).Kind);

        var classic = VerdictJudge.Judge(Of(SolverTestKit.Classic49), Scale);
        Assert.Equal((VerdictKind.Solved, 49), (classic.Kind, classic.Moves));
        // 49 is above the scale's largest minimum of 12, so the text names the hardest level
        // instead of a similar one.
        Assert.Equal("harder than every shipped level (the hardest, Hard #41, takes 12)", classic.Likeness);

        // Past the cap it is too large to judge; within it the same board is solved.
        Assert.Equal(VerdictKind.TooLarge, VerdictJudge.Judge(Of(SolverTestKit.Classic49), Scale, stateLimit: 64).Kind);

        // Ties in the minimum go to a level of the board's size, then the first in play order.
        Assert.Equal(new ShippedLevel("Hard", 40, 10, 6), Scale.Nearest(10, 6));
        Assert.Equal(new ShippedLevel("Big Lot", 4, 10, 7), Scale.Nearest(10, 7));
        // An equal minimum outweighs the size: the match for 12 is 6 wide though the board is 7
        // wide.
        Assert.Equal("about as hard as Hard #41", Scale.Describe(12, 7));
        Assert.Equal("about as hard as Easy #1", Scale.Describe(1, 6));
    }

    [Fact]
    public void The_worker_delivers_on_the_main_thread_only_the_verdict_of_the_newest_board()
    {
        var clock = new FakeClock();
        var dispatcher = new MainThreadDispatcher(clock);
        // Holds back the searches until the four requests are in. It is declared before the worker
        // and therefore disposed after it.
        using var gate = new ManualResetEventSlim(false);
        var judged = new List<BoardState>();
        using var worker = new VerdictWorker(dispatcher, b =>
        {
            gate.Wait();
            lock (judged)
            {
                judged.Add(b);
            }

            // The number of pieces stands in for the moves, so a verdict shows which board it
            // belongs to.
            return new Verdict(VerdictKind.Solved, b.Pieces.Count);
        });

        var shown = new List<(int Board, int Moves, int Thread)>();
        var main = Environment.CurrentManagedThreadId;
        var boards = Enumerable.Range(0, 4).Select(n => BoardState.Empty with { Pieces = [.. Enumerable.Range(0, n).Select(i => new Piece(i + 1, PieceKind.Wall, new GridPoint(i, 0), true))] }).ToList();
        for (var i = 0; i < boards.Count; i++)
        {
            // The callback needs its own copy: a for loop shares one i between its rounds, and by
            // delivery it would be 4.
            var n = i;
            worker.Request(boards[i], v => shown.Add((n, v.Moves, Environment.CurrentManagedThreadId)));
        }

        gate.Set();
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(30)));
        // WaitIdle returns when the searching is done, but the answer is held in the dispatcher
        // until RunPending, so nothing is shown yet.
        Assert.Empty(shown);
        dispatcher.RunPending();

        // The first search may have started before the later requests; the boards in between were never judged.
        Assert.Equal([(3, 3, main)], shown);
        Assert.Contains(boards[3], judged);
        Assert.DoesNotContain(boards[1], judged);
        Assert.DoesNotContain(boards[2], judged);

        // A request after Cancel's stale answers: nothing old is delivered.
        worker.Request(boards[1], v => shown.Add((1, v.Moves, Environment.CurrentManagedThreadId)));
        // Cancel comes before RunPending, so even a search that has already finished must not
        // reach its callback.
        worker.Cancel();
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(30)));
        dispatcher.RunPending();
        Assert.Single(shown);
    }

    [Fact]
    public void A_search_that_fails_is_reported_and_the_worker_goes_on_judging_later_boards()
    {
        var dispatcher = new MainThreadDispatcher(new FakeClock());
        using var worker = new VerdictWorker(dispatcher, b => b.Pieces.Count == 0 ? throw new NotSupportedException("a fault") : new Verdict(VerdictKind.Solved, 7));
        var shown = new List<Verdict>();
        worker.Request(BoardState.Empty, shown.Add);
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(30)));
        // The failure is delivered before the next request is made, since a newer request would
        // take its place.
        dispatcher.RunPending();
        worker.Request(BoardState.Empty with { Pieces = [new Piece(1, PieceKind.Wall, new GridPoint(0, 0), true)] }, shown.Add);
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(30)));
        dispatcher.RunPending();
        Assert.Equal([VerdictKind.Failed, VerdictKind.Solved], shown.Select(v => v.Kind));
    }
}
