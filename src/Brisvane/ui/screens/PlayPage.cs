using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Daily;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Gameplay.Rules;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The heads-up display over the board: chapter and level with the arrows to the neighbouring levels,
/// the stars and the perfect token already earned, the best result, the move counter coloured by the
/// rating thresholds, the return and home buttons, and the undo, restart, hint, skip, bomb and menu
/// buttons, with the hint dialog that opens when the wallet holds no hint and the menu (<see cref="PlayMenu"/>). It keeps no game state of its own
/// beyond the targets of the two level arrows. <see cref="Arrange"/> lays it out for the window's shape.
/// </summary>
public sealed class PlayPage : PageBase<PlayPage>
{
    /// <summary>Design pixels from the top of the canvas to the top bar, below the main scene's title bar.</summary>
    public const float TopBarMargin = 278f;

    /// <summary>Design pixels from the bottom of the canvas to the button bar.</summary>
    public const float ButtonMargin = 40f;

    /// <summary>Design pixels between the window edges and the corner buttons, panels and button columns.</summary>
    public const float EdgeMargin = 30f;

    /// <summary>
    /// Design pixels kept for the bars above and below the board on a tall window. Equal, so that a
    /// window of the design's shape shows the board at the design's own scale, centred.
    /// </summary>
    public const float BarReserve = 420f;

    /// <summary>Seconds between two looks at whether a rewarded video is ready.</summary>
    public const float VideoCheckInterval = 0.5f;

    private static readonly Vector2 TopBarSize = new(1020f, 136f);
    private static readonly Vector2 ScoreBarSize = new(1020f, 176f);
    /// <summary>Wide windows have room to spare beside the board: the side panels and buttons are drawn this much larger.</summary>
    private const float SideScale = 1.35f;

    private static readonly Vector2 SideTopSize = new Vector2(520f, 250f) * SideScale;
    private static readonly Vector2 SideScoreSize = new Vector2(520f, 330f) * SideScale;
    private static readonly Vector2 BarButtonSize = new(180f, 170f);
    private static readonly Vector2 ColumnButtonSize = new(300f, 200f);
    private static readonly Vector2 CornerButtonSize = new(130f, 130f);
    private static readonly Vector2 ArrowSize = new(112f, 112f);
    private const float BarSpacing = 24f;
    private const float ColumnGap = 24f;
    private const float BoardGap = 24f;
    private const float SideGap = 24f;

    /// <summary>The move counter.</summary>
    public Text moves = null!;

    /// <summary>The level number shown, level index + 1.</summary>
    public Text currlevelInfo = null!;

    /// <summary>The chapter name.</summary>
    public Text currGroupInfo = null!;

    /// <summary>Undo button, with the looks "on" and "off".</summary>
    public Node undoBtn = null!;

    /// <summary>Restart button, with the looks "on" and "off".</summary>
    public Node restartBtn = null!;

    /// <summary>The hint dialog: "content/close btn", "content/vedio btn" and "content/consume coin btn".</summary>
    public Node tip = null!;

    /// <summary>Holds the three stars "star1", "star2", "star3".</summary>
    public Node stars = null!;

    /// <summary>Shown when the level was once solved in its minimum.</summary>
    public Node perfectToken = null!;

    /// <summary>The best result line.</summary>
    public Text oldRecord = null!;

    /// <summary>Previous-level arrow; child "off" is its disabled look.</summary>
    public Node previous = null!;

    /// <summary>Next-level arrow; child "off" is its disabled look.</summary>
    public Node next = null!;

    public string canEnterNextGroupName = "";

    public int canEnterNextLvid;

    public string canEnterPreviousGroupName = "";

    public int canEnterPreviousLvid;

    /// <summary>The hint button: children "plus" (no hint left), "pop" with the text "pop/count", and "off".</summary>
    public Node hintBtn = null!;

    public bool canEnterPreviousLevel;

    public bool canEnterNextLevel;

    /// <summary>Colours of the move counter: within 3 of the minimum, within 10, beyond (the current theme's).</summary>
    public Color[] movesColors => [.. Palette.MoveRating];

    /// <summary>The skip button (a rewarded video wins the level).</summary>
    public Node skipBtn = null!;

    /// <summary>The bomb button (a rewarded video removes the next car tapped).</summary>
    public Node bombBtn = null!;

    /// <summary>The menu button: opens <see cref="menu"/>.</summary>
    public Node menuBtn = null!;

    /// <summary>The menu with "Copy code".</summary>
    public PlayMenu menu = null!;

    /// <summary>The return button (to the chapter's level list).</summary>
    public Node returnBtn = null!;

    /// <summary>The home button.</summary>
    public Node homeBtn = null!;

    /// <summary>The panel with the chapter, the level, the arrows, the stars, the moves and the best result.</summary>
    public Node topBar = null!;

    /// <summary>The panel with the stars, the perfect token, the moves and the best result.</summary>
    public Node scoreBar = null!;

    /// <summary>The tutorial's line for the move it shows, over the score panel.</summary>
    public TutorialCaption tutorialCaption = null!;

    /// <summary>The notice over the board of a level that could not be built.</summary>
    public Node loadFailure = null!;

    private Node infoChapter = null!;
    private const float ChapterFont = 46f;
    private const float LevelCaptionFont = 40f;
    private const float LevelNumberFont = 50f;
    private const float SmallFont = 34f;
    private const float MovesFont = 64f;
    private const float BestFont = 40f;
    private static readonly Vector2 LevelLineSize = new(260f, 58f);
    private static readonly Vector2 StarsSize = new(240f, 76f);

    // Where a part stands until the arrangement places it.
    private static readonly Slot Unplaced = Layout.Centre(Vector2.Zero);

    private readonly Node[] starSlots = new Node[3];
    private readonly Node[] starMarks = new Node[3];
    private Node levelCaption = null!;
    private Node infoLevel = null!;
    private Node infoMovesCaption = null!;
    private Node infoBest = null!;
    private Text tipCoins = null!;

