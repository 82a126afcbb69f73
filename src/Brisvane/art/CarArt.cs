using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;

namespace Brisvane.Art;

/// <summary>
/// The cars seen from above, drawn in code. At scale 1 a picture spans 245 pixels (2.45 units) per cell:
/// the two-cell kinds are 490 x 245 (lying) or 245 x 490 (upright), the three-cell kinds 735 x 245 or
/// 245 x 735. Lying cars face right, upright cars face up. Two-cell kinds are cars, three-cell kinds
/// trucks; each comes in <see cref="VariantCount"/> body colours. The escape car lies, in red, green or blue.
/// An upright picture is its lying picture turned a quarter (<see cref="Picture.TurnedFrom"/>), so the
/// window bakes one texture per length and colour.
/// </summary>
public static class CarArt
{
    /// <summary>Pixels per cell at scale 1 (2.45 units of 100 pixels).</summary>
    public const int CellPixels = 245;

    /// <summary>Names of the escape car's colours, in the order of <see cref="Palette.EscapeColours"/>.</summary>
    public static readonly IReadOnlyList<string> EscapeColours = [.. Palette.EscapeColours.Select(c => c.Name)];

    // Body colours of ordinary cars; none of them near the escape car's red, green or blue.
    private static readonly Color[] Bodies =
    [
        Color.FromHex("#F2C230"),
        Color.FromHex("#E8782A"),
        Color.FromHex("#8E5BC9"),
        Color.FromHex("#E9ECEF"),
        Color.FromHex("#98A2AD"),
        Color.FromHex("#E579A8"),
        Color.FromHex("#B9875A"),
    ];

