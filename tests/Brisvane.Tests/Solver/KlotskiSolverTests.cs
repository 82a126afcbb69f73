/*
 * Pins down the sliding-block solver's answers, its step merging and the internals they rest on:
 * block order, shape types, successor order and state hashes. Some tests build a small board with
 * Problem and Block, run solve and compare step tuples; others work on states[0], the start
 * placement, which exists as soon as the solver is constructed. The constructor also moves the
 * escape block to the end of the problem's own list, so block indexes in steps and states refer to
 * that new order. Positions and distances give x first, then y, and positions count from zero.
 */
using Brisvane.Engine.Platform;
using Klotski;
using static Brisvane.Tests.Solver.SolverTestKit;

namespace Brisvane.Tests.Solver;

public class KlotskiSolverTests
{
    /// <summary>
    /// The expected answer for the problem that KlotskiController.BuildProblem makes, in playing
    /// order. A distance is the whole slide, so (-4, 0) is one step over four cells. Block 1005
    /// goes one cell out and later one cell back, with another block moved in between, so the two
    /// must stay separate steps.
    /// </summary>
    private static readonly (int Id, GridPoint Distance)[] HarnessSolution =
    [
        (1008, new(0, 2)), (1003, new(-1, 0)), (1005, new(0, 1)), (1006, new(-4, 0)),
        (1005, new(0, -1)), (1007, new(0, -2)), (1003, new(4, 0)),
    ];

    /// <summary>
    /// CopyPerSuccessor must not change the answer: both values are held to the same list, step for
    /// step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Harness_problem_is_solved_in_the_seven_known_steps(bool copyPerSuccessor)
    {
        var problem = KlotskiController.BuildProblem();
        var steps = new KlotskiSolver(problem, new KlotskiSolverOptions { CopyPerSuccessor = copyPerSuccessor }).solve();

        Assert.NotNull(steps);
        Assert.Equal(HarnessSolution, steps.Select(s => (s.blockId, s.distance)));
        Assert.Equal(Enumerable.Range(1, 7), steps.Select(s => s.step));
        Assert.Equal(new GridPoint(4, 3), Replay(problem, steps));
    }

