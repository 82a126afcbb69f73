namespace Brisvane.Engine.Tweens;

/// <summary>How a looping tween begins each cycle after the first.</summary>
public enum LoopType
{
    /// <summary>Every cycle plays from the start value again.</summary>
    Restart,

    /// <summary>Odd cycles play in reverse, so three loops go forward, back and forward.</summary>
    Yoyo,

    /// <summary>Every cycle adds the whole change again, continuing from where the last one ended.</summary>
    Incremental,
}
