using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;

namespace Brisvane.Art;

/// <summary>
/// The pictures of the screen framework: the parking-lot background, the loading bar's track, the logo badge,
/// dialog panels and a plain white square for tinted rectangles.
/// </summary>
public static class ScreenArt
{
    public const string Background = "ui/bg_main";
    public const string BackgroundLight = "ui/bg_main_light";
    public const string BackgroundContrast = "ui/bg_main_contrast";
    public const string LoadingTrack = "ui/loading_track";
    public const string LogoBadge = "ui/logo_badge";
    public const string Panel = "ui/panel";
    public const string White = "ui/white";

    /// <summary>Design size of the background: the 1080 x 1920 screen, 10.8 x 19.2 world units.</summary>
    public const int BackgroundWidth = DesignSize.Width;
    public const int BackgroundHeight = DesignSize.Height;

    public const int BarWidth = 760;
    public const int BarHeight = 56;

    private static readonly Color AsphaltTop = Color.FromHex("#2E6A70");
    private static readonly Color AsphaltBottom = Color.FromHex("#1B3039");
    private static readonly Color Paint = new(1f, 1f, 1f, 0.085f);
    private static readonly Color FaintPaint = new(1f, 1f, 1f, 0.05f);
    private static readonly Color SignBlue = Color.FromHex("#2F7DE1");
    private static readonly Color CarRed = Color.FromHex("#E8473F");

    /// <summary>Every picture of this set.</summary>
    public static IEnumerable<Picture> All()
    {
        // Gradients, faint paint and grain only: nothing in it needs supersampled edges.
        yield return new Picture(Background, BackgroundWidth, BackgroundHeight, DrawBackground) { Soft = true };
        // The other themes' lots: plain gradients of the same size in world units (10.8 x 19.2).
        yield return new Picture(BackgroundLight, 108, 192, c => c.FillGradientRect(0, 0, c.Width, c.Height, Color.FromHex("#E6EEF2"), Color.FromHex("#C9D7DF")), 10f) { Soft = true };
        yield return new Picture(BackgroundContrast, 108, 192, c => c.Clear(Color.FromHex("#000000")), 10f) { Soft = true };
        yield return new Picture(LoadingTrack, BarWidth, BarHeight, DrawTrack);
        yield return new Picture(LogoBadge, 320, 320, DrawLogoBadge);
        yield return new Picture(Panel, 880, 1040, DrawPanel);
        yield return new Picture(White, 8, 8, c => c.Clear(Color.White)) { Soft = true };
    }

    /// <summary>Adds every picture of this set to <paramref name="library"/>.</summary>
    public static void AddTo(PictureLibrary library)
    {
        foreach (var picture in All())
        {
            library.Add(picture);
        }
    }

    private static void DrawBackground(IPictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.FillGradientRect(0, 0, w, h, AsphaltTop, AsphaltBottom);

        // A soft pool of light over the upper middle, built from many very faint ellipses so no ring shows.
        const int layers = 40;
        // The ellipses shrink from full size (k = 1) to 1/40 of it, all around one centre. Their
        // alpha adds up inwards: about 0.0035 at the outer edge and about 0.13 in the middle,
        // where all 40 overlap. The cast to float matters, since an integer division would leave k
        // at 1 for every layer.
        for (var i = 0; i < layers; i++)
        {
            var k = 1f - (i / (float)layers);
            c.FillEllipse(w * 0.5f, h * 0.32f, w * 0.9f * k, h * 0.4f * k, new Color(1f, 1f, 1f, 0.0035f));
        }

        // Asphalt grain, the same on every run.
        var seed = 0x2545F491u;
        for (var i = 0; i < 1600; i++)
        {
            // Each speck draws four numbers in a fixed order: x, y, radius, then light or dark.
            // Adding, removing or reordering a Next call changes all specks after it.
            var x = Next(ref seed) * w;
            var y = Next(ref seed) * h;
            var r = 1f + (Next(ref seed) * 1.8f);
            var light = Next(ref seed) < 0.45f;
            c.FillCircle(x, y, r, light ? new Color(1f, 1f, 1f, 0.03f) : new Color(0f, 0f, 0f, 0.06f));
        }

        // The lower row mirrors the upper one: the same distances of 110 and 330, measured from
        // the bottom edge. The dashes and arrows below follow the same scheme with 430 and 520.
        DrawBays(c, 110, 330, facingDown: true);
        DrawBays(c, h - 330, h - 110, facingDown: false);
        DrawDashes(c, 430);
        DrawDashes(c, h - 430);
        DrawLaneArrow(c, w * 0.16f, h - 520, pointsUp: true);
        DrawLaneArrow(c, w * 0.84f, 520, pointsUp: false);

        // A small parking sign in the upper-left lot.
        c.FillRoundedRect(52, 150, 64, 64, 12, new Color(SignBlue.R, SignBlue.G, SignBlue.B, 0.18f));
        c.Text("P", 70, 154, 56, new Color(1f, 1f, 1f, 0.22f));

        // Edge shading keeps the eye on the middle, where the board lies.
        c.FillGradientRect(0, 0, w, 260, new Color(0f, 0f, 0f, 0.22f), Color.Clear);
        c.FillGradientRect(0, h - 300, w, 300, Color.Clear, new Color(0f, 0f, 0f, 0.28f));
    }

