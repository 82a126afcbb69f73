using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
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
            Value = text,
            FontSize = fontSize,
            Color = colour ?? Palette.Text,
            RaycastTarget = false,
        });
        return label;
    }

    /// <summary>
    /// A button with a label and two looks, the children "on" and "off"; the caller shows one of them.
    /// The click plays nothing by itself: handlers play their own sound.
    /// </summary>
    public static Button MakeButton(Node parent, string name, string label, Slot slot, Action onClick, Color? colour = null)
    {
        var size = slot.Size;
        var node = Rect(parent, name, slot);
        node.AddComponent(new Image { Color = Color.Clear });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        button.OnClick.AddListener(onClick);
        foreach (var (look, fill) in new[] { ("on", colour ?? Palette.Button), ("off", Palette.ButtonOff) })
        {
            var child = Stretch(node, look);
            child.AddComponent(new Image { Color = fill, CornerRadius = Math.Min(size.X, size.Y) * 0.3f, RaycastTarget = false });
            var text = Stretch(child, "label");
            text.AddComponent(new Text { Value = label, FontSize = size.Y * 0.42f, Color = Palette.Text, RaycastTarget = false });
        }

        node.Find("off")!.SetActive(false);
        return button;
    }

    /// <summary>Shows the "on" look of a button made by <see cref="MakeButton"/> when <paramref name="on"/>, else the "off" look.</summary>
    public static void SetLook(Node button, bool on)
    {
        button.Find("on")?.SetActive(on);
        button.Find("off")?.SetActive(!on);
    }
}
