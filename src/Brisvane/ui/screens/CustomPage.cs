using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Localization;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The dialog that plays a puzzle code: the code is typed into its field or pasted from the clipboard;
/// a code the decoder refuses stays in the field with the decoder's reason under it, a good one is played
/// outside the chapters.
/// </summary>
public sealed class CodeDialog : Component, IClosableDialog, IKeyReader
{
    /// <summary>The longest text the field takes: room for a code with a few stray characters around it.</summary>
    public const int MaxLength = 72;

    /// <summary>The picker's rows: the characters of a short code, the colon and digits of a long one, and '&lt;' for the delete key.</summary>
    public static readonly string[] PickerRows = [".xABCDEFGH", "IJKLMNOPQR", "STUVWXYZ:<", "0123456789"];

    private const int PickerColumns = 10;
    private const float PickerGap = 8f;
    private static readonly Vector2 PickerKey = new(80f, 74f);

    /// <summary>The field's text.</summary>
    public Text field = null!;

    /// <summary>
    /// The decoder's reason for refusing the code in the field, as a sentence (<see cref="AsSentence"/>);
    /// empty when none was refused, and emptied as soon as the field changes.
    /// </summary>
    public Text message = null!;

    /// <summary>What the field holds.</summary>
    public string Code { get; private set; } = "";

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static CodeDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "CodeDialog");
        var dialog = new CodeDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(960f, 1190f));
        var column = Layout.Column(top: 50f, spacing: 24f);
        ScreenKit.Label(panel, "title", "Play a code", 72f, column.Next(new Vector2(700f, 100f)));
        Dialogs.CloseButton(panel, () => dialog.OnCloseClick());
        ScreenKit.Label(panel, "help", "36 cells, row by row: . empty, x a wall,\nA the red car, B to Z the others;\nor a long code, as 7x7:R:...", 34f, column.Next(new Vector2(880f, 140f)), Palette.Caption);
        var box = ScreenKit.Panel(panel, "field", column.Next(new Vector2(880f, 110f), gap: 30f), Palette.PageBackground, 20f).Node;
        dialog.field = ScreenKit.Label(box, "text", "", 40f, Layout.Centre(new Vector2(860f, 90f)));

        // A code is one word that cannot wrap: larger text grows it only as far as its field allows.
        dialog.field.HeldToBox = true;
        dialog.message = ScreenKit.Label(panel, "message", "", 34f, column.Next(new Vector2(880f, 110f)), Palette.Gold);

        // The character picker: every character of a code, for a pad or the pointer; "Del" takes the last one back.
        var picker = ScreenKit.Rect(panel, "picker", column.Next(new Vector2(PickerColumns * (PickerKey.X + PickerGap), PickerRows.Length * (PickerKey.Y + PickerGap)), gap: 10f));
        for (var r = 0; r < PickerRows.Length; r++)
        {
            var keys = Layout.Row(Layout.FromTop((r * (PickerKey.Y + PickerGap)) + (PickerGap / 2f), PickerKey), PickerColumns, PickerGap);
            for (var k = 0; k < PickerColumns; k++)
            {
                var c = PickerRows[r][k];
                if (c == '<')
                {
                    ScreenKit.MakeButton(picker, "key delete", Tr.T("Del"), keys[k], () => dialog.OnPickerDelete(), Palette.ButtonOff);
                }
                else
                {
                    ScreenKit.MakeButton(picker, $"key {c}", c.ToString(), keys[k], () => dialog.OnPickerKey(c), Palette.LevelsButton);
                }
            }
        }
        var buttons = Layout.Row(Layout.FromBottom(60f, new Vector2(330f, 130f)), 2, 50f);
        ScreenKit.MakeButton(panel, "paste", "Paste", buttons[0], () => dialog.OnPasteClick(), Palette.LevelsButton);
        ScreenKit.MakeIconButton(panel, "play", "Play", MenuArt.IconPlay, buttons[1], () => dialog.OnPlayClick());
        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>Opens the dialog with an empty field.</summary>
    public void Show()
    {
        SetCode("");
        message.Value = "";
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);
    }

    /// <summary>Puts the clipboard's text into the field.</summary>
    public void OnPasteClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        SetCode((Game.GetService<IClipboard>()?.GetText() ?? "").Trim());
        message.Value = "";
    }

    /// <summary>
    /// Plays the field's code, or shows why the decoder refuses it. A long code (WxH:EXIT:CELLS) of a
    /// 6 x 6 board with the exit on the right plays as its 36-character code; any other board it describes
    /// opens in the level editor.
    /// </summary>
    public void OnPlayClick()
    {
        PuzzleCode? puzzle = null;
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Code.Contains(':') && !TryLongCode(out puzzle))
        {
            return;
        }

        if (puzzle is null && !PuzzleCode.TryDecode(Code, out puzzle, out var error))
        {
            Refuse(error!);
            return;
        }

        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        // The dialog goes at once: the board it would cover is the puzzle's.
        var pop = Node.GetComponent<PopWindow>()!;
        pop.resetInitialState();
        Node.SetActive(false);
        HomePage.Instance?.Hide();
        CustomPage.Instance?.Hide();
        manager.PlayCustom(puzzle!);
    }

    // A long code: false when it was refused (the reason shown) or opened in the editor; otherwise the puzzle to play.
    private bool TryLongCode(out PuzzleCode? puzzle)
    {
        puzzle = null;
        if (!PuzzleText.TryReadBoard(Code, out var level, out var error))
        {
            Refuse(error!);
            return false;
        }

        if (PuzzleCode.CanEncode(level!))
        {
            if (!PuzzleCode.TryDecode(PuzzleCode.Encode(level!), out puzzle, out error))
            {
                Refuse(error!);
                return false;
            }

            return true;
        }

        // The custom play path takes 6 x 6 boards with a right exit; the editor opens every other board it makes.
        if (EditorPage.Instance is not { } editor)
        {
            return false;
        }

        try
        {
            Brisvane.Editor.BoardState.FromLevel(level!);
        }
        catch (BoardFormatException e)
        {
            Refuse(e.Error);
            return false;
        }

        var fromCustom = CustomPage.Instance?.Node.ActiveSelf == true;
        Close();
        HomePage.Instance?.Hide();
        CustomPage.Instance?.Hide();
        editor.OpenCode(Code, fromCustom);
        return false;
    }

    private void Close()
    {
        var pop = Node.GetComponent<PopWindow>()!;
        pop.resetInitialState();
        Node.SetActive(false);
    }

    /// <summary>A key of the character picker: the character goes at the end of the field.</summary>
    public void OnPickerKey(char c)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Code.Length < MaxLength)
        {
            SetCode(Code + c);
        }

        message.Value = "";
    }

    /// <summary>The picker's delete key: the field's last character goes.</summary>
    public void OnPickerDelete()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Code.Length > 0)
        {
            SetCode(Code[..^1]);
        }
    }

    /// <summary>Closes the dialog.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();

    protected override void Awake() => Game.KeyReaders.Add(this, KeyOrder.Dialog);

    /// <summary>The field's typing, Backspace and Enter: a dialog's keys, read after the focus's and before the board's.</summary>
    public void ReadKeys(Engine.Hosting.Game game)
    {
        var keys = Game.Keyboard;
        if (Node.GetComponent<PopWindow>()?.isHinding == true)
        {
            return;
        }

        var text = Code;
        foreach (var c in keys.Typed)
        {
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && text.Length < MaxLength)
            {
                text += c;
            }
        }

        if (keys.WasPressed(Key.Backspace) && text.Length > 0)
        {
            // The last character as the player sees it, never half of one.
            text = text[..StringInfo.ParseCombiningCharacters(text)[^1]];
        }

        if (text != Code)
        {
            SetCode(text);
        }

        if (keys.WasPressed(Key.Enter))
        {
            OnPlayClick();
        }
    }

    /// <summary>A reason as the dialog shows it: its first letter a capital.</summary>
    public static string AsSentence(string reason) =>
        reason.Length == 0 ? reason : char.ToUpper(reason[0], Tr.Culture) + reason[1..];

    // Shown in the player's language, logged in English.
    private void Refuse(BoardError error)
    {
        message.Value = AsSentence(BoardErrorText.Of(error));
        Log.Info("code refused: " + error.English);
    }

    private void SetCode(string text)
    {
        // The reason given belongs to the code it was given for: a changed field has not been judged yet.
        if (text != Code)
        {
            message.Value = "";
        }

        Code = text.Length > MaxLength ? text[..MaxLength] : text;
        field.Value = Code.Length == 0 ? "" : Code + "|";

        // A long code shrinks to stay inside the field.
        field.FontSize = Math.Min(40f, 860f / (0.48f * Math.Max(1, Code.Length + 1)));
    }
}

