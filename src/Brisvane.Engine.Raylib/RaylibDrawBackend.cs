using System.Numerics;
using System.Runtime.InteropServices;
using Brisvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Draws the scene renderer's commands into the window. World units map to pixels through the frame's
/// <see cref="ViewInfo"/> (pixels per unit = screen height / (2 * orthographic size), world y up);
/// every element goes through its full 2D affine world matrix, so rotated, mirrored and skewed
/// elements draw correctly. Pictures come from <see cref="PictureBaker"/>; flat shapes get a one-pixel
/// soft edge; text uses <see cref="GameFont"/>, rasterised at the size it is shown. Call between raylib's BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibDrawBackend : IDrawBackend, ITextMeasurer
{
    private readonly GameFont font;
    private readonly PictureBaker pictures;
    private readonly List<Vector2> path = [];
    private readonly List<Vector2> inner = [];
    private readonly List<Vector2> outer = [];
    private Matrix3x2 view = Matrix3x2.Identity;
    private bool drawing;

    public RaylibDrawBackend(GameFont font, PictureBaker pictures)
    {
        this.font = font;
        this.pictures = pictures;
        pictures.TargetRestored += () =>
        {
            if (drawing)
            {
                ApplyState();
            }
        };
    }

    /// <summary>The game's choice of CJK forms; null draws the font's default.</summary>
    public TextFaces? Faces { get; set; }

    /// <summary>The view of the frame being drawn.</summary>
    public ViewInfo View { get; private set; }

    /// <summary>
    /// Framebuffer pixels to a window pixel (above 1 on a monitor with a scale factor): text is rasterised
    /// for the framebuffer's pixels.
    /// </summary>
    public float PixelRatio { get; set; } = 1f;

    /// <summary>Draw commands issued since <see cref="ResetCount"/>; a rough measure of the frame's load.</summary>
    public int CommandCount { get; private set; }

    /// <summary>Starts counting <see cref="CommandCount"/> again, for the next frame.</summary>
    public void ResetCount() => CommandCount = 0;

    /// <summary>The transform from world units to window pixels for <paramref name="v"/>.</summary>
    public static Matrix3x2 WorldToScreen(in ViewInfo v)
    {
        var ppu = v.ScreenHeight / (2f * MathF.Max(v.OrthographicSize, 1e-4f));
        return new Matrix3x2(
            ppu,
            0f,
            0f,
            -ppu,
            (v.ScreenWidth / 2f) - (v.Center.X * ppu),
            (v.ScreenHeight / 2f) + (v.Center.Y * ppu));
    }

    public void BeginFrame(in ViewInfo view)
    {
        View = view;
        this.view = WorldToScreen(view);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToOpaque(view.Background));
        drawing = true;
        ApplyState();
    }

    public void EndFrame()
    {
        Raylib.EndBlendMode();
        drawing = false;
    }

    /// <summary>Starts drawing over what the target holds, without clearing it (a notice over the frame).</summary>
    public void BeginOverlay(in ViewInfo view)
    {
        View = view;
        this.view = WorldToScreen(view);
        Rlgl.DrawRenderBatchActive();
        drawing = true;
        ApplyState();
    }

    /// <summary>
    /// Starts drawing over one region of a target that still holds the last frame and stores its rows top
    /// first (the window's layer, <see cref="WindowLayer"/>): everything after it,
    /// up to <see cref="EndRegion"/>, is clipped to <paramref name="region"/> (window pixels, y down, grown
    /// to whole framebuffer pixels), which is first cleared to the background. The pixels inside come out
    /// as a whole frame would draw them, provided every command that touches the region is drawn again.
    /// </summary>
    public void BeginRegion(in ViewInfo view, PixelRect region)
    {
        View = view;
        this.view = WorldToScreen(view);
        Rlgl.DrawRenderBatchActive();
        var x0 = (int)MathF.Floor(region.X0 * PixelRatio);
        var y0 = (int)MathF.Floor(region.Y0 * PixelRatio);
        var x1 = (int)MathF.Ceiling(region.X1 * PixelRatio);
        var y1 = (int)MathF.Ceiling(region.Y1 * PixelRatio);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Raylib.ClearBackground(ToOpaque(view.Background));
        drawing = true;
        ApplyState();
    }

    /// <summary>Ends a <see cref="BeginRegion"/>: what was drawn is flushed and the clip lifted.</summary>
    public void EndRegion()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        drawing = false;
    }

    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false)
    {
        CommandCount++;
        if (tint.A <= 0f || (fill != FillMethod.None && fillAmount <= 0f))
        {
            return;
        }

        var texture = pictures.TextureOf(picture, out var turned);
        if (texture is not { } tex)
        {
            return;
        }

        font.UseCjkFace(Faces?.Cjk);
        var m = world * view;
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var c = RlBatch.Premultiply(tint);
        var amount = Math.Clamp(fillAmount, 0f, 1f);
        var u0 = flipX ? 1f : 0f;
        var u1 = flipX ? 0f : 1f;
        var v0 = flipY ? 1f : 0f;
        var v1 = flipY ? 0f : 1f;

        RlBatch.Begin(tex.Id);
        switch (fill)
        {
            case FillMethod.Horizontal:
                RlBatch.Quad(m, x0, y0, x0 + (size.X * amount), y0 + size.Y, u0, v0, u0 + ((u1 - u0) * amount), v1, c, turned);
                break;
            case FillMethod.Vertical:
                RlBatch.Quad(m, x0, y0, x0 + size.X, y0 + (size.Y * amount), u0, v0, u1, v0 + ((v1 - v0) * amount), c, turned);
                break;
            case FillMethod.Radial360 when amount < 1f:
                path.Clear();
                Geometry.Pie(amount, path);
                var span = CollectionsMarshal.AsSpan(path);
                for (var i = 1; i + 1 < span.Length; i++)
                {
                    PieVertex(m, span[0], x0, y0, size, u0, u1, v0, v1, c, turned);
                    PieVertex(m, span[i], x0, y0, size, u0, u1, v0, v1, c, turned);
                    PieVertex(m, span[i + 1], x0, y0, size, u0, u1, v0, v1, c, turned);
                    PieVertex(m, span[i + 1], x0, y0, size, u0, u1, v0, v1, c, turned);
                }

                break;
            default:
                RlBatch.Quad(m, x0, y0, x0 + size.X, y0 + size.Y, u0, v0, u1, v1, c, turned);
                break;
        }

        RlBatch.End();
    }

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor color, float cornerRadius)
    {
        CommandCount++;
        if (color.A <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        font.UseCjkFace(Faces?.Cjk);
        var m = world * view;
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var pixelsPerUnit = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(size.X, size.Y) / 2f);
        var segments = radius > 0f ? Geometry.CornerSegments(radius * pixelsPerUnit) : 1;

        path.Clear();
        Geometry.RoundedRect(path, x0, y0, size.X, size.Y, radius, segments);
        var span = CollectionsMarshal.AsSpan(path);
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = Vector2.Transform(span[i], m);
        }

        // Pixel centres half a pixel inside the outline are fully covered and those half a pixel outside
        // not at all; the band between ramps, which is the coverage of a straight edge.
        inner.Clear();
        outer.Clear();
        Geometry.Offset(span, -0.5f, inner);
        Geometry.Offset(span, 0.5f, outer);
        var c = RlBatch.Premultiply(color);
        RlBatch.Begin(0);
        RlBatch.FillConvex(CollectionsMarshal.AsSpan(inner), c);
        RlBatch.FillBand(CollectionsMarshal.AsSpan(inner), CollectionsMarshal.AsSpan(outer), c, default);
        RlBatch.End();
    }

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, EngineColor color, TextAlign align)
    {
        CommandCount++;
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || color.A <= 0f)
        {
            return;
        }

        font.UseCjkFace(Faces?.Cjk);
        var m = world * view;
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var lines = 0;
        foreach (var unused in GameFont.Lines(text))
        {
            lines++;
        }

        var scale = fontSize / GameFont.BaseSize;
        var top = y0 + (size.Y / 2f) + (lines * fontSize / 2f);
        var c = RlBatch.Premultiply(color);
        foreach (var line in GameFont.Lines(text))
        {
            var width = font.LineWidth(line) * scale;
            var left = align switch
            {
                TextAlign.Center => x0 + ((size.X - width) / 2f),
                TextAlign.Right => x0 + size.X - width,
                _ => x0,
            };

            // Font space runs y down from the line's top; local space runs y up.
            var fontToLocal = new Matrix3x2(scale, 0f, 0f, -scale, left, top);
            var fontToTarget = fontToLocal * m;
            font.EmitLine(line, fontToTarget, c, PixelRatio);

            top -= fontSize;
        }
    }

    public Vector2 Measure(string text, float fontSize)
    {
        font.UseCjkFace(Faces?.Cjk);
        return font.Measure(text ?? string.Empty, fontSize);
    }

    private static Raylib_cs.Color ToOpaque(EngineColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)255);

    private static void PieVertex(in Matrix3x2 m, Vector2 unit, float x0, float y0, Vector2 size, float u0, float u1, float v0, float v1, Raylib_cs.Color c, float turned)
    {
        var local = new Vector2(x0 + (unit.X * size.X), y0 + (unit.Y * size.Y));
        var uv = new Vector2(u0 + ((u1 - u0) * unit.X), v0 + ((v1 - v0) * unit.Y));
        RlBatch.Vertex(Vector2.Transform(local, m), RlBatch.Turn(uv, turned), c);
    }

    private static void ApplyState()
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }
}
