using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The keys a desktop player expects, each pressing the button it stands for, so sound, events and
/// refusals are the button's own: Z is undo and R restart while a level is being played and the
/// board takes input; Enter is the finish screen's "next" once it shows. Escape closes the open dialog
/// that has a close action (<see cref="IClosableDialog"/>) and does nothing when none is open; the
/// finish screen has none, its way on is a choice between retry and next.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    protected override void Update()
    {
        var keys = Game.Keyboard;
        if (keys.Pressed.IsEmpty)
        {
            return;
        }

        var dialogs = keys.WasPressed(Key.Escape) || keys.WasPressed(Key.Z) || keys.WasPressed(Key.R)
            ? Game.Components.FindAll<IClosableDialog>()
            : null;
        if (keys.WasPressed(Key.Escape))
        {
            if (dialogs is [.., var top])
            {
                top.CloseFromKeyboard();
            }

            return;
        }

        if (keys.WasPressed(Key.Enter) && FinishPage.Instance is { } finish && finish.Node.ActiveInHierarchy && !IsClosing(finish))
        {
            Press(finish.next);
            return;
        }

        if (dialogs is { Count: > 0 } || PlayPage.Instance is not { } play || !IsPlaying(play))
        {
            return;
        }

        if (keys.WasPressed(Key.Z))
        {
            Press(play.undoBtn);
        }
        else if (keys.WasPressed(Key.R))
        {
            Press(play.restartBtn);
        }
    }

    private static bool IsPlaying(PlayPage play) =>
        play.Node.ActiveInHierarchy
        && GameManager.Instance is { success: false, userCanInput: true, touchDown: false }
        && FinishPage.Instance?.Node.ActiveInHierarchy != true
        && LevelsPage.Instance?.Node.ActiveInHierarchy != true;

    private static bool IsClosing(FinishPage finish) => finish.Node.GetComponent<PopWindow>()?.isHinding == true;

    private static void Press(Node button)
    {
        if (button.ActiveInHierarchy && button.GetComponent<Button>() is { IsInteractable: true } b)
        {
            b.OnClick.Invoke();
        }
    }
}
