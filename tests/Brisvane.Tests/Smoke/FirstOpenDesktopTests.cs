/*
 * Runs the executable against a LoopbackServer and checks which requests arrive and what is left
 * in the data folder. The main test starts it twice on one folder, because whether the first open
 * was already reported can only be seen across starts. The requests gathered by the server are
 * shared by both runs, so the count after the second start includes the first. Each test has its
 * own server and temporary folder, both released in Dispose.
 */
using Brisvane.Services.Analytics;
using Brisvane.Services.Network;
using Brisvane.Tests.Services;

namespace Brisvane.Tests.Smoke;

/// <summary>The real executable reports its first open to a loopback event-log service, once per install.</summary>
public sealed class FirstOpenDesktopTests : IDisposable
{
    /// <summary>
    /// Run removes a variable whose value is null, so settings on the developer's machine cannot
    /// redirect or alter the reports.
    /// </summary>
    private static readonly Dictionary<string, string?> NoSettings = new()
    {
        ["BRISVANE_REPORT_URL"] = null,
        ["BRISVANE_PROBE_URL"] = null,
        ["BRISVANE_ATTRIBUTION_ANSWER"] = null,
    };

    private readonly string dir = Path.Combine(Path.GetTempPath(), "brisvane-firstopen-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer server = new();

    [DisplayFact]
    public void A_fresh_install_sends_one_signed_report_and_a_second_start_none()
    {
        var data = Path.Combine(dir, "data");
        // The request lines are debug lines, which the console shows with --verbose.
        // Each start opens a level straight away, so each one plays and reports a game start.
        string[] args = ["--report-url", server.BaseUrl, "--frames", "600", "--data-dir", data, "--verbose", "--level", "Welcome:0"];

        // Both starts use the same arguments and data folder; the second differs only in finding
        // what the first left there.
        var first = DesktopProcess.Run(args, display: true, TimeSpan.FromMinutes(2), NoSettings);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Error}");
        var target = Assert.Single(server.Requests);
        Assert.StartsWith("/tracker/firstopen/" + AnalyticsSetup.DefaultAppId + "?", target);
        // The signature must be 32 lowercase hex digits and stand between rd and version.
        Assert.Matches("&rd=[0-9]+&sign=[0-9a-f]{32}&version=", target);
        Assert.DoesNotContain("com.b=", target);

        var second = DesktopProcess.Run(args, display: true, TimeSpan.FromMinutes(2), NoSettings);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Output}\n{second.Error}");
        // Still one request in total, so the second start sent nothing.
        Assert.Single(server.Requests);

        var events = File.ReadAllLines(Path.Combine(data, DesktopAnalytics.FileName)).Select(EventLine.Parse).ToList();
        var starts = events.Where(e => e.Event == "game_start").ToList();
        // One start per run: the second run has to add to the event file, not replace it.
        Assert.Equal(2, starts.Count);
        // The stage must end in an underscore and digits, as in Welcome_0.
        Assert.All(starts, s => Assert.Matches("^.+_[0-9]+$", s.Text("stage")));

        // The advertising id is in the request and in the one file that keeps it, nowhere else.
        var deviceId = File.ReadAllText(Path.Combine(data, DesktopAdvertisingId.FileName)).Trim();
        Assert.Contains("device_id=" + deviceId, target);
        // Reads every file below the data folder, subfolders included, and keeps the names of
        // those that contain the id.
        var holders = Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains(deviceId, StringComparison.Ordinal))
            .Select(Path.GetFileName);
        Assert.Equal([DesktopAdvertisingId.FileName], holders);
        Assert.DoesNotContain(deviceId, first.Output + second.Output);
        Assert.Contains("will request " + server.BaseUrl + "/tracker/firstopen/", first.Output);
        // The logged request line shows the mask in place of the id, while the request itself
        // carried the real one.
        Assert.Contains("device_id=" + NetworkUtils.MaskedDeviceId, first.Output);
    }

    [DisplayFact]
    public void The_event_log_url_can_come_from_the_environment()
    {
        var data = Path.Combine(dir, "env");
        // Copies the cleared settings and sets just the report address, so no --report-url
        // argument is needed.
        var environment = new Dictionary<string, string?>(NoSettings) { ["BRISVANE_REPORT_URL"] = server.BaseUrl };

        var run = DesktopProcess.Run(["--frames", "300", "--data-dir", data], display: true, TimeSpan.FromMinutes(2), environment);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        // The filter counts first-open reports alone, so requests to other paths would not fail
        // the test.
        Assert.Single(server.Requests, r => r.StartsWith("/tracker/firstopen/", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        server.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
