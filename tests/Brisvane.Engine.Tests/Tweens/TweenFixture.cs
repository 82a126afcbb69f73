using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

/// <summary>A tweenable object that can die, with a log of what happened to it.</summary>
internal sealed class Probe : ITweenTarget
{
    public float Value;
    public float Other;
    public bool Alive = true;
    public readonly List<string> Events = [];

    bool ITweenTarget.IsTweenTargetAlive => Alive;

    public Action Note(string what) => () => Events.Add(what);
}

internal static class TweenFixture
{
    /// <summary>A linear tween of <see cref="Probe.Value"/>, targeted at the probe.</summary>
    public static Tweener<float> Move(this TweenManager tweens, Probe p, float end, float duration) =>
        tweens.To(() => p.Value, v => p.Value = v, end, duration).SetEase(Ease.Linear).SetTarget(p);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds, scaled and unscaled alike.</summary>
    public static void Frames(this TweenManager tweens, int frames, float dt = 0.25f)
    {
        for (var i = 0; i < frames; i++)
        {
            tweens.Update(dt, dt);
        }
    }

    /// <summary>The value after each of <paramref name="frames"/> frames.</summary>
    public static float[] Sample(this TweenManager tweens, Func<float> value, int frames, float dt = 0.25f)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            tweens.Update(dt, dt);
            samples[i] = value();
        }

        return samples;
    }
}
