using Brisvane.Engine.Input;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>The mouse as the primary pointer: the left button, in window pixels (origin top-left, y down).</summary>
public sealed class MousePointerSource : IPointerSource, IDisposable
{
    private readonly IButtonWatch? watch = IButtonWatch.Open();
    private bool pendingPress;
    private bool pendingRelease;

    public PointerSample Sample()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        var position = Raylib.GetMousePosition();
        var taps = 0;
        if (watch is not null)
        {
            // raylib keeps the button's state at each poll, so a press and release that arrived in one poll
            // show nowhere in it; the system's own events still saw them. Any state raylib does show is
            // the click itself, already counted.
            var (pressed, released) = watch.Drain();
            pendingPress |= pressed;
            pendingRelease |= released && pendingPress;
            if (down || Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                pendingPress = pendingRelease = false;
            }
            else if (pendingPress && pendingRelease)
            {
                pendingPress = pendingRelease = false;
                var inside = position.X >= 0f && position.Y >= 0f && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
                taps = inside && Raylib.IsWindowFocused() ? 1 : 0;
            }
        }

        return new PointerSample(down, position, Raylib.GetMouseWheelMove(), taps);
    }

    public void Dispose() => watch?.Dispose();
}
