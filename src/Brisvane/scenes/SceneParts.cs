using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Framework;

namespace Brisvane.Scenes;

/// <summary>The pieces both scenes start from: the camera, the parking-lot background and the UI canvas.</summary>
public static class SceneParts
{
    public const string CameraName = "Main Camera";
    public const string BackgroundName = "Background";
    public const string CanvasName = "Canvas";

    /// <summary>Drawing order of the background, below everything else in the world.</summary>
    public const int BackgroundOrder = DrawOrder.Background;

    public static Color ClearColor => Palette.Clear;

    /// <summary>The orthographic camera at the world origin, corrected for tall screens.</summary>
    public static Node AddCamera(Scene scene)
    {
        var node = new Node(CameraName);
        node.AddComponent(new Camera { Background = ClearColor });
        node.AddComponent<MainCameraAutoFix>();
        return scene.Add(node);
    }

    /// <summary>The background picture, scaled at its first frame to cover the screen.</summary>
    public static Node AddBackground(Scene scene)
    {
        var node = new Node(BackgroundName);
        node.AddComponent(new SpriteRenderer { PictureName = Palette.Picture(ScreenArt.Background), SortingOrder = BackgroundOrder });
        node.AddComponent<GameBgFix>();
        return scene.Add(node);
    }

    /// <summary>The root canvas of the design resolution, fitted to the screen at its creation.</summary>
    public static Node AddCanvas(Scene scene, int sortingOrder = 0)
    {
        var node = new Node(CanvasName);
        node.AddComponent(new Canvas { SortingOrder = sortingOrder });
        node.AddComponent<CanvasScreenAutoFix>();
        return scene.Add(node);
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> anchored at <paramref name="anchor"/> (0..1).</summary>
    public static Node AddRect(Node parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var node = parent.CreateChild(name);
        var rect = node.AddComponent(new RectTransform());
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rect.AnchorMin = a;
        rect.AnchorMax = a;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return node;
    }

    /// <summary>A child stretched over its parent's whole rectangle.</summary>
    public static Node AddStretched(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        var rect = node.AddComponent(new RectTransform());
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return node;
    }

    /// <summary>A text child.</summary>
    public static Text AddText(Node parent, string name, string value, float fontSize, Vector2 size, Vector2 position, Color color, Vector2? anchor = null)
    {
        var node = AddRect(parent, name, size, position, anchor);
        return node.AddComponent(new Text { Value = value, FontSize = fontSize, Color = color, RaycastTarget = false });
    }
}
