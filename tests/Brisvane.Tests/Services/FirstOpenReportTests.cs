/*
 * Runs the game against a local HTTP server or a fake client and checks the first-open report, its
 * signature and the network-state probe. Start builds an AnalyticsGame over the test's data
 * folder; starting twice over the same folder imitates a restart, because preferences and the
 * device id survive there. The work finishes over several frames, so tests run frames with
 * RunUntil until a log line, preference or callback shows the outcome, then inspect the server's
 * requests. The first_open_logged preference is the mark that decides whether a later start
 * reports again.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services.Network;
using Brisvane.State;

namespace Brisvane.Tests.Services;

public sealed class FirstOpenReportTests : IDisposable
{
    private readonly DataDir dir = new();
    private readonly LoopbackServer server = new();

    [Fact]
    public void An_accepted_report_carries_every_parameter_signed_and_is_never_sent_again()
    {
        // The block disposes the first game before the second start, so its last writes are on
        // disk when the same folder is opened again.
        using (var game = Start(server.BaseUrl))
        {
            Assert.True(game.RunUntil(() => game.Prefs.GetInt("first_open_logged") == 1), Log(game));

            // Written to disk at once, not only at the end of the frame.
            Assert.Equal(1, new Preferences(dir).GetInt("first_open_logged"));
            Assert.True(game.Logged("will log first open"));
            Assert.True(game.Logged("will request adid/idfa async"));
            Assert.True(game.Logged("ad device id supported :True"));
            Assert.True(game.Logged("tracking is enabled ***"));
            Assert.True(game.Logged("responeStr is :{\"status\":0,\"msg\":\"ok\"}"));
            Assert.True(game.Logged("firstopen log result is:True"));
        }

        var target = Assert.Single(server.Requests);
        var path = target[..target.IndexOf('?')];
        Assert.Equal("/tracker/firstopen/" + AnalyticsSetup.DefaultAppId, path);
        // Splitting comes before unescaping, so an escaped '&' or '=' inside a value cannot break
        // a pair apart. The check for two parts confirms that no raw '=' slipped into a value.
        var pairs = target[(target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToList();
        Assert.All(pairs, p => Assert.Equal(2, p.Length));
        var keys = pairs.Select(p => p[0]).ToList();
        // The order counts as well: the parameters are sent sorted by name, with sign in its
        // sorted place.
        Assert.Equal(["country", "device_id", "device_model", "os_version", "platform", "rd", "sign", "version"], keys);
        var values = pairs.ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        var deviceId = File.ReadAllText(Path.Combine(dir, DesktopAdvertisingId.FileName)).Trim();
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        Assert.Equal(deviceId, values["device_id"]);
        Assert.Equal("ANDROID", values["platform"]);
        Assert.Equal(ISOLanguageCode.GetCountryCode(), values["country"]);
        Assert.False(string.IsNullOrEmpty(values["version"]));
        Assert.InRange(long.Parse(values["rd"], System.Globalization.CultureInfo.InvariantCulture), 0, int.MaxValue - 1);

        // The signature covers the app-id pair, which is not sent.
        var signed = new SortedDictionary<string, string>(values, StringComparer.Ordinal) { ["com.b"] = values["rd"] };
        signed.Remove("sign");
        Assert.Equal(NetworkUtils.Md5Sum(NetworkUtils.buildParamStr(signed)), values["sign"]);

        // The device id stays out of the log and the event file; the request line shows it masked.
        using (var again = Start(server.BaseUrl))
        {
            again.Host.Run(30);
            // Events held back during the start are written once the service is up; waiting for
            // that makes the later search of the event file cover them.
            again.WaitForService();
            Assert.False(again.Logged("will log first open"));
            Assert.DoesNotContain(again.Host.Log.Entries, e => e.Message.Contains(deviceId, StringComparison.Ordinal));
        }

        Assert.Single(server.Requests);
        Assert.DoesNotContain(deviceId, File.ReadAllText(Path.Combine(dir, DesktopAnalytics.FileName)));
    }

    [Fact]
    public void The_tracking_permission_variant_marks_the_report_and_signs_with_its_own_app_id()
    {
        using var game = Start(server.BaseUrl);
        bool? accepted = null;
        game.Network.ReportKTRVFirstOpenATT("abcdefgh", "given-id", ok => accepted = ok);
        Assert.True(game.RunUntil(() => accepted is not null), Log(game));

        Assert.True(accepted);
        Assert.True(game.Logged("report ktrv first open att"));
        // The start sends its own report to the same server, so the request is picked out by the
        // app id in its path.
        var target = Assert.Single(server.Requests, r => r.StartsWith("/tracker/firstopen/abcdefgh?", StringComparison.Ordinal));
        var values = target[(target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal("ATT", values["track_type"]);
        Assert.Equal("given-id", values["device_id"]);
        // The extra key is the first five characters of the app id "abcdefgh", again with the
        // value of rd.
        var signed = new SortedDictionary<string, string>(values, StringComparer.Ordinal) { ["abcde"] = values["rd"] };
        signed.Remove("sign");
        Assert.Equal(NetworkUtils.Md5Sum(NetworkUtils.buildParamStr(signed)), values["sign"]);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message.Contains("given-id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("status 1")]
    [InlineData("http 500")]
    [InlineData("not json")]
    [InlineData("no status")]
    [InlineData("never answers")]
    [InlineData("refused")]
    public void A_report_that_is_not_accepted_leaves_the_mark_unset_and_the_next_start_tries_again(string answer)
    {
        // A null answer keeps the server silent until the client times out. The 500 case carries a
        // body with status 0, which shows that the HTTP status alone is enough to reject a report.
        // For "refused" the answer is irrelevant, as the URL points at a closed port.
        server.Respond = _ => answer switch
        {
            "status 1" => (200, "{\"status\":1,\"msg\":\"bad sign\"}"),
            "http 500" => (500, "{\"status\":0}"),
            "not json" => (200, "<html>hello</html>"),
            "no status" => (200, "{\"msg\":\"ok\"}"),
            "never answers" => null,
            _ => (200, "{\"status\":0}"),
        };
        var url = answer == "refused" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}" : server.BaseUrl;
        // A short timeout for the silent server; the others answer well within the usual one.
        var timeout = answer == "never answers" ? TimeSpan.FromMilliseconds(500) : HttpGet.DefaultTimeout;
        using (var game = Start(url, g => g.SetService<IHttpGet>(new HttpGet(timeout))))
        {
            // An answer that cannot be used, including a JSON object without a status, is
            // recognised by a different log line than a refusal or a failed request.
            var ended = answer is "not json" or "no status"
                ? (Func<bool>)(() => game.CountLogged("first open answer is not a JSON object") == 1)
                : () => game.Logged("firstopen log result is:False");
            Assert.True(game.RunUntil(() => game.CountLogged("will request ") == 1), Log(game));
            var asked = game.Host.Frames;
            Assert.True(game.RunUntil(ended), Log(game));
            if (answer == "never answers")
            {
                // The frames went on while the server kept silent.
                Assert.True(game.Host.Frames - asked >= 10, $"only {game.Host.Frames - asked} frames ran while waiting");
            }

            // A few more frames give a wrongly set mark the chance to appear before it is checked.
            game.Host.Run(5);
            Assert.False(game.Prefs.HasKey("first_open_logged"));
            Assert.False(game.Logged("firstopen log result is:True"));
        }

        Assert.Equal(0, new Preferences(dir).GetInt("first_open_logged"));
        // The server now accepts, and the new start over the same folder must report again because
        // no mark was stored.
        server.Respond = _ => (200, "{\"status\":0}");
        using var next = Start(server.BaseUrl);
        Assert.True(next.RunUntil(() => next.Prefs.GetInt("first_open_logged") == 1), Log(next));
    }

    [Theory]
    [InlineData(null, LogLevel.Info, "first open report: no event-log URL is configured (--report-url or BRISVANE_REPORT_URL); nothing is sent")]
    [InlineData("http://log.example.test", LogLevel.Warning, "first open report: the event-log URL \"http://log.example.test\" is refused: only https is accepted, or plain http to a loopback address; nothing is sent")]
    public void Without_a_usable_event_log_url_nothing_is_sent_and_that_is_logged_once(string? url, LogLevel level, string line)
    {
        var http = new FakeHttpGet();
        using var game = Start(url, g => g.SetService<IHttpGet>(http));
        game.Host.Run(30);

        Assert.Empty(http.Requests);
        // The two counts together require one such line at the expected level and no copy at
        // another level.
        Assert.Equal(1, game.Host.Log.Entries.Count(e => e.Level == level && e.Message == line));
        Assert.Equal(1, game.Host.Log.Entries.Count(e => e.Message == line));
        Assert.False(game.Prefs.HasKey("first_open_logged"));
    }

    [Fact]
    public void A_controller_without_an_app_id_skips_the_report_and_a_second_controller_does_nothing()
    {
        var http = new FakeHttpGet();
        using var host = new HeadlessHost(dataDir: dir);
        host.Game.SetService<IHttpGet>(http);
        // This host does not go through GameSetup, so the test sets the current game and the store
        // itself before the controller is added.
        GameContext.Current = host.Game;
        ApplicationModel.Store = new Preferences(dir);
        var first = new StatisticsController();
        host.Game.Scenes.Persistent.Add(new Node("StatisticsController")).AddComponent(first);
        host.Run(5);

        Assert.True(host.Log.Contains(LogLevel.Warning, "appid not configured!"));
        Assert.Empty(http.Requests);
        Assert.Same(first, StatisticsController.Instance);
        // The first controller counts this opening. The count must still be 1 after the second
        // controller has run, even though that one does have an app id.
        Assert.Equal(1, ApplicationModel.Store.GetInt("uac_open_times"));

        var second = new StatisticsController { appIdAndroid = "com.other.game" };
        host.Game.Scenes.Persistent.Add(new Node("Another")).AddComponent(second);
        host.Run(5);
        Assert.Same(first, StatisticsController.Instance);
        Assert.Equal(1, ApplicationModel.Store.GetInt("uac_open_times"));
        Assert.Equal(1, host.Log.Entries.Count(e => e.Message == "appid not configured!"));
    }

    /// <summary>
    /// Without a connection the state is notReachable whatever the probe says, although the probe
    /// is still sent. With a connection, a failed probe gives neterror, while a successful one, or
    /// none configured, gives the kind of connection.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "refused", "notReachable")]
    [InlineData(NetworkReachability.NotReachable, "ok", "notReachable")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "refused", "neterror")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "ok", "wifi")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "none", "wifi")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "ok", "cellular")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "refused", "neterror")]
    public void The_network_state_is_probed_once_per_start_and_reported(NetworkReachability reachable, string probe, string expected)
    {
        var probeUrl = probe switch
        {
            "ok" => server.BaseUrl + "/probe",
            "refused" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/probe",
            _ => null,
        };
        var reachability = new FixedReachability(reachable);
        using var game = new AnalyticsGame(dir, new GameOptions(dir, ProbeUrl: probeUrl), g => g.SetService<IReachability>(reachability));
        // Until the probe has finished, mState is null and GetNetstate falls back to the current
        // reachability.
        Assert.Equal(game.Network.NetState(), game.Network.GetNetstate());
        Assert.Null(game.Network.mState);

        Assert.True(game.RunUntil(() => game.Network.mState is not null), Log(game));
        // Calling this once the state is known must still leave a single ad_netstate event and no
        // second probe.
        game.Network.ReportNetState();
        game.Host.Run(5);
        game.WaitForService();

        Assert.Equal(expected, game.Network.mState);
        Assert.Equal(expected, game.Network.GetNetstate());
        var line = Assert.Single(game.Lines, l => l.Event == "ad_netstate");
        Assert.Equal(["value:double", "ad_state:string", "version:string"], line.Params.Select(p => p.Name + ":" + p.Type));
        Assert.Equal(expected, line.Text("ad_state"));
        Assert.True(line.Params[0].Value.GetDouble() >= 0);
        Assert.Equal(probe == "ok" ? 1 : 0, server.Requests.Count(r => r == "/probe"));

        // Once the state is known, the ad events read it.
        reachability.Current = NetworkReachability.NotReachable;
        Assert.Equal(expected, game.Network.GetNetstate());
    }

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Serves as the failure message of the waits. It is evaluated after RunUntil returns, so it
    /// includes what was logged during the wait.
    /// </summary>
    private static string Log(AnalyticsGame game) => string.Join("\n", game.Host.Log.Entries.Select(e => e.Level + " " + e.Message));

    /// <summary>
    /// Each call uses the test's one folder, so a second start sees what the first one stored. A
    /// null URL stands for no configured report address.
    /// </summary>
    private AnalyticsGame Start(string? reportUrl, Action<Game>? services = null) =>
        new(dir, new GameOptions(dir, ReportUrl: reportUrl), services);
}
