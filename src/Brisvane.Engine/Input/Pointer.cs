using System.Numerics;

namespace Brisvane.Engine.Input;

/// <summary>What a pointer source reports for one frame: whether the button is down and where.</summary>
/// <param name="Down">The primary button (or finger) is down.</param>
/// <param name="Position">Window pixels, origin at the top-left corner, y down.</param>
/// <param name="Wheel">Notches the mouse wheel turned since the last sample, positive away from the user.</param>
/// <param name="Taps">Presses that went down and up again since the last sample without being seen down.</param>
public readonly record struct PointerSample(bool Down, Vector2 Position, float Wheel = 0f, int Taps = 0);

/// <summary>Feeds the pointer once per frame: the mouse in the window, a script in tests.</summary>
public interface IPointerSource
{
    PointerSample Sample();
}

/// <summary>
/// The primary pointer as the game reads it: pressed this frame, held, released this frame, and the
/// screen position (window pixels, origin top-left, y down). Sampled once per frame. A press and
/// release that both fell between two samples (a quick tap) is played out over two frames: down in the
/// first, up in the next, so every reader sees the click.
/// </summary>
public sealed class Pointer
{
    private IPointerSource? source;
    private bool wasDown;
    private int pendingTaps;
    private bool tapHeld;

    /// <summary>The button went down this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The button is down this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>The button went up this frame.</summary>
    public bool Released { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Notches the wheel turned this frame, positive away from the user (scrolling up); 0 when still.</summary>
    public float Wheel { get; private set; }

    /// <summary>
    /// The user interface took this frame's press (it landed on a button); readers after the input
    /// step leave it alone. Cleared at each sample.
    /// </summary>
    public bool PressTaken { get; private set; }

    public void SetSource(IPointerSource? value) => source = value;

    /// <summary>Marks this frame's press as taken by the user interface.</summary>
    public void TakePress()
    {
        if (Pressed)
        {
            PressTaken = true;
        }
    }

    /// <summary>Reads the source for a new frame.</summary>
    public void Sample()
    {
        var s = source?.Sample() ?? new PointerSample(false, Position);
        PressTaken = false;
        pendingTaps += s.Taps;
        var down = s.Down;
        if (tapHeld)
        {
            // The second frame of a quick tap: it comes up here.
            tapHeld = false;
            down = s.Down && wasDown;
        }
        else if (!s.Down && !wasDown && pendingTaps > 0)
        {
            pendingTaps--;
            tapHeld = true;
            down = true;
        }
        else if (s.Down)
        {
            pendingTaps = 0;
        }

        Pressed = down && !wasDown;
        Released = !down && wasDown;
        Held = down;
        Position = s.Position;
        Wheel = s.Wheel;
        wasDown = down;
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

    /// <summary>Quick taps (down and up between two samples) for the next sample only.</summary>
    public int Taps { get; set; }

    public PointerSample Sample()
    {
        var sample = new PointerSample(Down, Position, Wheel, Taps);
        Wheel = 0f;
        Taps = 0;
        return sample;
    }
}
