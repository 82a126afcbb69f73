using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Gameplay.Rules;
using Brisvane.Localization;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// One key of a screen: the keys that press it, how the shortcuts panel writes them, what it does, when
/// it may act (a key that may not does nothing) and the action, which presses the button the key
/// stands for wherever there is one, so sound, events and refusals are the button's own.
/// </summary>
/// <remarks>
/// <see cref="Pad"/> are the gamepad buttons that do the same, <see cref="PadHold"/> the seconds one must
/// be held first (0: a press acts), <see cref="PadDoes"/> what the pad's prompts say it does when that is
/// not <see cref="Does"/>. A binding without keys (<see cref="Label"/> "") belongs to the pad alone.
/// </remarks>
public sealed record KeyBinding(IReadOnlyList<Key> Keys, string Label, string Does, Func<bool> Allowed, Action Run, IReadOnlyList<PadButton>? Pad = null, float PadHold = 0f, string? PadDoes = null)
{
    /// <summary>True when a pad button of the binding went down this frame.</summary>
    public bool MatchesPad(in PadButtonSet pressed)
    {
        foreach (var button in Pad ?? [])
        {
            if (pressed.Contains(button))
            {
                return true;
            }
        }

        return false;
    }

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
/// <remarks><see cref="PadOnly"/> are the screen's bindings of the pad alone (no key), listed apart from the keys.</remarks>
public sealed record ScreenKeys(string Title, Func<bool> InFront, IReadOnlyList<KeyBinding> Bindings, IReadOnlyList<KeyBinding>? PadOnly = null)
{
    /// <summary>The keys' bindings and the pad's own, for what the pad does on the screen.</summary>
    public IEnumerable<KeyBinding> WithPad => PadOnly is null ? Bindings : Bindings.Concat(PadOnly);
}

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
/// "next" once it shows. The table reads the keys last of the key readers (<see cref="KeyOrder.Shortcuts"/>):
/// what the focus, a dialog, the board or a screen took before it never reaches it.
/// </summary>
public sealed class KeyboardShortcuts : Component, IKeyReader
{
    /// <summary>Title of the panel's list when a dialog is in front.</summary>
    public const string DialogTitle = "Dialog";

    private IReadOnlyList<ScreenKeys>? screens;
    private IReadOnlyList<KeyBinding>? everywhere;
    private IReadOnlyList<KeyBinding>? everywherePad;

    /// <summary>Every screen that has keys, in the order they stand in front of each other.</summary>
    public IReadOnlyList<ScreenKeys> Screens => screens ??= BuildScreens();

    /// <summary>Keys that work on every screen.</summary>
    public IReadOnlyList<KeyBinding> Everywhere => everywhere ??= BuildEverywhere();

    /// <summary>The keys of every screen and the pad's own bindings of every screen, for what the pad does anywhere.</summary>
    public IEnumerable<KeyBinding> EverywhereWithPad => Everywhere.Concat(everywherePad ??= BuildEverywherePad());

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

    /// <summary>Seconds the restart button is held before the level restarts.</summary>
    public const float RestartHold = 0.75f;

    private readonly HashSet<PadButton> holdsDone = [];

    /// <summary>The pad's button bar over the screens.</summary>
    public PadPromptBar? PromptBar { get; private set; }

    protected override void Awake() => Game.KeyReaders.Add(this, KeyOrder.Shortcuts);

    protected override void Start() => PromptBar = PadPromptBar.AddTo(this);

