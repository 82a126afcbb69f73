using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Localization;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>Builds the plain user-interface pieces of the screens in code: rectangles, panels, labels and buttons.</summary>
public static class ScreenKit
{
    /// <summary>A child with a rectangle in <paramref name="slot"/> of its parent, pivot in the middle.</summary>
    public static Node Rect(Node parent, string name, Slot slot) =>
        Brisvane.Scenes.SceneParts.AddRect(parent, name, slot.Size, slot.Position, slot.Anchor);

    /// <summary>A child stretched over its whole parent.</summary>
    public static Node Stretch(Node parent, string name) => Brisvane.Scenes.SceneParts.AddStretched(parent, name);

    /// <summary>
    /// A child stretched over its parent less the given margins (design pixels), so it grows and shrinks
    /// with the parent: a pager between a title bar and a bottom bar keeps both in view at any window size.
    /// </summary>
    public static Node Inset(Node parent, string name, float left, float top, float right, float bottom)
    {
        var node = Stretch(parent, name);
        var rect = node.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rect.AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return node;
    }

    /// <summary>A band across the whole width of its parent along its top (or bottom) edge, <paramref name="height"/> tall.</summary>
    public static Node Band(Node parent, string name, bool top, float height)
    {
        var node = Stretch(parent, name);
        var rect = node.GetComponent<RectTransform>()!;
        var edge = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, edge);
        rect.AnchorMax = new Vector2(1f, edge);
        rect.SizeDelta = new Vector2(0f, height);
        rect.AnchoredPosition = new Vector2(0f, top ? -height / 2f : height / 2f);
        return node;
    }

    /// <summary>A flat rounded rectangle.</summary>
    public static Image Panel(Node parent, string name, Slot slot, Color colour, float radius = 24f)
    {
        var image = Rect(parent, name, slot).AddComponent(new Image { Color = colour, CornerRadius = radius });
        return image;
    }

    /// <summary>A picture from the game's library, kept to its own aspect ratio, that the pointer passes through.</summary>
    public static Image Picture(Node parent, string name, string pictureName, Slot slot)
    {
        var image = Rect(parent, name, slot).AddComponent(new Image
        {
            PictureName = pictureName,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        return image;
    }

    /// <summary>A text that the pointer passes through.</summary>
    public static Text Label(Node parent, string name, string text, float fontSize, Slot slot, Color? colour = null)
    {
        var label = Rect(parent, name, slot).AddComponent(new Text
        {
            FontSize = fontSize,
            Color = colour ?? Palette.Text,
            RaycastTarget = false,
        });
        Translated(label, text);
        return label;
    }

    /// <summary>
    /// A button with a label and two looks, the children "on" and "off"; the caller shows one of them.
    /// The click plays nothing by itself: handlers play their own sound.
    /// </summary>
    public static Button MakeButton(Node parent, string name, string label, Slot slot, Action onClick, Color? colour = null) =>
        MakeButtonWithLooks(parent, name, label, slot, onClick, colour, out _);

    /// <summary><see cref="MakeButton"/>, handing back the looks it made.</summary>
    public static Button MakeButtonWithLooks(Node parent, string name, string label, Slot slot, Action onClick, Color? colour, out ButtonLooks looks)
    {
        var size = slot.Size;
        looks = new ButtonLooks();
        var node = Rect(parent, name, slot);
        node.AddComponent(new Image { Color = Color.Clear });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        button.OnClick.AddListener(onClick);
        foreach (var (look, fill) in new[] { ("on", colour ?? Palette.Button), ("off", Palette.ButtonOff) })
        {
            var child = Stretch(node, look);
            var face = child.AddComponent(new Image { Color = fill, CornerRadius = Math.Min(size.X, size.Y) * 0.3f, RaycastTarget = false });
            // The label keeps clear of the rounded ends, so a long one shrinks before it touches them.
            var pad = Math.Min(size.X * 0.06f, 24f);
            var text = Inset(child, "label", pad, 0f, pad, 0f);
            Translated(looks.Set(look == "on", face, text.AddComponent(new Text { FontSize = size.Y * 0.42f, Color = Palette.ButtonText, RaycastTarget = false })), label);
        }

        looks.Off.Node.SetActive(false);
        node.AddComponent(looks);
        return button;
    }

    /// <summary>
    /// Shows <paramref name="english"/> in the player's language in <paramref name="text"/>, kept in the language
    /// shown (<see cref="Tr.Bind"/>); a text already in the language shown is taken back to its English first.
    /// </summary>
    public static void Translated(Text text, string english)
    {
        if (english.Length == 0)
        {
            text.Value = "";
            return;
        }

        var key = Tr.EnglishOf(english);
        Tr.Bind(text, () => Tr.T(key));
    }

    /// <summary>Shows the "on" look of a button made by <see cref="MakeButton"/> when <paramref name="on"/>, else the "off" look.</summary>
    public static void SetLook(Node button, bool on)
    {
        button.Find("on")?.SetActive(on);
        button.Find("off")?.SetActive(!on);
    }

    /// <summary>
    /// Places the child <paramref name="name"/> of <paramref name="parent"/> in <paramref name="slot"/>; a parent
    /// without that child is left as it is, with one line in the log.
    /// </summary>
    public static void PlaceChild(Node parent, string name, Slot slot)
    {
        if (parent.Find(name) is { } child)
        {
            Layout.Place(child, slot);
        }
        else
        {
            Brisvane.Engine.Platform.Log.Warning("'" + parent.Path + "' has no child '" + name + "' to place");
        }
    }

    /// <summary>
    /// A button made by <see cref="MakeButton"/> with the white icon <paramref name="iconName"/> tinted
    /// <see cref="Palette.ButtonText"/> before its label, in both looks; without a label the icon sits in the middle.
    /// </summary>
    public static Button MakeIconButton(Node parent, string name, string label, string iconName, Slot slot, Action onClick, Color? colour = null)
    {
        var button = MakeButtonWithLooks(parent, name, label, slot, onClick, colour, out var looks);
        var size = slot.Size;
        var icon = size.Y * 0.52f;
        foreach (var face in looks.Faces)
        {
            var child = face.Node;
            var text = face.Label.Node;
            if (label.Length == 0)
            {
                Picture(child, "icon", iconName, Layout.Centre(new Vector2(icon, icon))).Color = Palette.ButtonText;
                continue;
            }

            // The icon and the label side by side, the pair centred: the label's width is estimated from its
            // length in the language shown (a CJK character is about a whole line height wide).
            var fontSize = text.GetComponent<Text>()!.FontSize;
            var shown = Tr.T(Tr.EnglishOf(label));
            var textWidth = Math.Min(size.X - icon - 40f, shown.Sum(c => TextFit.IsWide(c) ? 1f : 0.55f) * fontSize);
            var row = Layout.Row(Layout.Centre(new Vector2(0f, size.Y)), [icon, textWidth], size.Y * 0.16f);
            Picture(child, "icon", iconName, row[0].Resize(new Vector2(icon, icon))).Color = Palette.ButtonText;
            var rect = text.GetComponent<RectTransform>()!;
            rect.AnchorMin = row[1].Anchor;
            rect.AnchorMax = row[1].Anchor;
            rect.SizeDelta = new Vector2(Math.Min(textWidth + 20f, size.X - icon - 40f), size.Y);
            rect.AnchoredPosition = row[1].Position;
        }

        return button;
    }
}
