using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The roof marks of the colour-blind help. Each body colour of the ordinary cars has its own white
/// symbol on a dark disc (a dot, a triangle, a square, a diamond, a plus, a star, two bars), so two cars
/// that look alike in colour still differ by shape; the disc keeps the symbol readable on every body
/// colour. The escape car carries an arrow of its own instead, drawn pointing right and turned towards
/// the exit. Pictures are drawn for cars at scale 1 (245 pixels per cell).
/// </summary>
public static class CarMarkArt
{
    /// <summary>Side of a symbol mark in pixels.</summary>
    public const int SymbolPixels = 120;

    /// <summary>Name of the escape car's arrow.</summary>
    public const string EscapeName = "mark_escape";

    private static readonly Color Plate = new(0.07f, 0.08f, 0.1f, 0.94f);
    private static readonly Color Rim = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Symbol = Color.White;
    private static readonly Color ArrowRim = Color.FromHex("#111418");
    private static readonly Color ArrowFace = Color.FromHex("#FFD23F");

    /// <summary>Symbols there are; body colour <c>i</c> takes symbol <c>i</c> modulo this.</summary>
    public const int SymbolCount = 7;

    /// <summary>Picture name of the mark for body colour <paramref name="variant"/>: "mark_0" and so on.</summary>
    public static string SymbolName(int variant) =>
        "mark_" + (((variant % SymbolCount) + SymbolCount) % SymbolCount).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every mark: one symbol per body colour and the escape car's arrow.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        for (var i = 0; i < SymbolCount; i++)
        {
            var shape = i;
            yield return new Picture(SymbolName(i), SymbolPixels, SymbolPixels, c => DrawSymbol(c, shape));
        }

        yield return new Picture(EscapeName, 200, 130, DrawArrow);
    }

    private static void DrawSymbol(IPictureCanvas c, int shape)
    {
        const float mid = SymbolPixels / 2f;
        c.Clear(Color.Clear);
        c.FillCircle(mid, mid, mid - 2f, Rim);
        c.FillCircle(mid, mid, mid - 8f, Plate);
        switch (shape)
        {
            case 0:
                c.FillCircle(mid, mid, 22f, Symbol);
                break;
            case 1:
                Polygon(c, (mid, mid - 30f), (mid + 30f, mid + 22f), (mid - 30f, mid + 22f));
                break;
            case 2:
                c.FillRect(mid - 23f, mid - 23f, 46f, 46f, Symbol);
                break;
            case 3:
                Polygon(c, (mid, mid - 32f), (mid + 28f, mid), (mid, mid + 32f), (mid - 28f, mid));
                break;
            case 4:
                c.FillRect(mid - 30f, mid - 9f, 60f, 18f, Symbol);
                c.FillRect(mid - 9f, mid - 30f, 18f, 60f, Symbol);
                break;
            case 5:
                Star(c, mid, mid, 33f, 14f);
                break;
            default:
                c.FillRect(mid - 28f, mid - 22f, 56f, 15f, Symbol);
                c.FillRect(mid - 28f, mid + 7f, 56f, 15f, Symbol);
                break;
        }
    }

    // A five-pointed star, one point up.
    private static void Star(IPictureCanvas c, float cx, float cy, float outer, float inner)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = new Vector2(cx + (r * MathF.Cos(a)), cy + 3f + (r * MathF.Sin(a)));
        }

        c.FillPolygon(points, Symbol);
    }

    // A bold arrow pointing right: yellow with a dark rim, like a road sign, bright on the red, green or
    // blue body and unlike the white hint arrow.
    private static void DrawArrow(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        Span<Vector2> outer = [new(6, 38), new(112, 38), new(112, 6), new(196, 65), new(112, 124), new(112, 92), new(6, 92)];
        c.FillPolygon(outer, ArrowRim);
        Span<Vector2> inner = [new(18, 50), new(124, 50), new(124, 30), new(176, 65), new(124, 100), new(124, 80), new(18, 80)];
        c.FillPolygon(inner, ArrowFace);
    }

    private static void Polygon(IPictureCanvas c, params (float X, float Y)[] points)
    {
        Span<Vector2> mapped = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            mapped[i] = new Vector2(points[i].X, points[i].Y);
        }

        c.FillPolygon(mapped, Symbol);
    }
}
