using Klotski;

namespace Brisvane.Gameplay.Rules;

/// <summary>A cell of the board map: column from the left, row from the top, both 0-based.</summary>
public readonly record struct MapCell(int Column, int Row)
{
    /// <summary>The map cell a car's holder names (holders are map cells kept as pairs).</summary>
    public static MapCell Of(GridPoint holder) => new(holder.x, holder.y);

    /// <summary>The same cell as the pair a car's holders keep.</summary>
    public GridPoint ToHolder() => new(Column, Row);

    public override string ToString() => $"map({Column}, {Row})";
}

/// <summary>A cell of the play field: column from the left, row from the bottom, both 0-based.</summary>
public readonly record struct FieldCell(int Column, int Row)
{
    public override string ToString() => $"field({Column}, {Row})";
}
