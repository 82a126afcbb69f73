using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The finish screen's rating stars: <see cref="EarnedName"/>, a gold five-pointed star with rounded
/// points, an amber rim, a soft shadow, faceted points and a highlight; and <see cref="EmptyName"/>, the
/// same outline sunk into the panel for a star not earned. Both are <see cref="Size"/> pixels square with
/// the star centred, so one can be laid over the other.
/// </summary>
public static class StarArt
{
    public const string EarnedName = "ui/star_on";
    public const string EmptyName = "ui/star_off";

    /// <summary>Width and height of both pictures in pixels.</summary>
    public const int Size = 200;

    /// <summary>Outer radius of the star's fill (points), in pixels.</summary>
    private const float Outer = 68f;

    /// <summary>Inner radius (the notches between points) as a share of <see cref="Outer"/>: a chubby star.</summary>
    private const float InnerShare = 0.5f;

    /// <summary>Rounding of the points and notches, in pixels.</summary>
    private const float PointRounding = 9f;

    /// <summary>Rim width around the fill, in pixels.</summary>
    private const float Rim = 7f;

    private static readonly Color Gold = Color.FromHex("#FFC928");
    private static readonly Color GoldShade = Color.FromHex("#F4A913");
    private static readonly Color GoldLight = Color.FromHex("#FFE07A");
    private static readonly Color RimDeep = Color.FromHex("#B8660A");
    private static readonly Color RimSoft = Color.FromHex("#DE8F12");
    private static readonly Color EmptyRim = Color.FromHex("#14171C");
    private static readonly Color EmptyFill = Color.FromHex("#394049");
    private static readonly Color EmptyInner = Color.FromHex("#2E343C");
    private static readonly Color EmptyEdge = new(1f, 1f, 1f, 0.08f);

