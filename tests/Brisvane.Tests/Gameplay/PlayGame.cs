using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Physics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.Services.Analytics;
using Brisvane.State;
using Klotski;

namespace Brisvane.Tests.Gameplay;

/// <summary>
/// A headless game with the real set-up, the main scene and the play field, playing a level-data
/// fixture (or the shipped document). Drags go through the scripted pointer at world points.
/// </summary>
public sealed class PlayGame : IDisposable
{
    private readonly SceneRenderer renderer = new();

    /// <param name="document">The level-data document to play; the shipped one when null.</param>
    /// <param name="dataDir">The data folder; a fresh one when null.</param>
    /// <param name="keepDocument">Leave the document in place for the next game of this flow.</param>
    /// <param name="home">Stay on the home screen, where the main scene starts; otherwise the continue position is played, as the home screen's play button does.</param>
    /// <param name="startLevel">A level the start-up road is asked to open, as --level does.</param>
    /// <param name="services">Registers services of the test's own on the game before the set-up.</param>
    /// <param name="beforeStart">Adjusts the configured game before its main scene loads.</param>
    public PlayGame(string? document = null, string? dataDir = null, bool keepDocument = false, bool home = false, LevelRef? startLevel = null, Action<Game>? services = null, Action<Game>? beforeStart = null)
    {
        KeepDocument = keepDocument;
        Host = new HeadlessHost(1080, 1920, dataDir: dataDir, app: Product.Identity);
        Host.Draw = renderer.Render;
        Host.WorldToScreen = static (game, world) => game.MainCamera?.WorldToScreen(world);
        if (document is not null)
        {
            // The model belongs to this game; its document is in place before the set-up reads it.
            GameContext.Current = Host.Game;
            ApplicationModel.LevelDocumentSource = () => document;
        }

        services?.Invoke(Host.Game);
        GameSetup.Configure(Host.Game, new GameOptions(Host.DataDir, StartLevel: startLevel));
        beforeStart?.Invoke(Host.Game);
        Host.Game.Scenes.LoadSceneNow(MainScene.Name);
        Host.Run();
        if (!home && ApplicationModel.CheckCatalogue() is null)
        {
            Brisvane.UI.Screens.HomePage.Instance?.Hide();
            ApplicationModel.currHighestGroup(out var group, out var level);
            Manager.GotoLevel(group, level);
            Host.Run();
        }

        // Tests start their own levels and count their own events.
        StatisticsController.Reset();
    }

    public HeadlessHost Host { get; }

    public bool KeepDocument { get; }

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no play controller");

    public IReadOnlyList<AnalyticsEvent> Events => StatisticsController.Instance.Events;

    public float Cell => GameConstant.CarWidth;

    /// <summary>Clicks the centre of a user-interface element with the scripted pointer.</summary>
    public void ClickUi(Node node)
    {
        Host.Click(Host.ScreenOf(node.GetComponent<RectTransform>()!.WorldCenter));
        Host.Run();
    }

    /// <summary>Starts a level by its chapter and index and lets the first frame pass.</summary>
    public void Play(string group, int index)
    {
        // As the finish screen's buttons do, close it before the next level.
        Brisvane.UI.Screens.FinishPage.Instance?.Hide();
        Manager.GotoLevel(group, index);
        Host.Run();
    }

    public CarBlockDesp Car(int value) => Manager.allBlocks.Single(c => c.blockValue == value);

    /// <summary>World centre of a car at rest.</summary>
    public Vector2 CenterOf(int value) => Car(value).GetPos();

    /// <summary>The resting position of a car's current cells.</summary>
    public static Vector2 RestOf(CarBlockDesp car) => car.GetPos();

    /// <summary>Where a car stands now.</summary>
    public static Vector2 At(CarBlockDesp car) => new(car.Node.LocalPosition.X, car.Node.LocalPosition.Y);

    /// <summary>Presses on a car, drags it by <paramref name="cells"/> (play-field cells, y up) over a few frames, releases, and waits for it to settle.</summary>
    public void DragCar(int value, Vector2 cells, int frames = 8)
    {
        var from = CenterOf(value);
        DragWorld(from, from + (cells * Cell), frames);
    }

    /// <summary>Shuttles car 2 one cell right and back along its row, <paramref name="moves"/> moves in all, as the fixtures' one-move right-exit levels leave it room to.</summary>
    public void Shuttle(int moves)
    {
        for (var i = 0; i < moves; i++)
        {
            DragCar(2, new Vector2(i % 2 == 0 ? 1f : -1f, 0f));
        }
    }

    /// <summary>Drags the red car one cell to the right and lets go without settling, so the finish is caught as it begins.</summary>
    public void DriveRedOut()
    {
        var red = RestOf(Car(1));
        Host.PressWorld(red);
        Host.MoveToWorld(red + new Vector2(Cell, 0f), 4);
        Host.Release();
    }

    /// <summary>Copies a data folder's files as they stand: what a program killed at this point leaves on disk.</summary>
    public static void CopyDataFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    public void DragWorld(Vector2 from, Vector2 to, int frames = 8)
    {
        Host.PressWorld(from);
        Host.MoveToWorld(to, frames);
        Host.Release();
        Settle();
    }

    /// <summary>Runs frames until no tween runs, bounded.</summary>
    public void Settle(int maxFrames = 240)
    {
        Host.RunUntil(() => Host.Game.Tweens.ActiveCount == 0, maxFrames);
        Host.Run();
    }

    /// <summary>The events named <paramref name="name"/>.</summary>
    public List<AnalyticsEvent> EventsNamed(string name) => StatisticsController.Instance.EventsNamed(name);

    /// <summary>Every car's cells hold its number and no other cell holds a number.</summary>
    public void AssertMapMatchesCars()
    {
        var m = Manager;
        var expected = new int[m.height, m.width];
        foreach (var car in m.allBlocks)
        {
            foreach (var h in car.holders)
            {
                Assert.InRange(h.x, 0, m.width - 1);
                Assert.InRange(h.y, 0, m.height - 1);
                Assert.Equal(0, expected[h.y, h.x]);
                expected[h.y, h.x] = car.blockValue;
            }
        }

        for (var r = 0; r < m.height; r++)
        {
            for (var c = 0; c < m.width; c++)
            {
                Assert.True(expected[r, c] == m.map[r, c], $"cell ({c}, {r}) holds {m.map[r, c]}, the cars say {expected[r, c]}");
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!KeepDocument)
        {
            ApplicationModel.LevelDocumentSource = ApplicationModel.LoadPackagedDocument;
        }
    }
}
