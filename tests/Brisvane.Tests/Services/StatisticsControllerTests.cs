/*
 * Starts the game repeatedly on one data directory with a controlled clock and checks what the
 * analytics controller counts, stores and reports. Start builds a game on the shared dir and
 * clock, so preferences saved by one start are there for the next. Frames are run first where
 * links or answers need them, then WaitForService is called before event lines are read.
 * Retention, start counts and the origin of the install rest on these stored preferences; other
 * tests cover the event file, a game set up without analytics and the pausing of time.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Services.Analytics;
using Brisvane.State;

namespace Brisvane.Tests.Services;

public sealed class StatisticsControllerTests : IDisposable
{
    // 23:30 on 1 March in a zone ten hours ahead of UTC.
    private static readonly DateTimeOffset FirstStart = new(2026, 3, 1, 13, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// One directory for all starts within a test: it carries the preferences from one game to the
    /// next, and Dispose removes it at the end.
    /// </summary>
    private readonly DataDir dir = new();
    /// <summary>
    /// Tests move Now between starts; the zone makes local days differ from UTC days.
    /// </summary>
    private readonly TestWallClock clock = new(FirstStart, TestWallClock.Zone(10));

    /// <summary>
    /// The first start is at 23:30 local time. A quarter of an hour later it is still the same day,
    /// so nothing is due; one hour later it is 00:30 on day 1, and both events fire. Days 3 and 6
    /// (72 and 144 hours) give just the week event, and day 7 (168 hours) gives none.
    /// </summary>
    [Theory]
    [InlineData(0.25, "")]
    [InlineData(1.0, "retention_day1,retention_week")]
    [InlineData(24.0, "retention_day1,retention_week")]
    [InlineData(72.0, "retention_week")]
    [InlineData(144.0, "retention_week")]
    [InlineData(168.0, "")]
    [InlineData(400.0, "")]
    public void Retention_counts_local_calendar_days_since_the_first_start(double hoursLater, string expected)
    {
        // The block closes the first game before the second opens the same directory, so the
        // second learns of the first start through the stored preferences.
        using (var first = Start())
        {
            first.WaitForService();
            Assert.Equal((int)FirstStart.ToUnixTimeSeconds(), first.Prefs.GetInt("uac_first_open_time"));
            Assert.DoesNotContain(first.EventNames, n => n.StartsWith("retention", StringComparison.Ordinal) || n.StartsWith("open_time", StringComparison.Ordinal));
        }

        clock.Now = FirstStart.AddHours(hoursLater);
        using var second = Start();
        second.WaitForService();
        Assert.Equal(expected, string.Join(",", second.EventNames.Where(n => n.StartsWith("retention", StringComparison.Ordinal))));
        // The flags stored with each event stop it from being reported again; they stay at 0 when
        // the event was not due.
        Assert.Equal(expected.Contains("day1", StringComparison.Ordinal) ? 1 : 0, second.Prefs.GetInt("uac_retention_day1_logged"));
        Assert.Equal(expected.Length > 0 ? 1 : 0, second.Prefs.GetInt("uac_retention_week_logged"));
    }

    [Fact]
    public void Starts_are_counted_and_the_third_and_tenth_are_reported_once()
    {
        var seen = new List<string>();
        // One start a day for twelve days. The start number is put before each event name, so the
        // final list shows both when an event fired and that it never came again.
        for (var start = 1; start <= 12; start++)
        {
            clock.Now = FirstStart.AddDays(start - 1);
            using var game = Start();
            game.WaitForService();
            Assert.Equal(start, game.Prefs.GetInt("uac_open_times"));
            seen.AddRange(game.EventNames.Where(n => n.StartsWith("open_time", StringComparison.Ordinal) || n.StartsWith("retention", StringComparison.Ordinal)).Select(n => $"{start}:{n}"));
            if (start == 2)
            {
                // Both retention events are in: the first-start time moves with each later start.
                Assert.Equal((int)clock.Now.ToUnixTimeSeconds(), game.Prefs.GetInt("uac_first_open_time"));
            }
        }

        Assert.Equal(["2:retention_day1", "2:retention_week", "3:open_time_three", "10:open_time_ten"], seen);
    }

    /// <summary>
    /// The campaign is required: without it nothing is stored. A missing source becomes "fb" and a
    /// missing medium "cpc".
    /// </summary>
    [Theory]
    [InlineData("brisvane://open?utm_campaign=x&medium=y", "x|fb|y")]
    [InlineData("brisvane://open?utm_campaign=x", "x|fb|cpc")]
    [InlineData("brisvane://open?medium=y", "")]
    [InlineData("brisvane://open", "")]
    public void A_deep_link_records_the_installs_origin_once(string link, string expected)
    {
        using (var first = Start(new GameOptions(dir, DeepLink: link)))
        {
            first.Host.Run(3);
            first.WaitForService();
            Assert.Equal(expected, Origin(first.Prefs));
            var confirms = first.Lines.Where(l => l.Event == "custom_attribution_confirm").ToList();
            var properties = first.Lines.Where(l => l.UserProperty is not null).Select(l => l.UserProperty + "=" + l.Value);
            if (expected.Length == 0)
            {
                // Without an origin there is nothing for a later link to leave unchanged, so the
                // test ends here.
                Assert.Empty(confirms);
                Assert.Empty(properties);
                return;
            }

            var parts = expected.Split('|');
            Assert.Equal(["utm_campaign=" + parts[0], "utm_source=" + parts[1], "utm_medium=" + parts[2]], properties);
            var confirm = Assert.Single(confirms);
            Assert.Equal((parts[0], parts[1], parts[2]), (confirm.Text("campaign"), confirm.Text("source"), confirm.Text("medium")));
            // The delay depends on timing, so its type is checked and not its value.
            Assert.Equal("double", confirm.Params.Single(p => p.Name == "delay").Type);
            Assert.Equal(["start"], ((DesktopSocialNetwork)first.Game.Service<ISocialNetwork>()).AppEvents);
        }

        // A later link changes nothing: the first complete origin wins for good.
        using var second = Start(new GameOptions(dir, DeepLink: "brisvane://open?utm_campaign=z&medium=w"));
        second.Host.Run(3);
        second.WaitForService();
        // The second link names a full campaign, yet the stored values must still be those of the
        // first start, with no new confirmation or user property.
        Assert.Equal(expected, Origin(second.Prefs));
        Assert.DoesNotContain(second.Lines, l => l.Event == "custom_attribution_confirm" || l.UserProperty is not null);
    }

    /// <summary>
    /// The origin needs an "attribution" object with all three fields: network fills the source and
    /// tracker_id the medium. A numeric tracker id is read as its text, so 42 gives "42". Anything
    /// less leaves the origin unset.
    /// </summary>
    [Theory]
    [InlineData("{\"attribution\":{\"campaign\":\"c1\",\"network\":\"n1\",\"tracker_id\":\"t1\"}}", "c1|n1|t1")]
    [InlineData("{\"attribution\":{\"campaign\":\"c1\",\"network\":\"n1\",\"tracker_id\":42}}", "c1|n1|42")]
    [InlineData("{\"attribution\":{\"campaign\":\"c1\",\"network\":\"n1\"}}", "")]
    [InlineData("{\"attribution\":\"false\"}", "")]
    [InlineData("{\"campaign\":\"c1\",\"network\":\"n1\",\"tracker_id\":\"t1\"}", "")]
    [InlineData("not json at all", "")]
    public void The_attribution_answer_is_reported_and_read_for_the_origin(string answer, string expected)
    {
        using var game = Start(new GameOptions(dir, AttributionAnswer: answer));
        game.Host.Run(3);
        game.WaitForService();

        var response = Assert.Single(game.Lines, l => l.Event == DesktopAttribution.ServiceName + "-res");
        // The raw answer is reported even when it cannot be read as JSON.
        Assert.Equal(answer, response.Text("res"));
        Assert.Equal(expected, Origin(game.Prefs));
        Assert.Equal(expected.Length > 0 ? 1 : 0, game.Lines.Count(l => l.Event == "custom_attribution_confirm"));
    }

    [Fact]
    public void A_long_attribution_answer_is_cut_to_99_characters_and_no_answer_configured_means_none_arrives()
    {
        // The text is 218 characters long, 16 before the run of letters and 2 after it, so the cut
        // to 99 falls inside that run.
        var answer = "{\"attribution\":\"" + new string('a', 200) + "\"}";
        using (var game = Start(new GameOptions(dir, AttributionAnswer: answer)))
        {
            game.Host.Run(3);
            game.WaitForService();
            Assert.Equal(answer[..99], Assert.Single(game.Lines, l => l.Event == "desktop_attribution-res").Text("res"));
        }

        using var quiet = Start();
        // Thirty frames, ten times what the answered case needs, give a stray answer time to
        // appear.
        quiet.Host.Run(30);
        quiet.WaitForService();
        Assert.DoesNotContain(quiet.Lines, l => l.Event?.EndsWith("-res", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Events_of_play_reach_the_event_file_with_their_parameters()
    {
        using var game = Start();
        game.Game.Scenes.LoadSceneNow(GameSetup.MainSceneName);
        game.Host.Run();

        // The main scene opens on the home screen; its play button starts the continue position.
        Brisvane.UI.Screens.HomePage.Instance!.OnPlayClick();
        game.Host.Run(3);
        game.WaitForService();

        var start = Assert.Single(game.Lines, l => l.Event == "game_start");
        Assert.Equal("stage", Assert.Single(start.Params).Name);
        // The stage is compared with the controller's own event, so the test does not depend on
        // which level comes first.
        Assert.Equal(game.Controller.EventsNamed("game_start")[0]["stage"], start.Text("stage"));
        Assert.True(File.Exists(Path.Combine(dir, DesktopAnalytics.FileName)));
        Assert.Same(game.Controller, StatisticsController.Instance);
        // The controller sits in the persistent scene, where loading another scene does not remove
        // it.
        Assert.Same(game.Controller.Node, game.Game.Scenes.Persistent.Find(StatisticsController.NodeName));
    }

    [Fact]
    public async Task A_game_set_up_without_analytics_gets_its_controller_on_first_use_and_keeps_its_events_in_memory()
    {
        using var host = new HeadlessHost(dataDir: dir);
        // Instance is static and finds its game through the current context, so this must be set
        // before the first use below.
        GameContext.Current = host.Game;

        StatisticsController.Instance.LogEvent("game_start", [new("stage", "Welcome_1")]);
        host.Run(2);

        var controller = Assert.IsType<StatisticsController>(SceneInstances.Of(host.Game).Get<StatisticsController>());
        Assert.Same(controller, StatisticsController.Instance);
        Assert.Equal(["game_start", "ad_netstate"], controller.Events.Select(e => e.Name));
        Assert.True(host.Log.Contains(LogLevel.Warning, "analytics: the game has no preferences store; this start is neither counted nor reported"));
        var bridge = host.Game.Service<AnalyticsBridge>();
        // The service starts in the background, and the limit turns a start that hangs into a
        // failed test.
        await bridge.Started.WaitAsync(TimeSpan.FromSeconds(30));
        var service = Assert.IsType<DesktopAnalytics>(bridge.Service);
        // A null path means that the service keeps its lines in memory; the last check confirms
        // that no event file appears, although the host has a data directory.
        Assert.Null(service.Path);
        Assert.Equal(["game_start", "ad_netstate"], service.Lines.Select(l => EventLine.Parse(l).Event));
        Assert.False(File.Exists(Path.Combine(dir, DesktopAnalytics.FileName)));
    }

    [Fact]
    public void Hiding_the_window_stops_scaled_time_and_showing_it_starts_it_again()
    {
        using var game = Start();
        game.Host.Run(2);
        var social = (DesktopSocialNetwork)game.Game.Service<ISocialNetwork>();
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);

        // Time scale must change within the call itself, as no frame runs before the check.
        social.SetShown(false);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        social.SetShown(true);
        Assert.Equal(1f, game.Game.Time.TimeScale);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The campaign key alone decides whether an origin exists; a missing one gives the empty text
    /// that the theories expect.
    /// </summary>
    private static string Origin(Preferences prefs) =>
        prefs.HasKey("campaign") ? string.Join("|", prefs.GetString("campaign"), prefs.GetString("source"), prefs.GetString("medium")) : "";

    /// <summary>
    /// The test clock replaces the game's TimeProvider, so stored times and day counts follow it
    /// and not the real time.
    /// </summary>
    private AnalyticsGame Start(GameOptions? options = null) =>
        new(dir, options, g => g.SetService<TimeProvider>(clock));
}
