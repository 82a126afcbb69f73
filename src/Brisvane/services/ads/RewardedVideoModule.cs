using System.Globalization;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Services.Ads;

/// <summary>What the rewarded-video module is given by its broker.</summary>
/// <param name="LogEvent">The analytics logger for the module's own events.</param>
/// <param name="NetState">The network-state text.</param>
/// <param name="RunOnMainThread">Queues an action on the main thread.</param>
/// <param name="RunOnMainThreadDelayed">Queues an action on the main thread after a delay in seconds.</param>
/// <param name="MainCamera">The main camera, or null.</param>
/// <param name="CountryCode">The device's country code in upper case ("" when unknown).</param>
/// <param name="Notice">Collects the module's notices (the debug log by default).</param>
/// <param name="Config">The settings.</param>
/// <param name="Random">Decides the fill of each load and the level a video shows.</param>
public sealed record AdModuleServices(
    Action<string, IEnumerable<KeyValuePair<string, object>>?> LogEvent,
    Func<string> NetState,
    Action<Action> RunOnMainThread,
    Action<Action, float> RunOnMainThreadDelayed,
    Camera? MainCamera,
    string CountryCode,
    Action<string> Notice,
    AdConfig Config,
    RandomSource Random);

/// <summary>
/// The desktop's rewarded-video module. Each unit loads a video in <see cref="AdConfig.LoadSeconds"/>;
/// the load brings one with the probability <see cref="AdConfig.FillRate"/>, else the unit has no fill
/// and loads again <see cref="AdConfig.RetrySeconds"/> later. A shown video covers the window
/// (<see cref="RewardedVideoPanel"/>) for <see cref="AdConfig.VideoSeconds"/>; its result handler hears
/// at the close whether it was watched to the end. A unit that has shown its video is empty until it is
/// loaded again. Loading a video picks and solves the level it shows on a worker thread, so showing it
/// costs the frame nothing of the solver. Time is the real time handed to <see cref="Update"/> each frame.
/// </summary>
public sealed class RewardedVideoModule
{
    /// <summary>The states of a unit, as <see cref="SceneState"/> names them.</summary>
    public const string NotLoaded = "not_loaded";
    public const string Loading = "loading";
    public const string Ready = "ready";
    public const string NoFill = "no_fill";
    public const string Showing = "showing";

