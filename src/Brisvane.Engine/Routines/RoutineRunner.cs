using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Routines;

/// <summary>Yield this from a routine to wait the given scaled seconds (frozen while time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait the given real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A started routine; stop it through this handle.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Node owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Node Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<object?> Body { get; }

    internal double WakeAt { get; set; }

    internal bool Realtime { get; set; }

    internal RoutineHandle? Awaiting { get; set; }

    internal RoutineRunner? Runner { get; set; }

    internal long StartedFrame { get; set; }

    /// <summary>Stops the routine; it never resumes. Stopping twice is harmless.</summary>
    public void Stop() => Runner?.Stop(this);
}

/// <summary>
/// Timed routines resumed once per frame after the per-frame callbacks. A routine yields null (next
/// frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, another routine's
/// <see cref="RoutineHandle"/> or a nested iterator (awaited until it ends). Routines stop when their
/// handle is stopped, when their owner node is deactivated or destroyed, or on <see cref="StopAll"/>.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> running = [];
    private readonly List<RoutineHandle> added = [];
    private readonly Time.FrameTime time;

    public RoutineRunner(Time.FrameTime time) => this.time = time;

    private double scaledNow => time.Time;

    private double realNow => time.UnscaledTime;

    public int Count => running.Count + added.Count;

    /// <summary>Runs the routine to its first yield and returns its handle.</summary>
    public RoutineHandle Start(Node owner, IEnumerator<object?> body)
    {
        if (!owner.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on inactive node '{owner.Name}'");
        }

        var handle = new RoutineHandle(owner, body) { Runner = this, StartedFrame = time.FrameCount };
        added.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }

        handle.IsRunning = false;
        handle.Awaiting?.Stop();
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAllOwnedBy(Node owner)
    {
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                Stop(r);
            }
        }

        foreach (var r in added)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                Stop(r);
            }
        }
    }

    public void StopAll()
    {
        foreach (var r in running)
        {
            Stop(r);
        }

        foreach (var r in added)
        {
            Stop(r);
        }
    }

    /// <summary>Resumes due routines; called once per frame after the per-frame callbacks.</summary>
    public void Update()
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }

        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (r.Awaiting is { IsRunning: true })
            {
                continue;
            }

            r.Awaiting = null;

            // A routine started this frame already ran to its first yield; "next frame" means the next one.
            if (r.StartedFrame == time.FrameCount)
            {
                continue;
            }

            if ((r.Realtime ? realNow : scaledNow) < r.WakeAt)
            {
                continue;
            }

            Step(r);
        }

        running.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(RoutineHandle r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Platform.Log.Error($"routine on '{r.Owner.Path}' failed: {e}");
            more = false;
        }

        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }

        r.WakeAt = 0;
        r.Realtime = false;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.WakeAt = scaledNow + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Realtime = true;
                r.WakeAt = realNow + w.Seconds;
                break;
            case RoutineHandle other:
                r.Awaiting = other;
                break;
            case IEnumerator<object?> nested:
                r.Awaiting = Start(r.Owner, nested);
                break;
        }
    }
}
