using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Rendering;

/// <summary>
/// An orthographic camera looking at its node's world position, y up. <see cref="OrthographicSize"/>
/// is half the view height in world units; the view width follows the screen's aspect ratio.
/// The main camera is the first active and enabled camera (see <see cref="Main"/>).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height at the 1080 x 1920 design: one unit is 100 design pixels.</summary>
    public const float DefaultOrthographicSize = 9.6f;

    /// <summary>The colour used when no camera exists.</summary>
    public static readonly Color DefaultBackground = new(0.11f, 0.13f, 0.18f);

    private float orthographicSize = DefaultOrthographicSize;

    /// <summary>Half the view height in world units; values not above zero are ignored.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (value > 0f && float.IsFinite(value))
            {
                orthographicSize = value;
            }
        }
    }

    /// <summary>The colour the screen is cleared to.</summary>
    public Color Background { get; set; } = DefaultBackground;

    /// <summary>The world point at the centre of the screen.</summary>
    public Vector2 Center
    {
        get
        {
            var p = Node.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The first active and enabled camera of the loaded scenes, or null.</summary>
    public static Camera? Main(Game game) => game.FindFirst<Camera>();

    /// <summary>
    /// The view of the main camera for the game's current screen size; without a camera, a view of
    /// <see cref="DefaultOrthographicSize"/> centred on the world origin.
    /// </summary>
    public static ViewInfo ViewFor(Game game)
    {
        var camera = Main(game);
        return camera is null
            ? new ViewInfo(Vector2.Zero, DefaultOrthographicSize, game.ScreenWidth, game.ScreenHeight, DefaultBackground)
            : camera.ViewFor(game.ScreenWidth, game.ScreenHeight);
    }

    /// <summary>This camera's view of a screen of the given pixel size.</summary>
    public ViewInfo ViewFor(int screenWidth, int screenHeight) =>
        new(Center, orthographicSize, screenWidth, screenHeight, Background);

    /// <summary>Screen pixels per world unit on the game's screen.</summary>
    public float PixelsPerUnit => View.PixelsPerUnit();

    /// <summary>This camera's view of the game's screen.</summary>
    public ViewInfo View => ViewFor(Game.ScreenWidth, Game.ScreenHeight);

    /// <summary>Turns a screen point (window pixels, top-left origin, y down) into a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    /// <summary>Turns a world point into a screen point (window pixels, top-left origin, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world) => View.WorldToScreen(world);

    /// <summary>Turns a world point into a screen point; z is ignored.</summary>
    public Vector2 WorldToScreen(Vector3 world) => View.WorldToScreen(new Vector2(world.X, world.Y));
}

/// <summary>Screen/world conversions of an orthographic view.</summary>
public static class ViewMath
{
    /// <summary>Screen pixels per world unit: screen height over view height.</summary>
    public static float PixelsPerUnit(this in ViewInfo view) =>
        Math.Max(1, view.ScreenHeight) / (2f * view.OrthographicSize);

    /// <summary>Width and height of the view in world units.</summary>
    public static Vector2 WorldSize(this in ViewInfo view)
    {
        var ppu = view.PixelsPerUnit();
        return new Vector2(Math.Max(1, view.ScreenWidth) / ppu, 2f * view.OrthographicSize);
    }

    /// <summary>Screen point (window pixels, top-left origin, y down) to world point (y up).</summary>
    public static Vector2 ScreenToWorld(this in ViewInfo view, Vector2 screen)
    {
        var unitsPerPixel = 1f / view.PixelsPerUnit();
        return new Vector2(
            view.Center.X + ((screen.X - (view.ScreenWidth * 0.5f)) * unitsPerPixel),
            view.Center.Y + (((view.ScreenHeight * 0.5f) - screen.Y) * unitsPerPixel));
    }

    /// <summary>World point (y up) to screen point (window pixels, top-left origin, y down).</summary>
    public static Vector2 WorldToScreen(this in ViewInfo view, Vector2 world)
    {
        var ppu = view.PixelsPerUnit();
        return new Vector2(
            (view.ScreenWidth * 0.5f) + ((world.X - view.Center.X) * ppu),
            (view.ScreenHeight * 0.5f) - ((world.Y - view.Center.Y) * ppu));
    }
}

/// <summary>Rendering shortcuts on <see cref="Game"/>.</summary>
public static class GameRenderingExtensions
{
    extension(Game game)
    {
        /// <summary>The first active and enabled camera, or null.</summary>
        public Camera? MainCamera => Camera.Main(game);
    }
}
