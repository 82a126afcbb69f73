using System.Numerics;
using System.Text;
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Localization;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>What the prompts of the pad say: the style of the pad in use and each binding's buttons as written.</summary>
public static class PadPrompts
{
    /// <summary>The style of the connected pad (Xbox when none or unknown).</summary>
    public static PadStyle Style(Engine.Hosting.Game game) => PadGlyphArt.StyleFor(game.Gamepad.Name);

    /// <summary>A binding's pad buttons as written on the pad ("Y", "RT (hold)", "D-pad / Left stick"); "" for none.</summary>
    public static string Label(KeyBinding binding, PadStyle style)
    {
        if (binding.Pad is not { Count: > 0 } pad)
        {
            return "";
        }

        var names = pad.Select(b => PadGlyphArt.NameOf(b, style)).Distinct().ToList();
        var text = string.Join(" / ", names);
        return binding.PadHold > 0f ? Tr.F("{0} (hold)", text) : text;
    }

    /// <summary>The one-time line about the shortcuts panel, for the device in use.</summary>
    public static string HintLine(Engine.Hosting.Game game) =>
        game.InputInUse == InputDevice.Gamepad
            ? Tr.F("Press {0} for the controller buttons", PadGlyphArt.NameOf(PadButton.Select, Style(game)))
            : Tr.T(ShortcutsHint.Line);
}

/// <summary>
/// The pad's button bar: while the pad is the device in use, a strip along the bottom of the screen
/// shows what the pad's buttons do on the screen in front (read from the <see cref="KeyboardShortcuts"/>
/// table) with their glyphs in the pad's style; with the keyboard or the mouse it is hidden. It follows
/// the device, the screen and the focus at once, and is built again only when what it says changes. It
/// takes no pointer.
/// </summary>
public sealed class PadPromptBar : Component
{
    public const string NodeName = "pad prompts";

    /// <summary>Between the coin counter's tips and the shortcuts panel.</summary>
    public const int SortingOrder = 250;

    public const float Height = 88f;
    public const float FontSize = 38f;
    private const float Glyph = 66f;
    private const float GlyphGap = 10f;
    private const float EntryGap = 44f;
    private const float Margin = 10f;
    private const float RowGap = 8f;

    // Space left over a button the bar is raised above, for what stands just over it (a pager's dots).
    private const float LiftGap = 48f;

    private KeyboardShortcuts keys = null!;
    private Node strip = null!;
    private string shown = "";

    /// <summary>The entries shown now: the glyph picture and what it does; empty while hidden.</summary>
    public IReadOnlyList<(string Picture, string Does)> Entries { get; private set; } = [];

    /// <summary>Adds the bar over the screens of <paramref name="keys"/>'s canvas.</summary>
    public static PadPromptBar AddTo(KeyboardShortcuts keys)
    {
        var node = ScreenKit.Stretch(keys.Node, NodeName);
        node.AddComponent(new Canvas { SortingOrder = SortingOrder, OverrideSorting = true });
        var bar = node.AddComponent(new PadPromptBar { keys = keys });
        bar.strip = ScreenKit.Rect(node, "strip", Layout.FromBottom(Margin, new Vector2(100f, Height)));
        return bar;
    }

    /// <summary>
    /// Design pixels the bar takes along the bottom of a canvas of <paramref name="canvas"/>: one row on a
    /// wide window, two on a narrow one (where a single row would have to be drawn too small). Fixed per
    /// shape, so what the bar says never moves what lies above it.
    /// </summary>
    public static float Reserve(Vector2 canvas) =>
        Layout.IsLandscape(canvas) ? Margin + Height + Margin : Margin + (2f * Height) + RowGap + Margin;

