using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Tests.Screens;

/// <summary>
/// A draw backend that keeps every command of a frame with its colour and place, and tells for each text
/// the colour it stands on: every rectangle and picture drawn before it at points along the text,
/// blended in drawing order over the clear colour. Pictures are sampled by running their drawing recipe
/// for the one pixel asked for. A text under a later layer of <see cref="DimmingAlpha"/> or more (a panel,
/// or the backdrop of a dialog over its screen) is left out: it is covered or not in use; fainter layers
/// over it dim text and background alike.
/// </summary>
public sealed class ContrastBackend : IDrawBackend
{
    private readonly List<Command> commands = [];
    private readonly Dictionary<(string, int, int), Color> pixels = [];

    /// <summary>A layer at least this opaque drawn over a text hides it, or dims a screen out of use.</summary>
    public const float DimmingAlpha = 0.3f;

    public ViewInfo View { get; private set; }

    /// <summary>The texts of the frame: the text, its colour, its line height in screen pixels and the worst contrast along it.</summary>
    public List<(string Text, Color Colour, float Pixels, double Contrast, Color Behind)> Texts()
    {
        var result = new List<(string, Color, float, double, Color)>();
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is not { Kind: Kind.Text } text)
            {
                continue;
            }

            var worst = double.MaxValue;
            var behindWorst = Color.Black;
            foreach (var point in SamplePoints(text))
            {
                var behind = Behind(i, point);
                var shown = Over(text.Colour, behind);

                // What is drawn over the text later dims both alike; an opaque cover hides the text there.
                if (!Cover(i, point, ref shown, ref behind))
                {
                    continue;
                }

                var ratio = Ratio(shown, behind);
                if (ratio < worst)
                {
                    worst = ratio;
                    behindWorst = behind;
                }
            }

