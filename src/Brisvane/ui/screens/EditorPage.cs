using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Editor;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Klotski;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>Every text the editor shows, in one place.</summary>
public static class EditorTexts
{
    public static string Title => Tr.T("Editor");
    public static string Back => Tr.T("Back");
    public static string Undo => Tr.T("Undo");
    public static string Redo => Tr.T("Redo");
    public static string Turn => Tr.T("Turn");
    public static string Delete => Tr.T("Delete");
    public static string Clear => Tr.T("Clear");
    public static string Test => Tr.T("Test");
    public static string Save => Tr.T("Save");
    public static string Copy => Tr.T("Copy code");
    public static string Paste => Tr.T("Paste");
    public static string Judging => Tr.T("Judging...");
    public static string Copied => Tr.T("Code copied: ");
    public static string Saved => Tr.T("Saved to the Custom list");
    public static string AlreadySaved => Tr.T("Already in the Custom list");
    public static string NothingToUndo => Tr.T("Nothing to undo");
    public static string NothingToRedo => Tr.T("Nothing to redo");
    public static string NoPieceHere => Tr.T("No piece under the cursor");
    public static string NotPlayable(Verdict verdict) => Tr.F("{0}. Test and Save need a board with a solution", verdict.Text);
    public static string StillJudging => Tr.T("The solver is still judging the board: try again in a moment");
    public static string EmptyClipboard => Tr.T("The clipboard holds no code");
    public static string Opened => Tr.T("Code opened");

    public static string BoardSize(int side) => Tr.F("Board {0} x {0}", side);

    public static string ExitSideName(ExitSide side) => side switch
    {
        ExitSide.Left => Tr.T("Exit left"),
        ExitSide.Right => Tr.T("Exit right"),
        ExitSide.Top => Tr.T("Exit top"),
        _ => Tr.T("Exit bottom"),
    };

    public static string ExitLine(ExitSide side, int line) =>
        side is ExitSide.Left or ExitSide.Right ? Tr.F("Row {0}", line + 1) : Tr.F("Column {0}", line + 1);

    public static string Sentence(string reason)
    {
        var said = Tr.T(reason);
        return said.Length == 0 ? "" : char.ToUpper(said[0], Tr.Culture) + said[1..];
    }
}

/// <summary>One tool of the palette: a kind of piece and how it lies.</summary>
public readonly record struct PaletteTool(string Name, PieceKind Kind, bool Horizontal);

/// <summary>
/// The level editor: a 6 x 6 or 7 x 7 board with its exit, a palette of cars, trucks, the red car and
/// walls, and the solver's verdict on the board after every edit (judged on a worker thread, the newest
/// board only). Pieces are placed by dragging them from the palette or by clicking a cell with a tool
/// chosen, moved by dragging, turned and deleted with the buttons or keys at the cursor; an edit that would
/// not fit is refused with a red flash of the cells at fault, a shake and its reason. "Test" plays the
/// board (it joins the Custom list), "Save" adds it to the Custom list, "Copy code" and "Paste" share it.
/// </summary>
public sealed class EditorPage : PageBase<EditorPage>, IFocusStopSource
{
    /// <summary>Side of the board picture in design pixels, whatever its number of cells.</summary>
    public const float BoardSide = 840f;

    /// <summary>Seconds a refused edit's cells flash red.</summary>
    public const float FlashSeconds = 0.6f;

    /// <summary>Seconds without a verdict before the verdict line says it is judging.</summary>
    public const float JudgingDelay = 0.25f;

    /// <summary>The palette, in the order of the keys 1 to 6.</summary>
    public static readonly IReadOnlyList<PaletteTool> Tools =
    [
        new("car_lying", PieceKind.Car, true),
        new("car_standing", PieceKind.Car, false),
        new("truck_lying", PieceKind.Truck, true),
        new("truck_standing", PieceKind.Truck, false),
        new("red_car", PieceKind.RedCar, true),
        new("wall", PieceKind.Wall, true),
    ];

    private const float HeaderHeight = 280f;
    private const float BoardAreaSide = 900f;
    private const float ControlsHeight = 680f;
    private const float ColumnWidth = 1080f;

    private readonly List<Image> flashes = [];
    private readonly Dictionary<string, Node> paletteNodes = [];
    private readonly Dictionary<string, Node> paletteChosen = [];
    private Node header = null!;
    private Node boardArea = null!;
    private Node controls = null!;
    private Node board = null!;
    private Node grid = null!;
    private Node pieces = null!;
    private Node exitMarker = null!;
    private Node cursorFrame = null!;
    private Node pieceFrame = null!;
    private Node ghost = null!;
    private Image ghostPicture = null!;
    private Text sizeLabel = null!;
    private Text exitLabel = null!;
    private Text lineLabel = null!;
    private Node testBtn = null!;
    private Node saveBtn = null!;
    private Node undoBtn = null!;
    private Node redoBtn = null!;
    private Vector2 arrangedFor;
    private float scale = 1f;
    private float flashLeft;
    private float judgingFor;
    private int gridSide;
    private DifficultyScale? difficulty;
    private CursorStop? cursorStop;
    private string? testing;
    private bool cameFromCustom;
    private VerdictWorker? worker;

    /// <summary>The board being edited.</summary>
    public EditorBoard Board { get; private set; } = new();

    /// <summary>The verdict on the board as it stands, or <see cref="Verdict.Judging"/> while its search runs.</summary>
    public Verdict Verdict { get; private set; } = Verdict.Judging;

