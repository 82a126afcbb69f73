using BenchmarkDotNet.Attributes;
using Brisvane.Engine.Platform;
using Brisvane.Services.Analytics;

namespace Brisvane.Bench.Services;

/// <summary>
/// What one analytics event costs the frame that logs it once the service has started: sampling, the
/// parameter conversion and one JSON line appended to the event file.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private static readonly KeyValuePair<string, object>[] Finish =
    [
        new("stage", "Welcome_1"), new("time", 12.5f), new("moves", 14), new("stars", 3), new("result", "success"), new("isperfect", true),
    ];

    private string dir = null!;
    private DesktopAnalytics service = null!;
    private AnalyticsBridge bridge = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "brisvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        service = new DesktopAnalytics(dir);
        bridge = new AnalyticsBridge(service, new LogPolicy(new RandomSource(1)));
        bridge.Initialize();
        bridge.Started.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public void GameFinishEvent() => bridge.LogEvent("game_finish", Finish);

    [Benchmark]
    public void SampledEvent() => bridge.LogEvent("ad_load_failed", null);
}
