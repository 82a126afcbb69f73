using System.Numerics;
using Raylib_cs;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Shapes straight into raylib's render batch, in whatever pixel space the current target uses.
/// Everything goes in as quads (a triangle repeats its last corner): a new batch entry made by a
/// texture switch always starts in quad mode, so triangle mode would lose either the texture or the mode.
/// Every colour handed over is premultiplied: the host draws with premultiplied blending throughout
/// (baked pictures and the font atlas are premultiplied too), so one blend state serves the frame.
/// </summary>
internal static class RlBatch
{
    /// <summary>Straight 0..1 colour to premultiplied bytes.</summary>
    public static Raylib_cs.Color Premultiply(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Raylib_cs.Color(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    /// <summary>A premultiplied colour faded by <paramref name="alpha"/> (0..1).</summary>
    public static Raylib_cs.Color Fade(Raylib_cs.Color c, float alpha) =>
        new((byte)(c.R * alpha), (byte)(c.G * alpha), (byte)(c.B * alpha), (byte)(c.A * alpha));

    /// <summary>Starts shapes textured by <paramref name="texture"/> (0: the plain white texture).</summary>
    public static void Begin(uint texture)
    {
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Vertex(Vector2 p, Vector2 uv, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Vertex(c, color);
    }

    /// <summary>
    /// A textured quad: the rectangle (x0, y0)-(x1, y1) of source space mapped through
    /// <paramref name="m"/>, with texture coordinates (u0, v0) at the first corner and (u1, v1) at the
    /// opposite one. With <paramref name="turned"/> above 0, the coordinates are those of a texture turned a
    /// quarter (<see cref="Turn"/>).
    /// </summary>
    public static void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Raylib_cs.Color c, float turned = 0f)
    {
        var p00 = Vector2.Transform(new Vector2(x0, y0), m);
        var p10 = Vector2.Transform(new Vector2(x1, y0), m);
        var p11 = Vector2.Transform(new Vector2(x1, y1), m);
        var p01 = Vector2.Transform(new Vector2(x0, y1), m);
        Vertex(p00, Turn(new Vector2(u0, v0), turned), c);
        Vertex(p10, Turn(new Vector2(u1, v0), turned), c);
        Vertex(p11, Turn(new Vector2(u1, v1), turned), c);
        Vertex(p01, Turn(new Vector2(u0, v1), turned), c);
    }

    /// <summary>
    /// Where a picture's texture coordinate <paramref name="uv"/> lies in the texture of the picture it is a
    /// quarter turn counter-clockwise of, <paramref name="turned"/> being the share of that texture's width its
    /// picture covers: (v - (1 - turned), 1 - u). The picture's far end (its rear, at v = 0) lies that share
    /// in from the texture's edge, so the turned picture's content lands where its own texture put it, on the
    /// near side. Unchanged when <paramref name="turned"/> is 0.
    /// </summary>
    public static Vector2 Turn(Vector2 uv, float turned) => turned > 0f ? new Vector2(uv.Y - (1f - turned), 1f - uv.X) : uv;

    /// <summary>Fills a convex outline as a fan from its first point, two triangles per quad.</summary>
    public static void FillConvex(ReadOnlySpan<Vector2> p, Raylib_cs.Color c)
    {
        var i = 1;
        for (; i + 2 < p.Length; i += 2)
        {
            Vertex(p[0], c);
            Vertex(p[i], c);
            Vertex(p[i + 1], c);
            Vertex(p[i + 2], c);
        }

        if (i + 1 < p.Length)
        {
            Triangle(p[0], p[i], p[i + 1], c);
        }
    }

    /// <summary>
    /// Fills the band between two outlines of equal length, point i of one facing point i of the
    /// other; each side has its own colour, which makes soft edges when one side is transparent.
    /// </summary>
    public static void FillBand(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Raylib_cs.Color innerColor, Raylib_cs.Color outerColor)
    {
        var n = Math.Min(inner.Length, outer.Length);
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vertex(inner[j], innerColor);
            Vertex(outer[j], outerColor);
            Vertex(outer[i], outerColor);
            Vertex(inner[i], innerColor);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
