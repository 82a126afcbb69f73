using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Localization;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The shortcuts panel: every key of the screen in front when it opened, then the keys of every screen,
/// read from the <see cref="KeyboardShortcuts"/> table. F1, '?', Escape or a click beside the panel close
/// it. Opening it once counts as having seen the shortcuts (<see cref="ShortcutsHint"/>).
/// </summary>
public sealed class ShortcutsOverlay : Component, IClosableDialog
{
    public const string NodeName = "shortcuts";
    public const string Title = "Keyboard shortcuts";
    public const string Footer = "F1, ? or Esc closes this panel";

    /// <summary>In front of the coin counter and its tips, behind a rewarded video.</summary>
    public const int SortingOrder = 300;

    private const float RowHeight = 86f;
    private const float RowGap = 14f;
    private const float PanelWidth = 940f;

    /// <summary>The section titles and rows shown, in order; a row is the keys as written and what they do.</summary>
    public IReadOnlyList<(string Section, IReadOnlyList<(string Keys, string Does)> Rows)> Sections { get; private set; } = [];

    /// <summary>Opens the panel over the screen in front, or closes it when it is open.</summary>
    public static void Toggle(KeyboardShortcuts keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Game.Components.FindAll<ShortcutsOverlay>() is [.., var open])
        {
            open.CloseFromKeyboard();
            return;
        }

        var current = keys.Current;
        MusicController.PlayMusicByName("Click");
        var node = ScreenKit.Stretch(keys.Node, NodeName);
        node.AddComponent(new Canvas { SortingOrder = SortingOrder, OverrideSorting = true });
        var overlay = node.AddComponent(new ShortcutsOverlay { keys = keys, current = current });
        overlay.Build();
        ShortcutsHint.MarkSeen();
    }

    /// <summary>The device the panel is written for: the pad's buttons while the pad is in use, the keys otherwise.</summary>
    public InputDevice WrittenFor { get; private set; }

    private KeyboardShortcuts keys = null!;
    private ScreenKeys? current;
    private readonly List<List<string>> glyphs = [];

    // The rows of the screen that was in front when the panel opened and of every screen, for the
    // device in use: the keys, or the pad's buttons in the pad's style; a row of the other device alone is left out.
    private List<(string, IReadOnlyList<(string, string)>)> Collect()
    {
        var pad = WrittenFor == InputDevice.Gamepad;
        var style = PadPrompts.Style(Game);
        IReadOnlyList<(string, string)> Rows(IEnumerable<KeyBinding> bindings) => pad
            ? [.. bindings.Where(b => b.Pad is { Count: > 0 }).Select(b => (PadPrompts.Label(b, style), b.PadDoes ?? b.Does))]
            : [.. bindings.Where(b => b.Label.Length > 0).Select(b => (b.Label, b.Does))];

        List<string> Glyphs(IEnumerable<KeyBinding> bindings) =>
            [.. bindings.Where(b => b.Pad is { Count: > 0 }).Select(b => PadGlyphArt.PictureOf(b.Pad![0], style))];

        var sections = new List<(string, IReadOnlyList<(string, string)>)>();
        glyphs.Clear();
        var screen = pad ? current?.WithPad : current?.Bindings;
        if (current is not null && Rows(screen!) is { Count: > 0 } rows)
        {
            sections.Add((current.Title, rows));
            glyphs.Add(Glyphs(screen!));
        }

        var everywhere = pad ? keys.EverywhereWithPad : keys.Everywhere;
        sections.Add((Tr.Mark("Everywhere"), Rows(everywhere)));
        glyphs.Add(Glyphs(everywhere));
        return sections;
    }

    protected override void Update()
    {
        // The panel follows the device at once: written again when another one is used.
        if (Game.InputInUse != WrittenFor && (Game.InputInUse == InputDevice.Gamepad || WrittenFor == InputDevice.Gamepad))
        {
            foreach (var child in Node.Children.ToList())
            {
                child.Destroy();
            }

            Build();
        }
    }

    public void CloseFromKeyboard() => Node.Destroy();

    private void Build()
    {
        WrittenFor = Game.InputInUse == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        Sections = Collect();
        var pad = WrittenFor == InputDevice.Gamepad;
        var style = PadPrompts.Style(Game);
        var backdrop = ScreenKit.Stretch(Node, "backdrop");
        backdrop.AddComponent(new Image { Color = Palette.HintMask });
        backdrop.AddComponent(new Button()).OnClick.AddListener(CloseFromKeyboard);

        var rows = Sections.Sum(s => s.Rows.Count);
        var height = 40f + 110f + (Sections.Count * (70f + RowGap)) + (rows * (RowHeight + RowGap)) + RowGap + 100f + 40f;
        var panel = ScreenKit.Panel(Node, "panel", Layout.Centre(new Vector2(PanelWidth, height)), Palette.PanelRim, 40f).Node;
        ScreenKit.Panel(panel, "face", Layout.Centre(new Vector2(PanelWidth - 12f, height - 12f)), Palette.PanelFace, 35f).RaycastTarget = false;

        var column = Layout.Column(top: 40f, spacing: RowGap);
        ScreenKit.Label(panel, "title", pad ? Tr.T("Controller buttons") : Title, 64f, column.Next(new Vector2(PanelWidth - 80f, 110f), 0f), Palette.Title);
        var keyWidth = pad ? 380f : 250f;
        var doesWidth = PanelWidth - 80f - keyWidth - 30f;
        for (var s = 0; s < Sections.Count; s++)
        {
            var (section, list) = Sections[s];
            var heading = ScreenKit.Label(panel, $"section {s}", section, 44f, column.Next(new Vector2(PanelWidth - 100f, 70f)), Palette.Gold);
            heading.Alignment = TextAlign.Left;
            for (var r = 0; r < list.Count; r++)
            {
                var (keysText, does) = list[r];
                var row = column.NextRow([keyWidth, doesWidth], RowHeight, 30f);
                var cap = ScreenKit.Panel(panel, $"key {s}.{r}", row[0], Palette.ButtonOff, 18f);
                cap.RaycastTarget = false;
                if (pad)
                {
                    // The glyph of the row's first button, then the buttons as written.
                    ScreenKit.Picture(cap.Node, "glyph", glyphs[s][r], new Slot(Anchors.Left, new Vector2(44f, 0f), new Vector2(68f, 68f)));
                    ScreenKit.Label(cap.Node, "label", keysText, 36f, new Slot(Anchors.Center, new Vector2(40f, 0f), row[0].Size - new Vector2(90f, 0f)), Palette.ButtonText);
                }
                else
                {
                    ScreenKit.Label(cap.Node, "label", keysText, 44f, new Slot(Anchors.Center, Vector2.Zero, row[0].Size), Palette.ButtonText);
                }

                ScreenKit.Label(panel, $"does {s}.{r}", does, 42f, row[1]).Alignment = TextAlign.Left;
            }
        }

        var footer = pad ? Tr.F("{0} or {1} closes this panel", PadGlyphArt.NameOf(PadButton.Select, style), PadGlyphArt.NameOf(PadButton.East, style)) : Footer;
        ScreenKit.Label(panel, "footer", footer, 36f, column.Next(new Vector2(PanelWidth - 80f, 100f)), Palette.Caption);
    }
}

