using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;
using Klotski;
using EngineScene = Brisvane.Engine.Scene.Scene;

namespace Brisvane.Gameplay;

/// <summary>
/// Builds the play field into a scene: the board as a parking lot, the four exit markers, the parent of
/// the cars, the car template, the hint mask and the play controller, and a canvas with the play,
/// finish and level-list screens and the keyboard shortcuts. The pictures it needs are added to the
/// game's picture library unless they are there already (<see cref="GameSetup.Configure"/> adds them
/// before the first frame, so the window host bakes them before anything is shown rather than in the
/// middle of the loading bar).
/// </summary>
public static class PlayFieldBuilder
{
    /// <summary>The name of the canvas that holds the screens.</summary>
    public const string CanvasName = "PlayCanvas";

    /// <summary>The board size the play field shows before a level is set up.</summary>
    public const int StartColumns = 6;

    /// <summary>The board size the play field shows before a level is set up.</summary>
    public const int StartRows = 6;

    /// <summary>
    /// Builds the play field into <paramref name="scene"/> and returns its controller. With
    /// <paramref name="startLevel"/> the continue position is played as soon as the scene runs (until a
    /// home screen leads there).
    /// </summary>
    public static GameManager Build(EngineScene scene, bool startLevel = false)
    {
        var game = scene.Game;
        var pictures = game.GetService<PictureLibrary>();
        if (pictures is null)
        {
            pictures = new PictureLibrary();
            game.SetService(pictures);
        }

        AddPictures(pictures);
        if (!HasCamera(scene))
        {
            var cameraNode = scene.CreateRoot("Main Camera");
            cameraNode.LocalPosition = new Vector3(0f, 0f, -10f);
            cameraNode.AddComponent(new Camera());
        }

        var field = scene.CreateRoot("PlayField");
        var manager = new GameManager();

        var board = field.CreateChild("board");
        manager.parkBoard = board.AddComponent(new SpriteRenderer { SortingOrder = DrawOrder.Board, Picture = pictures.Get(BoardArt.PictureName(StartColumns, StartRows)) });
        foreach (var picture in pictures.All)
        {
            if (IsBoardName(picture.Name))
            {
                manager.boards.Add(picture);
            }
        }

        // The markers' fixed coordinate across their edge: just outside the edge of a square board.
        var edge = (GameConstant.BoardSpan / 2f) + (ExitArt.DepthPixels / 200f);
        manager.escape_right = Marker(field, "escape_right", pictures.Get(ExitArt.SideName), new Vector3(edge, 0f, 0f), false, false);
        manager.escape_left = Marker(field, "escape_left", pictures.Get(ExitArt.SideName), new Vector3(-edge, 0f, 0f), true, false);
        manager.escape_up = Marker(field, "escape_up", pictures.Get(ExitArt.EndName), new Vector3(0f, edge, 0f), false, false);
        manager.escape_down = Marker(field, "escape_down", pictures.Get(ExitArt.EndName), new Vector3(0f, -edge, 0f), false, true);

        manager.moveZone = field.CreateChild("moveZone");
        manager.bollardPicture = pictures.Get(BollardArt.Name);
        manager.carPrefab = CarBlockDesp.CreateTemplate(field, pictures);

        var mask = field.CreateChild("hintMask");
        mask.AddComponent(new SpriteRenderer
        {
            Picture = pictures.Get(HintArt.MaskName),
            Size = new Vector2(40f, 40f),
            Color = Palette.HintMask,
            SortingOrder = DrawOrder.HintMask,
        });
        var square = mask.CreateChild("hint squar");
        square.AddComponent(new SpriteRenderer { Picture = pictures.Get(HintArt.SquareName), SortingOrder = DrawOrder.HintSquare });
        square.SetActive(false);
        mask.SetActive(false);
        manager.hintMask = mask;

        field.AddComponent(manager);
        field.AddComponent(new ColourBlindHelp());

        var canvasNode = scene.CreateRoot(CanvasName);
        canvasNode.AddComponent(new Canvas { SortingOrder = DrawOrder.PlayCanvas });
        canvasNode.AddComponent<CanvasScreenAutoFix>();
        canvasNode.AddComponent<KeyboardShortcuts>();
        var playPage = PlayPage.Build(canvasNode);
        manager.hintBtn = playPage.hintBtn;
        canvasNode.AddComponent<PlayScreenFit>();
        FinishPage.Build(canvasNode);
        LevelsPage.Build(canvasNode);
        Celebration.Build(scene);
        RateDialog.Build(canvasNode);
        EventSystem.Install(game);

        if (startLevel)
        {
            field.AddComponent(new PlayFieldStarter());
        }

        return manager;
    }

    /// <summary>
    /// Adds every car, exit, hint, finish-star, colour-blind mark, confetti and comfort-setting picture,
    /// and a board for each size of the catalogue (the standard sizes when the catalogue cannot be read),
    /// unless the library already has a picture of that name.
    /// </summary>
    public static void AddPictures(PictureLibrary pictures)
    {
        var sizes = new List<GridPoint>(BoardArt.StandardSizes);
        try
        {
            foreach (var levels in ApplicationModel.Groups.Values)
            {
                foreach (var level in levels)
                {
                    sizes.Add(new GridPoint(level.width, level.height));
                }
            }
        }
        catch (Exception e) when (e is CatalogueException or InvalidOperationException)
        {
            Log.Warning("board pictures for the standard sizes only: " + e.Message);
        }

        pictures.AddMissing(CarArt.CreateAll().Concat(ExitArt.CreateAll()).Concat(HintArt.CreateAll()).Concat(StarArt.CreateAll()).Concat(RewardArt.CreateAll()).Concat(BollardArt.CreateAll())
            .Concat(CarMarkArt.CreateAll()).Concat(ConfettiArt.CreateAll()).Concat(ComfortArt.CreateAll())
            .Concat(ButtonIconArt.CreateAll())
            .Concat(StatsArt.CreateAll())
            .Concat(BoardArt.CreateAll(sizes.Where(s => s.x > 0 && s.y > 0))));
    }

    private static Node Marker(Node field, string name, Picture? picture, Vector3 position, bool flipX, bool flipY)
    {
        var node = field.CreateChild(name);
        node.LocalPosition = position;
        node.AddComponent(new SpriteRenderer { Picture = picture, SortingOrder = DrawOrder.Exit, FlipX = flipX, FlipY = flipY });
        node.SetActive(false);
        return node;
    }

    private static bool IsBoardName(string name)
    {
        var x = name.IndexOf('x');
        return x > 0 && x < name.Length - 1 && name[..x].All(char.IsAsciiDigit) && name[(x + 1)..].All(char.IsAsciiDigit);
    }

    private static bool HasCamera(EngineScene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.GetComponentInChildren<Camera>(includeInactive: true) is not null)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Plays the continue position when the play field starts, for a build without a home screen.</summary>
public sealed class PlayFieldStarter : Component
{
    protected override void Start()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        // A catalogue that cannot be loaded has been reported already; there is nothing to play.
        if (ApplicationModel.CheckCatalogue() is not null)
        {
            return;
        }

        // A chapter's reward still owed (the program stopped before its pop-up) is paid first.
        if (LevelsPage.ShowOwedReward())
        {
            return;
        }

        ApplicationModel.currHighestGroup(out var group, out var level);
        manager.GotoLevel(group, level);
    }
}
