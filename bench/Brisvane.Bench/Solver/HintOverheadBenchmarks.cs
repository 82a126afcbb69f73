using BenchmarkDotNet.Attributes;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Bench.Solver;

/// <summary>
/// The fixed cost of a hint around its search, on the shipped levels whose searches are the smallest (where
/// that cost weighs most): <see cref="Hint"/> is what the game does for a hint (a new solver on a prepared
/// problem and its solve, the steps and the solution's states included), <see cref="Search"/> the search
/// alone on the same puzzle, already loaded (by the last hint); the difference is the cost per hint outside
/// the search. (The `versus` command times the first few hints of a process instead, and both sides.)
/// </summary>
[MemoryDiagnoser]
public class HintOverheadBenchmarks
{
    private KlotskiProblem? problem;

    [Params("smallest6x6", "smallest7x7", "classic49")]
    public string Case { get; set; } = "smallest6x6";

    [GlobalSetup]
    public void Setup()
    {
        var level = Case switch
        {
            "classic49" => LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM").Level,
            "smallest6x6" => Smallest(6),
            _ => Smallest(7),
        };
        problem = LevelBoard.ToProblem(level);
        new KlotskiSolver(problem).solve();
    }

    // A solver reorders its problem's block list in place, ordinary blocks first, which leaves a list
    // already in that order as it is: one problem serves every hint.
    [Benchmark]
    public int Hint() => new KlotskiSolver(problem!).solve()!.Count;

    [Benchmark]
    public int Search()
    {
        var search = CompactSearch.ForThisThread;
        search.Solve();
        return search.Moves;
    }

    /// <summary>The shipped level of that board side, solved in at least five moves, whose search examines the fewest placements.</summary>
    public static LevelDesp Smallest(int size) => ShippedLevels.Load()
        .SelectMany(g => g.Levels)
        .Where(l => l.width == size && l.minSteps >= 5)
        .MinBy(l =>
        {
            var solver = new KlotskiSolver(LevelBoard.ToProblem(l));
            solver.solve();
            return solver.statesExamined;
        })!;
}