    // The hint dialog's "vedio btn" and "consume coin btn".
    private Node tipVideo = null!;
    private Node tipCoin = null!;
    private Action? onTipUse;
    private Action<bool>? videoCallback;
    private float nextVideoCheck;
    private bool powerUpsPlayable = true;
    private int? videoWait;
    private Vector2 lastCanvas = new(DesignSize.Width, DesignSize.Height);
    private readonly List<(Node Control, bool Active)> hiddenForReplay = [];

    /// <summary>The last state passed to <see cref="SetHintBtn"/>: the hint button is usable.</summary>
    public bool HintButtonUsable { get; private set; }

    /// <summary>Whether the last look found a rewarded video ready.</summary>
    public bool VideoReady { get; private set; }

    /// <summary>The arrangement in use: side columns beside the board (wide windows) or bars above and below it.</summary>
    public bool Landscape { get; private set; }

    /// <summary>The space left for the board by the last <see cref="Arrange"/>: centre (from the canvas centre) and size, in design pixels.</summary>
    public Slot BoardSpace { get; private set; }

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static PlayPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "PlayPage");
        var page = new PlayPage();

        page.returnBtn = IconButton(root, "return", ButtonIconArt.Return, "", Layout.Centre(CornerButtonSize), () => page.OnReturnclick(), Palette.ButtonOff);
        page.homeBtn = IconButton(root, "home", ButtonIconArt.Home, "", Layout.Centre(CornerButtonSize), () => page.OnHomeClick(), Palette.ButtonOff);

        page.topBar = ScreenKit.Panel(root, "top", Layout.Centre(TopBarSize), Palette.Panel, 32f).Node;
        var top = page.topBar;
        // Every part is made here and given its size and font by the arrangement (ArrangeBars or
        // ArrangeSidePanels), which runs before the screen is first drawn and again on each new window shape.
        page.currGroupInfo = ScreenKit.Label(top, "chapter", "", ChapterFont, Unplaced);
        page.infoChapter = page.currGroupInfo.Node;
        page.infoLevel = ScreenKit.Rect(top, "level line", Unplaced);
        page.levelCaption = ScreenKit.Label(page.infoLevel, "level caption", "Level", LevelCaptionFont, Unplaced, Palette.Caption).Node;
        page.currlevelInfo = ScreenKit.Label(page.infoLevel, "level", "", LevelNumberFont, Unplaced);
        page.previous = IconButton(top, "previous", ButtonIconArt.Previous, "", Layout.Centre(ArrowSize), () => page.OnPreviousLevelClick(), Palette.Button);
        page.next = IconButton(top, "next", ButtonIconArt.Next, "", Layout.Centre(ArrowSize), () => page.OnNextLevelClick(), Palette.Button);

        page.scoreBar = ScreenKit.Panel(root, "scores", Layout.Centre(ScoreBarSize), Palette.Panel, 32f).Node;

        // Above and below the board the bars keep their size, so the board keeps its room (ArrangeBars).
        page.topBar.AddComponent(new KeepsSize());
        page.scoreBar.AddComponent(new KeepsSize());
        var scores = page.scoreBar;
        page.stars = ScreenKit.Rect(scores, "stars", Unplaced);
        for (var i = 0; i < 3; i++)
        {
            var name = (i + 1).ToString(CultureInfo.InvariantCulture);
            page.starSlots[i] = ScreenKit.Picture(page.stars, "slot" + name, ButtonIconArt.StarEmpty, Unplaced).Node;
            page.starMarks[i] = ScreenKit.Picture(page.stars, "star" + name, ButtonIconArt.StarEarned, Unplaced).Node;
            page.starMarks[i].SetActive(false);
        }

        page.perfectToken = ScreenKit.Label(scores, "perfect", "PERFECT", SmallFont, Unplaced, Palette.Gold).Node;
        page.infoMovesCaption = ScreenKit.Label(scores, "moves caption", "Moves", SmallFont, Unplaced, Palette.Caption).Node;
        page.moves = ScreenKit.Label(scores, "moves", "0", MovesFont, Unplaced);
        page.oldRecord = ScreenKit.Label(scores, "best", "", BestFont, Unplaced);
        page.infoBest = page.oldRecord.Node;
        page.tutorialCaption = TutorialCaption.Build(scores);

        page.undoBtn = IconButton(root, "undo", ButtonIconArt.Undo, Tr.T("Undo"), Layout.Centre(BarButtonSize), () => GameManager.Instance?.OnUndoClick());
        page.restartBtn = IconButton(root, "restart", ButtonIconArt.Restart, Tr.T("Restart"), Layout.Centre(BarButtonSize), () => GameManager.Instance?.OnRestartClick());
        page.hintBtn = IconButton(root, "hint", ButtonIconArt.Hint, Tr.T("Hint"), Layout.Centre(BarButtonSize), () => GameManager.Instance?.OnHintClick(), Palette.HintButton);
        AddHintBadges(page.hintBtn);
        page.skipBtn = IconButton(root, "skip", ButtonIconArt.Skip, Tr.T("Skip"), Layout.Centre(BarButtonSize), () => GameManager.Instance?.OnSkipClick(), Palette.VideoButton);
        page.bombBtn = IconButton(root, "bomb", ButtonIconArt.Bomb, Tr.T("Bomb"), Layout.Centre(BarButtonSize), () => GameManager.Instance?.OnBombClick(), Palette.VideoButton);
        page.menuBtn = IconButton(root, "menu", ButtonIconArt.Menu, Tr.T("Menu"), Layout.Centre(BarButtonSize), () => page.OnMenuClick(), Palette.ButtonOff);
        ScreenKit.SetLook(page.hintBtn, true);
        ScreenKit.SetLook(page.skipBtn, true);
        ScreenKit.SetLook(page.bombBtn, true);
        var armed = ScreenKit.Panel(page.bombBtn, "armed", Layout.Centre(BarButtonSize + new Vector2(16f, 16f)), Palette.Gold, 58f);
        armed.RaycastTarget = false;
        armed.Node.SetAsFirstSibling();
        armed.Node.SetActive(false);

        page.loadFailure = ScreenKit.Panel(root, "load failure", Layout.Centre(new Vector2(900f, 300f)), Palette.PanelRim, 36f).Node;
        var failureFace = ScreenKit.Panel(page.loadFailure, "face", Layout.Centre(new Vector2(892f, 292f)), Palette.PanelFace, 32f);
        failureFace.RaycastTarget = false;
        ScreenKit.Label(page.loadFailure, "title", "This level could not be loaded.", 52f, Layout.FromTop(60f, new Vector2(860f, 80f)));
        ScreenKit.Label(page.loadFailure, "text", "Its board is damaged. Try the next level.", 38f, Layout.FromTop(170f, new Vector2(860f, 60f)), Palette.Caption);
        page.loadFailure.SetActive(false);

        page.tip = BuildTip(root, page);
        page.menu = PlayMenu.Build(root);

        // The menu's code is one word as wide as its dialog: larger text makes its line taller, never wider.
        page.menu.codeLine.HeldToBox = true;
        root.AddComponent(page);
        page.Arrange(new Vector2(DesignSize.Width, DesignSize.Height));
        root.SetActive(false);

        // The screen is built hidden, so it is never created before it is first shown: it takes the
        // class-wide place when built.
        TakeInstance(page);
        return page;
    }

    /// <summary>The state "hint" of the hint button: a short swell of the button and its badge, then rest, over and over.</summary>
    public static Animator AddHintAnimator(Node button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var animator = button.AddComponent(new Animator());
        animator.AddState(GameManager.HintAnimatorState, PulseClip, 1.2f, loop: true);
        animator.Enabled = false;
        return animator;
    }

    /// <summary>Puts the hint button back in its resting pose.</summary>
    public static void RestHintButton(Node button)
    {
        ArgumentNullException.ThrowIfNull(button);
        PulseClip(button, 0f);
    }

    /// <summary>Shows the screen for the current level, with its minimum move count as <paramref name="perfectMoves"/>.</summary>
    public void Show(int perfectMoves)
    {
        Show();
        HideControlsForReplay(false);
        var manager = GameManager.Instance;
        var custom = manager?.IsCustom == true;
        var chapter = ApplicationModel.currModelName;
        var index = ApplicationModel.currLevelIndex;
        currGroupInfo.Value = custom ? Tr.T(GameManager.CustomGroupName) : Tr.Chapter(chapter);
        currlevelInfo.Value = (custom ? manager!.CustomNumber() : index + 1).ToString(CultureInfo.InvariantCulture);
        ShowRecord(perfectMoves);

        // The arrows lead through the chapters; from a puzzle of a code they lead back into them.
        canEnterNextLevel = ApplicationModel.canEnterLevel(chapter, index + 1, out canEnterNextGroupName, out canEnterNextLvid);
        if (!canEnterNextLevel && manager is { LevelPlayable: false, IsCustom: false } && index + 1 < ApplicationModel.GetLevelsCount(chapter))
        {
            // A level that cannot be played cannot be passed either: its next level is open all the same.
            canEnterNextLevel = true;
            canEnterNextGroupName = chapter;
            canEnterNextLvid = index + 1;
        }

        canEnterPreviousLevel = ApplicationModel.canEnterLevel(chapter, index - 1, out canEnterPreviousGroupName, out canEnterPreviousLvid);
        if (custom)
        {
            // A puzzle from a code stands apart from the chapters: its arrows lead nowhere.
            canEnterNextLevel = canEnterPreviousLevel = false;
        }

        next.Find("off")?.SetActive(!canEnterNextLevel);
        previous.Find("off")?.SetActive(!canEnterPreviousLevel);

        // The tutorial is led move by move: it offers no power-up.
        var tutorial = !custom && chapter == ApplicationModel.WelcomeGroup && index == 0;
        if (skipBtn.ActiveSelf == tutorial)
        {
            hintBtn.SetActive(!tutorial);
            skipBtn.SetActive(!tutorial);
            bombBtn.SetActive(!tutorial);
            Arrange(lastCanvas);
        }

        tip.SetActive(false);
        menu.CloseNow();
        setHintState();
        RefreshVideoLooks(force: true);
    }

    /// <summary>
    /// The stars, the perfect token and the best line of the level in play as stored now, with its minimum
    /// <paramref name="perfectMoves"/>: at the level's start, and again once a finish has been recorded, so
    /// the bars under the finish panel show the result just won.
    /// </summary>
    public void ShowRecord(int perfectMoves)
    {
        var manager = GameManager.Instance;
        var custom = manager?.IsCustom == true;
        var chapter = ApplicationModel.currModelName;
        var index = ApplicationModel.currLevelIndex;
        var record = custom ? ApplicationModel.GetCustomPuzzle(manager!.customPuzzle!.Code) : null;
        var earned = custom ? record?.Stars ?? 0 : ApplicationModel.GetStarNum(chapter, index);
        for (var i = 0; i < 3; i++)
        {
            starMarks[i].SetActive(i < earned);
        }

        perfectToken.SetActive(custom ? record?.Perfect == true : ApplicationModel.IsPerfect(chapter, index));
        oldRecord.Value = Tr.F("Best:{0}/{1}", manager?.BestMovesText() ?? ApplicationModel.GetMoveNums(), perfectMoves);
        DailyPlayLabel.Apply(this, perfectMoves);
    }

    /// <summary>The hint badge from the wallet: the count on "pop", or "plus" when no hint is left.</summary>
    public void setHintState()
    {
        var n = ApplicationModel.HintCount;
        var plus = hintBtn.Find("plus");
        var pop = hintBtn.Find("pop");
        if (n <= 0)
        {
            plus?.SetActive(true);
            pop?.SetActive(false);
            return;
        }

        if (hintBtn.Find("pop/count")?.GetComponent<Text>() is { } count)
        {
            count.Value = n.ToString(CultureInfo.InvariantCulture);
        }

        plus?.SetActive(false);
        pop?.SetActive(true);
    }

    /// <summary>Shows the hint button's "off" look when it cannot be used, hides it when it can.</summary>
    public void SetHintBtn(bool canUse)
    {
        HintButtonUsable = canUse;
        hintBtn.Find("off")?.SetActive(!canUse);
    }

    /// <summary>Shows the move count in its rating colour; undo and restart are on from the first move.</summary>
    public void RefreshButtons(int currMoves, int perfect)
    {
        moves.Value = currMoves.ToString(CultureInfo.InvariantCulture);
        moves.Color = currMoves <= perfect + 3 ? movesColors[0] : currMoves <= perfect + 10 ? movesColors[1] : movesColors[2];
        ScreenKit.SetLook(undoBtn, currMoves > 0);
        ScreenKit.SetLook(restartBtn, currMoves > 0);
        GameManager.Instance?.RefreshControls();
    }

    /// <summary>Undo and restart in the look of what each would do now.</summary>
    public void SetUndoRestartLooks(bool undo, bool restart)
    {
        ScreenKit.SetLook(undoBtn, undo);
        ScreenKit.SetLook(restartBtn, restart);
    }

    /// <summary>Shows undo and restart in their "off" look: after the escape they do nothing until a level starts again.</summary>
    public void ShowButtonsOff()
    {
        ScreenKit.SetLook(undoBtn, false);
        ScreenKit.SetLook(restartBtn, false);
    }

    /// <summary>
    /// Hides the controls that do nothing while a solution replay runs over the won board (the score panel
    /// under the board, the button row, return and home), or, with false, brings them back as they were.
    /// The top bar with the chapter and the level stays.
    /// </summary>
    public void HideControlsForReplay(bool hide)
    {
        if (hide)
        {
            if (hiddenForReplay.Count > 0)
            {
                return;
            }

            foreach (var control in new[] { scoreBar, undoBtn, restartBtn, hintBtn, skipBtn, bombBtn, menuBtn, returnBtn, homeBtn })
            {
                hiddenForReplay.Add((control, control.ActiveSelf));
                control.SetActive(false);
            }

            return;
        }

        if (hiddenForReplay.Count == 0)
        {
            return;
        }

        foreach (var (control, active) in hiddenForReplay)
        {
            control.SetActive(active);
        }

        hiddenForReplay.Clear();
        Arrange(lastCanvas);
    }

    /// <summary>The bomb button's look while the bomb is armed: a gold ring and "Tap a car".</summary>
    public void SetBombArmed(bool armed)
    {
        bombBtn.Find("armed")?.SetActive(armed);
        SetLabel(bombBtn, armed ? Tr.T("Tap a car") : VideoReady ? Tr.T("Bomb") : WaitLabel(videoWait, n => Tr.F("Bomb in {0} s", n)));
    }

    /// <summary>Shows or hides the notice that the level could not be loaded.</summary>
    public void ShowLoadFailure(bool shown)
    {
        loadFailure.SetActive(shown);
        RefreshVideoLooks(force: true);
    }

    /// <summary>
    /// Opens the hint dialog; <paramref name="onTipUse"/> delivers the hint once it has been paid with a
    /// video or with <see cref="GameConstant.HintPrice"/> coins.
    /// </summary>
    public void ShowTip(Action onTipUse)
    {
        // Asked for its report only: the question marks a chance to show a video.
        _ = KTRVADManager.Instance?.IsRewardReady(GameConstant.AdHint, GameManager.AdGameType);
        this.onTipUse = onTipUse;
        videoCallback = null;
        Rebind("content/close btn", CloseTip);
        Rebind("content/vedio btn", OnTipVideo);
        Rebind("content/consume coin btn", OnTipCoins);
        RefreshTipTexts();
        tip.GetComponent<PopWindow>()!.DoPopShowAnimation();
    }

    /// <summary>The dialog's close button.</summary>
    public void CloseTip()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        tip.GetComponent<PopWindow>()!.DoPopHideAnimation();
    }

    /// <summary>Opens the menu for the level on the board.</summary>
    public void OnMenuClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        menu.Show();
    }

    /// <summary>Refused while a guided hint runs or after the escape; otherwise leaves for the chapter's level list.</summary>
    public void OnReturnclick()
    {
        if (GameManager.Instance is not { } manager || !manager.CanAct(PlayAction.Leave))
        {
            return;
        }

        if (DailySession.Of(Game).Current is not null && DailyPage.Instance is { } calendar)
        {
            calendar.ReturnFromPlay();
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        var chapter = ApplicationModel.currModelName;
        if (LevelsPage.Instance is { } levels)
        {
            levels.currGroupName = chapter;
            levels.Show(false);
            manager.LogFinish(0, GameConstant.ResultInterrupt);
            manager.ReleaseGame();
            return;
        }

        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.ReleaseGame();
        PlayContinuePosition(manager);
    }

    /// <summary>Refused while a guided hint runs or after the escape; otherwise leaves for the home screen.</summary>
    public void OnHomeClick()
    {
        if (GameManager.Instance is not { } manager || !manager.CanAct(PlayAction.Leave))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        if (HomePage.Instance is { } home)
        {
            home.Show();
            manager.ReleaseGame();
            manager.LogFinish(0, GameConstant.ResultInterrupt);
            return;
        }

        manager.ReleaseGame();
        manager.LogFinish(0, GameConstant.ResultInterrupt);
        PlayContinuePosition(manager);
    }

    /// <summary>The previous-level arrow: plays the level it leads to, across a chapter border too.</summary>
    public void OnPreviousLevelClick()
    {
        if (!canEnterPreviousLevel || GameManager.Instance is not { } manager || !manager.CanAct(PlayAction.LevelArrow))
        {
            return;
        }

        // Leaving a level by an arrow ends its attempt as leaving it any other way does.
        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.GotoLevel(canEnterPreviousGroupName, canEnterPreviousLvid);
        LogArrow(GameConstant.EventPreviousLevelClick);
    }

    /// <summary>The next-level arrow: plays the level it leads to, across a chapter border too.</summary>
    public void OnNextLevelClick()
    {
        if (!canEnterNextLevel || GameManager.Instance is not { } manager || !manager.CanAct(PlayAction.LevelArrow))
        {
            return;
        }

        // Leaving a level by an arrow ends its attempt as leaving it any other way does.
        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.GotoLevel(canEnterNextGroupName, canEnterNextLvid);
        LogArrow(GameConstant.EventNextLevelClick);
    }

    /// <summary>Design pixels kept clear along the bottom (the pad's button bar), under the bars of a tall window.</summary>
    public float BottomInset { get; set; }

    /// <summary>
    /// Lays the screen out for a canvas of <paramref name="canvas"/> design pixels: bars above and below
    /// the board on tall windows, columns beside it on wide ones (<see cref="Layout.IsLandscape"/>, where they leave a
    /// square board bigger), everything anchored to the window's edges. Returns the space left for the board.
    /// </summary>
    public Slot Arrange(Vector2 canvas)
    {
        var portrait = PortraitBoardSpace(canvas);
        var landscape = LandscapeBoardSpace(canvas);
        Landscape = Layout.IsLandscape(canvas);

        Layout.Place(returnBtn, new Slot(Anchors.TopLeft, new Vector2(EdgeMargin + 65f, -160f), CornerButtonSize));
        // Both in the title bar's left corner: its right corner holds the coin counter.
        Layout.Place(homeBtn, new Slot(Anchors.TopLeft, new Vector2(EdgeMargin + 65f + CornerButtonSize.X + 20f, -160f), CornerButtonSize));
        lastCanvas = canvas;
        var buttons = new[] { undoBtn, restartBtn, hintBtn, skipBtn, bombBtn, menuBtn }.Where(b => b.ActiveSelf).ToArray();
        if (Landscape)
        {
            var stack = SideTopSize.Y + SideGap + SideScoreSize.Y;
            Layout.Place(topBar, Layout.FromLeft(EdgeMargin + 10f, SideTopSize, (stack / 2f) - (SideTopSize.Y / 2f)));
            Layout.Place(scoreBar, Layout.FromLeft(EdgeMargin + 10f, SideScoreSize, (SideScoreSize.Y / 2f) - (stack / 2f)));
            ArrangeSidePanels();
            // The column keeps clear of the title bar: on a low window its buttons are made lower.
            var room = canvas.Y - (2f * (TopBarMargin + 12f));
            var size = new Vector2(ColumnButtonSize.X, Math.Min(ColumnButtonSize.Y, ((room + ColumnGap) / buttons.Length) - ColumnGap));
            var step = size.Y + ColumnGap;
            for (var i = 0; i < buttons.Length; i++)
            {
                Layout.Place(buttons[i], Layout.FromRight(EdgeMargin + 10f, size, (((buttons.Length - 1) / 2f) - i) * step));
                ResizeButton(buttons[i], size);
            }

            BoardSpace = landscape;
        }
        else
        {
            Layout.Place(topBar, Layout.FromTop(TopBarMargin, TopBarSize));
            Layout.Place(scoreBar, Layout.FromBottom(ButtonMargin + BottomInset + BarButtonSize.Y + 14f, ScoreBarSize));
            ArrangeBars();
            // The row fits the window's width: with every button up they are made narrower.
            var size = new Vector2(Math.Min(BarButtonSize.X, ((canvas.X - (2f * EdgeMargin) + BarSpacing) / buttons.Length) - BarSpacing), BarButtonSize.Y);
            var row = Layout.Row(Layout.FromBottom(ButtonMargin + BottomInset, size), buttons.Length, BarSpacing);
            for (var i = 0; i < buttons.Length; i++)
            {
                Layout.Place(buttons[i], row[i]);
                ResizeButton(buttons[i], size);
            }

            BoardSpace = BottomInset > 0f ? portrait with { Position = portrait.Position + new Vector2(0f, BottomInset / 2f), Size = portrait.Size - new Vector2(0f, BottomInset) } : portrait;
        }

        Layout.Place(loadFailure, Layout.Centre(loadFailure.GetComponent<RectTransform>()!.SizeDelta, BoardSpace.Position.X, BoardSpace.Position.Y));
        return BoardSpace;
    }

    protected override void Update()
    {
        var now = (float)Game.Time.UnscaledTime;
        if (now < nextVideoCheck)
        {
            return;
        }

        nextVideoCheck = now + VideoCheckInterval;
        RefreshVideoLooks(force: false);
    }

    // The space between the bars, the whole width of the window.
    private static Slot PortraitBoardSpace(Vector2 canvas) =>
        new(Anchors.Center, Vector2.Zero, new Vector2(canvas.X, canvas.Y - (2f * BarReserve)));

    // The space between the side panels and the button column, below the title bar.
    private static Slot LandscapeBoardSpace(Vector2 canvas)
    {
        var left = EdgeMargin + 10f + SideTopSize.X + BoardGap;
        var right = EdgeMargin + 10f + ColumnButtonSize.X + BoardGap;
        var top = TopBarMargin + 12f;
        var bottom = EdgeMargin;
        var size = new Vector2(canvas.X - left - right, canvas.Y - top - bottom);
        return new Slot(Anchors.Center, new Vector2((left - right) / 2f, (bottom - top) / 2f), size);
    }

    private void ArrangeBars()
    {
        // Larger text: the chapter and the level share one line of the bar, which keeps its height, so the
        // board keeps its room.
        var g = TextGrowth;
        if (g > 1.05f)
        {
            var line = LevelLineSize * g;
            var inner = TopBarSize.X - (2f * (12f + ArrowSize.X + 16f));
            var height = TopBarSize.Y - 16f;
            var row = Layout.Row(Layout.Centre(new Vector2(0f, height)), [inner - line.X - 16f, line.X], 16f);
            PlaceText(infoChapter, row[0], ChapterFont);
            PlaceLevelLine(row[1].Resize(line), g);
        }
        else
        {
            PlaceText(infoChapter, Layout.FromTop(8f, new Vector2(700f, 56f)), ChapterFont);
            PlaceLevelLine(Layout.FromTop(68f, LevelLineSize), 1f);
        }

        Layout.Place(previous, Layout.FromLeft(12f, ArrowSize));
        Layout.Place(next, Layout.FromRight(12f, ArrowSize));
        ResizeButton(previous, ArrowSize);
        ResizeButton(next, ArrowSize);
        PlaceStars(Layout.FromLeft(30f, StarsSize, 22f), 1f);
        KeepSize(true);

        // Larger text: the lines of the score bar get taller boxes within the bar's height.
        var h = Math.Min(g, 1.5f);
        PlaceText(perfectToken, Layout.FromLeft(30f, new Vector2(240f, 34f * h), -48f - (8f * (h - 1f))), SmallFont);
        var captionTop = 12f - (8f * (h - 1f));
        PlaceText(infoMovesCaption, Layout.FromTop(captionTop, new Vector2(260f, 40f * h)), SmallFont);
        PlaceText(moves.Node, Layout.FromTop(captionTop + (40f * h), new Vector2(240f, 80f + (32f * (h - 1f)))), MovesFont);
        PlaceText(infoBest, Layout.FromRight(30f, new Vector2(360f, 56f * h)), BestFont);

        // In bars that keep their size, a text beside others has no more width than its column.
        foreach (var held in new[] { infoBest, perfectToken, infoMovesCaption, infoChapter })
        {
            held.GetComponent<Text>()!.HeldToBox = g > 1.05f;
        }
    }

    // Whether the bars keep their size against the text size: above and below the board they do.
    private void KeepSize(bool keep)
    {
        foreach (var bar in new[] { topBar, scoreBar })
        {
            if (bar.GetComponent<KeepsSize>() is { } k)
            {
                k.Enabled = keep;
            }
        }
    }

    private void ArrangeSidePanels()
    {
        const float k = SideScale;
        var arrow = ArrowSize * k;
        PlaceText(infoChapter, Layout.FromTop(20f * k, new Vector2(490f, 60f) * k), ChapterFont * k);
        Layout.Place(previous, Layout.FromLeft(24f * k, arrow, -40f * k));
        Layout.Place(next, Layout.FromRight(24f * k, arrow, -40f * k));
        ResizeButton(previous, arrow);
        ResizeButton(next, arrow);
        PlaceLevelLine(Layout.FromTop(136f * k, LevelLineSize * k), k);
        PlaceStars(Layout.FromTop(20f * k, StarsSize * k), k);
        PlaceText(perfectToken, Layout.FromTop(100f * k, new Vector2(240f, 34f) * k), SmallFont * k);
        PlaceText(infoMovesCaption, Layout.FromTop(146f * k, new Vector2(240f, 40f) * k), SmallFont * k);
        PlaceText(moves.Node, Layout.FromTop(186f * k, new Vector2(240f, 80f) * k), MovesFont * k);
        PlaceText(infoBest, Layout.FromTop(272f * k, new Vector2(460f, 52f) * k), BestFont * k);
        foreach (var held in new[] { infoBest, perfectToken, infoMovesCaption, infoChapter })
        {
            held.GetComponent<Text>()!.HeldToBox = false;
        }

        KeepSize(false);
    }

    private static void PlaceText(Node node, Slot slot, float fontSize)
    {
        Layout.Place(node, slot);
        if (node.GetComponent<Text>() is { } text)
        {
            text.FontSize = fontSize;
        }
    }

    // The level line in a slot k times its own size (its fonts grow with the slot only on the side panels,
    // where k is their scale; for larger text the slot is made larger and the fonts are scaled when drawn).
    private void PlaceLevelLine(Slot slot, float k)
    {
        Layout.Place(infoLevel, slot);
        var font = Landscape ? k : 1f;
        var line = Layout.Row(Layout.Centre(new Vector2(0f, slot.Size.Y)), [slot.Size.X * 150f / 260f, slot.Size.X * 110f / 260f], 0f);
        PlaceText(levelCaption, line[0], LevelCaptionFont * font);
        PlaceText(currlevelInfo.Node, line[1], LevelNumberFont * font);
    }

    /// <summary>How much larger the player's text size makes a line of the bars' text (1 at 100 % and below).</summary>
    private float TextGrowth => Game?.GetService<TextScale>()?.Growth(ChapterFont) ?? 1f;

    private void PlaceStars(Slot slot, float k)
    {
        Layout.Place(stars, slot);
        var places = Layout.Row(Layout.Centre(new Vector2(72f, 72f) * k), 3, 12f * k);
        for (var i = 0; i < 3; i++)
        {
            Layout.Place(starSlots[i], places[i]);
            Layout.Place(starMarks[i], places[i]);
        }
    }

    // Within a button: the icon above its label, both scaled to the button's size.
    private static void ResizeButton(Node button, Vector2 size)
    {
        foreach (var look in new[] { "on", "off" })
        {
            if (button.Find(look) is not { } face)
            {
                continue;
            }

            var hasLabel = face.Find("label")?.GetComponent<Text>() is { Value.Length: > 0 };
            var icon = Math.Min(size.Y * (hasLabel ? 0.5f : 0.66f), size.X * 0.6f);
            ScreenKit.PlaceChild(face, "icon", hasLabel ? Layout.FromTop(size.Y * 0.12f, new Vector2(icon, icon)) : Layout.Centre(new Vector2(icon, icon)));
            if (face.Find("label") is { } label)
            {
                Layout.Place(label, Layout.FromBottom(size.Y * 0.08f, new Vector2(size.X - 8f, size.Y * 0.26f)));
                FitLabel(label.GetComponent<Text>()!, size);

                // The buttons leave the board its room: larger text stays within their width.
                label.GetComponent<Text>()!.HeldToBox = true;
            }
        }

        if (button.Find("armed") is { } ring)
        {
            Layout.Place(ring, Layout.Centre(size + new Vector2(16f, 16f)));
        }

        foreach (var badge in new[] { "pop", "plus" })
        {
            if (button.Find(badge) is { } b)
            {
                Layout.Place(b, new Slot(Anchors.TopRight, new Vector2(-8f, -8f), new Vector2(64f, 64f)));
            }
        }
    }

    // A button with an icon over a label and two looks, "on" and "off"; the click plays nothing by itself.
    private static Node IconButton(Node parent, string name, string icon, string label, Slot slot, Action onClick, Color? colour = null)
    {
        var node = ScreenKit.Rect(parent, name, slot);
        node.AddComponent(new Image { Color = Color.Clear });
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        button.OnClick.AddListener(onClick);
        var radius = Math.Min(slot.Size.X, slot.Size.Y) * 0.26f;
        var looks = new ButtonLooks();
        foreach (var (look, fill, ink) in new[] { ("on", colour ?? Palette.Button, Palette.ButtonText), ("off", Palette.ButtonOff, Palette.TextOff) })
        {
            var face = ScreenKit.Stretch(node, look);
            var faceImage = face.AddComponent(new Image { Color = fill, CornerRadius = radius, RaycastTarget = false });
            var picture = ScreenKit.Picture(face, "icon", icon, Layout.Centre(new Vector2(64f, 64f)));
            picture.Color = look == "on" ? Color.White : new Color(1f, 1f, 1f, 0.45f);
            looks.Set(look == "on", faceImage, ScreenKit.Label(face, "label", label, 34f, Layout.FromBottom(10f, new Vector2(slot.Size.X, 44f)), ink), picture);
        }

        looks.Off.Node.SetActive(false);
        node.AddComponent(looks);
        ResizeButton(node, slot.Size);
        return node;
    }

    // The hint button's badges: the count of hints in a red disc, or a green plus when none is left.
    private static void AddHintBadges(Node button)
    {
        var pop = ScreenKit.Rect(button, "pop", Layout.Centre(new Vector2(64f, 64f)));
        pop.AddComponent(new Image { Color = Palette.Badge, CornerRadius = 32f, RaycastTarget = false });
        var count = ScreenKit.Stretch(pop, "count");
        count.AddComponent(new Text { Value = "", FontSize = 40f, Color = Palette.ButtonText, RaycastTarget = false });
        var plus = ScreenKit.Rect(button, "plus", Layout.Centre(new Vector2(64f, 64f)));
        plus.AddComponent(new Image { Color = Palette.PlusBadge, CornerRadius = 32f, RaycastTarget = false });
        ScreenKit.Picture(plus, "icon", ButtonIconArt.Plus, Layout.Centre(new Vector2(48f, 48f)));
        plus.SetActive(false);

        // "off" lies over the badges, so a hint that cannot be used reads as such.
        ButtonLooks.Of(button)?.Off.Node.SetAsLastSibling();
        AddHintAnimator(button);
    }

    private static Node BuildTip(Node root, PlayPage page)
    {
        var tip = ScreenKit.Stretch(root, "tip");
        var backdrop = tip.AddComponent(new Image { Color = Palette.Backdrop });
        var content = Dialogs.Panel(tip, new Vector2(860f, 860f));

        var column = Layout.Column(top: 50f, spacing: 30f);
        ScreenKit.Label(content, "title", "Need a hint?", 72f, column.Next(new Vector2(640f, 96f)));
        ScreenKit.Label(content, "text", "We lead you to the exit, move by move.", 38f, column.Next(new Vector2(780f, 60f), gap: 10f), Palette.Caption);
        page.tipVideo = IconButton(content, "vedio btn", ButtonIconArt.Video, Tr.T("Watch a video"), Layout.Centre(new Vector2(640f, 160f)), () => { }, Palette.VideoButton);
        page.tipCoin = IconButton(content, "consume coin btn", ButtonIconArt.Coin, Tr.N("{0} coin", "{0} coins", GameConstant.HintPrice), Layout.Centre(new Vector2(640f, 160f)), () => { }, Palette.Button);
        Layout.Place(page.tipVideo, column.Next(new Vector2(640f, 160f), gap: 50f));
        Layout.Place(page.tipCoin, column.Next(new Vector2(640f, 160f)));
        page.tipCoins = ScreenKit.Label(content, "coins", "", 40f, column.Next(new Vector2(700f, 60f)), Palette.Gold);
        foreach (var button in new[] { page.tipVideo, page.tipCoin })
        {
            // Wide buttons: the icon beside the label.
            foreach (var f in ButtonLooks.Of(button)?.Faces ?? [])
            {
                if (f.Icon is { } icon)
                {
                    Layout.Place(icon.Node, Layout.FromLeft(40f, new Vector2(100f, 100f)));
                }

                Layout.Place(f.Label.Node, Layout.FromLeft(160f, new Vector2(440f, 70f)));
                f.Label.FontSize = 52f;
            }
        }

        IconButton(content, "close btn", ButtonIconArt.Close, "", new Slot(Anchors.TopRight, new Vector2(-70f, -70f), new Vector2(100f, 100f)), () => { }, Palette.ButtonOff);
        tip.AddComponent(new PopWindow { blackBg = backdrop, contentParent = content });
        tip.AddComponent(new TipDialog { page = page });
        tip.SetActive(false);
        return tip;
    }

    private void Rebind(string path, Action action)
    {
        if (tip.Find(path)?.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }

    private void OnTipVideo()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var ads = KTRVADManager.Instance;
        if (ads is not null && ads.IsRewardReady(GameConstant.AdMute, GameManager.AdGameType))
        {
            videoCallback ??= OnTipVideoClosed;

            // The hint is the player's the moment the video has played to its end: it waits in the wallet
            // until it starts, so a stop while the video lingers keeps it.
            ads.ShowReward(GameConstant.AdHint, videoCallback, GameManager.AdGameType, () => ApplicationModel.AddHints(1));
        }

        StatisticsController.Instance.LogEventWithParam(GameConstant.EventVideoButtonClick, [new("name", GameConstant.AdHint)]);
    }

    private void OnTipVideoClosed(bool earned)
    {
        tip.SetActive(false);
        if (earned)
        {
            tip.GetComponent<PopWindow>()!.DoPopHideAnimation(UseWalletHint(onTipUse));
        }
    }

    private void OnTipCoins()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        // Only coins the counter shows are spent; coins still flying to it wait until they land.
        if (!ApplicationModel.TrySpendCoins(GameConstant.HintPrice))
        {
            return;
        }

        // The hint bought goes into the wallet in the same write as the coins leave it, and leaves it again
        // in the frame it starts, once the dialog has gone: a stop during the close, or a close that never
        // ends (the dialog opened again over it), keeps it there.
        ApplicationModel.AddHints(1);
        RefreshTipTexts();
        tip.GetComponent<PopWindow>()!.DoPopHideAnimation(UseWalletHint(onTipUse));
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventConsumeCoin,
        [
            new("product_type", GameConstant.ProductHint),
            new("origin", ApplicationModel.currModelName + "_" + ApplicationModel.currLevelIndex.ToString(CultureInfo.InvariantCulture)),
        ]);
    }

    // A hint paid for in the dialog waits in the wallet until the dialog has gone; it leaves the wallet as
    // it starts, and stays there when the attempt it was paid in has ended meanwhile (won, restarted, left).
    private Action UseWalletHint(Action? use)
    {
        var session = GameManager.Instance?.Session;
        return () =>
        {
            // A car held meanwhile is let go first: its release may win the level, which then takes no hint.
            GameManager.Instance?.LetGoOfHeldCar();
            if (GameManager.Instance?.Session is { IsLive: true } now && ReferenceEquals(now, session) && ApplicationModel.HintCount > 0)
            {
                ApplicationModel.HintCount--;
                use?.Invoke();
            }

            setHintState();
        };
    }

    private void RefreshTipTexts()
    {
        var coins = ApplicationModel.ShownCoins;
        tipCoins.Value = Tr.N("You have {0} coin", "You have {0} coins", coins);
        ScreenKit.SetLook(tipCoin, coins >= GameConstant.HintPrice);
    }

    // The buttons that need a video say so when none is ready; the question is one the ad manager does not report.
    private void RefreshVideoLooks(bool force)
    {
        var ready = KTRVADManager.Instance?.IsRewardReady(GameConstant.AdMute, GameManager.AdGameType) == true;
        var playable = GameManager.Instance?.LevelPlayable != false;

        // While a video is on its way the buttons count down to it, in whole seconds.
        var wait = ready ? null : KTRVADManager.Instance?.SecondsUntilReady() is { } s ? (int?)Math.Max(1, (int)Math.Ceiling(s)) : null;
        if (ready == VideoReady && playable == powerUpsPlayable && wait == videoWait && !force)
        {
            return;
        }

        VideoReady = ready;
        powerUpsPlayable = playable;
        videoWait = wait;
        ScreenKit.SetLook(skipBtn, ready && playable);
        SetLabel(skipBtn, ready ? Tr.T("Skip") : WaitLabel(wait, n => Tr.F("Skip in {0} s", n)));
        var armed = GameManager.Instance?.isBombUsing == true;
        ScreenKit.SetLook(bombBtn, (ready && playable) || armed);
        SetBombArmed(armed);
        var video = tipVideo;
        ScreenKit.SetLook(video, ready);
        SetLabel(video, ready ? Tr.T("Watch a video") : wait is { } seconds ? Tr.F("Video ready in {0} s", seconds) : Tr.T("No video ready"));
    }

    // "No video" when no video is on its way, else the button's name with the seconds until one is ready.
    private static string WaitLabel(int? wait, Func<int, string> counting) =>
        wait is { } seconds ? counting(seconds) : Tr.T("No video");

    private static void SetLabel(Node button, string text)
    {
        foreach (var look in new[] { "on", "off" })
        {
            if (button.Find(look + "/label")?.GetComponent<Text>() is { } label)
            {
                label.Value = text;
                if (button.GetComponent<RectTransform>() is { } rect)
                {
                    FitLabel(label, rect.SizeDelta);
                }
            }
        }
    }

    // A button's label at a fifth of its height, smaller where a longer text ("Skip in 12 s") needs it to stay inside.
    private static void FitLabel(Text label, Vector2 size) =>
        label.FontSize = Math.Min(size.Y * 0.2f, (size.X - 12f) / (0.5f * Math.Max(1, label.Value.Length)));

    private void LogArrow(string eventName) =>
        StatisticsController.Instance.LogEventWithParam(eventName,
        [
            new("stage", ApplicationModel.currModelName + "_" + ApplicationModel.currLevelIndex.ToString(CultureInfo.InvariantCulture)),
        ]);

    // In a scene without the level list or the home screen, leaving a level plays the continue position.
    private static void PlayContinuePosition(GameManager manager)
    {
        ApplicationModel.currHighestGroup(out var group, out var level);
        manager.GotoLevel(group, level);
    }

    private static void PulseClip(Node button, float time)
    {
        // A swell in the first 0.5 s of every 1.2 s.
        var swell = time < 0.5f ? MathF.Sin(MathF.PI * time / 0.5f) : 0f;
        var body = 1f + (0.1f * swell);
        foreach (var look in new[] { "on", "off" })
        {
            if (button.Find(look) is { } face)
            {
                face.LocalScale = new Vector3(body, body, 1f);
            }
        }

        var badge = 1f + (0.3f * swell);
        foreach (var name in new[] { "pop", "plus" })
        {
            if (button.Find(name) is { } b)
            {
                b.LocalScale = new Vector3(badge, badge, 1f);
            }
        }
    }

    /// <summary>Lets Escape close the hint dialog as its close button does.</summary>
    private sealed class TipDialog : Component, IClosableDialog
    {
        public PlayPage page = null!;

        public void CloseFromKeyboard() => page.CloseTip();
    }
}
