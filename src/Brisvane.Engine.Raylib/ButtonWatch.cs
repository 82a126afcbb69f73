namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The primary button's presses and releases as the system delivers them, seen apart from raylib's poll,
/// which keeps only the button's state at each frame: a press and release within one poll leave no trace
/// there, but a watch still counts them.
/// </summary>
internal interface IButtonWatch : IDisposable
{
    /// <summary>Takes what came since the last call: whether a press and a release of the primary button came.</summary>
    (bool Pressed, bool Released) Drain();

    /// <summary>The watch that fits the system the window is on, or null where there is none (the plain poll stands).</summary>
    static IButtonWatch? Open() => (IButtonWatch?)X11ButtonWatch.Open() ?? Win32ButtonWatch.Open();
}
