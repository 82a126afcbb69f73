using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;

namespace Brisvane.Tests.Services;

/// <summary>
/// The first-open report and the connectivity probe against a loopback service that answers with a
/// redirect: the redirect is logged and never followed, so the advertising id goes nowhere else. The
/// redirects point back at the same loopback server, so a followed one shows up as a second request.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private readonly DataDir dir = new();
    private readonly LoopbackServer server = new();

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void The_first_open_report_follows_no_redirect_and_is_tried_again_at_the_next_start(int status)
    {
        server.Respond = target => target.StartsWith("/tracker/", StringComparison.Ordinal) ? (status, "") : (200, "{\"status\":0}");
        server.Location = target => target.StartsWith("/tracker/", StringComparison.Ordinal) ? server.BaseUrl + "/elsewhere" + target[target.IndexOf('?')..] : null;
        var line = $"first open report: the service answered HTTP {status}, a redirect, which is not followed; the report is tried again at the next start";

        using (var game = new AnalyticsGame(dir, new GameOptions(dir, ReportUrl: server.BaseUrl)))
        {
            Assert.True(game.RunUntil(() => game.Logged("firstopen log result is:False")), string.Join("\n", game.Host.Log.Entries.Select(e => e.Message)));
            game.Host.Run(5);

            Assert.Equal(1, game.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == line));
            Assert.False(game.Prefs.HasKey("first_open_logged"));
        }

        Assert.Single(server.Requests);
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("/elsewhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_probe_follows_no_redirect_and_counts_the_answer_as_reaching_the_internet()
    {
        server.Respond = _ => (302, "");
        server.Location = target => target == "/probe" ? server.BaseUrl + "/elsewhere" : null;
        using var game = new AnalyticsGame(dir, new GameOptions(dir, ProbeUrl: server.BaseUrl + "/probe"), g => g.SetService<IReachability>(new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork)));

        Assert.True(game.RunUntil(() => game.Network.mState is not null));

        Assert.Equal("wifi", game.Network.mState);
        Assert.Equal(["/probe"], server.Requests);
        Assert.True(game.Logged("network state: the probe page answered HTTP 302, a redirect, which is not followed; the page was reached"));
    }
}
