using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Services.Analytics;
using Brisvane.Services.Network;
using Brisvane.State;
using Brisvane.UI.Framework;

namespace Brisvane.Services.Ads;

/// <summary>
/// The game's one entry point to rewarded videos. Callers ask <see cref="IsRewardReady"/> for a named
/// position and, on true, <see cref="ShowReward(string, Action{bool}, string)"/>; the callback hears once
/// whether the reward was earned (true after a video watched to the end, false after one left early).
/// Every readiness question (except for the position "mute") and every show is reported as
/// "ktrv_ad_event". Every call goes to the one unit <see cref="REWARD_DEFAULT"/>. One manager per game:
/// it survives scene loads and creates its broker once, at its first frame.
/// </summary>
public sealed class KTRVADManager : SceneSingleton<KTRVADManager>
{
    /// <summary>The one rewarded-video unit.</summary>
    public const string REWARD_DEFAULT = "main_reward";

    /// <summary>The position that asks for readiness without reporting the question.</summary>
    public const string MutePosition = "mute";

    /// <summary>The node name of the manager in the main scene.</summary>
    public const string NodeName = "KTRVADManager";

    /// <summary>The broker.</summary>
    public ADInstance? instance;

    /// <summary>The callback of the video being shown, or null.</summary>
    public Action<bool>? rewardCallBack;

    /// <summary>The current video has reported its reward.</summary>
    public bool rewardComplete;

    /// <summary>The caller's hook for the moment the video being shown earns its reward, or none.</summary>
    public Action? rewardEarnedCallBack;

    /// <summary>A rewarded video has closed.</summary>
    public event EventHandler? OnRewardClose;

    /// <summary>A rewarded video was watched to its reward.</summary>
    public event EventHandler? OnRewardComplete;

    /// <summary>The video in front has played to its end: its reward is earned, before the panel closes.</summary>
    public event EventHandler? OnRewardEarned;

    /// <summary>A rewarded video was left before its reward.</summary>
    public event EventHandler? OnRewardSkip;

    /// <summary>The broker of the game of this flow has been created (once per game).</summary>
    public static bool inited => GameContext.CurrentOrNull is { } game && StateOf(game).Inited;

    /// <summary>
    /// The network-state text of the ad events: the game's <see cref="NetworkUtils.GetNetstate"/> ("neterror"
    /// once its probe found no internet); for a game set up without it, "notReachable", "cellular", "wifi"
    /// or "unknow" from the reachability service (the desktop's network interfaces when it has none).
    /// </summary>
    public static string GetNetstate(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.GetService<NetworkUtils>() is { } network)
        {
            return network.GetNetstate();
        }

