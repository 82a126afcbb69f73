/*
 * Checks how AnalyticsBridge holds events back until its service has started, what
 * DesktopAnalytics then writes, and how LogPolicy samples. Bridge tests log through the bridge,
 * call Initialize and await Started before they read the results, because the start may finish on
 * another thread. Results are read as EventLine records, from the event file or from the service's
 * list of recent lines. GatedAnalytics delays the start and BrokenAnalytics makes it fail, so both
 * sides of the hand-over can be provoked on demand. The policy tests need no service and use
 * seeded random sources, which makes their counts repeatable.
 */
using Brisvane.Engine.Platform;
using Brisvane.Services.Analytics;

namespace Brisvane.Tests.Services;

public sealed class AnalyticsBridgeTests : IDisposable
{
    /// <summary>
    /// DataDir picks a unique path but does not create the folder, so tests that write files create
    /// it first. xUnit builds a new instance per test, which gives each test its own path.
    /// </summary>
    private readonly DataDir dir = new();

    [Fact]
    public async Task Events_logged_before_the_start_arrive_after_it_in_order_and_events_logged_during_the_flush_come_after_them()
    {
        // Without this option SetResult could run the waiting start, and the flush behind it, on
        // the test's own thread. The loop below would then begin after the flush and no longer
        // overlap with it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Directory.CreateDirectory(dir);
        using var inner = new DesktopAnalytics(dir);
        var bridge = new AnalyticsBridge(new GatedAnalytics(inner, gate.Task), new LogPolicy(new RandomSource(1)));
        bool? available = null;
        bridge.AddInitializedMethod(ok => available = ok);

        bridge.Initialize();
        bridge.LogEvent("game_start", [new("stage", "Welcome_1")]);
        bridge.SetUserProperty("utm_campaign", "x");
        bridge.LogEvent("game_reward_page_show", null);
        for (var i = 0; i < 200; i++)
        {
            bridge.LogEvent("early", [new("i", i)]);
        }

        Assert.Empty(inner.Lines);
        // 202 is game_start, game_reward_page_show and the 200 early events. The user property is
        // not counted here, and it comes out ahead of the events.
        Assert.Equal(202, bridge.CachedEvents.Count);
        Assert.False(bridge.initialized);

        // The worker flushes while this thread goes on logging.
        gate.SetResult();
        var late = 0;
        // The limit ends the loop if the bridge never becomes initialized. late counts the events
        // logged here and numbers them from 0, so a lost, doubled or swapped event shows up in the
        // comparison below.
        while (!bridge.initialized && late < 10_000_000)
        {
            bridge.LogEvent("late", [new("i", late++)]);
        }

        // Enough after the flush that the file outgrows the kept lines however early the flush ended.
        for (var i = 0; i < DesktopAnalytics.KeptLines; i++)
        {
            bridge.LogEvent("late", [new("i", late++)]);
        }

        await bridge.Started.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(available);
        Assert.Equal(DependencyStatus.Available, bridge.dependencyStatus);
        // Read from the file, since the list in memory keeps no more than KeptLines entries and
        // would lack the oldest ones.
        var lines = File.ReadAllLines(inner.Path!).Select(EventLine.Parse).ToList();
        // 203 is the one user property plus the 202 events that were cached before the gate
        // opened.
        Assert.Equal(203 + late, lines.Count);
        Assert.Equal("utm_campaign", lines[0].UserProperty);
        Assert.Equal("x", lines[0].Value);
        Assert.Equal("game_start", lines[1].Event);
        Assert.Equal(("stage", "string", "Welcome_1"), (lines[1].Params[0].Name, lines[1].Params[0].Type, lines[1].Params[0].Value.GetString()));
        Assert.Equal("game_reward_page_show", lines[2].Event);
        Assert.Empty(lines[2].Params);
        var numbered = lines.Skip(3).Select(l => (l.Event!, l.Params[0].Value.GetInt64())).ToList();
        Assert.Equal(
            Enumerable.Range(0, 200).Select(i => ("early", (long)i)).Concat(Enumerable.Range(0, late).Select(i => ("late", (long)i))),
            numbered);
        Assert.Empty(bridge.CachedEvents);
        Assert.Equal(DesktopAnalytics.KeptLines, inner.Lines.Count);
    }

    [Fact]
    public async Task Values_are_sent_as_64_bit_integers_doubles_and_strings()
    {
        // With null in place of a folder, the test relies on the lines held in memory.
        using var inner = new DesktopAnalytics(null);
        var bridge = new AnalyticsBridge(inner, new LogPolicy(new RandomSource(1)));
        bridge.Initialize();
        await bridge.Started.WaitAsync(TimeSpan.FromSeconds(10));

        bridge.LogEvent("game_finish",
        [
            new("moves", 12), new("big", 1L << 40), new("time", 1.5f), new("ratio", 0.25), new("isperfect", true),
            new("lost", false), new("result", "success"), new("where", DayOfWeek.Friday), new("none", null!),
        ]);

        var line = EventLine.Parse(Assert.Single(inner.Lines));
        // Integers widen to long, so 1L << 40 arrives as 1099511627776, and floats widen to
        // double. Everything else goes out as text: booleans as True and False, an enum by its
        // name, null as an empty string.
        Assert.Equal(
            ["moves:long:12", "big:long:1099511627776", "time:double:1.5", "ratio:double:0.25", "isperfect:string:True", "lost:string:False", "result:string:success", "where:string:Friday", "none:string:"],
            line.Params.Select(p => $"{p.Name}:{p.Type}:{p.Value}"));
    }

