/*
 * Presses Z, R, Escape and Enter in a headless game and checks what they do on the play screen, on
 * the finish screen and under open dialogs. Each test starts its own game from the standard
 * fixture and plays a level of "Exercise" before it touches a page, then compares the manager's
 * map and move count, the sounds played and the events sent. A small dialog type at the end counts
 * its own closings, which shows the order in which Escape reaches the open dialogs.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class KeyboardShortcutsTests
{
    [Fact]
    public void Z_takes_back_the_last_move_with_the_undo_buttons_click_and_event()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        // Cloned because a plain reference would follow any change made in place, and the
        // comparison at the end would then hold whatever undo did.
        var startMap = (int[,])m.map.Clone();
        var startPositions = m.allBlocks.Select(PlayGame.At).ToList();

        // With nothing to take back the key is refused as the button is: no click, no event.
        g.Host.PressKey(Key.Z);
        Assert.DoesNotContain("Click", g.Host.SoundsPlayed);

        g.DragCar(2, new Vector2(1f, 0f));
        g.DragCar(3, new Vector2(0f, -2f));
        // Both presses come before the settling, so the second undo has to be accepted without
        // waiting for it.
        g.Host.PressKey(Key.Z);
        g.Host.PressKey(Key.Z);
        g.Settle();

        Assert.Equal(startMap, m.map);
        Assert.Equal(startPositions, m.allBlocks.Select(PlayGame.At));
        Assert.Equal(0, m.currMoves);
        // Exactly two clicks for three presses of Z: the refused first press and the two drags add
        // none.
        Assert.Equal(2, g.Host.SoundsPlayed.Count(s => s == "Click"));
        Assert.Equal(2, g.EventsNamed("undo_use").Count);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void R_restarts_the_level_reporting_the_abandoned_attempt_first()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var startMap = (int[,])m.map.Clone();
        g.DragCar(2, new Vector2(1f, 0f));
        // Taken after the drag, so the one extra click counted at the end can only come from the
        // restart.
        var clicks = g.Host.SoundsPlayed.Count(s => s == "Click");

        g.Host.PressKey(Key.R);
        g.Settle();

        var names = g.Events.Select(e => e.Name).ToList();
        // Only the last two events are compared, because starting the level has already sent
        // events of its own.
        Assert.Equal(["game_finish", "game_start"], names[^2..]);
        Assert.Equal("restart", g.EventsNamed("game_finish")[^1]["result"]);
        Assert.Equal(startMap, m.map);
        Assert.Equal(0, m.currMoves);
        Assert.Equal(clicks + 1, g.Host.SoundsPlayed.Count(s => s == "Click"));
    }

    [Fact]
    public void Keys_do_nothing_during_a_drag_and_after_the_escape_and_Enter_plays_on_from_the_finish_screen()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var m = g.Manager;
        g.DragCar(2, new Vector2(1f, 0f));

        // Mid-drag: the held car is not pulled out from under the pointer.
        var red = PlayGame.RestOf(g.Car(1));
        g.Host.PressWorld(red);
        g.Host.MoveToWorld(red + new Vector2(0.4f * g.Cell, 0f), 3);
        g.Host.PressKey(Key.Z);
        // The one entry is the earlier move of car 2; had Z worked while the red car was held, the
        // list would be empty.
        Assert.Single(m.changedMoves);
        g.Host.MoveToWorld(red + new Vector2(g.Cell, 0f), 3);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => m.success, 60));

        var page = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => page.Node.ActiveSelf, 240));
        // Pressed as soon as the page is active, before its next button is shown. A working R
        // would send a second "game_finish", a working Z would lower the two moves, and a working
        // Enter would raise the level index.
        foreach (var key in new[] { Key.Z, Key.R, Key.Escape, Key.Enter })
        {
            g.Host.PressKey(key);
        }

        // Enter waits for the next button; Escape leaves the finish screen alone: it has no close action.
        Assert.True(page.Node.ActiveSelf);
        Assert.Equal(1, ApplicationModel.currLevelIndex);
        Assert.Equal(2, m.currMoves);
        Assert.Single(g.EventsNamed("game_finish"));

        Assert.True(g.Host.RunUntil(() => page.next.ActiveInHierarchy, 300));
        g.Host.PressKey(Key.Escape);
        // Looks at the closing flag as well as the page itself, so that a closing which has only
        // begun is caught too.
        Assert.False(page.Node.GetComponent<PopWindow>()!.isHinding);
        g.Host.PressKey(Key.Enter);
        g.Host.Run(30);

        Assert.Equal(2, ApplicationModel.currLevelIndex);
        Assert.False(page.Node.ActiveSelf);
        // Stage names count from one while the level index counts from zero, so index 2 is
        // reported as "Exercise_3".
        Assert.Equal("Exercise_3", g.EventsNamed("game_start")[^1]["stage"]);
    }

    [Fact]
    public void Escape_closes_the_open_dialog_with_a_close_action_and_play_keys_wait_until_it_is_closed()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        g.DragCar(2, new Vector2(1f, 0f));
        var canvas = PlayPage.Instance!.Node.Parent!;
        // Both dialogs are siblings of the play page, and the one created later is expected to
        // close first.
        var first = canvas.CreateChild("first dialog").AddComponent(new TestDialog());
        var second = canvas.CreateChild("second dialog").AddComponent(new TestDialog());

        g.Host.PressKey(Key.Z);
        // The move made above is still counted, so the open dialogs kept Z from undoing it.
        Assert.Equal(1, g.Manager.currMoves);

        g.Host.PressKey(Key.Escape);
        Assert.Equal((0, 1), (first.Closes, second.Closes));
        Assert.False(second.Node.ActiveSelf);
        g.Host.PressKey(Key.Escape);
        Assert.Equal((1, 1), (first.Closes, second.Closes));

        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(0, g.Manager.currMoves);

        // With no dialog left, Escape leaves the level for its chapter's level list; the closed dialogs stay closed.
        g.Host.PressKey(Key.Escape);
        Assert.Equal((1, 1), (first.Closes, second.Closes));
        Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
    }

    private sealed class TestDialog : Component, IClosableDialog
    {
        public int Closes { get; private set; }

        public void CloseFromKeyboard()
        {
            Closes++;
            // The next Escape is expected to pass over a dialog once its node is inactive; without
            // this line the test could not tell whether the first dialog gets its turn.
            Node.SetActive(false);
        }
    }
}
