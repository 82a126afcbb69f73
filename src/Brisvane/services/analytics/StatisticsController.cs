using System.Globalization;
using System.Text;
using System.Text.Json;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.Services.Network;
using Brisvane.State;

namespace Brisvane.Services.Analytics;

/// <summary>One analytics event as it was logged: its name and its parameters in the caller's order.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The value of parameter <paramref name="name"/>; throws when the event has no such parameter.</summary>
    public object this[string name] => TryGet(name, out var v) ? v : throw new KeyNotFoundException($"event {Name} has no parameter {name}");

    public bool TryGet(string name, out object value)
    {
        foreach (var p in Parameters)
        {
            if (p.Key == name)
            {
                value = p.Value;
                return true;
            }
        }

        value = null!;
        return false;
    }

    /// <summary>"name {k=v, ...}" with invariant number formatting.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Name).Append(" {");
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(Parameters[i].Key).Append('=').Append(Convert.ToString(Parameters[i].Value, CultureInfo.InvariantCulture));
        }

        return sb.Append('}').ToString();
    }
}

/// <summary>
/// The one entry point of the game's analytics events, on a scene object that survives scene loads. At its
/// creation it starts the social-network, analytics and attribution services, counts the program's starts
/// for the retention events and, until it has been accepted once, sends the first-open report; at its
/// first frame it starts the network-state report. Events go through the game's <see cref="AnalyticsBridge"/>;
/// a record of what was logged is kept in <see cref="Events"/>.
/// </summary>
public sealed class StatisticsController : Component
{
    /// <summary>The name of the scene object that carries the controller.</summary>
    public const string NodeName = "StatisticsController";

    /// <summary>The most events <see cref="Events"/> keeps; older ones drop out.</summary>
    public const int RecordedEvents = 10000;

    /// <summary>The social network's short tag, the source of every install it brought.</summary>
    public const string SocialSource = "fb";

    private readonly List<AnalyticsEvent> events = [];

    /// <summary>Not read anywhere.</summary>
    public bool analyticsReady;

    /// <summary>Made at start-up; nothing reads it.</summary>
    public List<Dictionary<string, List<AnalyticsParameter>>>? attributionCache;

    /// <summary>The app id of an iOS build (a setting of the scene object).</summary>
    public string appIdIOS = "";

    /// <summary>The app id of this build (a setting of the scene object).</summary>
    public string appIdAndroid = "";

    /// <summary>The app id in use; copied from <see cref="appIdAndroid"/> before the first-open report.</summary>
    public string appId = "";

    /// <summary>The ad-mediation module's version, sent with "ad_netstate"; "none" while the game has no such module.</summary>
    public string adModuleVersion = "none";

    /// <summary>
    /// The controller of the game of this flow: the first one created in it, or one made on a new kept scene
    /// object when it has none yet. With no game in this flow, a controller that only writes the debug log.
    /// </summary>
    public static StatisticsController Instance
    {
        get
        {
            var game = GameContext.CurrentOrNull;
            if (game is null)
            {
                return new StatisticsController();
            }

            return SceneInstances.Of(game).Get<StatisticsController>() ?? AnalyticsSetup.AddController(game);
        }
    }

    /// <summary>What was logged through the controller, oldest first, with the values as the callers gave them.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>
    /// Forgets the record of events of this flow's controller; the controller itself stays, with its
    /// services and what it counted at its creation.
    /// </summary>
    public static void Reset() => SceneInstances.Find<StatisticsController>()?.events.Clear();

    /// <summary>Logs an event with its parameters in order; <paramref name="attributes"/> may be null.</summary>
    public void LogEventWithParam(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes)
    {
        var e = new AnalyticsEvent(eventId, attributes is null ? [] : attributes.ToArray());
        events.Add(e);
        if (events.Count > RecordedEvents)
        {
            events.RemoveRange(0, events.Count - RecordedEvents);
        }

        Log.Debug("analytics event " + e);
        Bridge?.LogEvent(eventId, e.Parameters);
    }

    /// <summary>The same as <see cref="LogEventWithParam"/>.</summary>
    public void LogEvent(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes = null) => LogEventWithParam(eventId, attributes);

