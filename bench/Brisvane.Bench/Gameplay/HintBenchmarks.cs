using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brisvane.Engine.Hosting;
using Brisvane.Gameplay;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Bench.Gameplay;

/// <summary>
/// One hint request end to end, as the hint button makes it: from the live cars of the play controller
/// after a few moves of the level, the problem is built, solved, the guided hint queued and its first
/// step shown; and the solve from the live board alone. On the shipped 6 x 6 and 7 x 7 levels whose
/// solutions make the solver examine the most states. A hint must fit in one 60 Hz frame (16 ms).
/// </summary>
[MemoryDiagnoser]
public class HintBenchmarks
{
    /// <summary>Moves of the level's solution made before the hint is asked for.</summary>
    public const int MovesBefore = 3;

    private HeadlessHost host = null!;
    private GameManager manager = null!;

    [Params("hardest6x6", "hardest7x7")]
    public string Case { get; set; } = "hardest6x6";

    /// <summary>The shipped level reached and where it stands: chapter, index, minimum moves.</summary>
    public (string Group, int Index, int MinSteps) Level { get; private set; }

    [GlobalSetup]
    public void Setup() => Setup(warm: true);

    /// <summary>Sets up the level after <see cref="MovesBefore"/> moves; <paramref name="warm"/> asks for one hint first.</summary>
    public void Setup(bool warm)
    {
        (host, manager) = PlayHost.Start();

        Level = Hardest(Case == "hardest6x6" ? 6 : 7);
        manager.GotoLevel(Level.Group, Level.Index);
        host.Run();

        // A few moves of its solution, as a player would have made them.
        var solution = manager.SolveCurrentBoard()!;
        foreach (var step in solution.Take(MovesBefore))
        {
            manager.getCarByStep(step)!.MoveCar_Solve(step.distance);
            host.Run(30);
        }

        // Warm: the first solve of the process compiles the solver.
        if (warm)
        {
            GuidedHint();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The hint button's work: problem from the live cars, solve, the queued plan, its first step shown.</summary>
    [Benchmark]
    public int GuidedHint()
    {
        manager.HintLogic(false);
        var steps = manager.maxSteps;

        // Back to the unguided board for the next request; the cars have not moved.
        manager.hintSequeue.Clear();
        manager.CancelDelayed();
        manager.isTutorSolving = false;
        manager.currTutorCar = null;
        return steps;
    }

    /// <summary>The solve alone: problem from the live cars and the shortest solution.</summary>
    [Benchmark]
    public int SolveLiveBoard() => manager.SolveCurrentBoard()!.Count;

    /// <summary>Milliseconds and bytes allocated per guided hint over <paramref name="runs"/> requests, measured without BenchmarkDotNet.</summary>
    public (double Milliseconds, double WorstMilliseconds, double Bytes) Measure(int runs)
    {
        var worst = 0.0;
        var total = 0.0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            GuidedHint();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
        }

        return (total / runs, worst, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs);
    }

    /// <summary>
    /// Milliseconds of the first guided hint of the process on the 7 x 7 level of the most moves, at its
    /// start; with <paramref name="warm"/> the start-up warm-up runs first. Nothing else solves before it.
    /// </summary>
    public static double FirstHintMilliseconds(bool warm)
    {
        if (warm)
        {
            SolverWarmUp.Run();
        }

        var (host, manager) = PlayHost.Start();
        using var hostScope = host;
        var (group, index) = ("", 0);
        var most = -1;
        foreach (var (name, levels) in ApplicationModel.Groups)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                if (levels[i].width == 7 && levels[i].minSteps > most)
                {
                    most = levels[i].minSteps;
                    (group, index) = (name, i);
                }
            }
        }

        manager.GotoLevel(group, index);
        host.Run();
        var start = Stopwatch.GetTimestamp();
        manager.HintLogic(false);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // The level of that board side whose solution makes the solver examine the most states.
    private static (string Group, int Index, int MinSteps) Hardest(int size)
    {
        var best = ("", 0, 0);
        var most = -1;
        foreach (var (name, levels) in ApplicationModel.Groups)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                if (level.width != size || level.height != size)
                {
                    continue;
                }

                var solver = new KlotskiSolver(LevelBoard.ToProblem(level));
                solver.solve();
                if (solver.statesExamined > most)
                {
                    most = solver.statesExamined;
                    best = (name, i, level.minSteps);
                }
            }
        }

        return best;
    }
}
