/*
 * Forces hash collisions by narrowing HashBits and checks that solutions stay as short as with the
 * full hash. Each such run must also report at least one collision, or it would have tested
 * nothing. The remaining tests compare the compact and copying searches on unusual boards and on a
 * sample of shipped levels, down to the single steps and the state counts. Problems are built
 * afresh for each solver, because its constructor reorders the blocks.
 */
using Brisvane.Model;
using Brisvane.Tests.Model;
using Klotski;
using static Brisvane.Tests.Solver.SolverTestKit;

namespace Brisvane.Tests.Solver;

public class HashCollisionTests
{
    // A spread of shipped levels, every board size and exit side, small enough for a hash range of a few values.
    public static TheoryData<string, int> SmallLevels()
    {
        var data = new TheoryData<string, int>();
        // Taking every twentieth level, from index 7 on, keeps the list short. Rows carry the
        // puzzle as notation text, from which the test builds as many separate problems as it
        // needs.
        foreach (var group in ShippedLevels.Groups.Where(g => g.Name is "Welcome" or "Regular Rotate" or "Upgrade" or "Left Lane" or "Crossroads"))
        {
            foreach (var level in group.Levels.Where((_, i) => i % 20 == 7))
            {
                data.Add(LevelNotation.Format(level), level.minSteps);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SmallLevels))]
    public void With_a_hash_range_of_four_values_solutions_stay_shortest(string puzzle, int minSteps)
    {
        // Solved with the default hash first, to show that the shipped minimum holds before the
        // narrowed run is measured against it.
        var exact = new KlotskiSolver(FromNotation(puzzle)).solve()!;
        var problem = FromNotation(puzzle);
        // Two bits leave four hash values, so among any five different placements at least two
        // share one. Treating equal hashes as equal placements would drop states and could lose
        // the shortest path.
        var tiny = new KlotskiSolver(problem, new KlotskiSolverOptions { HashBits = 2 });

        var steps = tiny.solve();

        Assert.NotNull(steps);
        Assert.Equal(minSteps, exact.Count);
        Assert.Equal(exact.Count, steps.Count);
        Assert.Equal(problem.escapePoint, Replay(problem, steps));
        Assert.True(tiny.hashCollisions > 0, "the tiny hash range produced no collision to catch");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(10, false)]
    public void With_few_hash_bits_the_classic_still_takes_forty_nine_moves(int bits, bool copyPerSuccessor)
    {
        // The rows allow 2, 8 and 1024 hash values, with the middle one run through the copying
        // search, so both ways of searching have to cope with collisions.
        var problem = FromNotation(Classic49);
        var solver = new KlotskiSolver(problem, new KlotskiSolverOptions { HashBits = bits, CopyPerSuccessor = copyPerSuccessor });

        var steps = solver.solve()!;

        Assert.Equal(49, steps.Count);
        Assert.Equal(problem.escapePoint, Replay(problem, steps));
        Assert.True(solver.hashCollisions > 0);
    }

    // Problems outside what the game builds: blocks that can leave their line, and boards wider than the
    // longest slide. Sliding blocks of one cell, all four ways, can trade places, so a placement must
    // tell the escape block from its look-alikes.
    public static TheoryData<string, int> UnusualProblems => new() { { "1x1 blocks, four ways", 3 }, { "150 wide, alone", 2 }, { "150 wide, with a block", 2 } };

    /// <summary>
    /// Returns a new problem per call, so the two solvers and the replay don't share a block list.
    /// The last arm also takes names that match neither of the first two.
    /// </summary>
    private static KlotskiProblem Unusual(string name)
    {
        List<GridPoint> fourWays = [GridPoint.right, GridPoint.up, GridPoint.left, GridPoint.down];
        // Copies the direction list for each block, so no two blocks share one.
        BlockDesp Free(int id, int x, int y, bool escape = false) =>
            new() { blockId = id, shape = new GridPoint(1, 1), position = new GridPoint(x, y), directions = [.. fourWays], isEscapeBlock = escape };
        // On the 3 by 3 board another block sits on the exit: it steps aside, then the escape
        // block slides along two sides, 3 moves in all. On the wide boards the way is 148 cells
        // and free, yet takes 2 moves, because one slide can't cover it.
        return name switch
        {
            "1x1 blocks, four ways" => Problem(3, 3, new GridPoint(2, 2), Free(1, 0, 0, escape: true), Free(2, 1, 1), Free(3, 2, 2)),
            "150 wide, alone" => Problem(150, 1, new GridPoint(148, 0), Block(1, 2, 1, 0, 0, escape: true)),
            _ => Problem(150, 2, new GridPoint(148, 0), Block(1, 2, 1, 0, 0, escape: true), Block(2, 2, 1, 120, 1)),
        };
    }

    [Theory]
    [MemberData(nameof(UnusualProblems))]
    public void Off_the_usual_boards_both_searches_agree_and_stay_shortest(string name, int shortest)
    {
        var compact = new KlotskiSolver(Unusual(name));
        var copying = new KlotskiSolver(Unusual(name), new KlotskiSolverOptions { CopyPerSuccessor = true });

        var a = compact.solve();
        var b = copying.solve();

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal(shortest, a.Count);
        // Index and id are both compared. With identical one-cell blocks, a search that mixed them
        // up could still return a solution of the right length.
        Assert.Equal(b.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)), a.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)));
        Assert.Equal((copying.statesExamined, copying.statesCreated), (compact.statesExamined, compact.statesCreated));
        var problem = Unusual(name);
        Assert.Equal(problem.escapePoint, Replay(problem, a));
    }

    [Fact]
    public void Compact_and_copying_searches_return_the_same_solution_from_the_same_states()
    {
        // Takes every 97th level, since the copying search is the slow one.
        foreach (var (group, level) in ShippedLevels.All.Where((_, i) => i % 97 == 0))
        {
            var compact = new KlotskiSolver(LevelBoard.ToProblem(level));
            var copying = new KlotskiSolver(LevelBoard.ToProblem(level), new KlotskiSolverOptions { CopyPerSuccessor = true });

            var a = compact.solve()!;
            var b = copying.solve()!;

            Assert.Equal(b.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)), a.Select(s => (s.step, s.blockIndex, s.blockId, s.distance)));
            // Equal counts on top of equal steps show that the compact search neither skips nor
            // repeats work compared with the copying one.
            Assert.True((copying.statesExamined, copying.statesCreated) == (compact.statesExamined, compact.statesCreated), $"{group} level {level.lvid}");
        }
    }
}
