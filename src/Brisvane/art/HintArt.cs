using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>The hint display's pictures: the arrow (pointing down), the highlight square and the dimming mask.</summary>
public static class HintArt
{
    public const string ArrowName = "hint_arrow";
    public const string SquareName = "hint_square";
    public const string MaskName = "hint_mask";

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(ArrowName, 110, 130, DrawArrow);
        yield return new Picture(SquareName, 128, 128, DrawSquare);
        yield return new Picture(MaskName, 16, 16, c => c.Clear(Color.White));
    }

    private static void DrawArrow(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        Span<Vector2> outline =
        [
            new(33, 4), new(77, 4), new(77, 62), new(106, 62), new(55, 126), new(4, 62), new(33, 62),
        ];
        c.FillPolygon(outline, new Color(0.1f, 0.1f, 0.1f, 0.6f));
        Span<Vector2> inner =
        [
            new(39, 10), new(71, 10), new(71, 68), new(94, 68), new(55, 116), new(16, 68), new(39, 68),
        ];
        c.FillPolygon(inner, Color.White);
    }

    private static void DrawSquare(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(4, 4, 120, 120, 18, new Color(1f, 1f, 1f, 0.18f));
        c.StrokeRoundedRect(4, 4, 120, 120, 18, 6, new Color(1f, 1f, 1f, 0.9f));
    }
}
