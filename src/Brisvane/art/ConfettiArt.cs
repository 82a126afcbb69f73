using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// A scrap of confetti: a small white strip, tinted by each burst with one of <see cref="Colours"/>.
/// </summary>
public static class ConfettiArt
{
    public const string Name = "confetti";

    /// <summary>The colours of the confetti, one burst each.</summary>
    public static readonly IReadOnlyList<Color> Colours =
    [
        Color.FromHex("#FFC928"),
        Color.FromHex("#FF5E7E"),
        Color.FromHex("#4FC3F7"),
        Color.FromHex("#7CE38B"),
        Color.FromHex("#B388FF"),
        Color.White,
    ];

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(Name, 32, 16, c =>
        {
            c.Clear(Color.Clear);
            c.FillRoundedRect(1, 1, 30, 14, 4, Color.White);
        });
    }
}
