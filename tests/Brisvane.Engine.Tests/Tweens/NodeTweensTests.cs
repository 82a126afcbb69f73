/*
 * Checks tween shortcuts called on scene nodes, running them through a whole game rather than a
 * bare tween manager. The constructor loads a scene in which a car sits under a board that is
 * moved and scaled, so world and local values differ. Each test then starts tweens and steps time
 * with Frame, which advances the fake clock by a quarter second before running a frame.
 */
using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

public class NodeTweensTests
{
    private readonly FakeClock clock = new();
    private readonly Game game;
    private readonly Node board;
    private readonly Node car;

    public NodeTweensTests()
    {
        game = new Game(clock);
        game.Scenes.Register("s", scene =>
        {
            var root = scene.CreateRoot("board");
            root.LocalPosition = new Vector3(10f, 0f, 0f);
            root.LocalScale = new Vector3(2f, 2f, 1f);
            root.CreateChild("car");
        });
        game.Scenes.LoadSceneNow("s");
        board = game.Scenes.Find("board")!;
        car = game.Scenes.Find("board/car")!;
        Frame();
    }

    [Fact]
    public void Moves_scales_and_turns_land_where_asked_in_their_own_space()
    {
        // The uneven y scale shows that ScaleX leaves the other axes alone.
        car.LocalScale = new Vector3(1f, 3f, 1f);
        // The target is in world space: undoing the board's offset and scale gives ((14 - 10) / 2,
        // 2 / 2), the local (2, 1) asserted below.
        car.MoveTo(new Vector3(14f, 2f, 0f), 0.5f);
        car.ScaleX(0.5f, 0.5f, Ease.OutBack);
        car.LocalRotateTo(720f, 1f, RotateMode.FastBeyond360, Ease.Linear);

        Frame(2);
        Assert.Equal(new Vector3(2f, 1f, 0f), car.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 3f, 1f), car.LocalScale);
        Assert.Equal(360f, car.LocalRotation, 3);

        car.LocalMoveY(-1f, 0.25f);
        board.ScaleTo(1f, 0.25f);
        Frame(2);
        Assert.Equal(new Vector3(2f, -1f, 0f), car.LocalPosition);
        Assert.Equal(Vector3.One, board.LocalScale);
        Assert.Equal(720f, car.LocalRotation);
    }

    [Fact]
    public void Node_shortcuts_are_found_by_the_node_and_die_with_it()
    {
        var events = new List<string>();
        car.LocalMoveTo(new Vector3(4f, 0f, 0f), 1f, Ease.Linear).OnComplete(() => events.Add("car done")).OnKill(() => events.Add("car killed"));
        board.Sequence().AppendInterval(1f).OnComplete(() => events.Add("board done"));
        Frame();

        Assert.True(car.IsTweening());
        // Only the board's own sequence is counted; the move on its child keeps running.
        Assert.Equal(1, board.CompleteTweens());
        car.Destroy();
        Frame(2);

        // Destruction is deferred to the end of the frame, so the move runs one more step first.
        Assert.Equal(new Vector3(2f, 0f, 0f), car.LocalPosition);
        Assert.Equal(["board done", "car killed"], events);
        Assert.Equal(0, game.Tweens.ActiveCount);
    }

    [Fact]
    public void A_node_outside_a_running_scene_has_no_tweens_and_cannot_start_one()
    {
        var loose = new Node("loose");

        Assert.Equal(0, loose.KillTweens());
        Assert.False(loose.IsTweening());
        Assert.Throws<InvalidOperationException>(() => loose.LocalMoveTo(Vector3.One, 1f));
    }

    private void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock must move before the frame runs, or the tweens would see no elapsed time.
            clock.Advance(0.25);
            game.RunFrame();
        }
    }
}
