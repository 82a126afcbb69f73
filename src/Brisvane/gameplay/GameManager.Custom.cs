using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

/// <remarks>
/// Puzzles played from a code, the walls drawn as bollards, the statistics the controller counts, and
/// the authoring operations that convert level-editor exports.
/// </remarks>
public partial class GameManager
{
    /// <summary>Name shown for the chapter of a puzzle played from a code.</summary>
    public const string CustomGroupName = "Custom";

    /// <summary>Seconds of play gathered before they are written to the statistics.</summary>
    public const float PlaySecondsPerWrite = 10f;

    /// <summary>Picture of a wall cell (scene).</summary>
    public Picture? bollardPicture;

    /// <summary>The bollards standing on the wall cells of the level.</summary>
    public readonly List<Node> bollards = [];

    private float unsavedPlaySeconds;

    /// <summary>The puzzle being played from a code, or null while a chapter's level is played.</summary>
    public PuzzleCode? customPuzzle { get; private set; }

    /// <summary>True while a puzzle from a code is played.</summary>
    public bool IsCustom => customPuzzle is not null;

    /// <summary>
    /// Plays a puzzle from a code as a level of its own: it joins the Custom list (keeping any results it
    /// has), and its finish is recorded there rather than in a chapter. The catalogue's current level stays
    /// where it was; <see cref="GotoLevel"/> and the finish screen's "next" return to the chapters.
    /// </summary>
    public void PlayCustom(PuzzleCode puzzle)
    {
        LeaveDaily();
        customPuzzle = puzzle;
        ApplicationModel.AddCustomPuzzle(puzzle);
        InitGame();
    }

    /// <summary>The level of the daily puzzle being played, or null.</summary>
    public LevelDesp? dailyLevel { get; private set; }

    /// <summary>True while a daily puzzle is played.</summary>
    public bool IsDaily => dailyLevel is not null;

    /// <summary>Plays <paramref name="level"/> as the daily puzzle: its finish goes to the daily record, not to a chapter's or the Custom list's.</summary>
    public void PlayDaily(Brisvane.Daily.DailyPuzzle puzzle, LevelDesp level)
    {
        customPuzzle = null;
        dailyLevel = level;
        InitGame();
    }

    private void LeaveDaily()
    {
        dailyLevel = null;
        Brisvane.Daily.DailySession.Of(Game).Leave();
    }

    /// <summary>The best result of the level being played, "--" before its first finish.</summary>
    public string BestMovesText()
    {
        if (customPuzzle is null)
        {
            return ApplicationModel.GetMoveNums();
        }

        var best = ApplicationModel.GetCustomPuzzle(customPuzzle.Code)?.BestMoves;
        return best is { } moves ? moves.ToString(CultureInfo.InvariantCulture) : "--";
    }

    /// <summary>One-based place of the puzzle being played in the Custom list; 0 while a chapter's level is played.</summary>
    public int CustomNumber()
    {
        if (customPuzzle is null)
        {
            return 0;
        }

        var list = ApplicationModel.CustomPuzzles;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Code == customPuzzle.Code)
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>Stands a bollard on every wall cell of the level, at the scale of the cars.</summary>
    public void PlaceBollards(LevelDesp level)
    {
        foreach (var cell in LevelBoard.FindWalls(level.data, level.blockCount))
        {
            var node = moveZone.CreateChild("bollard");
            var p = (new GridVector(cell.x, height - 1 - cell.y) + offset) * carWidth;
            node.LocalPosition = new Vector3(p.x, p.y, 0f);
            node.LocalScale = new Vector3(_scale, _scale, 1f);
            node.AddComponent(new SpriteRenderer { Picture = bollardPicture, SortingOrder = DrawOrder.Bollard });
            bollards.Add(node);
        }
    }

    /// <summary>
    /// Adds the level's walls to a problem built from the live cars, as immovable single cells, so a
    /// solution never runs a car through a bollard. Every problem built from <see cref="allBlocks"/> needs it.
    /// </summary>
    public KlotskiProblem AddWallBlocks(KlotskiProblem problem)
    {
        problem.blocks.AddRange(LevelBoard.WallBlocks(map, currLv.blockCount));
        return problem;
    }

    private void ClearBollards()
    {
        foreach (var node in bollards)
        {
            node.Destroy();
        }

        bollards.Clear();
    }

    // Time on the play screen with an unsolved level on the board, on the game's unscaled clock.
    private void CountPlayTime()
    {
        if (success || allBlocks.Count == 0 || PlayPage.Instance is not { } page || !page.Node.ActiveInHierarchy)
        {
            return;
        }

        unsavedPlaySeconds += Game.Time.UnscaledDeltaTime;
        if (unsavedPlaySeconds >= PlaySecondsPerWrite)
        {
            SavePlayTime();
        }
    }

    /// <summary>Writes the whole seconds of play gathered so far to the statistics; the fraction waits.</summary>
    public void SavePlayTime()
    {
        var whole = (int)unsavedPlaySeconds;
        if (whole <= 0 || !ApplicationModel.HasStore)
        {
            return;
        }

        unsavedPlaySeconds -= whole;
        ApplicationModel.Stats.RecordPlayTime(whole);
    }

    // Records a finish with the move count it stands for (the moves made, or no fewer than the minimum after a bomb).
    private void RecordFinish(int stars, bool perfect, int moves)
    {
        if (dailyLevel is not null)
        {
            // A daily keeps its own record: no chapter's, no Custom list's.
            Brisvane.Daily.DailySession.Of(Game).RecordFinish(stars, perfect, moves, hintUsetime > 0 || bombedCars > 0);
            SavePlayTime();
            return;
        }

        var before = customPuzzle is { } known ? ApplicationModel.Stats.BestOfCustom(known.Code) : ApplicationModel.Stats.BestOfCurrentLevel();
        if (customPuzzle is { } puzzle)
        {
            ApplicationModel.OnFinishCustom(puzzle, stars, perfect, moves);
        }
        else
        {
            ApplicationModel.OnFinishLevel(stars, perfect, moves);
            if (moves < ApplicationModel.GetCurrLvMoveRecord())
            {
                ApplicationModel.SaveLvMoveRecord(moves);
            }
        }

        ApplicationModel.Stats.RecordLevelSolved(before, stars, perfect);
        SavePlayTime();
    }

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
