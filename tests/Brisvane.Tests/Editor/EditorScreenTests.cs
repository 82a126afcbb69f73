/*
 * Drives the whole game through EditorGame and checks both the editor's state and what the player
 * reads on the screen. A test usually drags pieces from the palette, calls Settle so that the
 * background verdict arrives, and then presses buttons or keys and reads the board, message and
 * verdict lines. Settle has to come before a verdict is checked, because the judging runs on a
 * worker and its result is shown in a later frame. Several tests go on into the home, Custom and
 * play screens to follow a board that is saved, shared or tested. Board states are often compared
 * by reference, which shows that a refusal or an undo keeps the very same state object.
 */
using Brisvane.Editor;
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Solver;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Editor;

/// <summary>The level editor driven as a player drives it: pointer drags from the palette and on the board, buttons and keys.</summary>
public sealed class EditorScreenTests
{
    // B cannot leave the red car's row upwards past the wall; C must make room below it first: 3 moves.
    private const string WalledCode = "..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......";

    /// <summary>
    /// The names must match those of the palette's items. The red car has a single tool for both
    /// directions, since it takes its direction from the exit, while trucks and cars have one tool
    /// for each.
    /// </summary>
    private static string ToolOf(Piece piece) => piece.Kind switch
    {
        PieceKind.RedCar => "red_car",
        PieceKind.Wall => "wall",
        PieceKind.Truck => piece.Horizontal ? "truck_lying" : "truck_standing",
        _ => piece.Horizontal ? "car_lying" : "car_standing",
    };

    // Drags every piece of `code` from the palette onto the board.
    private static void Build(EditorGame g, string code)
    {
        // The exit is not set here, so this suits codes that share the new board's exit, 6 x 6
        // with the right exit on row 3. The pieces of a valid board do not overlap, so the order
        // in which they are dropped does not matter.
        foreach (var piece in BoardState.FromLevel(PuzzleText.Read(code)).Pieces)
        {
            g.DragFromPalette(ToolOf(piece), piece.Cell.x, piece.Cell.y);
        }
    }

    [Fact]
    public void The_classic_built_by_drags_from_the_palette_is_judged_49_moves_and_placed_among_the_shipped_levels()
    {
        using var g = new EditorGame();
        Build(g, SolverTestKit.Classic49);
        Assert.Equal(13, g.Board.Pieces.Count);
        // Equal text shows that each piece landed on its cell, whatever order and ids the drags
        // gave.
        Assert.Equal(SolverTestKit.Classic49, PuzzleText.Write(g.Board.ToLevel()));

        var verdict = g.Settle();
        Assert.Equal(VerdictKind.Solved, verdict.Kind);
        Assert.Equal(49, verdict.Moves);
        // A step is one cell and a move slides a piece by at least one cell, so there cannot be
        // fewer steps than moves.
        Assert.True(verdict.Steps >= 49);
        Assert.StartsWith("Minimum 49 moves, ", g.Page.verdictLine.Value);
        Assert.True(UiQuery.IsTextShown(g.Play.Host.Game, g.Page.verdictLine.Value));

        // The nearest shipped minimum, a 6 x 6 level first.
        var like = DifficultyScale.FromCatalogue().Nearest(49, 6)!.Value;
        // The shipped catalogue is used here, not a fixed scale, so the expected level is looked
        // up instead of written out.
        Assert.Equal(6, like.Width);
        Assert.Equal($"about as hard as {like.Chapter} #{like.Number}", g.Page.likenessLine.Value);
        // Level numbers count from 1 and the list from 0, hence the minus 1.
        var level = ApplicationModel.Groups[like.Chapter][like.Number - 1];
        // The smallest distance to 49 is worked out again over the shipped levels, so Nearest is
        // checked against a plain search and not against itself.
        var nearest = ApplicationModel.Groups.Values.SelectMany(l => l).Min(l => Math.Abs(l.minSteps - 49));
        Assert.Equal(nearest, Math.Abs(level.minSteps - 49));
    }

