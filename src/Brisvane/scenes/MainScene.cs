using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;

namespace Brisvane.Scenes;

/// <summary>
/// The scene "main": the camera, the parking-lot background and the canvas with the title bar. The play
/// field and the screens are added here by the parts of the game that own them.
/// </summary>
public static class MainScene
{
    public const string Name = "main";
    public const string Title = "Brisvane";

    public static void Build(Scene scene)
    {
        SceneParts.AddCamera(scene);
        SceneParts.AddBackground(scene);

        var canvas = SceneParts.AddCanvas(scene);
        var header = SceneParts.AddRect(canvas, "Header", new Vector2(DesignSize.Width, 220), new Vector2(0, -160), new Vector2(0.5f, 1f));
        header.AddComponent<IosScreenHeader>();
        SceneParts.AddText(header, "Title", Title, 120, new Vector2(1000, 160), Vector2.Zero, Palette.Title);
        Brisvane.Gameplay.PlayFieldBuilder.Build(scene);

        // Coins: the counter in the top-right corner with the point coins fly to, and the flying coin.
        Brisvane.UI.Screens.CoinsController.AddTo(Brisvane.UI.Screens.CoinBar.Build(canvas));
        if (scene.Find("PlayField")?.GetComponent<Brisvane.Gameplay.GameManager>() is { } manager)
        {
            manager.flyCoinPrefab = Brisvane.UI.Screens.CoinBar.FlyingCoin;
        }

        // Home, settings and chapters over the play screens. The start-up road ends on the home screen,
        // or in the level the command line names.
        var screens = scene.Roots.First(r => r.Name == Brisvane.Gameplay.PlayFieldBuilder.CanvasName);
        Brisvane.UI.Screens.ModelsPage.Build(screens);
        Brisvane.UI.Screens.HomePage.Build(screens);
        screens.AddComponent(new StartupRoad());
        screens.AddComponent(new Brisvane.UI.Screens.Narrator());
    }
}
