using BenchmarkDotNet.Attributes;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Bench.Solver;

/// <summary>
/// Time and memory of one hint: building the problem from a level and solving it, for the harness
/// problem, the published 49-move classic and the shipped 6 x 6 and 7 x 7 levels that make the solver
/// examine the most states; with the compact queue the game uses and with a full copy per successor.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private LevelDesp? level;

    [Params("harness", "classic49", "hardest6x6", "hardest7x7")]
    public string Case { get; set; } = "harness";

    [Params(false, true)]
    public bool CopyPerSuccessor { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        level = Case switch
        {
            "harness" => null,
            "classic49" => LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM").Level,
            "hardest6x6" => ShippedLevels.Slowest(6),
            _ => ShippedLevels.Slowest(7),
        };
    }

    [Benchmark]
    public int Solve()
    {
        var problem = level is null ? KlotskiController.BuildProblem() : LevelBoard.ToProblem(level);
        return new KlotskiSolver(problem, new KlotskiSolverOptions { CopyPerSuccessor = CopyPerSuccessor }).solve()!.Count;
    }
}

/// <summary>The shipped level-data document, as embedded in the game assembly.</summary>
public static class ShippedLevels
{
    public static List<LevelGroup> Load()
    {
        using var stream = typeof(LevelDesp).Assembly.GetManifestResourceStream(LevelDataDocument.ResourceName)
            ?? throw new InvalidOperationException("the game assembly embeds no " + LevelDataDocument.ResourceName);
        return LevelDataDocument.Parse(new StreamReader(stream).ReadToEnd());
    }

    /// <summary>The level of the given board side whose solution makes the solver examine the most states.</summary>
    public static LevelDesp Slowest(int size) => Load()
        .SelectMany(g => g.Levels)
        .Where(l => l.width == size)
        .MaxBy(l =>
        {
            var solver = new KlotskiSolver(LevelBoard.ToProblem(l));
            solver.solve();
            return solver.statesExamined;
        })!;
}

/// <summary>
/// The search core alone, as the game's solver and the generator use it: loading a puzzle into one
/// reused <see cref="CompactSearch"/> and solving it. Once its pools are warm a solve allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SearchCoreBenchmarks
{
    private readonly CompactSearch search = new();
    private (int X, int Y, int W, int H, GridPoint[] Directions)[] pieces = [];
    private GridPoint size;
    private GridPoint goal;

    [Params("harness", "classic49", "hardest7x7", "large7x7")]
    public string Case { get; set; } = "harness";

    [GlobalSetup]
    public void Setup()
    {
        var problem = Case switch
        {
            "harness" => KlotskiController.BuildProblem(),
            "classic49" => LevelBoard.ToProblem(LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM").Level),
            "hardest7x7" => LevelBoard.ToProblem(ShippedLevels.Slowest(7)),
            _ => LevelBoard.ToProblem(LevelNotation.Parse("7x7:R:oHHQQoLCCooDoLIKRRDPPIKoAAEoFNNSSEoFMMGGJoBBoooJo").Level),
        };
        var blocks = KlotskiSolver.reOrgBlockLst(problem.blocks);
        pieces = blocks.Select(b => (b.position.x, b.position.y, b.shape.x, b.shape.y, b.directions.ToArray())).ToArray();
        size = problem.boardSize;
        goal = problem.escapePoint;
        Search();
    }

    [Benchmark]
    public int Search()
    {
        search.Reset(size.x, size.y);
        foreach (var (x, y, w, h, directions) in pieces)
        {
            search.AddPiece(x, y, w, h, directions);
        }

        search.SetGoal(pieces.Length - 1, goal);
        search.Solve();
        return search.Moves;
    }

    /// <summary>Bytes allocated per solve over <paramref name="solves"/> solves, after as many to warm up.</summary>
    public double MeasureAllocatedBytesPerSearch(int solves)
    {
        for (var i = 0; i < solves; i++)
        {
            Search();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < solves; i++)
        {
            Search();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)solves;
    }
}
