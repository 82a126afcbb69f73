using System.Numerics;

namespace Brisvane.Engine.Input;

/// <summary>What a pointer source reports for one frame: whether the button is down and where.</summary>
/// <param name="Down">The primary button (or finger) is down.</param>
/// <param name="Position">Window pixels, origin at the top-left corner, y down.</param>
/// <param name="Wheel">Notches the mouse wheel turned since the last sample, positive away from the user.</param>
public readonly record struct PointerSample(bool Down, Vector2 Position, float Wheel = 0f);

/// <summary>Feeds the pointer once per frame: the mouse in the window, a script in tests.</summary>
public interface IPointerSource
{
    PointerSample Sample();
}

/// <summary>
/// The primary pointer as the game reads it: pressed this frame, held, released this frame, and the
/// screen position (window pixels, origin top-left, y down). Sampled once per frame.
/// </summary>
public sealed class Pointer
{
    private IPointerSource? source;
    private bool wasDown;

    /// <summary>The button went down this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The button is down this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>The button went up this frame.</summary>
    public bool Released { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Notches the wheel turned this frame, positive away from the user (scrolling up); 0 when still.</summary>
    public float Wheel { get; private set; }

    public void SetSource(IPointerSource? value) => source = value;

    /// <summary>Reads the source for a new frame.</summary>
    public void Sample()
    {
        var s = source?.Sample() ?? new PointerSample(false, Position);
        Pressed = s.Down && !wasDown;
        Released = !s.Down && wasDown;
        Held = s.Down;
        Position = s.Position;
        Wheel = s.Wheel;
        wasDown = s.Down;
    }
}

/// <summary>
/// A pointer driven by a script: tests and tools set the state frame by frame (press, move, release).
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    public bool Down { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Wheel notches for the next sample only; the sample takes them and leaves 0.</summary>
    public float Wheel { get; set; }

    public PointerSample Sample()
    {
        var sample = new PointerSample(Down, Position, Wheel);
        Wheel = 0f;
        return sample;
    }
}
