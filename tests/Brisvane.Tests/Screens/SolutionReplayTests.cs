/*
 * Tests the replay of a shortest solution that the finish screen offers after a win. Both tests
 * win by turning the steps of KlotskiSolver into drags, wait for the watch button and click it.
 * The first walks through the replay's controls and compares cars, map, move count and the store's
 * file with copies taken before it opened; the second checks where the control bar is anchored at
 * several window sizes.
 */
using System.Numerics;
using Brisvane.Model;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Screens;

public sealed class SolutionReplayTests
{
    [Fact]
    public void The_replay_plays_the_minimum_to_the_escape_pauses_steps_back_and_forward_and_leaves_board_and_records_as_they_were()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var minimum = g.Manager.currLv.minSteps;
        // Guards the rest of the test: pausing after the first move and stepping back from the
        // last need a solution of some length.
        Assert.True(minimum >= 3);

        // Solved by drags along a shortest solution, then a detour-free finish.
        foreach (var step in new KlotskiSolver(LevelBoard.ToProblem(g.Manager.currLv)).solve()!)
        {
            // Four frames for each cell moved: a step of (0, -2) is dragged over 4 * 2 = 8 frames.
            g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
        }

        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.watch.ActiveSelf, 600));
        // Pending values must be on disk before the bytes are read, or a later flush would look
        // like a change made by the replay.
        ApplicationModel.Store.Flush();
        var records = File.ReadAllBytes(ApplicationModel.Store.FilePath);
        // A copy is needed, because a plain reference would be compared with itself if the replay
        // wrote into the same array.
        var board = (int[,])g.Manager.map.Clone();
        var moves = g.Manager.currMoves;
        // ToList reads the places now; a lazy query would read them only after the replay.
        var places = g.Manager.allBlocks.Select(c => (c.Node.LocalPosition, c.Node.ActiveSelf)).ToList();
        var red = g.Car(1);

        g.ClickUi(finish.watch);
        var replay = SolutionReplay.Instance!;
        Assert.True(replay.Node.ActiveSelf);
        Assert.False(finish.Node.ActiveSelf);
        Assert.Equal((minimum, 0), (replay.Count, replay.Shown));
        Assert.True(red.Node.ActiveSelf);

        // Paused after the first move, it stays there.
        Assert.True(g.Host.RunUntil(() => replay.Shown == 1, 120));
        g.ClickUi(replay.pauseBtn);
        g.Host.RunSeconds(3f);
        Assert.Equal(1, replay.Shown);
        g.ClickUi(replay.pauseBtn);

        // Played on, it ends with the red car driven out, after exactly the minimum.
        Assert.True(g.Host.RunUntil(() => replay.Escaped, 60 * 60));
        Assert.Equal(minimum, replay.Shown);
        g.Settle();
        var end = g.Manager.getCarEndPos();
        Assert.True(Vector2.Distance(new Vector2(red.Node.LocalPosition.X, red.Node.LocalPosition.Y), new Vector2(end.x, end.y)) < 0.01f);
        Assert.True(replay.Paused);

        // Back: the red car returns to the exit, then the last move is undone; forward replays both.
        var exit = red.RestingPositionOf(red.getEscapeHolders());
        g.ClickUi(replay.backBtn);
        g.Settle();
        Assert.False(replay.Escaped);
        Assert.True(Vector2.Distance(new Vector2(red.Node.LocalPosition.X, red.Node.LocalPosition.Y), new Vector2(exit.x, exit.y)) < 0.6f * g.Cell);
        // With a minimum of 3, the second press back leaves Shown at 2, and the two presses
        // forward end at 3 with the car driven out again.
        g.ClickUi(replay.backBtn);
        Assert.Equal(minimum - 1, replay.Shown);
        g.ClickUi(replay.forwardBtn);
        g.ClickUi(replay.forwardBtn);
        Assert.Equal(minimum, replay.Shown);
        Assert.True(replay.Escaped);

        // Closed: every car where it stood, the same map and count, the finish screen back, no record touched.
        g.ClickUi(replay.closeBtn);
        Assert.False(replay.Node.ActiveSelf);
        Assert.True(finish.Node.ActiveSelf);
        Assert.Equal(places, g.Manager.allBlocks.Select(c => (c.Node.LocalPosition, c.Node.ActiveSelf)));
        Assert.Equal(board, g.Manager.map);
        Assert.Equal(moves, g.Manager.currMoves);
        // A few frames and a flush bring out any write the closing might have caused late.
        g.Host.Run(5);
        ApplicationModel.Store.Flush();
        Assert.Equal(records, File.ReadAllBytes(ApplicationModel.Store.FilePath));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 900)]
    [InlineData(1100, 1000)]
    [InlineData(1280, 800)]
    public void The_replay_bar_lies_under_the_board_in_portrait_and_beside_it_in_landscape(int width, int height)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        foreach (var step in new KlotskiSolver(LevelBoard.ToProblem(g.Manager.currLv)).solve()!)
        {
            g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
        }

        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.watch.ActiveSelf, 600));
        g.ClickUi(finish.watch);
        // The window changes while the replay is open, so the bar has to follow the new shape and
        // not just the one it was opened in.
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        g.Host.Run(2);

        // The bar follows the play screen's arrangement: a window a little wider than tall is still portrait.
        var bar = SolutionReplay.Instance!.Node.Find("bar")!.GetComponent<RectTransform>()!;
        // The expected anchor comes from the play screen's own flag, so the test checks that the
        // two agree and not at which ratio the arrangement changes.
        Assert.Equal(PlayPage.Instance!.Landscape ? Anchors.BottomLeft : Anchors.Bottom, bar.AnchorMin);
    }
}
