using System.Numerics;

namespace Brisvane.UI.Framework;

/// <summary>Anchor points of a parent rectangle, (0, 0) its bottom-left corner and (1, 1) its top-right.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>
/// Where a rectangle sits in its parent: the <paramref name="Anchor"/> point of the parent, the offset of
/// the rectangle's centre from that point (design pixels, y up) and its size. The pieces of
/// <see cref="Screens.ScreenKit"/> take a slot.
/// </summary>
public readonly record struct Slot(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>The same slot moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Slot Shift(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };

    /// <summary>The same slot grown (or shrunk, when negative) by <paramref name="dw"/> and <paramref name="dh"/> about its centre.</summary>
    public Slot Grow(float dw, float dh) => this with { Size = Size + new Vector2(dw, dh) };

    /// <summary>The slot of the same centre and anchor with another size.</summary>
    public Slot Resize(Vector2 size) => this with { Size = size };
}

/// <summary>
/// Places the parts of a screen: anchored to an edge of the parent with a margin, centred, in rows and in
/// columns with even spacing. Margins and spacing are design pixels; the canvas scales the design
/// (<see cref="Engine.UI.DesignSize"/>) to the window.
/// </summary>
public static class Layout
{
    /// <summary>
    /// Canvas width over height from which the screens take their landscape arrangement. It is where the
    /// play screen's columns beside the board first leave the board more room than bars above and below
    /// it, so the play, chapter and level screens switch at the same window shape.
    /// </summary>
    public const float LandscapeAspect = 1.152f;

    /// <summary>Whether a canvas of <paramref name="canvas"/> design pixels is laid out in landscape.</summary>
    public static bool IsLandscape(Vector2 canvas) => canvas.Y > 0f && canvas.X > LandscapeAspect * canvas.Y;

    /// <summary>Centred in the parent, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Slot Centre(Vector2 size, float dx = 0f, float dy = 0f) => new(Anchors.Center, new Vector2(dx, dy), size);

    /// <summary>Its top edge <paramref name="margin"/> below the parent's top edge, centred across, moved by <paramref name="dx"/>.</summary>
    public static Slot FromTop(float margin, Vector2 size, float dx = 0f) => new(Anchors.Top, new Vector2(dx, -(margin + (size.Y / 2f))), size);

    /// <summary>Its bottom edge <paramref name="margin"/> above the parent's bottom edge, centred across, moved by <paramref name="dx"/>.</summary>
    public static Slot FromBottom(float margin, Vector2 size, float dx = 0f) => new(Anchors.Bottom, new Vector2(dx, margin + (size.Y / 2f)), size);

    /// <summary>Its left edge <paramref name="margin"/> right of the parent's left edge, centred up and down, moved by <paramref name="dy"/>.</summary>
    public static Slot FromLeft(float margin, Vector2 size, float dy = 0f) => new(Anchors.Left, new Vector2(margin + (size.X / 2f), dy), size);

    /// <summary>Its right edge <paramref name="margin"/> left of the parent's right edge, centred up and down, moved by <paramref name="dy"/>.</summary>
    public static Slot FromRight(float margin, Vector2 size, float dy = 0f) => new(Anchors.Right, new Vector2(-(margin + (size.X / 2f)), dy), size);

    /// <summary>
    /// <paramref name="count"/> slots of <paramref name="line"/>'s size side by side, <paramref name="spacing"/>
    /// apart, the row centred where <paramref name="line"/> is: left to right.
    /// </summary>
    public static Slot[] Row(Slot line, int count, float spacing)
    {
        var widths = new float[count];
        Array.Fill(widths, line.Size.X);
        return Row(line, widths, spacing);
    }

    /// <summary>
    /// Slots of the given <paramref name="widths"/> (each as tall as <paramref name="line"/>) side by side,
    /// <paramref name="spacing"/> apart, the row centred where <paramref name="line"/> is: left to right.
    /// </summary>
    public static Slot[] Row(Slot line, IReadOnlyList<float> widths, float spacing)
    {
        ArgumentNullException.ThrowIfNull(widths);
        var total = widths.Sum() + (spacing * Math.Max(0, widths.Count - 1));
        var x = line.Position.X - (total / 2f);
        var slots = new Slot[widths.Count];
        for (var i = 0; i < widths.Count; i++)
        {
            slots[i] = new Slot(line.Anchor, new Vector2(x + (widths[i] / 2f), line.Position.Y), new Vector2(widths[i], line.Size.Y));
            x += widths[i] + spacing;
        }

        return slots;
    }

    /// <summary>A column that stacks slots down from <paramref name="top"/> below the parent's top edge, <paramref name="spacing"/> apart.</summary>
    public static Column Column(float top, float spacing, float dx = 0f) => new(top, spacing, dx);

    /// <summary>
    /// Moves an existing rectangle into <paramref name="slot"/>, so a screen can be laid out again when the
    /// window changes shape. A node without a rectangle is left alone.
    /// </summary>
    public static void Place(Brisvane.Engine.Scene.Node node, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<Brisvane.Engine.UI.RectTransform>() is not { } rect)
        {
            return;
        }

        rect.AnchorMin = slot.Anchor;
        rect.AnchorMax = slot.Anchor;
        rect.SizeDelta = slot.Size;
        rect.AnchoredPosition = slot.Position;
    }

    /// <summary>
    /// The largest scale at which content of <paramref name="content"/> fits into <paramref name="space"/>
    /// (both in the same units); 0 when the space is empty.
    /// </summary>
    public static float FitScale(Vector2 content, Vector2 space)
    {
        if (content.X <= 0f || content.Y <= 0f || space.X <= 0f || space.Y <= 0f)
        {
            return 0f;
        }

        return Math.Min(space.X / content.X, space.Y / content.Y);
    }
}

/// <summary>
/// Stacks slots downwards from the top edge of the parent, each centred across (moved by the column's x)
/// and <see cref="Spacing"/> below the previous one. Made by <see cref="Layout.Column"/>.
/// </summary>
public sealed class Column(float top, float spacing, float dx)
{
    private bool empty = true;

    /// <summary>Design pixels between two slots.</summary>
    public float Spacing { get; } = spacing;

    /// <summary>Distance from the parent's top edge to the bottom of the last slot (to the column's top before the first).</summary>
    public float Bottom { get; private set; } = top;

    /// <summary>
    /// The next slot, <paramref name="size"/> big: at the column's top for the first, else
    /// <see cref="Spacing"/> below the previous one; <paramref name="gap"/> replaces that space.
    /// </summary>
    public Slot Next(Vector2 size, float? gap = null)
    {
        var space = gap ?? (empty ? 0f : Spacing);
        var slot = Layout.FromTop(Bottom + space, size, dx);
        Bottom += space + size.Y;
        empty = false;
        return slot;
    }

    /// <summary>
    /// A row of slots of the given <paramref name="widths"/>, all <paramref name="height"/> tall and
    /// <paramref name="spacing"/> apart, as the next line of the column.
    /// </summary>
    public Slot[] NextRow(IReadOnlyList<float> widths, float height, float spacing, float? gap = null)
    {
        ArgumentNullException.ThrowIfNull(widths);
        var line = Next(new Vector2(widths.Sum() + (spacing * Math.Max(0, widths.Count - 1)), height), gap);
        return Layout.Row(line, widths, spacing);
    }
}
