namespace Brisvane.Engine.Tweens;

/// <summary>How a rotation tween turns its end angle (degrees) into a change.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: the change is wrapped into [-180, 180).</summary>
    Shortest,

    /// <summary>The change is end minus start, so 0 to 720 turns twice.</summary>
    FastBeyond360,

    /// <summary>The given value is the change itself, added to the start.</summary>
    Relative,
}
