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
/// that has a close action (<see cref="IClosableDialog"/>); with none open it goes back one screen, as
/// the screen's return button does: from a level to its level list, from there to the chapters, from
/// there home, and on the home screen it asks whether to quit. The finish screen has no way back, its
/// way on is a choice between retry and next.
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
            else
            {
                GoBack();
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

    private static void GoBack()
    {
        if (FinishPage.Instance?.Node.ActiveInHierarchy == true)
        {
            return;
        }

        // The screen on top goes back: the level list lies over the play screen when both are up.
        if (LevelsPage.Instance is { } levels && levels.Node.ActiveInHierarchy)
        {
            levels.OnReturnClick();
        }
        else if (PlayPage.Instance is { } play && play.Node.ActiveInHierarchy)
        {
            if (GameManager.Instance is { touchDown: false } manager)
            {
                // A puzzle from a code goes back to the list of codes, a chapter's level to its level list.
                if (manager.IsCustom && CustomPage.Instance is { } codes)
                {
                    codes.ReturnFromPlay();
                }
                else
                {
                    play.OnReturnclick();
                }
            }
        }
        else if (CustomPage.Instance is { } custom && custom.Node.ActiveInHierarchy)
        {
            custom.OnReturnClick();
        }
        else if (ModelsPage.Instance is { } chapters && chapters.Node.ActiveInHierarchy)
        {
            chapters.OnReturnClick();
        }
        else if (HomePage.Instance is { } home && home.Node.ActiveInHierarchy)
        {
            home.OnQuitClick();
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
