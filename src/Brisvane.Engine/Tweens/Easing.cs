namespace Brisvane.Engine.Tweens;

/// <summary>Evaluates easing curves: normalised time 0..1 in, progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    /// <summary>The curve of every tween that sets none.</summary>
    public const Ease DefaultTweenEase = Ease.OutQuad;

    /// <summary>The curve of every sequence and delayed call that sets none.</summary>
    public const Ease DefaultSequenceEase = Ease.Linear;

    /// <summary>The overshoot of the Back curves and the amplitude of the Elastic curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;
    private const float ElasticPeriod = 0.3f;
    private const float InOutElasticPeriod = 0.45f;

    /// <summary>
    /// Progress of <paramref name="ease"/> at time <paramref name="t"/>. Times at or below 0 give exactly 0
    /// and at or above 1 give exactly 1, so tweens land on their end values without rounding error.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f || float.IsNaN(t))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                    : (MathF.Sqrt(1f - (((2f * t) - 2f) * ((2f * t) - 2f))) + 1f) / 2f;
            case Ease.InBack: return (((overshoot + 1f) * t) - overshoot) * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + ((overshoot + 1f) * u * u * u) + (overshoot * u * u);
            }

            case Ease.InOutBack:
            {
                var k = overshoot * 1.525f;
                var u = 2f * t;
                if (u < 1f)
                {
                    return u * u * (((k + 1f) * u) - k) / 2f;
                }

                u -= 2f;
                return ((u * u * (((k + 1f) * u) + k)) + 2f) / 2f;
            }

            case Ease.InElastic:
            {
                var (a, phase) = ElasticShape(overshoot, ElasticPeriod);
                var u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - phase) * TwoPi / ElasticPeriod));
            }

            case Ease.OutElastic:
            {
                var (a, phase) = ElasticShape(overshoot, ElasticPeriod);
                return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - phase) * TwoPi / ElasticPeriod)) + 1f;
            }

            case Ease.InOutElastic:
            {
                var (a, phase) = ElasticShape(overshoot, InOutElasticPeriod);
                var u = (2f * t) - 1f;
                var wave = MathF.Sin((u - phase) * TwoPi / InOutElasticPeriod);
                return u < 0f
                    ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave
                    : (0.5f * a * MathF.Pow(2f, -10f * u) * wave) + 1f;
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>Looks an ease up by its name ("OutBack"), ignoring case; false for an unknown name.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = DefaultTweenEase;
        if (string.IsNullOrWhiteSpace(name) || !Enum.TryParse(name.Trim(), ignoreCase: true, out Ease found)
            || !Enum.IsDefined(found))
        {
            return false;
        }

        ease = found;
        return true;
    }

    /// <summary>Looks an ease up by its name ("OutBack"), ignoring case.</summary>
    /// <exception cref="ArgumentException">The name is no ease.</exception>
    public static Ease Parse(string name) =>
        TryParse(name, out var ease) ? ease : throw new ArgumentException($"'{name}' is not an ease name", nameof(name));

    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - (Pow(2f - (2f * t), n) / 2f);

    // An amplitude below 1 cannot reach the target with the sine's phase, hence the quarter-period fallback.
    private static (float Amplitude, float Phase) ElasticShape(float amplitude, float period) =>
        amplitude < 1f
            ? (1f, period / 4f)
            : (amplitude, period * MathF.Asin(1f / amplitude) / TwoPi);

    private static float OutBounce(float t)
    {
        const float c = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return c * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (c * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (c * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (c * t * t) + 0.984375f;
    }
}
