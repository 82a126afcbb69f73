using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Services.Analytics;
using Brisvane.State;

namespace Brisvane.Services.Network;

/// <summary>The body of the event-log service's answer to the first-open report.</summary>
public sealed class FirstOpenEventResponse
{
    /// <summary>0 when the report was accepted.</summary>
    public int status { get; set; }

    public string? msg { get; set; }
}

/// <summary>Where the first-open report and the connectivity probe go; both unset means neither is sent.</summary>
/// <param name="ReportUrl">
/// The event-log service's base URL: https, or plain http to a loopback address for local testing. The
/// report goes to this URL + "/tracker/firstopen/" + the app id.
/// </param>
/// <param name="ProbeUrl">A public page (http or https) whose fetch shows that the internet can be reached.</param>
public sealed record NetworkSettings(string? ReportUrl = null, string? ProbeUrl = null);

/// <summary>The device facts the first-open report carries.</summary>
public sealed record ReportFacts(string Version, string DeviceModel, string OsVersion)
{
    /// <summary>The facts of this machine, with the game's version.</summary>
    public static ReportFacts Detect(string version) => new(
        version,
        DeviceInfo.ReadModel(DeviceInfo.DmiProductNamePath),
        System.Runtime.InteropServices.RuntimeInformation.OSDescription);
}

/// <summary>
/// The first-open report to the maker's event-log service (a signed GET, tried at each start until
/// accepted), the network state with its once-per-start connectivity probe, and the query reader of deep
/// links. One per game; requests run on worker threads and their results are read on the main thread by
/// routines, so no frame waits for the network.
/// </summary>
/// <remarks>
/// The advertising identifier sent as "device_id" is personal: it appears only in the request. Log lines
/// show it as <see cref="MaskedDeviceId"/>.
/// </remarks>
public sealed class NetworkUtils
{
    public const string FirstOpenPath = "/tracker/firstopen/";
    public const string MaskedDeviceId = "***";

    /// <summary>The longest part of an answer body written to the log.</summary>
    public const int LoggedBodyChars = 2000;

    private readonly Game game;
    private readonly IHttpGet http;
    private readonly IReachability reachability;
    private readonly IAdvertisingId advertisingId;
    private readonly ReportFacts facts;
    private readonly RandomSource? random;
    private readonly Uri? reportBase;
    private readonly string? reportProblem;
    private readonly bool reportMissing;
    private readonly Uri? probe;
    private readonly string? probeProblem;
    private Node? owner;
    private bool netStateReported;

    public NetworkUtils(Game game, IHttpGet http, IReachability reachability, IAdvertisingId advertisingId, NetworkSettings settings, ReportFacts facts, RandomSource? random = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.game = game;
        this.http = http;
        this.reachability = reachability;
        this.advertisingId = advertisingId;
        this.facts = facts;
        this.random = random;
        reportBase = CheckReportUrl(settings.ReportUrl, out reportProblem);
        reportMissing = string.IsNullOrWhiteSpace(settings.ReportUrl);
        probe = CheckProbeUrl(settings.ProbeUrl, out probeProblem);
    }

    /// <summary>The network utilities of the running game, or null when none was set up.</summary>
    public static NetworkUtils? Instance => GameContext.CurrentOrNull?.GetService<NetworkUtils>();

    /// <summary>The state found by the probe of this start; null until it has finished.</summary>
    public string? mState { get; private set; }

    /// <summary>The event-log base URL in use, or null when none is configured or it was refused.</summary>
    public Uri? ReportBase => reportBase;

    /// <summary>Reports the first open with the platform's advertising identifier; <paramref name="callback"/> gets true when accepted.</summary>
    public void ReportKTRVFirstOpen(string appId, Action<bool> callback)
    {
        if (reportBase is null)
        {
            LogReportProblem();
            return;
        }

        Log.Debug("will request adid/idfa async");
        var supported = advertisingId.RequestAdvertisingIdentifierAsync((id, trackingEnabled, error) => game.Dispatcher.Enqueue(() =>
        {
            if (!trackingEnabled)
            {
                Log.Warning("tracking is not enabled " + error);
                callback(false);
                return;
            }

            Log.Debug("tracking is enabled " + MaskedDeviceId);
            reportKTRVFirstOpenWithParams(appId, id, false, callback);
        }));
        Log.Debug("ad device id supported :" + (supported ? "True" : "False"));
    }

    /// <summary>The report for a platform whose id comes from a tracking-permission prompt; marked with "track_type".</summary>
    public void ReportKTRVFirstOpenATT(string appId, string deviceId, Action<bool> callback)
    {
        Log.Debug("report ktrv first open att");
        reportKTRVFirstOpenWithParams(appId, deviceId, true, callback);
    }

