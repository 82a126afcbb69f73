/*
 * Runs the rewarded-video flow from loading through showing to the callback, with load time, video
 * length, fill rate and retry time set by each test. AdKit puts those settings on the game before
 * its manager starts; afterwards the tests talk to the KTRVADManager instance and look up the
 * RewardedVideoPanel it opens. A show calls back true after a full watch and false after an early
 * close, and the next video then loads. Simulated seconds drive these steps, and the analytics
 * events show what was reported. The last tests read the settings file itself.
 */
using Brisvane.Engine.Hosting;
using Brisvane;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Services.Ads;
using Brisvane.Services.Analytics;
using Brisvane.State;
using Brisvane.Tests.Gameplay;

namespace Brisvane.Tests.Services;

/// <summary>Rewarded-video settings for the headless games of the tests.</summary>
public static class AdKit
{
    /// <summary>Gives <paramref name="game"/> a rewarded-video module with these settings, before its manager starts.</summary>
    public static void UseAds(Game game, double fillRate, double load = 0.5, double video = 2, double retry = 3)
    {
        // The settings belong to this game object, so games in other tests keep their own.
        var settings = GameContext.StateOf(game, static () => new AdSettings());
        // Invariant formatting writes 0.5 with a point; a culture with a decimal comma would
        // produce broken JSON.
        settings.ConfigSource = () => FormattableString.Invariant(
            $"{{\"version\":\"test\",\"load_seconds\":{load},\"video_seconds\":{video},\"fill_rate\":{fillRate},\"retry_seconds\":{retry}}}");
        // A fixed seed makes the random choices repeat from run to run.
        settings.Random = new RandomSource(7);
    }
}

