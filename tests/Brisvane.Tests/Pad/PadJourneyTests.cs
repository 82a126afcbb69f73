/*
 * Drives the game through a simulated pad and checks where the focus lands, which screen is up and
 * what the model has recorded. PadTo compares the screen bounds of the focused stop and the target
 * before each press and takes one D-pad step from the difference; PadPress adds the A press, and
 * ChooseCar makes the same kind of walk from car to car on the board. The long journey is a chain
 * in which each screen is reached through the one before it, so a failure early on hides the rest.
 * The editor and the level list have shorter runs, the latter borrowing PadTo.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Pad;

/// <summary>The whole game by pad alone: no pointer, no key.</summary>
public sealed class PadJourneyTests
{
    /// <summary>
    /// Moves the focus with the D-pad to <paramref name="target"/>'s button as a player would: towards it
    /// on the screen, the longer way first. Fails when it is not reached within a bound of presses.
    /// </summary>
    internal static void PadTo(PlayGame g, Node target)
    {
        var focus = g.Host.Game.GetService<KeyboardFocus>()!;
        // The loop compares by reference, so it relies on StopOf giving the very object that the
        // focus holds for this button.
        var stop = focus.StopOf(target.GetComponent<Button>()!);
        for (var i = 0; i < 40 && !ReferenceEquals(focus.Focused, stop); i++)
        {
            // Bounds are read again on each pass, so a target that moves after a press is still
            // followed.
            Assert.True(stop.TryGetBounds(out var tMin, out var tMax), $"{target.Name} has no place on the screen");
            var to = (tMin + tMax) * 0.5f;
            // With nothing focused, or a focus without bounds, the difference stays zero. The
            // choice below then falls through to DpadDown, which serves as the press that wakes
            // the focus.
            var from = to;
            if (focus.Focused is { } at && at.TryGetBounds(out var fMin, out var fMax))
            {
                from = (fMin + fMax) * 0.5f;
            }

            var d = to - from;
            // A difference of (120, -30) gives right and (20, -90) gives down. A tie goes to the
            // vertical way, since the comparison is strict, and a positive Y means up on the
            // screen.
            var direction = MathF.Abs(d.X) > MathF.Abs(d.Y)
                ? (d.X > 0f ? PadButton.DpadRight : PadButton.DpadLeft)
                : (d.Y > 0f ? PadButton.DpadUp : PadButton.DpadDown);
            g.Host.PressPad(direction);
        }

        // Running out of presses ends the loop quietly; this is the line that fails then. If the
        // target already had the focus, no press was made, and the frame must have been shown
        // earlier.
        Assert.Same(stop, focus.Focused);
        Assert.True(focus.FrameVisible);
    }

    private static void PadPress(PlayGame g, Node target)
    {
        PadTo(g, target);
        g.Host.PressPad(PadButton.South);
    }

    [Fact]
    public void Home_chapters_levels_a_level_its_finish_and_the_box_and_back_home_by_pad_alone()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        // The star count is static and is set ahead of the level, so that this single win is
        // enough to fill the meter and open the box further down.
        FinishPage.currStars = 18;
        g.Host.Run(30);
        var home = HomePage.Instance!;
        Assert.True(home.Node.ActiveSelf);

        // Home: the pad's first press, even A, only shows the focus; nothing unseen is pressed.
        g.Host.PressPad(PadButton.South);
        // The wait gives a button pressed by mistake the time to open its page or dialog, without
        // which the checks below would prove little.
        g.Host.Run(30);
        Assert.True(g.Host.Game.GetService<KeyboardFocus>()!.FrameVisible);
        Assert.True(home.Node.ActiveSelf);
        Assert.False(DailyPage.Instance!.Node.ActiveSelf);
        Assert.Empty(g.Host.Game.Components.FindAll<IClosableDialog>());
        Assert.Equal(InputDevice.Gamepad, g.Host.Game.InputInUse);
        PadPress(g, home.Node.Find("content/levels")!);
        g.Host.Run(30);
        var chapters = ModelsPage.Instance!;
        Assert.True(chapters.Node.ActiveSelf);

        // The shoulders turn the chapter pages, and back; the frame goes with the page.
        var pager = chapters.Node.GetComponentInChildren<ScrollRect>()!;
        var focus = g.Host.Game.GetService<KeyboardFocus>()!;
        // Card 1 is chosen rather than card 0 so that keeping the slot can be told from jumping to
        // the first card of the new page.
        PadTo(g, chapters.groupGos[1]);
        g.Host.PressPad(PadButton.RightShoulder);
        g.Host.Run(60);
        Assert.Equal(1, pager.CurrentPage);
        // CardsPerPage + 1 is the second card of the second page, the same slot that card 1 has on
        // the first.
        Assert.Same(focus.StopOf(chapters.groupGos[ModelsPage.CardsPerPage + 1].GetComponent<Button>()!), focus.Focused);
        g.Host.PressPad(PadButton.LeftShoulder);
        g.Host.Run(60);
        Assert.Equal(0, pager.CurrentPage);

        PadPress(g, chapters.groupGos[0]);
        g.Host.Run(30);
        var levels = LevelsPage.Instance!;
        Assert.True(levels.Node.ActiveSelf);
        PadPress(g, levels.btns[0]);
        g.Host.Run(30);
        Assert.False(levels.Node.ActiveSelf);
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
        Assert.Equal(0, ApplicationModel.currLevelIndex);

        // The level, solved by pad in its minimum.
        var m = g.Manager;
        Assert.Equal(g.Car(1), m.ChosenCar);
        // Cars 3 and 6 stand in the red car's row. Each is cleared with one hold of 27 frames,
        // long enough for the first repeat and too short for the second, so the car goes two cells
        // in one move.
        foreach (var (car, direction, hold) in (ReadOnlySpan<(int, PadButton, bool)>)[(3, PadButton.DpadDown, true), (6, PadButton.DpadUp, true)])
        {
            ChooseCar(g, car);
            g.Host.PressPad(PadButton.South);
            g.Host.Pad.Hold(direction);
            g.Host.Run(27);
            g.Host.LiftPad(direction);
            // The slide runs on after the direction is lifted, and KeyboardCar turns null when it
            // is over. B then lets go of the car, so that the D-pad chooses cars again for the
            // next round.
            Assert.True(g.Host.RunUntil(() => m.Keys.KeyboardCar is null, 120));
            g.Host.PressPad(PadButton.East);
        }

        ChooseCar(g, 1);
        g.Host.PressPad(PadButton.South);
        g.Host.Pad.Hold(PadButton.DpadRight);
        // One long hold is one move however many cells it crosses, which the perfect result below
        // depends on.
        g.Host.RunSeconds(0.78f);
        g.Host.LiftPad(PadButton.DpadRight);
        Assert.True(g.Host.RunUntil(() => m.success, 120));
        Assert.True(ApplicationModel.IsPerfect("Exercise", 0));

        // The finish screen fills the meter and opens the box; the decline grows in after 3 s.
        var box = BoxResultPage.Instance!;
        Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf, 900));
        // The extra 0.6 s past the 3 s delay lets the decline button grow in, so that PadTo finds
        // it on the screen.
        g.Host.RunSeconds(3.6f);
        // Read before the decline, because the 80 coins are checked as a difference and may arrive
        // some time after the box has closed.
        var coins = ApplicationModel.DiamondCnt;
        PadPress(g, box.noThanksBtn);
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => !box.Node.ActiveSelf && finish.next.ActiveSelf, 300));
        Assert.True(g.Host.RunUntil(() => ApplicationModel.DiamondCnt == coins + 80, 300));

        // Next level, then B walks back: the level list, the chapters, home.
        PadPress(g, finish.next);
        g.Host.Run(30);
        Assert.Equal(1, ApplicationModel.currLevelIndex);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        // The screens are given as functions so that Instance is read after each press of B, not
        // when the array is built.
        foreach (var screen in new Func<PageBase?>[] { () => LevelsPage.Instance, () => ModelsPage.Instance, () => HomePage.Instance })
        {
            g.Host.PressPad(PadButton.East);
            g.Host.Run(30);
            Assert.True(screen()!.Node.ActiveSelf);
        }

        Assert.False(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(0, g.Host.Pointer.Taps);
        Assert.Equal(InputDevice.Gamepad, g.Host.Game.InputInUse);
    }

    // The D-pad from the chosen car to car `value`: towards it, the longer way first.
    private static void ChooseCar(PlayGame g, int value)
    {
        var m = g.Manager;
        // The bound keeps a car that the D-pad can't reach from looping for ever; the assertion
        // after the loop reports it.
        for (var i = 0; i < 12 && m.ChosenCar != g.Car(value); i++)
        {
            // With no car chosen the way is measured from the red car.
            var v = g.CenterOf(value) - (Vector2)(m.ChosenCar ?? g.Car(1)).GetPos();
            g.Host.PressPad(MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0f ? PadButton.DpadRight : PadButton.DpadLeft) : (v.Y > 0f ? PadButton.DpadUp : PadButton.DpadDown));
        }

        Assert.Equal(g.Car(value), m.ChosenCar);
    }
}

/// <summary>
/// Treats the editor's board as a single focus stop that the pad can take hold of: while it is
/// held, the D-pad moves the cursor inside it and no longer moves the focus.
/// </summary>
public sealed class PadEditorTests
{
    [Fact]
    public void The_editor_takes_the_pad_A_holds_the_board_the_D_pad_moves_the_cursor_A_places_and_B_lets_go_then_goes_back()
    {
        using var e = new Brisvane.Tests.Editor.EditorGame();
        var g = e.Play;
        var page = e.Page;
        var focus = g.Host.Game.GetService<Brisvane.Engine.UI.KeyboardFocus>()!;
        // The first press only brings up the frame, so it is spent before the search for the board
        // begins.
        g.Host.PressPad(PadButton.DpadDown);
        for (var i = 0; i < 30 && focus.Focused is not Brisvane.Engine.UI.IPadStop; i++)
        {
            g.Host.PressPad(PadButton.DpadUp);
        }

        Assert.IsAssignableFrom<Brisvane.Engine.UI.IPadStop>(focus.Focused);
        g.Host.PressPad(PadButton.South);
        Assert.True(page.PadHolds);
        var start = page.Cursor;
        g.Host.PressPad(PadButton.DpadRight);
        g.Host.PressPad(PadButton.DpadDown);
        // Right adds one to X and down adds one to Y, so the editor's rows grow downwards: a
        // cursor at (2, 2) would end at (3, 3).
        Assert.Equal(start + new Klotski.GridPoint(1, 1), page.Cursor);
        // The focus is still on the board after two D-pad presses. Single also demands that the
        // ring has exactly one such stop.
        Assert.Same(focus.Focused, focus.Ring().OfType<Brisvane.Engine.UI.IPadStop>().Single());

        var pieces = e.Board.Pieces.Count;
        g.Host.PressPad(PadButton.South);
        e.Settle();
        Assert.Equal(pieces + 1, e.Board.Pieces.Count);

        // B has two steps here: the first only lets go of the board with the page still up, and
        // the second leaves the page. Checking between them keeps the two apart.
        g.Host.PressPad(PadButton.East);
        Assert.False(page.PadHolds);
        Assert.True(page.Node.ActiveInHierarchy);
        g.Host.PressPad(PadButton.East);
        g.Host.Run(30);
        Assert.False(page.Node.ActiveInHierarchy);
    }
}

public sealed class PadPageTests
{
    [Fact]
    public void The_shoulders_turn_the_level_lists_pages_and_the_frame_goes_with_the_page()
    {
        // The shipped catalogue: a hundred levels to a chapter, seven pages.
        using var g = new PlayGame(home: true);
        var group = ApplicationModel.GetGroupNameById(0);
        // gotoGroupLevel comes first because it picks the level that OnFinishLevel then records.
        // Levels 0 to 19 end up finished.
        for (var i = 0; i < 20; i++)
        {
            ApplicationModel.gotoGroupLevel(group, i);
            ApplicationModel.OnFinishLevel(3, false, 99);
        }

        HomePage.Instance!.Hide();
        var levels = LevelsPage.Instance!;
        levels.SetData(group);
        levels.Show(false);
        g.Host.Run(30);
        var focus = g.Host.Game.GetService<KeyboardFocus>()!;
        // A hundred levels on seven pages means 15 or 16 to a page, so level index 20, the first
        // unfinished one, lies on page 1, and the list opens there without a turn.
        Assert.Equal(1, levels.scroll.CurrentPage);
        g.Host.PressPad(PadButton.DpadDown);
        PadJourneyTests.PadTo(g, levels.btns[LevelsPage.PageSize + 2]);
        g.Host.PressPad(PadButton.LeftShoulder);
        g.Host.Run(60);
        Assert.Equal(0, levels.scroll.CurrentPage);
        // Slot 2 of page 1 becomes slot 2 of page 0, and the right shoulder takes it back again.
        Assert.Same(focus.StopOf(levels.btns[2].GetComponent<Button>()!), focus.Focused);
        g.Host.PressPad(PadButton.RightShoulder);
        g.Host.Run(60);
        Assert.Equal(1, levels.scroll.CurrentPage);
        Assert.Same(focus.StopOf(levels.btns[LevelsPage.PageSize + 2].GetComponent<Button>()!), focus.Focused);

        // A press of A plays the framed level.
        g.Host.PressPad(PadButton.South);
        g.Host.Run(30);
        // The level index counts through the whole chapter, not within a page.
        Assert.Equal(LevelsPage.PageSize + 2, ApplicationModel.currLevelIndex);
    }
}

