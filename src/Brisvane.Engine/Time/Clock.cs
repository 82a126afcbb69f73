namespace Brisvane.Engine.Time;

/// <summary>The source of real time. The window host reads a stopwatch; tests step a fake clock.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the clock started; never decreases.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told to; used by the headless host and tests.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
        }
    }
}

/// <summary>A clock over <see cref="System.Diagnostics.Stopwatch"/>; for the window host.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Frame timing as the game sees it: scaled and unscaled frame deltas, the time scale, the frame count
/// and real time since start-up. Advanced once per frame by the frame loop.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The longest frame delta handed to the game, so a stall does not teleport motion.</summary>
    public const float MaxDelta = 1f / 3f;

    private readonly IClock clock;
    private double lastNow;
    private bool started;

    public FrameTime(IClock clock)
    {
        this.clock = clock;
        lastNow = clock.Now;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start-up (frame-quantised).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock right now.</summary>
    public double RealtimeSinceStartup => clock.Now;

    /// <summary>Multiplier of scaled time; 0 freezes scaled routines and tweens.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Begins a new frame: reads the clock and computes the deltas.</summary>
    public void BeginFrame()
    {
        var now = clock.Now;
        var raw = started ? (float)(now - lastNow) : 0f;
        started = true;
        lastNow = now;
        UnscaledDeltaTime = Math.Clamp(raw, 0f, MaxDelta);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
