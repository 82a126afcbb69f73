using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.Tweens;

/// <summary>
/// Creates and runs tweens. The frame loop calls <see cref="Update"/> once per frame; tweens advance in
/// the order they were created. A tween created inside a tween callback first advances on the next frame;
/// one created elsewhere (a component's update, say) advances in the coming pass. Kill callbacks of
/// tweens removed during a pass fire at the end of that pass; outside a pass they fire at once.
/// Steady-state updates allocate nothing. Main thread only.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new(128);
    private readonly List<Tween> pending = new(32);
    private readonly List<Tween> killQueue = new(32);
    private bool updating;
    private bool flushing;
    private bool needsCompaction;

    /// <summary>Live top-level tweens and sequences (paused and delayed ones included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in active)
            {
                n += IsLiveTopLevel(t) ? 1 : 0;
            }

            foreach (var t in pending)
            {
                n += IsLiveTopLevel(t) ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Tweens a float from its current value (read at the real start) to <paramref name="endValue"/>.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(this, NotNull(getter), NotNull(setter), endValue, Seconds(duration), FloatValue.Instance));

    /// <summary>Tweens a <see cref="Vector2"/>.</summary>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(this, NotNull(getter), NotNull(setter), endValue, Seconds(duration), Vector2Value.Instance));

    /// <summary>Tweens a <see cref="Vector3"/>.</summary>
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3>(this, NotNull(getter), NotNull(setter), endValue, Seconds(duration), Vector3Value.Instance));

    /// <summary>Tweens all four channels of a <see cref="Color"/>.</summary>
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color>(this, NotNull(getter), NotNull(setter), endValue, Seconds(duration), ColorValue.Instance));

    /// <summary>
    /// Tweens only the alpha of a colour; red, green and blue are read anew at every step, so other code
    /// may change them meanwhile.
    /// </summary>
    public Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        NotNull(getter);
        NotNull(setter);
        return To(() => getter().A, a => setter(getter() with { A = a }), endAlpha, duration);
    }

    /// <summary>Tweens an angle in degrees; <paramref name="mode"/> says how the end angle is reached.</summary>
    public Tweener<float> Rotate(Func<float> getter, Action<float> setter, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Register(new Tweener<float>(this, NotNull(getter), NotNull(setter), endDegrees, Seconds(duration), AngleValue.For(mode)));

    /// <summary>Creates an empty sequence (ease Linear); fill it before the next update.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/>: a sequence of one interval
    /// whose completion is the call, so completing it early calls it too and killing it drops it. Runs
    /// on unscaled time unless <paramref name="ignoreTimeScale"/> is false.
    /// </summary>
    public Sequence DelayedCall(float seconds, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().AppendInterval(seconds).OnComplete(callback).SetUpdate(ignoreTimeScale);
    }

    /// <summary>
    /// Advances every playing tween by one frame: <paramref name="scaledDelta"/> for most,
    /// <paramref name="unscaledDelta"/> for those set to ignore the time scale. Tweens whose target has
    /// died are killed first, without completing. Calls from inside a tween callback are ignored.
    /// </summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (updating || flushing)
        {
            return;
        }

        if (needsCompaction)
        {
            Compact();
        }

        updating = true;
        try
        {
            var count = active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.killed || t.parent != null || !t.playing)
                {
                    continue;
                }

                if (t.HasDeadTarget())
                {
                    MarkKilled(t);
                    continue;
                }

                t.AdvanceBy(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
            }

            FlushKills();
        }
        finally
        {
            updating = false;
            if (pending.Count > 0)
            {
                active.AddRange(pending);
                pending.Clear();
                needsCompaction = true;
            }

            if (needsCompaction)
            {
                Compact();
            }
        }
    }

    /// <summary>True while some live top-level tween has <paramref name="target"/> as target or id.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in active)
        {
            if (IsLiveTopLevel(t) && Matches(t, target))
            {
                return true;
            }
        }

        foreach (var t in pending)
        {
            if (IsLiveTopLevel(t) && Matches(t, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds to <paramref name="targets"/> the target of every playing top-level tween that repeats without end
    /// (a looping hint or glow): the renderer tells its backend which draws only such loops move.
    /// </summary>
    public void CollectEndlessTargets(HashSet<object> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        foreach (var t in active)
        {
            if (IsLiveTopLevel(t) && t.Loops < 0 && t.IsPlaying && t.Target is { } target)
            {
                targets.Add(target);
            }
        }
    }

    /// <summary>Kills every tween whose target or id is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Apply(target, Operation.Kill, complete);
    }

    /// <summary>Completes every tween whose target or id is <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target, bool withCallbacks = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Apply(target, Operation.Complete, withCallbacks);
    }

    /// <summary>Restarts every tween whose target or id is <paramref name="target"/>; returns how many.</summary>
    public int Restart(object target, bool includeDelay = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Apply(target, Operation.Restart, includeDelay);
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public int KillAll(bool complete = false) => Apply(null, Operation.Kill, complete);

    internal void MarkKilled(Tween tween)
    {
        if (tween.killed)
        {
            return;
        }

        tween.MarkKilledSelf();
        killQueue.Add(tween);
        needsCompaction = true;
        if (!updating && !flushing)
        {
            FlushKills();
        }
    }

    internal void MarkNested() => needsCompaction = true;

    private static bool IsLiveTopLevel(Tween t) => !t.killed && t.parent == null;

    private static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (t.Id != null && t.Id.Equals(target));

    private static float Seconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private static TDelegate NotNull<TDelegate>(TDelegate d)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(d);
        return d;
    }

    private T Register<T>(T tween)
        where T : Tween
    {
        (updating ? pending : active).Add(tween);
        return tween;
    }

    // Index loops over counts taken up front: callbacks may add tweens (appended, left alone) but never
    // remove any, since removal only happens in Compact.
    private int Apply(object? target, Operation operation, bool flag)
    {
        var n = ApplyTo(active, target, operation, flag);
        n += ApplyTo(pending, target, operation, flag);
        return n;
    }

    private int ApplyTo(List<Tween> list, object? target, Operation operation, bool flag)
    {
        var n = 0;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (!IsLiveTopLevel(t) || (target != null && !Matches(t, target)))
            {
                continue;
            }

            n++;
            switch (operation)
            {
                case Operation.Kill: t.Kill(flag); break;
                case Operation.Complete: t.Complete(flag); break;
                default: t.Restart(flag); break;
            }
        }

        return n;
    }

    private void FlushKills()
    {
        if (flushing)
        {
            return;
        }

        flushing = true;
        try
        {
            for (var i = 0; i < killQueue.Count; i++)
            {
                killQueue[i].FireKillCallbacks();
            }

            killQueue.Clear();
        }
        finally
        {
            flushing = false;
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (IsLiveTopLevel(t))
            {
                active[w++] = t;
            }
        }

        active.RemoveRange(w, active.Count - w);
        needsCompaction = false;
    }

    private enum Operation
    {
        Kill,
        Complete,
        Restart,
    }
}
