using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The open window's size, place and fullscreen state: puts the window where a <see cref="WindowStart"/>
/// says, switches fullscreen (borderless, on the monitor the window is on) and tells where the window is
/// for the next run, its windowed place included while it is fullscreen.
/// </summary>
internal sealed class WindowFrame : IWindowControl
{
    private ScreenRect windowed;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The monitors' areas in desktop pixels, the primary first.</summary>
    public static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>Sizes and places the hidden window, shows it, and makes it fullscreen when asked.</summary>
    public void Place(WindowStart start)
    {
        if (Raylib.GetScreenWidth() != start.Width || Raylib.GetScreenHeight() != start.Height)
        {
            Raylib.SetWindowSize(start.Width, start.Height);
        }

        if (start is { X: { } x, Y: { } y })
        {
            Raylib.SetWindowPosition(x, y);
        }
        else
        {
            Centre(start.Width, start.Height);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var placed = Rect();
        Log.Info($"window placed at {placed.X},{placed.Y} {placed.Width}x{placed.Height}{(start.Fullscreen ? ", fullscreen" : "")}");
        if (start.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            windowed = Rect();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Where the window is now, to be restored next time; null while it is minimised.</summary>
    public WindowPlacement? Current()
    {
        if (Raylib.IsWindowMinimized())
        {
            return null;
        }

        var fullscreen = IsFullscreen;
        var r = fullscreen ? windowed : Rect();
        return r.Width > 0 && r.Height > 0 ? new WindowPlacement(r.X, r.Y, r.Width, r.Height, fullscreen) : null;
    }

    private static ScreenRect Rect()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void Centre(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var x = (int)at.X + ((Raylib.GetMonitorWidth(monitor) - width) / 2);
        var y = (int)at.Y + ((Raylib.GetMonitorHeight(monitor) - height) / 2);
        Raylib.SetWindowPosition(Math.Max((int)at.X, x), Math.Max((int)at.Y, y));
    }
}
