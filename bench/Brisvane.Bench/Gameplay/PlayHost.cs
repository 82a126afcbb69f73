using Brisvane.Engine.Hosting;
using Brisvane.Gameplay;
using Brisvane.Scenes;
using Brisvane.Services.Analytics;

namespace Brisvane.Bench.Gameplay;

/// <summary>The game as a fresh process starts it, headless at 1080 x 1920, for the play-screen benchmarks.</summary>
internal static class PlayHost
{
    /// <summary>
    /// Resets the game's statics, opens the host, sets the game up (after <paramref name="prepare"/> has had
    /// the host) and runs one frame of its main scene; returns the host and the play controller.
    /// </summary>
    public static (HeadlessHost Host, GameManager Manager) Start(Action<HeadlessHost>? prepare = null)
    {
        GameManager.ResetStatics();
        StatisticsController.Reset();
        var host = new HeadlessHost(1080, 1920);
        prepare?.Invoke(host);
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir));
        host.Game.Scenes.LoadSceneNow(MainScene.Name);
        host.Run();
        return (host, GameManager.Instance!);
    }
}