/// <summary>
/// The Custom list: every puzzle code played, newest last, with a small picture of its board, its minimum
/// and the best result. A row plays its code again, "Edit" opens it in the editor, and "Delete" (pressed
/// twice) takes it off the list; the list is reached from the home screen and leads back there.
/// </summary>
public sealed class CustomPage : PageBase<CustomPage>
{
    public const float RowPitch = 220f;

    /// <summary>Seconds a row's "Delete?" waits for the second press that deletes its code.</summary>
    public const float DeleteConfirmTime = 3f;

    private const float RowHeight = 200f;
    private const float PreviewSide = 176f;

    // The row whose delete button asks "Delete?" now, and the delay that takes the question back.
    private string? deleteAsked;
    private Delay? deleteWait;

    /// <summary>The list's content, one row per code.</summary>
    public Node rows = null!;

    /// <summary>Shown when no code was played yet.</summary>
    public Text empty = null!;

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static CustomPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "CustomPage");
        var page = new CustomPage();
        root.AddComponent(new Image { Color = Palette.MenuPage });
        var view = ScreenKit.Inset(root, "list", 0f, ModelsPage.PagerTop, 0f, ModelsPage.PagerBottom);
        view.AddComponent(new Image { Color = Color.Clear });
        var list = view.AddComponent(new ScrollRect { Vertical = true });
        var content = view.CreateChild("rows").AddComponent(new RectTransform());
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(MenuArt.CardWidth, 0f);
        list.Content = content;
        page.rows = content.Node;
        page.empty = ScreenKit.Label(view, "empty", "No code played yet.\nPlay a code from the home screen.", 46f, Layout.FromTop(120f, new Vector2(940f, 140f)), Palette.Caption);

        // Bars over the list's ends, as on the chapter list.
        var top = ScreenKit.Band(root, "top bar", top: true, ModelsPage.PagerTop);
        top.AddComponent(new Image { Color = Palette.MenuPage });
        ScreenKit.Label(top, "title", "Custom", 84f, Layout.FromTop(60f, new Vector2(800f, 120f)));
        ScreenKit.Band(top, "rim", top: false, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });
        var bottom = ScreenKit.Band(root, "bottom bar", top: false, ModelsPage.PagerBottom);
        bottom.AddComponent(new Image { Color = Palette.MenuPage });
        ScreenKit.Band(bottom, "rim", top: true, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });
        var buttons = Layout.Row(Layout.FromBottom(40f, new Vector2(300f, 110f)), 3, 40f);
        ScreenKit.MakeIconButton(bottom, "return", "Back", MenuArt.IconBack, buttons[0], () => page.OnReturnClick(), Palette.ButtonOff);
        ScreenKit.MakeButton(bottom, "code", "Play a code", buttons[1], () => page.OnCodeClick(), Palette.LevelsButton);
        ScreenKit.MakeButton(bottom, "editor", "Editor", buttons[2], () => page.OnEditorClick(), Palette.CodeButton);
        root.AddComponent(page);
        root.SetActive(false);
        TakeInstance(page);
        return page;
    }

    /// <summary>Shows the screen with a row for every code played.</summary>
    public override void Show()
    {
        base.Show();
        Refresh();
    }

    /// <summary>Makes the rows again from the store.</summary>
    public void Refresh()
    {
        foreach (var old in rows.Children.ToList())
        {
            old.SetActive(false);
            old.Destroy();
        }

        var puzzles = ApplicationModel.CustomPuzzles;
        for (var i = 0; i < puzzles.Count; i++)
        {
            MakeRow(i, puzzles[i]);
        }

        var rect = rows.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, puzzles.Count * RowPitch);
        empty.Node.SetActive(puzzles.Count == 0);
    }

    /// <summary>Plays <paramref name="code"/> again.</summary>
    public void OnRowClick(string code)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (!PuzzleCode.TryParseAny(code, out var puzzle, out var error))
        {
            Log.Error("a code of the Custom list cannot be played: " + error);
            return;
        }

        Hide();
        GameManager.Instance?.PlayCustom(puzzle!);
    }

    /// <summary>Back to the home screen.</summary>
    public void OnReturnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        HomePage.Instance?.Show();
    }

    /// <summary>Opens the code dialog over the list.</summary>
    public void OnCodeClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        HomePage.Instance?.codeDialog.Show();
    }

    /// <summary>Opens the level editor; its Back returns here.</summary>
    public void OnEditorClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        EditorPage.Instance?.Open(fromCustom: true);
    }

    /// <summary>Opens <paramref name="code"/> in the level editor, as a new board to change.</summary>
    public void OnEditRowClick(string code)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        EditorPage.Instance?.OpenCode(code, fromCustom: true);
    }

    /// <summary>
    /// Leaves a puzzle being played for this list, as the play screen's return does for a chapter's level;
    /// refused while a guided solution runs or once the level is decided.
    /// </summary>
    public void ReturnFromPlay()
    {
        // As the play screen's return: refused also while the red car slides onto the exit, the win decided.
        if (GameManager.Instance is not { } manager || !manager.CanAct(Brisvane.Gameplay.Rules.PlayAction.Leave))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        PlayPage.Instance?.Hide();
        var code = manager.customPuzzle?.Code;
        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.ReleaseGame();
        if (code is not null && EditorPage.Instance?.TakeBackFromTest(code) == true)
        {
            return;
        }

        Show();
    }

    /// <summary>What a row shows of a stored code that cannot be played instead of its result.</summary>
    public const string UnplayableText = "This code cannot be played";

    private void MakeRow(int index, CustomPuzzle puzzle)
    {
        var row = ScreenKit.Rect(rows, "row" + index.ToString(CultureInfo.InvariantCulture), Layout.FromTop((index * RowPitch) + 10f, new Vector2(MenuArt.CardWidth, RowHeight)));

        // A stored code the decoder refuses (a damaged or hand-edited store) is shown as it is, cut to the
        // card, and offers nothing to press; the store keeps it untouched.
        var playable = PuzzleCode.TryParseAny(puzzle.Code, out _, out var refusal);
        row.AddComponent(new Image { Color = playable ? Palette.PanelFace : Palette.PageBackground, CornerRadius = 30f });
        if (playable)
        {
            row.AddComponent(new Button { PressedScale = 0.97f }).OnClick.AddListener(() => OnRowClick(puzzle.Code));
        }
        else
        {
            Log.Info("a code of the Custom list cannot be played: " + refusal);
        }

        if (playable && puzzle.Code.Length == PuzzleCode.Length)
        {
            BuildPreview(row, puzzle.Code, Layout.FromLeft(12f, new Vector2(PreviewSide, PreviewSide)));
        }

        // Beside the picture: the code across the row, the result with "Edit" at its right, then the stars
        // and "Delete".
        const float textLeft = 12f + PreviewSide + 22f;
        var lineWidth = MenuArt.CardWidth - textLeft - 180f;
        var dx = textLeft + (lineWidth / 2f) - (MenuArt.CardWidth / 2f);
        var codeWidth = MenuArt.CardWidth - textLeft - 20f;
        var code = ScreenKit.Label(row, "code", playable ? puzzle.Code : Shown(puzzle.Code), 30f, Layout.FromTop(18f, new Vector2(codeWidth, 50f), textLeft + (codeWidth / 2f) - (MenuArt.CardWidth / 2f)), playable ? null : Palette.Caption);
        code.Alignment = TextAlign.Left;
        code.RaycastTarget = false;
        if (!playable)
        {
            var note = ScreenKit.Label(row, "result", UnplayableText, 36f, Layout.FromTop(76f, new Vector2(lineWidth, 54f), dx), Palette.Caption);
            note.Alignment = TextAlign.Left;
            return;
        }

        var edit = ScreenKit.MakeButton(row, "edit", "Edit", Layout.FromRight(20f, new Vector2(150f, 64f)), () => OnEditRowClick(puzzle.Code), Palette.CodeButton);

        // Legible on a handheld's screen: the small button's label is drawn larger than its own default.
        foreach (var label in edit.Node.GetComponentsInChildren<Text>())
        {
            label.FontSize = 30f;
        }

        var best = puzzle.BestMoves is { } moves ? moves.ToString(CultureInfo.InvariantCulture) : "--";
        var result = ScreenKit.Label(row, "result", Tr.F("Minimum {0}   Best {1}", puzzle.MinSteps, best) + (puzzle.Perfect ? "   " + Tr.T("Perfect!") : ""), 36f, Layout.FromTop(76f, new Vector2(lineWidth, 54f), dx), puzzle.Perfect ? Palette.Gold : Palette.Caption);
        result.Alignment = TextAlign.Left;
        result.RaycastTarget = false;
        var stars = Layout.Row(new Slot(Anchors.BottomLeft, new Vector2(textLeft + 30f + 62f, 14f + 30f), new Vector2(60f, 60f)), 3, 4f);
        for (var s = 0; s < 3; s++)
        {
            ScreenKit.Picture(row, "star" + s.ToString(CultureInfo.InvariantCulture), s < puzzle.Stars ? StarArt.EarnedName : StarArt.EmptyName, stars[s]).RaycastTarget = false;
        }

        var delete = ScreenKit.MakeButton(row, "delete", Tr.T("Delete"), Layout.FromBottom(14f, new Vector2(150f, 64f), dx: (MenuArt.CardWidth / 2f) - 95f), () => OnDeleteRowClick(puzzle.Code), Palette.ButtonOff);

        // Legible on a handheld's screen, as "Edit" is.
        foreach (var label in delete.Node.GetComponentsInChildren<Text>())
        {
            label.FontSize = 30f;
        }
    }

    /// <summary>
    /// The delete button of <paramref name="code"/>'s row: the first press asks "Delete?" for
    /// <see cref="DeleteConfirmTime"/> seconds, a second press in that time takes the code off the list.
    /// </summary>
    public void OnDeleteRowClick(string code)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        deleteWait?.Cancel();
        if (deleteAsked != code)
        {
            deleteAsked = code;
            SetDeleteLabel(code, Tr.T("Delete?"), Palette.Danger);
            deleteWait = AddDelayed(DeleteConfirmTime, () =>
            {
                SetDeleteLabel(code, Tr.T("Delete"), Palette.ButtonOff);
                deleteAsked = null;
            });
            return;
        }

        deleteAsked = null;
        if (ApplicationModel.RemoveCustomPuzzle(code))
        {
            Log.Info("a code was taken off the Custom list: " + code);
        }

        Refresh();
    }

    // The delete button of the row showing `code`: its label and colour.
    private void SetDeleteLabel(string code, string label, Color colour)
    {
        foreach (var row in rows.Children)
        {
            if (row.Find("code")?.GetComponent<Text>()?.Value == code && row.Find("delete/on") is { } look)
            {
                look.GetComponent<Image>()!.Color = colour;
                if (look.Find("label")?.GetComponent<Text>() is { } text)
                {
                    text.Value = label;
                }
            }
        }
    }

    /// <summary>
    /// A stored code as a row can show it: at most as many characters as a code has, each one a printable
    /// ASCII character or '?', and "..." when it goes on.
    /// </summary>
    public static string Shown(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var text = new System.Text.StringBuilder(PuzzleCode.Length + 3);
        var elements = StringInfo.GetTextElementEnumerator(code);
        var count = 0;
        while (elements.MoveNext())
        {
            if (count++ == PuzzleCode.Length)
            {
                return text.Append("...").ToString();
            }

            var element = elements.GetTextElement();
            text.Append(element.Length == 1 && element[0] is > ' ' and < '\u007f' ? element[0] : '?');
        }

        return text.ToString();
    }

    /// <summary>
    /// A small picture of the board of a 36-character code in <paramref name="slot"/> of <paramref name="row"/>:
    /// "preview" with one square per taken cell, the red car red, walls dark, the other cars in the colours
    /// of their letters, and the exit marked on the right edge of the red car's row.
    /// </summary>
    public static Node BuildPreview(Node row, string code, Slot slot)
    {
        var preview = ScreenKit.Rect(row, "preview", slot);
        preview.AddComponent(new Image { Color = Palette.PageBackground, CornerRadius = 14f, RaycastTarget = false });
        const int side = 6;
        var cell = (slot.Size.X - 16f) / side;

        // A car is a straight line of cells: one rounded block over the cells of its letter. A wall is one cell.
        var pieces = new Dictionary<string, (int R0, int C0, int R1, int C1, char Ch)>();
        for (var i = 0; i < Math.Min(code.Length, side * side); i++)
        {
            var ch = code[i];
            if (ch is '.' or 'o')
            {
                continue;
            }

            var (r, c) = (i / side, i % side);
            var key = ch == 'x' ? "x" + i.ToString(CultureInfo.InvariantCulture) : ch.ToString();
            pieces[key] = pieces.TryGetValue(key, out var p) ? (Math.Min(p.R0, r), Math.Min(p.C0, c), Math.Max(p.R1, r), Math.Max(p.C1, c), ch) : (r, c, r, c, ch);
        }

        foreach (var (key, p) in pieces)
        {
            var colour = p.Ch == 'x' ? Palette.MenuPage : p.Ch == 'A' ? Palette.EscapeColours[0].Body : CarColours[Math.Abs(p.Ch - 'B') % CarColours.Length];
            var at = new Vector2(8f + (((p.C0 + p.C1) / 2f + 0.5f) * cell), -8f - (((p.R0 + p.R1) / 2f + 0.5f) * cell));
            var size = new Vector2(((p.C1 - p.C0 + 1) * cell) - 3f, ((p.R1 - p.R0 + 1) * cell) - 3f);
            var block = ScreenKit.Rect(preview, "piece " + key, new Slot(Anchors.TopLeft, at, size));
            block.AddComponent(new Image { Color = colour, CornerRadius = p.Ch == 'x' ? 2f : cell * 0.3f, RaycastTarget = false });
        }

        // The exit: a notch on the right edge, level with the red car's row.
        var redRow = code.IndexOf('A', StringComparison.Ordinal) is var first and >= 0 ? first / side : 2;
        var exit = ScreenKit.Rect(preview, "exit", new Slot(Anchors.TopRight, new Vector2(-3f, -8f - ((redRow + 0.5f) * cell)), new Vector2(6f, cell - 4f)));
        exit.AddComponent(new Image { Color = Palette.Gold, RaycastTarget = false });
        return preview;
    }

    private static readonly Color[] CarColours = [Palette.Button, Palette.Gold, Palette.LevelsButton, Palette.CodeButton, Palette.VideoButton, Palette.HintButton];
}