            if (worst < double.MaxValue)
            {
                result.Add((text.Text!, text.Colour, text.FontSize * ScreenPixelsPerUnit(text.World), worst, behindWorst));
            }
        }

        return result;
    }

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public void BeginFrame(in ViewInfo view)
    {
        View = view;
        commands.Clear();
    }

    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) =>
        commands.Add(new Command(Kind.Picture, world, size, pivot, tint, picture, null, 0f, 0f, Brisvane.Engine.Rendering.TextAlign.Center, fill, fillAmount, flipX, flipY));

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, float cornerRadius) =>
        commands.Add(new Command(Kind.Rect, world, size, pivot, color, null, null, 0f, cornerRadius, Brisvane.Engine.Rendering.TextAlign.Center, FillMethod.None, 1f, false, false));

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, Color color, TextAlign align) =>
        commands.Add(new Command(Kind.Text, world, size, pivot, color, null, text, fontSize, 0f, align, FillMethod.None, 1f, false, false));

    public void EndFrame()
    {
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    private static Color Over(Color top, Color bottom)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(
            (top.R * a) + (bottom.R * (1f - a)),
            (top.G * a) + (bottom.G * (1f - a)),
            (top.B * a) + (bottom.B * (1f - a)));
    }

    private float ScreenPixelsPerUnit(in Matrix3x2 world)
    {
        var scale = new Vector2(world.M21, world.M22).Length();
        return scale * View.ScreenHeight / (2f * View.OrthographicSize);
    }

    // Points along the middle line of the text, across the width its characters take (0.55 of the line height each).
    private static IEnumerable<Vector2> SamplePoints(Command text)
    {
        var lines = text.Text!.Split('\n');
        var width = Math.Min(text.Size.X, lines.Max(l => l.Length) * text.FontSize * 0.55f);
        var height = Math.Min(text.Size.Y, lines.Length * text.FontSize);
        var left = -text.Pivot.X * text.Size.X;
        var bottom = -text.Pivot.Y * text.Size.Y;
        var start = text.Align switch
        {
            Brisvane.Engine.Rendering.TextAlign.Left => left,
            Brisvane.Engine.Rendering.TextAlign.Right => left + text.Size.X - width,
            _ => left + ((text.Size.X - width) / 2f),
        };
        var middle = bottom + (text.Size.Y / 2f);
        foreach (var fy in new[] { -0.25f, 0f, 0.25f })
        {
            for (var k = 0; k <= 6; k++)
            {
                var local = new Vector2(start + (width * (0.05f + (0.9f * k / 6f))), middle + (height * fy));
                yield return Vector2.Transform(local, text.World);
            }
        }
    }

    private Color Behind(int index, Vector2 world)
    {
        var colour = View.Background with { A = 1f };
        for (var i = 0; i < index; i++)
        {
            if (Paint(commands[i], world) is { } paint)
            {
                colour = Over(paint, colour);
            }
        }

        return colour;
    }

    private bool Cover(int index, Vector2 world, ref Color shown, ref Color behind)
    {
        for (var i = index + 1; i < commands.Count; i++)
        {
            if (Paint(commands[i], world) is not { } paint)
            {
                continue;
            }

            // Under a panel, or under a dialog's dimming backdrop, the text belongs to a screen that is not in use.
            if (paint.A >= DimmingAlpha)
            {
                return false;
            }

            shown = Over(paint, shown);
            behind = Over(paint, behind);
        }

        return true;
    }

    // The colour a rectangle or picture lays on a world point; null where it does not reach.
    private Color? Paint(Command c, Vector2 world)
    {
        if (c.Kind == Kind.Text || !Matrix3x2.Invert(c.World, out var inverse) || c.Size.X <= 0f || c.Size.Y <= 0f)
        {
            return null;
        }

        var local = Vector2.Transform(world, inverse);
        var u = (local.X / c.Size.X) + c.Pivot.X;
        var v = (local.Y / c.Size.Y) + c.Pivot.Y;
        if (u < 0f || u > 1f || v < 0f || v > 1f || !Filled(c, u, v))
        {
            return null;
        }

        var paint = c.Kind == Kind.Rect ? c.Colour : Sample(c, u, v) * c.Colour;
        return paint.A > 0.004f ? paint : null;
    }

    private static bool Filled(Command c, float u, float v) => c.Fill switch
    {
        FillMethod.Horizontal => u <= c.FillAmount,
        FillMethod.Vertical => v <= c.FillAmount,
        _ => true,
    };

    private Color Sample(Command c, float u, float v)
    {
        var picture = c.Picture!;
        if (c.FlipX)
        {
            u = 1f - u;
        }

        if (c.FlipY)
        {
            v = 1f - v;
        }

        var x = Math.Clamp((int)(u * picture.Width), 0, picture.Width - 1);
        var y = Math.Clamp((int)((1f - v) * picture.Height), 0, picture.Height - 1);
        var key = (picture.Name, x, y);
        if (!pixels.TryGetValue(key, out var colour))
        {
            var canvas = new PixelProbe(picture.Width, picture.Height, x + 0.5f, y + 0.5f);
            picture.Draw(canvas);
            colour = canvas.Colour;
            pixels[key] = colour;
        }

        return colour;
    }

    private enum Kind
    {
        Rect,
        Picture,
        Text,
    }

    private sealed record Command(Kind Kind, Matrix3x2 World, Vector2 Size, Vector2 Pivot, Color Colour, Picture? Picture, string? Text, float FontSize, float Radius, Brisvane.Engine.Rendering.TextAlign Align, FillMethod Fill, float FillAmount, bool FlipX, bool FlipY);

    /// <summary>A picture canvas that keeps only the colour of one pixel, blending each shape that covers it.</summary>
    private sealed class PixelProbe(int width, int height, float px, float py) : IPictureCanvas
    {
        public int Width => width;

        public int Height => height;

        /// <summary>The pixel's colour with straight alpha.</summary>
        public Color Colour { get; private set; } = Color.Clear;

        public void Clear(Color color) => Colour = color;

        public void FillRect(float x, float y, float w, float h, Color color)
        {
            if (px >= x && px <= x + w && py >= y && py <= y + h)
            {
                Paint(color);
            }
        }

        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
        {
            if (px < x || px > x + w || py < y || py > y + h)
            {
                return;
            }

            var r = Math.Min(radius, Math.Min(w, h) / 2f);
            var cx = Math.Clamp(px, x + r, x + w - r);
            var cy = Math.Clamp(py, y + r, y + h - r);
            if (((px - cx) * (px - cx)) + ((py - cy) * (py - cy)) <= r * r)
            {
                Paint(color);
            }
        }

        public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color)
        {
            var inside = px >= x - (thickness / 2f) && px <= x + w + (thickness / 2f) && py >= y - (thickness / 2f) && py <= y + h + (thickness / 2f);
            var inner = px > x + (thickness / 2f) && px < x + w - (thickness / 2f) && py > y + (thickness / 2f) && py < y + h - (thickness / 2f);
            if (inside && !inner)
            {
                Paint(color);
            }
        }

        public void FillGradientRect(float x, float y, float w, float h, Color top, Color bottom)
        {
            if (px >= x && px <= x + w && py >= y && py <= y + h)
            {
                Paint(Color.Lerp(top, bottom, h > 0 ? (py - y) / h : 0f));
            }
        }

        public void FillCircle(float cx, float cy, float radius, Color color)
        {
            if (((px - cx) * (px - cx)) + ((py - cy) * (py - cy)) <= radius * radius)
            {
                Paint(color);
            }
        }

        public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
        {
            var d = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
            if (Math.Abs(d - radius) <= thickness / 2f)
            {
                Paint(color);
            }
        }

        public void FillEllipse(float cx, float cy, float rx, float ry, Color color)
        {
            if (rx > 0 && ry > 0 && ((px - cx) * (px - cx) / (rx * rx)) + ((py - cy) * (py - cy) / (ry * ry)) <= 1f)
            {
                Paint(color);
            }
        }

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                if ((points[i].Y > py) != (points[j].Y > py)
                    && px < ((points[j].X - points[i].X) * (py - points[i].Y) / (points[j].Y - points[i].Y)) + points[i].X)
                {
                    inside = !inside;
                }
            }

            if (inside)
            {
                Paint(color);
            }
        }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
        {
            var d = new Vector2(x2 - x1, y2 - y1);
            var length = d.LengthSquared();
            var t = length > 0 ? Math.Clamp((((px - x1) * d.X) + ((py - y1) * d.Y)) / length, 0f, 1f) : 0f;
            var nearest = new Vector2(x1, y1) + (d * t);
            if (Vector2.Distance(nearest, new Vector2(px, py)) <= thickness / 2f)
            {
                Paint(color);
            }
        }

        public void Text(string text, float x, float y, float size, Color color)
        {
        }

        private void Paint(Color top)
        {
            var a = top.A + (Colour.A * (1f - top.A));
            if (a <= 0f)
            {
                Colour = Color.Clear;
                return;
            }

            Colour = new Color(
                ((top.R * top.A) + (Colour.R * Colour.A * (1f - top.A))) / a,
                ((top.G * top.A) + (Colour.G * Colour.A * (1f - top.A))) / a,
                ((top.B * top.A) + (Colour.B * Colour.A * (1f - top.A))) / a,
                a);
        }
    }
}
