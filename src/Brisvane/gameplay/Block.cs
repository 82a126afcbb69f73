using Klotski;

namespace Brisvane.Gameplay;

/// <summary>The kinds of car, named by their width and height in cells.</summary>
public enum BlockType
{
    /// <summary>Vertical, two cells.</summary>
    _1X2 = 0,

    /// <summary>Vertical, three cells.</summary>
    _1X3 = 1,

    /// <summary>Horizontal, three cells.</summary>
    _3X1 = 2,

    /// <summary>Horizontal, two cells.</summary>
    _2X1 = 3,

    /// <summary>The red car, whatever its orientation and length.</summary>
    RedCar = 4,
}

/// <summary>A piece found on the board map.</summary>
public sealed class Block
{
    /// <summary>The piece's cells in map coordinates, in scan order (rows from the top, then columns).</summary>
    public List<GridPoint> indexHolder = [];

    /// <summary>The number the cells hold; 1 for the red car.</summary>
    public int value;

    /// <summary>Not used by the game.</summary>
    public bool hasVisited;

    /// <summary>Not used by the game; the red car is recognised by <see cref="value"/> = 1.</summary>
    public bool isRedCar;

    /// <summary>indexHolder[1] - indexHolder[0]: (1, 0) for a horizontal car, (0, 1) for a vertical one.</summary>
    public GridPoint direct => indexHolder[1] - indexHolder[0];

    /// <summary>
    /// The kind of a piece: <see cref="BlockType.RedCar"/> for value 1, otherwise named by orientation and
    /// cell count ("_1X" + n vertical, "_" + n + "X1" horizontal).
    /// </summary>
    /// <exception cref="FormatException">The piece has a cell count without a kind (a car of four cells).</exception>
    public static BlockType KindOf(int value, GridPoint direct, int cellCount)
    {
        if (value == 1)
        {
            return BlockType.RedCar;
        }

        var name = direct.y != 0 ? "_1X" + cellCount : "_" + cellCount + "X1";
        return Enum.TryParse<BlockType>(name, out var kind) && kind != BlockType.RedCar && Enum.IsDefined(kind) && name.StartsWith('_')
            ? kind
            : throw new FormatException($"car {value} of {cellCount} cells has no kind {name}");
    }
}
