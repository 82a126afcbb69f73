using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The exit markers: a gap in the kerb one cell wide, asphalt through the kerb with the kerb's cut ends,
/// and bright chevrons pointing out of the lot. <see cref="SideName"/> is drawn for the right edge and
/// flipped for the left one; <see cref="EndName"/> for the top edge and flipped for the bottom one.
/// Along the edge a marker is one cell of a picture at scale 1 (245 pixels), which the play controller
/// scales to the board's cells; out from the edge it covers the kerb and a little beyond, so that a side
/// marker of a square board still fits the 10.8 units of the design's width.
/// </summary>
public static class ExitArt
{
    /// <summary>The right-edge marker: the gap through the kerb, the chevrons pointing right.</summary>
    public const string SideName = "exit_side";

    /// <summary>The top-edge marker: the gap through the kerb, the chevrons pointing up.</summary>
    public const string EndName = "exit_end";

    /// <summary>The right-edge marker in high contrast: white chevrons on black between white bars.</summary>
    public const string SideContrastName = "exit_side_contrast";

    /// <summary>The top-edge marker in high contrast.</summary>
    public const string EndContrastName = "exit_end_contrast";

    /// <summary>Depth of a marker out from the board's edge, in pixels: the kerb and a strip of driveway.</summary>
    public const int DepthPixels = BoardArt.KerbPixels + 14;

    private static readonly Color Asphalt = Color.FromHex("#41454C");
    private static readonly Color KerbEnd = Color.FromHex("#7D838B");
    private static readonly Color Chevron = Color.FromHex("#FFD23F");
    private static readonly Color ChevronShade = Color.FromHex("#A8780A");

    /// <summary>Both markers, plain and in high contrast.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(SideName, DepthPixels, CarArt.CellPixels, DrawSide);
        yield return new Picture(EndName, CarArt.CellPixels, DepthPixels, DrawEnd);
        yield return new Picture(SideContrastName, DepthPixels, CarArt.CellPixels, c => DrawContrast(c, (u, v) => new Vector2(u, v)));
        yield return new Picture(EndContrastName, CarArt.CellPixels, DepthPixels, c => DrawContrast(c, (u, v) => new Vector2(v, DepthPixels - u)));
    }

    // Black through the whole gap, white bars where the kerb is cut and bold white chevrons: readable
    // without telling any colours apart.
    private static void DrawContrast(IPictureCanvas c, Func<float, float, Vector2> map)
    {
        const float depth = DepthPixels;
        const float along = CarArt.CellPixels;
        c.Clear(Color.Clear);
        Quad(c, map, 0f, 0f, depth, along, Color.Black);
        Quad(c, map, 0f, 0f, depth, 12f, Color.White);
        Quad(c, map, 0f, along - 12f, depth, 12f, Color.White);
        for (var i = 0; i < 3; i++)
        {
            ChevronAt(c, map, 4f, along * (0.25f + (i * 0.25f)), Color.White, 30f, 15f);
        }
    }

    // Drawn along u (out of the lot, 0 at the board's edge) and v (along the edge); the side marker maps
    // u to x, the end marker u to -y.
    private static void DrawSide(IPictureCanvas c) => Draw(c, (u, v) => new Vector2(u, v));

    private static void DrawEnd(IPictureCanvas c) => Draw(c, (u, v) => new Vector2(v, DepthPixels - u));

    private static void Draw(IPictureCanvas c, Func<float, float, Vector2> map)
    {
        const float depth = DepthPixels;
        const float along = CarArt.CellPixels;
        c.Clear(Color.Clear);
        Quad(c, map, 0f, 4f, depth, along - 8f, Asphalt);
        Quad(c, map, 0f, 0f, BoardArt.KerbPixels, 7f, KerbEnd);
        Quad(c, map, 0f, along - 7f, BoardArt.KerbPixels, 7f, KerbEnd);
        for (var i = 0; i < 3; i++)
        {
            var centre = along * (0.25f + (i * 0.25f));
            ChevronAt(c, map, 6f, centre + 3f, ChevronShade, 26f, 12f);
            ChevronAt(c, map, 6f, centre, Chevron, 26f, 12f);
        }
    }

    // A chevron pointing out of the lot, its tip at the far end of the marker.
    private static void ChevronAt(IPictureCanvas c, Func<float, float, Vector2> map, float u0, float v, Color colour, float half, float thick)
    {
        const float tip = DepthPixels - 6f;
        Span<Vector2> points =
        [
            map(u0, v - half), map(u0 + thick, v - half), map(tip, v), map(u0 + thick, v + half), map(u0, v + half), map(tip - thick, v),
        ];
        c.FillPolygon(points, colour);
    }

    private static void Quad(IPictureCanvas c, Func<float, float, Vector2> map, float u, float v, float du, float dv, Color colour)
    {
        var a = map(u, v);
        var b = map(u + du, v + dv);
        c.FillRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), colour);
    }
}
