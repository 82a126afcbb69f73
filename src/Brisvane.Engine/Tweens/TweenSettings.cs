namespace Brisvane.Engine.Tweens;

/// <summary>
/// The chainable settings of every tween; each returns the tween itself with its own type, so
/// <c>tweens.To(...).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c> reads as one sentence.
/// Timing settings (delay, loops) are fixed once the tween has started or joined a sequence; changing
/// them later is refused with a warning. Each callback setter replaces the callback set before.
/// </summary>
public static class TweenSettings
{
    /// <summary>Sets the curve of each cycle.</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Sets the curve and the overshoot (Back) or amplitude (Elastic).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot)
        where T : Tween
    {
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>Uses a custom curve from normalised time 0..1 to progress (0 at 0, 1 at 1 expected).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> once before the real start; negative counts as none.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        if (CanChangeTiming(tween, nameof(SetDelay)))
        {
            tween.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }

        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 endless, 0 counts as 1) of the given kind.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        if (CanChangeTiming(tween, nameof(SetLoops)))
        {
            tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            tween.LoopType = loopType;
        }

        return tween;
    }

    /// <summary>Treats the end value as an offset from the start value read at the real start.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        if (CanChangeTiming(tween, nameof(SetRelative)))
        {
            tween.IsRelative = relative;
        }

        return tween;
    }

    /// <summary>Sets the object that by-target operations find this tween by.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Sets an extra key that by-target operations also match.</summary>
    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Called once, at the real start, after the delay and before the first value is set.</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Called after every step that set a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of every cycle, the last included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Called once, when the last cycle ends or the tween is completed early.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called once, when the tween is removed: killed, completed or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }

    private static bool CanChangeTiming(Tween tween, string setting)
    {
        if (!tween.IsStarted && !tween.IsNested && tween.IsActive)
        {
            return true;
        }

        Brisvane.Engine.Platform.Log.Warning(setting + " ignored: the tween has started, is nested or was killed");
        return false;
    }
}
