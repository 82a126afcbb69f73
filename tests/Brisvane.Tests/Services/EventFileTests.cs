/*
 * Drives DesktopAnalytics against a real directory and judges it by the bytes left on disk. Both
 * tests create the directory, await CheckAndFixDependenciesAsync, and only then call LogEvent. One
 * shares the event file between two services, the other puts a symbolic link in its place.
 */
using Brisvane.Services.Analytics;

namespace Brisvane.Tests.Services;

/// <summary>The event file: whole lines from any number of writers, never written through a link.</summary>
public sealed class EventFileTests : IDisposable
{
    private readonly DataDir dir = new();

    [Fact]
    public async Task Two_services_on_one_event_file_keep_every_line_whole_and_lose_none()
    {
        Directory.CreateDirectory(dir);
        using var first = new DesktopAnalytics(dir);
        using var second = new DesktopAnalytics(dir);
        Assert.Equal(DependencyStatus.Available, await first.CheckAndFixDependenciesAsync());
        Assert.Equal(DependencyStatus.Available, await second.CheckAndFixDependenciesAsync());

        Parallel.For(0, 8, t =>
        {
            // Even values of t log through first and odd ones through second, so the services
            // compete with each other and each is also called from several loop bodies.
            var service = t % 2 == 0 ? first : second;
            for (var i = 0; i < 300; i++)
            {
                // The padding runs from 200 to 289 characters, so line lengths vary and a torn or
                // interleaved write shows up as broken JSON.
                service.LogEvent("level_start", [new("thread", (long)t), new("i", (long)i), new("pad", new string('p', 200 + (i % 90)))]);
            }
        });

        var lines = File.ReadAllText(Path.Combine(dir, DesktopAnalytics.FileName)).Split('\n');
        // A final newline leaves one empty piece after Split: 2400 events give 2401 pieces.
        Assert.Equal("", lines[^1]);
        Assert.Equal(8 * 300, lines.Length - 1);
        Assert.All(lines[..^1], l => Assert.Equal("level_start", System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task An_event_file_that_is_a_link_is_not_written_through()
    {
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "someone else's\n");
        // The link must exist before the service checks its file.
        File.CreateSymbolicLink(Path.Combine(dir, DesktopAnalytics.FileName), target);
        var log = new Brisvane.Engine.Platform.MemoryLogSink();
        using var scope = Brisvane.Engine.Platform.Log.Scope(log);

        using var service = new DesktopAnalytics(dir);
        Assert.Equal(DependencyStatus.UnavailableOther, await service.CheckAndFixDependenciesAsync());
        service.LogEvent("game_start", []);

        Assert.Equal("someone else's\n", File.ReadAllText(target));
        Assert.Contains(log.Entries, e => e.Message.Contains("symbolic link", StringComparison.Ordinal));
    }

    public void Dispose() => dir.Dispose();
}
