/*
 * Drives one value from a start to an end through a getter and a setter. Startup reads the start
 * once and derives the end, the landing value and the per-cycle change; Apply then turns a
 * position within a cycle into an eased value and hands it to the setter. Apply and RewindValues
 * rely on those derived fields, so Startup has to succeed first. The arithmetic comes from a
 * TweenValue<T> object, which lets the tweener handle floats, angles, vectors and colours without
 * knowing their type.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.Tweens;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read at the
/// real start (the first update after the delay); a relative tween's end is that start plus its value.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenValue<T> values;
    /// <summary>
    /// Kept as given, because an offset or an angle can only be resolved once the start is known.
    /// </summary>
    private readonly T endSetting;
    private T start;
    private T end;
    /// <summary>
    /// Differs from end only in form: a shortest turn from 350 to 10 has end 370 and landing 10.
    /// </summary>
    private T landing;
    private T change;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, TweenValue<T> values)
        : base(manager, Easing.DefaultTweenEase)
    {
        this.getter = getter;
        this.setter = setter;
        this.values = values;
        endSetting = endValue;
        Duration = duration;
    }

    /// <summary>The value read at the real start; default until then.</summary>
    public T StartValue => start;

    /// <summary>The value the first cycle ends on: the given end until the start, then the resolved one.</summary>
    public T EndValue => IsStarted ? end : endSetting;

    /// <summary>
    /// Returns false when the getter throws, before any of the derived fields is assigned.
    /// </summary>
    private protected override bool Startup()
    {
        try
        {
            start = getter();
        }
        catch (Exception ex)
        {
            Log.Error("tween getter failed, tween killed: " + ex);
            return false;
        }

        end = values.ResolveEnd(start, endSetting, IsRelative);
        landing = values.Landing(end, endSetting, IsRelative);
        // Taken from the resolved end, not the landing value: 370 - 350 gives a turn of 20, where
        // 10 - 350 would give -340.
        change = values.Subtract(end, start);
        return true;
    }

    private protected override bool Apply(int fromCycle, int cycle, float cyclePosition, UpdateMode mode, int expectedVersion)
    {
        // A zero duration counts as finished, which also avoids dividing by zero.
        var t = Duration > 0f ? cyclePosition / Duration : 1f;
        // Cycles count from 0, so odd ones run backwards. Mirroring before easing makes the way
        // back retrace the same curve.
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1)
        {
            t = 1f - t;
        }

        var a = start;
        var b = end;
        var land = landing;
        if (LoopType == LoopType.Incremental && cycle > 0)
        {
            // Each cycle begins where the previous one ended: 0 to 10 runs from 20 to 30 in cycle
            // 2. The landing value shifts too, as the first cycle's would jump back.
            var shift = values.Scale(change, cycle);
            a = values.Add(a, shift);
            b = values.Add(b, shift);
            land = b;
        }

        var e = EaseAt(t);
        // Exact 0 and 1 bypass Lerp, so endpoints carry no rounding error; eased values outside
        // 0..1 still reach Lerp for overshoot.
        return Set(e == 0f ? a : e == 1f ? land : values.Lerp(a, b, e));
    }

    private protected override void RewindValues() => Set(start);

    private bool Set(T value)
    {
        try
        {
            setter(value);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("tween setter failed, tween killed: " + ex);
            // A throwing setter inside a sequence kills the outermost tween, not just this one.
            var root = (Tween)this;
            while (root.parent != null)
            {
                root = root.parent;
            }

            Manager.MarkKilled(root);
            return false;
        }
    }
}

/// <summary>Arithmetic of one tweenable value type.</summary>
internal abstract class TweenValue<T>
{
    public abstract T Add(T a, T b);

    public abstract T Subtract(T a, T b);

    public abstract T Scale(T a, float f);

    public abstract T Lerp(T a, T b, float t);

    /// <summary>The end of the first cycle as reached by interpolation.</summary>
    public virtual T ResolveEnd(T start, T endSetting, bool relative) => relative ? Add(start, endSetting) : endSetting;

    /// <summary>The value set when a cycle lands on its end (may differ from the resolved end in form only).</summary>
    public virtual T Landing(T resolvedEnd, T endSetting, bool relative) => resolvedEnd;
}

internal sealed class FloatValue : TweenValue<float>
{
    public static readonly FloatValue Instance = new();

    public override float Add(float a, float b) => a + b;

    public override float Subtract(float a, float b) => a - b;

    public override float Scale(float a, float f) => a * f;

    /// <summary>
    /// The factor is not clamped: 0 to 10 at 1.1 gives 11, which overshooting curves need.
    /// </summary>
    public override float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

internal sealed class AngleValue : TweenValue<float>
{
    public static readonly AngleValue Shortest = new(RotateMode.Shortest);
    public static readonly AngleValue Beyond360 = new(RotateMode.FastBeyond360);
    public static readonly AngleValue RelativeTurn = new(RotateMode.Relative);

    private readonly RotateMode mode;

    private AngleValue(RotateMode mode) => this.mode = mode;

    /// <summary>
    /// Any mode other than the two named falls back to the shortest turn.
    /// </summary>
    public static AngleValue For(RotateMode mode) => mode switch
    {
        RotateMode.FastBeyond360 => Beyond360,
        RotateMode.Relative => RelativeTurn,
        _ => Shortest,
    };

    public override float Add(float a, float b) => a + b;

    public override float Subtract(float a, float b) => a - b;

    public override float Scale(float a, float f) => a * f;

    public override float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public override float ResolveEnd(float start, float endSetting, bool relative)
    {
        // The relative flag wins over the mode, so the end is then a plain offset, not wrapped.
        if (relative || mode == RotateMode.Relative)
        {
            return start + endSetting;
        }

        if (mode == RotateMode.FastBeyond360)
        {
            // Not wrapped, so 0 to 720 makes two full turns.
            return endSetting;
        }

        // The remainder keeps its sign and lies between -360 and 360: 10 - 350 gives -340, which
        // becomes 20 below, for an end of 370.
        var delta = (endSetting - start) % 360f;
        // A NaN or infinite operand gives NaN here; returning the start makes the tween hold
        // still.
        if (!float.IsFinite(delta))
        {
            return start;
        }

        // Brings the turn into -180 up to but not including 180, so an exact half turn always goes
        // the negative way.
        if (delta >= 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }

        return start + delta;
    }

    // The shortest turn from 350 to 10 passes 360 but lands on the 10 that was asked for.
    public override float Landing(float resolvedEnd, float endSetting, bool relative) =>
        mode == RotateMode.Shortest && !relative && float.IsFinite(endSetting) ? endSetting : resolvedEnd;
}

internal sealed class Vector2Value : TweenValue<Vector2>
{
    public static readonly Vector2Value Instance = new();

    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public override Vector2 Scale(Vector2 a, float f) => a * f;

    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);
}

internal sealed class Vector3Value : TweenValue<Vector3>
{
    public static readonly Vector3Value Instance = new();

    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public override Vector3 Scale(Vector3 a, float f) => a * f;

    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);
}

internal sealed class ColorValue : TweenValue<Color>
{
    public static readonly ColorValue Instance = new();

    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public override Color Scale(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    /// <summary>
    /// Leaves blending to Color, while the other operations work channel by channel, alpha
    /// included.
    /// </summary>
    public override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
