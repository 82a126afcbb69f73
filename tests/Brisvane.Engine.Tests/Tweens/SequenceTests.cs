/*
 * Checks sequences, which place tweens, gaps and callbacks on one timeline, driving a TweenManager
 * directly with quarter-second updates. The first class covers building, looping, completing,
 * killing and restarting a sequence; the second covers sequences inside sequences and callbacks
 * that restart or kill their own tween. Tests usually move a Probe linearly, so each expected
 * value can be worked out from the elapsed time, and use the probe's event log to check callback
 * order.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

public class SequenceTests
{
    private readonly TweenManager tweens = new();
    private readonly Probe p = new();

    [Fact]
    public void Append_insert_interval_and_callback_play_in_timeline_order()
    {
        var frame = 0;
        var events = new List<string>();
        // The returned action reads the frame variable when it runs, not when it is made, so each
        // event carries the frame that fired it.
        Action note(string what) => () => events.Add($"{frame}:{what}");
        // The slots are: first move 0 to 1, gap to 1.5, callback at 1.5, second move 1.5 to 2. The
        // inserted tween runs from 0.25 to 0.75 without shifting the others. At a quarter second
        // per frame the sequence ends on frame 8, and frame 9 shows that nothing moves afterwards.
        tweens.Sequence()
            .Append(tweens.Move(p, 10f, 1f).OnComplete(note("first done")))
            .AppendInterval(0.5f)
            .AppendCallback(note("callback"))
            .Insert(0.25f, tweens.To(() => p.Other, v => p.Other = v, 1f, 0.5f).SetEase(Ease.Linear).OnStart(note("inserted starts")))
            .Append(tweens.Move(p, 20f, 0.5f).OnStart(note("second starts")))
            .OnComplete(note("sequence done"));

        var values = new List<(float, float)>();
        for (frame = 1; frame <= 9; frame++)
        {
            tweens.Update(0.25f, 0.25f);
            values.Add((p.Value, p.Other));
        }

        Assert.Equal(
            ["1:inserted starts", "4:first done", "6:callback", "6:second starts", "8:sequence done"],
            events);
        Assert.Equal(
            [(2.5f, 0f), (5f, 0.5f), (7.5f, 1f), (10f, 1f), (10f, 1f), (10f, 1f), (15f, 1f), (20f, 1f), (20f, 1f)],
            values);
    }

    [Fact]
    public void A_nested_delay_becomes_an_offset_and_join_shares_the_last_start()
    {
        // The append slot opens at 0.25, but the child's own delay holds its move until 0.5. The
        // joined tween starts where the slot opens, not where the move does, so it runs from 0.25
        // to 1.25 and sets the duration.
        var seq = tweens.Sequence()
            .PrependInterval(0.25f)
            .Append(tweens.Move(p, 10f, 0.5f).SetDelay(0.25f))
            .Join(tweens.To(() => p.Other, v => p.Other = v, 1f, 1f).SetEase(Ease.Linear));

        Assert.Equal(1.25f, seq.Duration);
        var samples = new List<(float, float)>();
        for (var i = 0; i < 5; i++)
        {
            tweens.Frames(1);
            samples.Add((p.Value, p.Other));
        }

        Assert.Equal([(0f, 0f), (0f, 0.25f), (5f, 0.5f), (10f, 0.75f), (10f, 1f)], samples);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 15f, 20f, 5f, 10f, 15f, 20f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 15f, 20f, 15f, 10f, 5f, 0f })]
    public void Loops_replay_the_whole_timeline(LoopType type, float[] expected)
    {
        // One pass lasts 1 second, or four frames. Restart jumps back to 0 for the second pass,
        // while Yoyo runs the timeline backwards and ends at 0.
        tweens.Sequence()
            .Append(tweens.Move(p, 10f, 0.5f))
            .AppendCallback(p.Note("middle"))
            .Append(tweens.Move(p, 20f, 0.5f))
            .SetLoops(2, type)
            .OnStepComplete(p.Note("step")).OnComplete(p.Note("complete"));

        Assert.Equal(expected, tweens.Sample(() => p.Value, 8));
        // The callback between the moves fires only on the forward pass, so Yoyo gives one where
        // Restart gives two.
        var middles = type == LoopType.Restart ? 2 : 1;
        Assert.Equal(middles, p.Events.Count(e => e == "middle"));
        Assert.Equal(["step", "step", "complete"], p.Events.Where(e => e != "middle"));
    }

    [Fact]
    public void The_sequence_ease_shapes_its_whole_timeline()
    {
        // The child is linear, so the curve comes from the sequence alone: at a quarter of the
        // time, 0.25 squared times 10 gives 0.625.
        tweens.Sequence().Append(tweens.Move(p, 10f, 1f)).SetEase(Ease.InQuad);

        Assert.Equal([0.625f, 2.5f, 5.625f, 10f], tweens.Sample(() => p.Value, 4));
    }

    [Theory]
    [InlineData(false, new[] { "first done", "sequence done", "killed" })]
    [InlineData(true, new[] { "first done", "callback", "sequence done", "killed" })]
    public void Complete_lands_every_child_on_its_end_and_fires_timeline_callbacks_only_when_asked(bool withCallbacks, string[] expected)
    {
        var seq = tweens.Sequence()
            .Append(tweens.Move(p, 10f, 1f).OnComplete(p.Note("first done")))
            .AppendCallback(p.Note("callback"))
            .Append(tweens.Move(p, 20f, 1f))
            .OnComplete(p.Note("sequence done"))
            .OnKill(p.Note("killed"));

        // No update runs in this test, so both moves and all the callbacks happen inside this
        // call. The first child's own completion fires either way; only the callback placed on the
        // timeline depends on the argument.
        seq.Complete(withCallbacks);

        Assert.Equal(20f, p.Value);
        Assert.Equal(expected, p.Events);
    }

    [Fact]
    public void Children_cannot_be_controlled_alone_and_a_started_sequence_takes_no_more()
    {
        using var log = new LogCapture();
        var child = tweens.Move(p, 10f, 1f);
        var seq = tweens.Sequence().Append(child);
        tweens.Frames(1);

        child.Kill();
        child.Complete();
        // A separate probe keeps this tween from writing to the value checked below.
        var refused = tweens.Move(new Probe(), 1f, 1f);
        seq.Append(refused);
        tweens.Frames(1);

        // Two frames of progress show that neither call on the child stopped it or made it jump.
        Assert.Equal(5f, p.Value);
        Assert.Equal(1f, seq.Duration);
        Assert.False(refused.IsNested);
        // The rejected tween stays free and runs by itself.
        Assert.True(refused.IsStarted);
        // One warning for each refused call: Kill, Complete and Append.
        Assert.Equal(3, log.Sink.Entries.Count(e => e.Level == LogLevel.Warning));
        // A nested child is not reached through its target, so killing by target finds nothing.
        Assert.Equal(0, tweens.Kill(p));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_in_place()
    {
        var child = tweens.Move(p, 10f, 1f).OnKill(p.Note("child killed")).OnComplete(p.Note("child done"));
        var seq = tweens.Sequence().Append(child).OnKill(p.Note("sequence killed"));
        tweens.Frames(1);

        seq.Kill();
        tweens.Frames(4);

        Assert.Equal(2.5f, p.Value);
        Assert.False(child.IsActive);
        // The sequence reports its kill before its child does, and the child's completion never
        // fires.
        Assert.Equal(["sequence killed", "child killed"], p.Events);
    }

    [Fact]
    public void Restarting_a_live_sequence_rewinds_its_children_and_replays_its_delay()
    {
        var seq = tweens.Sequence().Append(tweens.Move(p, 10f, 1f)).AppendInterval(0.5f).SetDelay(0.25f);
        // The first frame uses up the delay and the next two move the child halfway.
        tweens.Frames(3);
        Assert.Equal(5f, p.Value);

        seq.Restart();

        // The rewind happens inside Restart, before any update.
        Assert.Equal(0f, p.Value);
        // Seven frames cover the whole replay: 0.25 of delay, 1 of movement and 0.5 of interval.
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f, 10f, 10f], tweens.Sample(() => p.Value, 7));
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_looping_arrow_rebuilt_from_its_own_completion_keeps_one_sequence_running()
    {
        Sequence? running = null;
        var built = 0;
        void Loop()
        {
            p.Value = 0f;
            built++;
            running = tweens.Sequence().Append(tweens.Move(p, 1f, 1f)).AppendInterval(0.5f).OnComplete(() =>
            {
                // The variable is read when the callback runs, by which time it holds the sequence
                // that is completing. That sequence is killed from inside its own completion, and
                // the replacement is built in the same call.
                running!.Kill();
                running = null;
                Loop();
            });
        }

        Loop();
        var samples = tweens.Sample(() => p.Value, 13);

        // Each round takes six frames. The sixth shows 0 because the completion resets the value
        // and the new sequence does not move until the next frame. Completions on frames 6 and 12,
        // plus the first call, make three builds.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 0f, 0.25f], samples);
        Assert.Equal(3, built);
        Assert.Equal(1, tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_of_callbacks_only_runs_them_at_the_first_update()
    {
        tweens.Sequence().AppendCallback(p.Note("one")).AppendCallback(p.Note("two")).OnComplete(p.Note("done"));

        // The timeline has no length, so an update with zero elapsed time is enough to finish it.
        tweens.Update(0f, 0f);

        Assert.Equal(["one", "two", "done"], p.Events);
    }
}

public class NestingAndReentryTests
{
    private readonly TweenManager tweens = new();
    private readonly Probe p = new();

    [Fact]
    public void A_sequence_nested_in_a_sequence_plays_in_its_slot()
    {
        var inner = tweens.Sequence().AppendInterval(0.25f).Append(tweens.Move(p, 10f, 0.5f)).AppendCallback(p.Note("inner end"));
        tweens.Sequence().Append(tweens.Move(p, -10f, 0.5f)).Append(inner).AppendCallback(p.Note("outer end"));

        // The inner sequence starts at 0.5, waits 0.25, then moves for 0.5. Its move reads its
        // start value only on beginning, so it goes from -10 to 10 and passes 0 halfway.
        Assert.Equal([-5f, -10f, -10f, 0f, 10f, 10f], tweens.Sample(() => p.Value, 6));
        Assert.Equal(["inner end", "outer end"], p.Events);
    }

    [Fact]
    public void Restarting_from_the_completion_callback_keeps_the_tween_alive()
    {
        var rounds = 0;
        Tweener<float>? t = null;
        t = tweens.Move(p, 10f, 0.5f).OnComplete(() =>
        {
            // Two restarts give three rounds of two frames each; the third completion lets the
            // tween end, within the eight frames run.
            if (++rounds < 3)
            {
                t!.Restart();
            }
        });

        tweens.Frames(8);

        Assert.Equal(3, rounds);
        Assert.False(t.IsActive);
        Assert.Equal(10f, p.Value);
    }

    [Fact]
    public void Killing_from_an_update_callback_stops_before_completion()
    {
        Tweener<float>? t = null;
        // The tween lasts exactly one frame, so completion is due in the same update as the kill.
        // The kill wins, and only its callback fires.
        t = tweens.Move(p, 10f, 0.25f).OnUpdate(() => t!.Kill()).OnComplete(p.Note("complete")).OnKill(p.Note("kill"));

        tweens.Frames(2);

        Assert.Equal(["kill"], p.Events);
    }
}