    /// <summary>
    /// <paramref name="space"/> (a slot of a canvas of <paramref name="canvas"/> design pixels) cut at the
    /// bottom so that nothing in it lies under the bar.
    /// </summary>
    public static Slot KeepClear(Slot space, Vector2 canvas)
    {
        var bottom = (space.Anchor.Y * canvas.Y) + space.Position.Y - (space.Size.Y / 2f);
        var cut = Reserve(canvas) - bottom;
        if (cut <= 0f || cut >= space.Size.Y)
        {
            return space;
        }

        return space with { Position = space.Position + new Vector2(0f, cut / 2f), Size = space.Size - new Vector2(0f, cut) };
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the bar up to date with the device, the screen in front and the focus.</summary>
    public void Refresh()
    {
        if (Game.InputInUse != InputDevice.Gamepad && Entries.Count == 0)
        {
            // Hidden and staying hidden: nothing to work out while the keys or the mouse are in use.
            return;
        }

        var entries = Game.InputInUse == InputDevice.Gamepad && HasRoom() ? Collect() : [];
        var key = new StringBuilder();
        foreach (var (picture, does) in entries)
        {
            key.Append(picture).Append('|').Append(does).Append('\n');
        }

        key.Append(Node.GetComponent<RectTransform>()?.Rect.Size.ToString() ?? "");
        var signature = key.ToString();
        if (signature == shown)
        {
            return;
        }

        shown = signature;
        Entries = entries;
        Build();
    }

    // A wide window keeps the bottom strip free on every screen; a tall one only on the play screen,
    // which lays itself out above the bar (its other screens reach down to the bottom edge).
    private bool HasRoom()
    {
        var canvas = Node.GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero;
        return Layout.IsLandscape(canvas) || keys.Current is { Title: "Play" } || keys.Current is null && PlayPage.Instance is { } play && play.Node.ActiveInHierarchy;
    }

    private List<(string, string)> Collect()
    {
        var style = PadPrompts.Style(Game);
        var list = new List<(string, string)>();
        var focus = Game.GetService<KeyboardFocus>();
        var holding = focus?.Focused is IPadStop { HoldsPad: true, CanFocus: true };
        var select = focus?.Focused switch
        {
            IPadStop { CanFocus: false } => null,
            IPadStop { HoldsPad: true } => Tr.T("Let go"),
            IPadStop => Tr.T("Take hold"),
            { CanFocus: true } => Tr.T("Select"),
            _ => null,
        };
        if (select is not null)
        {
            list.Add((PadGlyphArt.PictureOf(PadButton.South, style), select));
        }

        if (holding)
        {
            list.Add((PadGlyphArt.Dpad, Tr.T("Slide")));
        }

        var current = keys.Current;
        foreach (var binding in current?.WithPad ?? [])
        {
            if (binding.Pad is not { Count: > 0 } pad || (holding && pad.Contains(PadButton.East)) || !binding.Allowed())
            {
                continue;
            }

            var does = binding.PadDoes ?? binding.Does;
            list.Add((PadGlyphArt.PictureOf(pad[0], style), binding.PadHold > 0f ? Tr.F("{0} (hold)", does) : does));
        }

        list.Add((PadGlyphArt.PictureOf(PadButton.Select, style), Tr.T("Buttons")));
        return list;
    }

    // Design pixels to raise the bar by so that it covers none of the buttons along the bottom edge
    // (a screen's bottom row of buttons): above the highest of those it would lie over.
    private float Lift(Vector2 canvas, float width, float height)
    {
        if (Game.GetService<KeyboardFocus>() is not { } focus || Node.GetComponent<RectTransform>() is not { } rect || canvas.Y <= 0f)
        {
            return 0f;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y));
        var max = new Vector2(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
        var unit = (max.Y - min.Y) / canvas.Y;
        var centre = (min.X + max.X) / 2f;
        var left = centre - (width * unit / 2f);
        var right = centre + (width * unit / 2f);
        var bottom = min.Y + (Margin * unit);
        var top = bottom + (height * unit);
        var lift = 0f;
        foreach (var stop in focus.Ring())
        {
            if (stop is IPadStop || !stop.TryGetBounds(out var sMin, out var sMax))
            {
                continue;
            }

            if (sMax.X > left && sMin.X < right && sMin.Y < top && sMax.Y > bottom && sMax.Y < min.Y + ((max.Y - min.Y) / 4f))
            {
                lift = MathF.Max(lift, ((sMax.Y - bottom) / unit) + LiftGap);
            }
        }

        return lift;
    }

    private void Build()
    {
        foreach (var child in strip.Children.ToList())
        {
            child.Destroy();
        }

        strip.SetActive(Entries.Count > 0);
        if (Entries.Count == 0)
        {
            return;
        }

        var measure = Game.GetService<ITextMeasurer>();
        var widths = Entries.Select(e => Glyph + GlyphGap + (measure?.Measure(e.Does, FontSize).X ?? e.Does.Length * FontSize * 0.5f)).ToList();
        var canvas = Node.GetComponent<RectTransform>()?.Rect.Size ?? new Vector2(DesignSize.Width, DesignSize.Height);
        var room = canvas.X - (2f * Margin);

        // One row on a wide window; on a narrow one the entries are shared between two rows.
        var rows = new List<List<int>> { new() };
        var total = widths.Sum() + (EntryGap * (widths.Count + 1));
        if (total > room && !Layout.IsLandscape(canvas))
        {
            var half = total / 2f;
            var run = EntryGap;
            for (var i = 0; i < widths.Count; i++)
            {
                if (run + widths[i] + EntryGap > half && rows[^1].Count > 0 && rows.Count == 1)
                {
                    rows.Add([]);
                    run = EntryGap;
                }

                rows[^1].Add(i);
                run += widths[i] + EntryGap;
            }
        }
        else
        {
            rows[0].AddRange(Enumerable.Range(0, widths.Count));
        }

        var rowWidths = rows.Select(r => r.Sum(i => widths[i]) + (EntryGap * (r.Count + 1))).ToList();
        var barWidth = rowWidths.Max();
        var barHeight = (rows.Count * Height) + ((rows.Count - 1) * RowGap);
        var scale = Math.Min(1f, room / barWidth);
        var lift = Lift(canvas, barWidth * scale, barHeight * scale);
        Layout.Place(strip, Layout.FromBottom(Margin + lift, new Vector2(barWidth, barHeight)));
        strip.LocalScale = new Vector3(scale, scale, 1f);
        for (var r = 0; r < rows.Count; r++)
        {
            var y = (barHeight / 2f) - (Height / 2f) - (r * (Height + RowGap));
            var back = ScreenKit.Panel(strip, $"back {r}", Layout.Centre(new Vector2(rowWidths[r], Height), 0f, y), new Color(0.05f, 0.06f, 0.09f, 0.82f), Height / 2f);
            back.RaycastTarget = false;
            var x = (-rowWidths[r] / 2f) + EntryGap;
            foreach (var i in rows[r])
            {
                var (picture, does) = Entries[i];
                ScreenKit.Picture(strip, $"glyph {i}", picture, Layout.Centre(new Vector2(Glyph, Glyph), x + (Glyph / 2f), y));
                var textWidth = widths[i] - Glyph - GlyphGap;
                var label = ScreenKit.Label(strip, $"does {i}", does, FontSize, Layout.Centre(new Vector2(textWidth + 4f, Height), x + Glyph + GlyphGap + (textWidth / 2f), y), Palette.Text);
                label.Alignment = TextAlign.Left;
                x += widths[i] + EntryGap;
            }
        }
    }

}
