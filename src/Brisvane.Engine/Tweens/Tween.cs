using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tweens;

/// <summary>
/// One animation over time, run by its <see cref="TweenManager"/>: a value tween or a sequence. Configure
/// it with the chainable settings of <see cref="TweenSettings"/> before it starts; control it with
/// <see cref="Kill"/>, <see cref="Complete"/>, <see cref="Restart"/>, <see cref="Pause"/> and
/// <see cref="Play"/>. A tween inside a sequence is driven by the sequence and ignores these controls.
/// </summary>
public abstract class Tween
{
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    internal Sequence? parent;
    internal bool killed;
    internal bool playing = true;
    internal bool started;
    internal bool completed;
    internal float position;
    internal int completedLoops;
    internal float delayElapsed;

    // Bumped whenever a tween's timeline is moved by something other than its own advance (restart,
    // complete), so a running advance can see that a callback has taken the tween elsewhere.
    private int version;
    private bool rewound = true;
    private int shownCycle;

    private protected Tween(TweenManager manager, Ease ease)
    {
        Manager = manager;
        Ease = ease;
    }

    /// <summary>The manager that runs this tween.</summary>
    public TweenManager Manager { get; }

    /// <summary>The object that by-target operations find this tween by; none unless set.</summary>
    public object? Target { get; internal set; }

    /// <summary>An extra key that by-target operations also match (compared with Equals).</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited once, before the first cycle (scaled or unscaled like the tween).</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of cycles; -1 is endless.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How cycles after the first begin.</summary>
    public LoopType LoopType { get; internal set; }

    /// <summary>The curve applied to each cycle.</summary>
    public Ease Ease { get; internal set; }

    /// <summary>A custom curve used instead of <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; internal set; }

    /// <summary>Overshoot of the Back curves, amplitude of the Elastic ones.</summary>
    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;

    /// <summary>The end value is an offset from the start value read at the real start.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Runs on unscaled frame time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>True until the tween is killed (completion kills it too).</summary>
    public bool IsActive => !killed;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying => !killed && playing && !completed;

    /// <summary>True once the delay has passed and the start values have been read.</summary>
    public bool IsStarted => started;

    /// <summary>True once the last cycle has ended.</summary>
    public bool IsComplete => completed;

    /// <summary>True when the tween belongs to a sequence.</summary>
    public bool IsNested => parent != null;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds of delay waited so far.</summary>
    public float ElapsedDelay => delayElapsed;

    /// <summary>Seconds played since the real start, over all cycles, not counting the delay.</summary>
    public float Elapsed => completed ? FullDuration : (completedLoops * Duration) + position;

    /// <summary>Seconds of all cycles together; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Loops * Duration;

    private protected bool IsInfinite => Loops < 0;

