using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>The icon of the settings dialog's statistics button: white on clear, 128 pixels square, tinted by the image that shows it.</summary>
public static class StatsArt
{
    public const string IconStats = "ui/icon_stats";

    private const int Size = 128;
    private static readonly Color Ink = Color.White;

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(IconStats, Size, Size, DrawBars);
    }

    // Three bars of a chart rising to the right, standing on a base line.
    private static void DrawBars(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(18, 70, 24, 38, 5, Ink);
        c.FillRoundedRect(52, 44, 24, 64, 5, Ink);
        c.FillRoundedRect(86, 18, 24, 90, 5, Ink);
        c.Line(10, 116, 118, 116, 6, Ink);
    }
}
