/*
 * Checks the compact search against the copying search, which is switched on by CopyPerSuccessor
 * and serves as the reference. Both are run on seeded random boards and on the shipped levels, and
 * must agree on the moves and on the number of states examined and created. AssertSameAsCopying is
 * the shared comparison: it takes a builder rather than a board, because constructing a solver
 * reorders the block list it is given. Other tests drive CompactSearch directly, checking its
 * counts, its path, its refusal at a pool cap and the reuse of its pools between problems.
 */
using Brisvane.Model;
using Brisvane.Tests.Model;
using Klotski;
using static Brisvane.Tests.Solver.SolverTestKit;

namespace Brisvane.Tests.Solver;

public class CompactSearchTests
{
    /// <summary>
    /// The counters are read after solve() has run, as they describe that run. Steps is null when
    /// the solver gives no solution and an empty list when the board starts solved.
    /// </summary>
    internal static (List<SolveStep>? Steps, int Examined, int Created) Solve(KlotskiProblem problem, bool copyPerSuccessor)
    {
        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { CopyPerSuccessor = copyPerSuccessor });
        var steps = solver.solve();
        return (steps, solver.statesExamined, solver.statesCreated);
    }

    internal static void AssertSameAsCopying(Func<KlotskiProblem> build, string what)
    {
        // The builder is called once per search, so neither solver sees a list the other has
        // reordered. It must therefore give an equal board on each call. This first board is kept
        // for the replay at the end.
        var problem = build();
        var compact = Solve(problem, copyPerSuccessor: false);
        var copying = Solve(build(), copyPerSuccessor: true);

        // Comparing nullable counts lets two unsolved runs agree (null equals null), while a
        // solution on one side only fails with both counts in the message.
        Assert.True(copying.Steps?.Count == compact.Steps?.Count, $"{what}: {compact.Steps?.Count} moves, the copying search {copying.Steps?.Count}");
        Assert.True((copying.Examined, copying.Created) == (compact.Examined, compact.Created),
            $"{what}: examined/created {compact.Examined}/{compact.Created}, the copying search {copying.Examined}/{copying.Created}");
        // When the compact search has steps, the count check above has already shown that the
        // copying search has them too. Matching step by step is stricter than matching lengths,
        // since a board can have several shortest solutions.
        if (compact.Steps is not null)
        {
            Assert.Equal(copying.Steps!.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)), compact.Steps.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)));
            Assert.Equal(problem.escapePoint, Replay(problem, compact.Steps));
        }
    }

    // Random boards of every shape up to 64 cells, all four exits, cars of two and three cells, walls
    // (blocks without directions), a few cars in the red car's way that can never move, and now and then
    // pieces of one cell sliding all four ways.
    private static KlotskiProblem RandomProblem(int seed)
    {
        // The board depends on nothing but the seed, so two calls with one seed give equal boards.
        // Adding, removing or reordering a draw changes the boards behind the seeds from that
        // point on.
        var random = new Random(seed);
        int width, height;
        do
        {
            // Upper bounds are exclusive: widths run from 3 to 16 and heights from 3 to 8. A 16 by
            // 4 board has 64 cells and is kept; 16 by 5 has 80 and is drawn again.
            width = random.Next(3, 17);
            height = random.Next(3, 9);
        }
        while (width * height > 64);

        var exit = "RLTB"[random.Next(4)];
        var horizontal = exit is 'R' or 'L';
        // The row of the red car for a side exit, or its column for a top or bottom exit. The exit
        // lies on the same line, as the car can't leave it.
        var line = horizontal ? random.Next(height) : random.Next(width);
        var span = horizontal ? width : height;
        var red = new BlockDesp
        {
            blockId = 1,
            isEscapeBlock = true,
            shape = horizontal ? new GridPoint(2, 1) : new GridPoint(1, 2),
            directions = horizontal ? [GridPoint.left, GridPoint.right] : [GridPoint.down, GridPoint.up],
        };
        // Runs from 0 to span - 2, so the two-cell car stays on the board. It may land on the exit
        // itself, which gives a board that is solved from the start.
        var along = random.Next(span - 1);
        red.position = horizontal ? new GridPoint(along, line) : new GridPoint(line, along);
        // The escape point is where the car's lowest cell ends up, not the edge cell: on a board 6
        // wide with a right exit it is x = 4, with the car covering 4 and 5.
        var escape = exit switch
        {
            'R' => new GridPoint(width - 2, line),
            'L' => new GridPoint(0, line),
            'T' => new GridPoint(line, height - 2),
            _ => new GridPoint(line, 0),
        };

        var blocks = new List<BlockDesp> { red };
        var taken = new bool[width, height];
        Mark(taken, red);
        var fourWays = random.Next(8) == 0;
        // Counts the red car too. A 3 by 3 board gives Next(2, 3), so one block besides the red
        // car; 64 cells give 2 to 15 blocks in total.
        var wanted = random.Next(2, Math.Max(3, width * height / 4));
        // The cap on tries ends the loop on crowded boards, which then keep fewer blocks than
        // wanted.
        for (var tries = 0; blocks.Count < wanted && tries < 200; tries++)
        {
            var kind = random.Next(10);
            BlockDesp block;
            if (kind == 0)
            {
                block = new BlockDesp { shape = new GridPoint(1, 1), directions = [] };
            }
            else if (kind == 1 && fourWays)
            {
                block = new BlockDesp { shape = new GridPoint(1, 1), directions = [GridPoint.up, GridPoint.right, GridPoint.down, GridPoint.left] };
            }
            else
            {
                // Three cells one time in four. As both sides of the board are at least 3, the
                // position draw below always has a range of at least one value.
                var length = random.Next(4) == 0 ? 3 : 2;
                var lying = random.Next(2) == 0;
                // The order of the two directions is drawn as well, because successors are
                // generated in list order and both searches have to follow it.
                block = new BlockDesp
                {
                    shape = lying ? new GridPoint(length, 1) : new GridPoint(1, length),
                    directions = lying
                        ? random.Next(2) == 0 ? [GridPoint.right, GridPoint.left] : [GridPoint.left, GridPoint.right]
                        : random.Next(2) == 0 ? [GridPoint.up, GridPoint.down] : [GridPoint.down, GridPoint.up],
                };
            }

            block.position = new GridPoint(random.Next(width - block.shape.x + 1), random.Next(height - block.shape.y + 1));
            // Taken from the count before the block is placed, so a block that doesn't fit uses up
            // no number and the ids stay unique.
            block.blockId = blocks.Count + 1;
            if (Fits(taken, block))
            {
                Mark(taken, block);
                // A random place in the list, the front and the end included, so the red car can
                // start anywhere in it and list order says nothing about ids.
                blocks.Insert(random.Next(blocks.Count + 1), block);
            }
        }

        return new KlotskiProblem { boardSize = new GridPoint(width, height), escapePoint = escape, blocks = blocks };
    }

    /// <summary>
    /// Does no bounds check: the block's position must already keep it on the board, as the ranges
    /// drawn by RandomProblem do.
    /// </summary>
    private static bool Fits(bool[,] taken, BlockDesp block)
    {
        for (var i = 0; i < block.shape.x; i++)
        {
            for (var j = 0; j < block.shape.y; j++)
            {
                if (taken[block.position.x + i, block.position.y + j])
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Call after Fits has accepted the block; a cell that is already taken would simply be set
    /// again.
    /// </summary>
    private static void Mark(bool[,] taken, BlockDesp block)
    {
        for (var i = 0; i < block.shape.x; i++)
        {
            for (var j = 0; j < block.shape.y; j++)
            {
                taken[block.position.x + i, block.position.y + j] = true;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(2000)]
    [InlineData(3000)]
    public void Random_boards_with_walls_and_every_exit_agree_with_the_copying_search(int first)
    {
        var solved = 0;
        for (var seed = first; seed < first + 1000; seed++)
        {
            // Keep the copying search to boards it can finish quickly.
            var probe = new KlotskiSolver(RandomProblem(seed), new KlotskiSolverOptions { StateLimit = 4_000 });
            // A board that runs past 4,000 states sets a refusal and is skipped before the copying
            // search is started on it.
            probe.solve();
            if (probe.refusal is not null)
            {
                continue;
            }

            AssertSameAsCopying(() => RandomProblem(seed), $"seed {seed}");
            // Counts boards on which more than one state was examined, whether or not a way out
            // was found.
            solved += probe.statesExamined > 1 ? 1 : 0;
        }

        // Keeps the test from passing on too little: more than half of the 1000 seeds must get
        // past the cap and need a real search.
        Assert.True(solved > 500, $"only {solved} boards needed a search");
    }

    [Fact]
    public void A_search_past_the_pool_cap_is_refused_with_a_reason_and_the_next_one_runs_normally()
    {
        var errors = new List<string>();
        // The first delegate of the log is ignored and the second collects errors, so the refusal
        // must appear there exactly once, worded as in the refusal property.
        var capped = new KlotskiSolver(FromNotation(Classic49), new KlotskiSolverOptions { StateLimit = 1000, Log = new SolverLog(_ => { }, errors.Add) });

        Assert.Null(capped.solve());
        Assert.Equal("the search is refused: it needs more than 1000 placements, the limit of the solver's pools", capped.refusal);
        Assert.Equal([capped.refusal!], errors);
        // A later solver without the cap must still reach 49 moves, which shows that the refused
        // run left nothing behind that spoils it.
        Assert.Equal(49, new KlotskiSolver(FromNotation(Classic49)).solve()!.Count);
    }

    [Fact]
    public void The_core_counts_the_placements_within_the_minimum_and_reports_the_path()
    {
        // Order matters here: Reset sets the board size, AddPiece returns the index that SetGoal
        // and the path refer to, and the path is read after Solve.
        var search = new CompactSearch();
        search.Reset(6, 6);
        var red = search.AddPiece(1, 3, 2, 1, [GridPoint.left, GridPoint.right]);
        var truck = search.AddPiece(3, 2, 1, 2, [GridPoint.up, GridPoint.down]);
        // The wall fills the two cells below the truck, so the truck can only rise. It has to go
        // up two cells, from y = 2 to y = 4, to clear row 3 for the red car.
        search.AddWall(3, 0, 1, 2);
        search.SetGoal(red, new GridPoint(4, 3));

        Assert.Equal(SearchOutcome.Solved, search.Solve());

        // (red x, truck y): (1, 2); one move: (0, 2), (1, 3), (1, 4); two moves: (0, 3), (0, 4), (2, 4),
        // (3, 4) and the solved (4, 4), the last of them taken from the queue.
        Assert.Equal(2, search.Moves);
        Assert.Equal([(truck, new GridPoint(0, 2)), (red, new GridPoint(3, 0))],
            Enumerable.Range(0, 2).Select(m => search.PathMove(search.SolvedNode, m)));
        // One starting placement, three after one move and five after two make 9.
        Assert.Equal((9, 9, 9), (search.StatesExamined, search.StatesCreated, search.StatesWithinMoves));
    }

    [Fact]
    public void Pools_stay_warm_and_answers_stay_the_same_from_one_problem_to_the_next()
    {
        // A sample of every 50th level. The first pass grows the pools as far as these levels
        // need; the second solves the same levels, so any further growth shows up as a change in
        // PooledBytes.
        var levels = ShippedLevels.All.Where((_, i) => i % 50 == 0).Select(x => x.Level).ToList();
        var first = levels.Select(l => new KlotskiSolver(LevelBoard.ToProblem(l)).solve()!.Count).ToList();
        var bytes = CompactSearch.ForThisThread.PooledBytes;
        var second = levels.Select(l => new KlotskiSolver(LevelBoard.ToProblem(l)).solve()!.Count).ToList();

        Assert.Equal(first, second);
        Assert.Equal(bytes, CompactSearch.ForThisThread.PooledBytes);
    }
}

// Apart, so that xunit runs it beside the random boards.
public class ShippedLevelSearchTests
{
    [Fact]
    public void Every_shipped_level_takes_its_minimum_along_a_path_that_replays_to_the_exit_whichever_loop_runs_the_search()
    {
        // The full-width hash runs the search's loop for pieces that keep to their lines; a narrowed hash
        // (wider than the tables these levels need) runs its general loop. Both must give the same minimum through the same states on every level.
        Parallel.ForEach(ShippedLevels.All, new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var (group, level) = item;
            var problem = LevelBoard.ToProblem(level);
            // This solver and the general one get separately built problems, since each
            // constructor reorders its list.
            var solver = new KlotskiSolver(problem);
            var steps = solver.solve();
            var general = new KlotskiSolver(LevelBoard.ToProblem(level), new KlotskiSolverOptions { HashBits = 24 });
            var generalSteps = general.solve();

            // Checked before the steps are used, so a level without a solution fails here with its
            // group and number rather than on a null list.
            Assert.True(level.minSteps == steps?.Count, $"{group} level {level.lvid}: {steps?.Count} moves, shipped with {level.minSteps}");
            Assert.Equal(problem.escapePoint, SolverTestKit.Replay(problem, steps!));
            Assert.True((solver.statesExamined, solver.statesCreated) == (general.statesExamined, general.statesCreated),
                $"{group} level {level.lvid}: examined/created {solver.statesExamined}/{solver.statesCreated}, the general loop {general.statesExamined}/{general.statesCreated}");
            Assert.Equal(steps!.Select(s => (s.blockIndex, s.distance)), generalSteps!.Select(s => (s.blockIndex, s.distance)));
        });
    }

    [Fact]
    public void Every_shipped_level_takes_its_minimum_through_the_same_states_as_the_copying_search()
    {
        // The copying search is slow; the levels are shared out over a few threads, each with its own search.
        Parallel.ForEach(ShippedLevels.All, new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var (group, level) = item;
            CompactSearchTests.AssertSameAsCopying(() => LevelBoard.ToProblem(level), $"{group} level {level.lvid}");
            // The comparison above returns nothing and only shows that the two searches agree, so
            // the level is solved once more to check the length against the shipped minimum.
            var steps = new KlotskiSolver(LevelBoard.ToProblem(level)).solve();
            Assert.Equal(level.minSteps, steps!.Count);
        });
    }
}
