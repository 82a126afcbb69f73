using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Framework;

/// <summary>
/// Sits on the UI canvas and, at creation, scales it against the 1080 x 1920 design so the whole design
/// fits the screen: factor = min(width / 1080, height / 1920). A screen of exactly the design size leaves
/// the canvas alone. The first one created is <see cref="instance"/>.
/// </summary>
public sealed class CanvasScreenAutoFix : Component
{
    public static float DEPEND_W = 1080f;
    public static float DEPEND_H = 1920f;

    private static CanvasScreenAutoFix? first;

    /// <summary>The first one created that still lives, or null.</summary>
    public static CanvasScreenAutoFix? instance
    {
        get => first is { IsDestroyed: false } ? first : null;
        set => first = value;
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
        instance ??= this;
    }
}
