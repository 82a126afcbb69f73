using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Scene;

/// <summary>
/// Work scheduled on a component by <see cref="Component.AddDelayed"/>: it runs once when its time has
/// passed, in the tweens step of the frame, unless it is cancelled first. It is cancelled with its owner:
/// destroying the component or its node drops it, and so does <see cref="Component.CancelDelayed"/>.
/// </summary>
public sealed class Delay
{
    private readonly Tween timer;

    internal Delay(Tween timer) => this.timer = timer;

    /// <summary>Still waiting: neither run, nor cancelled, nor dropped with its owner.</summary>
    public bool IsPending => timer.IsActive;

    /// <summary>Drops the work without running it; a delay that has run or was cancelled is left alone.</summary>
    public void Cancel() => timer.Kill();

    /// <summary>Runs the work now instead of at its time; a delay that has run or was cancelled is left alone.</summary>
    public void RunNow()
    {
        if (timer.IsActive)
        {
            timer.Kill(complete: true);
        }
    }
}
