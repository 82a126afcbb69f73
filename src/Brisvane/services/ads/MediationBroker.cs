using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Services.Analytics;
using Brisvane.State;

namespace Brisvane.Services.Ads;

/// <summary>
/// The broker over the desktop rewarded-video module (<see cref="RewardedVideoModule"/>): it hands the
/// module its services, forwards the manager's questions, and turns each shown video's result into the
/// broker events, reward or skip followed by close.
/// </summary>
public sealed class MediationBroker : ADInstance
{
    /// <summary>The module beneath.</summary>
    public RewardedVideoModule Module { get; } = new();

    /// <summary>
    /// Sets the module up under <paramref name="root"/>: the analytics logger, the network state, the
    /// main-thread dispatcher, the main camera, the country code, the debug log for its notices, and the
    /// settings of the packaged resource "Json/cfg/AdCfg" (or of the game's <see cref="AdSettings"/>).
    /// </summary>
    public override void InitAd(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var game = root.RequireGame;
        var settings = GameContext.StateOf(game, static () => new AdSettings());
        var config = AdConfig.Parse(settings.ConfigSource());
        Module.Init(root, new AdModuleServices(
            (name, attributes) => StatisticsController.Instance.LogEventWithParam(name, attributes),
            () => KTRVADManager.GetNetstate(game),
            game.Dispatcher.Enqueue,
            game.Dispatcher.EnqueueDelayed,
            Brisvane.Engine.Rendering.Camera.Main(game),
            CountryCode(),
            notice => Log.Debug(notice),
            config,
            settings.Random ?? new RandomSource()));
    }

    public override void LoadReward(string unit) => Module.LoadReward(unit);

    public override bool IsRewardReady(string unit) => Module.IsRewardReady(unit);

    public override string SceneState(string unit) => Module.SceneState(unit);

    public override double? SecondsUntilReady(string unit) => Module.SecondsUntilReady(unit);

    public override void Update(double realtime) => Module.Update(realtime);

    /// <summary>Shows the unit's video; a failure inside the module is written to the debug log and nothing follows.</summary>
    public override void ShowReward(string unit)
    {
        try
        {
            Module.ShowReward(
                unit,
                earned =>
                {
                    if (earned)
                    {
                        HandleAdRewarded();
                    }
                    else
                    {
                        HandleRewardSkip();
                    }

                    HandleRewardClose();
                },
                HandleRewardEarned);
        }
        catch (InvalidOperationException e)
        {
            Log.Debug("rewarded video " + unit + " cannot be shown: " + e.Message);
        }
    }

    private static string CountryCode() => SystemLocale.FromEnvironment(Environment.GetEnvironmentVariable).CountryCode.ToUpperInvariant();
}

/// <summary>Where a game's rewarded-video module takes its settings and its chance from (a service of the game).</summary>
public sealed class AdSettings
{
    /// <summary>The settings' JSON text; the packaged resource "Json/cfg/AdCfg" unless replaced.</summary>
    public Func<string?> ConfigSource { get; set; } = static () => new TextResources(typeof(AdSettings).Assembly).LoadText(AdConfig.ResourceName);

    /// <summary>The random source of fills and shown levels; a fresh one when null.</summary>
    public RandomSource? Random { get; set; }
}
