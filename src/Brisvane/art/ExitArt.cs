using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The exit markers: a gap in the kerb the width of one cell (asphalt over the kerb, with the kerb's
/// cut ends) and a bright arrow pointing out of the lot. <see cref="SideName"/> is drawn for the right
/// edge and flipped for the left one; <see cref="EndName"/> for the top edge and flipped for the bottom.
/// Across the edge the markers are one cell of a picture at scale 1 (245 pixels); the play controller
/// scales them to the board's cells.
/// </summary>
public static class ExitArt
{
    /// <summary>The right-edge marker: the gap at its left (inner) end, the arrow pointing right.</summary>
    public const string SideName = "exit_side";

    /// <summary>The top-edge marker: the gap at its bottom (inner) end, the arrow pointing up.</summary>
    public const string EndName = "exit_end";

    /// <summary>Length of a marker out from the board's edge, in pixels: the kerb and the arrow beyond it.</summary>
    public const int DepthPixels = BoardArt.KerbPixels + 84;

    private static readonly Color Asphalt = Color.FromHex("#41454C");
    private static readonly Color KerbEnd = Color.FromHex("#8D939B");
    private static readonly Color Arrow = Color.FromHex("#FFD23F");
    private static readonly Color ArrowEdge = Color.FromHex("#B8860B");

    /// <summary>Both markers.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(SideName, DepthPixels, CarArt.CellPixels, c => DrawSide(c));
        yield return new Picture(EndName, CarArt.CellPixels, DepthPixels, c => DrawEnd(c));
    }

    private static void DrawSide(IPictureCanvas c)
    {
        const float k = BoardArt.KerbPixels;
        float h = c.Height;
        c.Clear(Color.Clear);
        c.FillRect(0, 6, k + 2, h - 12, Asphalt);
        c.FillRect(0, 2, k + 2, 5, KerbEnd);
        c.FillRect(0, h - 7, k + 2, 5, KerbEnd);
        for (var y = 24f; y < h - 24f; y += 34f)
        {
            c.FillRect(6f, y, k - 12f, 14f, new Color(1f, 0.82f, 0.25f, 0.8f));
        }

        var tip = c.Width - 6f;
        var baseX = k + 12f;
        Span<Vector2> arrow =
        [
            new(baseX, (h * 0.5f) - 26f), new(tip - 38f, (h * 0.5f) - 26f), new(tip - 38f, (h * 0.5f) - 56f),
            new(tip, h * 0.5f),
            new(tip - 38f, (h * 0.5f) + 56f), new(tip - 38f, (h * 0.5f) + 26f), new(baseX, (h * 0.5f) + 26f),
        ];
        Span<Vector2> edge = stackalloc Vector2[arrow.Length];
        for (var i = 0; i < arrow.Length; i++)
        {
            edge[i] = arrow[i] + new Vector2(0f, 4f);
        }

        c.FillPolygon(edge, ArrowEdge);
        c.FillPolygon(arrow, Arrow);
    }

    private static void DrawEnd(IPictureCanvas c)
    {
        const float k = BoardArt.KerbPixels;
        float w = c.Width, h = c.Height;
        c.Clear(Color.Clear);
        c.FillRect(6, h - k - 2, w - 12, k + 2, Asphalt);
        c.FillRect(2, h - k - 2, 5, k + 2, KerbEnd);
        c.FillRect(w - 7, h - k - 2, 5, k + 2, KerbEnd);
        for (var x = 24f; x < w - 24f; x += 34f)
        {
            c.FillRect(x, h - k + 6f, 14f, k - 12f, new Color(1f, 0.82f, 0.25f, 0.8f));
        }

        var tip = 6f;
        var baseY = h - k - 12f;
        Span<Vector2> arrow =
        [
            new((w * 0.5f) - 26f, baseY), new((w * 0.5f) - 26f, tip + 38f), new((w * 0.5f) - 56f, tip + 38f),
            new(w * 0.5f, tip),
            new((w * 0.5f) + 56f, tip + 38f), new((w * 0.5f) + 26f, tip + 38f), new((w * 0.5f) + 26f, baseY),
        ];
        Span<Vector2> edge = stackalloc Vector2[arrow.Length];
        for (var i = 0; i < arrow.Length; i++)
        {
            edge[i] = arrow[i] + new Vector2(0f, 4f);
        }

        c.FillPolygon(edge, ArrowEdge);
        c.FillPolygon(arrow, Arrow);
    }
}
