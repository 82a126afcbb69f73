using BenchmarkDotNet.Running;
using Brisvane.Bench.Engine;

// "alloc" is a quick measuring command: bytes allocated per steady engine frame, without a full run.
if (args is ["alloc"])
{
    var frame = new FrameBenchmarks();
    frame.Setup();
    Console.WriteLine($"engine frame (500 nodes, 100 tweens): {frame.MeasureAllocatedBytesPerFrame(10_000):F3} bytes allocated per frame");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
