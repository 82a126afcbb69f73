using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.Tests.Framework;

/// <summary>
/// A headless host with the game configured on it: the real services, sounds, pictures and scenes, and a
/// seeded random generator.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly IDisposable randomScope;

    public TestGame(int width = 1080, int height = 1920, string? notificationActionId = null, int seed = 7, string? dataDir = null)
    {
        randomScope = GameRandom.Scope(seed);
        Host = new HeadlessHost(width, height, dataDir: dataDir, app: Product.Identity);
        GameSetup.Configure(Host.Game, new GameOptions(Host.DataDir, NotificationActionId: notificationActionId));
    }

    public HeadlessHost Host { get; }

    public Game Game => Host.Game;

    /// <summary>Loads a scene built by <paramref name="build"/> under <paramref name="name"/> right away.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Game.Scenes.Register(name, build);
        return Game.Scenes.LoadSceneNow(name);
    }

    /// <summary>Presses and releases the pointer over the middle of a UI element.</summary>
    public void Click(Node element)
    {
        var rect = element.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{element.Name}' has no rectangle");
        Host.Click(Host.ScreenOf(rect.WorldCenter));
    }

    /// <summary>True when the log holds a debug line equal to <paramref name="line"/>.</summary>
    public bool Logged(string line) => Host.Log.Contains(LogLevel.Debug, line);

    public int CountLogged(string line) => Host.Log.Entries.Count(e => e.Message == line);

    public void Dispose()
    {
        Host.Dispose();
        randomScope.Dispose();
    }
}
