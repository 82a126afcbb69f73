using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The application icon: the red escape car in a parking lot, its nose at the exit gap in the kerb, the exit's
/// chevrons pointing out. Drawn on a 512-pixel design square and scaled to the size asked for; below
/// <see cref="DetailedFrom"/> pixels the kerb is left out and the car and chevron grow, so the small sizes
/// stay readable.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes baked for the desktop: PNGs of each, and the Windows icon file holding them all.</summary>
    public static readonly IReadOnlyList<int> Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Smallest size drawn with the kerb around the lot.</summary>
    public const int DetailedFrom = 48;

    private const float Design = 512f;

    private static readonly Color AsphaltTop = Color.FromHex("#4C525B");
    private static readonly Color AsphaltBottom = Color.FromHex("#33373D");
    private static readonly Color Kerb = Color.FromHex("#D3D6DB");
    private static readonly Color KerbEdge = Color.FromHex("#8D939B");
    private static readonly Color Gap = Color.FromHex("#2A2D32");
    private static readonly Color Chevron = Color.FromHex("#FFD23F");
    private static readonly Color ChevronShade = Color.FromHex("#A8780A");
    private static readonly Color Line = new(1f, 1f, 1f, 0.22f);

    /// <summary>Picture name of the icon at <paramref name="size"/> pixels: "app_icon_64" and so on.</summary>
    public static string PictureName(int size) => "app_icon_" + size;

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels.</summary>
    public static Picture Create(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        return new Picture(PictureName(size), size, size, c => Draw(new ScaledCanvas(c, size / Design, 0f, 0f), size >= DetailedFrom));
    }

    private static void Draw(ScaledCanvas c, bool detailed)
    {
        c.Clear(Color.Clear);
        var inset = detailed ? 8f : 0f;
        var side = Design - (2 * inset);
        var radius = detailed ? 104f : 96f;
        c.FillRoundedRect(inset, inset, side, side, radius, AsphaltBottom);
        c.FillRoundedRect(inset, inset, side, side - 14f, radius, AsphaltTop);

        // The exit gap on the right edge, centred on the car's lane.
        const float laneTop = 170f;
        const float laneBottom = 342f;
        if (detailed)
        {
            // Parking bays above and below the lane, then the kerb around the lot with the gap cut out.
            for (var x = 120f; x <= 320f; x += 100f)
            {
                c.Line(x, 70f, x, 140f, 8f, Line);
                c.Line(x, 372f, x, 442f, 8f, Line);
            }

            c.StrokeRoundedRect(38f, 38f, Design - 76f, Design - 76f, 70f, 26f, KerbEdge);
            c.StrokeRoundedRect(40f, 40f, Design - 80f, Design - 84f, 68f, 20f, Kerb);
            c.FillRect(430f, laneTop, 60f, laneBottom - laneTop, AsphaltTop);
            c.FillRect(430f, laneTop - 6f, 36f, 8f, KerbEdge);
            c.FillRect(430f, laneBottom - 2f, 36f, 8f, KerbEdge);
            c.FillRect(444f, laneTop + 4f, 60f, laneBottom - laneTop - 8f, Gap);
            DrawChevron(c, 446f, 256f, 56f, 78f, 18f);
            DrawCar(c, 62f, 256f, 0.74f);
        }
        else
        {
            c.FillRect(388f, laneTop - 40f, 124f, laneBottom - laneTop + 80f, Gap);
            DrawChevron(c, 404f, 256f, 92f, 170f, 46f);
            DrawCar(c, 10f, 256f, 0.76f);
        }
    }

    // The escape car's own picture recipe, lying and facing right, its rear at x and its middle at y.
    private static void DrawCar(ScaledCanvas c, float x, float y, float scale)
    {
        var car = CarArt.CreateEscape("red");
        car.Draw(c.Inner(scale, x, y - (car.Height * scale / 2f)));
    }

    // A chevron pointing right: its open end at x, its tip width pixels further, half its height above and below y.
    private static void DrawChevron(ScaledCanvas c, float x, float y, float width, float height, float thick)
    {
        var half = height / 2f;
        Span<Vector2> shade =
        [
            new(x, y - half + 6f), new(x + thick, y - half + 6f), new(x + width, y + 6f), new(x + thick, y + half + 6f), new(x, y + half + 6f), new(x + width - thick, y + 6f),
        ];
        c.FillPolygon(shade, ChevronShade);
        Span<Vector2> points =
        [
            new(x, y - half), new(x + thick, y - half), new(x + width, y), new(x + thick, y + half), new(x, y + half), new(x + width - thick, y),
        ];
        c.FillPolygon(points, Chevron);
    }

    /// <summary>A canvas drawn through a scale and an offset: design pixels in, picture pixels out.</summary>
    private sealed class ScaledCanvas(IPictureCanvas target, float scale, float dx, float dy) : IPictureCanvas
    {
        public int Width => (int)(target.Width / scale);

        public int Height => (int)(target.Height / scale);

        /// <summary>A canvas inside this one: its own pixels scaled by <paramref name="by"/>, its origin at (x, y) here.</summary>
        public ScaledCanvas Inner(float by, float x, float y) => new(target, scale * by, dx + (x * scale), dy + (y * scale));

        public void Clear(Color color) => target.Clear(color);

        public void FillRect(float x, float y, float w, float h, Color color) => target.FillRect(X(x), Y(y), w * scale, h * scale, color);

        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) =>
            target.FillRoundedRect(X(x), Y(y), w * scale, h * scale, radius * scale, color);

        public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color) =>
            target.StrokeRoundedRect(X(x), Y(y), w * scale, h * scale, radius * scale, thickness * scale, color);

        public void FillGradientRect(float x, float y, float w, float h, Color top, Color bottom) =>
            target.FillGradientRect(X(x), Y(y), w * scale, h * scale, top, bottom);

        public void FillCircle(float cx, float cy, float radius, Color color) => target.FillCircle(X(cx), Y(cy), radius * scale, color);

        public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color) =>
            target.StrokeCircle(X(cx), Y(cy), radius * scale, thickness * scale, color);

        public void FillEllipse(float cx, float cy, float rx, float ry, Color color) => target.FillEllipse(X(cx), Y(cy), rx * scale, ry * scale, color);

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            Span<Vector2> mapped = points.Length <= 32 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                mapped[i] = new Vector2(X(points[i].X), Y(points[i].Y));
            }

            target.FillPolygon(mapped, color);
        }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) =>
            target.Line(X(x1), Y(y1), X(x2), Y(y2), thickness * scale, color);

        public void Text(string text, float x, float y, float size, Color color) => target.Text(text, X(x), Y(y), size * scale, color);

        private float X(float x) => dx + (x * scale);

        private float Y(float y) => dy + (y * scale);
    }
}
