using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.UI.Framework;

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
        new(DialogTitle, () => TopDialog() is not null,
        [
            new([Key.Escape], "Esc", "Close", () => true, () => TopDialog()?.CloseFromKeyboard()),
        ]),
        new("Level complete", () => Shown(FinishPage.Instance),
        [
            new([Key.Enter], "Enter", "Next level", () => !IsClosing(FinishPage.Instance!), () => Press(FinishPage.Instance!.next)),
        ]),
        new("Level list", () => Shown(LevelsPage.Instance),
        [
            new([Key.Escape], "Esc", "Back to the chapters", () => true, () => LevelsPage.Instance!.OnReturnClick()),
        ]),
        new("Play", () => Shown(PlayPage.Instance),
        [
            new([Key.Z], "Z", "Undo the last move", BoardTakesInput, () => Press(PlayPage.Instance!.undoBtn)),
            new([Key.R], "R", "Restart the level", BoardTakesInput, () => Press(PlayPage.Instance!.restartBtn)),
            new([Key.H], "H", "Hint", BoardTakesInput, () => Press(PlayPage.Instance!.hintBtn)),
            new([Key.M], "M", "Menu: copy the puzzle code", () => GameManager.Instance is { touchDown: false }, () => Press(PlayPage.Instance!.menuBtn)),
            new([Key.B], "B", Tr.T("Speak the board row by row"), SpeechOn, () => Narrator.Instance?.SpeakBoard()),
            new([Key.W], "W", Tr.T("Speak what blocks the red car"), SpeechOn, () => Narrator.Instance?.SpeakBlockers()),

            // The cars are chosen and slid by the play controller (the keys reach it first); listed only.
            new([Key.Left, Key.Right, Key.Up, Key.Down], "Arrows", "Slide the chosen car", Listed, Nothing),
            new([Key.Escape], "Esc", "Let go of the car, or leave the level", () => GameManager.Instance is { touchDown: false }, LeaveLevel),
        ]),
        new("Editor", () => Shown(EditorPage.Instance),
        [
            new([Key.Left, Key.Right, Key.Up, Key.Down], "Arrows", "Move the cursor over the cells", EditorTakesKeys, () => EditorPage.Instance!.OnArrowKeys()),
            new([], "Shift + Arrows", "Move the piece at the cursor", Listed, Nothing),
            new([Key.Enter, Key.Space], "Enter / Space", "Place the chosen piece at the cursor", EditorTakesKeys, () => EditorPage.Instance!.PlaceAtCursor()),

            // Typed characters, read by the editor itself; listed only.
            new([], "1 to 6", "Choose a piece of the palette", Listed, Nothing),
            new([Key.R], "R", "Turn the piece at the cursor", EditorTakesKeys, () => EditorPage.Instance!.OnTurnClick()),
            new([Key.Backspace], "Backspace", "Delete the piece at the cursor", EditorTakesKeys, () => EditorPage.Instance!.OnDeleteClick()),
            new([Key.Z], "Z", "Undo (Shift+Z: redo)", EditorTakesKeys, () => EditorPage.Instance!.OnUndoKey()),
            new([Key.Escape], "Esc", "Back", () => !EditorPage.Instance!.Dragging, () => EditorPage.Instance!.OnBackClick()),
        ]),
        new("Puzzle codes", () => Shown(CustomPage.Instance),
        [
            new([Key.Escape], "Esc", "Back home", () => true, () => CustomPage.Instance!.OnReturnClick()),
        ]),
        new("Chapters", () => Shown(ModelsPage.Instance),
        [
            new([Key.Escape], "Esc", "Back home", () => true, () => ModelsPage.Instance!.OnReturnClick()),
        ]),
        new("Home", () => Shown(HomePage.Instance),
        [
            new([Key.Escape], "Esc", "Quit the game", () => true, () => HomePage.Instance!.OnQuitClick()),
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
        new([Key.F1, Key.Question], "F1 / ?", "Show or hide these shortcuts", () => true, () => ShortcutsOverlay.Toggle(this)),
        new([Key.F11], "F11", "Fullscreen on or off", () => Game.GetService<IWindowControl>() is not null, () => Game.GetService<IWindowControl>()?.ToggleFullscreen()),

        // The keyboard focus takes these before any screen does; listed only.
        new([Key.Tab], "Tab", "Next car or button (Shift: back)", Listed, Nothing),
        new([Key.Space], "Enter / Space", "Press the framed button", Listed, Nothing),
    ];

    private static bool Listed() => false;

    private static bool SpeechOn() => Narrator.Instance is { Speaking: true };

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