    [Fact]
    public void A_dragged_piece_follows_the_pointer_with_its_grabbed_cell_and_a_board_past_the_search_cap_is_too_large_to_judge()
    {
        using var g = new EditorGame();
        var host = g.Play.Host;
        var ghost = g.Page.Node.Find("ghost")!;

        // From the palette the first cell is under the pointer: a lying truck held over (1, 1) covers (1..3, 1).
        host.Press(g.ScreenOfNode(g.Page.PaletteItem("truck_lying")));
        host.MoveTo(g.ScreenOfCell(1, 1), 6);
        // The ghost is shown while a piece is being dragged and hidden again after the release.
        Assert.True(ghost.ActiveInHierarchy);
        // The ghost's centre is the truck's middle cell, which is (2, 1) for a truck on (1..3, 1).
        var centre = ghost.GetComponent<RectTransform>()!.WorldCenter;
        Assert.True(System.Numerics.Vector2.Distance(g.Page.CellWorldCenter(new GridPoint(2, 1)), centre) < 0.05f, $"the ghost stands at {centre}");
        host.Release();
        Assert.False(ghost.ActiveInHierarchy);
        Assert.Equal(new GridPoint(1, 1), g.Board.Pieces.Single().Cell);

        // Grabbed by its last cell and held over (5, 4), it covers (3..5, 4).
        host.Press(g.ScreenOfCell(3, 1));
        // The grabbed cell (3, 1) is two cells right of the truck's first cell, and the drag keeps
        // that offset: over (5, 4) the first cell is at (3, 4) and the middle at (4, 4).
        host.MoveTo(g.ScreenOfCell(5, 4), 6);
        centre = ghost.GetComponent<RectTransform>()!.WorldCenter;
        Assert.True(System.Numerics.Vector2.Distance(g.Page.CellWorldCenter(new GridPoint(4, 4)), centre) < 0.05f, $"the ghost stands at {centre}");
        host.Release();
        Assert.Equal(new GridPoint(3, 4), g.Board.Pieces.Single().Cell);

        // The cap must be lowered before the paste, because the paste is the edit that asks for a
        // new verdict. Under a cap of 64 the classic board cannot be searched to its end.
        g.Page.StateLimit = 64;
        g.Play.Host.Clipboard.SetText(SolverTestKit.Classic49);
        g.Click("controls/paste");
        Assert.Equal(VerdictKind.TooLarge, g.Settle().Kind);
        Assert.Equal("Too large to judge", g.Page.verdictLine.Value);
    }

    [Fact]
    public void A_walled_in_red_car_has_no_solution_and_the_board_cannot_be_tested()
    {
        using var g = new EditorGame();
        // The red car covers (0..1, 2) and the wall stands on its way out. A wall cannot be slid
        // aside, so no move helps.
        g.DragFromPalette("red_car", 0, 2);
        g.DragFromPalette("wall", 4, 2);
        Assert.Equal(VerdictKind.NoSolution, g.Settle().Kind);
        Assert.Equal("No solution", g.Page.verdictLine.Value);

        // The refused test must leave the player in the editor with a reason, and must not store
        // the board among the custom puzzles as a successful test does.
        g.Click("controls/test");
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
        Assert.True(g.Page.Node.ActiveSelf);
        Assert.Contains("solution", g.Page.message.Value);
        Assert.Empty(ApplicationModel.CustomPuzzles);

        // Without the wall the red car drives straight out.
        g.Play.Host.Click(g.ScreenOfCell(4, 2));
        // A click on a piece puts the cursor on its cell, and Backspace then deletes the piece
        // under the cursor.
        Assert.Equal(new GridPoint(4, 2), g.Page.Cursor);
        g.Play.Host.PressKey(Key.Backspace);
        Assert.Equal(VerdictKind.Solved, g.Settle().Kind);
        Assert.Equal(1, g.Page.Verdict.Moves);
        // The car's first cell goes from column 0 to column 4, where the car touches the exit: one
        // move of 4 steps.
        Assert.Equal(4, g.Page.Verdict.Steps);

        // A red car off the exit's row can never leave.
        g.DragCell(0, 2, 0, 3);
        // An empty message means the edit was accepted. The editor allows a board that cannot be
        // solved and leaves it to the verdict to say so.
        Assert.Equal("", g.Page.message.Value);
        Assert.Equal(new GridPoint(0, 3), g.Board.Red!.Value.Cell);
        Assert.Equal(VerdictKind.RedCarOffExit, g.Settle().Kind);

        // At the exit it is solved already.
        g.DragCell(0, 3, 4, 2);
        Assert.Equal(VerdictKind.AlreadySolved, g.Settle().Kind);
    }