    /// <summary>The events named <paramref name="name"/>, oldest first.</summary>
    public List<AnalyticsEvent> EventsNamed(string name) => events.FindAll(e => e.Name == name);

    /// <summary>Sends "ad_netstate": the probe's result and how many seconds it took.</summary>
    public void LogAdNetstate(string state, double delay) => LogEventWithParam("ad_netstate",
    [
        new("value", delay),
        new("ad_state", state),
        new("version", adModuleVersion),
    ]);

    /// <summary>
    /// Counts this start and sends "open_time_three" and "open_time_ten" at the third and tenth; stores the
    /// first start's time, and sends "retention_day1" and "retention_week" for a start one, or one to six,
    /// local calendar days after it, each once.
    /// </summary>
    public void UACLog()
    {
        var store = ApplicationModel.Store;
        var n = store.GetInt(ApplicationModel.OpenTimesKey, 0);
        store.SetInt(ApplicationModel.OpenTimesKey, n + 1);
        if (n == 2)
        {
            LogEvent("open_time_three");
        }

        if (n == 9)
        {
            LogEvent("open_time_ten");
        }

        var time = Clock;
        var now = time.GetUtcNow();
        var nowSeconds = (int)Math.Clamp(now.ToUnixTimeSeconds(), 0, int.MaxValue);
        var first = store.GetInt(ApplicationModel.FirstOpenTimeKey, -1);
        if (first == -1)
        {
            store.SetInt(ApplicationModel.FirstOpenTimeKey, nowSeconds);
            return;
        }

        var zone = time.LocalTimeZone;
        var firstDay = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(first), zone).Date;
        var today = TimeZoneInfo.ConvertTime(now, zone).Date;
        var days = (today - firstDay).Days;
        if (store.GetInt(ApplicationModel.RetentionDay1Key, 0) == 0 && days == 1)
        {
            LogEvent("retention_day1");
            store.SetInt(ApplicationModel.RetentionDay1Key, 1);
        }

        if (days is >= 1 and <= 6 && store.GetInt(ApplicationModel.RetentionWeekKey, 0) == 0)
        {
            LogEvent("retention_week");
            store.SetInt(ApplicationModel.RetentionWeekKey, 1);
        }

