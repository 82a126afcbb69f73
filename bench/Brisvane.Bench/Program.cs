using BenchmarkDotNet.Running;
using Brisvane.Bench.Engine;
using Brisvane.Bench.Solver;

// "alloc" is a quick measuring command: bytes allocated per steady engine frame, without a full run.
if (args is ["alloc"])
{
    var frame = new FrameBenchmarks();
    frame.Setup();
    Console.WriteLine($"engine frame (500 nodes, 100 tweens): {frame.MeasureAllocatedBytesPerFrame(10_000):F3} bytes allocated per frame");
    foreach (var puzzle in new[] { "classic49", "large7x7" })
    {
        var core = new SearchCoreBenchmarks { Case = puzzle };
        core.Setup();
        Console.WriteLine($"solver search ({puzzle}): {core.MeasureAllocatedBytesPerSearch(20):F3} bytes allocated per solve");
    }

    return 0;
}

// "versus" runs the game's solver and the reference C solver side by side; "large7x7" finds big puzzles.
if (args is ["versus", .. var versus])
{
    return VersusCommand.Run(versus);
}

if (args is ["large7x7", .. var large])
{
    return LargePuzzles.Run(large);
}

// "hint" measures hint requests on the hardest shipped levels without a full run; "first-hint cold|warm"
// times the first hint of a fresh process, without or after the start-up warm-up of the solver.
if (args is ["hint"])
{
    foreach (var name in new[] { "hardest6x6", "hardest7x7" })
    {
        var bench = new Brisvane.Bench.Gameplay.HintBenchmarks { Case = name };
        bench.Setup();
        var (ms, worst, bytes) = bench.Measure(200);
        Console.WriteLine($"{name} ({bench.Level.Group} #{bench.Level.Index + 1}, minimum {bench.Level.MinSteps}, after {Brisvane.Bench.Gameplay.HintBenchmarks.MovesBefore} moves): {ms:F3} ms per guided hint (worst {worst:F3} ms), {bytes:F0} bytes allocated");
        bench.Cleanup();
    }

    return 0;
}

// "release" times the game's own frame when a dragged car is let go.
if (args is ["release", .. var release])
{
    return Brisvane.Bench.Gameplay.ReleaseFrames.Run(release);
}

if (args is ["first-hint", var mode])
{
    var ms = Brisvane.Bench.Gameplay.HintBenchmarks.FirstHintMilliseconds(mode == "warm");
    Console.WriteLine($"first hint of the process ({mode}): {ms:F3} ms");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;
