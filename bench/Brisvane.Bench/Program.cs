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

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;
