using Brisvane.Engine.Platform;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>The authoring operations of the play controller: level-editor exports converted into level data.</summary>
public static class LevelDataImport
{
    /// <summary>The engine's debug and error log in the form the solver takes (<c>new KlotskiSolverOptions { Log = EngineSolverLog }</c>).</summary>
    public static readonly SolverLog EngineSolverLog = new(Log.Debug, Log.Error);

    /// <summary>Name of the level-editor export that <see cref="tryParseData()"/> reads.</summary>
    public const string ExportResourceName = "Dreskavo_quillrot";

    /// <summary>
    /// The application's data path, the game's per-user data folder: $BRISVANE_DATA_DIR when set, otherwise
    /// the system's own place (on Linux $XDG_DATA_HOME/brisvane when that is an absolute path, otherwise
    /// ~/.local/share/brisvane).
    /// </summary>
    public static string DataPath() => DataFolder.Choose(
        Product.Identity,
        HostOsInfo.Current,
        null,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// Authoring operation: converts the level-editor export <see cref="DataPath"/>/Resources/Dreskavo_quillrot.json
    /// into <see cref="DataPath"/>/Resources/quillrot/levelsData.json. Errors are logged and nothing is written.
    /// </summary>
    public static void tryParseData()
    {
        var resources = Path.Combine(DataPath(), "Resources");
        tryParseData(Path.Combine(resources, ExportResourceName + ".json"), DataPath() + "/Resources/quillrot/");
    }

    /// <summary>
    /// Converts the export at <paramref name="exportPath"/> into <paramref name="outputFolder"/>/levelsData.json,
    /// replacing an earlier file. A missing or malformed export (not JSON, bad Base64, a repeated package
    /// name) logs an error, writes nothing and returns false.
    /// </summary>
    public static bool tryParseData(string exportPath, string outputFolder)
    {
        try
        {
            var written = ParseDataConverter.ImportFile(exportPath, outputFolder);
            Log.Debug("level data written to " + written);
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("the level data import failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="value"/> into the cell with linear number <paramref name="index"/> (row by row
    /// from the bottom-left corner) and returns the same board; a cell off the board is only logged.
    /// </summary>
    public static int[,] takePosition(int[,] board, int index, int value, int width, int height) =>
        ParseDataConverter.takePosition(board, index, value, width, height);
}
