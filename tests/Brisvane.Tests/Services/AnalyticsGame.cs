using System.Diagnostics;
using System.Text.Json;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Services.Analytics;
using Brisvane.Services.Network;
using Brisvane.State;

namespace Brisvane.Tests.Services;

/// <summary>A wall clock that stands still until moved, in a time zone of the test's choosing.</summary>
internal sealed class TestWallClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override TimeZoneInfo LocalTimeZone => zone;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    /// <summary>A zone <paramref name="hours"/> ahead of UTC all year.</summary>
    public static TimeZoneInfo Zone(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test{hours:+0;-0}", TimeSpan.FromHours(hours), $"Test{hours:+0;-0}", $"Test{hours:+0;-0}");
}

/// <summary>One line of the event file, read back.</summary>
internal sealed record EventLine(string? Event, string? UserProperty, string? Value, IReadOnlyList<(string Name, string Type, JsonElement Value)> Params)
{
    public static EventLine Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _));
        var ps = new List<(string, string, JsonElement)>();
        if (root.TryGetProperty("params", out var array))
        {
            foreach (var p in array.EnumerateArray())
            {
                ps.Add((p.GetProperty("name").GetString()!, p.GetProperty("type").GetString()!, p.GetProperty("value").Clone()));
            }
        }

        return new EventLine(
            root.TryGetProperty("event", out var e) ? e.GetString() : null,
            root.TryGetProperty("user_property", out var u) ? u.GetString() : null,
            root.TryGetProperty("value", out var v) ? v.GetString() : null,
            ps);
    }

    public string Text(string name) => Params.Single(p => p.Name == name).Value.GetString()!;
}

/// <summary>
/// One start of the game on a headless host over a data folder that outlives it, with the real set-up.
/// Services given in <c>services</c> are registered before the set-up, which keeps them.
/// </summary>
internal sealed class AnalyticsGame : IDisposable
{
    private readonly IDisposable randomScope;

    public AnalyticsGame(string dataDir, GameOptions? options = null, Action<Game>? services = null, int seed = 7)
    {
        randomScope = GameRandom.Scope(seed);
        Host = new HeadlessHost(dataDir: dataDir);
        services?.Invoke(Host.Game);
        GameSetup.Configure(Host.Game, (options ?? new GameOptions(dataDir)) with { DataDir = dataDir });
    }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    public StatisticsController Controller => SceneInstances.Of(Game).Get<StatisticsController>() ?? throw new InvalidOperationException("no analytics controller");

    public AnalyticsBridge Bridge => Game.Service<AnalyticsBridge>();

    public NetworkUtils Network => Game.Service<NetworkUtils>();

    public Preferences Prefs => Game.Service<Preferences>();

    public DesktopAnalytics? Analytics => Game.GetService<IAnalyticsService>() as DesktopAnalytics;

    /// <summary>The lines the analytics service has written, read back.</summary>
    public List<EventLine> Lines => [.. (Analytics?.Lines ?? []).Select(EventLine.Parse)];

    /// <summary>The names of the events the analytics service received, in order.</summary>
    public List<string> EventNames => [.. Lines.Where(l => l.Event is not null).Select(l => l.Event!)];

    /// <summary>Waits until the analytics service has started and the held-back events went out.</summary>
    public void WaitForService() => Assert.True(Bridge.Started.Wait(TimeSpan.FromSeconds(30)), "the analytics service did not start");

    /// <summary>Runs frames (with a short real pause between them) until <paramref name="condition"/> holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Host.Run();
            Thread.Sleep(2);
        }

        return condition();
    }

    public bool Logged(string line) => Host.Log.Entries.Any(e => e.Message == line);

    public int CountLogged(string prefix) => Host.Log.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        // The last frame's writes reach the disk before the next start reads them.
        Host.Run();
        Analytics?.Dispose();
        Host.Dispose();
        randomScope.Dispose();
    }
}

/// <summary>A data folder for a test's starts, removed afterwards.</summary>
internal sealed class DataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brisvane-analytics-" + Guid.NewGuid().ToString("N"));

    public static implicit operator string(DataDir dir) => dir.Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
            // A worker of a game just ended may still be writing; the temporary folder is left behind.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
