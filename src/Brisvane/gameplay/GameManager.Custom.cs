using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;
using KTRV;
using Klotski;

namespace Brisvane.Gameplay;

/// <remarks>
/// Boards played outside the chapters (a puzzle from a code, the day's puzzle), the coins earned on the
/// play field, and the members that hand on to the board's dressing, the finish and the authoring import.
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

    /// <summary>The engine's debug and error log in the form the solver takes.</summary>
    public static readonly SolverLog EngineSolverLog = LevelDataImport.EngineSolverLog;

    /// <summary>Name of the level-editor export that <see cref="tryParseData()"/> reads.</summary>
    public const string ExportResourceName = LevelDataImport.ExportResourceName;

    private BoardDressing? dressing;
    private LevelFinish? finish;

    /// <summary>The exit markers and the bollards of the board.</summary>
    public BoardDressing Dressing => dressing ??= new BoardDressing(this);

    /// <summary>The end of the attempt: its escape, record, report and time played.</summary>
    public LevelFinish Finish => finish ??= new LevelFinish(this);

    /// <summary>The game's per-user data folder (see <see cref="LevelDataImport.DataPath"/>).</summary>
    public static string DataPath() => LevelDataImport.DataPath();

    /// <summary>Converts the level-editor export of the data folder into level data.</summary>
    public static void tryParseData() => LevelDataImport.tryParseData();

    /// <summary>Converts the export at <paramref name="exportPath"/> into <paramref name="outputFolder"/>/levelsData.json.</summary>
    public static bool tryParseData(string exportPath, string outputFolder) => LevelDataImport.tryParseData(exportPath, outputFolder);

    /// <summary>Writes a value into the cell with a linear number, row by row from the bottom-left corner.</summary>
    public static int[,] takePosition(int[,] board, int index, int value, int width, int height) => LevelDataImport.takePosition(board, index, value, width, height);

    /// <summary>Stands a bollard on every wall cell of the level.</summary>
    public void PlaceBollards(LevelDesp level) => Dressing.PlaceBollards(level);

    /// <summary>Adds the level's walls to a problem built from the live cars.</summary>
    public KlotskiProblem AddWallBlocks(KlotskiProblem problem) => Dressing.AddWallBlocks(problem);

    /// <summary>Places and shows the exit marker(s) of the 1-based exit cell.</summary>
    public void setEscapPoint(int num, GridVector exit, GridPoint boardSize) => Dressing.setEscapPoint(num, exit, boardSize);

    /// <summary>Writes the whole seconds of play gathered so far to the statistics.</summary>
    public void SavePlayTime() => Finish.SavePlayTime();

    /// <summary>The end of a solved level (see <see cref="LevelFinish.escapeMove"/>).</summary>
    public void escapeMove() => Finish.escapeMove();

    /// <summary>Stars for the current move count.</summary>
    public int calcPlayResult() => Finish.calcPlayResult();

    /// <summary>The red car's final position outside the board.</summary>
    public GridVector getCarEndPos() => Finish.getCarEndPos();

    /// <summary>Reports "game_finish" for the attempt in progress.</summary>
    public void LogFinish(int stars, string result) => Finish.LogFinish(stars, result);

    internal string Stage => StageName();

    /// <summary>Fewest and most coins a coin flight shows.</summary>
    public const int MinFlyingCoins = 5;

    public const int MaxFlyingCoins = 20;

    /// <summary>
    /// Earns <paramref name="count"/> coins with a coin flight to "_flycoin_anchor": count / 20 coins
    /// (5 to 20). The whole count is stored in the wallet at once and the landing coins only raise the
    /// count shown, so a stop during the flight loses none of them. When the last has landed
    /// <paramref name="onFlyCompleted"/> runs and "obtain_coin" is reported with <paramref name="origin"/>
    /// as its "product_type".
    /// </summary>
    public void AddCoins(int count, string origin, Action? onFlyCompleted)
    {
        var n = Math.Clamp(count / 20, MinFlyingCoins, MaxFlyingCoins);
        var credited = ApplicationModel.CreditFlyingCoins(count);

        void Done()
        {
            onFlyCompleted?.Invoke();
            StatisticsController.Instance.LogEventWithParam("obtain_coin", [new("product_type", origin), new("coin_num", count)]);
        }

        if (UIUtils.FindNode(Game, CoinBar.AnchorName)?.GetComponent<RectTransform>() is not { } anchor)
        {
            // Nowhere to fly to: the coins are still earned, all at once.
            Log.Error("no " + CoinBar.AnchorName + " to fly " + count + " coins to; they are added at once");
            ApplicationModel.LandFlyingCoins(credited);
            Done();
            return;
        }

        // A full wallet takes fewer coins than fly: the landings count up to what it took, no further.
        UIUtils.FlyDiamond(flyCoinPrefab, anchor, n, credited, ApplicationModel.LandFlyingCoins, Done);
    }
}
