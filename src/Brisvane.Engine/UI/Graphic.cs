using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its node's <see cref="RectTransform"/> (added when missing).
/// Graphics draw in tree order within their canvas (later siblings on top); the alpha of the canvas
/// groups above multiplies <see cref="Color"/>. With <see cref="RaycastTarget"/> the graphic is hit by
/// the UI raycast, so pointer events reach it and the handlers above it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the UI raycast hits this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The node's rectangle.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed)
            {
                rect = Node.RectTransform ?? Node.AddComponent(new RectTransform());
            }

            return rect;
        }
    }

    /// <summary>Issues the draw commands of this graphic; <paramref name="alpha"/> is the canvas groups' alpha.</summary>
    protected internal abstract void Draw(IDrawBackend backend, float alpha);

    /// <summary>The colour with the groups' alpha applied.</summary>
    protected Color Tinted(float alpha) => Color with { A = Color.A * alpha };

    protected override void Awake()
    {
        _ = RectTransform;
    }
}