    private static readonly Color Tyre = Color.FromHex("#1C1E22");
    private static readonly Color Glass = Color.FromHex("#2C3E50");
    private static readonly Color GlassShine = new(0.75f, 0.88f, 1f, 0.35f);
    private static readonly Color HeadLight = Color.FromHex("#FFF6C8");
    private static readonly Color TailLight = Color.FromHex("#C0202A");
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.32f);
    private static readonly Color Stripe = new(1f, 1f, 1f, 0.85f);

    /// <summary>Body colours available to each ordinary kind.</summary>
    public static int VariantCount => Bodies.Length;

    /// <summary>Picture name of an ordinary kind in a body colour: "car_2x1_0" and so on.</summary>
    public static string PictureName(BlockType kind, int variant) => kind switch
    {
        BlockType._1X2 => "car_1x2_",
        BlockType._1X3 => "car_1x3_",
        BlockType._3X1 => "car_3x1_",
        BlockType._2X1 => "car_2x1_",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "the escape car is named by its colour"),
    } + Wrap(variant);

    /// <summary>Picture name of the escape car in one of <see cref="EscapeColours"/>: "car_escape_red" and so on.</summary>
    public static string EscapePictureName(string colour) => "car_escape_" + colour;

    /// <summary>The picture of an ordinary kind in body colour <paramref name="variant"/> (wrapped into range).</summary>
    public static Picture Create(BlockType kind, int variant)
    {
        var body = Bodies[Wrap(variant)];
        return kind switch
        {
            BlockType._2X1 => new Picture(PictureName(kind, variant), 2 * CellPixels, CellPixels, c => DrawCar(new Frame(c, 2 * CellPixels, false), body, false)),
            BlockType._1X2 => new Picture(PictureName(kind, variant), CellPixels, 2 * CellPixels, c => DrawCar(new Frame(c, 2 * CellPixels, true), body, false)) { TurnedFrom = PictureName(BlockType._2X1, variant) },
            BlockType._3X1 => new Picture(PictureName(kind, variant), 3 * CellPixels, CellPixels, c => DrawTruck(new Frame(c, 3 * CellPixels, false), body)),
            BlockType._1X3 => new Picture(PictureName(kind, variant), CellPixels, 3 * CellPixels, c => DrawTruck(new Frame(c, 3 * CellPixels, true), body)) { TurnedFrom = PictureName(BlockType._3X1, variant) },
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "use CreateEscape for the escape car"),
        };
    }

    /// <summary>The escape car, lying and facing right, in "red", "green" or "blue".</summary>
    public static Picture CreateEscape(string colour)
    {
        var index = Palette.EscapeColourIndex(colour);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(colour), colour, "the escape car is red, green or blue");
        }

        var body = Palette.EscapeColours[index].Body;
        return new Picture(EscapePictureName(colour), 2 * CellPixels, CellPixels, c => DrawCar(new Frame(c, 2 * CellPixels, false), body, true));
    }

    /// <summary>Every car picture: each ordinary kind in each body colour, and the escape car in its three colours.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        foreach (var kind in new[] { BlockType._1X2, BlockType._1X3, BlockType._3X1, BlockType._2X1 })
        {
            for (var v = 0; v < VariantCount; v++)
            {
                yield return Create(kind, v);
            }
        }

        foreach (var colour in EscapeColours)
        {
            yield return CreateEscape(colour);
        }
    }

    private static int Wrap(int variant) => ((variant % Bodies.Length) + Bodies.Length) % Bodies.Length;

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    private static Color Tint(Color c, float toWhite) => Color.Lerp(c, Color.White, toWhite) with { A = c.A };

    // A two-cell car: length runs along u (rear at 0, front at L), width along v.
    private static void DrawCar(Frame f, Color body, bool escape)
    {
        float l = f.Length, w = CellPixels;
        const float m = 16f;
        var bodyW = w - (2 * m) - 14f;
        var bodyV = (w - bodyW) / 2f;
        var bl = l - (2 * m);

        f.Rounded(m + 6f, bodyV + 8f, bl, bodyW, 46f, Shadow);
        Wheels(f, m, bodyV, bodyW, [m + (bl * 0.2f), m + (bl * 0.78f)], 58f);

        f.Rounded(m, bodyV, bl, bodyW, 48f, Shade(body, 0.72f));
        f.Rounded(m + 4f, bodyV + 5f, bl - 8f, bodyW - 10f, 44f, body);
        f.Rounded(m + 18f, bodyV + (bodyW * 0.3f), bl - 36f, bodyW * 0.4f, 30f, Tint(body, 0.18f).WithAlpha(0.7f));

        if (escape)
        {
            f.Rect(m + 10f, bodyV + (bodyW * 0.36f), bl - 20f, bodyW * 0.08f, Stripe);
            f.Rect(m + 10f, bodyV + (bodyW * 0.56f), bl - 20f, bodyW * 0.08f, Stripe);
        }

        // Hood creases lead the eye to the front.
        var hoodStart = m + (bl * 0.74f);
        f.Line(hoodStart, bodyV + (bodyW * 0.28f), l - m - 22f, bodyV + (bodyW * 0.3f), 3f, Shade(body, 0.8f));
        f.Line(hoodStart, bodyV + (bodyW * 0.72f), l - m - 22f, bodyV + (bodyW * 0.7f), 3f, Shade(body, 0.8f));

        // Windscreen (front) and rear window as trapezoids, the roof between them.
        var wsRear = m + (bl * 0.57f);
        var wsFront = m + (bl * 0.7f);
        f.Polygon(Glass, (wsRear, bodyV + 22f), (wsFront, bodyV + 12f), (wsFront, bodyV + bodyW - 12f), (wsRear, bodyV + bodyW - 22f));
        f.Polygon(GlassShine, (wsRear + 6f, bodyV + 30f), (wsRear + 20f, bodyV + 26f), (wsRear + 12f, bodyV + (bodyW * 0.5f)), (wsRear + 4f, bodyV + (bodyW * 0.5f)));
        var rwFront = m + (bl * 0.25f);
        var rwRear = m + (bl * 0.15f);
        f.Polygon(Glass, (rwRear, bodyV + 16f), (rwFront, bodyV + 24f), (rwFront, bodyV + bodyW - 24f), (rwRear, bodyV + bodyW - 16f));
        f.Rounded(rwFront + 2f, bodyV + 20f, wsRear - rwFront - 4f, bodyW - 40f, 22f, Tint(body, 0.1f));
        f.Rounded(rwFront + 10f, bodyV + 30f, wsRear - rwFront - 20f, bodyW - 60f, 18f, Tint(body, 0.25f).WithAlpha(0.6f));

        // Side windows along the roof edges.
        f.Rect(rwFront + 6f, bodyV + 13f, wsRear - rwFront - 12f, 7f, Glass);
        f.Rect(rwFront + 6f, bodyV + bodyW - 20f, wsRear - rwFront - 12f, 7f, Glass);

        // Mirrors at the base of the windscreen.
        f.Ellipse(wsFront - 6f, bodyV - 4f, 10f, 7f, Shade(body, 0.7f));
        f.Ellipse(wsFront - 6f, bodyV + bodyW + 4f, 10f, 7f, Shade(body, 0.7f));

        Lights(f, m, bodyV, bodyW, l);
    }

    // A three-cell truck: a cab at the front and a cargo box behind it.
    private static void DrawTruck(Frame f, Color body)
    {
        float l = f.Length, w = CellPixels;
        const float m = 16f;
        var bodyW = w - (2 * m) - 10f;
        var bodyV = (w - bodyW) / 2f;
        var bl = l - (2 * m);
        var cabLength = bl * 0.27f;
        var cabStart = l - m - cabLength;
        var boxEnd = cabStart - 10f;
        var box = Color.FromHex("#DDE1E6");

        f.Rounded(m + 6f, bodyV + 8f, bl, bodyW, 30f, Shadow);
        Wheels(f, m, bodyV, bodyW, [m + (bl * 0.12f), m + (bl * 0.26f), cabStart + (cabLength * 0.45f)], 56f);

        // Cargo box with ribs across its roof.
        f.Rounded(m, bodyV, boxEnd - m, bodyW, 14f, Shade(box, 0.75f));
        f.Rounded(m + 4f, bodyV + 4f, boxEnd - m - 8f, bodyW - 8f, 12f, box);
        for (var u = m + 30f; u < boxEnd - 20f; u += 34f)
        {
            f.Line(u, bodyV + 10f, u, bodyV + bodyW - 10f, 3f, Shade(box, 0.82f));
        }

        f.Rect(m + 8f, bodyV + (bodyW * 0.45f), boxEnd - m - 16f, bodyW * 0.1f, body.WithAlpha(0.85f));

        // Coupling between box and cab.
        f.Rect(boxEnd - 2f, bodyV + (bodyW * 0.35f), 16f, bodyW * 0.3f, Tyre);

        // Cab: body colour, windscreen at the front, roof with a sun visor.
        f.Rounded(cabStart, bodyV, cabLength, bodyW, 34f, Shade(body, 0.72f));
        f.Rounded(cabStart + 4f, bodyV + 5f, cabLength - 8f, bodyW - 10f, 30f, body);
        var wsRear = cabStart + (cabLength * 0.55f);
        var wsFront = cabStart + (cabLength * 0.78f);
        f.Polygon(Glass, (wsRear, bodyV + 18f), (wsFront, bodyV + 10f), (wsFront, bodyV + bodyW - 10f), (wsRear, bodyV + bodyW - 18f));
        f.Polygon(GlassShine, (wsRear + 5f, bodyV + 26f), (wsRear + 16f, bodyV + 22f), (wsRear + 10f, bodyV + (bodyW * 0.5f)), (wsRear + 3f, bodyV + (bodyW * 0.5f)));
        f.Rounded(cabStart + 10f, bodyV + 18f, (wsRear - cabStart) - 14f, bodyW - 36f, 16f, Tint(body, 0.2f));
        f.Rect(cabStart + 8f, bodyV + 12f, (wsRear - cabStart) - 10f, 6f, Glass);
        f.Rect(cabStart + 8f, bodyV + bodyW - 18f, (wsRear - cabStart) - 10f, 6f, Glass);
        f.Ellipse(wsFront - 4f, bodyV - 5f, 11f, 8f, Tyre);
        f.Ellipse(wsFront - 4f, bodyV + bodyW + 5f, 11f, 8f, Tyre);

        Lights(f, m, bodyV, bodyW, l);
    }

    private static void Wheels(Frame f, float m, float bodyV, float bodyW, float[] axles, float tyreLength)
    {
        foreach (var axle in axles)
        {
            f.Rounded(axle - (tyreLength / 2f), bodyV - 10f, tyreLength, 22f, 8f, Tyre);
            f.Rounded(axle - (tyreLength / 2f), bodyV + bodyW - 12f, tyreLength, 22f, 8f, Tyre);
        }
    }

    private static void Lights(Frame f, float m, float bodyV, float bodyW, float l)
    {
        f.Rounded(l - m - 14f, bodyV + 12f, 12f, 30f, 5f, HeadLight);
        f.Rounded(l - m - 14f, bodyV + bodyW - 42f, 12f, 30f, 5f, HeadLight);
        f.Rounded(m + 2f, bodyV + 12f, 9f, 26f, 4f, TailLight);
        f.Rounded(m + 2f, bodyV + bodyW - 38f, 9f, 26f, 4f, TailLight);
    }

    /// <summary>
    /// Car space to picture pixels: u runs along the car from the rear (0) to the front (length), v across it.
    /// A lying car faces right (u = x, v = y); an upright car faces up (x = v, y = length - u).
    /// </summary>
    private readonly struct Frame(IPictureCanvas canvas, float length, bool upright)
    {
        public float Length => length;

        public void Rect(float u, float v, float du, float dv, Color c)
        {
            var (x, y, w, h) = Map(u, v, du, dv);
            canvas.FillRect(x, y, w, h, c);
        }

        public void Rounded(float u, float v, float du, float dv, float r, Color c)
        {
            var (x, y, w, h) = Map(u, v, du, dv);
            canvas.FillRoundedRect(x, y, w, h, Math.Min(r, Math.Min(w, h) / 2f), c);
        }

        public void Ellipse(float cu, float cv, float ru, float rv, Color c)
        {
            var p = Point(cu, cv);
            canvas.FillEllipse(p.X, p.Y, upright ? rv : ru, upright ? ru : rv, c);
        }

        public void Line(float u1, float v1, float u2, float v2, float thickness, Color c)
        {
            var a = Point(u1, v1);
            var b = Point(u2, v2);
            canvas.Line(a.X, a.Y, b.X, b.Y, thickness, c);
        }

        public void Polygon(Color c, params (float U, float V)[] points)
        {
            Span<Vector2> mapped = stackalloc Vector2[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                mapped[i] = Point(points[i].U, points[i].V);
            }

            canvas.FillPolygon(mapped, c);
        }

        private Vector2 Point(float u, float v) => upright ? new Vector2(v, length - u) : new Vector2(u, v);

        private (float X, float Y, float W, float H) Map(float u, float v, float du, float dv) =>
            upright ? (v, length - u - du, dv, du) : (u, v, du, dv);
    }
}
