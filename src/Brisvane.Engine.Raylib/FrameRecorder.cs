using System.Numerics;
using System.Runtime.InteropServices;
using Brisvane.Engine.Rendering;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// A draw backend that only writes the frame's commands down, so the host can tell whether the frame
/// looks any different from the one on screen before it spends GL work on it, and then play the
/// commands into the real backend. Two lists are kept and swapped; a steady frame allocates nothing.
/// </summary>
public sealed class FrameRecorder : IDrawBackend
{
    private List<Command> current = [];
    private List<Command> shown = [];
    private ViewInfo shownView;
    private bool hasShown;

    /// <summary>The view of the frame recorded last.</summary>
    public ViewInfo View { get; private set; }

    /// <summary>True when the frame recorded last differs from the one last played (or none was played).</summary>
    public bool Changed
    {
        get
        {
            if (!hasShown || View != shownView || current.Count != shown.Count)
            {
                return true;
            }

            var a = CollectionsMarshal.AsSpan(current);
            var b = CollectionsMarshal.AsSpan(shown);
            for (var i = 0; i < a.Length; i++)
            {
                if (!a[i].Same(in b[i]))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void BeginFrame(in ViewInfo view)
    {
        View = view;
        current.Clear();
    }

    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) =>
        current.Add(new Command(CommandKind.Picture, picture, null, world, size, pivot, tint, fill, fillAmount, flipX, flipY, 0f, 0f, TextAlign.Left));

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor color, float cornerRadius) =>
        current.Add(new Command(CommandKind.Rect, null, null, world, size, pivot, color, FillMethod.None, 0f, false, false, cornerRadius, 0f, TextAlign.Left));

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, EngineColor color, TextAlign align) =>
        current.Add(new Command(CommandKind.Text, null, text, world, size, pivot, color, FillMethod.None, 0f, false, false, 0f, fontSize, align));

    public void EndFrame()
    {
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with each picture of the frame recorded last and the screen pixels it
    /// gets per picture pixel (the larger of its two axes) under <paramref name="worldToScreen"/>.
    /// </summary>
    public void ForEachPicture(in Matrix3x2 worldToScreen, Action<Picture, float> visit)
    {
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(current))
        {
            if (c.Kind != CommandKind.Picture || c.Picture is not { Width: > 0, Height: > 0 } p)
            {
                continue;
            }

            var m = c.World * worldToScreen;
            var x = new Vector2(m.M11, m.M12).Length() * c.Size.X / p.Width;
            var y = new Vector2(m.M21, m.M22).Length() * c.Size.Y / p.Height;
            visit(p, MathF.Max(x, y));
        }
    }

    /// <summary>Plays the frame recorded last into <paramref name="backend"/> and remembers it as the one on screen.</summary>
    public void Play(IDrawBackend backend, Action<IDrawBackend>? overlay = null)
    {
        backend.BeginFrame(View);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(current))
        {
            switch (c.Kind)
            {
                case CommandKind.Picture:
                    backend.DrawPicture(c.Picture!, c.World, c.Size, c.Pivot, c.Color, c.Fill, c.Amount, c.FlipX, c.FlipY);
                    break;
                case CommandKind.Rect:
                    backend.DrawRect(c.World, c.Size, c.Pivot, c.Color, c.Radius);
                    break;
                default:
                    backend.DrawText(c.Text!, c.World, c.Size, c.Pivot, c.FontSize, c.Color, c.Align);
                    break;
            }
        }

        overlay?.Invoke(backend);
        backend.EndFrame();
        (shown, current) = (current, shown);
        shownView = View;
        hasShown = true;
    }

    private enum CommandKind : byte
    {
        Picture,
        Rect,
        Text,
    }

    private readonly record struct Command(
        CommandKind Kind,
        Picture? Picture,
        string? Text,
        Matrix3x2 World,
        Vector2 Size,
        Vector2 Pivot,
        EngineColor Color,
        FillMethod Fill,
        float Amount,
        bool FlipX,
        bool FlipY,
        float Radius,
        float FontSize,
        TextAlign Align)
    {
        // Pictures by identity (a changed recipe is a new picture), texts by their characters.
        public bool Same(in Command o) =>
            Kind == o.Kind && ReferenceEquals(Picture, o.Picture) && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
            World == o.World && Size == o.Size && Pivot == o.Pivot && Color == o.Color && Fill == o.Fill &&
            Amount == o.Amount && FlipX == o.FlipX && FlipY == o.FlipY && Radius == o.Radius && FontSize == o.FontSize && Align == o.Align;
    }
}
