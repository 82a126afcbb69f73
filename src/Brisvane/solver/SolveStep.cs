namespace Klotski;

/// <summary>One move: a block slid by a whole displacement along one axis.</summary>
public sealed class SolveStep(int step, int blockIndex, int blockId, GridPoint dir)
{
    /// <summary>1-based number of the move within its solution.</summary>
    public int step = step;

    /// <summary>Index of the moved block in the solver's reordered block list.</summary>
    public int blockIndex = blockIndex;

    /// <summary>The moved block's <see cref="BlockDesp.blockId"/>.</summary>
    public int blockId = blockId;

    /// <summary>Displacement in cells, solver coordinates; exactly one component is non-zero.</summary>
    public GridPoint distance = dir;

    public override string ToString() => $"{step}: {blockId} {distance}";
}