public sealed class RewardedVideoTests
{
    /// <summary>Loads take half a second and videos two, unless a test says otherwise.</summary>
    public static PlayGame Game(double fillRate = 1, double load = 0.5, double video = 2, double retry = 3) =>
        new(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, fillRate, load, video, retry));

    /// <summary>
    /// Looked up on each use, because every test has its own game and so its own manager; a missing
    /// one fails with a clear message.
    /// </summary>
    private static KTRVADManager Ads => KTRVADManager.Instance ?? throw new InvalidOperationException("no ad manager");

    private static List<AnalyticsEvent> AdEvents(PlayGame g) => g.EventsNamed("ktrv_ad_event");

    [Fact]
    public void A_readiness_question_is_reported_with_its_answer_except_for_the_silent_position()
    {
        using var g = Game();
        Assert.True(KTRVADManager.inited);
        // Asked before the half-second load is over, so the answer is false with the reason
        // "loading".
        Assert.False(Ads.IsRewardReady("hint", "brisvane"));
        g.Host.RunSeconds(0.6f);
        Assert.True(Ads.IsRewardReady("mute", "brisvane"));
        Assert.True(Ads.IsRewardReady("doublereward", "default"));

        var events = AdEvents(g);
        // Three questions were asked, but the one for "mute" leaves no event.
        Assert.Equal(2, events.Count);
        Assert.Equal(["netstate", "position", "reason", "game_type", "event_type", "ad_type", "ready"], events[0].Parameters.Select(p => p.Key));
        Assert.Equal(("hint", "loading", "brisvane", "is_ready", "reward", false),
            ((string)events[0]["position"], (string)events[0]["reason"], (string)events[0]["game_type"], (string)events[0]["event_type"], (string)events[0]["ad_type"], (bool)events[0]["ready"]));
        Assert.Equal(("doublereward", "ready", "default", true),
            ((string)events[1]["position"], (string)events[1]["reason"], (string)events[1]["game_type"], (bool)events[1]["ready"]));
        // The network state depends on the machine running the test, so any of the four known
        // values passes.
        Assert.Contains((string)events[0]["netstate"], new[] { "notReachable", "cellular", "wifi", "unknow" });
    }

    [Fact]
    public void The_manager_starts_the_network_report_once_with_the_module_version_and_reports_its_state()
    {
        // Sets the game up by hand, without PlayGame, so that the main scene's own start is what
        // brings up the manager and the network report.
        using var host = new HeadlessHost(dataDir: null);
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir));
        AdKit.UseAds(host.Game, 1);
        host.Game.Scenes.LoadSceneNow(Brisvane.Scenes.MainScene.Name);
        host.RunSeconds(1f);

        var report = Assert.Single(StatisticsController.Instance.EventsNamed("ad_netstate"));
        Assert.Equal("test", (string)report["version"]);
        Assert.True(KTRVADManager.Instance!.IsRewardReady("hint", "brisvane"));
        var state = host.Game.GetService<Brisvane.Services.Network.NetworkUtils>()!.GetNetstate();
        // The state attached to the ad event must agree with both the live query and the earlier
        // network report.
        Assert.Equal(state, (string)StatisticsController.Instance.EventsNamed("ktrv_ad_event").Single()["netstate"]);
        Assert.Equal((string)report["ad_state"], state);
    }

    [Fact]
    public void A_video_watched_to_the_end_calls_back_true_once_and_the_next_one_loads()
    {
        using var g = Game();
        g.Host.RunSeconds(0.6f);
        var results = new List<bool>();
        var closes = 0;
        Ads.OnRewardClose += (_, _) => closes++;
        Ads.ShowReward("skip", results.Add, "brisvane");

        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>();
        Assert.NotNull(panel);
        // Scaled time stands still while a video shows, yet its progress still advances below, so
        // the panel must not run on scaled time.
        Assert.Equal(0f, g.Host.Game.Time.TimeScale);
        Assert.Contains("Rewarded video", Texts(panel!));
        Assert.Equal("showing", Ads.getAdState(KTRVADManager.REWARD_DEFAULT));
        Assert.Equal("show", (string)AdEvents(g).Single()["event_type"]);

        g.Host.RunSeconds(1f);
        Assert.Empty(results);
        // One second of a two-second video is about half.
        Assert.InRange(panel!.Progress, 0.4f, 0.6f);
        // 2.2 seconds in all pass the end of the video. The panel stays open for EarnedLinger to
        // show the reward text, and only after that is it expected to be gone.
        g.Host.RunSeconds(1.2f);
        Assert.True(panel.Earned);
        Assert.Contains("Reward earned!", Texts(panel));
        g.Host.RunSeconds(RewardedVideoPanel.EarnedLinger);

        Assert.Equal([true], results);
        Assert.Equal(1, closes);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(1f, g.Host.Game.Time.TimeScale);
        Assert.Equal("loading", Ads.getAdState(KTRVADManager.REWARD_DEFAULT));
        // Enough for the half-second load of the next video; the results must still hold the
        // single callback.
        g.Host.RunSeconds(0.6f);
        Assert.True(Ads.IsRewardReady("mute", "brisvane"));
        Assert.Equal([true], results);
    }

    [Fact]
    public void A_video_plays_the_solvers_shortest_solution_of_a_shipped_level()
    {
        // No fixture levels are passed, so the showcase picks from the game's own groups. Eight
        // seconds of video leave time to watch the moves.
        using var g = new PlayGame(beforeStart: game => AdKit.UseAds(game, 1, video: 8));
        g.Host.RunSeconds(0.6f);
        Ads.ShowReward("skip", null, "brisvane");
        var showcase = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!.Showcase;

        var level = showcase.Level!;
        Assert.Contains(Brisvane.Model.ApplicationModel.Groups.Values, levels => levels.Contains(level));
        // The step count equals the level's stored minimum, which shows that the solution is a
        // shortest one.
        Assert.Equal(level.minSteps, showcase.Steps.Count);
        Assert.InRange(level.minSteps, 3, SolverShowcase.MaxMoves);

        var cars = showcase.Node.Children.Where(c => c.Name.StartsWith("car ", StringComparison.Ordinal)).ToList();
        Assert.Equal(level.blockCount, cars.Count);
        // Positions are recorded before time runs; six seconds later, with the video still open,
        // at least one car must have left its place.
        var start = cars.Select(c => c.GetComponent<RectTransform>()!.AnchoredPosition).ToList();
        g.Host.RunSeconds(6f);
        Assert.Contains(cars, c => c.GetComponent<RectTransform>()!.AnchoredPosition != start[cars.IndexOf(c)]);
    }

    [Fact]
    public void Closing_a_video_early_is_a_skip_that_calls_back_false_once()
    {
        using var g = Game(video: 5);
        g.Host.RunSeconds(0.6f);
        var results = new List<bool>();
        var skips = 0;
        Ads.OnRewardSkip += (_, _) => skips++;
        Ads.ShowReward("extra_coin", results.Add, "brisvane");
        g.Host.RunSeconds(1f);
        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;

        // A click on the board beneath the video reaches nothing there.
        g.Host.Click(g.Host.ScreenOf(System.Numerics.Vector2.Zero));
        Assert.Empty(results);

        g.ClickUi(panel.CloseButton.Node);
        // Six seconds would outlast the whole five-second video, so a late second callback would
        // show up here. They also cover the next load.
        g.Host.RunSeconds(6f);

        Assert.Equal([false], results);
        Assert.Equal(1, skips);
        Assert.Null(g.Host.Game.Components.FindFirst<RewardedVideoPanel>());
        Assert.True(Ads.IsRewardReady("mute", "brisvane"));
    }

    [Fact]
    public void Escape_closes_the_video_as_its_button_does()
    {
        using var g = Game();
        g.Host.RunSeconds(0.6f);
        var results = new List<bool>();
        Ads.ShowReward("hint", results.Add, "brisvane");
        // Half a second into a two-second video, so Escape counts as an early close and gives
        // false.
        g.Host.RunSeconds(0.5f);
        g.Host.PressKey(Brisvane.Engine.Input.Key.Escape);
        g.Host.Run();
        Assert.Equal([false], results);
    }

    [Fact]
    public void With_a_fill_rate_of_zero_no_video_is_ever_ready_and_a_show_does_nothing()
    {
        // At a fill rate of zero each load fails, and a new attempt follows after the one-second
        // retry time.
        using var g = Game(fillRate: 0, retry: 1);
        g.Host.RunSeconds(5f);
        Assert.False(Ads.IsRewardReady("skip", "brisvane"));
        Assert.Equal("no_fill", (string)AdEvents(g).Single()["reason"]);

        var results = new List<bool>();
        Ads.ShowReward("skip", results.Add, "brisvane");
        // Longer than the two-second video, so a show that had been queued by mistake would be
        // noticed.
        g.Host.RunSeconds(3f);

        Assert.Empty(results);
        Assert.Null(g.Host.Game.Components.FindFirst<RewardedVideoPanel>());
        Assert.DoesNotContain(AdEvents(g), e => (string)e["event_type"] == "show");
        // Eight seconds have passed in all; with half-second loads and one-second retries, at
        // least three failures fit in easily.
        Assert.True(g.EventsNamed("ad_load_failed").Count >= 3);
        Assert.Empty(g.EventsNamed("ad_load_success"));
    }

    [Fact]
    public void A_show_without_a_video_keeps_its_callback_until_a_later_show_replaces_it()
    {
        using var g = Game();
        var first = new List<bool>();
        var second = new List<bool>();
        // Nothing is loaded yet, so no panel opens and the callback just waits in the manager.
        Ads.ShowReward("skip", first.Add, "brisvane");
        Assert.Null(g.Host.Game.Components.FindFirst<RewardedVideoPanel>());

        g.Host.RunSeconds(0.6f);
        Ads.ShowReward("bomb_prop", second.Add, "brisvane");
        g.Host.RunSeconds(3.5f);

        // One callback slot exists: the second show overwrites the first callback, so a single
        // finished video reports to the second alone.
        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Theory]
    [InlineData(null, 2f, 15f, 1f, 0)]
    [InlineData("not json", 2f, 15f, 1f, 1)]
    [InlineData("[1]", 2f, 15f, 1f, 1)]
    [InlineData("{\"fill_rate\":0.25,\"video_seconds\":30}", 2f, 30f, 0.25f, 0)]
    [InlineData("{\"fill_rate\":1.5,\"load_seconds\":-1,\"video_seconds\":\"long\"}", 2f, 15f, 1f, 3)]
    public void Ad_settings_keep_their_defaults_where_the_file_is_bad(string? json, float load, float video, float fill, int errors)
    {
        // The scoped sink catches what Parse logs, so the errors can be counted. A value that is
        // out of range or of the wrong type keeps its default and costs one error: 1.5, -1 and
        // "long" make three. Missing keys cost nothing.
        var lines = new MemoryLogSink();
        using (Log.Scope(lines))
        {
            var config = AdConfig.Parse(json);
            Assert.Equal((load, video, fill), (config.LoadSeconds, config.VideoSeconds, config.FillRate));
        }

        // A null text is expected to log one error, whatever number its row carries.
        Assert.Equal(json is null ? 1 : errors, lines.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_packaged_settings_are_read()
    {
        var config = AdConfig.Load(new TextResources(typeof(AdConfig).Assembly));
        // The version is copied from the loaded file, so it may change freely while the other
        // values must equal the defaults.
        Assert.Equal(AdConfig.Default with { Version = config.Version }, config);
    }

    private static List<string> Texts(RewardedVideoPanel panel) =>
        panel.Node.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
}
