/*
 * Checks what TweenManager does across many tweens: finding them by target or id, dropping those
 * whose target has died, ordering work within an update pass, delayed calls, and killing
 * everything at once. Two probes serve as separate targets, so a test can show that an operation
 * on one leaves the other running. Time moves only when a test updates the manager, a quarter
 * second at a time.
 */
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

public class TweenManagerTests
{
    private readonly TweenManager tweens = new();
    private readonly Probe a = new();
    private readonly Probe b = new();

    [Fact]
    public void By_target_operations_reach_only_that_target_or_id()
    {
        tweens.Move(a, 10f, 1f);
        // This tween still writes to the same probe, but with its target cleared it can be found
        // only by its id. That is why the kill by target below counts one, and completing by id
        // then takes the value to 10.
        tweens.Move(a, 10f, 1f).SetTarget(null).SetId("arrow");
        var other = tweens.Move(b, 10f, 1f);
        tweens.Frames(1);

        Assert.Equal(1, tweens.Kill(a));
        Assert.Equal(1, tweens.Complete("arrow"));
        Assert.False(tweens.IsTweening(a));
        Assert.True(tweens.IsTweening(b));
        Assert.Equal(10f, a.Value);

        tweens.Frames(1);
        Assert.Equal(1, tweens.Restart(b));
        Assert.Equal(0f, b.Value);
        Assert.True(other.IsPlaying);
        Assert.Equal(0, tweens.Kill(a));
    }

    [Fact]
    public void Killing_by_target_with_complete_fires_completion_before_kill()
    {
        tweens.Move(a, 10f, 1f).OnComplete(a.Note("complete")).OnKill(a.Note("kill"));
        tweens.Frames(1);

        // Both callbacks fire inside this call, with no further update.
        tweens.Kill(a, complete: true);

        Assert.Equal(10f, a.Value);
        Assert.Equal(["complete", "kill"], a.Events);
    }

    [Fact]
    public void A_dead_target_silently_kills_its_tweens_and_sequences_holding_them()
    {
        tweens.Move(a, 10f, 1f).OnComplete(a.Note("complete")).OnKill(a.Note("kill"));
        var seq = tweens.Sequence().Append(tweens.Move(a, 20f, 1f)).AppendCallback(a.Note("seq callback"))
            .OnComplete(a.Note("seq complete"));
        var survivor = tweens.Move(b, 10f, 1f);
        tweens.Frames(1);

        a.Alive = false;
        // Eight frames would carry all these tweens past their ends, so the missing completion
        // events show that they were killed, not finished. One dead child is enough to end the
        // whole sequence.
        tweens.Frames(8);

        Assert.Equal(["kill"], a.Events);
        Assert.False(seq.IsActive);
        Assert.False(tweens.IsTweening(a));
        Assert.True(survivor.IsComplete);
    }

    [Fact]
    public void Tweens_run_in_creation_order_and_kill_callbacks_wait_for_the_end_of_the_pass()
    {
        var events = new List<string>();
        Tween? second = null;
        tweens.Move(a, 10f, 1f).OnUpdate(() =>
        {
            events.Add("first");
            // The variable is assigned after this tween is created but before the first update
            // runs the callback.
            second!.Kill();
        });
        second = tweens.Move(b, 10f, 1f).OnUpdate(() => events.Add("second")).OnKill(() => events.Add("second killed"));
        tweens.Move(new Probe(), 10f, 1f).OnUpdate(() => events.Add("third"));

        tweens.Frames(1);

        // The second tween is skipped in the very pass that kills it, yet its kill callback comes
        // after the third tween has updated.
        Assert.Equal(["first", "third", "second killed"], events);
    }

    [Fact]
    public void A_tween_made_in_a_callback_starts_next_frame_and_one_made_outside_starts_this_frame()
    {
        Tweener<float>? late = null;
        // The callback runs on the second frame, in the middle of a pass, so the new tween waits
        // for the next one.
        tweens.Move(a, 1f, 0.5f).OnComplete(() => late = tweens.Move(b, 10f, 1f));

        tweens.Frames(2);
        Assert.NotNull(late);
        Assert.False(late.IsStarted);
        Assert.Equal(0f, b.Value);

        tweens.Frames(1);
        Assert.Equal(2.5f, b.Value);

        var c = new Probe();
        // Made between passes, this tween gets the full quarter second of the following frame.
        tweens.Move(c, 10f, 1f);
        tweens.Frames(1);
        Assert.Equal(2.5f, c.Value);
    }

    [Fact]
    public void A_delayed_call_runs_once_on_unscaled_time_unless_told_otherwise()
    {
        var calls = new List<string>();
        tweens.DelayedCall(0.5f, () => calls.Add("unscaled"));
        tweens.DelayedCall(0.5f, () => calls.Add("scaled"), ignoreTimeScale: false);

        for (var i = 0; i < 6; i++)
        {
            // Scaled time stands still while unscaled time advances, so only the unscaled call
            // reaches its half second, on the second frame.
            tweens.Update(0f, 0.25f);
            calls.Add("frame");
        }

        Assert.Equal(["frame", "unscaled", "frame", "frame", "frame", "frame", "frame"], calls);
    }

    [Fact]
    public void A_delayed_call_killed_never_runs_and_one_completed_runs_at_once()
    {
        var calls = 0;
        // Adding 100 here and 1 below lets a single total tell which of the calls ran.
        var dropped = tweens.DelayedCall(1f, () => calls += 100);
        var hurried = tweens.DelayedCall(1f, () => calls++);

        dropped.Kill();
        hurried.Complete();
        tweens.Frames(8);

        Assert.Equal(1, calls);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Kill_all_kills_every_tween_and_counts_them()
    {
        tweens.Move(a, 10f, 1f).OnComplete(a.Note("complete"));
        tweens.Sequence().Append(tweens.Move(b, 10f, 1f));
        tweens.DelayedCall(1f, a.Note("call"));

        Assert.Equal(3, tweens.ActiveCount);
        // The sequence counts as one and its child is not counted separately, which gives three
        // with the move and the delayed call.
        Assert.Equal(3, tweens.KillAll());
        tweens.Frames(8);

        Assert.Equal(0, tweens.ActiveCount);
        Assert.Empty(a.Events);
    }
}
