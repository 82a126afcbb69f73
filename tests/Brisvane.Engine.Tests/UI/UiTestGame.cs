/*
 * Shared support for the UI tests: a real game driven by a fake clock and a scripted pointer, and
 * a draw backend that records calls instead of painting. Time moves only through Step, which
 * advances the clock and runs a frame; the pointer helpers set the pointer's state first and then
 * step, so the game sees each change in a frame of its own. The static helpers build centred or
 * anchored rectangles below a given node. The backend is handed to a renderer by the test itself
 * and keeps just the latest frame.
 */
using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.UI;
using SceneGraph = Brisvane.Engine.Scene.Scene;

namespace Brisvane.Engine.Tests.UI;

/// <summary>A running game with one scene, a camera, the UI event step and a scripted pointer.</summary>
internal sealed class UiTestGame
{
    public UiTestGame(int width = 1080, int height = 1920, Action<UiTestGame>? build = null)
    {
        Game = new Game(Clock) { ScreenWidth = width, ScreenHeight = height };
        // The pointer source and the event step are in place before the scene loads, so the first
        // frame already runs with both.
        Game.Pointer.SetSource(Pointer);
        EventSystem.Install(Game);
        Game.Scenes.Register("test", scene =>
        {
            // Scene and Camera are stored before build is invoked, because build callbacks read
            // them from this half-constructed object.
            Scene = scene;
            Camera = scene.CreateRoot("Main Camera").AddComponent<Camera>();
            build?.Invoke(this);
        });
        Game.Scenes.LoadSceneNow("test");

        // The first frame of a clock has no delta; tests start with time running.
        Step();
    }

    public FakeClock Clock { get; } = new();

    public Game Game { get; }

    public ScriptedPointer Pointer { get; } = new();

    public SceneGraph Scene { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // A fixed sixtieth of a second per frame makes durations countable: Step(30) is half a
            // second, and zero frames do nothing.
            Clock.Advance(1 / 60.0);
            Game.RunFrame();
        }
    }

    public void Press(Vector2 screen)
    {
        Pointer.Position = screen;
        Pointer.Down = true;
        Step();
    }

    /// <summary>Moves the held pointer to <paramref name="screen"/> in equal steps over <paramref name="frames"/> frames.</summary>
    public void DragTo(Vector2 screen, int frames = 5)
    {
        // Read once, so the steps stay equal: 900 to 300 in five frames visits 780, 660, 540, 420
        // and 300. With zero frames the pointer does not move.
        var from = Pointer.Position;
        for (var i = 1; i <= frames; i++)
        {
            Pointer.Position = Vector2.Lerp(from, screen, i / (float)frames);
            Step();
        }
    }

    /// <summary>
    /// The position is left alone, so the release happens wherever the last press or drag put the
    /// pointer.
    /// </summary>
    public void Release()
    {
        Pointer.Down = false;
        Step();
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>
    /// Leaves ScaleFactor untouched; a test with another screen width sets it itself.
    /// </summary>
    public Canvas AddCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = Scene.CreateRoot(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> at point anchors <paramref name="anchor"/>.</summary>
    public static RectTransform AddRect(Node parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        // With both anchors on one point the parent's size adds nothing, so SizeDelta below is the
        // size itself.
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Image AddImage(Node parent, string name, Vector2 size, Vector2? position = null)
    {
        var rt = AddRect(parent, name, size, position: position);
        return rt.Node.AddComponent<Image>();
    }

    /// <summary>
    /// The button shares its node with an Image, which is the graphic that raycasts hit.
    /// </summary>
    public static Button AddButton(Node parent, string name, Vector2 size, Vector2? position = null)
    {
        var image = AddImage(parent, name, size, position);
        return image.Node.AddComponent<Button>();
    }

    /// <summary>The screen point of a canvas point given in design pixels from the canvas centre (y up).</summary>
    public Vector2 ScreenOf(Node node) => UiQuery.ScreenPointOf(Game, node);
}

/// <summary>Records draw commands as short lines.</summary>
internal sealed class RecordingBackend : IDrawBackend
{
    public List<string> Commands { get; } = [];

    public List<Color> Colors { get; } = [];

    public List<(Vector2 Size, Vector2 Pivot, Matrix3x2 World)> Geometry { get; } = [];

    public ViewInfo View { get; private set; }

    public int Frames { get; private set; }

    /// <summary>
    /// Clears the lists but not Frames, so the recorded commands belong to the latest frame while
    /// the count runs on.
    /// </summary>
    public void BeginFrame(in ViewInfo view)
    {
        View = view;
        Commands.Clear();
        Colors.Clear();
        Geometry.Clear();
    }

    /// <summary>
    /// Only the name, tint and geometry are kept; fill and flip settings are not recorded, so tests
    /// cannot check them here.
    /// </summary>
    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false)
        => Add("picture:" + picture.Name, tint, size, pivot, world);

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, float cornerRadius)
        => Add("rect", color, size, pivot, world);

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, Color color, TextAlign align)
        => Add("text:" + text, color, size, pivot, world);

    public void EndFrame() => Frames++;

    /// <summary>
    /// Every draw call appends to all three lists together, so the same index in each describes the
    /// same command.
    /// </summary>
    private void Add(string command, Color color, Vector2 size, Vector2 pivot, Matrix3x2 world)
    {
        Commands.Add(command);
        Colors.Add(color);
        Geometry.Add((size, pivot, world));
    }
}
