using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The icons of the settings rows for reduced motion and colour-blind help: white on clear, 128 pixels
/// square, tinted by the image that shows them, like the other settings icons.
/// </summary>
public static class ComfortArt
{
    public const string IconMotion = "ui/icon_motion";
    public const string IconColourBlind = "ui/icon_colour_blind";

    private const int Size = 128;
    private static readonly Color Ink = Color.White;

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(IconMotion, Size, Size, DrawMotion);
        yield return new Picture(IconColourBlind, Size, Size, DrawShapes);
    }

    // A car seen from above with three speed lines behind it.
    private static void DrawMotion(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(56, 40, 62, 48, 14, Ink);
        c.FillRoundedRect(84, 48, 14, 32, 4, new Color(0.25f, 0.3f, 0.36f, 0.7f));
        c.Line(12, 50, 44, 50, 7, Ink);
        c.Line(20, 64, 44, 64, 7, Ink);
        c.Line(28, 78, 44, 78, 7, Ink);
    }

    // A dot, a triangle and a square: shapes in place of colours.
    private static void DrawShapes(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillCircle(34, 40, 20, Ink);
        Span<Vector2> triangle = [new(94, 18), new(118, 60), new(70, 60)];
        c.FillPolygon(triangle, Ink);
        c.FillRoundedRect(42, 72, 44, 44, 6, Ink);
    }
}
