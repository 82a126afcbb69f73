using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The coin pieces of the main scene: the flying coin of a coin flight, and the coin counter in the
/// canvas's top-right corner with the point the coins fly to, <see cref="AnchorName"/>.
/// </summary>
public static class CoinBar
{
    /// <summary>The scene object coins fly to.</summary>
    public const string AnchorName = "_flycoin_anchor";

    /// <summary>The counter's node under the canvas.</summary>
    public const string NodeName = "coins";

    /// <summary>Design pixels from the top of the canvas to the counter.</summary>
    public const float TopMargin = 62f;

    /// <summary>Design pixels from the right edge of the canvas to the counter.</summary>
    public const float RightMargin = 28f;

    /// <summary>Size of the counter.</summary>
    public static readonly Vector2 Size = new(300f, 96f);

    /// <summary>Size of a coin, flying or on the counter.</summary>
    public static readonly Vector2 CoinSize = new(84f, 84f);

    /// <summary>A coin with its own canvas and image, as a coin flight copies it.</summary>
    public static readonly Prefab FlyingCoin = new("flycoin", parent =>
    {
        var node = parent.CreateChild("flycoin");
        node.AddComponent(new RectTransform { SizeDelta = CoinSize });
        node.AddComponent(new Canvas());
        node.AddComponent(new Image { PictureName = CoinArt.Name, PreserveAspect = true, RaycastTarget = false });
        return node;
    });

    /// <summary>
    /// Builds the counter under <paramref name="canvas"/>: a rounded bar anchored to the top-right corner,
    /// the coin on its left (where <see cref="AnchorName"/> sits) and the count.
    /// </summary>
    public static Node Build(Node canvas)
    {
        var slot = new Slot(Anchors.TopRight, new Vector2(-(RightMargin + (Size.X / 2f)), -(TopMargin + (Size.Y / 2f))), Size);
        var bar = ScreenKit.Panel(canvas, NodeName, slot, Palette.Panel, Size.Y / 2f).Node;
        var coinSlot = Layout.FromLeft(6f, CoinSize);
        ScreenKit.Picture(bar, "coin", CoinArt.Name, coinSlot);
        ScreenKit.Rect(bar, AnchorName, coinSlot);
        return bar;
    }
}