    [Fact]
    public void An_overlap_or_a_piece_off_the_board_is_refused_with_a_flash_and_its_reason_and_nothing_changes()
    {
        using var g = new EditorGame();
        // The car covers (1, 1) and (2, 1), and the refusals that follow are compared with the
        // state kept here.
        g.DragFromPalette("car_lying", 1, 1);
        var before = g.Board;

        // A standing truck from (2, 0) would cross the car at (2, 1).
        g.DragFromPalette("truck_standing", 2, 0);
        Assert.Same(before, g.Board);
        Assert.True(g.Page.Flashing);
        // The truck would cover (2, 0..2), but just the shared cell (2, 1) flashes.
        Assert.Equal(1, g.Page.FlashedCells);
        Assert.Equal("The truck would overlap another piece", g.Page.message.Value);
        Assert.True(UiQuery.IsTextShown(g.Play.Host.Game, g.Page.message.Value));
        // The flash runs on game time, so the frames are run a little past its length before it is
        // checked.
        g.Play.Host.RunSeconds(EditorPage.FlashSeconds + 0.1f);
        Assert.False(g.Page.Flashing);

        // A lying truck from column 4 would stick out of a 6 x 6 board.
        g.DragFromPalette("truck_lying", 4, 3);
        // The truck would need columns 4 to 6, and the last column is 5.
        Assert.Same(before, g.Board);
        Assert.Equal("The truck would leave the board", g.Page.message.Value);

        // Dragging the car onto a wall leaves it where it was.
        g.DragFromPalette("wall", 3, 4);
        var withWall = g.Board;
        // Grabbed by its first cell, the car would cover (2, 4) and (3, 4), and the wall stands on
        // (3, 4).
        g.DragCell(1, 1, 2, 4);
        Assert.Same(withWall, g.Board);
        Assert.Equal(new GridPoint(1, 1), g.Board.Pieces.Single(p => p.Kind == PieceKind.Car).Cell);
        Assert.Equal("The car would overlap another piece", g.Page.message.Value);

        // A second red car is refused; turning the car where it would leave the board too.
        g.DragFromPalette("red_car", 0, 2);
        g.DragFromPalette("red_car", 3, 5);
        Assert.Single(g.Board.Pieces, p => p.Kind == PieceKind.RedCar);
        Assert.StartsWith("There is already a red car", g.Page.message.Value);

        // A good drag moves the car: its grabbed cell lands where it is dropped.
        g.DragCell(2, 1, 5, 0);
        // The car is grabbed by its second cell, so dropping that cell on (5, 0) puts the first
        // one on (4, 0).
        Assert.Equal(new GridPoint(4, 0), g.Board.Pieces.Single(p => p.Kind == PieceKind.Car).Cell);
        // A successful edit also clears the message of the refusal before it.
        Assert.Equal("", g.Page.message.Value);
    }

    [Fact]
    public void Every_edit_is_undone_and_redone_by_button_and_by_key_and_a_new_edit_drops_the_redo()
    {
        using var g = new EditorGame();
        // Each state is kept as it is reached, so the undo and redo checks below can ask for the
        // same object and not just an equal board.
        var empty = g.Board;
        g.DragFromPalette("red_car", 0, 2);
        var one = g.Board;
        g.DragFromPalette("truck_standing", 3, 0);
        var two = g.Board;
        g.DragCell(3, 0, 3, 3);
        var moved = g.Board;
        Assert.Equal([PieceKind.RedCar, PieceKind.Truck], moved.Pieces.Select(p => p.Kind));
        Assert.Equal(new GridPoint(3, 3), moved.Pieces[1].Cell);
        g.Click("header/size");
        // The change of size is an edit in the same history, so the first undo below takes back
        // the size and not the last drag.
        Assert.Equal(7, g.Board.Width);

        g.Click("controls/undo");
        Assert.Same(moved, g.Board);
        g.Click("controls/undo");
        Assert.Same(two, g.Board);
        g.Play.Host.PressKey(Key.Z);
        Assert.Same(one, g.Board);
        g.Play.Host.PressKey(Key.Z, shift: true);
        Assert.Same(two, g.Board);
        g.Click("controls/redo");
        Assert.Same(moved, g.Board);

        g.Click("controls/clear");
        // Clearing counts as one edit, however many pieces it removes, so a single undo brings
        // them back together.
        Assert.Empty(g.Board.Pieces);
        g.Click("controls/undo");
        Assert.Same(moved, g.Board);

        // A new edit after an undo: nothing left to redo.
        g.Click("controls/undo");
        g.DragFromPalette("wall", 5, 5);
        // The undone drag was still waiting to be redone; placing the wall discards it.
        Assert.False(g.Page.Board.CanRedo);
        g.Click("controls/redo");
        Assert.Equal("Nothing to redo", g.Page.message.Value);
        // Three edits are left to undo, the red car, the truck and the wall. The clicks beyond
        // them must do nothing.
        for (var i = 0; i < 10; i++)
        {
            g.Click("controls/undo");
        }

        Assert.Same(empty, g.Board);
    }

