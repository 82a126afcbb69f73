using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Screens;

/// <summary>Builds the plain user-interface pieces of the screens in code: rectangles, panels, labels and buttons.</summary>
public static class ScreenKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static readonly Color PanelColour = Color.FromHex("#20252DEE");
    public static readonly Color ButtonColour = Color.FromHex("#3C8DDE");
    public static readonly Color ButtonOffColour = Color.FromHex("#59606B");
    public static readonly Color TextColour = Color.FromHex("#F4F6F8");

    /// <summary>A child with a rectangle anchored at a point of its parent, pivot in the middle.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Brisvane.Scenes.SceneParts.AddRect(parent, name, size, position, anchor);

    /// <summary>A child stretched over its whole parent.</summary>
    public static Node Stretch(Node parent, string name) => Brisvane.Scenes.SceneParts.AddStretched(parent, name);

    /// <summary>A flat rounded rectangle.</summary>
    public static Image Panel(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, float radius = 24f)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent(new Image { Color = colour, CornerRadius = radius });
        return image;
    }

    /// <summary>A picture from the game's library, kept to its own aspect ratio, that the pointer passes through.</summary>
    public static Image Picture(Node parent, string name, string pictureName, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent(new Image
        {
            PictureName = pictureName,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        return image;
    }

    /// <summary>A text that the pointer passes through.</summary>
    public static Text Label(Node parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null)
    {
        var label = Rect(parent, name, anchor, position, size).AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Color = colour ?? TextColour,
            RaycastTarget = false,
        });
        return label;
    }

    /// <summary>
    /// A button with a label and two looks, the children "on" and "off"; the caller shows one of them.
    /// The click plays nothing by itself: handlers play their own sound.
    /// </summary>
    public static Button MakeButton(Node parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? colour = null)
    {
        var node = Rect(parent, name, anchor, position, size);
        node.AddComponent(new Image { Color = Color.Clear });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        button.OnClick.AddListener(onClick);
        foreach (var (look, fill) in new[] { ("on", colour ?? ButtonColour), ("off", ButtonOffColour) })
        {
            var child = Stretch(node, look);
            child.AddComponent(new Image { Color = fill, CornerRadius = Math.Min(size.X, size.Y) * 0.3f, RaycastTarget = false });
            var text = Stretch(child, "label");
            text.AddComponent(new Text { Value = label, FontSize = size.Y * 0.42f, Color = TextColour, RaycastTarget = false });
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
