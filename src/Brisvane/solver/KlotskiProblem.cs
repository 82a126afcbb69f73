namespace Klotski;

/// <summary>The solver's input: a board, its blocks and the position the escape block must reach.</summary>
public sealed class KlotskiProblem
{
    /// <summary>All pieces. A solver replaces this list with its reordered form when it is constructed.</summary>
    public List<BlockDesp> blocks = [];

    /// <summary>(width, height) of the playable area, border excluded.</summary>
    public GridPoint boardSize;

    /// <summary>The <see cref="BlockDesp.position"/> the escape block must have for the puzzle to be solved.</summary>
    public GridPoint escapePoint;
}