    [Fact]
    public void A_board_is_saved_reopened_from_the_Custom_list_changed_into_a_new_entry_shared_and_pasted_back()
    {
        using var g = new EditorGame();
        Build(g, WalledCode);
        Assert.Equal(3, g.Settle().Moves);
        g.Click("controls/save");
        Assert.Equal(EditorTexts.Saved, g.Page.message.Value);
        var saved = Assert.Single(ApplicationModel.CustomPuzzles);
        Assert.Equal(WalledCode, saved.Code);
        // The minimum is stored with the code, so the verdict has to be in before the save.
        Assert.Equal(3, saved.MinSteps);

        // Home, the Custom list, and the row's Edit opens the same board.
        g.Click("header/back");
        Assert.True(HomePage.Instance!.Node.ActiveSelf);
        g.Play.ClickUi(HomePage.Instance.Node.Find("content/custom")!);
        var list = CustomPage.Instance!;
        // Inactive rows are skipped, so this counts the entries the player sees.
        var row = Assert.Single(list.rows.Children, r => r.ActiveSelf);
        g.Play.ClickUi(row.Find("edit")!);
        Assert.True(g.Page.Node.ActiveSelf);
        Assert.Equal(WalledCode, PuzzleText.Write(g.Board.ToLevel()));

        // Changed and saved again: a second entry, the first kept.
        g.DragCell(3, 3, 4, 4);
        // C is grabbed by its second cell and goes from (2..3, 3) to (3..4, 4). A drag in the
        // editor may change the row, unlike a slide in the game.
        Assert.Equal(VerdictKind.Solved, g.Settle().Kind);
        g.Click("controls/save");
        Assert.Equal(2, ApplicationModel.CustomPuzzles.Count);
        // The new entry is added after the old one, which keeps its place and code.
        Assert.Equal(WalledCode, ApplicationModel.CustomPuzzles[0].Code);
        var changed = PuzzleText.Write(g.Board.ToLevel());
        Assert.Equal(changed, ApplicationModel.CustomPuzzles[1].Code);

        // Copied, cleared, pasted back.
        g.Click("controls/copy");
        Assert.Equal(changed, g.Play.Host.Clipboard.GetText());
        g.Click("controls/clear");
        Assert.Empty(g.Board.Pieces);

        // Even an empty board has a code: the exit's row is written out.
        g.Click("controls/copy");
        // With no red car to imply the line, the code must carry it: R3, then 36 empty cells.
        Assert.Equal("6x6:R3:" + new string('.', 36), g.Play.Host.Clipboard.GetText());
        // The undo brings the board back after the clear, and the second copy replaces the empty
        // board's code in the clipboard before the paste.
        g.Click("controls/undo");
        g.Click("controls/copy");
        g.Click("controls/clear");
        g.Click("controls/paste");
        Assert.Equal(changed, PuzzleText.Write(g.Board.ToLevel()));

        // Back leads to the Custom list it came from, whose code dialog plays the copied code.
        g.Click("header/back");
        // The editor was opened from the Custom list, so its back button returns there and not to
        // the home screen.
        Assert.True(list.Node.ActiveSelf);
        g.Play.ClickUi(list.Node.Find("bottom bar/code")!);
        g.Play.Host.RunSeconds(0.5f);
        var dialog = HomePage.Instance.codeDialog;
        g.Play.ClickUi(dialog.Node.Find("content/paste")!);
        g.Play.ClickUi(dialog.Node.Find("content/play")!);
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
        Assert.Equal(changed, g.Play.Manager.customPuzzle?.Code);
    }

