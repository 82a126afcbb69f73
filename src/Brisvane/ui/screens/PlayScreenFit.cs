using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Scenes;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// Keeps the play screen fitted to the window, at every size and after every resize: the canvases are
/// scaled again against the design, the play screen is arranged for the window's shape (bars above and
/// below the board, or columns beside it), and the main camera is sized and moved so that the board,
/// its kerb and its exit markers fill the space the screen leaves between its parts. The background is
/// kept covering the camera's view. Sits on the play canvas. It fits in the input step of the frame,
/// before any component reads the pointer, so that on the frame of a resize the pointer is turned into
/// world points through the camera fitted to the new window (a drag carried across a resize stays
/// with the pointer), and once more after the components' updates (a new level's board).
/// </summary>
public sealed class PlayScreenFit : Component
{
    /// <summary>
    /// World units a square board takes with its kerb and exit markers: the rows' 9.8 units plus the
    /// markers' depth beyond the kerb on both sides.
    /// </summary>
    public const float BoardExtent = GameConstant.BoardSpan + 1f;

    /// <summary>The largest board: design pixels per world unit (100 is the design's own scale).</summary>
    public const float MaxDesignPixelsPerUnit = 170f;

    /// <summary>Design pixels per world unit at the design size.</summary>
    public const float DesignScale = 100f;

    private Vector2 lastScreen = new(-1f, -1f);
    private Vector2 lastCanvas = new(-1f, -1f);
    private Vector2 lastBoard = new(-1f, -1f);
    private bool lastPadBar;
    private int lastTextVersion = -1;
    private Node? background;

    /// <summary>Design pixels per world unit of the board chosen by the last fit.</summary>
    public float DesignPixelsPerUnit { get; private set; } = 100f;

    /// <summary>World size of the board with its kerb and markers, for a board of <paramref name="columns"/> x <paramref name="rows"/> cells.</summary>
    public static Vector2 BoardSize(int columns, int rows)
    {
        var r = Math.Max(1, rows);
        var c = Math.Max(1, columns);
        var markers = BoardExtent - GameConstant.BoardSpan;
        return new Vector2((GameConstant.BoardSpan * c / r) + markers, GameConstant.BoardSpan + markers);
    }

    protected override void Awake() => Game.AddStep(new InputFit(this));

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var game = Game;
        var screen = new Vector2(game.ScreenWidth, game.ScreenHeight);
        if (screen.X <= 0f || screen.Y <= 0f || PlayPage.Instance is not { } page)
        {
            return;
        }

        CoverWithBackground(game, screen);
        var resized = screen != lastScreen;
        if (resized)
        {
            lastScreen = screen;
            foreach (var fix in game.Components.FindAll<CanvasScreenAutoFix>())
            {
                fix.ResizeCanvas();
                if (screen == new Vector2(CanvasScreenAutoFix.DEPEND_W, CanvasScreenAutoFix.DEPEND_H) && fix.Node.GetComponent<Canvas>() is { } c)
                {
                    // Back at the design size after a resize: the design's own scale.
                    c.ScaleFactor = 1f;
                }
            }
        }

        if (Node.GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        var manager = GameManager.Instance;
        var board = manager is { width: > 0, height: > 0 } ? BoardSize(manager.width, manager.height) : BoardSize(6, 6);
        var canvasSize = canvas.Size;
        var padBar = game.Gamepad.Connected;
        // A new text size lays the bars out again too.
        var textVersion = game.GetService<Engine.UI.TextScale>()?.Version ?? 0;
        if (!resized && canvasSize == lastCanvas && board == lastBoard && padBar == lastPadBar && textVersion == lastTextVersion)
        {
            return;
        }

        lastTextVersion = textVersion;

        lastCanvas = canvasSize;
        lastBoard = board;
        lastPadBar = padBar;
        page.BottomInset = padBar ? PadPromptBar.Reserve(canvasSize) : 0f;
        var space = page.Arrange(canvasSize);
        if (padBar && page.Landscape)
        {
            // The pad's button bar along the bottom keeps the board clear of it while a pad is plugged in.
            space = PadPromptBar.KeepClear(space, canvasSize);
        }

        CentreTitleOver(game, space);
        var p = Math.Min(Layout.FitScale(board, space.Size), MaxDesignPixelsPerUnit);
        if (p <= 0f)
        {
            return;
        }

        // Within a per cent of the design's own scale the board keeps it, so its pictures stay pixel-true.
        if (Math.Abs(p - DesignScale) < DesignScale / 100f)
        {
            p = DesignScale;
        }

        DesignPixelsPerUnit = p;
        if (game.MainCamera is not { } camera)
        {
            return;
        }

        // Screen pixels per world unit = scale factor x design pixels per unit.
        camera.OrthographicSize = screen.Y / (2f * canvas.ScaleFactor * p);
        var z = camera.Node.Position.Z;
        var centre = new Vector2(Snap(-space.Position.X / p), Snap(-space.Position.Y / p));
        camera.Node.Position = new Vector3(centre, z);
        canvas.UpdateLayout();
    }

    // The main scene's title stands over the board: beside the side columns of a wide window that is not
    // the window's middle.
    private static void CentreTitleOver(Engine.Hosting.Game game, Slot space)
    {
        foreach (var header in game.Components.FindAll<IosScreenHeader>())
        {
            if (header.Node.Find("Title")?.GetComponent<RectTransform>() is { } title)
            {
                title.AnchoredPosition = new Vector2(space.Position.X, title.AnchoredPosition.Y);
            }
        }
    }

    // Fits its screen before the components of the frame run; does nothing once the screen is gone.
    private sealed class InputFit(PlayScreenFit fit) : Engine.Hosting.IFrameStep
    {
        public Engine.Hosting.FrameStage Stage => Engine.Hosting.FrameStage.Input;

        public void Run(Engine.Hosting.Game game)
        {
            if (fit.IsActiveAndEnabled)
            {
                fit.Fit();
            }
        }
    }

    // Less than a design pixel off the origin is the origin.
    private static float Snap(float v) => Math.Abs(v) < 0.01f ? 0f : v;

    // The background's own fit runs once, at its first frame: after that this one keeps it covering the view.
    private void CoverWithBackground(Engine.Hosting.Game game, Vector2 screen)
    {
        background ??= game.Scenes.Find(SceneParts.BackgroundName);
        if (background is null || game.MainCamera is not { } camera || background.GetComponent<SpriteRenderer>()?.Picture is not { } picture)
        {
            return;
        }

        var centre = camera.Center;

        var viewHeight = 2f * camera.OrthographicSize;
        var viewWidth = viewHeight * screen.X / screen.Y;
        var size = picture.UnitSize;
        var s = Math.Max(viewWidth / size.X, viewHeight / size.Y);
        var position = new Vector3(centre, background.Position.Z);
        if (background.Position != position || background.LocalScale.X != s)
        {
            background.Position = position;
            background.LocalScale = new Vector3(s, s, s);
        }
    }
}
