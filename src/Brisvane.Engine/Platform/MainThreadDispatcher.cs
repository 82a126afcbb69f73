using Brisvane.Engine.Time;

namespace Brisvane.Engine.Platform;

/// <summary>
/// Runs actions on the main thread: other threads (and main-thread code) queue them, and the frame loop
/// calls <see cref="RunPending"/> once per frame. Immediate actions run in the order queued; delayed ones in
/// the order they fall due (ties in the order queued), after the immediate ones of the same frame. An action
/// queued while the queue runs waits for the next frame. An exception in one action is logged and the
/// others still run.
/// </summary>
public sealed class MainThreadDispatcher(IClock clock)
{
    private readonly object gate = new();
    private readonly IClock clock = clock;
    private readonly PriorityQueue<Action, (double Due, long Order)> delayed = new();
    private readonly List<Action> running = [];
    private readonly List<Action> queued = [];
    private long order;

    /// <summary>Actions waiting to run, immediate and delayed.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return queued.Count + delayed.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next <see cref="RunPending"/>. Any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            queued.Add(action);
        }
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on the first <see cref="RunPending"/> at least
    /// <paramref name="seconds"/> of the clock's time after this call (real time: the time scale does not
    /// apply). Any thread.
    /// </summary>
    public void EnqueueDelayed(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Through decimal, 0.2f becomes 0.2 rather than 0.2000000029, so a delay stated in float seconds
        // falls due on the frame a double clock reaches it. Negative and NaN delays mean no delay.
        var delay = seconds switch
        {
            > 0f and < 1e9f => (double)(decimal)seconds,
            > 0f => seconds,
            _ => 0d,
        };
        var due = clock.Now + delay;
        lock (gate)
        {
            delayed.Enqueue(action, (due, order++));
        }
    }

    /// <summary>Runs every immediate action queued so far and every delayed action now due. Main thread only.</summary>
    public void RunPending()
    {
        var now = clock.Now;
        lock (gate)
        {
            if (queued.Count == 0 && !IsDue(now))
            {
                return;
            }

            running.AddRange(queued);
            queued.Clear();
            while (delayed.Count > 0 && IsDue(now))
            {
                running.Add(delayed.Dequeue());
            }
        }

        try
        {
            foreach (var action in running)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error($"Main-thread action failed: {e}");
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }

    private bool IsDue(double now) => delayed.TryPeek(out _, out var key) && key.Due <= now;
}
