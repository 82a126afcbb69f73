namespace Klotski;

/// <summary>
/// A pair of 32-bit integers: a cell (x = column), a board size (columns, rows) or a displacement in
/// whole cells. Its text form is "(x, y)".
/// </summary>
public readonly record struct GridPoint(int x, int y)
{
    public static readonly GridPoint zero = new(0, 0);
    public static readonly GridPoint right = new(1, 0);
    public static readonly GridPoint left = new(-1, 0);
    public static readonly GridPoint up = new(0, 1);
    public static readonly GridPoint down = new(0, -1);

    public static GridPoint operator +(GridPoint a, GridPoint b) => new(a.x + b.x, a.y + b.y);

    public static GridPoint operator -(GridPoint a, GridPoint b) => new(a.x - b.x, a.y - b.y);

    public static GridPoint operator -(GridPoint a) => new(-a.x, -a.y);

    public static GridPoint operator *(GridPoint a, int k) => new(a.x * k, a.y * k);

    public static GridPoint operator *(int k, GridPoint a) => new(a.x * k, a.y * k);

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}