    /// <summary>Both pictures.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(EarnedName, Size, Size, DrawEarned);
        yield return new Picture(EmptyName, Size, Size, DrawEmpty);
    }

    /// <summary>Adds both pictures to <paramref name="library"/>, unless it has pictures of those names.</summary>
    public static void AddTo(PictureLibrary library) => library.AddMissing(CreateAll());

    /// <summary>
    /// The corners of the sharp star around the origin, point up (y down): even indices are points at
    /// <paramref name="outer"/>, odd ones notches at <paramref name="outer"/> x <see cref="InnerShare"/>.
    /// </summary>
    public static Vector2[] Corners(float outer)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : outer * InnerShare;
            corners[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        return corners;
    }

    /// <summary>
    /// The outline of <paramref name="corners"/> with every corner rounded by an arc of
    /// <paramref name="radius"/> tangent to both of its edges (convex and concave corners alike).
    /// </summary>
    public static Vector2[] Rounded(ReadOnlySpan<Vector2> corners, float radius, int arcPoints = 6)
    {
        var n = corners.Length;
        var outline = new List<Vector2>(n * arcPoints);
        for (var i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var v = corners[i];
            var next = corners[(i + 1) % n];
            var toPrev = Vector2.Normalize(prev - v);
            var toNext = Vector2.Normalize(next - v);
            var half = MathF.Acos(Math.Clamp(Vector2.Dot(toPrev, toNext), -1f, 1f)) / 2f;
            var cut = MathF.Min(radius / MathF.Tan(half), MathF.Min(Vector2.Distance(prev, v), Vector2.Distance(next, v)) / 2f);
            var r = cut * MathF.Tan(half);
            var start = v + (toPrev * cut);
            var end = v + (toNext * cut);
            var centre = v + (Vector2.Normalize(toPrev + toNext) * (r / MathF.Sin(half)));
            var a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
            var a1 = MathF.Atan2(end.Y - centre.Y, end.X - centre.X);
            var sweep = a1 - a0;
            while (sweep > MathF.PI)
            {
                sweep -= MathF.Tau;
            }

            while (sweep < -MathF.PI)
            {
                sweep += MathF.Tau;
            }

            for (var k = 0; k < arcPoints; k++)
            {
                var a = a0 + (sweep * k / (arcPoints - 1));
                outline.Add(centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
        }

        return [.. outline];
    }

    private static void DrawEarned(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        var centre = Centre(c);
        var star = Rounded(Corners(Outer), PointRounding);
        var rimScale = RimScale();

        // A shadow that fades out over a few pixels, so the star sits on the panel rather than on a cut-out.
        for (var i = 0; i < 4; i++)
        {
            Fill(c, star, centre + new Vector2(0f, 6f), rimScale + (i * 0.035f), new Color(0f, 0f, 0f, 0.13f - (i * 0.025f)));
        }

        // The rim steps from deep amber to a lighter one, which reads as a soft edge rather than a hard line.
        Fill(c, star, centre, rimScale, RimDeep);
        Fill(c, star, centre, 1f + ((rimScale - 1f) * 0.45f), RimSoft);
        Fill(c, star, centre, 1f, Gold);

        // Each point is shaded on its clockwise half, as if lit from the upper left.
        var corners = Corners(Outer);
        var tipInset = (PointRounding / MathF.Sin(TipHalfAngle())) - PointRounding + 1.5f;
        for (var p = 0; p < 5; p++)
        {
            var tip = corners[2 * p];
            var notch = corners[(2 * p) + 1];
            var along = Vector2.Normalize(tip) * (tip.Length() - tipInset);
            var edge = Vector2.Lerp(notch, tip, 0.82f);
            Span<Vector2> facet = [centre, centre + notch, centre + edge, centre + along];
            c.FillPolygon(facet, GoldShade);
        }

        // A glossy streak along the upper-left edge of the top point, with a glint at its lower end.
        var (gloss, glint) = Gloss(corners);
        Span<Vector2> streak = Offset(gloss, centre);
        c.FillPolygon(streak, GoldLight.WithAlpha(0.75f));
        c.FillCircle(centre.X + glint.X, centre.Y + glint.Y, 8f, new Color(1f, 1f, 1f, 0.2f));
        c.FillCircle(centre.X + glint.X, centre.Y + glint.Y, 4f, new Color(1f, 1f, 1f, 0.85f));
    }

    private static void DrawEmpty(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        var centre = Centre(c);
        var star = Rounded(Corners(Outer), PointRounding);
        var rimScale = RimScale();
        Fill(c, star, centre + new Vector2(0f, 2.5f), rimScale, EmptyEdge);
        Fill(c, star, centre, rimScale, EmptyRim);
        Fill(c, star, centre, 1f, EmptyFill);

        // A sunken middle: a lighter lower edge and a darker upper one, as of a hollow pressed into the panel.
        Fill(c, star, centre + new Vector2(0f, -3f), 0.72f, EmptyRim.WithAlpha(0.55f));
        Fill(c, star, centre + new Vector2(0f, 1f), 0.72f, EmptyInner);
    }

    // The star's bounding box is taller above the centre (the top point) than below (two points at
    // cos 36 degrees), so the centre sits a little low to centre the star in the picture.
    private static Vector2 Centre(IPictureCanvas c) =>
        new(c.Width / 2f, (c.Height / 2f) + (Outer * RimScale() * (1f - MathF.Cos(MathF.PI / 5f)) / 2f) - 3f);

    // Scaling a regular star about its centre moves all ten edges out by the same distance, since they
    // all lie at the same distance from the centre: the scale that makes that distance the rim width.
    private static float RimScale()
    {
        var corners = Corners(Outer);
        var edge = corners[1] - corners[0];
        var distance = MathF.Abs((corners[0].X * corners[1].Y) - (corners[0].Y * corners[1].X)) / edge.Length();
        return 1f + (Rim / distance);
    }

    private static float TipHalfAngle()
    {
        var corners = Corners(Outer);
        var a = Vector2.Normalize(corners[9] - corners[0]);
        var b = Vector2.Normalize(corners[1] - corners[0]);
        return MathF.Acos(Vector2.Dot(a, b)) / 2f;
    }

    // A thin sliver along the upper-left edge of the top point, from near the notch towards the tip,
    // and the place of the glint at its lower end.
    private static (Vector2[] Streak, Vector2 Glint) Gloss(Vector2[] corners)
    {
        var tip = corners[0];
        var notch = corners[9];
        var inward = Vector2.Normalize(new Vector2(notch.Y - tip.Y, tip.X - notch.X));
        if (Vector2.Dot(inward, -Vector2.Lerp(tip, notch, 0.5f)) < 0f)
        {
            inward = -inward;
        }

        var a = Vector2.Lerp(notch, tip, 0.18f) + (inward * 5f);
        var b = Vector2.Lerp(notch, tip, 0.72f) + (inward * 5f);
        var d = Vector2.Lerp(notch, tip, 0.62f) + (inward * 11f);
        var e = Vector2.Lerp(notch, tip, 0.22f) + (inward * 10f);
        return ([a, b, d, e], Vector2.Lerp(notch, tip, 0.2f) + (inward * 8f));
    }

    private static Vector2[] Offset(Vector2[] points, Vector2 by)
    {
        var moved = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            moved[i] = points[i] + by;
        }

        return moved;
    }

    private static void Fill(IPictureCanvas c, Vector2[] outline, Vector2 centre, float scale, Color colour)
    {
        Span<Vector2> points = stackalloc Vector2[outline.Length];
        for (var i = 0; i < outline.Length; i++)
        {
            points[i] = centre + (outline[i] * scale);
        }

        c.FillPolygon(points, colour);
    }
}
