using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// The player's text size, a service of the game: every <see cref="Text"/> is drawn at its font size times
/// <see cref="Factor"/>. A text made larger never grows past its own rectangle (its width and its
/// lines' height), so a larger size fills the room each screen gave its texts and never runs over its
/// neighbours; it is never drawn smaller than its own font size for that, and titles past
/// <see cref="LargestGrown"/> keep their size.
/// </summary>
public sealed class TextScale
{
    private float factor = 1f;

    /// <summary>The size factor, 0.5 to 2; 1 draws every text at its own size.</summary>
    public float Factor
    {
        get => factor;
        set => factor = Math.Clamp(value, 0.5f, 2f);
    }

    /// <summary>
    /// The line height (canvas units) a text grows to at most: titles already this large keep their own
    /// size, so they never push into the buttons beside them.
    /// </summary>
    public float LargestGrown { get; set; } = 96f;

    /// <summary>The share of its rectangle's width a grown text may take.</summary>
    public const float GrownWidth = 0.88f;

    /// <summary>Bumped at every change, so texts measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets <see cref="Factor"/> to <paramref name="percent"/> / 100.</summary>
    public void SetPercent(int percent)
    {
        Factor = percent / 100f;
        Version++;
    }

    /// <summary>
    /// The line height to draw <paramref name="text"/> at in a rectangle of <paramref name="box"/> local
    /// units, for a font size of <paramref name="fontSize"/>.
    /// </summary>
    public float SizeFor(string text, float fontSize, Vector2 box, ITextMeasurer? measurer)
    {
        var size = fontSize * factor;
        if (factor <= 1f)
        {
            return size;
        }

        size = Math.Min(size, Math.Max(fontSize, LargestGrown));

        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        if (box.Y > 0f && size * lines > box.Y)
        {
            size = Math.Max(fontSize, box.Y / lines);
        }

        if (measurer is not null && box.X > 0f)
        {
            // A grown text keeps a margin at the ends of its rectangle (the label of a button spans the button).
            var room = box.X * GrownWidth;
            var width = measurer.Measure(text, size).X;
            if (width > room)
            {
                size = Math.Max(fontSize, size * room / width);
            }
        }

        return size;
    }
}