    /// <summary>
    /// Draws one row of parking bays between two heights. At a width of 1080 the dividers stand at
    /// x 15, 165 and so on to 1065, which makes eight lines and seven bays.
    /// </summary>
    private static void DrawBays(IPictureCanvas c, float top, float bottom, bool facingDown)
    {
        const float spacing = 150f;
        var w = c.Width;
        for (var x = 15f; x <= w; x += spacing)
        {
            c.Line(x, top, x, bottom, 6, Paint);
        }

        var edge = facingDown ? bottom : top;
        c.Line(0, edge, w, edge, 6, Paint);

        // Wheel stops at the closed end of each bay.
        var stop = facingDown ? top + 28 : bottom - 40;
        // The offset of 35 is (150 - 80) / 2, which centres an 80 wide stop in its bay. The loop
        // condition drops a stop that would run past the right edge.
        for (var x = 15f + 35f; x + 80 <= w; x += spacing)
        {
            c.FillRoundedRect(x, stop, 80, 12, 6, FaintPaint);
        }
    }

    /// <summary>
    /// Dashes are 60 long with gaps of 50 and centred on y. At a width of 1080 the tenth runs from
    /// 1020 to 1080 and ends exactly at the edge.
    /// </summary>
    private static void DrawDashes(IPictureCanvas c, float y)
    {
        for (var x = 30f; x < c.Width; x += 110f)
        {
            c.FillRoundedRect(x, y - 3, 60, 6, 3, FaintPaint);
        }
    }

    private static void DrawLaneArrow(IPictureCanvas c, float cx, float cy, bool pointsUp)
    {
        // Since y grows downwards, a sign of -1 flips the arrow to point up. With cy = 1400 the
        // tip then lies at 1338 and the tail at 1460. The corners go round the outline in order,
        // as the polygon needs.
        var s = pointsUp ? -1f : 1f;
        Span<Vector2> arrow =
        [
            new(cx - 14, cy - (s * 60)),
            new(cx + 14, cy - (s * 60)),
            new(cx + 14, cy + (s * 10)),
            new(cx + 38, cy + (s * 10)),
            new(cx, cy + (s * 62)),
            new(cx - 38, cy + (s * 10)),
            new(cx - 14, cy + (s * 10)),
        ];
        c.FillPolygon(arrow, FaintPaint);
    }

    private static void DrawTrack(IPictureCanvas c)
    {
        float w = c.Width, h = c.Height, r = h / 2f;
        c.FillRoundedRect(0, 2, w, h - 2, r, new Color(0f, 0f, 0f, 0.22f));
        c.FillRoundedRect(0, 0, w, h - 2, r, new Color(0.05f, 0.12f, 0.15f, 0.75f));
        // The inset of 1.5 is half the stroke width, so the outline's outer edge meets the body's:
        // 1.5 + 51 + 1.5 = 54, the height h - 2.
        c.StrokeRoundedRect(1.5f, 1.5f, w - 3, h - 5, r - 1.5f, 3, new Color(1f, 1f, 1f, 0.28f));
    }

    private static void DrawLogoBadge(IPictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.FillRoundedRect(10, 18, w - 20, h - 20, 56, new Color(0f, 0f, 0f, 0.25f));
        c.FillRoundedRect(10, 6, w - 20, h - 20, 56, Color.White);
        c.FillRoundedRect(24, 20, w - 48, h - 48, 44, SignBlue);
        c.Text("P", (w / 2f) - 50, 22, 170, Color.White);

        // A little red car parked under the letter.
        float carW = 150, carH = 56, x = (w - carW) / 2f, y = h - 110;
        c.FillRoundedRect(x, y, carW, carH, 20, CarRed);
        // The cabin reaches 10 pixels into the body, in the same red, so no seam shows. Windows
        // and wheels follow because they lie on top of both.
        c.FillRoundedRect(x + 30, y - 26, 84, 36, 14, CarRed);
        c.FillRoundedRect(x + 40, y - 18, 30, 22, 6, new Color(0.75f, 0.9f, 1f));
        c.FillRoundedRect(x + 76, y - 18, 30, 22, 6, new Color(0.75f, 0.9f, 1f));
        c.FillCircle(x + 34, y + carH, 14, Color.FromHex("#1D232B"));
        c.FillCircle(x + carW - 34, y + carH, 14, Color.FromHex("#1D232B"));
    }

    private static void DrawPanel(IPictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.FillRoundedRect(8, 22, w - 16, h - 26, 60, new Color(0f, 0f, 0f, 0.28f));
        c.FillRoundedRect(8, 8, w - 16, h - 26, 60, Color.FromHex("#F7F3EA"));
        c.FillRoundedRect(8, 8, w - 16, 150, 60, Color.FromHex("#2E6A70"));
        // Squares off the header's lower corners, which would otherwise curve in from about y 98
        // to 158. Both header shapes need the same colour to read as one band.
        c.FillRect(8, 100, w - 16, 58, Color.FromHex("#2E6A70"));
        c.StrokeRoundedRect(8, 8, w - 16, h - 26, 60, 4, new Color(1f, 1f, 1f, 0.6f));
    }

    /// <summary>
    /// Advances the caller's state by one xorshift step and returns a value from 0 up to but not
    /// including 1. The low 24 bits fit a float exactly, so the result never rounds up to 1. From
    /// state 1 the next state is 270369, which gives about 0.0161. The seed must not be zero,
    /// because zero stays zero.
    /// </summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
