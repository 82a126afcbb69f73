namespace Brisvane.Engine.Tweens;

/// <summary>
/// A tween target that can die. Once <see cref="IsTweenTargetAlive"/> is false, its tweens (and every
/// sequence holding one of them) are killed on the next update without completing.
/// </summary>
public interface ITweenTarget
{
    /// <summary>False once the object is destroyed.</summary>
    bool IsTweenTargetAlive { get; }
}