    /// <summary>Builds the signed request and queues it on the main-thread dispatcher.</summary>
    public void reportKTRVFirstOpenWithParams(string appId, string deviceId, bool appleATT, Action<bool> callback)
    {
        if (reportBase is null)
        {
            LogReportProblem();
            return;
        }

        var map = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["device_id"] = deviceId,
            ["platform"] = "ANDROID",
            ["version"] = facts.Version,
            ["country"] = ISOLanguageCode.GetCountryCode(),
            ["device_model"] = facts.DeviceModel,
            ["os_version"] = facts.OsVersion,
            ["rd"] = (random ?? GameRandom.Current).Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture),
        };
        if (appleATT)
        {
            map["track_type"] = "ATT";
        }

        var url = FirstOpenUrl(reportBase, appId) + "?" + buildSignedFirstOpenEventParam(map, appId);
        game.Dispatcher.Enqueue(() => game.Routines.Start(Owner, doTheFirstOpenLogRequest(url, callback, deviceId)));
    }

    /// <summary>
    /// Signs <paramref name="map"/>: the MD5 of the pairs with (the first five characters of
    /// <paramref name="appId"/>, the value of "rd") added, that pair removed again and "sign" added. Returns the
    /// query as sent, keys and values percent-encoded where they hold characters a query cannot carry; the
    /// signature is over the pairs as they are.
    /// </summary>
    public static string buildSignedFirstOpenEventParam(IDictionary<string, string> map, string appId)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(appId);
        var pairs = new SortedDictionary<string, string>(map, StringComparer.Ordinal);
        var k = appId.Length > 5 ? appId[..5] : appId;
        pairs[k] = pairs.GetValueOrDefault("rd", "");
        var sign = Md5Sum(buildParamStr(pairs));
        pairs.Remove(k);
        pairs["sign"] = sign;
        return string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
    }

    /// <summary>The pairs in ascending ordinal key order as key=value joined with "&amp;", written as they are.</summary>
    public static string buildParamStr(IEnumerable<KeyValuePair<string, string>> map) =>
        string.Join("&", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    /// <summary>The MD5 of the UTF-8 bytes of <paramref name="text"/> as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(string text) =>
#pragma warning disable CA5351 // The event-log service's signature is defined as MD5.
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

    /// <summary>
    /// A routine: sends the GET, waits for it without holding up any frame, and calls back with whether the
    /// service answered status 0. A body that is not a JSON object with an integer status ends it without a
    /// callback. <paramref name="secret"/> is masked in every log line.
    /// </summary>
    public IEnumerator<object?> doTheFirstOpenLogRequest(string url, Action<bool> callback, string? secret = null)
    {
        Log.Debug("will request " + Mask(url, secret));
        var request = http.GetAsync(url);
        while (!request.IsCompleted)
        {
            yield return null;
        }

        var result = request.IsCompletedSuccessfully ? request.Result : HttpGetResult.Failed(request.Exception?.GetBaseException().Message ?? "cancelled");
        if (IsRedirect(result))
        {
            // The report carries the advertising id: it goes to the configured address or nowhere.
            Log.Warning($"first open report: the service answered HTTP {result.StatusCode}, a redirect, which is not followed; the report is tried again at the next start");
            callback(false);
            yield break;
        }

        if (!result.Succeeded)
        {
            Log.Warning("first open request failed: " + Mask(result.Error ?? "", secret));
            callback(false);
            yield break;
        }

        var body = Mask(result.Body, secret);
        if (body.Length > LoggedBodyChars)
        {
            body = body[..LoggedBodyChars] + "...";
        }

        if (!TryReadResponse(result.Body, out var response))
        {
            Log.Error("first open answer is not a JSON object with a whole-number status: " + body);
            yield break;
        }

        Log.Debug("responeStr is :" + body);
        callback(response.status == 0);
    }

    /// <summary>Probes the connection once per start and reports the state as "ad_netstate"; later calls do nothing.</summary>
    public void ReportNetState()
    {
        if (netStateReported)
        {
            return;
        }

        netStateReported = true;
        var started = game.Time.RealtimeSinceStartup;
        void Handler(bool? connecting)
        {
            var state = NetState();
            if (connecting == false && state != "notReachable")
            {
                state = "neterror";
            }

            mState = state;
            (SceneInstances.Of(game).Get<StatisticsController>() ?? AnalyticsSetup.AddController(game)).LogAdNetstate(state, game.Time.RealtimeSinceStartup - started);
        }

        if (probe is null)
        {
            // Without a probe page the state rests on the network interfaces alone.
            Log.Debug(probeProblem!);
            game.Dispatcher.Enqueue(() => Handler(null));
            return;
        }

        game.Dispatcher.Enqueue(() => game.Routines.Start(Owner, checkInternetConnection(ok => Handler(ok))));
    }

    /// <summary>"notReachable", "cellular", "wifi" or "unknow", from the platform's reachability.</summary>
    public string NetState() => reachability.Current switch
    {
        NetworkReachability.NotReachable => "notReachable",
        NetworkReachability.ReachableViaCarrierDataNetwork => "cellular",
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        _ => "unknow",
    };

    /// <summary>The state found by this start's probe, else the platform's reachability.</summary>
    public string GetNetstate() => mState ?? NetState();

    /// <summary>A routine: fetches the probe page and calls <paramref name="action"/> with whether that worked.</summary>
    public IEnumerator<object?> checkInternetConnection(Action<bool> action)
    {
        if (probe is null)
        {
            action(false);
            yield break;
        }

        var request = http.GetAsync(probe.AbsoluteUri);
        while (!request.IsCompleted)
        {
            yield return null;
        }

        if (request.IsCompletedSuccessfully && IsRedirect(request.Result))
        {
            // An answer of any kind shows the internet is reachable; where it points is not visited.
            Log.Info($"network state: the probe page answered HTTP {request.Result.StatusCode}, a redirect, which is not followed; the page was reached");
            action(true);
            yield break;
        }

        action(request.IsCompletedSuccessfully && request.Result.Succeeded);
    }

    /// <summary>True for an answer that points elsewhere (3xx): neither the report nor the probe follows one.</summary>
    public static bool IsRedirect(HttpGetResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return result.StatusCode is >= 300 and < 400;
    }

    /// <summary>
    /// The query of <paramref name="url"/> as a map, values still percent-encoded: pieces split on "&amp;" and
    /// ";", keys and values on "=", repeated keys joined with ",". Empty for a URL without a query.
    /// </summary>
    public static Dictionary<string, string> ParseQueryParameters(string? url)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return result;
        }

        var query = uri.Query.TrimStart('?');
        if (query.Length == 0)
        {
            return result;
        }

        var grouped = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var piece in query.Split(['&', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            var value = parts.Length switch
            {
                1 => "",
                2 => parts[1],
                _ => string.Join("=", parts.Skip(1)),
            };
            if (!grouped.TryGetValue(parts[0], out var values))
            {
                grouped[parts[0]] = values = [];
                order.Add(parts[0]);
            }

            values.Add(value);
        }

        foreach (var key in order)
        {
            result[key] = string.Join(",", grouped[key]);
        }

        return result;
    }

    // A URL that was never given is an optional setting left out (the log file notes it); one that was
    // given and refused is a mistake the player should see.
    private void LogReportProblem()
    {
        if (reportMissing)
        {
            Log.Info(reportProblem!);
        }
        else
        {
            Log.Warning(reportProblem!);
        }
    }

    /// <summary>
    /// The event-log base URL when it may be used: absolute, https (or http to a loopback address), without
    /// a query or fragment. Otherwise null, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static Uri? CheckReportUrl(string? configured, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(configured))
        {
            problem = "first open report: no event-log URL is configured (--report-url or BRISVANE_REPORT_URL); nothing is sent";
            return null;
        }

        if (!Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            problem = $"first open report: the event-log URL \"{configured}\" is refused: not an absolute URL; nothing is sent";
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            problem = $"first open report: the event-log URL \"{configured}\" is refused: only https is accepted, or plain http to a loopback address; nothing is sent";
            return null;
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = $"first open report: the event-log URL \"{configured}\" is refused: it may not have a query or fragment; nothing is sent";
            return null;
        }

        return uri;
    }

    /// <summary>The report's URL without its query: the base, then "/tracker/firstopen/", then the app id.</summary>
    public static string FirstOpenUrl(Uri reportBase, string appId)
    {
        ArgumentNullException.ThrowIfNull(reportBase);
        return reportBase.AbsoluteUri.TrimEnd('/') + FirstOpenPath + Uri.EscapeDataString(appId);
    }

    private static Uri? CheckProbeUrl(string? configured, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(configured))
        {
            problem = "network state: no probe page is configured (--probe-url or BRISVANE_PROBE_URL); the state comes from the network interfaces alone";
            return null;
        }

        if (Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            return uri;
        }

        problem = $"network state: the probe page \"{configured}\" is refused: not an http or https URL; the state comes from the network interfaces alone";
        return null;
    }

    private static bool TryReadResponse(string body, out FirstOpenEventResponse response)
    {
        response = new FirstOpenEventResponse();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("status", out var status) ||
                status.ValueKind != JsonValueKind.Number ||
                !status.TryGetInt32(out var code))
            {
                return false;
            }

            response.status = code;
            if (doc.RootElement.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String)
            {
                response.msg = msg.GetString();
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Mask(string text, string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return text;
        }

        text = text.Replace(secret, MaskedDeviceId, StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(secret);
        return escaped == secret ? text : text.Replace(escaped, MaskedDeviceId, StringComparison.Ordinal);
    }

    private Node Owner
    {
        get
        {
            if (owner is null || owner.IsDestroyed)
            {
                owner = game.Scenes.Persistent.Add(new Node("NetworkUtils"));
            }

            return owner;
        }
    }
}
