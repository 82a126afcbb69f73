using Brisvane.Engine.Tests.Platform;

namespace Brisvane.Tests.Smoke;

/// <summary>A fact that needs both an X display and a <see cref="SmallDisk"/>; skipped with the reason otherwise.</summary>
public sealed class DisplayAndTmpfsFactAttribute : FactAttribute
{
    public DisplayAndTmpfsFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.SkipReason;
        }
        else if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
