using System.Numerics;
using System.Runtime.InteropServices;
using Brisvane.Engine.Rendering;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// A draw backend that only writes the frame's commands down, so the host can tell whether the frame
/// looks any different from the one on screen before it spends GL work on it, and then play the
/// commands into the real backend: all of them, or (<see cref="Compare"/>, <see cref="PlayRegions"/>)
/// only those over the regions that changed, into a target that keeps the rest of the last frame. Each
/// command knows the window pixels it can touch and whether an endless loop of animation drew it
/// (<see cref="ILoopMarks"/>). Two lists are kept and swapped; a steady frame allocates nothing.
/// </summary>
public sealed class FrameRecorder : IDrawBackend, ILoopMarks
{
    /// <summary>Changed regions kept apart before they are merged into one.</summary>
    public const int MaxRegions = 8;

    /// <summary>Commands looked ahead, where two frames part, for the next command they share again.</summary>
    public const int LookAhead = 8;

    /// <summary>Share of the window above which a change is drawn whole rather than by regions.</summary>
    public const float WholeShare = 0.5f;

    private readonly ITextMeasurer? measurer;
    private List<Command> current = [];
    private List<Command> shown = [];
    private List<PixelRect> currentBounds = [];
    private List<PixelRect> shownBounds = [];
    private bool boundsReady;
    private ViewInfo shownView;
    private bool hasShown;
    private bool inLoop;

    /// <param name="measurer">Measures text, for the pixels a text can touch; without one a text counts as touching the whole window.</param>
    public FrameRecorder(ITextMeasurer? measurer = null) => this.measurer = measurer;