    [Fact]
    public void Harness_logs_its_seven_steps_in_order_through_the_engine_log()
    {
        var sink = new MemoryLogSink();
        // Entries reach the sink while the scope is open, so the controller has to run inside it.
        using (Log.Scope(sink))
        {
            new KlotskiController(new SolverLog(Log.Debug, Log.Error)).Start();
        }

        // The messages are compared as a whole, so one extra log line fails the test too. The
        // count at the end of a line is 1 whatever the distance: 1006 slides four cells and is
        // still logged as one step.
        string[] expected =
        [
            "find a solution",
            "第1步,1008车向(0, 2)移动1步",
            "第2步,1003车向(-1, 0)移动1步",
            "第3步,1005车向(0, 1)移动1步",
            "第4步,1006车向(-4, 0)移动1步",
            "第5步,1005车向(0, -1)移动1步",
            "第6步,1007车向(0, -2)移动1步",
            "第7步,1003车向(4, 0)移动1步",
        ];
        Assert.Equal(expected, sink.Entries.Select(e => e.Message));
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Debug, e.Level));
    }

    [Fact]
    public void Escape_block_moves_to_the_end_and_step_indexes_refer_to_the_reordered_list()
    {
        // Block 7 is passed first but ends at index 2, which leaves 8 at index 0 and 9 at index 1.
        // Car 8 covers (3, 3) and (3, 4) and so blocks row 3; one cell along y clears it, and 7
        // then slides from x 0 to 4. Hence the indexes 0 and 2 in the steps.
        var problem = Problem(6, 6, new GridPoint(4, 3),
            Block(7, 2, 1, 0, 3, escape: true),
            Block(8, 1, 2, 3, 3),
            Block(9, 1, 3, 5, 0));
        var steps = new KlotskiSolver(problem).solve()!;

        Assert.Equal([8, 9, 7], problem.blocks.Select(b => b.blockId));
        Assert.Equal([(0, 8, new GridPoint(0, 1)), (2, 7, new GridPoint(4, 0))],
            steps.Select(s => (s.blockIndex, s.blockId, s.distance)));
    }

    [Fact]
    public void A_free_run_to_the_exit_is_one_step_of_the_whole_distance()
    {
        // Nothing stands between x 0 and the exit at x 4, so the answer is one step of (4, 0) and
        // not four of (1, 0).
        var steps = new KlotskiSolver(Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 0, 3, escape: true))).solve()!;

        var step = Assert.Single(steps);
        Assert.Equal((1, 1, new GridPoint(4, 0)), (step.step, step.blockId, step.distance));
    }

    [Fact]
    public void The_states_of_a_solution_asked_for_after_other_solves_on_the_thread_still_replay_that_solution()
    {
        // The solver is kept, not just its steps, because its states are read only after another
        // solver has run on this thread.
        var first = new KlotskiSolver(Brisvane.Model.LevelBoard.ToProblem(Brisvane.Model.LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM").Level));
        var steps = first.solve()!;

        // Another hint on the same thread runs in the same search before the first's states are read.
        var other = new KlotskiSolver(Problem(6, 6, new GridPoint(4, 3), Block(2, 2, 1, 1, 0), Block(3, 1, 2, 0, 0), Block(1, 2, 1, 0, 3, escape: true))).solve();
        Assert.NotNull(other);

        var states = first.states;
        // The path holds the start state and one state per step. Step i, at list index i - 1,
        // leads from state i - 1 to state i, which is why the loop begins at 1.
        Assert.Equal(steps.Count + 1, states.Count);
        Assert.True(first.isSolved(states[^1]));
        for (var i = 1; i < states.Count; i++)
        {
            var (state, before) = (states[i], states[i - 1]);
            Assert.Equal((i, before, steps[i - 1].distance), (state.step, state.parent, state.moveDir));
            // The moved block's old position plus the slide must give its new one. moveBlockIndex
            // counts in the reordered list, as state.blocks does.
            Assert.Equal(before.blocks[state.moveBlockIndex].position + state.moveDir, state.blocks[state.moveBlockIndex].position);
            Assert.Equal(first.getZobrishHash(state), state.hash);
        }
    }

    [Fact]
    public void Slides_of_one_block_are_appended_shortest_first_and_all_count_one_move()
    {
        // Block 2 covers columns 1 and 2 of row 0, so to the right it can slide 1, 2 or 3 cells,
        // the last ending on columns 4 and 5. To the left, block 3 in column 0 stops it at once,
        // and that call adds no state.
        var problem = Problem(6, 6, new GridPoint(4, 3),
            Block(2, 2, 1, 1, 0),
            Block(3, 1, 2, 0, 0),
            Block(1, 2, 1, 0, 3, escape: true));
        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { CopyPerSuccessor = true });
        var initial = solver.states[0];

        solver.trySearchBlockNewState(initial, GridPoint.right, 0);
        solver.trySearchBlockNewState(initial, GridPoint.left, 0);

        Assert.Equal([new(1, 0), new(2, 0), new(3, 0)], solver.states.Skip(1).Select(s => s.moveDir));
        // Step 1 and the same parent for all three: a slide of three cells costs no more than a
        // slide of one.
        Assert.All(solver.states.Skip(1), s => Assert.Equal((1, 0, initial), (s.step, s.moveBlockIndex, s.parent)));
    }

    [Fact]
    public void Types_are_numbered_by_first_shape_in_the_reordered_list()
    {
        // After the reorder the shapes come as 1-3, 2-1, 1-2, 2-1, so they get the numbers 1, 2
        // and 3, and the escape block reuses 2. Numbering in the order given here would make 2-1
        // number 1. Number 0 belongs to "0-0", the type of an empty cell.
        var problem = Problem(6, 6, new GridPoint(4, 3),
            Block(1, 2, 1, 0, 3, escape: true),
            Block(2, 1, 3, 5, 0),
            Block(3, 2, 1, 0, 0),
            Block(4, 1, 2, 3, 1));
        var solver = new KlotskiSolver(problem);

        Assert.Equal(new Dictionary<string, int> { ["0-0"] = 0, ["1-3"] = 1, ["2-1"] = 2, ["1-2"] = 3 }, solver.types);
        Assert.Equal([2, 3, 4, 1], problem.blocks.Select(b => b.blockId));
    }

    [Fact]
    public void A_problem_without_a_way_out_returns_none()
    {
        // Both cars lie along row 3, and cars sliding in one row cannot pass each other, so the
        // search runs out. The result is then null, while an empty list means that the problem was
        // solved from the start.
        var problem = Problem(6, 6, new GridPoint(4, 3),
            Block(1, 2, 1, 0, 3, escape: true),
            Block(2, 2, 1, 3, 3));

        Assert.Null(new KlotskiSolver(problem).solve());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_already_solved_problem_returns_no_moves(bool copyPerSuccessor)
    {
        var problem = Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 4, 3, escape: true), Block(2, 1, 2, 0, 0));

        // Both log callbacks feed one list, so an error line would show up in the comparison as
        // well.
        var lines = new List<string>();
        var steps = new KlotskiSolver(problem, new KlotskiSolverOptions { CopyPerSuccessor = copyPerSuccessor, Log = new SolverLog(lines.Add, lines.Add) }).solve();

        Assert.NotNull(steps);
        Assert.Empty(steps);
        Assert.Equal(["find a solution"], lines);
    }

    /// <summary>
    /// Each row holds a label, a problem and the reason that follows the refusal prefix. The
    /// overlap is at (1, 3): block 1 covers columns 0 and 1 of row 3, block 2 rows 2 and 3 of
    /// column 1. In the last row the escape block would cover columns 5 and 6, but a board of width
    /// 6 ends at column 5.
    /// </summary>
    public static TheoryData<string, KlotskiProblem, string> Refused => new()
    {
        { "no escape block", Problem(6, 6, new GridPoint(4, 3), Block(2, 2, 1, 0, 3)), "it has 0 escape blocks, exactly one is needed" },
        {
            "two escape blocks",
            Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 0, 3, escape: true), Block(2, 2, 1, 0, 0, escape: true)),
            "it has 2 escape blocks, exactly one is needed"
        },
        {
            "overlapping blocks",
            Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 0, 3, escape: true), Block(2, 1, 2, 1, 2)),
            "a block overlaps another block or lies off the board"
        },
        { "off the board", Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 5, 3, escape: true)), "a block overlaps another block or lies off the board" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_problem_is_refused_with_a_logged_reason(string why, KlotskiProblem problem, string reason)
    {
        var errors = new List<string>();
        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { Log = new SolverLog(_ => { }, errors.Add) });

        // Null is also the result for a board with no way out, so the logged reason and the
        // refusal are checked as well.
        Assert.Null(solver.solve());
        Assert.Contains("the problem is refused: " + reason, errors);
        Assert.NotNull(solver.refusal);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Merge_joins_runs_of_one_block_in_one_direction_and_renumbers()
    {
        // Steps 1 and 2 join into (2, 0). Block 6 ends that run, so step 4 starts a new one
        // although it repeats step 1, and step 5 turns back, which makes it a move of its own.
        // Five steps become four.
        List<SolveStep> steps =
        [
            new(1, 0, 5, new GridPoint(1, 0)), new(2, 0, 5, new GridPoint(1, 0)), new(3, 1, 6, new GridPoint(0, -1)),
            new(4, 0, 5, new GridPoint(1, 0)), new(5, 0, 5, new GridPoint(-1, 0)),
        ];

        var merged = KlotskiSolver.mergeSteps(steps);

        Assert.Equal([(1, 5, new GridPoint(2, 0)), (2, 6, new GridPoint(0, -1)), (3, 5, new GridPoint(1, 0)), (4, 5, new GridPoint(-1, 0))],
            merged.Select(s => (s.step, s.blockId, s.distance)));
        Assert.Empty(KlotskiSolver.mergeSteps([]));
    }

    // Steps written "blockIndex:dx,dy"; a block's id is 100 + its index unless given as "index=id:dx,dy".
    [Theory]
    [InlineData("0:1,0 0:2,0", "0:1,0 0:2,0")]
    [InlineData("0:1,0 0:1,0 0:1,0", "0:3,0")]
    [InlineData("0:1,0 0:1,0 0:2,0 0:2,0", "0:2,0 0:4,0")]
    [InlineData("0:2,0 0:-2,0", "0:2,0 0:-2,0")]
    [InlineData("1:0,-1 1:0,-1 1:0,1 1:0,1", "1:0,-2 1:0,2")]
    [InlineData("0=7:1,0 1=7:1,0", "0:1,0 1:1,0")]
    [InlineData("2:0,3", "2:0,3")]
    public void Merge_compares_each_step_with_the_first_of_its_run(string input, string expected)
    {
        // A token's place in the text, counted from 1, is its step number. "0=7:1,0" reads as
        // index 0, id 7, distance (1, 0); without "=7" the id would be 100.
        static List<SolveStep> Read(string text) => text.Split(' ').Select((token, i) =>
        {
            var (head, move) = (token.Split(':')[0], token.Split(':')[1].Split(','));
            var index = int.Parse(head.Split('=')[0]);
            var id = head.Contains('=') ? int.Parse(head.Split('=')[1]) : 100 + index;
            return new SolveStep(i + 1, index, id, new GridPoint(int.Parse(move[0]), int.Parse(move[1])));
        }).ToList();

        // A step joins a run when its block index and distance equal those of the run's first
        // step, not the sum so far. In "0:1,0 0:1,0 0:2,0 0:2,0" the third step equals the sum (2,
        // 0) but not the first step's (1, 0), so it opens a new run and the result is (2, 0), (4,
        // 0). Blocks 0 and 1 stay apart although both have id 7, because the index decides.
        var merged = KlotskiSolver.mergeSteps(Read(input));

        Assert.Equal(Enumerable.Range(1, merged.Count), merged.Select(s => s.step));
        // Ids are left out because the expected text gives none and Read would fill in 100 +
        // index. The next assertion compares the first id with the input instead.
        Assert.Equal(Read(expected).Select(s => (s.blockIndex, s.distance)), merged.Select(s => (s.blockIndex, s.distance)));
        Assert.Equal(Read(input).Select(s => s.blockId).First(), merged[0].blockId);
    }

    [Fact]
    public void Successors_follow_the_reordered_blocks_then_each_block_s_directions_in_list_order()
    {
        // The escape block is passed first but is searched last, as index 2. GridPoint.down is (0,
        // -1), and the truck lists it first, so that slide comes before (0, 1). The escape block
        // cannot go left because the truck covers (0, 2), which leaves it one successor.
        var escape = new BlockDesp { blockId = 12, shape = new(2, 1), position = new(1, 2), directions = [GridPoint.right, GridPoint.left], isEscapeBlock = true };
        var car = new BlockDesp { blockId = 10, shape = new(2, 1), position = new(1, 0), directions = [GridPoint.left, GridPoint.right] };
        var truck = new BlockDesp { blockId = 11, shape = new(1, 2), position = new(0, 1), directions = [GridPoint.down, GridPoint.up] };
        var solver = new KlotskiSolver(Problem(4, 4, new GridPoint(2, 2), escape, car, truck), new KlotskiSolverOptions { CopyPerSuccessor = true });

        solver.searchNewGameStates(solver.states[0]);

        Assert.Equal(
            [(0, new GridPoint(-1, 0)), (0, new GridPoint(1, 0)), (1, new GridPoint(0, -1)), (1, new GridPoint(0, 1)), (2, new GridPoint(1, 0))],
            solver.states.Skip(1).Select(s => (s.moveBlockIndex, s.moveDir)));
    }

    // Hands out 1, 2, 3, ... and records the range of every draw.
    private sealed class CountingRandom : Random
    {
        public List<(int Min, int Max)> Draws { get; } = [];

        public override int Next(int minValue, int maxValue)
        {
            // The draw is recorded before the count is returned, so a table entry's value tells
            // which draw filled it.
            Draws.Add((minValue, maxValue));
            return Draws.Count;
        }
    }

    [Fact]
    public void The_zobrist_table_takes_one_full_range_draw_per_cell_and_type_with_y_outer_and_type_inner()
    {
        var random = new CountingRandom();
        // Two rows, three columns and three types (empty, 2-1 and 1-2) make 2 * 3 * 3 = 18 draws,
        // all taken in the constructor.
        var problem = Problem(3, 2, new GridPoint(1, 1), Block(1, 2, 1, 0, 1, escape: true), Block(2, 1, 2, 2, 0));

        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { Random = random });

        Assert.Equal((2, 3, 3), (solver.zobristHash.GetLength(0), solver.zobristHash.GetLength(1), solver.zobristHash.GetLength(2)));
        Assert.All(random.Draws, d => Assert.Equal((int.MinValue, int.MaxValue), d));
        Assert.Equal(18, random.Draws.Count);
        // Cast walks the array with the last index changing fastest, so 1 to 18 in order proves
        // the fill order y, x, type. Swapped loops would keep the count of 18 but fail here.
        Assert.Equal(Enumerable.Range(1, 18), solver.zobristHash.Cast<int>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_state_s_hash_is_the_hash_of_its_placement_computed_from_scratch(bool copyPerSuccessor)
    {
        var solver = new KlotskiSolver(KlotskiController.BuildProblem(), new KlotskiSolverOptions { CopyPerSuccessor = copyPerSuccessor });
        var initial = solver.states[0];
        // The hash is the XOR of one table entry per cell, with empty cells counted as type 0.
        // Board indexes are shifted by one in both directions, and a cell stores the block index +
        // 1, so that 0 can mean empty.
        var expected = 0;
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                var v = initial.board[y + 1, x + 1];
                expected ^= solver.zobristHash[y, x, v == 0 ? 0 : solver.getType(initial.blocks[v - 1].shape)];
            }
        }

        Assert.NotNull(solver.solve());

        Assert.Equal(expected, initial.hash);
        // Seven steps pass through eight states, so this holds even where only the states of the
        // solution are kept.
        Assert.True(solver.states.Count > 7);
        Assert.All(solver.states, s => Assert.Equal(solver.getZobrishHash(s), s.hash));
    }

    [Fact]
    public void The_classic_forty_nine_move_puzzle_takes_forty_nine_moves()
    {
        var problem = FromNotation(Classic49);
        var steps = new KlotskiSolver(problem).solve()!;

        // Moves are slides, not cells: a block that goes two cells in one direction counts once.
        Assert.Equal(49, steps.Count);
        Assert.Equal(problem.escapePoint, Replay(problem, steps));
    }
}
