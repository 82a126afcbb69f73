namespace Brisvane.Engine.Platform;

/// <summary>The window the game runs in, as far as the game may change it. Main thread only.</summary>
public interface IWindowControl
{
    /// <summary>True while the window covers its monitor.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between fullscreen and the windowed size and place it had before.</summary>
    void ToggleFullscreen();
}
