using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// The player's text size, a service of the game: every <see cref="Text"/> is drawn at its font size times
/// <see cref="Factor"/> (<see cref="Wanted"/>; titles past <see cref="LargestGrown"/> keep their size). A
/// text made larger never grows past its own rectangle: it keeps its size where it fits, or where it fits
/// broken onto lines its rectangle is tall enough for, else it is held to the rectangle's width and its
/// lines' height, never below its own font size. The screens make the rectangles of their texts larger
/// with the scale (<see cref="TextRelayout"/>), so a larger size is seen at its size.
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
        var size = Wanted(fontSize);
        if (factor <= 1f)
        {
            return size;
        }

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
            if (width > room && !FitsWrapped(text, size, box, room, measurer))
            {
                // Broken onto lines at the size its longest word allows, where the rectangle is tall enough;
                // else held to the width on one line.
                var held = size * room / width;
                var longest = LongestWord(text, size, measurer);
                var wrapped = longest > room ? size * room / longest : size;
                size = Math.Max(fontSize, wrapped > held && FitsWrapped(text, wrapped, box, room, measurer) ? wrapped : held);
            }
        }

        return size;
    }

    /// <summary>
    /// The line height the scale asks for a text of <paramref name="fontSize"/>: the font size times the
    /// factor, a larger text held to <see cref="LargestGrown"/> (and never below its own size for that).
    /// </summary>
    public float Wanted(float fontSize)
    {
        var size = fontSize * factor;
        return factor <= 1f ? size : Math.Min(size, Math.Max(fontSize, LargestGrown));
    }

    /// <summary>The growth of a box that holds one line of <paramref name="fontSize"/>: its wanted size over its own, at least 1.</summary>
    public float Growth(float fontSize) => fontSize <= 0f ? 1f : Math.Max(1f, Wanted(fontSize) / fontSize);

    private static float LongestWord(string text, float size, ITextMeasurer measurer)
    {
        var longest = 0f;
        foreach (var word in TextFit.Words(text))
        {
            longest = Math.Max(longest, measurer.Measure(word, size).X);
        }

        return longest;
    }

    // Whether the text broken onto lines at this size fits the rectangle: then it keeps the size and is wrapped where it is drawn.
    private static bool FitsWrapped(string text, float size, Vector2 box, float room, ITextMeasurer measurer)
    {
        if (box.Y <= 0f)
        {
            return false;
        }

        var wrapped = TextFit.Wrap(text, room, size, measurer);
        var measured = measurer.Measure(wrapped, size);
        return measured.X <= room + 0.5f && measured.Y <= (box.Y * TextFit.HeightSlack) + 0.5f;
    }
}
