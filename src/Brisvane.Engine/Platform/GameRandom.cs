namespace Brisvane.Engine.Platform;

/// <summary>
/// A random generator with the game's range rules. Thread-safe. Integer ranges exclude the maximum,
/// float ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    // 2^24 steps cover every float in [0, 1) that has full precision, and the extra step reaches 1.
    private const int FloatSteps = 1 << 24;

    private readonly Random random;

    /// <summary>A generator seeded from the system (different every run).</summary>
    public RandomSource() => random = new Random();

    /// <summary>A generator that repeats the same sequence for the same seed.</summary>
    public RandomSource(int seed) => random = new Random(seed);

    /// <summary>
    /// An integer in [min, max). Equal bounds give <paramref name="min"/>; reversed bounds are swapped, so the
    /// larger one is still excluded.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        if (min > max)
        {
            (min, max) = (max, min);
        }

        lock (random)
        {
            return random.Next(min, max);
        }
    }

    /// <summary>A float in [min, max], both ends included; reversed bounds work the same way.</summary>
    public float Range(float min, float max)
    {
        if (min == max)
        {
            return min;
        }

        // This form reaches both ends exactly and cannot overflow for wide ranges; rounding in between may
        // still step just past an end, hence the clamp.
        var t = Value;
        var v = (min * (1f - t)) + (max * t);
        return min < max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            int step;
            lock (random)
            {
                step = random.Next(FloatSteps + 1);
            }

            return step / (float)FloatSteps;
        }
    }

    /// <summary>A double in [0, 1), as <see cref="Random.NextDouble"/>.</summary>
    public double NextDouble()
    {
        lock (random)
        {
            return random.NextDouble();
        }
    }
}

/// <summary>
/// The one shared generator of the game. Auto-seeded; <see cref="Seed"/> makes it repeatable, and
/// <see cref="Scope"/> gives the current thread or async flow its own seeded generator (for tests that run
/// in parallel).
/// </summary>
public static class GameRandom
{
    private static readonly AsyncLocal<RandomSource?> Scoped = new();
    private static RandomSource shared = new();

    /// <summary>The generator in effect for the caller: the scoped one if any, else the shared one.</summary>
    public static RandomSource Current => Scoped.Value ?? Volatile.Read(ref shared);

    /// <summary>Replaces the shared generator with one seeded by <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Volatile.Write(ref shared, new RandomSource(seed));

    /// <summary>Uses a generator seeded by <paramref name="seed"/> in the current flow until disposed.</summary>
    public static IDisposable Scope(int seed)
    {
        var previous = Scoped.Value;
        Scoped.Value = new RandomSource(seed);
        return new ScopeHandle(previous);
    }

    /// <inheritdoc cref="RandomSource.Range(int, int)"/>
    public static int Range(int min, int max) => Current.Range(min, max);

    /// <inheritdoc cref="RandomSource.Range(float, float)"/>
    public static float Range(float min, float max) => Current.Range(min, max);

    /// <inheritdoc cref="RandomSource.Value"/>
    public static float Value => Current.Value;

    private sealed class ScopeHandle(RandomSource? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
