/*
 * Builds sixteen named pictures, one for each icon constant, by pairing a name with a drawing
 * routine. CreateAll yields them one at a time, and Icon wraps each routine so that it starts on a
 * cleared canvas. The routines compose polygons from Arc and Head with the helpers Shape, Disc and
 * Bar, which lay the dark edge under the white, or they call the canvas directly. Later calls
 * paint over earlier ones, so the order inside a routine matters. Coordinates are literal pixels
 * for a 128-pixel square, so changing Size alone would not scale the drawings.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The play screen's button icons, drawn in code: white shapes with a soft dark edge on a clear
/// picture of <see cref="Size"/> pixels square, so they read on any button colour. The coin is drawn
/// in its own gold.
/// </summary>
public static class ButtonIconArt
{
    /// <summary>
    /// These names tie a caller to a picture: CreateAll yields one picture under each, so a new
    /// constant also needs its own yield there.
    /// </summary>
    public const string Undo = "icon/undo";
    public const string Restart = "icon/restart";
    public const string Hint = "icon/hint";
    public const string Skip = "icon/skip";
    public const string Bomb = "icon/bomb";
    public const string Return = "icon/return";
    public const string Home = "icon/home";
    public const string Previous = "icon/previous";
    public const string Next = "icon/next";
    public const string Video = "icon/video";
    public const string Coin = "icon/coin";
    public const string Close = "icon/close";
    public const string Plus = "icon/plus";
    public const string Menu = "icon/menu";
    public const string StarEarned = "icon/star_on";
    public const string StarEmpty = "icon/star_off";

    /// <summary>Width and height of every icon in pixels.</summary>
    public const int Size = 128;

    private static readonly Color Ink = Color.White;
    private static readonly Color Edge = new(0.05f, 0.07f, 0.1f, 0.35f);
    /// <summary>
    /// The earned star borrows this colour and CoinRim, so changing either one recolours both
    /// icons.
    /// </summary>
    private static readonly Color CoinFace = Color.FromHex("#FFC928");
    private static readonly Color CoinRim = Color.FromHex("#D98E0B");
    private static readonly Color CoinMark = Color.FromHex("#FFF1B8");
    private static readonly Color Spark = Color.FromHex("#FFB02E");

    /// <summary>
    /// Runs lazily: pictures are created as the caller enumerates, and a second enumeration creates
    /// new ones.
    /// </summary>
    public static IEnumerable<Picture> CreateAll()
    {
        yield return Icon(Undo, c => DrawTurn(c, clockwise: false));
        yield return Icon(Restart, DrawRestart);
        yield return Icon(Hint, DrawBulb);
        yield return Icon(Skip, DrawSkip);
        yield return Icon(Bomb, DrawBomb);
        yield return Icon(Return, DrawReturn);
        yield return Icon(Home, DrawHome);
        yield return Icon(Previous, c => DrawChevron(c, left: true));
        yield return Icon(Next, c => DrawChevron(c, left: false));
        yield return Icon(Video, DrawVideo);
        yield return Icon(Coin, DrawCoin);
        yield return Icon(Close, DrawClose);
        yield return Icon(Plus, DrawPlus);
        yield return Icon(Menu, DrawMenu);
        // Both star states use the same geometry and differ only in colours, so swapping one for
        // the other does not shift the outline.
        yield return Icon(StarEarned, c => DrawStar(c, CoinRim, CoinFace));
        yield return Icon(StarEmpty, c => DrawStar(c, Color.FromHex("#14171C"), Color.FromHex("#3A414A")));
    }

    private static Picture Icon(string name, Action<IPictureCanvas> draw) => new(name, Size, Size, c =>
    {
        c.Clear(Color.Clear);
        draw(c);
    });

    // Every shape is drawn twice: a slightly larger dark edge first, then the white shape.
    private static void Shape(IPictureCanvas c, ReadOnlySpan<Vector2> points, float edge = 3f)
    {
        // Small enough for the stack: the largest input is an Arc of 58 points.
        Span<Vector2> grown = stackalloc Vector2[points.Length];
        var centre = Vector2.Zero;
        foreach (var p in points)
        {
            centre += p;
        }

        centre /= points.Length;
        for (var i = 0; i < points.Length; i++)
        {
            var d = points[i] - centre;
            var len = d.Length();
            // Pushes the vertex straight away from the mean of the vertices. For the triangle
            // (20,32), (62,64), (20,96) the mean is (34,64), so with edge 3 the tip moves to
            // (65,64). A vertex exactly on the mean has no direction, and dividing by its zero
            // length would give NaN, so it stays put.
            grown[i] = len > 0f ? points[i] + (d / len * edge) : points[i];
        }

        c.FillPolygon(grown, Edge);
        c.FillPolygon(points, Ink);
    }

    private static void Disc(IPictureCanvas c, float x, float y, float r, Color colour)
    {
        c.FillCircle(x, y, r + 3f, Edge);
        c.FillCircle(x, y, r, colour);
    }

    /// <summary>
    /// At thickness 16 the dark line is 21 wide, showing 2.5 pixels on either side of the white,
    /// and each end gets a white disc of radius 6.5 over a dark one of 9.5.
    /// </summary>
    private static void Bar(IPictureCanvas c, float x1, float y1, float x2, float y2, float thickness)
    {
        c.Line(x1, y1, x2, y2, thickness + 5f, Edge);
        c.Line(x1, y1, x2, y2, thickness, Ink);
        Disc(c, x1, y1, (thickness / 2f) - 1.5f, Ink);
        Disc(c, x2, y2, (thickness / 2f) - 1.5f, Ink);
    }

    // A ring segment from angle a0 to a1 (degrees, counter-clockwise from +x with y down flipped), as one polygon.
    private static Vector2[] Arc(float cx, float cy, float r, float thickness, float a0, float a1)
    {
        const int steps = 28;
        // Holds 29 points for the outer rim and 29 for the inner one; r is the middle of the band,
        // so r 34 with thickness 16 spans radii 26 to 42.
        var points = new Vector2[(steps + 1) * 2];
        for (var i = 0; i <= steps; i++)
        {
            var a = (a0 + ((a1 - a0) * i / steps)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            points[i] = new Vector2(cx, cy) + (dir * (r + (thickness / 2f)));
            // Fills from the back, so the outline runs out along the outer rim and returns along
            // the inner one. Storing both in the same direction would make the polygon cross
            // itself.
            points[points.Length - 1 - i] = new Vector2(cx, cy) + (dir * (r - (thickness / 2f)));
        }

        return points;
    }

    // An arrow head with its tip at (tx, ty) pointing along the angle (degrees, y up).
    private static Vector2[] Head(float tx, float ty, float angle, float length, float width)
    {
        var a = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // The direction turned by a quarter, used to spread the two rear corners. Tip (34,96),
        // angle -90, length 30 and width 44 give corners (12,66) and (56,66).
        var side = new Vector2(-dir.Y, dir.X);
        var tip = new Vector2(tx, ty);
        var back = tip - (dir * length);
        return [tip, back + (side * (width / 2f)), back - (side * (width / 2f))];
    }

    private static void DrawTurn(IPictureCanvas c, bool clockwise)
    {
        // A half turn over the top, ending in a head that points down and back.
        var arc = Arc(68f, 70f, 34f, 16f, -60f, 180f);
        if (clockwise)
        {
            for (var i = 0; i < arc.Length; i++)
            {
                arc[i] = new Vector2(Size - arc[i].X, arc[i].Y);
            }
        }

        Shape(c, arc);
        var x = clockwise ? Size - 34f : 34f;
        // The arc ends at 180 degrees, at (34,70), and the head's base lies at y 66, so the two
        // overlap by 4 pixels and join without a gap.
        Shape(c, Head(x, 96f, -90f, 30f, 44f));
    }

    private static void DrawRestart(IPictureCanvas c)
    {
        // Sweeps 280 degrees and leaves 40 to 120 open at the top. The end must be written as 400:
        // with 40 the arc would run backwards and fill just that opening.
        Shape(c, Arc(64f, 66f, 36f, 15f, 120f, 400f));
        Shape(c, Head(91f, 20f, 60f, 30f, 42f));
    }

    private static void DrawBulb(IPictureCanvas c)
    {
        Disc(c, 64f, 52f, 34f, Ink);
        Shape(c, [new(44f, 70f), new(84f, 70f), new(78f, 94f), new(50f, 94f)], 2f);
        c.FillRoundedRect(48f, 98f, 32f, 9f, 4f, Ink);
        c.FillRoundedRect(52f, 110f, 24f, 8f, 4f, Ink);
        // The glint in the glass.
        c.FillEllipse(52f, 42f, 7f, 11f, new Color(1f, 0.85f, 0.3f, 0.9f));
    }

    private static void DrawSkip(IPictureCanvas c)
    {
        Shape(c, [new(20f, 32f), new(62f, 64f), new(20f, 96f)]);
        Shape(c, [new(58f, 32f), new(100f, 64f), new(58f, 96f)]);
        c.FillRoundedRect(100f, 32f, 12f, 64f, 4f, Ink);
    }

    private static void DrawBomb(IPictureCanvas c)
    {
        Disc(c, 56f, 76f, 38f, Ink);
        c.FillCircle(44f, 64f, 9f, new Color(0.75f, 0.8f, 0.88f, 1f));
        Shape(c, [new(74f, 34f), new(90f, 44f), new(82f, 56f), new(66f, 46f)], 2f);
        // The fuse and its spark.
        c.Line(84f, 40f, 96f, 26f, 6f, Ink);
        // Painted after the fuse so that the spark covers its end at (96,26), which lies within
        // the radius of 10.
        c.FillCircle(100f, 22f, 10f, Spark);
        c.FillCircle(100f, 22f, 5f, Color.FromHex("#FFF3B0"));
    }

    private static void DrawReturn(IPictureCanvas c)
    {
        // Back: a shaft with a head pointing left.
        Shape(c, Head(18f, 64f, 180f, 42f, 64f));
        c.Line(54f, 64f, 108f, 64f, 22f, Edge);
        // Starts 10 pixels inside the head, whose base is at x 60, to hide the seam, and leaves
        // one pixel of the dark line visible above and below.
        c.FillRoundedRect(50f, 54f, 58f, 20f, 8f, Ink);
    }

    private static void DrawHome(IPictureCanvas c)
    {
        Shape(c, [new(64f, 16f), new(114f, 62f), new(14f, 62f)]);
        // The walls begin 4 pixels above the roof's lower edge so the parts join. The doorway is a
        // notch in the outline, 20 wide and 28 high, so the background shows through it.
        Shape(c, [new(28f, 58f), new(100f, 58f), new(100f, 112f), new(74f, 112f), new(74f, 84f), new(54f, 84f), new(54f, 112f), new(28f, 112f)], 2f);
    }

    private static void DrawChevron(IPictureCanvas c, bool left)
    {
        ReadOnlySpan<Vector2> right = [new(40f, 20f), new(60f, 20f), new(100f, 64f), new(60f, 108f), new(40f, 108f), new(80f, 64f)];
        Span<Vector2> points = stackalloc Vector2[right.Length];
        for (var i = 0; i < right.Length; i++)
        {
            // Mirrors about the middle of the picture, so the tip at x 100 lands at 28.
            points[i] = left ? new Vector2(Size - right[i].X, right[i].Y) : right[i];
        }

        Shape(c, points, 2f);
    }

    private static void DrawVideo(IPictureCanvas c)
    {
        c.FillRoundedRect(10f, 26f, 108f, 76f, 16f, Edge);
        c.FillRoundedRect(13f, 29f, 102f, 70f, 14f, Ink);
        c.FillPolygon([new(52f, 44f), new(84f, 64f), new(52f, 84f)], Color.FromHex("#2F6FD8"));
    }

    private static void DrawCoin(IPictureCanvas c)
    {
        c.FillCircle(64f, 66f, 50f, Edge);
        // Each layer's centre sits 2 pixels higher than the last, which leaves 10 pixels of rim
        // below the face but 6 above it and gives the coin thickness.
        c.FillCircle(64f, 64f, 48f, CoinRim);
        c.FillCircle(64f, 62f, 40f, CoinFace);
        c.StrokeCircle(64f, 62f, 30f, 4f, CoinRim);
        c.FillRoundedRect(58f, 42f, 12f, 40f, 5f, CoinMark);
    }

    private static void DrawClose(IPictureCanvas c)
    {
        Bar(c, 34f, 34f, 94f, 94f, 16f);
        Bar(c, 94f, 34f, 34f, 94f, 16f);
    }

    private static void DrawStar(IPictureCanvas c, Color rim, Color fill)
    {
        Span<Vector2> outer = stackalloc Vector2[10];
        Span<Vector2> inner = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top, because y grows downwards, and steps 36 degrees: even points are
            // tips, odd ones notches.
            var a = (-90f + (i * 36f)) * MathF.PI / 180f;
            var r = i % 2 == 0 ? 60f : 27f;
            var ri = i % 2 == 0 ? 50f : 21f;
            // The centre is at y 68 because a star reaches further up than down: its tips span
            // about 8 to 116.5.
            outer[i] = new Vector2(64f + (MathF.Cos(a) * r), 68f + (MathF.Sin(a) * r));
            inner[i] = new Vector2(64f + (MathF.Cos(a) * ri), 68f + (MathF.Sin(a) * ri));
        }

        c.FillPolygon(outer, rim);
        c.FillPolygon(inner, fill);
    }

    private static void DrawPlus(IPictureCanvas c)
    {
        Bar(c, 64f, 28f, 64f, 100f, 20f);
        Bar(c, 28f, 64f, 100f, 64f, 20f);
    }

    // Three bars, one above the other.
    private static void DrawMenu(IPictureCanvas c)
    {
        // Rows 28 apart leave 7 clear pixels between the 21-pixel dark lines.
        foreach (var y in new[] { 36f, 64f, 92f })
        {
            Bar(c, 28f, y, 100f, y, 16f);
        }
    }
}
