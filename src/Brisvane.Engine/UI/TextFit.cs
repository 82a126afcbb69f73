using System.Numerics;
using System.Text;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// Fits a text into its box: as it is when it fits; else smaller, down to <see cref="MinShrink"/> of its
/// size; else wrapped onto up to <see cref="MaxLines"/> lines (at spaces, and between any two CJK
/// characters), each line as large as the box's height allows; else, as a last resort, shrunk until it fits.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest share of its size a text is shrunk to before it is wrapped.</summary>
    public const float MinShrink = 0.72f;

    /// <summary>The most lines a text is wrapped onto.</summary>
    public const int MaxLines = 4;

    /// <summary>Room a text may overrun its box's height by (descenders of a line as tall as the box).</summary>
    public const float HeightSlack = 1.08f;

    /// <summary>The text and the size that fit <paramref name="box"/>, measured by <paramref name="measurer"/>.</summary>
    public static (string Text, float Size) Fit(string text, Vector2 box, float fontSize, ITextMeasurer measurer) =>
        Fit(text, box, fontSize, measurer, MinShrink);

    /// <summary>
    /// As <see cref="Fit(string, Vector2, float, ITextMeasurer)"/>, shrinking to no less than
    /// <paramref name="minShrink"/> of the size before the text is wrapped: a text grown by the player's
    /// text size rather wraps than shrinks far back.
    /// </summary>
    public static (string Text, float Size) Fit(string text, Vector2 box, float fontSize, ITextMeasurer measurer, float minShrink)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        if (text.Length == 0 || box.X <= 0f || box.Y <= 0f || fontSize <= 0f)
        {
            return (text, fontSize);
        }

        var room = new Vector2(box.X, box.Y * HeightSlack);
        var whole = measurer.Measure(text, fontSize);
        if (Fits(whole, room))
        {
            return (text, fontSize);
        }

        var shrink = MathF.Min(room.X / whole.X, room.Y / whole.Y);
        if (shrink >= minShrink)
        {
            return (text, fontSize * shrink);
        }

        var lines = text.Split('\n').Length;
        for (var n = lines + 1; n <= Math.Max(MaxLines, lines + 1); n++)
        {
            var size = MathF.Min(fontSize, room.Y / n);
            var wrapped = Wrap(text, box.X, size, measurer);
            var measured = measurer.Measure(wrapped, size);
            if (Fits(measured, room))
            {
                // Grown back towards the wanted size as far as the wrapped block allows.
                var grow = MathF.Min(1f, MathF.Min(room.X / measured.X, room.Y / measured.Y));
                return (wrapped, size * MathF.Max(1f, grow));
            }
        }

        return (text, fontSize * shrink);
    }

    /// <summary>The lines of <paramref name="text"/> broken so that each is at most <paramref name="width"/> wide at <paramref name="size"/>.</summary>
    public static string Wrap(string text, float width, float size, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            var line = new StringBuilder();
            foreach (var piece in Pieces(paragraphs[p]))
            {
                var candidate = line.Length == 0 ? piece.TrimStart() : line + piece;
                if (line.Length > 0 && measurer.Measure(candidate.TrimEnd(), size).X > width)
                {
                    result.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear().Append(piece.TrimStart());
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            result.Append(line.ToString().TrimEnd());
        }

        return result.ToString();
    }

    /// <summary>Whether a character is one of the scripts that break between any two characters (Han, kana, CJK punctuation, full-width forms).</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF';

    private static bool Fits(Vector2 measured, Vector2 room) => measured.X <= room.X + 0.5f && measured.Y <= room.Y + 0.5f;

    /// <summary>
    /// The unbreakable pieces of a line: a word with the spaces before it, or one wide character (with the
    /// punctuation after it); a word of one or two characters (a unit, a number) stays with the one before.
    /// </summary>
    private static IEnumerable<string> Pieces(string line)
    {
        string? held = null;
        foreach (var piece in RawPieces(line))
        {
            var word = piece.Trim();
            if (held is not null && word.Length is > 0 and <= 2 && !word.Any(IsWide) && piece.Length > word.Length)
            {
                held += piece;
                continue;
            }

            if (held is not null)
            {
                yield return held;
            }

            held = piece;
        }

        if (held is not null)
        {
            yield return held;
        }
    }

    private static IEnumerable<string> RawPieces(string line)
    {
        var piece = new StringBuilder();
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (IsWide(c) && !IsClosing(c))
            {
                if (piece.Length > 0 && piece.ToString().Trim().Length > 0)
                {
                    yield return piece.ToString();
                    piece.Clear();
                }

                piece.Append(c);
                while (i + 1 < line.Length && IsClosing(line[i + 1]))
                {
                    piece.Append(line[++i]);
                }

                yield return piece.ToString();
                piece.Clear();
                continue;
            }

            if (c == ' ' && piece.Length > 0 && piece.ToString().Trim().Length > 0)
            {
                yield return piece.ToString();
                piece.Clear();
            }

            piece.Append(c);

            // A line may break after the hyphen of a compound word.
            if (c == '-' && i > 0 && char.IsLetter(line[i - 1]) && i + 1 < line.Length && char.IsLetter(line[i + 1]))
            {
                yield return piece.ToString();
                piece.Clear();
            }
        }

        if (piece.Length > 0)
        {
            yield return piece.ToString();
        }
    }

    /// <summary>The pieces of <paramref name="text"/> no line is broken within (CJK characters break anywhere, so they count as none), without their spaces.</summary>
    public static IEnumerable<string> Words(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var line in text.Split('\n'))
        {
            foreach (var piece in Pieces(line))
            {
                var word = piece.Trim();
                if (word.Length > 0 && !word.Any(IsWide))
                {
                    yield return word;
                }
            }
        }
    }

    /// <summary>Punctuation that never starts a line.</summary>
    private static bool IsClosing(char c) => c is '、' or '。' or '，' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '・' or 'ー' or '…' or '!' or '?' or ',' or '.' or ':' or ')';
}
