namespace Brisvane.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. A nested tween's delay becomes its
/// offset on the timeline; nested tweens start (read their start values) when the timeline reaches them
/// and cannot be controlled on their own. Loops, ease (Linear unless set), kill and complete apply to the
/// whole. Callbacks on the timeline fire when it passes them going forward. Build the timeline before the
/// sequence starts; later additions are refused with a warning.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private float lastTweenStart;
    private float lastTime;

    internal Sequence(TweenManager manager)
        : base(manager, Easing.DefaultSequenceEase)
    {
    }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween, nameof(Append));

    /// <summary>Adds <paramref name="tween"/> at the same time as the tween added last.</summary>
    public Sequence Join(Tween tween) => Add(lastTweenStart, tween, nameof(Join));

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds of the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Add(Sanitize(time), tween, nameof(Insert));

    /// <summary>Moves everything later by the length of <paramref name="tween"/> and adds it at the start.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend)))
        {
            return this;
        }

        Shift(SlotLength(tween));
        return Add(0f, tween, nameof(Prepend));
    }

    /// <summary>Extends the timeline by an empty interval of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanBuild(nameof(AppendInterval)))
        {
            Duration += Sanitize(seconds);
        }

        return this;
    }

    /// <summary>Moves everything later by an empty interval of <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (CanBuild(nameof(PrependInterval)))
        {
            Shift(Sanitize(seconds));
        }

        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds of the timeline.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanBuild(nameof(InsertCallback)))
        {
            var at = Sanitize(time);
            Place(new Item { Start = at, End = at, Callback = callback });
            Duration = MathF.Max(Duration, at);
        }

        return this;
    }

    internal override bool HasDeadTarget()
    {
        if (base.HasDeadTarget())
        {
            return true;
        }

        foreach (var item in items)
        {
            if (item.Tween != null && item.Tween.HasDeadTarget())
            {
                return true;
            }
        }

        return false;
    }

    internal override void MarkKilledSelf()
    {
        base.MarkKilledSelf();
        foreach (var item in items)
        {
            item.Tween?.MarkKilledSelf();
        }
    }

    internal override void FireKillCallbacks()
    {
        base.FireKillCallbacks();
        foreach (var item in items)
        {
            item.Tween?.FireKillCallbacks();
        }
    }

    private protected override bool Startup() => true;

    private protected override bool Apply(int fromCycle, int cycle, float cyclePosition, UpdateMode mode, int expectedVersion)
    {
        for (var c = fromCycle; c < cycle; c++)
        {
            if (!DriveTo(c, Duration, mode, expectedVersion))
            {
                return false;
            }

            if (LoopType != LoopType.Yoyo)
            {
                RewindItems();
            }
        }

        return DriveTo(cycle, cyclePosition, mode, expectedVersion);
    }

    private protected override void RewindValues() => RewindItems();

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private static float SlotLength(Tween tween) =>
        Sanitize(tween.Delay) + (tween.Loops < 0 ? tween.Duration : tween.FullDuration);

    private bool DriveTo(int cycle, float cyclePosition, UpdateMode mode, int expectedVersion)
    {
        var t = Duration > 0f ? cyclePosition / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1)
        {
            t = 1f - t;
        }

        var time = EaseAt(t) * Duration;
        var forward = time >= lastTime;
        lastTime = time;
        if (forward)
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (!DriveItem(items[i], time, mode, forward, expectedVersion))
                {
                    return false;
                }
            }
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (!DriveItem(items[i], time, mode, forward, expectedVersion))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool DriveItem(Item item, float time, UpdateMode mode, bool forward, int expectedVersion)
    {
        if (item.Callback != null)
        {
            if (time < item.Start)
            {
                item.Fired = false;
            }
            else if (!item.Fired && forward)
            {
                item.Fired = true;
                if (mode == UpdateMode.Update)
                {
                    Invoke(item.Callback);
                    return !Interrupted(expectedVersion);
                }
            }

            return true;
        }

        var tween = item.Tween!;
        if (time < item.Start)
        {
            if (tween.started)
            {
                tween.Rewind();
            }

            return true;
        }

        tween.GotoTime(time >= item.End ? tween.FullDuration : time - item.Start, mode);
        return !Interrupted(expectedVersion);
    }

    private void RewindItems()
    {
        lastTime = 0f;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            item.Fired = false;
            if (item.Tween is { started: true } tween)
            {
                tween.Rewind();
            }
        }
    }

    private Sequence Add(float time, Tween tween, string operation)
    {
        if (!CanAdd(tween, operation))
        {
            return this;
        }

        if (tween.Loops < 0)
        {
            Warn(operation + ": endless loops cannot be nested; the tween plays one cycle");
            tween.Loops = 1;
        }

        tween.parent = this;
        var start = time + Sanitize(tween.Delay);
        var end = start + tween.FullDuration;
        Place(new Item { Start = start, End = end, Tween = tween });
        lastTweenStart = time;
        Duration = MathF.Max(Duration, end);
        Manager.MarkNested();
        return this;
    }

    private bool CanAdd(Tween tween, string operation)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanBuild(operation))
        {
            return false;
        }

        string? problem = tween == this ? "a sequence cannot hold itself"
            : tween.Manager != Manager ? "the tween belongs to another manager"
            : tween.parent != null ? "the tween already belongs to a sequence"
            : tween.killed ? "the tween has been killed"
            : tween.started ? "the tween has already started"
            : null;
        if (problem != null)
        {
            Warn(operation + " ignored: " + problem);
            return false;
        }

        return true;
    }

    private bool CanBuild(string operation)
    {
        if (started || killed)
        {
            Warn(operation + " ignored: the sequence has already started or was killed");
            return false;
        }

        return true;
    }

    private void Shift(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        foreach (var item in items)
        {
            item.Start += seconds;
            item.End += seconds;
        }

        lastTweenStart += seconds;
        Duration += seconds;
    }

    // Items stay ordered by start time, ties in the order added, so a forward pass ends earlier tweens
    // before later ones read their start values.
    private void Place(Item item)
    {
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > item.Start)
        {
            index--;
        }

        items.Insert(index, item);
    }

    private sealed class Item
    {
        public float Start;
        public float End;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }
}