    /// <summary>
    /// Stops the tween where it is and fires only its kill callback; with <paramref name="complete"/> it
    /// first jumps to the end as <see cref="Complete"/> does. Later calls on a killed tween do nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed || RefuseNested(nameof(Kill)))
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        Manager.MarkKilled(this);
    }

    /// <summary>
    /// Jumps to the end of the last cycle, fires the completion callback once and kills the tween. Start,
    /// step and sequence callbacks fire on the way only <paramref name="withCallbacks"/>. Endless loops
    /// cannot complete; the call does nothing for them.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (killed || completed || IsInfinite || RefuseNested(nameof(Complete)))
        {
            return;
        }

        version++;
        var mode = withCallbacks ? UpdateMode.Update : UpdateMode.Goto;
        if (!started && !Start(mode))
        {
            return;
        }

        MoveTo(Loops, Duration, mode);
        KillIfComplete();
    }

    /// <summary>
    /// Puts the tween back to the start values it first read and plays it again, waiting its delay again
    /// unless <paramref name="includeDelay"/> is false. Does nothing to a killed tween.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed || RefuseNested(nameof(Restart)))
        {
            return;
        }

        Rewind();
        delayElapsed = includeDelay ? 0f : Delay;
        playing = true;
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!killed && !RefuseNested(nameof(Pause)))
        {
            playing = false;
        }
    }

    /// <summary>Lets a paused tween run on.</summary>
    public void Play()
    {
        if (!killed && !RefuseNested(nameof(Play)))
        {
            playing = true;
        }
    }

    internal static void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            // One faulty callback must not stop every other animation of the frame.
            Log.Error("tween callback failed: " + ex);
        }
    }

    /// <summary>Advances a top-level tween by one frame's delta; the manager calls it.</summary>
    internal void AdvanceBy(float delta)
    {
        if (!(delta > 0f))
        {
            delta = 0f;
        }

        var resumed = false;
        if (delayElapsed < Delay)
        {
            delayElapsed += delta;
            if (delayElapsed < Delay)
            {
                return;
            }

            delta = delayElapsed - Delay;
            delayElapsed = Delay;
            resumed = true;
        }

        if (!started)
        {
            if (!Start(UpdateMode.Update))
            {
                return;
            }

            resumed = true;
        }

        if (!resumed && delta <= 0f)
        {
            return;
        }

        int newLoops;
        float newPosition;
        if (Duration <= 0f)
        {
            newLoops = IsInfinite ? completedLoops + 1 : Loops;
            newPosition = 0f;
        }
        else
        {
            var p = position + delta;
            var cycles = (int)MathF.Min(p / Duration, int.MaxValue / 2f);
            newLoops = completedLoops + cycles;
            newPosition = p - (cycles * Duration);
            if (newPosition < 0f)
            {
                newPosition = 0f;
            }
            else if (newPosition >= Duration)
            {
                newPosition = 0f;
                newLoops++;
            }

            if (!IsInfinite && newLoops >= Loops)
            {
                newLoops = Loops;
                newPosition = Duration;
            }
        }

        MoveTo(newLoops, newPosition, UpdateMode.Update);
        KillIfComplete();
    }

    /// <summary>Moves a nested tween to <paramref name="time"/> seconds of its own timeline (0..full).</summary>
    internal void GotoTime(float time, UpdateMode mode)
    {
        int newLoops;
        float newPosition;
        var full = FullDuration;
        if (Duration <= 0f || time >= full)
        {
            newLoops = Loops;
            newPosition = Duration;
        }
        else
        {
            var t = MathF.Max(0f, time);
            newLoops = (int)(t / Duration);
            newPosition = t - (newLoops * Duration);
            if (newPosition >= Duration)
            {
                newLoops++;
                newPosition = 0f;
            }

            if (newPosition < 0f)
            {
                newPosition = 0f;
            }

            if (newLoops >= Loops)
            {
                newLoops = Loops;
                newPosition = Duration;
            }
        }

        if (!started)
        {
            if (!Start(mode))
            {
                return;
            }
        }
        else if (!rewound && newLoops == completedLoops && newPosition == position)
        {
            return;
        }

        MoveTo(newLoops, newPosition, mode);
    }

    /// <summary>Back to the start values, without callbacks; the delay is not touched.</summary>
    internal void Rewind()
    {
        version++;
        if (started && !rewound)
        {
            RewindValues();
        }

        completedLoops = 0;
        position = 0f;
        completed = false;
        rewound = true;
        shownCycle = 0;
    }

    /// <summary>True when this tween's target, or a nested tween's, has been destroyed.</summary>
    internal virtual bool HasDeadTarget() => Target is ITweenTarget t && !t.IsTweenTargetAlive;

    /// <summary>Marks this tween and everything nested in it killed; fires nothing.</summary>
    internal virtual void MarkKilledSelf()
    {
        killed = true;
        playing = false;
    }

    /// <summary>Fires the kill callbacks of this tween and of everything nested in it, then drops them.</summary>
    internal virtual void FireKillCallbacks()
    {
        var callback = onKill;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        Invoke(callback);
    }

    /// <summary>Reads the start values at the real start; false when the tween cannot run.</summary>
    private protected abstract bool Startup();

    /// <summary>
    /// Shows the timeline at <paramref name="position"/> seconds of <paramref name="cycle"/>, coming from
    /// <paramref name="fromCycle"/>. Returns false when a callback has killed or moved this tween.
    /// </summary>
    private protected abstract bool Apply(int fromCycle, int cycle, float position, UpdateMode mode, int expectedVersion);

    private protected abstract void RewindValues();

    private protected bool Interrupted(int expectedVersion) => killed || version != expectedVersion;

    private protected float EaseAt(float t) => CustomEase != null ? CustomEase(t) : Easing.Evaluate(Ease, t, Overshoot);

    private protected void Warn(string message) => Log.Warning((this is Sequence ? "sequence: " : "tween: ") + message);

    private bool Start(UpdateMode mode)
    {
        started = true;
        rewound = true;
        if (!Startup())
        {
            Manager.MarkKilled(RootOrSelf());
            return false;
        }

        if (mode == UpdateMode.Update)
        {
            var v = version;
            Invoke(onStart);
            if (Interrupted(v))
            {
                return false;
            }
        }

        return true;
    }

    private void MoveTo(int newLoops, float newPosition, UpdateMode mode)
    {
        var v = version;
        var wasComplete = completed;
        var steps = newLoops - completedLoops;
        completedLoops = newLoops;
        position = newPosition;
        completed = !IsInfinite && newLoops >= Loops;
        rewound = false;
        var cycle = completed ? Loops - 1 : newLoops;
        var cyclePosition = completed ? Duration : newPosition;
        if (!completed && steps > 0 && newPosition == 0f)
        {
            // A frame that ends exactly on a cycle boundary shows the cycle just finished at its end.
            cycle = newLoops - 1;
            cyclePosition = Duration;
        }

        var fromCycle = shownCycle;
        shownCycle = cycle;
        if (!Apply(fromCycle, cycle, cyclePosition, mode, v) || mode == UpdateMode.Silent)
        {
            return;
        }

        Invoke(onUpdate);
        if (Interrupted(v))
        {
            return;
        }

        if (mode == UpdateMode.Update && onStepComplete != null)
        {
            for (var i = 0; i < steps; i++)
            {
                Invoke(onStepComplete);
                if (Interrupted(v))
                {
                    return;
                }
            }
        }

        if (completed && !wasComplete)
        {
            Invoke(onComplete);
        }
    }

    private void KillIfComplete()
    {
        if (completed && !killed && parent == null)
        {
            Manager.MarkKilled(this);
        }
    }

    private Tween RootOrSelf()
    {
        var t = this;
        while (t.parent != null)
        {
            t = t.parent;
        }

        return t;
    }

    private bool RefuseNested(string operation)
    {
        if (parent == null)
        {
            return false;
        }

        Warn(operation + " ignored: the tween belongs to a sequence, which controls it");
        return true;
    }
}

/// <summary>Which callbacks a move along the timeline fires.</summary>
internal enum UpdateMode
{
    /// <summary>A normal frame: every callback.</summary>
    Update,

    /// <summary>A jump (complete): update and completion callbacks only.</summary>
    Goto,

    /// <summary>A rewind: no callbacks.</summary>
    Silent,
}