    /// <inheritdoc/>
    public bool InLoop
    {
        set => inLoop = value;
    }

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
        boundsReady = false;
        inLoop = false;
    }

    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) =>
        current.Add(new Command(CommandKind.Picture, picture, null, world, size, pivot, tint, fill, fillAmount, flipX, flipY, 0f, 0f, TextAlign.Left, inLoop));

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor color, float cornerRadius) =>
        current.Add(new Command(CommandKind.Rect, null, null, world, size, pivot, color, FillMethod.None, 0f, false, false, cornerRadius, 0f, TextAlign.Left, inLoop));

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, EngineColor color, TextAlign align) =>
        current.Add(new Command(CommandKind.Text, null, text, world, size, pivot, color, FillMethod.None, 0f, false, false, 0f, fontSize, align, inLoop));

    /// <summary>
    /// How the frame recorded last differs from the one on screen, and where: <paramref name="regions"/>
    /// gets the window-pixel rectangles (whole pixels, inside the window, at most <see cref="MaxRegions"/>)
    /// outside which the two frames have the same pixels. <see cref="FrameChange.Whole"/> (nothing played
    /// yet, another view, or a change over more than <see cref="WholeShare"/> of the window) leaves it empty.
    /// The commands drawing a picture named in <paramref name="repainted"/> (baked again since the frame on
    /// screen was drawn) count as changed.
    /// </summary>
    public FrameChange Compare(List<PixelRect> regions, IReadOnlySet<string>? repainted = null)
    {
        ArgumentNullException.ThrowIfNull(regions);
        regions.Clear();
        if (!hasShown || View != shownView)
        {
            return FrameChange.Whole;
        }

        EnsureBounds();
        var a = CollectionsMarshal.AsSpan(current);
        var b = CollectionsMarshal.AsSpan(shown);
        var ab = CollectionsMarshal.AsSpan(currentBounds);
        var bb = CollectionsMarshal.AsSpan(shownBounds);

        // Pictures whose textures changed (baked again at another size) change the pixels of every command
        // that draws them, in either frame.
        var repaints = false;
        if (repainted is { Count: > 0 })
        {
            for (var k = 0; k < a.Length; k++)
            {
                if (a[k].Picture is { } p && repainted.Contains(p.Name))
                {
                    Add(regions, ab[k]);
                    repaints = true;
                }
            }

            for (var k = 0; k < b.Length; k++)
            {
                if (b[k].Picture is { } p && repainted.Contains(p.Name))
                {
                    Add(regions, bb[k]);
                    repaints = true;
                }
            }
        }

        var start = 0;
        while (start < a.Length && start < b.Length && a[start].Same(in b[start]))
        {
            start++;
        }

        var endA = a.Length;
        var endB = b.Length;
        while (endA > start && endB > start && a[endA - 1].Same(in b[endB - 1]))
        {
            endA--;
            endB--;
        }

        if (endA == start && endB == start && !repaints)
        {
            return FrameChange.None;
        }

        // The two lists are walked side by side. Where they part, a command that came (or went) is found by
        // looking a few commands ahead for the next one they share; otherwise the command changed in place.
        // Every command left unpaired or changed adds its pixels, old and new: outside them each pixel is
        // drawn by the same commands in the same order, so it comes out the same.
        var loopOnly = !repaints;
        var i = start;
        var j = start;
        while (i < endA && j < endB)
        {
            if (a[i].Same(in b[j]))
            {
                i++;
                j++;
                continue;
            }

            var came = 0;
            var went = 0;
            for (var d = 1; d <= LookAhead && came == 0 && went == 0; d++)
            {
                if (i + d < endA && a[i + d].Same(in b[j]))
                {
                    came = d;
                }
                else if (j + d < endB && a[i].Same(in b[j + d]))
                {
                    went = d;
                }
            }

            if (came > 0 || went > 0)
            {
                loopOnly = false;
                for (var k = 0; k < came; k++)
                {
                    Add(regions, ab[i++]);
                }

                for (var k = 0; k < went; k++)
                {
                    Add(regions, bb[j++]);
                }

                continue;
            }

            loopOnly &= a[i].Loop && b[j].Loop;
            Add(regions, ab[i++]);
            Add(regions, bb[j++]);
        }

        for (; i < endA; i++, loopOnly = false)
        {
            Add(regions, ab[i]);
        }

        for (; j < endB; j++, loopOnly = false)
        {
            Add(regions, bb[j]);
        }

        var window = new PixelRect(0, 0, View.ScreenWidth, View.ScreenHeight);
        var area = 0f;
        var w = 0;
        for (var k = 0; k < regions.Count; k++)
        {
            var r = regions[k].Outward().Intersect(window);
            if (!r.IsEmpty)
            {
                regions[w++] = r;
                area += r.Area;
            }
        }

        regions.RemoveRange(w, regions.Count - w);
        if (area > WholeShare * window.Area)
        {
            regions.Clear();
            return FrameChange.Whole;
        }

        return loopOnly ? FrameChange.Loop : FrameChange.Live;
    }

    /// <summary>
    /// Plays over each of <paramref name="regions"/> (from <see cref="Compare"/>) the commands that can
    /// touch it, clipped to it, into a target that still holds the frame on screen, and remembers the
    /// frame recorded last as the one on screen.
    /// </summary>
    public void PlayRegions(RaylibDrawBackend backend, IReadOnlyList<PixelRect> regions)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(regions);
        EnsureBounds();
        var commands = CollectionsMarshal.AsSpan(current);
        var bounds = CollectionsMarshal.AsSpan(currentBounds);
        for (var r = 0; r < regions.Count; r++)
        {
            var region = regions[r];
            backend.BeginRegion(View, region);
            for (var i = 0; i < commands.Length; i++)
            {
                if (bounds[i].Intersects(region))
                {
                    Issue(backend, in commands[i]);
                }
            }

            backend.EndRegion();
        }

        Shown();
    }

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
            Issue(backend, in c);
        }

        overlay?.Invoke(backend);
        backend.EndFrame();
        EnsureBounds();
        Shown();
    }

    private static void Issue(IDrawBackend backend, in Command c)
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

    // Merges a rectangle into the regions: into one it overlaps or touches, else as a region of its own,
    // and into one region when there would be too many.
    private static void Add(List<PixelRect> regions, PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }

        for (var i = 0; i < regions.Count; i++)
        {
            if (regions[i].Inflate(1f).Intersects(r))
            {
                r = r.Union(regions[i]);
                regions.RemoveAt(i);
                Add(regions, r);
                return;
            }
        }

        if (regions.Count == MaxRegions)
        {
            for (var i = 0; i < regions.Count; i++)
            {
                r = r.Union(regions[i]);
            }

            regions.Clear();
        }

        regions.Add(r);
    }

    private void Shown()
    {
        (shown, current) = (current, shown);
        (shownBounds, currentBounds) = (currentBounds, shownBounds);
        shownView = View;
        hasShown = true;
    }

    private void EnsureBounds()
    {
        if (boundsReady)
        {
            return;
        }

        boundsReady = true;
        currentBounds.Clear();
        var toScreen = RaylibDrawBackend.WorldToScreen(View);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(current))
        {
            currentBounds.Add(BoundsOf(in c, toScreen));
        }
    }

    // The window pixels a command can touch, with room for the soft edges of shapes and the overhang of glyphs.
    private PixelRect BoundsOf(in Command c, in Matrix3x2 toScreen)
    {
        var m = c.World * toScreen;
        var x0 = -c.Pivot.X * c.Size.X;
        var y0 = -c.Pivot.Y * c.Size.Y;
        if (c.Kind != CommandKind.Text)
        {
            return PixelRect.Around(m, x0, y0, x0 + c.Size.X, y0 + c.Size.Y).Inflate(2f);
        }

        if (measurer is null)
        {
            return PixelRect.Everything;
        }

        // The lines as the backend lays them out: centred on the rectangle's middle, each placed by the alignment.
        var text = measurer.Measure(c.Text ?? string.Empty, c.FontSize);
        var left = c.Align switch
        {
            TextAlign.Center => x0 + ((c.Size.X - text.X) / 2f),
            TextAlign.Right => x0 + c.Size.X - text.X,
            _ => x0,
        };
        var top = y0 + (c.Size.Y / 2f) + (text.Y / 2f);
        var pad = c.FontSize;
        return PixelRect.Around(m, left - pad, top - text.Y - pad, left + text.X + pad, top + pad).Inflate(2f);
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
        TextAlign Align,
        bool Loop)
    {
        // Pictures by identity (a changed recipe is a new picture), texts by their characters.
        public bool Same(in Command o) =>
            Kind == o.Kind && ReferenceEquals(Picture, o.Picture) && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
            World == o.World && Size == o.Size && Pivot == o.Pivot && Color == o.Color && Fill == o.Fill &&
            Amount == o.Amount && FlipX == o.FlipX && FlipY == o.FlipY && Radius == o.Radius && FontSize == o.FontSize && Align == o.Align;
    }
}

