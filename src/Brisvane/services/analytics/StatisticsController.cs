using System.Globalization;
using System.Text;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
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
/// The one entry point of the game's analytics events. Until an analytics service is attached, every
/// event is kept in memory (<see cref="Events"/>) and written to the debug log.
/// </summary>
public sealed class StatisticsController : Component
{
    private static readonly AsyncLocal<StatisticsController?> WithoutGame = new();
    private readonly List<AnalyticsEvent> events = [];

    /// <summary>
    /// The controller of the game of this flow: the first one created in a scene, or, before any scene
    /// has one, a controller made on first use so that events are never lost (one per flow when no game
    /// has been set up).
    /// </summary>
    public static StatisticsController Instance
    {
        get
        {
            var instances = SceneInstances.Current;
            if (instances is null)
            {
                return WithoutGame.Value ??= new StatisticsController();
            }

            var controller = instances.Get<StatisticsController>();
            if (controller is null)
            {
                controller = new StatisticsController();
                instances.Set(controller);
            }

            return controller;
        }
    }

    /// <summary>Every event logged so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>Forgets the controller of this flow's game and its events; the next use starts a fresh one.</summary>
    public static void Reset()
    {
        if (SceneInstances.Current is { } instances)
        {
            instances.Set<StatisticsController>(null);
        }
        else
        {
            WithoutGame.Value = null;
        }
    }

    /// <summary>Logs an event with its parameters in order; <paramref name="attributes"/> may be null.</summary>
    public void LogEventWithParam(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes)
    {
        var e = new AnalyticsEvent(eventId, attributes is null ? [] : attributes.ToArray());
        events.Add(e);
        Log.Debug("analytics event " + e);
    }

    /// <summary>The same as <see cref="LogEventWithParam"/>.</summary>
    public void LogEvent(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes = null) => LogEventWithParam(eventId, attributes);

    /// <summary>The events named <paramref name="name"/>, oldest first.</summary>
    public List<AnalyticsEvent> EventsNamed(string name) => events.FindAll(e => e.Name == name);

    protected override void Awake()
    {
        var instances = SceneInstances.Of(Game);
        var instance = instances.Get<StatisticsController>();
        if (instance is null)
        {
            instances.Set(this);
        }
        else if (instance != this && !instance.IsAwake)
        {
            // A scene controller takes over from the one made before any scene had it, events included.
            events.InsertRange(0, instance.events);
            instances.Set(this);
        }
    }

    protected override void OnDestroy()
    {
        if (Node.Game is { } game)
        {
            SceneInstances.Of(game).Release(this);
        }
    }
}
