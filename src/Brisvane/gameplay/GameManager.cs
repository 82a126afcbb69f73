using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.State;
using Brisvane.UI.Screens;
using Brisvane.Gameplay.Rules;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// The play controller: owns the level in progress (board map, cars, per-level flags, move history) and
/// the references to the play field's scene objects. One per running game: a second one removes itself
/// when it is created.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The board map, [row, column], row 0 at the top: 0 empty, 1 the red car, 2.. the other cars; the live board's own.</summary>
    public int[,] map = new int[0, 0];

    /// <summary>Template of a car (scene); one copy is made per piece.</summary>
    public CarBlockDesp carPrefab = null!;

    /// <summary>Parent of all cars (scene), at the world origin with unit scale: its local space is world space.</summary>
    public Node moveZone = null!;

    /// <summary>Added to a play-field cell before scaling by the cell size; centres the board on the origin.</summary>
    public GridVector offset;

    /// <summary>The hint button (scene), shown or hidden at level start.</summary>
    public Node? hintBtn;

    /// <summary>Rows of the map.</summary>
    public int height;

    /// <summary>Columns of the map.</summary>
    public int width;

    /// <summary>The pieces found when the board was built.</summary>
    public List<Block> blocks = [];

    /// <summary>The car being dragged, or null.</summary>
    public CarBlockDesp? selectedCar;

    /// <summary>Touch position of the previous frame, in world units.</summary>
    public GridVector lastFrameTouch;

    /// <summary>The level being played.</summary>
    public LevelDesp currLv = null!;

    /// <summary>Invoked on each touch that grabs a car, and by the hint flow with no car; every car subscribes.</summary>
    public Action<CarBlockDesp?>? OnTouchDown;

    /// <summary>The running idle-hint routine, or null.</summary>
    public RoutineHandle? HintCor;

    /// <summary>The live cars, in the order of <see cref="blocks"/>.</summary>
    public readonly List<CarBlockDesp> allBlocks = [];

    /// <summary>The level is the tutorial level.</summary>
    public bool isFirstLevel;

    /// <summary>Automatic hints left in this level.</summary>
    public int currLvAutoTip;

    /// <summary>The exit cell: 1-based column and 1-based row from the top.</summary>
    public GridPoint exitPoint;

    /// <summary>Scale of every car and of the exit markers' thickness.</summary>
    public float _scale;

    /// <summary>Size of one cell of the current level in play-field units; set per level by <see cref="FillMap(LevelDesp)"/>.</summary>
    public float carWidth = GameConstant.DefaultCarWidth;

    /// <summary>The exit markers (scene), beside the board's right, left, top and bottom edges.</summary>
    public Node escape_right = null!;

    public Node escape_left = null!;

    public Node escape_up = null!;

    public Node escape_down = null!;

    /// <summary>The exit cell in map coordinates.</summary>
    public GridPoint escapeP;

    /// <summary>Draws the board picture (scene).</summary>
    public SpriteRenderer parkBoard = null!;

    /// <summary>The board pictures (scene), each named after its size in lower case ("6x6").</summary>
    public List<Picture> boards = [];

    /// <summary>Dimming mask of the hint display (scene), with the highlight square as its child "hint squar".</summary>
    public Node hintMask = null!;

    /// <summary>Last drag step, in world units.</summary>
    public GridVector delta;

    /// <summary>Holders of the grabbed car at touch-down.</summary>
    public readonly List<GridPoint> startHolders = [];

    /// <summary>Moves made in this level; written through <see cref="CurrMoves"/>.</summary>
    public int currMoves;

    /// <summary>Real time in seconds since start-up when the level started.</summary>
    public float gameStartTime;

    /// <summary>Hints used in this level.</summary>
    public int hintUsetime;

    /// <summary>Undos used in this level.</summary>
    public int undoUseTimes;

    /// <summary>Pending steps of a hint-guided solution.</summary>
    public readonly Queue<Action> hintSequeue = new();

    /// <summary>The car the hint flow points at.</summary>
    public CarBlockDesp? currTutorCar;

    /// <summary>Template of a flying coin: a user-interface object with its own canvas and an image (scene).</summary>
    public Brisvane.UI.Framework.Prefab? flyCoinPrefab;

    private static readonly Stack<SolveStep> NoMoves = new();

    private Delay? tutorialStart;

    /// <summary>The attempt in progress, or null while no level is played.</summary>
    public PlaySession? Session { get; private set; }

    /// <summary>The keyboard's play of the board.</summary>
    public BoardKeys Keys => keys ??= new BoardKeys(this);

    private BoardKeys? keys;

    /// <summary>The car a keyboard slide holds, or null.</summary>
    public CarBlockDesp? KeyboardCar => Keys.KeyboardCar;

    /// <summary>The car the keyboard focus is on, or null.</summary>
    public CarBlockDesp? ChosenCar => Keys.ChosenCar;

    /// <summary>The game's keyboard focus, with the board's cars as stops.</summary>
    public KeyboardFocus KeyFocus => Keys.KeyFocus;

    /// <summary>True while the board takes keys (see <see cref="BoardKeys.BoardTakesKeys"/>).</summary>
    public bool BoardTakesKeys => Keys.BoardTakesKeys;

    /// <summary>The focus stop of a car of the board.</summary>
    public IFocusStop StopOf(CarBlockDesp car) => Keys.StopOf(car);

    /// <summary>Settles a keyboard slide at once.</summary>
    public void EndKeySlide() => Keys.EndKeySlide();

    /// <summary>The current level's board was built; false for a level whose data holds a piece that cannot be a car.</summary>
    public bool LevelPlayable => Session?.Phase != PlayPhase.Broken;

    /// <summary>The red car has escaped (or the level was skipped): input is ignored until the next level start.</summary>
    public bool success => Session?.Phase is PlayPhase.Escaping or PlayPhase.Won;

    /// <summary>Cars may be touched: a level is in play and not led by the tutorial's lead-in nor finished.</summary>
    public bool userCanInput => Session?.May(PlayAction.Grab) == true;

    /// <summary>A touch that grabbed a car is in progress.</summary>
    public bool touchDown
    {
        get => Session?.Dragging == true;
        set
        {
            if (Session is { } s)
            {
                s.Dragging = value;
            }
        }
    }

    /// <summary>A hint-guided solution (or the tutorial) is in progress.</summary>
    public bool isTutorSolving
    {
        get => Session?.IsGuided == true;
        set
        {
            if (Session is not { } s)
            {
                return;
            }

            if (value && s.Phase == PlayPhase.Playing)
            {
                s.Enter(PlayPhase.Guided);
            }
            else if (!value && s.Phase is PlayPhase.Guided or PlayPhase.Tutorial)
            {
                s.Enter(PlayPhase.Playing);
            }

            RefreshControls();
        }
    }

    /// <summary>A bomb is armed: the next tap on a car other than the red one removes it.</summary>
    public bool isBombUsing
    {
        get => Session?.BombArmed == true;
        set
        {
            if (Session is { } s)
            {
                s.BombArmed = value;
            }
        }
    }

    /// <summary>The red car has nothing but empty cells between itself and the exit.</summary>
    public bool redCarCanEscape { get; private set; }

    /// <summary>The move history of the attempt, the latest on top.</summary>
    public Stack<SolveStep> changedMoves => Session?.History.Stack ?? NoMoves;

    /// <summary>The play controller of the running game, or null.</summary>
    public static GameManager? Instance => SceneInstances.Find<GameManager>();

    /// <summary>Cell size for a board of <paramref name="rows"/> rows: the rows span 9.8 units.</summary>
    public static float calcuCarWidth(int rows) => GameConstant.BoardSpan / rows;

    /// <summary>Scale of the car pictures for a board of <paramref name="rows"/> rows (pictures are drawn for 2.45-unit cells).</summary>
    public static float calcuScale(int rows) => 4f / rows;

    /// <summary>Forgets the controller of the game of this flow.</summary>
    public static void ResetStatics() => SceneInstances.Current?.Set<GameManager>(null);

    /// <summary>Whether <paramref name="action"/> may change the attempt in progress now; the day's puzzle cannot be skipped.</summary>
    public bool CanAct(PlayAction action) => Session?.May(action) == true && !IsDestroyed && !(action == PlayAction.Skip && IsDaily);

    /// <summary>
    /// Starts (or restarts) the current level: releases the previous one, copies the grid, builds the
    /// board and the cars, fills the play screen, starts the idle-hint timer (or the tutorial) and reports
    /// "game_start".
    /// </summary>
    public void InitGame()
    {
        currLvAutoTip = GameConstant.AutoTipCount;
        gameStartTime = (float)Game.Time.RealtimeSinceStartup;
        ReleaseGame();
        currMoves = 0;
        currLv = dailyLevel ?? customPuzzle?.Level ?? ApplicationModel.currLevel;
        MoveChangedTo(0);
        isFirstLevel = customPuzzle is null && dailyLevel is null && ApplicationModel.currModelName == ApplicationModel.WelcomeGroup && ApplicationModel.currLevelIndex == 0;
        try
        {
            FillMap(currLv, isFirstLevel ? PlayPhase.Preparing : PlayPhase.Playing);
        }
        catch (FormatException e)
        {
            Log.Error("the level " + StageName() + " cannot be built: " + e.Message);
            Session?.Enter(PlayPhase.Broken);
        }

        PlayPage.Instance?.Show(currLv.minSteps);
        PlayPage.Instance?.SetHintBtn(LevelPlayable);
        if (!LevelPlayable)
        {
            // A board with cars missing holds invisible blockers: it takes no touch, and the screen says why.
            ClearBrokenBoard();
            PlayPage.Instance?.ShowLoadFailure(true);
            StatisticsController.Instance.LogEventWithParam(GameConstant.EventGameStart, [new("stage", StageName())]);
            return;
        }

        playHintAnimation();
        if (isFirstLevel)
        {
            var session = Session;
            tutorialStart = AddDelayed(TutorialStartDelay, () =>
            {
                tutorialStart = null;
                if (session == Session && session!.Enter(PlayPhase.Tutorial))
                {
                    HintLogic(isFirstLevel);
                }
            });
            hintBtn?.SetActive(false);
        }
        else
        {
            stopHintAnimator();
            hintBtn?.SetActive(true);
            HintCor = StartRoutine(HintLight());
        }

        RefreshControls();
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventGameStart, [new("stage", StageName())]);
    }

    /// <summary>
    /// Builds the board and the cars of a level: board picture, cell size, car scale, centring, escape
    /// colour by chapter, one car per piece and the exit markers.
    /// </summary>
    /// <exception cref="FormatException">A piece has no kind, or the red car has no picture; the cars made before it remain.</exception>
    public void FillMap(LevelDesp lvDesp) => FillMap(lvDesp, PlayPhase.Playing);

    private void FillMap(LevelDesp lvDesp, PlayPhase phase)
    {
        var boardName = lvDesp.width + "X" + lvDesp.height;
        var picture = getBoardImg(boardName);
        if (picture is not null)
        {
            parkBoard.Picture = picture;
        }

        carWidth = calcuCarWidth(lvDesp.height);
        exitPoint = new GridPoint(lvDesp.x, lvDesp.y);
        _scale = calcuScale(lvDesp.height);

        width = lvDesp.data.GetLength(1);
        height = lvDesp.data.GetLength(0);
        escapeP = new GridPoint(lvDesp.x - 1, lvDesp.y - 1);
        var frame = new BoardFrame(width, height, carWidth);
        var board = new PlayBoard(lvDesp.data, lvDesp.blockCount, MapCell.Of(escapeP));
        Session = new PlaySession(board, frame, phase);
        board.Moved += _ => OnBoardMoved();
        Session.History.Recorded += _ => ApplicationModel.Stats.RecordMove();
        map = board.Map;
        // The road out is tested again by each move, as the map changes; a new board starts untested.
        redCarCanEscape = false;
        blocks = getAllBlocks(lvDesp.data);
        offset = (GridVector)frame.Offset;

        var colour = Palette.ChapterEscapeColour(customPuzzle is not null || dailyLevel is not null ? 0 : ApplicationModel.GetGroupIdByGroupName(ApplicationModel.currModelName));

        foreach (var block in blocks)
        {
            var car = carPrefab.Instantiate(moveZone, this);
            try
            {
                car.Frame = frame;
                car.SetData(block, offset, height, width, _scale, escapeP, colour);
                car.TakeCells(board.CellsOf(block.value));
            }
            catch (FormatException)
            {
                car.Node.Destroy();
                throw;
            }

            allBlocks.Add(car);
        }

        PlaceBollards(lvDesp);
        setEscapPoint(0, exitPoint, new GridPoint(lvDesp.width, lvDesp.height));
    }

    /// <summary>The board picture named <paramref name="name"/> in lower case, or null with an error log line.</summary>
    public Picture? getBoardImg(string name)
    {
        var lower = name.ToLowerInvariant();
        foreach (var board in boards)
        {
            if (board.Name == lower)
            {
                return board;
            }
        }

        Log.Error("the board " + name + " dose not exit");
        return null;
    }

    /// <summary>Removes the level's cars and clears the per-level state; the move count and the level stay.</summary>
    public void ReleaseGame()
    {
        // Whatever still runs for this attempt (a slide, the drive out, a video) finds it ended.
        Session?.Enter(PlayPhase.Ended);
        Keys.Forget();
        redCarCanEscape = false;
        hintUsetime = 0;
        undoUseTimes = 0;
        foreach (var car in allBlocks)
        {
            car.Node.Destroy();
        }

        allBlocks.Clear();

        // No car is left, so no cell holds one: the map stays in step with the cars while no level is played.
        Array.Clear(map);
        Dressing.ClearBollards();
        SavePlayTime();
        startHolders.Clear();
        StopIdleTimer();

        // The tutorial's delayed start belongs to the level it was set up for.
        tutorialStart?.Cancel();
        tutorialStart = null;
        Session = null;
        selectedCar = null;
        currTutorCar = null;
        hintSequeue.Clear();
        Hints.hintGeneration++;
        Hints.maxSteps = 0;
        PlayPage.Instance?.SetBombArmed(false);
        PlayPage.Instance?.ShowLoadFailure(false);
        stopHintAnimator();
        hintMask.SetActive(false);
    }

    // What a failed build left stays to be seen, but nothing of it can be touched; the exit markers of
    // the level before go.
    private void ClearBrokenBoard()
    {
        redCarCanEscape = false;
        escape_left.SetActive(false);
        escape_right.SetActive(false);
        escape_up.SetActive(false);
        escape_down.SetActive(false);
        hintBtn?.SetActive(true);
    }

    /// <summary>
    /// The finish screen's "next": the next level of the chapter, or the level list of the next chapter;
    /// after a puzzle from a code, the chapters' current level. Refused while a level is being played, so a second
    /// press lands on the level the first one started.
    /// </summary>
    public void OnNextClick()
    {
        if (Session is { IsLive: true })
        {
            return;
        }

        if (customPuzzle is not null || dailyLevel is not null)
        {
            // A puzzle from a code or the day has no next level: play goes back to the chapters' current level, made
            // current as a whole so its board, its name and its records are one level.
            customPuzzle = null;
            GotoLevel(ApplicationModel.currModelName, ApplicationModel.currLevelIndex);
            return;
        }

        if (ApplicationModel.OnNextLevel(out var nextGroupName, out var isUnlockedNewGroup))
        {
            currLv = ApplicationModel.currLevel;
            InitGame();
            return;
        }

        ReleaseGame();
        PlayPage.Instance?.Hide();
        LevelsPage.Instance?.SetData(nextGroupName);
        LevelsPage.Instance?.Show(isUnlockedNewGroup);
    }

    /// <summary>Plays level <paramref name="lvId"/> (zero-based) of chapter <paramref name="groupName"/>.</summary>
    public void GotoLevel(string groupName, int lvId)
    {
        LeaveDaily();
        customPuzzle = null;
        ApplicationModel.gotoGroupLevel(groupName, lvId);
        InitGame();
    }

    protected override void Awake()
    {
        // The pointer is the primary pointer only: there is no multi-touch to switch off.
        if (!SceneInstances.Of(Game).Claim(this))
        {
            Destroy();
            return;
        }

        Brisvane.Daily.DailySession.Of(Game).Starter = PlayDaily;
    }

    protected override void Update()
    {
        // The UI took its share of this frame's pointer in the input step, and the board its keys at its turn
        // among the key readers, before any component runs: the key slide goes on first, then the pointer.
        Keys.checkKeys();
        checkInput();
        Finish.CountPlayTime();
    }

    protected override void OnDestroy()
    {
        SavePlayTime();
        if (Node.Game is { } game)
        {
            SceneInstances.Of(game).Release(this);
        }
    }

    private string StageName() => Brisvane.Daily.DailySession.Of(Game).Current is { } daily && dailyLevel is not null ? "Daily_" + daily.DateText : customPuzzle is { } puzzle ? CustomGroupName + "_" + puzzle.Code : ApplicationModel.currModelName + "_" + currLv.lvid;
}
