using System.Numerics;
using Klotski;

namespace Brisvane.Gameplay.Rules;

/// <summary>
/// The frames of one board: map cells (rows from the top), play-field cells (rows from the bottom) and
/// world units (y up, the board's centre at the origin, <see cref="CellSize"/> units to a cell). The
/// only place that converts between them.
/// </summary>
public sealed class BoardFrame
{
    public BoardFrame(int columns, int rows, float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        Offset = new Vector2(-(columns - 1) / 2f, -(rows - 1) / 2f);
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>World units to one cell.</summary>
    public float CellSize { get; }

    /// <summary>Added to a play-field cell before scaling, so the board's centre lies at the origin.</summary>
    public Vector2 Offset { get; }

    /// <summary>The frame of a board whose rows span <see cref="GameConstant.BoardSpan"/> world units.</summary>
    public static BoardFrame ForBoard(int columns, int rows) => new(columns, rows, GameConstant.BoardSpan / rows);

    public FieldCell ToField(MapCell cell) => new(cell.Column, Rows - 1 - cell.Row);

    public MapCell ToMap(FieldCell cell) => new(cell.Column, Rows - 1 - cell.Row);

    /// <summary>The map displacement of a play-field displacement: rows flip.</summary>
    public static GridPoint MapStep(GridPoint fieldStep) => new(fieldStep.x, -fieldStep.y);

    /// <summary>The play-field displacement of a map displacement.</summary>
    public static GridPoint FieldStep(GridPoint mapStep) => new(mapStep.x, -mapStep.y);

    /// <summary>The world position of a play-field cell's centre.</summary>
    public Vector2 ToWorld(FieldCell cell) => (new Vector2(cell.Column, cell.Row) + Offset) * CellSize;

    /// <summary>The world position of a map cell's centre.</summary>
    public Vector2 ToWorld(MapCell cell) => ToWorld(ToField(cell));

    /// <summary>A fractional play-field position (cells, y up) in world units.</summary>
    public Vector2 FieldToWorld(Vector2 field) => (field + Offset) * CellSize;

    /// <summary>Where a car covering <paramref name="cells"/> (map cells as holders) rests: the mean of their centres.</summary>
    public Vector2 RestingPosition(IReadOnlyList<GridPoint> cells)
    {
        ArgumentOutOfRangeException.ThrowIfZero(cells.Count);
        var sum = Vector2.Zero;
        foreach (var h in cells)
        {
            var field = ToField(MapCell.Of(h));
            sum += new Vector2(field.Column, field.Row);
        }

        return FieldToWorld(sum / cells.Count);
    }

    /// <summary>Whole cells in a world distance, rounded half down (a drag of exactly half a cell snaps back).</summary>
    public int WholeCells(float worldDistance) => CarBlockDesp.getRound(worldDistance / CellSize);
}
