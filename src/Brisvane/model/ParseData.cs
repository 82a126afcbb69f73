namespace ParseData;

/// <summary>A level-editor export: its packages of levels.</summary>
public sealed class Data
{
    public PackageTables packageTables = new();
}

/// <summary>The export's packages, in order.</summary>
public sealed class PackageTables
{
    public List<Package> packages = [];
}

/// <summary>One package of levels; its display name becomes the group name.</summary>
public sealed class Package
{
    public string display = "";
    public LevelTables levelTables = new();
}

/// <summary>A package's levels in play order.</summary>
public sealed class LevelTables
{
    public List<Level> levels = [];
}

/// <summary>
/// One level of the export. Each string of <see cref="level"/> is the Base64 text of the linear numbers of
/// one car's cells (counted row by row from the bottom-left corner), the first car being the red car.
/// </summary>
public sealed class Level
{
    /// <summary>Zero-based number of the level in its package.</summary>
    public int num;

    public int width;
    public int height;

    /// <summary>Exit column, one-based.</summary>
    public int x;

    /// <summary>Exit row, one-based from the top.</summary>
    public int y;

    public List<string> level = [];
    public int blockcount;

    /// <summary>The moves of a solution; only their count is used.</summary>
    public List<string> solution = [];
}
