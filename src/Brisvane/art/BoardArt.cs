using System.Globalization;
using Brisvane.Engine.Rendering;
using Klotski;

namespace Brisvane.Art;

/// <summary>
/// The parking lots, drawn in code: an asphalt lot of columns x rows bays with painted bay lines, inside
/// a concrete kerb. The rows span 9.8 units (980 pixels at 100 pixels per unit) whatever their number,
/// so the cells are 9.8 / rows units, and the kerb of <see cref="KerbPixels"/> lies outside them. Each
/// picture is named by its size in lower case, columns first: "6x6", "7x7".
/// </summary>
public static class BoardArt
{
    /// <summary>Pixels the rows span together (9.8 units).</summary>
    public const int RowsPixels = 980;

    /// <summary>Width of the kerb around the bays, in pixels.</summary>
    public const int KerbPixels = 36;

    /// <summary>The sizes every build has a picture for.</summary>
    public static readonly IReadOnlyList<GridPoint> StandardSizes = [new(6, 6), new(7, 7)];

    private static readonly Color Kerb = Color.FromHex("#C9CCD1");
    private static readonly Color KerbEdge = Color.FromHex("#8D939B");
    private static readonly Color AsphaltTop = Color.FromHex("#464B53");
    private static readonly Color AsphaltBottom = Color.FromHex("#3A3E45");
    private static readonly Color Paint = new(0.96f, 0.96f, 0.9f, 0.72f);
    private static readonly Color PaintFaint = new(0.96f, 0.96f, 0.9f, 0.22f);

    /// <summary>The picture name of a board size: columns, "x", rows.</summary>
    public static string PictureName(int columns, int rows) =>
        columns.ToString(CultureInfo.InvariantCulture) + "x" + rows.ToString(CultureInfo.InvariantCulture);

    /// <summary>The board of <paramref name="columns"/> x <paramref name="rows"/> cells.</summary>
    public static Picture Create(int columns, int rows)
    {
        if (columns < 1 || rows < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), $"a board of {columns} x {rows} cells has no picture");
        }

        var cell = RowsPixels / (float)rows;
        var lotWidth = (int)MathF.Round(columns * cell);
        var width = lotWidth + (2 * KerbPixels);
        var height = RowsPixels + (2 * KerbPixels);
        return new Picture(PictureName(columns, rows), width, height, c => Draw(c, columns, rows, cell, lotWidth));
    }

    /// <summary>Boards for the given sizes, each size once.</summary>
    public static IEnumerable<Picture> CreateAll(IEnumerable<GridPoint> sizes) =>
        sizes.Distinct().Select(s => Create(s.x, s.y));

    private static void Draw(IPictureCanvas c, int columns, int rows, float cell, int lotWidth)
    {
        const float k = KerbPixels;
        c.Clear(Color.Clear);
        c.FillRoundedRect(0, 0, c.Width, c.Height, k, KerbEdge);
        c.FillRoundedRect(3, 3, c.Width - 6, c.Height - 6, k - 3, Kerb);
        for (var x = k * 0.5f; x < c.Width - k; x += 48f)
        {
            c.Line(x, 4, x, k - 6, 2f, KerbEdge.WithAlpha(0.5f));
            c.Line(x, c.Height - k + 6, x, c.Height - 4, 2f, KerbEdge.WithAlpha(0.5f));
        }

        for (var y = k * 0.5f; y < c.Height - k; y += 48f)
        {
            c.Line(4, y, k - 6, y, 2f, KerbEdge.WithAlpha(0.5f));
            c.Line(c.Width - k + 6, y, c.Width - 4, y, 2f, KerbEdge.WithAlpha(0.5f));
        }

        c.FillGradientRect(k, k, lotWidth, RowsPixels, AsphaltTop, AsphaltBottom);

        // Grit in the asphalt, the same every run.
        var random = new Random(columns * 31 + rows);
        for (var i = 0; i < columns * rows * 10; i++)
        {
            var px = k + (float)(random.NextDouble() * lotWidth);
            var py = k + (float)(random.NextDouble() * RowsPixels);
            var light = random.Next(2) == 0;
            c.FillCircle(px, py, 1.5f + (float)random.NextDouble() * 2f, light ? new Color(1f, 1f, 1f, 0.06f) : new Color(0f, 0f, 0f, 0.12f));
        }

        // Bay lines: every cell a painted bay, with a brighter tick where the lines meet.
        for (var col = 0; col < columns; col++)
        {
            for (var row = 0; row < rows; row++)
            {
                var x = k + (col * cell);
                var y = k + (row * cell);
                c.StrokeRoundedRect(x + 7f, y + 7f, cell - 14f, cell - 14f, 10f, 2f, PaintFaint);
            }
        }

        for (var col = 1; col < columns; col++)
        {
            var x = k + (col * cell);
            c.Line(x, k + 4f, x, k + RowsPixels - 4f, 4f, Paint.WithAlpha(0.45f));
        }

        for (var row = 1; row < rows; row++)
        {
            var y = k + (row * cell);
            c.Line(k + 4f, y, k + lotWidth - 4f, y, 4f, Paint.WithAlpha(0.45f));
        }

        for (var col = 0; col <= columns; col++)
        {
            for (var row = 0; row <= rows; row++)
            {
                var x = k + (col * cell);
                var y = k + (row * cell);
                c.FillRect(x - 3f, y - 12f, 6f, 24f, Paint);
                c.FillRect(x - 12f, y - 3f, 24f, 6f, Paint);
            }
        }
    }
}
