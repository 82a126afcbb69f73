using System.Numerics;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Outlines of the shapes the host draws, as closed point lists, and the triangulation of simple
/// polygons. Pure arithmetic, so the shape maths is tested without a window.
/// </summary>
public static class Geometry
{
    /// <summary>Largest distance, in output pixels, between an arc and the chords that stand for it.</summary>
    public const float ArcTolerance = 0.2f;

    /// <summary>
    /// Number of chords needed for an arc of <paramref name="sweep"/> radians at <paramref name="radius"/>
    /// output pixels, so that no chord strays more than <see cref="ArcTolerance"/> from the arc.
    /// </summary>
    public static int ArcSegments(float radius, float sweep)
    {
        if (radius <= ArcTolerance || sweep <= 0f)
        {
            return 1;
        }

        var step = 2f * MathF.Acos(1f - (ArcTolerance / radius));
        return Math.Clamp((int)MathF.Ceiling(sweep / step), 1, 256);
    }

    /// <summary>Chords for a whole ellipse whose larger radius is <paramref name="radius"/> output pixels.</summary>
    public static int EllipseSegments(float radius) => Math.Max(8, ArcSegments(radius, MathF.Tau));

    /// <summary>Appends <paramref name="segments"/> points around an ellipse centred on (cx, cy).</summary>
    public static void Ellipse(List<Vector2> path, float cx, float cy, float rx, float ry, int segments)
    {
        var n = Math.Max(3, segments);
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            path.Add(new Vector2(cx + (MathF.Cos(a) * rx), cy + (MathF.Sin(a) * ry)));
        }
    }

    /// <summary>
    /// Appends the outline of a rectangle with corners rounded by <paramref name="radius"/> (clamped to
    /// half the shorter side), starting at the top-left arc and going around in the order x then y grow.
    /// Emits <c>4 * (segments + 1)</c> points whatever the radius (a zero radius repeats each corner), so
    /// two outlines with the same <paramref name="segments"/> can be stitched into a ring.
    /// </summary>
    public static void RoundedRect(List<Vector2> path, float x, float y, float w, float h, float radius, int segments)
    {
        var r = Math.Clamp(radius, 0f, MathF.Max(0f, MathF.Min(w, h) / 2f));
        var n = Math.Max(1, segments);
        Corner(path, x + r, y + r, r, MathF.PI, n);
        Corner(path, x + w - r, y + r, r, MathF.PI * 1.5f, n);
        Corner(path, x + w - r, y + h - r, r, 0f, n);
        Corner(path, x + r, y + h - r, r, MathF.PI * 0.5f, n);
    }

    /// <summary>Chords per rounded corner at <paramref name="radius"/> output pixels.</summary>
    public static int CornerSegments(float radius) => Math.Max(2, ArcSegments(radius, MathF.PI / 2f));

    /// <summary>Signed area of a closed outline; positive when it turns from +x towards +y.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var sum = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            sum += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        }

        return sum / 2f;
    }

    /// <summary>
    /// Splits a simple polygon (convex or concave, either winding) into triangles by ear clipping and
    /// appends the corner indices, three per triangle. Degenerate input yields fewer triangles, never
    /// an exception.
    /// </summary>
    public static void Triangulate(ReadOnlySpan<Vector2> p, List<int> triangles)
    {
        var n = p.Length;
        if (n < 3)
        {
            return;
        }

        var ccw = SignedArea(p) >= 0f;
        var idx = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            idx.Add(ccw ? i : n - 1 - i);
        }

        var guard = 0;
        while (idx.Count > 3 && guard < n * n)
        {
            guard++;
            var clipped = false;
            for (var k = 0; k < idx.Count; k++)
            {
                var a = idx[(k + idx.Count - 1) % idx.Count];
                var b = idx[k];
                var c = idx[(k + 1) % idx.Count];
                if (Cross(p[a], p[b], p[c]) <= 0f || AnyInside(p, idx, a, b, c))
                {
                    continue;
                }

                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                // Only collinear or self-touching corners are left; drop one so the rest still fills.
                idx.RemoveAt(0);
            }
        }

        if (idx.Count == 3 && Cross(p[idx[0]], p[idx[1]], p[idx[2]]) > 0f)
        {
            triangles.Add(idx[0]);
            triangles.Add(idx[1]);
            triangles.Add(idx[2]);
        }
    }

    /// <summary>
    /// Appends to <paramref name="outer"/> the outline pushed outwards by <paramref name="distance"/>
    /// (negative: inwards) with mitred corners, the mitre capped at four times the distance. Emits one
    /// point per input point; repeated points (the square corners of <see cref="RoundedRect"/>), and
    /// points closer together than a hundredth of the distance, all get the offset of the corner they repeat.
    /// </summary>
    public static void Offset(ReadOnlySpan<Vector2> p, float distance, List<Vector2> outer)
    {
        var n = p.Length;
        var sign = SignedArea(p) >= 0f ? 1f : -1f;
        var same = MathF.Max(MathF.Abs(distance) * 0.01f, 1e-6f);
        for (var i = 0; i < n; i++)
        {
            // The neighbours that differ from this point: a zero-length edge has no normal, and
            // mitring against it would push each copy of a corner along one edge only (a rounding-error
            // edge points anywhere). The copies then part, the outline folds over itself at the corner,
            // and a fan over it covers a sliver along the diagonal more than once, which shows through
            // any see-through fill.
            var prev = Distinct(p, i, n - 1, same);
            var next = Distinct(p, i, 1, same);
            var n1 = EdgeNormal(prev, p[i], sign);
            var n2 = EdgeNormal(p[i], next, sign);
            var m = n1 + n2;
            var len = m.Length();
            if (len < 1e-6f)
            {
                outer.Add(p[i] + (n1 * distance));
                continue;
            }

            m /= len;
            var cos = Vector2.Dot(m, n1);
            var miter = MathF.Min(1f / MathF.Max(cos, 1e-3f), 4f);
            outer.Add(p[i] + (m * (distance * miter)));
        }
    }

    /// <summary>
    /// Points of a pie over the unit square (0..1 both ways, y up) that starts at the top centre and
    /// sweeps clockwise through <paramref name="amount"/> of a full turn; the first point is the centre.
    /// </summary>
    public static void Pie(float amount, List<Vector2> points)
    {
        var a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        points.Add(new Vector2(0.5f, 0.5f));
        points.Add(PieEdge(0f));
        for (var corner = 0; corner < 4; corner++)
        {
            var at = 0.125f + (corner * 0.25f);
            if (at >= a)
            {
                break;
            }

            points.Add(PieEdge(at));
        }

        points.Add(PieEdge(a));
    }

    /// <summary>Where the ray from the square's centre at <paramref name="turns"/> clockwise from up meets its edge.</summary>
    public static Vector2 PieEdge(float turns)
    {
        var angle = turns * MathF.Tau;
        var dx = MathF.Sin(angle);
        var dy = MathF.Cos(angle);
        var t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + (dx * t), 0.5f + (dy * t));
    }

    private static void Corner(List<Vector2> path, float cx, float cy, float r, float start, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = start + (MathF.PI / 2f * i / segments);
            path.Add(new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }
    }

    private static Vector2 Distinct(ReadOnlySpan<Vector2> p, int i, int step, float same)
    {
        var n = p.Length;
        for (var k = 1; k < n; k++)
        {
            var q = p[(i + (k * step)) % n];
            if (Vector2.DistanceSquared(q, p[i]) > same * same)
            {
                return q;
            }
        }

        return p[i];
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f)
        {
            return Vector2.Zero;
        }

        return new Vector2(d.Y, -d.X) * (sign / len);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static bool AnyInside(ReadOnlySpan<Vector2> p, List<int> idx, int a, int b, int c)
    {
        foreach (var i in idx)
        {
            if (i == a || i == b || i == c)
            {
                continue;
            }

            if (Cross(p[a], p[b], p[i]) >= 0f && Cross(p[b], p[c], p[i]) >= 0f && Cross(p[c], p[a], p[i]) >= 0f)
            {
                return true;
            }
        }

        return false;
    }
}
