using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Services.Network;

namespace Brisvane.Services.Analytics;

/// <summary>
/// Registers the analytics, social-network, attribution and network services of a game and adds the
/// kept scene object of its <see cref="StatisticsController"/>. Services a host registered before are kept,
/// so tests and other hosts can put their own in.
/// </summary>
public static class AnalyticsSetup
{
    /// <summary>The app id of this game at the maker's event-log service.</summary>
    public const string DefaultAppId = "com.brisvane.game";

    /// <summary>
    /// Registers every missing service: the wall clock, the event file in <paramref name="dataDir"/> (memory
    /// only when null), the social network that hands over <paramref name="deepLink"/>, the attribution
    /// service answering <paramref name="attributionAnswer"/> (never when null), HTTP, reachability, the
    /// advertising identifier, the sampling policy, the bridge and the network utilities.
    /// </summary>
    public static void Configure(Game game, string? dataDir, string? deepLink, NetworkSettings network, string? attributionAnswer)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(network);

        var time = GetOrAdd(game, () => TimeProvider.System);
        var service = GetOrAdd<IAnalyticsService>(game, () => new DesktopAnalytics(dataDir, time));
        GetOrAdd<ISocialNetwork>(game, () => new DesktopSocialNetwork(game.Dispatcher, deepLink));
        GetOrAdd<IAttributionService>(game, () => new DesktopAttribution(game.Dispatcher, attributionAnswer));
        var http = GetOrAdd<IHttpGet>(game, () => new HttpGet());
        var reachability = GetOrAdd<IReachability>(game, () => new Reachability());
        var advertisingId = GetOrAdd<IAdvertisingId>(game, () => new DesktopAdvertisingId(dataDir));
        var policy = GetOrAdd(game, () => new LogPolicy());
        GetOrAdd(game, () => new AnalyticsBridge(service, policy));
        var version = game.GetService<AppIdentity>()?.Version ?? game.GetService<AppInfo>()?.Version ?? AppInfo.VersionOf(typeof(AnalyticsSetup).Assembly);
        GetOrAdd(game, () => new NetworkUtils(game, http, reachability, advertisingId, network, ReportFacts.Detect(version)));
    }

    /// <summary>Adds the kept scene object "StatisticsController" with this game's app id; its creation starts the services.</summary>
    public static StatisticsController AddController(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var node = new Node(StatisticsController.NodeName);
        var controller = node.AddComponent(new StatisticsController { appIdAndroid = DefaultAppId });
        game.Scenes.Persistent.Add(node);
        return controller;
    }

    /// <summary>Sets up the services of a game that was not configured through <see cref="Configure"/>.</summary>
    internal static void Ensure(Game game)
    {
        if (game.GetService<AnalyticsBridge>() is not null && game.GetService<NetworkUtils>() is not null)
        {
            return;
        }

        var options = game.GetService<GameOptions>();
        Configure(game, options?.DataDir, options?.DeepLink, new NetworkSettings(), null);
    }

    private static T GetOrAdd<T>(Game game, Func<T> create)
        where T : class
    {
        var existing = game.GetService<T>();
        if (existing is not null)
        {
            return existing;
        }

        var made = create();
        game.SetService(made);
        return made;
    }
}