/// <summary>How a recorded frame differs from the one on screen (<see cref="FrameRecorder.Compare"/>).</summary>
public enum FrameChange
{
    /// <summary>Nothing: it would draw the same pixels.</summary>
    None,

    /// <summary>Only in commands of endless loops of animation, in the regions given.</summary>
    Loop,

    /// <summary>In the regions given, by anything else.</summary>
    Live,

    /// <summary>All over, or nothing to compare with: draw the whole frame.</summary>
    Whole,
}

/// <summary>A rectangle of window pixels, y down: left, top, right, bottom.</summary>
public readonly record struct PixelRect(float X0, float Y0, float X1, float Y1)
{
    /// <summary>Covers any window.</summary>
    public static readonly PixelRect Everything = new(-1e9f, -1e9f, 1e9f, 1e9f);

    public bool IsEmpty => !(X1 > X0 && Y1 > Y0);

    public float Area => IsEmpty ? 0f : (X1 - X0) * (Y1 - Y0);

    /// <summary>The box around the local rectangle (x0, y0)-(x1, y1) mapped by <paramref name="m"/>.</summary>
    public static PixelRect Around(in Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return float.IsFinite(min.X + min.Y + max.X + max.Y) ? new PixelRect(min.X, min.Y, max.X, max.Y) : Everything;
    }

    public bool Intersects(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect Union(in PixelRect o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public PixelRect Intersect(in PixelRect o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public PixelRect Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    /// <summary>Grown out to whole pixels.</summary>
    public PixelRect Outward() => new(MathF.Floor(X0), MathF.Floor(Y0), MathF.Ceiling(X1), MathF.Ceiling(Y1));
}
