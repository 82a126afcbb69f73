using Brisvane.Engine.Platform;

namespace Brisvane.Services.Analytics;

/// <summary>An event held back until the analytics service has started.</summary>
public sealed record CachedEvent(string eventId, IReadOnlyList<KeyValuePair<string, object>>? attributes);

/// <summary>A user property held back until the analytics service has started.</summary>
public sealed record AttrEvent(string eventId, string value);

/// <summary>
/// Hands events and user properties to the analytics service, holding them back in order until the
/// service's asynchronous start has completed. Sampling (<see cref="LogPolicy"/>) is decided when an event
/// is logged. One per game.
/// </summary>
/// <remarks>
/// The start completes on a worker thread, which flushes the caches. Each cache has its own lock; the
/// flag that ends caching is raised while both cache locks are held, so an event logged during the flush
/// waits and then goes out after every cached one.
/// </remarks>
public sealed class AnalyticsBridge(IAnalyticsService service, LogPolicy policy)
{
    private readonly List<Action<bool>> initializedMethods = [];
    private readonly List<CachedEvent> eventCache = [];
    private readonly List<AttrEvent> attrCache = [];
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool isInitialized;
    private bool methodsCalled;
    private int startRequested;

    /// <summary>The result of the service's start; meaningful once <see cref="initialized"/> is true.</summary>
    public DependencyStatus dependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    /// <summary>True once the service's start has completed and the caches were flushed.</summary>
    public bool initialized => isInitialized;

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool hasinitialized => Volatile.Read(ref startRequested) != 0;

    /// <summary>Completes when the start has completed and the caches were flushed.</summary>
    public Task Started => started.Task;

    public IAnalyticsService Service => service;

    /// <summary>Events waiting for the start, oldest first.</summary>
    public IReadOnlyList<CachedEvent> CachedEvents
    {
        get
        {
            lock (eventCache)
            {
                return eventCache.ToArray();
            }
        }
    }

    /// <summary>Starts the service, once; its completion flushes the caches whatever it found.</summary>
    public void Initialize()
    {
        if (Interlocked.Exchange(ref startRequested, 1) != 0)
        {
            return;
        }

        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }

        check.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    dependencyStatus = t.Result;
                }
                else
                {
                    Log.Error("analytics: the service could not start: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                    dependencyStatus = DependencyStatus.UnavailableOther;
                }

                CallInitializedMethods();
                started.TrySetResult();
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> with whether the service is available once it has started (at once
    /// when it already has). It runs on the thread that completes the start.
    /// </summary>
    public void AddInitializedMethod(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (initializedMethods)
        {
            if (!methodsCalled)
            {
                initializedMethods.Add(callback);
                return;
            }
        }

        callback(dependencyStatus == DependencyStatus.Available);
    }

    /// <summary>Logs an event: dropped by sampling, else held back until the start, else sent at once.</summary>
    public void LogEvent(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes)
    {
        if (!policy.ShouldLog(eventId))
        {
            return;
        }

        var copy = attributes?.ToArray();
        lock (eventCache)
        {
            if (!isInitialized)
            {
                eventCache.Add(new CachedEvent(eventId, copy));
            }
            else
            {
                LogEventWithParam(eventId, copy);
            }
        }
    }

    /// <summary>Sends an event now, with its parameters converted in order; a failure is logged.</summary>
    public void LogEventWithParam(string eventId, IEnumerable<KeyValuePair<string, object>>? attributes)
    {
        try
        {
            service.LogEvent(eventId, ToParameters(attributes));
        }
        catch (Exception e)
        {
            Log.Error($"analytics: event {eventId} was not sent: {e.Message}");
        }
    }

    /// <summary>Sets a user property: held back until the start, else set at once.</summary>
    public void SetUserProperty(string name, string value)
    {
        lock (attrCache)
        {
            if (!isInitialized)
            {
                attrCache.Add(new AttrEvent(name, value));
            }
            else
            {
                DirectSetUserProperty(name, value);
            }
        }
    }

    /// <summary>Sets a user property now; a failure is logged.</summary>
    public void DirectSetUserProperty(string name, string value)
    {
        try
        {
            service.SetUserProperty(name, value);
        }
        catch (Exception e)
        {
            Log.Error($"analytics: user property {name} was not set: {e.Message}");
        }
    }

    /// <summary>
    /// Ends the waiting: calls every waiting callback, then sends every cached user property and every
    /// cached event in order, and clears the caches.
    /// </summary>
    public void CallInitializedMethods()
    {
        var available = dependencyStatus == DependencyStatus.Available;
        Action<bool>[] callbacks;
        lock (initializedMethods)
        {
            callbacks = [.. initializedMethods];
            initializedMethods.Clear();
            methodsCalled = true;
        }

        foreach (var callback in callbacks)
        {
            try
            {
                callback(available);
            }
            catch (Exception e)
            {
                Log.Error("analytics: a start-up callback failed: " + e.Message);
            }
        }

        lock (attrCache)
        {
            lock (eventCache)
            {
                isInitialized = true;
                foreach (var attr in attrCache)
                {
                    DirectSetUserProperty(attr.eventId, attr.value);
                }

                attrCache.Clear();
                foreach (var e in eventCache)
                {
                    LogEventWithParam(e.eventId, e.attributes);
                }

                eventCache.Clear();
            }
        }
    }

    /// <summary>The service's parameter list for <paramref name="attributes"/>, in their order (empty for none).</summary>
    public static IReadOnlyList<AnalyticsParameter> ToParameters(IEnumerable<KeyValuePair<string, object>>? attributes) =>
        attributes is null ? [] : [.. attributes.Select(a => AnalyticsParameter.From(a.Key, a.Value))];
}