    /// <summary>The frame's keys and pad buttons through the table, after every other reader has taken its own.</summary>
    public void ReadKeys(Engine.Hosting.Game game)
    {
        UpdatePad();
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

    // The pad's buttons through the same table: a press acts at once, a held binding once it has been
    // held long enough (and once per hold).
    private void UpdatePad()
    {
        var pad = Game.Gamepad;
        holdsDone.RemoveWhere(b => !pad.IsHeld(b));
        if (pad.Held.IsEmpty && pad.Pressed.IsEmpty)
        {
            return;
        }

        var current = Current;
        foreach (var bindings in current is null ? [EverywhereWithPad] : (IEnumerable<KeyBinding>[])[current.WithPad, EverywhereWithPad])
        {
            foreach (var binding in bindings)
            {
                if (binding.Pad is null || binding.Allowed.Equals((Func<bool>)Listed))
                {
                    continue;
                }

                if (binding.PadHold > 0f)
                {
                    foreach (var button in binding.Pad)
                    {
                        if (pad.HeldSeconds(button) >= binding.PadHold && holdsDone.Add(button) && binding.Allowed())
                        {
                            binding.Run();
                            return;
                        }
                    }

                    continue;
                }

                if (binding.MatchesPad(pad.Pressed))
                {
                    foreach (var button in binding.Pad)
                    {
                        pad.Consume(button);
                    }

                    if (binding.Allowed())
                    {
                        binding.Run();
                    }

                    return;
                }
            }
        }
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
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Close"), () => true, () => TopDialog()?.CloseFromKeyboard(), [PadButton.East]),
        ]),
        new(Tr.T("Solution"), () => Shown(SolutionReplay.Instance),
        [
            new([Key.Escape], "Esc", Tr.T("Close the solution"), () => true, () => SolutionReplay.Instance!.OnClose(), [PadButton.East]),
        ],
        [
            new([], "", Tr.T("Step back"), () => true, () => SolutionReplay.Instance!.OnBack(), [PadButton.LeftShoulder]),
            new([], "", Tr.T("Step forward"), () => true, () => SolutionReplay.Instance!.OnForward(), [PadButton.RightShoulder]),
        ]),
        new(Tr.Mark("Level complete"), () => Shown(FinishPage.Instance),
        [
            new([Key.Enter], Tr.Mark("Enter"), Tr.Mark("Next level"), () => !IsClosing(FinishPage.Instance!), NextOrHurry, [PadButton.Start]),
        ]),
        new(Tr.Mark("Level list"), () => Shown(LevelsPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back to the chapters"), () => true, () => LevelsPage.Instance!.OnReturnClick(), [PadButton.East]),
        ],
        [
            new([], "", Tr.T("Previous page"), () => true, () => TurnLevels(-1), [PadButton.LeftShoulder]),
            new([], "", Tr.T("Next page"), () => true, () => TurnLevels(1), [PadButton.RightShoulder]),
        ]),
        new(Tr.Mark("Play"), () => Shown(PlayPage.Instance),
        [
            new([Key.Z], "Z", Tr.Mark("Undo the last move"), BoardTakesInput, () => Press(PlayPage.Instance!.undoBtn), [PadButton.North]),
            new([Key.R], "R", Tr.Mark("Restart the level"), BoardTakesInput, () => Press(PlayPage.Instance!.restartBtn), [PadButton.RightTrigger], RestartHold),
            new([Key.H], "H", Tr.Mark("Hint"), BoardTakesInput, () => Press(PlayPage.Instance!.hintBtn), [PadButton.West]),
            new([Key.M], "M", Tr.Mark("Menu: copy the puzzle code"), () => GameManager.Instance is { touchDown: false }, () => Press(PlayPage.Instance!.menuBtn), [PadButton.Start], PadDoes: Tr.T("Menu")),
            new([Key.B], "B", Tr.T("Speak the board row by row"), SpeechOn, () => Narrator.Instance?.SpeakBoard()),
            new([Key.W], "W", Tr.T("Speak what blocks the red car"), SpeechOn, () => Narrator.Instance?.SpeakBlockers()),

            // The cars are chosen and slid by the board, which reads the keys before the table; listed only.
            new([Key.Left, Key.Right, Key.Up, Key.Down], Tr.Mark("Arrows"), Tr.Mark("Slide the chosen car"), Listed, Nothing),
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Let go of the car, or leave the level"), () => GameManager.Instance is { touchDown: false }, LeaveLevel, [PadButton.East], PadDoes: Tr.T("Leave the level")),
        ],
        [
            new([], "", Tr.T("Previous level"), LevelArrows, () => Press(PlayPage.Instance!.previous), [PadButton.LeftShoulder]),
            new([], "", Tr.T("Next level"), LevelArrows, () => Press(PlayPage.Instance!.next), [PadButton.RightShoulder]),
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
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back"), () => !EditorPage.Instance!.Dragging, EditorBack, [PadButton.East], PadDoes: Tr.T("Let go of the board, or go back")),
        ]),
        new(Tr.Mark("Puzzle codes"), () => Shown(CustomPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back home"), () => true, () => CustomPage.Instance!.OnReturnClick(), [PadButton.East]),
        ]),
        new(Tr.Mark("Chapters"), () => Shown(ModelsPage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Back home"), () => true, () => ModelsPage.Instance!.OnReturnClick(), [PadButton.East]),
        ],
        [
            new([], "", Tr.T("Previous page"), () => true, () => TurnChapters(-1), [PadButton.LeftShoulder]),
            new([], "", Tr.T("Next page"), () => true, () => TurnChapters(1), [PadButton.RightShoulder]),
        ]),
        new(Tr.T("Daily puzzle"), () => Shown(DailyPage.Instance),
        [
            new([Key.Escape], "Esc", Tr.T("Back home"), () => true, () => DailyPage.Instance!.OnReturnClick(), [PadButton.East]),
        ]),
        new(Tr.Mark("Home"), () => Shown(HomePage.Instance),
        [
            new([Key.Escape], Tr.Mark("Esc"), Tr.Mark("Quit the game"), () => true, () => HomePage.Instance!.OnQuitClick(), [PadButton.East]),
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
        new([Key.F1, Key.Question], Tr.Mark("F1 / ?"), Tr.Mark("Show or hide these shortcuts"), () => true, () => ShortcutsOverlay.Toggle(this), [PadButton.Select], PadDoes: Tr.T("Show or hide this list")),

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

    private static List<KeyBinding> BuildEverywherePad() =>
    [
        // The focus and the board take these first; listed only.
        new([], "", Tr.T("Move, or slide the car held"), Listed, Nothing, [PadButton.DpadUp, PadButton.StickUp]),
        new([], "", Tr.T("Press, or take hold of a car"), Listed, Nothing, [PadButton.South]),
    ];

    private static bool Listed() => false;

    private void TurnLevels(int by)
    {
        var page = LevelsPage.Instance!;
        PressNamed(page.Node, by < 0 ? "previous page" : "next page");
        FollowPage(page.btns, LevelsPage.PageSize, by);
    }

    private void TurnChapters(int by)
    {
        var page = ModelsPage.Instance!;
        page.TurnPage(by);
        FollowPage(page.groupGos, ModelsPage.CardsPerPage, by);
    }

    // A page turned by the pad takes the focus with it: to the button in the same place on the new page
    // (the last one when that page is shorter), so the frame never stays behind on a page out of sight.
    private void FollowPage(IReadOnlyList<Node> items, int perPage, int by)
    {
        if (Game.GetService<KeyboardFocus>() is not { } focus)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].GetComponent<Button>() is { } b && ReferenceEquals(focus.Focused, focus.StopOf(b)))
            {
                var to = i + (by * perPage);
                if (to >= 0 && (to / perPage) <= ((items.Count - 1) / perPage))
                {
                    // The same place, or the nearest before it that can take the focus (a locked level cannot).
                    for (var j = Math.Min(to, items.Count - 1); j >= (to / perPage) * perPage; j--)
                    {
                        if (items[j].GetComponent<Button>() is { } next && focus.StopOf(next) is { CanFocus: true } stop)
                        {
                            focus.Focus(stop);
                            break;
                        }
                    }
                }

                return;
            }
        }
    }

    // The pad lets go of the editor's board first, as Escape lets go of a car.
    private static void EditorBack()
    {
        if (EditorPage.Instance!.PadHolds)
        {
            EditorPage.Instance.LetGoPad();
        }
        else
        {
            EditorPage.Instance.OnBackClick();
        }
    }

    private static bool LevelArrows() => GameManager.Instance is { } m && m.CanAct(PlayAction.LevelArrow);

    private static void PressNamed(Node root, string name)
    {
        if (root.Find(name) is { } button)
        {
            Press(button);
        }
    }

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
