using System.Numerics;

namespace Brisvane.Engine.Rendering;

/// <summary>How an image is partly drawn by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Whole picture.</summary>
    None,

    /// <summary>From the left edge rightwards.</summary>
    Horizontal,

    /// <summary>From the bottom edge upwards.</summary>
    Vertical,

    /// <summary>A pie from the top, clockwise.</summary>
    Radial360,
}

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>The view the frame is drawn with: an orthographic camera over world units, y up.</summary>
/// <param name="Center">World point at the centre of the screen.</param>
/// <param name="OrthographicSize">Half the view height in world units.</param>
/// <param name="ScreenWidth">Screen width in pixels.</param>
/// <param name="ScreenHeight">Screen height in pixels.</param>
/// <param name="Background">Colour the screen is cleared to.</param>
public readonly record struct ViewInfo(Vector2 Center, float OrthographicSize, int ScreenWidth, int ScreenHeight, Color Background);

/// <summary>
/// Draw commands issued in back-to-front order by the scene renderer. All geometry is in world units
/// (y up): <c>world</c> maps the element's local space to world space, and the element
/// spans <c>size</c> local units with its <c>pivot</c> (0..1, from the bottom-left) at the local origin.
/// </summary>
public interface IDrawBackend
{
    void BeginFrame(in ViewInfo view);

    void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false);

    /// <summary>A flat rectangle, optionally with rounded corners (radius in local units).</summary>
    void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, float cornerRadius);

    /// <summary>
    /// Text laid out inside a rectangle of <paramref name="size"/> local units; <paramref name="fontSize"/>
    /// is the line height in local units. Lines break at '\n'; the block is centred vertically.
    /// </summary>
    void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, Color color, TextAlign align);

    void EndFrame();
}

/// <summary>
/// A backend that wants to know, before each draw command, whether the command belongs to an endless loop
/// of animation (a tween repeating without end, an animator in a looping state, or anything under their
/// nodes): a frame that differs from the last one shown only in such commands can be shown at a lower rate.
/// </summary>
public interface ILoopMarks
{
    /// <summary>Set by the renderer before each command: true while the commands that follow are a loop's.</summary>
    bool InLoop { set; }
}

/// <summary>Measures text in the game font; hosts without a font estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at a line height of <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// Which forms the host draws CJK characters in, a service of the game set by its language: "SC"
/// (Simplified Chinese) or "JP" (Japanese); null for the host's default.
/// </summary>
public sealed class TextFaces
{
    public string? Cjk { get; set; }
}

/// <summary>Gives a text the host shows itself (the save notice) in the player's language, a service of the game.</summary>
public interface IPlayerTexts
{
    /// <summary>The player's wording of <paramref name="english"/>, line by line; the text itself when there is none.</summary>
    string Say(string english);
}
