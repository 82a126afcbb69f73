using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>The hint display's pictures: the arrow (pointing down), the highlight square and the dimming mask.</summary>
public static class HintArt
{
    public const string ArrowName = "hint_arrow";
    public const string SquareName = "hint_square";
    public const string MaskName = "hint_mask";

    private static readonly Color Rim = new(0.06f, 0.08f, 0.1f, 0.92f);

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(ArrowName, 110, 130, DrawArrow);
        yield return new Picture(SquareName, 128, 128, DrawSquare);
        yield return new Picture(MaskName, 16, 16, c => c.Clear(Color.White));
    }

    // A white arrow inside a thick near-black rim over a soft shadow: the white reads on dark bodies and
    // the asphalt, the rim on light ones (the white and the grey cars), so it shows on every car colour.
    private static void DrawArrow(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        Span<Vector2> shadow =
        [
            new(34, 8), new(80, 8), new(80, 64), new(108, 64), new(57, 128), new(6, 64), new(34, 64),
        ];
        c.FillPolygon(shadow, new Color(0f, 0f, 0f, 0.3f));
        Span<Vector2> outline =
        [
            new(31, 3), new(79, 3), new(79, 60), new(107, 60), new(55, 125), new(3, 60), new(31, 60),
        ];
        c.FillPolygon(outline, Rim);
        Span<Vector2> inner =
        [
            new(40, 12), new(70, 12), new(70, 69), new(88, 69), new(55, 111), new(22, 69), new(40, 69),
        ];
        c.FillPolygon(inner, Color.White);
    }

    // A light fill with a white rim, edged in near-black on both sides so it reads over light cars too.
    private static void DrawSquare(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(4, 4, 120, 120, 18, new Color(1f, 1f, 1f, 0.2f));
        c.StrokeRoundedRect(2, 2, 124, 124, 20, 4, new Color(0.06f, 0.08f, 0.1f, 0.75f));
        c.StrokeRoundedRect(6, 6, 116, 116, 16, 5, new Color(1f, 1f, 1f, 0.95f));
        c.StrokeRoundedRect(11, 11, 106, 106, 12, 2, new Color(0.06f, 0.08f, 0.1f, 0.45f));
    }
}
