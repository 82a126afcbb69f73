using Brisvane.Engine.Platform;

namespace Brisvane.Services.Analytics;

/// <summary>The social-network service: app activation, its own app events and the links the app was opened from.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service; <paramref name="onInitComplete"/> runs on the main thread when the start has
    /// finished (check <see cref="IsInitialized"/>), <paramref name="onVisibilityChanged"/> whenever the game
    /// is shown (true) or hidden (false).
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    void ActivateApp();

    /// <summary>Logs the service's own app event (not an analytics event of the game).</summary>
    void LogAppEvent(string name);

    /// <summary>Answers on the main thread with the link the app was opened from, or null.</summary>
    void GetAppLink(Action<string?> callback);

    /// <summary>Answers on the main thread with the link of a deferred install, or null.</summary>
    void FetchDeferredAppLink(Action<string?> callback);
}

/// <summary>
/// The social-network service of the desktop: it starts on the next frame, hands over the link the program
/// was started with as the app link, and knows no deferred links. The host reports the window being hidden
/// or shown through <see cref="SetShown"/>.
/// </summary>
public sealed class DesktopSocialNetwork(MainThreadDispatcher dispatcher, string? appLink) : ISocialNetwork
{
    private readonly List<string> appEvents = [];
    private Action<bool>? visibilityChanged;

    public bool IsInitialized { get; private set; }

    /// <summary>How often the app was activated.</summary>
    public int Activations { get; private set; }

    /// <summary>The service's own app events, in order.</summary>
    public IReadOnlyList<string> AppEvents => appEvents;

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        visibilityChanged = onVisibilityChanged;
        dispatcher.Enqueue(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name)
    {
        appEvents.Add(name);
        Log.Debug("social network app event " + name);
    }

    public void GetAppLink(Action<string?> callback) => dispatcher.Enqueue(() => callback(appLink));

    public void FetchDeferredAppLink(Action<string?> callback) => dispatcher.Enqueue(() => callback(null));

    /// <summary>Tells the game that its window was shown (true) or hidden (false). Main thread.</summary>
    public void SetShown(bool shown) => visibilityChanged?.Invoke(shown);
}

/// <summary>The install-attribution service: answers, some time after start-up, with a JSON text.</summary>
public interface IAttributionService
{
    /// <summary>The service's name; the game's response event is this name followed by "-res".</summary>
    string Name { get; }

    /// <summary>Switches the retrieval of attribution data on or off.</summary>
    void SetRetrieveAttributionData(bool on);

    /// <summary>Registers the handler that receives the answer on the main thread.</summary>
    void SetAttributionHandler(Action<string> handler);
}

/// <summary>
/// The attribution service of the desktop: it answers with the configured text, once, on the frame after
/// retrieval is on and a handler is registered; with no answer configured it never answers.
/// </summary>
public sealed class DesktopAttribution(MainThreadDispatcher dispatcher, string? answer) : IAttributionService
{
    public const string ServiceName = "desktop_attribution";

    private bool retrieve;
    private bool answered;
    private Action<string>? handler;

    public string Name => ServiceName;

    public void SetRetrieveAttributionData(bool on)
    {
        retrieve = on;
        AnswerWhenReady();
    }

    public void SetAttributionHandler(Action<string> handler)
    {
        this.handler = handler;
        AnswerWhenReady();
    }

    private void AnswerWhenReady()
    {
        if (answered || !retrieve || handler is null || answer is null)
        {
            return;
        }

        answered = true;
        var h = handler;
        dispatcher.Enqueue(() => h(answer));
    }
}