/// <summary>
/// The one-time mention of the shortcuts panel: a line a screen shows on its first visit, until the player
/// has seen it once or opened the panel. Kept in the preferences under <see cref="SeenKey"/>.
/// </summary>
public static class ShortcutsHint
{
    public const string SeenKey = "brisvane_shortcuts_seen";
    public const string Line = "Press F1 or ? for keyboard shortcuts";

    /// <summary>True once the line has been shown or the panel opened.</summary>
    public static bool Seen => ApplicationModel.Store.GetInt(SeenKey, 0) == 1;

    public static void MarkSeen() => ApplicationModel.Store.SetInt(SeenKey, 1);

    /// <summary>
    /// Adds the line to <paramref name="parent"/> in <paramref name="slot"/> and marks it seen, unless it
    /// was seen before (or there is no store to remember it in); returns the label, or null when nothing
    /// was added. The line goes for good once its screen is left, and stays out of sight while a dialog
    /// is open, so it never shows through a dialog's backdrop or beside its panel.
    /// </summary>
    public static Text? ShowOnce(Node parent, Slot slot, float fontSize = 40f)
    {
        if (!ApplicationModel.HasStore || Seen)
        {
            return null;
        }

        MarkSeen();
        var label = ScreenKit.Label(parent, "shortcuts hint", Line, fontSize, slot, Palette.Caption);
        label.Node.AddComponent(new GoneWhenLeft { label = label });
        return label;
    }

    private sealed class GoneWhenLeft : Component
    {
        public Text label = null!;

        protected override void Update()
        {
            label.Enabled = Game.Components.FindFirstOnActive<IClosableDialog>() is null;

            // Written for the device in use: the pad's button while the pad is, the keys otherwise.
            var line = PadPrompts.HintLine(Game);
            if (label.Value != line)
            {
                label.Value = line;
            }
        }

        protected override void OnDisable() => Node.SetActive(false);
    }
}
