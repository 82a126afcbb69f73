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

    /// <summary>Whether a text too large for its rectangle is shrunk and wrapped to fit it (<see cref="TextFit"/>); on by default.</summary>
    public bool FitToBox { get; set; } = true;

    /// <summary>
    /// Whether this text's box is all the room its screen has for it (a row of buttons across the play
    /// screen, which leaves the board its room): the text size grows it only as far as the box allows, and
    /// <see cref="TextRelayout"/> does not make the box larger.
    /// </summary>
    public bool HeldToBox { get; set; }

    /// <summary>The smallest share of its grown size a text grown by the text size is shrunk to before it is wrapped.</summary>
    public const float GrownShrink = 0.9f;

    private (string Value, System.Numerics.Vector2 Box, float Size, ITextMeasurer? By, string Text, float Fitted) fit;

    /// <summary>
    /// The text and size as drawn in the rectangle: <see cref="DrawnSize"/>, fitted by <paramref name="measurer"/>'s
    /// metrics when <see cref="FitToBox"/>.
    /// </summary>
    public (string Text, float Size) Fitted(ITextMeasurer? measurer)
    {
        var drawn = DrawnSize;
        if (!FitToBox || measurer is null || value.Length == 0)
        {
            return (value, drawn);
        }

        var box = RectTransform.Size;
        if (!ReferenceEquals(fit.Value, value) || fit.Box != box || fit.Size != drawn || !ReferenceEquals(fit.By, measurer))
        {
            // A text grown by the text size wraps before it shrinks back towards its own size.
            var least = drawn > FontSize * 1.01f ? GrownShrink : TextFit.MinShrink;
            var (text, size) = TextFit.Fit(value, box, drawn, measurer, least);
            fit = (value, box, drawn, measurer, text, size);
        }

        return (fit.Text, fit.Fitted);
    }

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
        var (text, size) = Fitted(backend as ITextMeasurer ?? Node.Game?.GetService<ITextMeasurer>());
        backend.DrawText(text, Node.WorldMatrix, rt.Size, rt.EffectivePivot, size, color, Alignment);
    }
}