        var reachability = game.GetService<IReachability>() ?? new Reachability();
        return reachability.Current switch
        {
            NetworkReachability.NotReachable => "notReachable",
            NetworkReachability.ReachableViaCarrierDataNetwork => "cellular",
            NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
            _ => "unknow",
        };
    }

    /// <summary>
    /// Adds the kept scene object <see cref="NodeName"/> with the manager to <paramref name="game"/>, unless
    /// it has one; its first frame creates the broker and loads the first video.
    /// </summary>
    public static KTRVADManager AddTo(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (SceneInstances.Of(game).Get<KTRVADManager>() is { } existing)
        {
            return existing;
        }

        var node = new Node(NodeName);
        var manager = node.AddComponent(new KTRVADManager());
        game.Scenes.Persistent.Add(node);
        return manager;
    }

    /// <summary>True when the unit has a video ready; the question is reported unless <paramref name="position"/> is "mute".</summary>
    public bool IsRewardReady(string position, string gameType)
    {
        if (position != MutePosition)
        {
            logAdEvent(REWARD_DEFAULT, position, "is_ready", gameType);
        }

        return instance?.IsRewardReady(REWARD_DEFAULT) ?? false;
    }

    /// <summary>Seconds until a video is ready (0 when one is); null when the module cannot tell. Not reported.</summary>
    public double? SecondsUntilReady() => instance?.SecondsUntilReady(REWARD_DEFAULT);

    /// <summary>
    /// Shows a video when one is ready; <paramref name="callback"/> is called once, true when it was
    /// watched to the reward, false when it was left early. With no video ready nothing is shown and the
    /// callback is kept without being called (a later show replaces it).
    /// </summary>
    public void ShowReward(string position, Action<bool>? callback, string gameType) => ShowReward(position, callback, gameType, null);

    /// <summary>
    /// Shows a video as <see cref="ShowReward(string, Action{bool}, string)"/> does; <paramref name="onEarned"/>
    /// hears once, the moment the video has earned its reward and before the callback, so the caller can
    /// record the reward as owed before it is paid.
    /// </summary>
    public void ShowReward(string position, Action<bool>? callback, string gameType, Action? onEarned)
    {
        rewardComplete = false;
        rewardCallBack = callback;
        rewardEarnedCallBack = onEarned;
        ShowReward(position, gameType);
    }

    /// <summary>Shows a video when one is ready, without a callback of its own.</summary>
    public void ShowReward(string position, string gameType)
    {
        if (instance is not { } broker || !broker.IsRewardReady(REWARD_DEFAULT))
        {
            return;
        }

        logAdEvent(REWARD_DEFAULT, position, "show", gameType);
        broker.ShowReward(REWARD_DEFAULT);
    }

    /// <summary>Asks the broker to load a video for the unit.</summary>
    public void LoadReward() => instance?.LoadReward(REWARD_DEFAULT);

    /// <summary>The broker's state text of <paramref name="adtype"/>.</summary>
    public string getAdState(string adtype) => instance?.SceneState(adtype) ?? "no_broker";

    /// <summary>Reports "ktrv_ad_event" with its parameters in their order.</summary>
    public void logAdEvent(string adtype, string position, string eventType, string gameType)
    {
        StatisticsController.Instance.LogEventWithParam("ktrv_ad_event",
        [
            new("netstate", GetNetstate(Game)),
            new("position", position),
            new("reason", getAdState(adtype)),
            new("game_type", gameType),
            new("event_type", eventType),
            new("ad_type", adtype == REWARD_DEFAULT ? "reward" : adtype),
            new("ready", instance?.IsRewardReady(REWARD_DEFAULT) ?? false),
        ]);
    }

    protected override void OnEnable()
    {
        OnRewardClose += onRewardCloseHandler;
        OnRewardComplete += onRewardCompleteHandler;
        OnRewardSkip += onRewardSkipHandler;
    }

    protected override void OnDisable()
    {
        OnRewardClose -= onRewardCloseHandler;
        OnRewardComplete -= onRewardCompleteHandler;
        OnRewardSkip -= onRewardSkipHandler;
    }

    protected override void SingletonStarted()
    {
        var state = StateOf(Game);
        if (state.Inited)
        {
            return;
        }

        state.Inited = true;
        var broker = new MediationBroker();
        instance = broker;
        broker.InitAd(Node);
        broker.OnRewardComplete += HandleAdRewarded;
        broker.OnRewardSkip += HandleRewardSkip;
        broker.OnRewardClose += HandleRewardClose;
        broker.OnRewardEarned += HandleRewardEarned;
        broker.LoadReward(REWARD_DEFAULT);

        // The network-state report carries the video module's version; it is probed once per start.
        StatisticsController.Instance.adModuleVersion = broker.Module.Config.Version;
        Game.GetService<NetworkUtils>()?.ReportNetState();
    }

    /// <summary>A repeated manager goes with its whole scene object.</summary>
    protected override void NotifyInstanceRepeated() => Node.Destroy();

    protected override void Update() => instance?.Update(Game.Time.RealtimeSinceStartup);

    private static AdManagerState StateOf(Game game) => GameContext.StateOf(game, static () => new AdManagerState());

    private void HandleAdRewarded(object? sender, EventArgs e) => OnRewardComplete?.Invoke(this, EventArgs.Empty);

    private void HandleRewardSkip(object? sender, EventArgs e) => OnRewardSkip?.Invoke(this, EventArgs.Empty);

    private void HandleRewardClose(object? sender, EventArgs e)
    {
        instance?.LoadReward(REWARD_DEFAULT);
        OnRewardClose?.Invoke(this, EventArgs.Empty);
    }

    private void HandleRewardEarned(object? sender, EventArgs e)
    {
        OnRewardEarned?.Invoke(this, EventArgs.Empty);
        var earned = rewardEarnedCallBack;
        rewardEarnedCallBack = null;
        earned?.Invoke();
    }

    private void onRewardCompleteHandler(object? sender, EventArgs e) => rewardComplete = true;

    private void onRewardCloseHandler(object? sender, EventArgs e)
    {
        var callback = rewardCallBack;
        rewardCallBack = null;
        rewardEarnedCallBack = null;
        callback?.Invoke(rewardComplete);
        rewardComplete = false;
    }

    private void onRewardSkipHandler(object? sender, EventArgs e)
    {
        var callback = rewardCallBack;
        rewardCallBack = null;
        rewardEarnedCallBack = null;
        callback?.Invoke(false);
        rewardComplete = false;
    }

    /// <summary>Whether a game's broker has been created.</summary>
    private sealed class AdManagerState
    {
        public bool Inited { get; set; }
    }
}
