using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>A text drawn in the game font inside its rectangle, centred vertically.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    /// <summary>The text shown; null is stored as empty.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Line height in canvas units (design pixels).</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public override string ToString() => value;

    protected internal override void Draw(IDrawBackend backend, float alpha)
    {
        if (value.Length == 0)
        {
            return;
        }

        var color = Tinted(alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rt = RectTransform;
        backend.DrawText(value, Node.WorldMatrix, rt.Size, rt.EffectivePivot, FontSize, color, Alignment);
    }
}