    [Fact]
    public void A_7x7_board_with_a_top_exit_is_shared_as_a_long_code_that_the_code_dialog_opens_in_the_editor()
    {
        using var g = new EditorGame();
        g.Click("header/size");
        g.Click("header/exit");
        g.Click("header/exit");
        g.Click("header/exit");
        // A new board has its exit at the right, and three clicks step through the sides to the
        // top.
        Assert.Equal(ExitSide.Top, g.Board.Exit);
        Assert.Equal(2, g.Board.ExitLine);
        g.Click("header/exit more");
        Assert.Equal(3, g.Board.ExitLine);

        // The red car stands for a top exit.
        g.DragFromPalette("red_car", 3, 4);
        g.DragFromPalette("car_lying", 2, 2);
        g.DragFromPalette("truck_standing", 6, 0);
        var verdict = g.Settle();
        Assert.Equal(VerdictKind.Solved, verdict.Kind);
        // The lying car on (2..3, 2) blocks column 3 above the red car. It moves aside and the red
        // car drives up, while the truck in column 6 is not in the way.
        Assert.Equal(2, verdict.Moves);

        g.Click("controls/copy");
        var code = g.Play.Host.Clipboard.GetText();
        // The first 13 characters are the header, 6 long, and the first row of 7 cells. No line
        // number is written because the red car stands in the exit's column, and the truck at the
        // row's end gets B as the first other piece in reading order.
        Assert.Equal("7x7:T:......B", code[..13]);
        var shared = g.Board;

        g.Click("header/back");
        g.Play.ClickUi(HomePage.Instance!.Node.Find("content/code")!);
        g.Play.Host.RunSeconds(0.5f);
        var dialog = HomePage.Instance.codeDialog;
        // A board the editor does not make stays in the dialog with the reason.
        g.Play.Host.Type("5x5:R:....." + "AA..." + "..........." + "....");
        g.Play.Host.PressKey(Key.Enter);
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal("The editor makes 6 x 6 and 7 x 7 boards, this one is 5 x 5", dialog.message.Value);
        // The refused code has 31 characters, a header of 6 and 25 cells, so 40 presses are sure
        // to empty the field.
        for (var i = 0; i < 40; i++)
        {
            g.Play.Host.PressKey(Key.Backspace);
        }

        g.Play.Host.Type(code);
        Assert.Equal(code, dialog.Code);
        g.Play.Host.PressKey(Key.Enter);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.True(g.Page.Node.ActiveSelf);
        // Reading the code numbers the pieces in reading order, not in the order of the drags, so
        // both sides are sorted and the ids are left out.
        Assert.Equal(shared.Pieces.Select(p => (p.Kind, p.Cell, p.Horizontal)).Order(), g.Board.Pieces.Select(p => (p.Kind, p.Cell, p.Horizontal)).Order());
        Assert.Equal((7, ExitSide.Top, 3), (g.Board.Width, g.Board.Exit, g.Board.ExitLine));

        // Test plays it as a level: the 7 x 7 board with its top exit.
        g.Settle();
        // Testing needs a solved verdict for the reopened board, which is why Settle runs first.
        g.Click("controls/test");
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
        Assert.Equal(7, g.Play.Manager.width);
        // A top exit is in row 0, so the game must have taken over the side and not just the size.
        Assert.Equal(0, g.Play.Manager.escapeP.y);
        Assert.Equal(2, g.Play.Manager.currLv.minSteps);
        Assert.True(g.Play.Manager.IsCustom);
        g.Play.AssertMapMatchesCars();
    }

    [Fact]
    public void Test_plays_the_board_with_hints_and_leaving_it_comes_back_to_the_editor()
    {
        using var g = new EditorGame();
        Build(g, WalledCode);
        g.Settle();
        g.Click("controls/test");
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
        Assert.False(g.Page.Node.ActiveSelf);
        Assert.Equal(WalledCode, g.Play.Manager.customPuzzle?.Code);
        Assert.Equal(3, g.Play.Manager.currLv.minSteps);
        // Testing a board also stores it as a custom puzzle, without a separate save.
        Assert.NotNull(ApplicationModel.GetCustomPuzzle(WalledCode));

        // Escape in the play screen returns to where the test was started, with the board intact.
        g.Play.Host.PressKey(Key.Escape);
        Assert.True(g.Page.Node.ActiveSelf);
        Assert.Equal(WalledCode, PuzzleText.Write(g.Board.ToLevel()));
    }

