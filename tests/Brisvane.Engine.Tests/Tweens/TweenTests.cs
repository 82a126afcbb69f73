/*
 * Checks a single tween from start to kill: loops, easing, delay, restart, completion, rotation,
 * pausing and callback order. Most tests build a linear move from 0 to 10 on a fresh Probe, step
 * the manager by hand and compare the sampled values or the logged events. The helpers at the end
 * support these checks: FloatTolerance compares samples that carry rounding error, and LogCapture
 * collects log entries while it is in scope.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

public class TweenTests
{
    private readonly TweenManager tweens = new();
    private readonly Probe p = new();

    [Fact]
    public void Three_yoyo_loops_go_forward_back_and_forward_then_complete_once()
    {
        tweens.Move(p, 10f, 1f).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(p.Note("step")).OnComplete(p.Note("complete")).OnKill(p.Note("kill"));

        var samples = tweens.Sample(() => p.Value, 13);

        // Four frames per leg make twelve in all. An odd number of legs ends at 10, and the
        // thirteenth frame shows that the value stays there.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f], samples);
        Assert.Equal(["step", "step", "step", "complete", "kill"], p.Events);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_yoyo_leg_retraces_the_curve_backwards()
    {
        tweens.Move(p, 10f, 1f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);

        var samples = tweens.Sample(() => p.Value, 8);

        // The first quarter gives 10 * (1 - 0.75 * 0.75) = 4.375. The way back mirrors these
        // values; easing the return afresh would give 5.625 on the fifth frame instead of 9.375.
        Assert.Equal([4.375f, 7.5f, 9.375f, 10f, 9.375f, 7.5f, 4.375f, 0f], samples);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void Other_loop_types_restart_or_add_the_change(LoopType type, float[] expected)
    {
        // With half-second frames each loop takes two samples. Incremental starts its second loop
        // from 10 and adds the same change again, reaching 20.
        tweens.Move(p, 10f, 1f).SetLoops(2, type);

        Assert.Equal(expected, tweens.Sample(() => p.Value, 4, 0.5f));
    }

    [Fact]
    public void Kill_stops_in_place_and_fires_only_the_kill_callback()
    {
        var t = tweens.Move(p, 10f, 1f)
            .OnComplete(p.Note("complete")).OnStepComplete(p.Note("step")).OnKill(p.Note("kill"));
        tweens.Frames(2);

        t.Kill();
        tweens.Frames(4);
        // A killed tween ignores both calls: the value stays at 5 and no further callback fires.
        t.Complete();
        t.Restart();

        Assert.Equal(5f, p.Value);
        Assert.Equal(["kill"], p.Events);
        Assert.False(t.IsActive);
        Assert.False(tweens.IsTweening(p));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_jumps_to_the_end_and_fires_completion_once(bool throughKill)
    {
        // Three yoyo legs finish on the forward end, so completing early must land on 10, not 0.
        var t = tweens.Move(p, 10f, 1f).SetLoops(3, LoopType.Yoyo)
            .OnComplete(p.Note("complete")).OnKill(p.Note("kill"));
        tweens.Frames(1);

        if (throughKill)
        {
            t.Kill(complete: true);
        }
        else
        {
            t.Complete();
        }

        // Repeated calls on a finished tween must not fire the callbacks a second time.
        t.Complete();
        t.Kill(complete: true);
        tweens.Frames(8);

        Assert.Equal(10f, p.Value);
        Assert.Equal(["complete", "kill"], p.Events);
        // The tween still reports itself complete although it is no longer active.
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_skips_start_and_step_callbacks_unless_asked_for_them()
    {
        // Both tweens are completed during their delay, before either has started, so any start or
        // step event must come from the Complete call itself.
        var quiet = tweens.Move(p, 10f, 1f).SetDelay(1f).SetLoops(2)
            .OnStart(p.Note("start")).OnStepComplete(p.Note("step")).OnComplete(p.Note("complete"));
        var loud = tweens.To(() => p.Other, v => p.Other = v, 4f, 1f).SetDelay(1f).SetLoops(2)
            .OnStart(p.Note("loud start")).OnStepComplete(p.Note("loud step")).OnComplete(p.Note("loud complete"));

        quiet.Complete();
        loud.Complete(withCallbacks: true);

        Assert.Equal((10f, 4f), (p.Value, p.Other));
        // With callbacks asked for, the loud tween reports one step for each of its two loops.
        Assert.Equal(["complete", "loud start", "loud step", "loud step", "loud complete"], p.Events);
    }

    [Fact]
    public void Endless_loops_cannot_complete()
    {
        var t = tweens.Move(p, 10f, 1f).SetLoops(-1).OnComplete(p.Note("complete"));
        tweens.Frames(2);

        // An endless tween has no final value to jump to, so this call changes nothing.
        t.Complete();
        tweens.Frames(41);

        Assert.True(t.IsPlaying);
        // In all, 43 frames make 10.75 seconds: ten full loops and three quarters of the next.
        Assert.Equal(7.5f, p.Value);
        Assert.Equal(10, t.CompletedLoops);
        Assert.Empty(p.Events);
    }

    [Fact]
    public void Restart_goes_back_to_the_first_start_value_and_waits_the_delay_again()
    {
        var t = tweens.Move(p, 10f, 1f).SetDelay(0.5f);
        Assert.Equal([0f, 0f, 2.5f, 5f], tweens.Sample(() => p.Value, 4));
        // An outside write after the start must not become the new start value; Restart returns to
        // the 0 read the first time.
        p.Value = 3f;

        t.Restart();

        Assert.Equal(0f, p.Value);
        // The delay takes two frames again before the value moves.
        Assert.Equal([0f, 0f, 2.5f], tweens.Sample(() => p.Value, 3));

        t.Restart(includeDelay: false);
        // Without the delay the first frame already moves the value.
        Assert.Equal([2.5f], tweens.Sample(() => p.Value, 1));
    }

    [Fact]
    public void Start_and_completion_callbacks_run_once_across_loops_and_step_callbacks_once_per_loop()
    {
        tweens.Move(p, 10f, 0.5f).SetLoops(3)
            .OnStart(p.Note("start")).OnStepComplete(p.Note("step")).OnComplete(p.Note("complete"));

        tweens.Frames(10);

        Assert.Equal(["start", "step", "step", "step", "complete"], p.Events);
    }

    [Fact]
    public void Callbacks_of_one_frame_come_in_order_start_update_step_complete_kill()
    {
        // Zero duration squeezes the whole life of the tween into one update, so all five
        // callbacks fire together and their order shows.
        tweens.Move(p, 1f, 0f).OnStart(p.Note("start")).OnUpdate(p.Note("update"))
            .OnStepComplete(p.Note("step")).OnComplete(p.Note("complete")).OnKill(p.Note("kill"));

        tweens.Frames(1);

        Assert.Equal(["start", "update", "step", "complete", "kill"], p.Events);
    }

    [Fact]
    public void Duration_zero_lands_on_the_end_at_the_first_update_even_with_no_frame_time()
    {
        tweens.Move(p, 5f, 0f).OnComplete(p.Note("complete"));
        // Zero duration does not cancel a delay: this one waits for the two later frames.
        tweens.Move(new Probe(), 5f, 0f).SetDelay(0.5f).OnComplete(p.Note("delayed"));

        tweens.Update(0f, 0f);
        Assert.Equal(5f, p.Value);
        Assert.Equal(["complete"], p.Events);

        tweens.Frames(2);
        Assert.Equal(["complete", "delayed"], p.Events);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Frame_time_left_over_after_the_delay_flows_into_the_tween()
    {
        tweens.Move(p, 10f, 1f).SetDelay(0.3f);

        // The second frame reaches 0.4 seconds, 0.1 past the delay, so the value is already 1. The
        // tolerance absorbs float rounding from summing 0.2 steps.
        Assert.Equal([0f, 1f, 3f], tweens.Sample(() => p.Value, 3, 0.2f), new FloatTolerance(1e-5f));
    }

    [Fact]
    public void Start_value_is_read_after_the_delay_and_a_relative_end_adds_to_it()
    {
        var t = tweens.Move(p, 10f, 1f).SetDelay(0.5f).SetRelative();
        tweens.Frames(1);
        // Written while the delay is still running, so the tween picks up 4 as its start and 14 as
        // its relative end.
        p.Value = 4f;

        tweens.Frames(1);
        Assert.Equal((4f, 14f), (t.StartValue, t.EndValue));
        tweens.Frames(4);

        Assert.Equal(14f, p.Value);
    }

    /// <summary>
    /// Each row gives the start, the requested angle, the value at half time and the value at the
    /// end. Shortest from 350 to 10 turns 20 degrees forward through 360, then lands on 10 as
    /// asked, not on 370. From 0 to 720 it does not turn at all, yet still ends on 720.
    /// FastBeyond360 takes the plain difference, so 10 to -350 passes -170. Relative adds the angle
    /// to the start: 90 + 180 = 270.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 350f, 10f, 360f, 10f)]
    [InlineData(RotateMode.Shortest, 10f, 350f, 0f, 350f)]
    [InlineData(RotateMode.Shortest, 0f, 720f, 0f, 720f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 360f, 720f)]
    [InlineData(RotateMode.FastBeyond360, 10f, -350f, -170f, -350f)]
    [InlineData(RotateMode.Relative, 90f, 180f, 180f, 270f)]
    public void Rotation_modes_choose_the_turn(RotateMode mode, float from, float to, float half, float end)
    {
        p.Value = from;
        tweens.Rotate(() => p.Value, v => p.Value = v, to, 1f, mode).SetEase(Ease.Linear);

        Assert.Equal([half, end], tweens.Sample(() => p.Value, 2, 0.5f));
    }

    [Fact]
    public void Ignoring_the_time_scale_runs_on_unscaled_time()
    {
        tweens.Move(p, 10f, 1f);
        tweens.To(() => p.Other, v => p.Other = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);

        // With no scaled time, only the tween set to ignore the time scale moves.
        tweens.Update(0f, 0.5f);

        Assert.Equal((0f, 5f), (p.Value, p.Other));
    }

    [Fact]
    public void Paused_tweens_hold_until_played()
    {
        var t = tweens.Move(p, 10f, 1f);
        tweens.Frames(1);

        t.Pause();
        tweens.Frames(2);
        Assert.Equal(2.5f, p.Value);
        Assert.False(t.IsPlaying);

        t.Play();
        tweens.Frames(1);
        // The two paused frames are not made up: the value goes on from 2.5 to 5.
        Assert.Equal(5f, p.Value);
    }

    [Fact]
    public void Timing_is_fixed_once_started()
    {
        using var log = new LogCapture();
        var t = tweens.Move(p, 10f, 1f);
        tweens.Frames(1);

        t.SetLoops(5).SetDelay(3f);
        tweens.Frames(3);

        // Had the extra loops or the delay been accepted, the tween would still be running after
        // four frames.
        Assert.False(t.IsActive);
        // One warning for each refused setter.
        Assert.Equal(2, log.Sink.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var log = new LogCapture();
        tweens.Move(p, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = new Probe();
        tweens.Move(other, 10f, 1f);

        tweens.Frames(2);

        Assert.Equal(1f, p.Value);
        // The throw happens on the first frame, and the later tween still gets both of its frames.
        Assert.Equal(5f, other.Value);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}

internal sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Two floats within the tolerance count as equal and so must share a hash; a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}

internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable scope;

    /// <summary>
    /// Property initializers run before the constructor body, so the sink already exists when the
    /// scope is opened on it.
    /// </summary>
    public LogCapture() => scope = Log.Scope(Sink);

    public MemoryLogSink Sink { get; } = new();

    /// <summary>
    /// Ends the log scope, so tests hold the capture in a using declaration.
    /// </summary>
    public void Dispose() => scope.Dispose();
}
