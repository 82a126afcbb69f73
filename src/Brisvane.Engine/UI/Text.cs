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

    /// <summary>The line height drawn now: <see cref="FontSize"/> under the game's <see cref="UI.TextScale"/>.</summary>
    public float DrawnSize
    {
        get
        {
            if (Node?.Game is not { } game || game.GetService<TextScale>() is not { } scale)
            {
                return FontSize;
            }

            var box = RectTransform.Size;
            if (fitted is { } f && f.Text == value && f.Font == FontSize && f.Box == box && f.Version == scale.Version)
            {
                return f.Size;
            }

            var size = scale.SizeFor(value, FontSize, box, game.GetService<ITextMeasurer>());
            fitted = (value, FontSize, box, scale.Version, size);
            return size;
        }
    }

    private (string Text, float Font, System.Numerics.Vector2 Box, int Version, float Size)? fitted;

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
        backend.DrawText(value, Node.WorldMatrix, rt.Size, rt.EffectivePivot, DrawnSize, color, Alignment);
    }
}