    [Fact]
    public void The_keyboard_moves_the_cursor_chooses_places_turns_moves_and_deletes_and_Tab_reaches_the_board()
    {
        using var g = new EditorGame();
        var host = g.Play.Host;
        host.PressKey(Key.Right);
        host.PressKey(Key.Down);
        // The cursor starts at (0, 0), so one press each way brings it to (1, 1).
        Assert.Equal(new GridPoint(1, 1), g.Page.Cursor);
        host.Type("3");
        Assert.Equal("truck_lying", g.Page.Tool.Name);
        host.PressKey(Key.Enter);
        // The id is taken from the placed piece itself, so the comparison covers kind, cell and
        // direction but not the id's value.
        Assert.Equal(new Piece(g.Board.Pieces[0].Id, PieceKind.Truck, new GridPoint(1, 1), true), g.Board.Pieces.Single());

        // R turns the piece under the cursor about its first cell: the truck now covers (1, 1..3).
        host.PressKey(Key.R);
        Assert.False(g.Board.Pieces.Single().Horizontal);
        host.PressKey(Key.Down, shift: true);
        Assert.Equal(new GridPoint(1, 2), g.Board.Pieces.Single().Cell);
        // The cursor travels with the piece, so repeated presses keep moving the same one.
        Assert.Equal(new GridPoint(1, 2), g.Page.Cursor);

        // Off the board by key: refused, nothing moves.
        for (var i = 0; i < 3; i++)
        {
            // The truck covers (1, 2..4). The first press takes it to (1, 3..5), the last row, and
            // the other two are refused.
            host.PressKey(Key.Down, shift: true);
        }

        Assert.Equal(new GridPoint(1, 3), g.Board.Pieces.Single().Cell);
        Assert.Equal("The truck would leave the board", g.Page.message.Value);
        host.PressKey(Key.Backspace);
        Assert.Empty(g.Board.Pieces);

        // The focus ring holds the board's cursor and the editor's buttons; Enter on the board places.
        var focus = KeyboardFocus.Install(host.Game);
        // The ring is the set of stops that Tab goes through, so a button missing from it could
        // not be reached by keyboard.
        var ring = focus.Ring();
        Assert.Contains(ring, s => s.GetType().Name == "CursorStop");
        foreach (var name in new[] { "controls/undo", "controls/test", "controls/copy", "controls/paste", "header/size", "controls/red_car" })
        {
            Assert.Contains(focus.StopOf(g.Page.Node.Find(name)!.GetComponent<Button>()!), ring);
        }

        // Key 5 chooses the red car and Left takes the cursor to (0, 3), so the car lies on (0..1,
        // 3) with the cursor on it.
        host.Type("5");
        host.PressKey(Key.Left);
        host.PressKey(Key.Enter);
        Assert.Equal(PieceKind.RedCar, g.Board.Pieces.Single().Kind);

        // The shortcuts panel lists the editor's keys and fits the screen; under it the keys wait.
        host.PressKey(Key.F1);
        var overlay = host.Game.Components.FindAll<ShortcutsOverlay>().Single();
        var table = host.Game.Components.FindAll<KeyboardShortcuts>().Single();
        Assert.Equal(["Editor", "Everywhere"], overlay.Sections.Select(s => s.Section));
        // The panel's rows must equal the bindings that the shortcut table holds, so the help
        // cannot drift from the keys.
        Assert.Equal(table.Screens.Single(s => s.Title == "Editor").Bindings.Select(b => (b.Label, b.Does)), overlay.Sections[0].Rows);
        var panel = overlay.Node.Find("panel")!.GetComponent<RectTransform>()!.GetWorldCorners();
        // The panel's corners are turned into screen positions, and their heights must lie within
        // the 1920 of the screen.
        var screen = panel.Select(c => host.ScreenOf(new System.Numerics.Vector2(c.X, c.Y))).ToList();
        Assert.All(screen, p => Assert.InRange(p.Y, 0f, 1920f));
        // Without the panel, 1 would choose another tool and Backspace would delete the red car
        // under the cursor, so an unchanged tool and board show that the keys were held back.
        host.Type("1");
        host.PressKey(Key.Backspace);
        Assert.Equal("red_car", g.Page.Tool.Name);
        Assert.Single(g.Board.Pieces);
        // The first Escape is taken by the panel and leaves the editor open; a second one is
        // needed to leave the editor.
        host.PressKey(Key.Escape);
        Assert.True(g.Page.Node.ActiveSelf);

        // Esc leaves for home.
        host.PressKey(Key.Escape);
        Assert.True(HomePage.Instance!.Node.ActiveSelf);
        Assert.False(g.Page.Node.ActiveSelf);
    }
}