        if (store.GetInt(ApplicationModel.RetentionDay1Key, 0) == 1 && store.GetInt(ApplicationModel.RetentionWeekKey, 0) == 1)
        {
            store.SetInt(ApplicationModel.FirstOpenTimeKey, nowSeconds);
        }
    }

    /// <summary>
    /// A link the app was opened from: its query, tagged with the social network as the source and "cpc" as
    /// the medium when it names none, becomes the install's origin when that is not yet known.
    /// </summary>
    public void OnDeepLink(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return;
        }

        Log.Debug("deep link " + link);
        var q = NetworkUtils.ParseQueryParameters(link);
        q[ApplicationModel.SourceKey] = SocialSource;
        q.TryAdd(ApplicationModel.MediumKey, "cpc");
        if (q.TryGetValue("utm_campaign", out var campaign))
        {
            q[ApplicationModel.CampaignKey] = campaign;
        }

        Attribution(q);
    }

    /// <summary>The attribution service's answer: reported, then read for the install's origin.</summary>
    public void OnAttributionResponse(string? answer)
    {
        Log.Debug("attribution answer " + answer);
        if (string.IsNullOrEmpty(answer))
        {
            return;
        }

        var serviceName = Game.GetService<IAttributionService>()?.Name ?? "attribution";
        LogEventWithParam(serviceName + "-res", [new("res", answer.Length > 99 ? answer[..99] : answer)]);

        var q = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("attribution", out var attribution) ||
                attribution.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (var (member, key) in (ReadOnlySpan<(string, string)>)[("campaign", ApplicationModel.CampaignKey), ("network", ApplicationModel.SourceKey), ("tracker_id", ApplicationModel.MediumKey)])
            {
                if (attribution.TryGetProperty(member, out var value) && value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined))
                {
                    q[key] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error("attribution answer is not JSON: " + e.Message);
            return;
        }

        Attribution(q);
    }

    /// <summary>
    /// Records the install's origin when <paramref name="q"/> names campaign, source and medium and no origin
    /// is stored yet: the first complete origin wins for good.
    /// </summary>
    public void Attribution(IReadOnlyDictionary<string, string> q)
    {
        ArgumentNullException.ThrowIfNull(q);
        var store = ApplicationModel.Store;
        if (!q.TryGetValue(ApplicationModel.CampaignKey, out var campaign) || !q.TryGetValue(ApplicationModel.SourceKey, out var source) || !q.TryGetValue(ApplicationModel.MediumKey, out var medium) ||
            store.HasKey(ApplicationModel.CampaignKey) || store.HasKey(ApplicationModel.SourceKey) || store.HasKey(ApplicationModel.MediumKey))
        {
            return;
        }

        store.SetString(ApplicationModel.CampaignKey, campaign);
        store.SetString(ApplicationModel.SourceKey, source);
        store.SetString(ApplicationModel.MediumKey, medium);
        var bridge = Bridge;
        bridge?.SetUserProperty("utm_campaign", campaign);
        bridge?.SetUserProperty("utm_source", source);
        bridge?.SetUserProperty("utm_medium", medium);
        LogEventWithParam("custom_attribution_confirm",
        [
            new(ApplicationModel.CampaignKey, campaign),
            new(ApplicationModel.SourceKey, source),
            new(ApplicationModel.MediumKey, medium),
            new("delay", (float)Game.Time.RealtimeSinceStartup),
        ]);
    }

    protected override void Awake()
    {
        var game = Game;
        if (!SceneInstances.Of(game).Claim(this))
        {
            return;
        }

        if (Node.Parent is null)
        {
            Node.DontDestroyOnLoad();
        }

        attributionCache = [];
        AnalyticsSetup.Ensure(game);

        var social = game.Service<ISocialNetwork>();
        if (!social.IsInitialized)
        {
            social.Init(OnSocialNetworkInitialized, OnVisibilityChanged);
        }
        else
        {
            social.ActivateApp();
            OnSocialNetworkInitialized();
        }

        game.Service<AnalyticsBridge>().Initialize();

        var attribution = game.Service<IAttributionService>();
        attribution.SetRetrieveAttributionData(true);
        attribution.SetAttributionHandler(OnAttributionResponse);

        if (!ApplicationModel.HasStore)
        {
            Log.Warning("analytics: the game has no preferences store; this start is neither counted nor reported");
            return;
        }

        UACLog();
        ReportFirstOpen();
    }

    protected override void Start()
    {
        if (IsTheController)
        {
            Game.GetService<NetworkUtils>()?.ReportNetState();
        }
    }

    private AnalyticsBridge? Bridge => Node?.Game?.GetService<AnalyticsBridge>();

    private TimeProvider Clock => Game.GetService<TimeProvider>() ?? TimeProvider.System;

    private bool IsTheController => Node?.Game is { } game && ReferenceEquals(SceneInstances.Of(game).Get<StatisticsController>(), this);

    private void ReportFirstOpen()
    {
        appId = appIdAndroid;
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("appid not configured!");
            return;
        }

        var store = ApplicationModel.Store;
        if (store.GetInt(ApplicationModel.FirstOpenLoggedKey, 0) == 1)
        {
            return;
        }

        Log.Debug("will log first open");
        Game.Service<NetworkUtils>().ReportKTRVFirstOpen(appId, result =>
        {
            Log.Debug("firstopen log result is:" + result);
            if (result)
            {
                ApplicationModel.Store.SetInt(ApplicationModel.FirstOpenLoggedKey, 1);
                ApplicationModel.Store.Save();
            }
        });
    }

    private void OnSocialNetworkInitialized()
    {
        var social = Game.Service<ISocialNetwork>();
        if (!social.IsInitialized)
        {
            Log.Debug("social network failed to initialise");
            return;
        }

        Log.Debug("social network initialised");
        social.ActivateApp();
        social.LogAppEvent("start");
        social.GetAppLink(OnDeepLink);
        social.FetchDeferredAppLink(OnDeepLink);
    }

    private void OnVisibilityChanged(bool shown) => Game.Time.TimeScale = shown ? 1f : 0f;

    protected override void OnDestroy()
    {
        if (Node.Game is { } game)
        {
            SceneInstances.Of(game).Release(this);
        }
    }
}
