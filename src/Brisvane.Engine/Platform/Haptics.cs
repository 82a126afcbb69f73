namespace Brisvane.Engine.Platform;

/// <summary>The haptics the game uses: one light selection tick.</summary>
public interface IHaptics
{
    void Selection();
}

/// <summary>
/// Haptics of a desktop, which has no motor: each tick is counted and written to the debug log, so it can
/// be seen and tested. Thread-safe.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public const string TickLogLine = "Haptic selection tick (no haptic motor on a desktop)";

    private int count;

    /// <summary>Ticks played so far.</summary>
    public int SelectionCount => Volatile.Read(ref count);

    public void Selection()
    {
        Interlocked.Increment(ref count);
        Log.Debug(TickLogLine);
    }
}
