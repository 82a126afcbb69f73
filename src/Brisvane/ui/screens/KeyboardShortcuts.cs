using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// One key of a screen: the keys that press it, how the shortcuts panel writes them, what it does, when
/// it may act (a key that may not does nothing) and the action, which presses the button the key
/// stands for wherever there is one, so sound, events and refusals are the button's own.
/// </summary>
public sealed record KeyBinding(IReadOnlyList<Key> Keys, string Label, string Does, Func<bool> Allowed, Action Run)
{
    public bool Matches(in KeySet pressed)
    {
        foreach (var key in Keys)
        {
            if (pressed.Contains(key))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The keys of one screen, and when that screen is the one in front.</summary>
public sealed record ScreenKeys(string Title, Func<bool> InFront, IReadOnlyList<KeyBinding> Bindings);

/// <summary>
/// The keyboard, written down in one table: each screen's keys (<see cref="Screens"/>, the one in front
/// first) and the keys of every screen (<see cref="Everywhere"/>). A key press acts through the table and
/// the shortcuts panel (<see cref="ShortcutsOverlay"/>, F1 or '?') lists the same table, so the two
/// cannot tell different stories. Escape closes the open dialog that has a close action
/// (<see cref="IClosableDialog"/>); with none open it goes back one screen, as the screen's return
/// button does: from a level to its level list (a puzzle from a code to the list of codes), from there
/// to the chapters, from there home, and on the home screen it asks whether to quit. The finish screen
/// has no way back, its way on is a choice between retry and next. Z is undo and R restart while a
/// level is being played and the board takes input, H the hint button, M the menu; Enter is the finish screen's
/// "next" once it shows.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>Title of the panel's list when a dialog is in front.</summary>
    public const string DialogTitle = "Dialog";

    private IReadOnlyList<ScreenKeys>? screens;
    private IReadOnlyList<KeyBinding>? everywhere;

    /// <summary>Every screen that has keys, in the order they stand in front of each other.</summary>
    public IReadOnlyList<ScreenKeys> Screens => screens ??= BuildScreens();

    /// <summary>Keys that work on every screen.</summary>
    public IReadOnlyList<KeyBinding> Everywhere => everywhere ??= BuildEverywhere();

    /// <summary>The screen whose keys act now; null when none of the listed screens is in front.</summary>
    public ScreenKeys? Current
    {
        get
        {
            foreach (var screen in Screens)
            {
                if (screen.InFront())
                {
                    return screen;
                }
            }

            return null;
        }
    }

    protected override void Update()
    {
        var pressed = Game.Keyboard.Pressed;
        if (pressed.IsEmpty)
        {
            return;
        }

        var current = Current;
        if (current is not null && Act(current.Bindings, pressed))
        {
            return;
        }

        Act(Everywhere, pressed);
    }

    private static bool Act(IReadOnlyList<KeyBinding> bindings, in KeySet pressed)
    {
        foreach (var binding in bindings)
        {
            if (binding.Matches(pressed))
            {
                if (binding.Allowed())
                {
                    binding.Run();
                }

                return true;
            }
        }

        return false;
    }

    private List<ScreenKeys> BuildScreens() =>
    [
        new(Tr.Mark(DialogTitle), () => TopDialog() is not null,
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Close"), () => true, () => TopDialog()?.CloseFromKeyboard()),
        ]),
        new(Tr.Mark("Level complete"), () => Shown(FinishPage.Instance),
        [
            new([Key.Enter], Tr.Mark("Enter"), Tr.Mark("Next level"), () => !IsClosing(FinishPage.Instance!), NextOrHurry),
        ]),
        new(Tr.Mark("Level list"), () => Shown(LevelsPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back to the chapters"), () => true, () => LevelsPage.Instance!.OnReturnClick()),
        ]),
        new(Tr.Mark("Play"), () => Shown(PlayPage.Instance),
        [
            new([Key.Z], "Z", Tr.Mark("Undo the last move"), BoardTakesInput, () => Press(PlayPage.Instance!.undoBtn)),
            new([Key.R], "R", Tr.Mark("Restart the level"), BoardTakesInput, () => Press(PlayPage.Instance!.restartBtn)),
            new([Key.H], "H", Tr.Mark("Hint"), BoardTakesInput, () => Press(PlayPage.Instance!.hintBtn)),
            new([Key.M], "M", Tr.Mark("Menu: copy the puzzle code"), () => GameManager.Instance is { touchDown: false }, () => Press(PlayPage.Instance!.menuBtn)),

            // The cars are chosen and slid by the play controller (the keys reach it first); listed only.
            new([Key.Left, Key.Right, Key.Up, Key.Down], Tr.Mark("Arrows"), Tr.Mark("Slide the chosen car"), Listed, Nothing),
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Let go of the car, or leave the level"), () => GameManager.Instance is { touchDown: false }, LeaveLevel),
        ]),
        new(Tr.Mark("Editor"), () => Shown(EditorPage.Instance),
        [
            new([Key.Left, Key.Right, Key.Up, Key.Down], Tr.Mark("Arrows"), Tr.Mark("Move the cursor over the cells"), EditorTakesKeys, () => EditorPage.Instance!.OnArrowKeys()),
            new([], Tr.Mark("Shift + Arrows"), Tr.Mark("Move the piece at the cursor"), Listed, Nothing),
            new([Key.Enter, Key.Space], Tr.Mark("Enter / Space"), Tr.Mark("Place the chosen piece at the cursor"), EditorTakesKeys, () => EditorPage.Instance!.PlaceAtCursor()),

            // Typed characters, read by the editor itself; listed only.
            new([], Tr.Mark("1 to 6"), Tr.Mark("Choose a piece of the palette"), Listed, Nothing),
            new([Key.R], "R", Tr.Mark("Turn the piece at the cursor"), EditorTakesKeys, () => EditorPage.Instance!.OnTurnClick()),
            new([Key.Backspace], Tr.Mark("Backspace"), Tr.Mark("Delete the piece at the cursor"), EditorTakesKeys, () => EditorPage.Instance!.OnDeleteClick()),
            new([Key.Z], "Z", Tr.Mark("Undo (Shift+Z: redo)"), EditorTakesKeys, () => EditorPage.Instance!.OnUndoKey()),
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back"), () => !EditorPage.Instance!.Dragging, () => EditorPage.Instance!.OnBackClick()),
        ]),
        new(Tr.Mark("Puzzle codes"), () => Shown(CustomPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back home"), () => true, () => CustomPage.Instance!.OnReturnClick()),
        ]),
        new(Tr.Mark("Chapters"), () => Shown(ModelsPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back home"), () => true, () => ModelsPage.Instance!.OnReturnClick()),
        ]),
        new(Tr.Mark("Home"), () => Shown(HomePage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Quit the game"), () => true, () => HomePage.Instance!.OnQuitClick()),
        ]),
    ];

    // The screens lie over each other in this order when more than one is up (the level list over the
    // play screen); the finish screen stands in front of them all.
    private static bool Shown(Component? page) => page is not null && page.Node.ActiveInHierarchy;

    // A puzzle from a code goes back to the list of codes, a chapter's level to its level list.
    private static void LeaveLevel()
    {
        if (GameManager.Instance?.IsCustom == true && CustomPage.Instance is { } codes)
        {
            codes.ReturnFromPlay();
        }
        else
        {
            PlayPage.Instance!.OnReturnclick();
        }
    }

    private List<KeyBinding> BuildEverywhere() =>
    [
        new([Key.F1, Key.Question], Tr.Mark("F1 / ?"), Tr.Mark("Show or hide these shortcuts"), () => true, () => ShortcutsOverlay.Toggle(this)),
        new([Key.F11], "F11", Tr.Mark("Fullscreen on or off"), () => Game.GetService<IWindowControl>() is not null, () => Game.GetService<IWindowControl>()?.ToggleFullscreen()),

        // The keyboard focus takes these before any screen does; listed only.
        new([Key.Tab], Tr.Mark("Tab"), Tr.Mark("Next car or button (Shift: back)"), Listed, Nothing),
        new([Key.Space], Tr.Mark("Enter / Space"), Tr.Mark("Press the framed button"), Listed, Nothing),
    ];

    // During the finish panel's entrance Enter brings it to its end; afterwards it presses "next".
    private static void NextOrHurry()
    {
        if (!FinishPage.Instance!.HurryEntrance())
        {
            Press(FinishPage.Instance.next);
        }
    }

    private static bool Listed() => false;

    private static bool EditorTakesKeys() => EditorPage.Instance is { TakesKeys: true };

    private static void Nothing()
    {
    }

    private IClosableDialog? TopDialog() => Game.Components.FindAll<IClosableDialog>() is [.., var top] ? top : null;

    private static bool BoardTakesInput() =>
        GameManager.Instance is { success: false, userCanInput: true, touchDown: false };

    private static bool IsClosing(FinishPage finish) => finish.Node.GetComponent<PopWindow>()?.isHinding == true;

    private static void Press(Node button)
    {
        if (button.ActiveInHierarchy && button.GetComponent<Button>() is { IsInteractable: true } b)
        {
            b.OnClick.Invoke();
        }
    }
}
