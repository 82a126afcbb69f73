/*
 * Plays whole levels through a PlayGame harness to check the lift, shake, trail and confetti
 * effects, and that reduced motion removes them without changing play. A test sets the static
 * ApplicationModel.reducedMotion before Play, drives the pointer, then advances frames by hand
 * until an effect should be running or gone. Waits are bounded by frame counts, so a stalled game
 * fails an assertion instead of hanging. The last test runs PlayScript once per setting and
 * compares the two results.
 */
using System.Numerics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class FeelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grabbed_car_lifts_shakes_at_its_limit_and_settles_unless_motion_is_reduced(bool reduced)
    {
        // Level 0 of the standard document is the Drag board, where car 2 lies in cells (0,4) and
        // (1,4) with two free cells to its right.
        using var g = new PlayGame(Fixtures.Standard());
        ApplicationModel.reducedMotion = reduced;
        g.Play("Exercise", 0);
        var car = g.Car(2);
        var feel = car.feel;
        var from = g.CenterOf(2);

        g.Host.PressWorld(from);
        g.Host.Run();
        Assert.Same(car, g.Manager.selectedCar);
        // The property pattern is false both for a null tween and for a finished one, so with
        // reduced motion either state passes.
        Assert.Equal(!reduced, feel.LiftTween is { IsActive: true });
        Assert.Equal(!reduced, feel.Shadow.Node.ActiveSelf);
        Assert.Equal(!reduced, feel.IsLifted);

        // Car 2 stands in the leftmost column: a drag to the left runs straight into the board's edge.
        g.Host.MoveToWorld(from - new Vector2(0.4f * g.Cell, 0f), 3);
        Assert.Equal(!reduced, feel.ShakeTween is { IsActive: true });
        if (!reduced)
        {
            // The wait's result is not checked here; the equality that follows decides. The small
            // tolerance lets the wait end when float rounding leaves the scale just under the
            // target.
            g.Host.RunUntil(() => car.render.Node.LocalScale.X >= CarFeel.LiftScale - 1e-4f, 30);
            Assert.Equal(CarFeel.LiftScale, car.render.Node.LocalScale.X, 4);
        }

        // The pointer goes from 0.4 cells left of the grip to 1.2 cells right of it, a travel of
        // 1.6 cells, and the car is expected to come to rest two cells to the right.
        g.Host.MoveToWorld(from + new Vector2(1.2f * g.Cell, 0f), 6);
        g.Host.Release();
        Assert.Equal(!reduced, feel.SettleTween is { IsActive: true });
        // Holds in both cases: the car counts as put down at the release itself, while the settle
        // tween may still be running.
        Assert.False(feel.IsLifted);

        // The bounce is over by the frame the settling slide ends.
        Assert.True(g.Host.RunUntil(() => PlayGame.At(car) == PlayGame.RestOf(car), 60));
        Assert.False(feel.SettleTween is { IsActive: true });
        // Exact equality is intended: a bounce that stopped a hair off full size would leave the
        // car slightly scaled for the rest of the level.
        Assert.Equal(Vector3.One, car.render.Node.LocalScale);
        g.Settle();

        Assert.Equal(Vector3.One, car.render.Node.LocalScale);
        Assert.Equal(Vector3.Zero, car.render.Node.LocalPosition);
        Assert.False(feel.Shadow.Node.ActiveSelf);
        Assert.Equal([new GridPoint(2, 4), new GridPoint(3, 4)], car.holders);
        // The whole gesture, push against the edge included, counts as one move because it is a
        // single press and release.
        Assert.Equal(1, g.Manager.currMoves);
        Assert.Equal(!reduced, g.Host.SoundsPlayed.Contains("Lift"));
        Assert.Equal(!reduced, g.Host.SoundsPlayed.Contains("Bump"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_red_car_leaves_a_trail_and_a_perfect_finish_bursts_confetti_unless_motion_is_reduced(bool reduced)
    {
        using var g = new PlayGame(Fixtures.Standard());
        ApplicationModel.reducedMotion = reduced;
        g.Play("Exercise", 1);
        var m = g.Manager;
        // Taken before the level is played, so that the scraps are counted on the same object from
        // the burst until they are gone.
        var celebration = Celebration.Of(g.Host.Game)!;
        // The perfect finish below rests on this: the red car's way out is clear, so the one drag
        // out equals the minimum of 1.
        Assert.Equal(1, m.currLv.minSteps);

        g.DriveRedOut();
        Assert.True(g.Host.RunUntil(() => m.success, 60));
        g.Host.Run();

        // Copies already marked for destruction may still be listed as children, so they are
        // filtered out. ToList fixes the set before the tween check.
        var trail = m.moveZone.Children.Where(c => c.Name == "trail" && !c.IsDestroyPending).ToList();
        Assert.Equal(reduced ? 0 : CarFeel.TrailCopies, trail.Count);
        Assert.All(trail, copy => Assert.True(copy.IsTweening()));

        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        g.Host.Run();
        // Two bursts, each with PerfectPerColour scraps for every colour. The count is taken one
        // frame after the page appears, before scraps have had time to expire.
        Assert.Equal(reduced ? 0 : 2 * Brisvane.Art.ConfettiArt.Colours.Count * Celebration.PerfectPerColour, celebration.AliveCount);

        // The copies fade and remove themselves; the scraps fall out of the air.
        g.Host.RunSeconds(3.5f);
        Assert.DoesNotContain(m.moveZone.Children, c => c.Name == "trail" && !c.IsDestroyPending);
        Assert.Equal(0, celebration.AliveCount);
    }

    [Fact]
    public void An_ordinary_finish_bursts_nothing_and_the_chapter_s_last_level_gets_the_bigger_celebration()
    {
        using var g = new PlayGame(Fixtures.Standard());
        var celebration = Celebration.Of(g.Host.Game)!;
        g.Play("Exercise", 1);
        // A needless move of car 2 makes two moves against a minimum of 1, so the level is won but
        // not perfectly.
        g.DragCar(2, new Vector2(1f, 0f));
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        g.Host.Run();
        Assert.Equal(0, celebration.AliveCount);

        // The 7 x 7 level closes the chapter: car 3 up out of row 3, then the red car out to the right.
        g.Play("Exercise", 6);
        // Index 6 is the last of the seven "Exercise" levels; adding a level after it in the
        // fixture would break this part.
        Assert.True(Celebration.IsChapterEnd(g.Manager));
        g.DragCar(3, new Vector2(0f, 3f));
        var red = g.CenterOf(1);
        g.Host.PressWorld(red);
        g.Host.MoveToWorld(red + new Vector2(4f * g.Cell, 0f), 12);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        g.Host.Run();
        var colours = Brisvane.Art.ConfettiArt.Colours.Count;
        // Two large bursts plus a shower, per colour. No PerfectPerColour term appears, so the
        // chapter's end replaces the perfect burst and does not add to it.
        var first = colours * ((2 * Celebration.ChapterEndPerColour) + Celebration.ShowerPerColour);
        Assert.Equal(first, celebration.AliveCount);
        // The extra 0.05 seconds step past the delay. More scraps than at first can then only come
        // from a new volley, as time alone lowers the count.
        g.Host.RunSeconds(Celebration.SecondVolleyDelay + 0.05f);
        Assert.True(celebration.AliveCount > first, "a second volley follows");
    }

    [Fact]
    public void The_board_plays_the_same_with_and_without_reduced_motion()
    {
        var withMotion = PlayScript(reduced: false);
        var without = PlayScript(reduced: true);

        Assert.Equal(without.Cells, withMotion.Cells);
        Assert.Equal(without.Moves, withMotion.Moves);
        Assert.Equal(without.MoveSounds, withMotion.MoveSounds);
        // Equal frame totals show that the effects do not delay the finish page; a wait on a lift
        // or settle tween would show up here.
        Assert.Equal(without.FinishFrame, withMotion.FinishFrame);
    }

    // Drags against limits, a snap-back, moves and the escape, each followed by the same number of
    // frames; what the board did and when.
    private static (string Cells, int Moves, double[] MoveSounds, long FinishFrame) PlayScript(bool reduced)
    {
        using var g = new PlayGame(Fixtures.Standard());
        ApplicationModel.reducedMotion = reduced;
        g.Play("Exercise", 0);
        void Drag(int value, float dx, float dy, int frames = 8)
        {
            var from = g.CenterOf(value);
            g.Host.PressWorld(from);
            g.Host.MoveToWorld(from + (new Vector2(dx, dy) * g.Cell), frames);
            g.Host.Release();
            g.Host.Run(40);
        }

        // Car 2 is already at the left edge, so this is a pure push against a limit.
        Drag(2, -1f, 0f);
        Drag(6, 0f, 0.4f);
        // Asks for three cells where two are free: car 6 goes from rows 2-3 to rows 0-1 and clears
        // the red car's row.
        Drag(6, 0f, 3f, frames: 12);
        Drag(3, 0f, -1.3f);
        // The truck needs both downward drags: 1.3 cells settle as one and 0.7 as another, taking
        // it from rows 1-3 to rows 3-5, below the exit row.
        Drag(3, 0f, -0.7f);
        Drag(2, 1.2f, 0f);
        // Recorded before the escape, while every car still rests on the board.
        var cells = string.Join(";", g.Manager.allBlocks.Select(c => c.blockValue + ":" + string.Join(",", c.holders)));
        Drag(1, 4f, 0f, frames: 10);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 400));
        var moves = g.Host.Audio.Plays.Where(p => p.Name == GameConstant.SoundMove).Select(p => p.Time).ToArray();
        return (cells, g.Manager.currMoves, moves, g.Host.Frames);
    }
}
