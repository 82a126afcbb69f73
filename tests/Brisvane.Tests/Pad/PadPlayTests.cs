using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Pad;

public sealed class PadPlayTests
{
    // Frames of a hold that see the first repeat (at 0.4 s) and not the second (0.51 s).
    private const int OneRepeat = 27;

    [Fact]
    public void A_level_played_by_pad_alone_counts_its_slides_as_key_slides_and_finishes_perfect()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var pad = g.Host.Pad;
        Assert.Equal(g.Car(1), m.ChosenCar);

        // The pad's first press shows the frame on the red car and does nothing else.
        g.Host.PressPad(PadButton.DpadRight);
        Assert.Equal(g.Car(1), m.ChosenCar);
        Assert.True(m.KeyFocus.FrameVisible);

        // The D-pad goes from the red car to the car nearest to its right; A takes hold of it.
        g.Host.PressPad(PadButton.DpadRight);
        Assert.Equal(g.Car(3), m.ChosenCar);
        g.Host.PressPad(PadButton.South);
        Assert.Equal(g.Car(3), m.Keys.PadHeldCar);

        // Held down through one repeat: two cells, counted once when the D-pad comes up.
        pad.Hold(PadButton.DpadDown);
        g.Host.Run(OneRepeat);
        Assert.Equal(0, m.currMoves);
        g.Host.LiftPad(PadButton.DpadDown);
        Settled(g);
        Assert.Equal(1, m.currMoves);
        Assert.Equal([3, 4, 5], g.Car(3).holders.Select(h => h.y).Order());

        // B lets go of the car (it does not leave the level); the D-pad moves the choice again, to the
        // nearest car each way: car 4 is nearer to the right than car 6, which lies above it.
        g.Host.PressPad(PadButton.East);
        Assert.Null(m.Keys.PadHeldCar);
        Assert.True(PlayPage.Instance!.Node.ActiveInHierarchy);
        g.Host.PressPad(PadButton.DpadRight);
        Assert.Equal(g.Car(4), m.ChosenCar);
        g.Host.PressPad(PadButton.DpadUp);
        Assert.Equal(g.Car(6), m.ChosenCar);
        g.Host.PressPad(PadButton.South);
        pad.Hold(PadButton.DpadUp);
        g.Host.Run(OneRepeat);
        g.Host.LiftPad(PadButton.DpadUp);
        Settled(g);
        Assert.Equal(2, m.currMoves);
        g.Host.PressPad(PadButton.South);
        Assert.Null(m.Keys.PadHeldCar);

        // Back to the red car, then the stick slides it: leaning right through three repeats is four cells, one move.
        g.Host.PressPad(PadButton.DpadLeft);
        Assert.Equal(g.Car(1), m.ChosenCar);
        g.Host.PressPad(PadButton.South);
        pad.Tilt(new Vector2(0.9f, 0.1f));
        g.Host.RunSeconds(0.78f);
        pad.Tilt(Vector2.Zero);
        Assert.True(g.Host.RunUntil(() => m.success, 120));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        Assert.Equal(3, m.currMoves);
        Assert.True(ApplicationModel.IsPerfect("Exercise", 0));
        var finish = Assert.Single(g.EventsNamed("game_finish"));
        Assert.Equal("3", $"{finish["moves"]}");
        Assert.Equal(3, g.Host.SoundsPlayed.Count(s => s == "Move"));
        g.AssertMapMatchesCars();
    }

    // The slide goes on to its last cell after the direction is let go, then settles as a released drag.
    private static void Settled(PlayGame g)
    {
        Assert.True(g.Host.RunUntil(() => g.Manager.Keys.KeyboardCar is null, 120));
        g.Settle();
    }

    [Fact]
    public void X_asks_for_the_hint_Y_undoes_and_restart_needs_the_trigger_held()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(1, m.currMoves);

        g.Host.PressPad(PadButton.North);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        Assert.Single(g.EventsNamed("undo_use"));

        g.DragCar(2, new Vector2(1f, 0f));

        // A short press of the trigger does nothing; held for the restart time it restarts, once.
        g.Host.PressPad(PadButton.RightTrigger);
        g.Host.Run(5);
        Assert.Equal(1, m.currMoves);
        g.Host.Pad.Hold(PadButton.RightTrigger);
        g.Host.RunSeconds(KeyboardShortcuts.RestartHold * 0.5f);
        Assert.Equal(1, m.currMoves);
        g.Host.RunSeconds(KeyboardShortcuts.RestartHold);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        var restarts = g.EventsNamed("game_start").Count;
        g.Host.RunSeconds(2f);
        Assert.Equal(restarts, g.EventsNamed("game_start").Count);
        g.Host.LiftPad(PadButton.RightTrigger);

        g.Host.PressPad(PadButton.West);
        g.Host.Run(5);
        Assert.True(m.isTutorSolving);
    }

    [Theory]
    [InlineData(true, true, 1, 0)]
    [InlineData(true, false, 0, 0)]
    [InlineData(false, true, 0, 1)]
    public void A_grab_rumbles_the_pad_where_one_is_connected_under_the_vibration_setting(bool pad, bool vibrate, int rumbles, int ticks)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        ApplicationModel.vibrate = vibrate;
        g.Host.Pad.Connected = pad;

        // A pad plugged in makes room for its button bar: the board settles before the drag.
        g.Host.Run(2);
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(1, g.Manager.currMoves);
        Assert.Equal(rumbles, g.Host.Pad.Rumbles.Count);
        Assert.Equal(ticks, g.Host.Haptics.SelectionCount);
        Assert.All(g.Host.Pad.Rumbles, r => Assert.True(r.Strength is > 0f and <= 0.5f && r.Seconds is > 0f and <= 0.1f));
    }
}