    /// <summary>The worker that judges the boards.</summary>
    public VerdictWorker Worker => worker ??= new VerdictWorker(Game.Dispatcher, b => VerdictJudge.Judge(b, difficulty ?? new DifficultyScale([]), StateLimit));

    /// <summary>The palette tool that a click on an empty cell or Enter places.</summary>
    public PaletteTool Tool { get; private set; } = Tools[0];

    /// <summary>The keyboard's cell (map coordinates: column, row from the top).</summary>
    public GridPoint Cursor { get; private set; }

    /// <summary>The verdict line.</summary>
    public Text verdictLine = null!;

    /// <summary>The shipped level the board is about as hard as.</summary>
    public Text likenessLine = null!;

    /// <summary>The reason of the last refused edit, or what the last action did.</summary>
    public Text message = null!;

    /// <summary>The board's picture: its cells are laid out from its centre.</summary>
    public Node BoardNode => board;

    /// <summary>The placement cap of the editor's searches; the solver's default when null.</summary>
    public int? StateLimit { get; set; }

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static EditorPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "EditorPage");
        var page = new EditorPage();
        root.AddComponent(new Image { Color = Palette.MenuPage });
        page.header = ScreenKit.Rect(root, "header", Layout.Centre(new Vector2(ColumnWidth, HeaderHeight)));
        page.boardArea = ScreenKit.Rect(root, "board area", Layout.Centre(new Vector2(BoardAreaSide, BoardAreaSide)));
        page.controls = ScreenKit.Rect(root, "controls", Layout.Centre(new Vector2(ColumnWidth, ControlsHeight)));
        page.BuildHeader();
        page.BuildBoard();
        page.BuildControls();

        page.ghost = ScreenKit.Rect(root, "ghost", Layout.Centre(new Vector2(100f, 100f)));
        page.ghostPicture = page.ghost.AddComponent(new Image { RaycastTarget = false, PreserveAspect = false, Color = new Color(1f, 1f, 1f, 0.8f) });
        page.ghost.SetActive(false);

        root.AddComponent(page);
        root.SetActive(false);
        TakeInstance(page);
        return page;
    }

    /// <summary>Opens the editor on the board it holds; <paramref name="fromCustom"/> makes Back lead to the Custom list.</summary>
    public void Open(bool fromCustom)
    {
        cameFromCustom = fromCustom;
        Show();
    }

    /// <summary>Opens the editor on the board of <paramref name="text"/> (either code form), as one edit.</summary>
    public bool OpenCode(string text, bool fromCustom)
    {
        Open(fromCustom);
        return LoadCode(text);
    }

    public override void Show()
    {
        base.Show();
        difficulty ??= DifficultyScale.FromCatalogue();
        Refresh();
    }

    /// <summary>The world centre of cell <paramref name="cell"/> of the board.</summary>
    public Vector2 CellWorldCenter(GridPoint cell) => board.TransformPoint(CellLocal(cell, Board.Current.Width));

    /// <summary>The palette item of tool <paramref name="name"/>.</summary>
    public Node PaletteItem(string name) => paletteNodes[name];

    /// <summary>The cell under screen point <paramref name="screen"/>, which may lie off the board.</summary>
    public GridPoint CellAt(PointerEventData data, Vector2 screen)
    {
        var local = data.ToLocal(board, screen);
        var side = Board.Current.Width;
        var cs = BoardSide / side;
        return new GridPoint((int)MathF.Floor((local.X + (BoardSide / 2f)) / cs), (int)MathF.Floor(((BoardSide / 2f) - local.Y) / cs));
    }

    /// <summary>True when the editor sent the puzzle <paramref name="code"/> to be tested: leaving it comes back here.</summary>
    public bool TakeBackFromTest(string code)
    {
        if (testing != code)
        {
            return false;
        }

        testing = null;
        Show();
        return true;
    }

    // ---- Edits -------------------------------------------------------------------------------------

    /// <summary>Chooses the palette tool <paramref name="tool"/>.</summary>
    public void ChooseTool(PaletteTool tool)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Tool = tool;
        RefreshPalette();
    }

    /// <summary>Places the chosen tool with its first cell on <paramref name="cell"/>.</summary>
    public bool PlaceAt(PaletteTool tool, GridPoint cell)
    {
        var horizontal = tool.Kind == PieceKind.RedCar ? Board.Current.Exit is ExitSide.Left or ExitSide.Right : tool.Horizontal;
        Cursor = ClampToBoard(cell);
        var done = Apply(Board.Place(tool.Kind, horizontal, cell));
        RefreshCursor();
        return done;
    }

    /// <summary>Moves piece <paramref name="id"/> so its first cell is <paramref name="cell"/>.</summary>
    public bool MovePiece(int id, GridPoint cell)
    {
        var done = Apply(Board.Move(id, cell));
        if (done)
        {
            Cursor = ClampToBoard(cell);
            RefreshCursor();
        }

        return done;
    }

    /// <summary>Turns the piece under the cursor.</summary>
    public void OnTurnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Board.Current.At(Cursor) is not { } piece)
        {
            Refuse(EditResult.Refuse(EditorTexts.NoPieceHere, [Cursor]));
            return;
        }

        Apply(Board.Turn(piece.Id));
    }

    /// <summary>Deletes the piece under the cursor.</summary>
    public void OnDeleteClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Board.Current.At(Cursor) is not { } piece)
        {
            Refuse(EditResult.Refuse(EditorTexts.NoPieceHere, [Cursor]));
            return;
        }

        Apply(Board.Delete(piece.Id));
    }

    public void OnUndoClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Say(Board.Undo() ? "" : EditorTexts.NothingToUndo);
    }

    public void OnRedoClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Say(Board.Redo() ? "" : EditorTexts.NothingToRedo);
    }

    public void OnClearClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Apply(Board.Clear());
    }

    public void OnSizeClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Apply(Board.Resize(Board.Current.Width == 6 ? 7 : 6));
    }

    /// <summary>Moves the exit to the next edge (right, bottom, left, top), keeping its line where the edge allows.</summary>
    public void OnExitSideClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var b = Board.Current;
        var next = b.Exit switch
        {
            ExitSide.Right => ExitSide.Bottom,
            ExitSide.Bottom => ExitSide.Left,
            ExitSide.Left => ExitSide.Top,
            _ => ExitSide.Right,
        };
        var line = Math.Clamp(b.ExitLine, next is ExitSide.Left or ExitSide.Right ? 0 : 1, next is ExitSide.Left or ExitSide.Right ? b.Height - 1 : b.Width - 2);
        Apply(Board.SetExit(next, line));
    }

    /// <summary>Moves the exit one row (column) on: <paramref name="delta"/> 1 or -1.</summary>
    public void OnExitLineClick(int delta)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Apply(Board.SetExit(Board.Current.Exit, Board.Current.ExitLine + delta));
    }

    /// <summary>"Test": plays the board as a level; leaving it comes back to the editor.</summary>
    public void OnTestClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Playable() is not { } puzzle || GameManager.Instance is not { } manager)
        {
            return;
        }

        testing = puzzle.Code;
        Hide();
        manager.PlayCustom(puzzle);
    }

    /// <summary>"Save": adds the board to the Custom list with its minimum.</summary>
    public void OnSaveClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Playable() is not { } puzzle)
        {
            return;
        }

        var known = ApplicationModel.GetCustomPuzzle(puzzle.Code) is not null;
        ApplicationModel.AddCustomPuzzle(puzzle);
        Say(known ? EditorTexts.AlreadySaved : EditorTexts.Saved);
    }

    /// <summary>"Copy code": the board's shared text on the clipboard.</summary>
    public void OnCopyClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        string code;
        try
        {
            code = PuzzleText.Write(Board.Current.ToLevel());
        }
        catch (FormatException e)
        {
            Refuse(e);
            return;
        }

        Game.GetService<IClipboard>()?.SetText(code);
        Say(EditorTexts.Copied + code);
    }

    /// <summary>"Paste": opens the clipboard's code on the board, as one edit.</summary>
    public void OnPasteClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var text = (Game.GetService<IClipboard>()?.GetText() ?? "").Trim();
        if (text.Length == 0)
        {
            Refuse(EditResult.Refuse(EditorTexts.EmptyClipboard));
            return;
        }

        LoadCode(text);
    }

    /// <summary>Back to where the editor was opened from.</summary>
    public void OnBackClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        EndDrag();
        Hide();
        if (cameFromCustom && CustomPage.Instance is { } list)
        {
            list.Show();
        }
        else
        {
            HomePage.Instance?.Show();
        }
    }

    /// <summary>The arrow keys: move the cursor, or with Shift the piece under it, one cell.</summary>
    public void OnArrowKeys()
    {
        var keys = Game.Keyboard;
        var d = keys.WasPressedOrRepeated(Key.Left) ? new GridPoint(-1, 0)
            : keys.WasPressedOrRepeated(Key.Right) ? new GridPoint(1, 0)
            : keys.WasPressedOrRepeated(Key.Up) ? new GridPoint(0, -1)
            : keys.WasPressedOrRepeated(Key.Down) ? new GridPoint(0, 1)
            : GridPoint.zero;
        if (d == GridPoint.zero)
        {
            return;
        }

        ShowKeyboardFrame();
        if (keys.IsHeld(Key.Shift) && Board.Current.At(Cursor) is { } piece)
        {
            if (Apply(Board.Move(piece.Id, piece.Cell + d)))
            {
                Cursor = ClampToBoard(Cursor + d);
                RefreshCursor();
            }

            return;
        }

        Cursor = ClampToBoard(Cursor + d);
        RefreshCursor();
    }

    // The pad on the board it holds: a direction (and its repeats) moves the cursor a cell as an arrow
    // key does, A places the chosen tool there; B (through the table) lets go.
    private void TakePad()
    {
        var focus = Game.GetService<KeyboardFocus>();
        if (PadHolds && (!TakesKeys || cursorStop is null || focus?.Focused != cursorStop))
        {
            PadHolds = false;
        }

        if (!PadHolds)
        {
            return;
        }

        var pad = Game.Gamepad;
        if (pad.WasPressed(PadButton.South))
        {
            pad.Consume(PadButton.South);
            PlaceAtCursor();
            return;
        }

        foreach (var (direction, d) in (ReadOnlySpan<(PadDirection, GridPoint)>)[(PadDirection.Left, new GridPoint(-1, 0)), (PadDirection.Right, new GridPoint(1, 0)), (PadDirection.Up, new GridPoint(0, -1)), (PadDirection.Down, new GridPoint(0, 1))])
        {
            if (pad.DirectionPressedOrRepeated(direction))
            {
                pad.ConsumeDirections();
                ShowKeyboardFrame();
                Cursor = ClampToBoard(Cursor + d);
                RefreshCursor();
                return;
            }
        }
    }

    /// <summary>Enter or Space on the board: places the chosen tool at the cursor.</summary>
    public void PlaceAtCursor()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ShowKeyboardFrame();
        PlaceAt(Tool, Cursor);
    }

    /// <summary>Z undoes, Shift+Z redoes.</summary>
    public void OnUndoKey()
    {
        if (Game.Keyboard.IsHeld(Key.Shift))
        {
            OnRedoClick();
        }
        else
        {
            OnUndoClick();
        }
    }

    /// <summary>True while the editor is up with nothing over it.</summary>
    public bool TakesKeys => Node.ActiveInHierarchy && Game.Components.FindAll<IClosableDialog>().Count == 0 && !dragging;

    // ---- Frame ---------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (cursorStop is null)
        {
            cursorStop = new CursorStop(this);
            KeyboardFocus.Install(Game).AddSource(this);
        }

        Board.Changed -= Refresh;
        Board.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        worker?.Dispose();
        base.OnDestroy();
    }

    /// <summary>True while the pad holds the cursor (A on the board): its directions move the cursor and A places the tool.</summary>
    public bool PadHolds { get; private set; }

    /// <summary>The pad lets go of the cursor: its directions move the focus again.</summary>
    public void LetGoPad() => PadHolds = false;

    protected override void Update()
    {
        Arrange(CanvasSize());
        TakePad();
        var dt = Game.Time.UnscaledDeltaTime;
        if (Verdict.Kind == VerdictKind.Judging)
        {
            judgingFor += dt;
            if (judgingFor >= JudgingDelay)
            {
                verdictLine.Value = EditorTexts.Judging;
                likenessLine.Value = "";
            }
        }

        if (flashLeft > 0f)
        {
            flashLeft = Math.Max(0f, flashLeft - dt);
            var k = flashLeft / FlashSeconds;
            foreach (var f in flashes)
            {
                f.Color = new Color(Palette.Danger.R, Palette.Danger.G, Palette.Danger.B, 0.75f * k);
            }

            var shake = flashLeft > FlashSeconds / 2f ? MathF.Sin(flashLeft * 70f) * 14f * k : 0f;
            board.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(shake, 0f);
            if (flashLeft == 0f)
            {
                ClearFlashes();
            }
        }

        if (TakesKeys)
        {
            foreach (var c in Game.Keyboard.Typed)
            {
                if (c is >= '1' and <= '6')
                {
                    ShowKeyboardFrame();
                    ChooseTool(Tools[c - '1']);
                }
            }
        }
    }

    // ---- Building ------------------------------------------------------------------------------------

    private void BuildHeader()
    {
        ScreenKit.MakeIconButton(header, "back", EditorTexts.Back, MenuArt.IconBack, Layout.FromTop(20f, new Vector2(240f, 100f), dx: -(ColumnWidth / 2f) + 150f), () => OnBackClick(), Palette.ButtonOff);
        ScreenKit.Label(header, "title", EditorTexts.Title, 84f, Layout.FromTop(15f, new Vector2(500f, 110f)));
        var row = Layout.Row(Layout.FromTop(160f, new Vector2(0f, 100f)), [270f, 290f, 100f, 200f, 100f], 15f);
        sizeLabel = Label(ScreenKit.MakeButton(header, "size", "", row[0], () => OnSizeClick(), Palette.LevelsButton));
        exitLabel = Label(ScreenKit.MakeButton(header, "exit", "", row[1], () => OnExitSideClick(), Palette.LevelsButton));
        ScreenKit.MakeButton(header, "exit less", "-", row[2], () => OnExitLineClick(-1), Palette.CodeButton);
        lineLabel = ScreenKit.Label(header, "exit line", "", 44f, row[3]);
        ScreenKit.MakeButton(header, "exit more", "+", row[4], () => OnExitLineClick(1), Palette.CodeButton);
    }

    private void BuildBoard()
    {
        var rim = ScreenKit.Panel(boardArea, "rim", Layout.Centre(new Vector2(BoardSide + 24f, BoardSide + 24f)), Palette.PanelRim, 30f);
        rim.RaycastTarget = false;
        board = ScreenKit.Rect(boardArea, "board", Layout.Centre(new Vector2(BoardSide, BoardSide)));
        board.AddComponent(new Image { Color = Palette.PageBackground, CornerRadius = 18f });
        board.AddComponent(new BoardInput { page = this });
        grid = ScreenKit.Stretch(board, "grid");
        exitMarker = ScreenKit.Rect(boardArea, "exit", Layout.Centre(new Vector2(20f, 100f)));
        exitMarker.AddComponent(new Image { Color = Palette.Gold, CornerRadius = 8f, RaycastTarget = false });
        pieces = ScreenKit.Stretch(board, "pieces");
        pieceFrame = Frame(board, "piece frame", Palette.Gold, 8f);
        cursorFrame = Frame(board, "cursor", Palette.Text, 5f);
    }

    private void BuildControls()
    {
        var palette = Layout.Row(Layout.FromTop(0f, new Vector2(150f, 150f)), Tools.Count, 20f);
        for (var i = 0; i < Tools.Count; i++)
        {
            var tool = Tools[i];
            var item = ScreenKit.Rect(controls, tool.Name, palette[i]);
            item.AddComponent(new Image { Color = Palette.PanelFace, CornerRadius = 24f });
            item.AddComponent(new Button { PressedScale = 0.94f }).OnClick.AddListener(() => ChooseTool(tool));
            item.AddComponent(new PaletteDrag { page = this, tool = tool });
            paletteChosen[tool.Name] = Frame(item, "chosen", Palette.Gold, 8f, new Vector2(150f, 150f));
            var size = tool.Kind == PieceKind.Wall ? new Vector2(70f, 70f)
                : tool.Horizontal ? new Vector2(Piece.LengthOf(tool.Kind) * 44f, 44f) : new Vector2(44f, Piece.LengthOf(tool.Kind) * 44f);
            var picture = ScreenKit.Rect(item, "picture", Layout.Centre(size));
            picture.AddComponent(new Image { PictureName = PictureOf(tool.Kind, tool.Horizontal, 0), RaycastTarget = false });
            ScreenKit.Label(item, "key", (i + 1).ToString(CultureInfo.InvariantCulture), 28f, Layout.FromTop(4f, new Vector2(40f, 34f), dx: -50f), Palette.Caption);
            paletteNodes[tool.Name] = item;
        }

        var verdict = ScreenKit.Panel(controls, "verdict", Layout.FromTop(170f, new Vector2(1040f, 170f)), Palette.Panel, 30f);
        verdict.RaycastTarget = false;
        verdictLine = ScreenKit.Label(verdict.Node, "line", "", 50f, Layout.FromTop(18f, new Vector2(1000f, 64f)));
        likenessLine = ScreenKit.Label(verdict.Node, "likeness", "", 38f, Layout.FromTop(92f, new Vector2(1000f, 56f)), Palette.Caption);
        message = ScreenKit.Label(controls, "message", "", 34f, Layout.FromTop(350f, new Vector2(1040f, 60f)), Palette.Gold);

        var a = Layout.Row(Layout.FromTop(420f, new Vector2(196f, 110f)), 5, 15f);
        undoBtn = ScreenKit.MakeButton(controls, "undo", EditorTexts.Undo, a[0], () => OnUndoClick()).Node;
        redoBtn = ScreenKit.MakeButton(controls, "redo", EditorTexts.Redo, a[1], () => OnRedoClick()).Node;
        ScreenKit.MakeButton(controls, "turn", EditorTexts.Turn, a[2], () => OnTurnClick(), Palette.LevelsButton);
        ScreenKit.MakeButton(controls, "delete", EditorTexts.Delete, a[3], () => OnDeleteClick(), Palette.LevelsButton);
        ScreenKit.MakeButton(controls, "clear", EditorTexts.Clear, a[4], () => OnClearClick(), Palette.Danger);
        var b = Layout.Row(Layout.FromTop(550f, new Vector2(250f, 110f)), 4, 13f);
        testBtn = ScreenKit.MakeIconButton(controls, "test", EditorTexts.Test, MenuArt.IconPlay, b[0], () => OnTestClick()).Node;
        saveBtn = ScreenKit.MakeButton(controls, "save", EditorTexts.Save, b[1], () => OnSaveClick()).Node;
        ScreenKit.MakeButton(controls, "copy", EditorTexts.Copy, b[2], () => OnCopyClick(), Palette.CodeButton);
        ScreenKit.MakeButton(controls, "paste", EditorTexts.Paste, b[3], () => OnPasteClick(), Palette.CodeButton);
    }

    // The "on" label of a button; a button without looks gets a text of its own that nothing shows.
    private static Text Label(Button button) => ButtonLooks.Of(button.Node)?.On.Label ?? new Text();

    // A rectangle outline of four bars, the pointer passing through.
    private static Node Frame(Node parent, string name, Color colour, float thickness, Vector2? size = null)
    {
        var frame = ScreenKit.Rect(parent, name, Layout.Centre(size ?? new Vector2(100f, 100f)));
        foreach (var (bar, anchorMin, anchorMax, delta) in new[]
        {
            ("top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, thickness)),
            ("bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, thickness)),
            ("left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(thickness, 0f)),
            ("right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(thickness, 0f)),
        })
        {
            var node = frame.CreateChild(bar);
            var rect = node.AddComponent(new RectTransform());
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.SizeDelta = delta;
            rect.AnchoredPosition = Vector2.Zero;
            node.AddComponent(new Image { Color = colour, RaycastTarget = false });
        }

        return frame;
    }

    // ---- Showing the board -----------------------------------------------------------------------------

    private void Refresh()
    {
        var b = Board.Current;
        if (gridSide != b.Width)
        {
            BuildGrid(b.Width);
        }

        Cursor = ClampToBoard(Cursor);
        foreach (var old in pieces.Children.ToList())
        {
            old.SetActive(false);
            old.Destroy();
        }

        foreach (var piece in b.Pieces)
        {
            var node = ScreenKit.Rect(pieces, "piece" + piece.Id.ToString(CultureInfo.InvariantCulture), PieceSlot(piece.Cell, piece.Kind, piece.Horizontal, b.Width, out var rotation, b.Exit));
            node.LocalRotation = rotation;
            node.AddComponent(new Image { PictureName = PictureOf(piece.Kind, piece.Horizontal, piece.Id), RaycastTarget = false });
        }

        PlaceExitMarker(b);
        sizeLabel.Value = EditorTexts.BoardSize(b.Width);
        exitLabel.Value = EditorTexts.ExitSideName(b.Exit);
        lineLabel.Value = EditorTexts.ExitLine(b.Exit, b.ExitLine);
        ScreenKit.SetLook(undoBtn, Board.CanUndo);
        ScreenKit.SetLook(redoBtn, Board.CanRedo);
        RefreshPalette();
        RefreshCursor();

        Verdict = Verdict.Judging;
        judgingFor = 0f;
        verdictLine.Color = Palette.Caption;
        likenessLine.Color = Palette.Caption;
        RefreshPlayButtons();
        Worker.Request(b, v => ShowVerdict(b, v));
    }

    private void ShowVerdict(BoardState board, Verdict verdict)
    {
        if (!ReferenceEquals(board, Board.Current))
        {
            return;
        }

        Verdict = verdict;
        verdictLine.Value = verdict.Text;
        verdictLine.Color = verdict.Kind == VerdictKind.Solved ? Palette.Text : Palette.Gold;
        likenessLine.Value = verdict.Likeness;
        likenessLine.Color = Palette.Caption;
        RefreshPlayButtons();
    }

    private void RefreshPlayButtons()
    {
        var on = Verdict.Kind == VerdictKind.Solved;
        ScreenKit.SetLook(testBtn, on);
        ScreenKit.SetLook(saveBtn, on);
    }

    private void RefreshPalette()
    {
        foreach (var tool in Tools)
        {
            paletteChosen[tool.Name].SetActive(tool == Tool);
        }
    }

    private void RefreshCursor()
    {
        var b = Board.Current;
        var cs = BoardSide / b.Width;
        var rect = cursorFrame.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(cs, cs);
        rect.AnchoredPosition = CellLocal(Cursor, b.Width);
        if (b.At(Cursor) is { } piece)
        {
            pieceFrame.SetActive(true);
            var slot = PieceSlot(piece.Cell, piece.Kind, piece.Horizontal, b.Width, out _);
            var frame = pieceFrame.GetComponent<RectTransform>()!;
            var len = piece.Length;
            frame.SizeDelta = piece.Horizontal ? new Vector2(len * cs, cs) : new Vector2(cs, len * cs);
            frame.AnchoredPosition = slot.Position;
        }
        else
        {
            pieceFrame.SetActive(false);
        }

        cursorFrame.SetAsLastSibling();
    }

    private void BuildGrid(int side)
    {
        gridSide = side;
        foreach (var old in grid.Children.ToList())
        {
            old.SetActive(false);
            old.Destroy();
        }

        var cs = BoardSide / side;
        for (var r = 0; r < side; r++)
        {
            for (var c = 0; c < side; c++)
            {
                var cell = ScreenKit.Rect(grid, "cell", new Slot(Anchors.Center, CellLocal(new GridPoint(c, r), side), new Vector2(cs - 8f, cs - 8f)));
                cell.AddComponent(new Image { Color = Palette.PanelFace, CornerRadius = 10f, RaycastTarget = false });
            }
        }
    }

    private void PlaceExitMarker(BoardState b)
    {
        var cs = BoardSide / b.Width;
        var cell = CellLocal(b.ExitCell, b.Width);
        var rect = exitMarker.GetComponent<RectTransform>()!;
        // Just outside the rim, inside the board's area.
        var edge = (BoardSide / 2f) + 21f;
        (rect.SizeDelta, rect.AnchoredPosition) = b.Exit switch
        {
            ExitSide.Right => (new Vector2(14f, cs * 0.8f), new Vector2(edge, cell.Y)),
            ExitSide.Left => (new Vector2(14f, cs * 0.8f), new Vector2(-edge, cell.Y)),
            ExitSide.Top => (new Vector2(cs * 0.8f, 14f), new Vector2(cell.X, edge)),
            _ => (new Vector2(cs * 0.8f, 14f), new Vector2(cell.X, -edge)),
        };
    }

    // Where a piece stands on the board picture; the red car is the lying picture turned to face the exit's edge.
    private static Slot PieceSlot(GridPoint cell, PieceKind kind, bool horizontal, int side, out float rotation, ExitSide exit = ExitSide.Right)
    {
        var cs = BoardSide / side;
        var len = Piece.LengthOf(kind);
        var first = CellLocal(cell, side);
        var centre = horizontal ? first + new Vector2((len - 1) * cs / 2f, 0f) : first - new Vector2(0f, (len - 1) * cs / 2f);
        rotation = 0f;
        var pad = 10f;
        if (kind == PieceKind.Wall)
        {
            return new Slot(Anchors.Center, centre, new Vector2(cs - pad, cs - pad));
        }

        if (kind == PieceKind.RedCar)
        {
            rotation = horizontal ? (exit == ExitSide.Left ? 180f : 0f) : (exit == ExitSide.Bottom ? -90f : 90f);
            return new Slot(Anchors.Center, centre, new Vector2((len * cs) - pad, cs - pad));
        }

        return new Slot(Anchors.Center, centre, horizontal ? new Vector2((len * cs) - pad, cs - pad) : new Vector2(cs - pad, (len * cs) - pad));
    }

    private static string PictureOf(PieceKind kind, bool horizontal, int variant) => kind switch
    {
        PieceKind.Wall => BollardArt.Name,
        PieceKind.RedCar => CarArt.EscapePictureName("red"),
        PieceKind.Truck => CarArt.PictureName(horizontal ? BlockType._3X1 : BlockType._1X3, variant),
        _ => CarArt.PictureName(horizontal ? BlockType._2X1 : BlockType._1X2, variant),
    };

    private static Vector2 CellLocal(GridPoint cell, int side)
    {
        var cs = BoardSide / side;
        return new Vector2((-BoardSide / 2f) + (cs * (cell.x + 0.5f)), (BoardSide / 2f) - (cs * (cell.y + 0.5f)));
    }

    private GridPoint ClampToBoard(GridPoint cell) =>
        new(Math.Clamp(cell.x, 0, Board.Current.Width - 1), Math.Clamp(cell.y, 0, Board.Current.Height - 1));

    // ---- Results -----------------------------------------------------------------------------------------

    private bool Apply(EditResult result)
    {
        if (!result.Done)
        {
            Refuse(result);
            return false;
        }

        Say("");
        return true;
    }

    // A board refused by the reader or the writer: the player reads it in the language shown, the log in English.
    private void Refuse(FormatException refusal) => Refuse(EditResult.Refuse(BoardErrorText.Of(refusal)), refusal.Message);

    private void Refuse(EditResult result, string? english = null)
    {
        Log.Info("editor: " + (english ?? result.Reason));
        ClearFlashes();
        var side = Board.Current.Width;
        var cs = BoardSide / side;
        foreach (var cell in result.Cells)
        {
            var f = ScreenKit.Rect(board, "flash", new Slot(Anchors.Center, CellLocal(cell, side), new Vector2(cs - 4f, cs - 4f)));
            flashes.Add(f.AddComponent(new Image { Color = Palette.Danger, CornerRadius = 10f, RaycastTarget = false }));
        }

        flashLeft = FlashSeconds;
        // Not broken by hand: the text shrinks and wraps to its box in any language.
        message.Value = EditorTexts.Sentence(result.Reason);
        message.Color = Palette.Danger;
    }

    private void Say(string text)
    {
        message.Value = Wrap(text, 34f, 1040f);
        message.Color = Palette.Gold;
    }

    private void ClearFlashes()
    {
        foreach (var f in flashes)
        {
            f.Node.SetActive(false);
            f.Node.Destroy();
        }

        flashes.Clear();
        board.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The flash of the last refusal: true while its cells show red.</summary>
    public bool Flashing => flashLeft > 0f;

    /// <summary>The cells of the last refusal while they flash.</summary>
    public int FlashedCells => flashes.Count;

    // A text broken into lines that fit `width` at `fontSize`, by the font's average advance.
    private static string Wrap(string text, float fontSize, float width)
    {
        var perLine = Math.Max(8, (int)(width / (fontSize * 0.5f)));
        if (text.Length <= perLine)
        {
            return text;
        }

        var lines = new List<string>();
        var rest = text;
        while (rest.Length > perLine && lines.Count < 2)
        {
            var cut = rest.LastIndexOf(' ', perLine);
            if (cut <= 0)
            {
                cut = perLine;
            }

            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }

        lines.Add(rest);
        return string.Join('\n', lines);
    }

    private PuzzleCode? Playable()
    {
        var level = Board.Current.ToLevel();

        // The verdict has searched already: a board without a solution is refused without a second search.
        if (Verdict.Kind == VerdictKind.Judging)
        {
            Refuse(EditResult.Refuse(EditorTexts.StillJudging));
            return null;
        }

        if (Verdict.Kind != VerdictKind.Solved)
        {
            Refuse(EditResult.Refuse(EditorTexts.NotPlayable(Verdict)), "not playable: " + Verdict.Kind);
            return null;
        }

        if (!PuzzleCode.TryDecodeAny(PuzzleText.Write(level), out var puzzle, out var error))
        {
            Refuse(EditResult.Refuse(BoardErrorText.Of(error!)), error!.English);
            return null;
        }

        return puzzle;
    }

    private bool LoadCode(string text)
    {
        BoardState next;
        try
        {
            next = BoardState.FromLevel(PuzzleText.Read(text));
        }
        catch (FormatException e)
        {
            Refuse(e);
            return false;
        }

        Board.Load(next);
        Say(EditorTexts.Opened);
        return true;
    }

    private void ShowKeyboardFrame()
    {
        var focus = KeyboardFocus.Install(Game);
        if (cursorStop is not null)
        {
            focus.Focus(cursorStop);
            focus.FrameShown = true;
        }
    }

    void IFocusStopSource.CollectStops(List<IFocusStop> stops)
    {
        if (cursorStop is { CanFocus: true })
        {
            stops.Add(cursorStop);
        }
    }

    // ---- Layout ------------------------------------------------------------------------------------------

    /// <summary>
    /// Lays the screen out for a canvas of <paramref name="canvas"/> design pixels: header, board and
    /// controls stacked in portrait; the board beside the header and controls in landscape.
    /// </summary>
    public void Arrange(Vector2 canvas)
    {
        if (canvas.X <= 0f || canvas.Y <= 0f || canvas == arrangedFor)
        {
            return;
        }

        arrangedFor = canvas;
        if (Layout.IsLandscape(canvas))
        {
            var width = BoardAreaSide + 60f + ColumnWidth;
            var height = HeaderHeight + ControlsHeight;
            scale = Math.Min(canvas.X * 0.96f / width, canvas.Y * 0.94f / height);
            Put(boardArea, new Vector2((-width / 2f) + (BoardAreaSide / 2f), 0f));
            var x = (width / 2f) - (ColumnWidth / 2f);
            Put(header, new Vector2(x, (height / 2f) - (HeaderHeight / 2f)));
            Put(controls, new Vector2(x, (height / 2f) - HeaderHeight - (ControlsHeight / 2f)));
        }
        else
        {
            var height = HeaderHeight + BoardAreaSide + ControlsHeight + 40f;
            scale = Math.Min(canvas.X / ColumnWidth, canvas.Y / height);
            var top = height / 2f;
            Put(header, new Vector2(0f, top - 10f - (HeaderHeight / 2f)));
            Put(boardArea, new Vector2(0f, top - 10f - HeaderHeight - (BoardAreaSide / 2f)));
            Put(controls, new Vector2(0f, top - 30f - HeaderHeight - BoardAreaSide - (ControlsHeight / 2f)));
        }
    }

    private void Put(Node node, Vector2 centre)
    {
        node.GetComponent<RectTransform>()!.AnchoredPosition = centre * scale;
        node.LocalScale = new Vector3(scale, scale, 1f);
    }

    private Vector2 CanvasSize() => Node.GetComponent<RectTransform>() is { } rect ? rect.Rect.Size : Vector2.Zero;

    // ---- Dragging --------------------------------------------------------------------------------------

    private bool dragging;
    private int dragId;
    private PaletteTool dragTool;
    private GridPoint dragGrab;

    /// <summary>True while a piece is being dragged.</summary>
    public bool Dragging => dragging;

    internal void BeginPaletteDrag(PaletteTool tool, PointerEventData data)
    {
        dragging = true;
        dragId = 0;
        dragTool = tool;
        dragGrab = GridPoint.zero;
        var horizontal = tool.Kind == PieceKind.RedCar ? Board.Current.Exit is ExitSide.Left or ExitSide.Right : tool.Horizontal;
        ShowGhost(tool.Kind, horizontal, data);
    }

    internal void BeginBoardDrag(PointerEventData data)
    {
        var cell = CellAt(data, data.PressPosition);
        if (Board.Current.At(cell) is not { } piece)
        {
            return;
        }

        dragging = true;
        dragId = piece.Id;
        dragGrab = cell - piece.Cell;
        Cursor = cell;
        RefreshCursor();
        pieces.Find("piece" + piece.Id.ToString(CultureInfo.InvariantCulture))?.SetActive(false);
        ShowGhost(piece.Kind, piece.Horizontal, data);
    }

    internal void Drag(PointerEventData data)
    {
        if (dragging)
        {
            MoveGhost(data);
        }
    }

    internal void EndDrag(PointerEventData data)
    {
        if (!dragging)
        {
            return;
        }

        var cell = CellAt(data, data.Position) - dragGrab;
        var id = dragId;
        var tool = dragTool;
        EndDrag();
        var onBoard = Board.Current.OnBoard(cell + dragGrab);
        if (id == 0)
        {
            // A piece dropped off the board was never placed.
            if (onBoard)
            {
                PlaceAt(tool, cell);
            }

            return;
        }

        if (!MovePiece(id, cell))
        {
            Refresh();
        }
    }

    internal void ClickCell(GridPoint cell)
    {
        if (!Board.Current.OnBoard(cell))
        {
            return;
        }

        Cursor = cell;
        if (Board.Current.At(cell) is null)
        {
            PlaceAt(Tool, cell);
        }

        RefreshCursor();
    }

    private void EndDrag()
    {
        dragging = false;
        ghost.SetActive(false);
    }

    private void ShowGhost(PieceKind kind, bool horizontal, PointerEventData data)
    {
        var side = Board.Current.Width;
        var slot = PieceSlot(GridPoint.zero, kind, horizontal, side, out var rotation, Board.Current.Exit);
        ghostPicture.PictureName = PictureOf(kind, horizontal, dragId);
        ghost.GetComponent<RectTransform>()!.SizeDelta = slot.Size * scale;
        ghost.LocalRotation = rotation;
        ghost.SetAsLastSibling();
        ghost.SetActive(true);
        MoveGhost(data);
    }

    // The ghost follows the pointer with the grabbed cell under it.
    private void MoveGhost(PointerEventData data)
    {
        var b = Board.Current;
        var kind = dragId != 0 && b.Find(dragId) is { } p ? p : new Piece(0, dragTool.Kind, GridPoint.zero, dragTool.Kind == PieceKind.RedCar ? b.Exit is ExitSide.Left or ExitSide.Right : dragTool.Horizontal);
        var slot = PieceSlot(GridPoint.zero, kind.Kind, kind.Horizontal, b.Width, out _);
        var grabLocal = CellLocal(dragGrab, b.Width) - CellLocal(GridPoint.zero, b.Width);
        var offset = (slot.Position - CellLocal(GridPoint.zero, b.Width) - grabLocal) * scale;
        var local = data.ToLocal(Node, data.Position);
        ghost.GetComponent<RectTransform>()!.AnchoredPosition = local + offset;
    }

    // The board's pointer: a click on a cell places the chosen tool there or puts the cursor on its piece; a drag moves a piece.
    private sealed class BoardInput : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public EditorPage page = null!;

        public void OnPointerClick(PointerEventData data)
        {
            // The board takes its own drags, so the release of a drag also reaches it as a click.
            if (!data.IsDragging)
            {
                page.ClickCell(page.CellAt(data, data.Position));
            }
        }

        public void OnBeginDrag(PointerEventData data) => page.BeginBoardDrag(data);

        public void OnDrag(PointerEventData data) => page.Drag(data);

        public void OnEndDrag(PointerEventData data) => page.EndDrag(data);
    }

    // A palette item dragged onto the board places its piece where it is dropped.
    private sealed class PaletteDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public EditorPage page = null!;
        public PaletteTool tool;

        public void OnBeginDrag(PointerEventData data) => page.BeginPaletteDrag(tool, data);

        public void OnDrag(PointerEventData data) => page.Drag(data);

        public void OnEndDrag(PointerEventData data) => page.EndDrag(data);
    }

    // The keyboard's stop on the board: the cursor cell; Enter or Space places the chosen tool there.
    private sealed class CursorStop(EditorPage page) : IPadStop
    {
        public bool CanFocus => !page.IsDestroyed && page.TakesKeys;

        public bool HoldsPad => page.PadHolds;

        // The pad's A takes hold of the cursor; its directions then move it over the cells.
        public void PadPress() => page.PadHolds = true;

        public bool TryGetBounds(out Vector2 min, out Vector2 max)
        {
            var corners = page.cursorFrame.GetComponent<RectTransform>()!.GetWorldCorners();
            min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
            max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
            return true;
        }

        public void Press() => page.PlaceAtCursor();

        public void FocusChanged(bool focused)
        {
        }
    }
}
