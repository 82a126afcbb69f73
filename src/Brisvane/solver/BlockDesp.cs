using System.Runtime.CompilerServices;

namespace Klotski;

/// <summary>One sliding piece of a <see cref="KlotskiProblem"/>, in solver coordinates (rows from the bottom).</summary>
public sealed class BlockDesp
{
    /// <summary>Size in cells: (length, 1) for a horizontal car, (1, length) for a vertical one.</summary>
    public GridPoint shape;

    /// <summary>The bottom-left cell the block covers.</summary>
    public GridPoint position;

    /// <summary>Unit directions the block may slide along, in the order the solver tries them.</summary>
    public List<GridPoint> directions = null!;

    /// <summary>Identity of the piece on the live board; reported unchanged in every step.</summary>
    public int blockId;

    /// <summary>True for the block that must reach the exit.</summary>
    public bool isEscapeBlock;

    /// <summary>A deep copy that shares nothing with this block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public BlockDesp Copy() => new()
    {
        shape = shape,
        position = position,
        directions = directions is null ? null! : new List<GridPoint>(directions),
        blockId = blockId,
        isEscapeBlock = isEscapeBlock,
    };
}