    [Fact]
    public async Task A_service_that_fails_to_start_still_releases_the_caches_and_failures_are_logged_not_thrown()
    {
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);
        var service = new BrokenAnalytics();
        var bridge = new AnalyticsBridge(service, new LogPolicy(new RandomSource(1)));
        bool? available = null;
        bridge.AddInitializedMethod(ok => available = ok);
        bridge.LogEvent("game_start", null);
        bridge.SetUserProperty("s_id", "42");

        bridge.Initialize();
        // The second call must not start the service again; Starts is checked to be 1 below.
        bridge.Initialize();

        await bridge.Started.WaitAsync(TimeSpan.FromSeconds(10));
        // A failed start still calls the callback, with false rather than null, and the held-back
        // entries are still handed to the service. Its refusals end up as error lines in the log.
        Assert.False(available);
        Assert.Equal(1, service.Starts);
        Assert.Empty(bridge.CachedEvents);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "analytics: event game_start was not sent: rejected");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "analytics: user property s_id was not set: rejected");

        // A callback added after the start runs at once.
        bool? late = null;
        bridge.AddInitializedMethod(ok => late = ok);
        Assert.False(late);
    }

    [Fact]
    public void Sampled_events_are_sent_about_once_in_a_hundred_and_every_other_event_always()
    {
        var policy = new LogPolicy(new RandomSource(20261224));
        var sent = Enumerable.Range(0, 20000).Count(_ => policy.ShouldLog("ad_load_failed"));

        // 200 expected; 4 standard deviations (about 14 each) either side.
        Assert.InRange(sent, 144, 256);
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.True(policy.ShouldLog("game_start")));
        // At one in a hundred, 2000 tries give about 20; the bounds are wide enough for chance but
        // exclude both none and all.
        Assert.InRange(Enumerable.Range(0, 2000).Count(_ => policy.ShouldLog("load")), 2, 60);

        policy.LogLovel = LOGLEVEL.FULL;
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(policy.ShouldLog("ad_load_success")));
        policy.LogLovel = LOGLEVEL.OFF;
        Assert.Equal(0f, policy.ratio);
        Assert.All(Enumerable.Range(0, 200), _ => Assert.False(policy.ShouldLog("ad_load_delay")));

        // The name joins the sampled events while the ratio is still 0, so it is held back from
        // now on.
        policy.AppendFillEvent("tips_use");
        Assert.False(policy.ShouldLog("tips_use"));
    }

    [Theory]
    [InlineData(LOGLEVEL.FULL, 1f)]
    [InlineData(LOGLEVEL.HALF, 0.5f)]
    [InlineData(LOGLEVEL.ONE_TENTH, 0.1f)]
    [InlineData(LOGLEVEL.ONE_PERCENT, 0.01f)]
    [InlineData(LOGLEVEL.THOUSANDTH, 0.001f)]
    [InlineData(LOGLEVEL.OFF, 0f)]
    [InlineData((LOGLEVEL)9, 0f)]
    public void Each_level_sets_its_ratio(LOGLEVEL level, float ratio)
    {
        var policy = new LogPolicy(new RandomSource(1)) { LogLovel = level };
        Assert.Equal(ratio, policy.ratio);
    }

    [Fact]
    public void The_excepted_country_is_never_sampled()
    {
        // The country is compared without regard to case: "de" matches "DE", while "fr" leaves
        // sampling in force. At the usual ratio, 100 sampled events in a row would practically
        // never get through.
        var policy = new LogPolicy(new RandomSource(1), () => "DE");
        policy.SetExceptCountry("fr");
        Assert.False(policy.exception);
        policy.SetExceptCountry("de");
        Assert.True(policy.exception);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(policy.ShouldLog("ad_load_failed")));
    }

    [Fact]
    public async Task The_event_file_is_rotated_when_it_has_grown_too_large()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, DesktopAnalytics.FileName);
        // One byte over the limit, as each 'x' takes one byte in UTF-8. The old content must move
        // whole to the ".1" file, leaving the new event alone in a fresh one.
        File.WriteAllText(path, new string('x', (int)DesktopAnalytics.RotateBytes + 1));

        using var service = new DesktopAnalytics(dir);
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        service.LogEvent("game_start", []);

        Assert.Equal(DesktopAnalytics.RotateBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Equal("game_start", EventLine.Parse(Assert.Single(File.ReadAllLines(path))).Event);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the new file must be
        // readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    public void Dispose() => dir.Dispose();

    /// <summary>The desktop service, whose start waits for a gate.</summary>
    private sealed class GatedAnalytics(DesktopAnalytics inner, Task gate) : IAnalyticsService
    {
        public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            await gate.ConfigureAwait(false);
            return await inner.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => inner.LogEvent(name, parameters);

        public void SetUserProperty(string name, string value) => inner.SetUserProperty(name, value);
    }

    /// <summary>A service whose start fails and which rejects everything.</summary>
    private sealed class BrokenAnalytics : IAnalyticsService
    {
        public int Starts { get; private set; }

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            Starts++;
            // The failure comes back as a faulted task, not as an exception from the call itself,
            // so it surfaces where the task is awaited.
            return Task.FromException<DependencyStatus>(new IOException("no disk"));
        }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new InvalidOperationException("rejected");

        public void SetUserProperty(string name, string value) => throw new InvalidOperationException("rejected");
    }
}