    private readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);
    private Node? root;
    private AdModuleServices? services;
    private double now;

    /// <summary>The settings in use.</summary>
    public AdConfig Config => services?.Config ?? AdConfig.Default;

    /// <summary>The video on screen, or null.</summary>
    public RewardedVideoPanel? Panel { get; private set; }

    /// <summary>Sets the module up: the scene object the video is shown under, and its services.</summary>
    public void Init(Node root, AdModuleServices services)
    {
        this.root = root;
        this.services = services;
        services.Notice("rewarded video module " + services.Config.Version + " for country \"" + services.CountryCode + "\": load "
            + Seconds(services.Config.LoadSeconds) + ", video " + Seconds(services.Config.VideoSeconds) + ", fill rate "
            + services.Config.FillRate.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Per frame: the real time in seconds since start-up; finishes loads and restarts failed ones.</summary>
    public void Update(double realtime)
    {
        now = realtime;
        foreach (var (name, unit) in units)
        {
            if (unit.State == Loading && now >= unit.Due)
            {
                FinishLoad(name, unit);
            }
            else if (unit.State == NoFill && now >= unit.Due)
            {
                StartLoad(unit);
            }
        }
    }

    /// <summary>Starts loading a video for <paramref name="unit"/> unless one is loading, loaded or showing.</summary>
    public void LoadReward(string unit)
    {
        var u = UnitOf(unit);
        if (u.State is NotLoaded or NoFill)
        {
            StartLoad(u);
        }
    }

    /// <summary>True when <paramref name="unit"/> has a video loaded.</summary>
    public bool IsRewardReady(string unit) => units.TryGetValue(unit, out var u) && u.State == Ready;

    /// <summary>
    /// Seconds until <paramref name="unit"/> has a video: 0 when it has one, the rest of a load that will
    /// bring one, and null otherwise (not loading, showing, or a load that will come back empty).
    /// </summary>
    public double? SecondsUntilReady(string unit) =>
        !units.TryGetValue(unit, out var u) ? null
        : u.State == Ready ? 0d
        : u.State == Loading && u.Fills ? Math.Max(0d, u.Due - now)
        : null;

    /// <summary>The state of <paramref name="unit"/>: "not_loaded", "loading", "ready", "no_fill" or "showing".</summary>
    public string SceneState(string unit) => units.TryGetValue(unit, out var u) ? u.State : NotLoaded;

    /// <summary>
    /// Shows the loaded video of <paramref name="unit"/>; <paramref name="onResult"/> hears at its close
    /// whether it was watched to the end; <paramref name="onEarned"/>, when given, hears the moment it has
    /// played to its end, before the close.
    /// </summary>
    /// <exception cref="InvalidOperationException">The module is not set up, or the unit has no video loaded, or a video is already showing.</exception>
    public void ShowReward(string unit, Action<bool> onResult, Action? onEarned = null)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var host = root ?? throw new InvalidOperationException("the rewarded video module is not set up");
        var s = services!;
        if (Panel is not null)
        {
            throw new InvalidOperationException("a rewarded video is already showing");
        }

        var u = UnitOf(unit);
        if (u.State != Ready)
        {
            throw new InvalidOperationException("no rewarded video is loaded for " + unit + " (" + u.State + ")");
        }

        u.State = Showing;
        var game = host.RequireGame;

        // The game beneath stands still while the video plays, as it does behind a phone's video.
        var timeScale = game.Time.TimeScale;
        game.Time.TimeScale = 0f;
        var piece = u.Video;
        u.Video = null;
        Panel = RewardedVideoPanel.Open(host, s.Config.VideoSeconds, piece, earned =>
        {
            Panel = null;
            game.Time.TimeScale = timeScale;
            u.State = NotLoaded;
            s.Notice("rewarded video of " + unit + (earned ? " watched to the end" : " closed early"));
            onResult(earned);
        }, onEarned);
    }

    private static string Seconds(float s) => s.ToString(CultureInfo.InvariantCulture) + " s";

    private Unit UnitOf(string unit)
    {
        if (!units.TryGetValue(unit, out var u))
        {
            u = new Unit(unit);
            units.Add(unit, u);
        }

        return u;
    }

    private void StartLoad(Unit unit)
    {
        unit.State = Loading;
        unit.Started = now;
        unit.Due = now + Config.LoadSeconds;

        // Whether this load brings a video is drawn now and told when it is due.
        var s = services!;
        unit.Fills = s.Config.FillRate >= 1f || (s.Config.FillRate > 0f && s.Random.NextDouble() < s.Config.FillRate);
        if (unit.Fills)
        {
            var candidates = SolverShowcase.Candidates();
            var seed = s.Random.Range(0, int.MaxValue);
            unit.Preparing = Task.Run(() => SolverShowcase.Prepare(candidates, seed));
        }
    }

    private static Showpiece? Prepared(Task<Showpiece?>? preparing)
    {
        if (preparing is null)
        {
            return null;
        }

        try
        {
            // The solve takes milliseconds and the load seconds, so this hardly ever waits.
            return preparing.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            Log.Error("the rewarded video's level could not be prepared: " + e.Message);
            return null;
        }
    }

    private void FinishLoad(string name, Unit unit)
    {
        var s = services!;
        var delay = now - unit.Started;
        var filled = unit.Fills;
        var piece = Prepared(unit.Preparing);
        unit.Preparing = null;
        if (filled)
        {
            unit.State = Ready;
            unit.Video = piece;
            s.LogEvent("ad_load_success", [new("ad_unit", name), new("delay", delay)]);
        }
        else
        {
            unit.State = NoFill;
            unit.Due = now + s.Config.RetrySeconds;
            s.LogEvent("ad_load_failed", [new("ad_unit", name), new("reason", NoFill), new("delay", delay)]);
        }
    }

    private sealed class Unit(string name)
    {
        public string Name { get; } = name;

        public string State { get; set; } = NotLoaded;

        public double Started { get; set; }

        public double Due { get; set; }

        /// <summary>The load under way brings a video.</summary>
        public bool Fills { get; set; }

        /// <summary>The level of the video being loaded, being picked and solved.</summary>
        public Task<Showpiece?>? Preparing { get; set; }

        /// <summary>The level of the loaded video.</summary>
        public Showpiece? Video { get; set; }
    }
}
