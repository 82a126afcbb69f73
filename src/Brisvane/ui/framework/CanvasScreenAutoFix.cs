using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.State;

namespace Brisvane.UI.Framework;

/// <summary>
/// Sits on the UI canvas and, at creation, scales it against the 1080 x 1920 design so the whole design
/// fits the screen: factor = min(width / 1080, height / 1920). A screen of exactly the design size leaves
/// the canvas alone. The first one created is <see cref="instance"/>.
/// </summary>
public sealed class CanvasScreenAutoFix : Component
{
    /// <summary>Width of the design in design pixels.</summary>
    public const float DEPEND_W = DesignSize.Width;

    /// <summary>Height of the design in design pixels.</summary>
    public const float DEPEND_H = DesignSize.Height;

    /// <summary>The first one created in the game of this flow that still lives, or null; null forgets it.</summary>
    public static CanvasScreenAutoFix? instance
    {
        get => SceneInstances.Find<CanvasScreenAutoFix>();
        set => SceneInstances.Current?.Set(value);
    }

    /// <summary>The scale factor applied to the canvas; 1 at the design size.</summary>
    public float scaleRatio { get; set; } = 1f;

    /// <summary>Computes and applies the canvas scale from the screen's pixel size.</summary>
    public void ResizeCanvas()
    {
        var game = Game;
        float width = game.ScreenWidth, height = game.ScreenHeight;
        if (width == DEPEND_W && height == DEPEND_H)
        {
            scaleRatio = 1f;
            return;
        }

        var s = Math.Min(width / DEPEND_W, height / DEPEND_H);
        var canvas = Node.GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            canvas.ScaleFactor = s;
        }

        scaleRatio = s;
    }

    protected override void Awake()
    {
        ResizeCanvas();
        SceneInstances.Of(Game).Claim(this);
    }
}
