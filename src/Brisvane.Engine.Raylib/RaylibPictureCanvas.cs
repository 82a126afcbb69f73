/*
 * Turns picture-pixel shapes into premultiplied vertices on the current render texture,
 * multiplying positions by Supersample on the way. Curved shapes are built as outlines by Geometry
 * and finished by FillPath or, when they have a hole, FillRing; rectangles, gradients and lines
 * send their corners directly, and text goes through the font. The outline methods share the
 * scratch lists, so calls on one instance must not overlap. Shapes of no size are dropped before
 * anything is sent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brisvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The canvas a picture recipe draws on while it is baked: picture pixels (origin top-left, y down)
/// scaled by the supersampling factor onto the render texture that is current. Colours go in
/// premultiplied, so the texture ends up premultiplied and its mipmaps average without dark fringes.
/// </summary>
public sealed class RaylibPictureCanvas : IPictureCanvas
{
    private readonly GameFont font;
    /// <summary>
    /// Outer outline, rebuilt by each shape that uses it. FillPath and FillRing scale it in place,
    /// so filling twice without a rebuild would apply Supersample twice.
    /// </summary>
    private readonly List<Vector2> path = [];
    private readonly List<Vector2> inner = [];
    /// <summary>
    /// Indices into the polygon's points, three per triangle.
    /// </summary>
    private readonly List<int> triangles = [];

    internal RaylibPictureCanvas(GameFont font, int width, int height, float supersample)
    {
        this.font = font;
        Width = width;
        Height = height;
        Supersample = supersample;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Texture pixels per picture pixel (the supersampling factor times the bake scale).</summary>
    public float Supersample { get; }

    public void Clear(EngineColor color)
    {
        // Shapes still queued were issued before the clear; unless flushed first they would land
        // on top of the new background.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(RlBatch.Premultiply(color));
    }

    public void FillRect(float x, float y, float w, float h, EngineColor color)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        var s = Supersample;
        RlBatch.Begin(0);
        RlBatch.Quad(Matrix3x2.CreateScale(s), x, y, x + w, y + h, 0f, 0f, 1f, 1f, RlBatch.Premultiply(color));
        RlBatch.End();
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, EngineColor color)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        path.Clear();
        // The segment count follows the radius in texture pixels, so curves stay smooth at higher
        // supersampling.
        Geometry.RoundedRect(path, x, y, w, h, radius, Geometry.CornerSegments(radius * Supersample));
        FillPath(color);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, EngineColor color)
    {
        if (w <= 0f || h <= 0f || thickness <= 0f)
        {
            return;
        }

        // The stroke straddles the edge: with w 100 and thickness 4, the outer outline is 104 wide
        // and the inner one 96.
        var half = thickness / 2f;
        // Both outlines need the same segment count because FillRing joins them point by point;
        // the larger, outer radius sets it.
        var segments = Geometry.CornerSegments((radius + half) * Supersample);
        path.Clear();
        inner.Clear();
        Geometry.RoundedRect(path, x - half, y - half, w + thickness, h + thickness, radius + half, segments);
        // The two sides of the stroke meet, leaving no hole, so the outer outline alone is filled.
        if (w <= thickness || h <= thickness)
        {
            FillPath(color);
            return;
        }

        // A radius smaller than half the thickness gives a square inner corner: radius 1 with
        // thickness 4 makes 3 outside and 0 inside.
        Geometry.RoundedRect(inner, x + half, y + half, w - thickness, h - thickness, MathF.Max(0f, radius - half), segments);
        FillRing(color);
    }

    public void FillGradientRect(float x, float y, float w, float h, EngineColor top, EngineColor bottom)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        var s = Supersample;
        var t = RlBatch.Premultiply(top);
        var b = RlBatch.Premultiply(bottom);
        var p00 = new Vector2(x, y) * s;
        var p10 = new Vector2(x + w, y) * s;
        var p11 = new Vector2(x + w, y + h) * s;
        var p01 = new Vector2(x, y + h) * s;
        RlBatch.Begin(0);
        RlBatch.Vertex(p00, t);
        RlBatch.Vertex(p10, t);
        RlBatch.Vertex(p11, b);
        RlBatch.Vertex(p01, b);
        RlBatch.End();
    }

    public void FillCircle(float cx, float cy, float radius, EngineColor color) => FillEllipse(cx, cy, radius, radius, color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, EngineColor color)
    {
        if (radius <= 0f || thickness <= 0f)
        {
            return;
        }

        var half = thickness / 2f;
        var n = Geometry.EllipseSegments((radius + half) * Supersample);
        path.Clear();
        inner.Clear();
        Geometry.Ellipse(path, cx, cy, radius + half, radius + half, n);
        // The inner radius would be zero or negative (radius 3, thickness 8 gives -1), so the
        // stroke is a solid disc.
        if (radius <= half)
        {
            FillPath(color);
            return;
        }

        Geometry.Ellipse(inner, cx, cy, radius - half, radius - half, n);
        FillRing(color);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, EngineColor color)
    {
        if (rx <= 0f || ry <= 0f)
        {
            return;
        }

        path.Clear();
        Geometry.Ellipse(path, cx, cy, rx, ry, Geometry.EllipseSegments(MathF.Max(rx, ry) * Supersample));
        FillPath(color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, EngineColor color)
    {
        if (points.Length < 3)
        {
            return;
        }

        path.Clear();
        foreach (var p in points)
        {
            // Scaled while copying, since this method bypasses FillPath: its fan suits convex
            // outlines only, whereas these points are triangulated.
            path.Add(p * Supersample);
        }

        triangles.Clear();
        var span = CollectionsMarshal.AsSpan(path);
        Geometry.Triangulate(span, triangles);
        var c = RlBatch.Premultiply(color);
        RlBatch.Begin(0);
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            RlBatch.Triangle(span[triangles[i]], span[triangles[i + 1]], span[triangles[i + 2]], c);
        }

        RlBatch.End();
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, EngineColor color)
    {
        var a = new Vector2(x1, y1) * Supersample;
        var b = new Vector2(x2, y2) * Supersample;
        var d = b - a;
        var len = d.Length();
        // Also keeps the division by len below away from zero.
        if (len < 1e-4f || thickness <= 0f)
        {
            return;
        }

        // Half the thickness, perpendicular to the line: from (0,0) to (10,0) with thickness 2 and
        // Supersample 2, n is (0,2), a band 4 texture pixels high. The ends are cut flat at a and
        // b.
        var n = new Vector2(-d.Y, d.X) / len * (thickness * Supersample / 2f);
        var c = RlBatch.Premultiply(color);
        RlBatch.Begin(0);
        RlBatch.Vertex(a + n, c);
        RlBatch.Vertex(b + n, c);
        RlBatch.Vertex(b - n, c);
        RlBatch.Vertex(a - n, c);
        RlBatch.End();
    }

    public void Text(string text, float x, float y, float size, EngineColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        var scale = size / GameFont.BaseSize * Supersample;
        var c = RlBatch.Premultiply(color);
        var lineTop = y;
        foreach (var line in GameFont.Lines(text))
        {
            var m = new Matrix3x2(scale, 0f, 0f, scale, x * Supersample, lineTop * Supersample);
            font.EmitLine(line, m, c);
            // Advances in picture pixels, as the matrix applies Supersample: size 20 from y 10
            // puts lines at 10, 30 and 50.
            lineTop += size;
        }
    }

    private void FillPath(EngineColor color)
    {
        // The span is the list's own storage, so the list must not grow while it is in use.
        var span = CollectionsMarshal.AsSpan(path);
        for (var i = 0; i < span.Length; i++)
        {
            span[i] *= Supersample;
        }

        RlBatch.Begin(0);
        RlBatch.FillConvex(span, RlBatch.Premultiply(color));
        RlBatch.End();
    }

    private void FillRing(EngineColor color)
    {
        var outer = CollectionsMarshal.AsSpan(path);
        var hole = CollectionsMarshal.AsSpan(inner);
        for (var i = 0; i < outer.Length; i++)
        {
            outer[i] *= Supersample;
        }

        for (var i = 0; i < hole.Length; i++)
        {
            hole[i] *= Supersample;
        }

        var c = RlBatch.Premultiply(color);
        RlBatch.Begin(0);
        // The hole goes first to match FillBand's parameters; equal colours on both sides give a
        // solid band.
        RlBatch.FillBand(hole, outer, c, c);
        RlBatch.End();
    }
}
