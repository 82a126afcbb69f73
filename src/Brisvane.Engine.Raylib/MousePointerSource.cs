using Brisvane.Engine.Input;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>The mouse as the primary pointer: the left button, in window pixels (origin top-left, y down).</summary>
public sealed class MousePointerSource : IPointerSource
{
    public PointerSample Sample()
    {
        // raylib compares button states between frames, so a click pressed and released within one
        // frame shows only as "pressed"; counting it as down keeps that click instead of losing it.
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        return new PointerSample(down, Raylib.GetMousePosition(), Raylib.GetMouseWheelMove());
    }
}
