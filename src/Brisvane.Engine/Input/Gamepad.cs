using System.Numerics;

namespace Brisvane.Engine.Input;

/// <summary>
/// The buttons of a gamepad as the game reads them, by place rather than by label: the face buttons are
/// named by the side of the diamond they sit on (south is Xbox A and PlayStation cross). The left stick
/// also reads as four directions (<see cref="StickUp"/> and the rest), pressed when it is pushed past
/// <see cref="Gamepad.StickPress"/> that way, so a stick and a D-pad can be read alike.
/// </summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,

    /// <summary>The left middle button (Back, View, Select, Share).</summary>
    Select,

    /// <summary>The right middle button (Start, Menu, Options).</summary>
    Start,
    LeftStickPress,
    RightStickPress,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
}

/// <summary>A set of <see cref="PadButton"/>s in one word.</summary>
public readonly record struct PadButtonSet
{
    private readonly uint bits;

    private PadButtonSet(uint bits) => this.bits = bits;

    public static PadButtonSet None => default;

    public bool IsEmpty => bits == 0;

    public PadButtonSet With(PadButton button) => new(bits | Bit(button));

    public PadButtonSet Without(PadButton button) => new(bits & ~Bit(button));

    public PadButtonSet Except(PadButtonSet other) => new(bits & ~other.bits);

    public PadButtonSet Union(PadButtonSet other) => new(bits | other.bits);

    public PadButtonSet Intersect(PadButtonSet other) => new(bits & other.bits);

    public bool Contains(PadButton button) => (bits & Bit(button)) != 0;

    /// <summary>The buttons in the set, in the order of <see cref="PadButton"/>.</summary>
    public IEnumerable<PadButton> Buttons()
    {
        for (var b = 0; b <= (int)PadButton.StickRight; b++)
        {
            if ((bits & (1u << b)) != 0)
            {
                yield return (PadButton)b;
            }
        }
    }

    private static uint Bit(PadButton button) => 1u << (int)button;
}

/// <summary>The four directions a D-pad or a stick is read in.</summary>
public enum PadDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>Feeds the gamepad once per frame: raylib's first gamepad in the window host, a script in tests.</summary>
public interface IGamepadSource
{
    /// <summary>True while a pad is there.</summary>
    bool Connected { get; }

    /// <summary>The pad's name as the system reports it ("" when none).</summary>
    string Name { get; }

    /// <summary>The buttons that went down since the previous call (the stick's directions are the reader's own).</summary>
    PadButtonSet Sample();

    /// <summary>The buttons down at the moment of the last <see cref="Sample"/>.</summary>
    PadButtonSet Down { get; }

    /// <summary>The left stick at the last sample: x to the right, y up, each -1 to 1.</summary>
    Vector2 LeftStick { get; }

    /// <summary>Runs both motors at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>; nothing on a pad without them.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>
/// The gamepad as the game reads it: which buttons went down this frame, which are held, which came up
/// and which repeat for being held, the left stick, and the pad's name. Sampled once per frame right
/// after the keyboard. The D-pad and the stick's four directions repeat while held, after
/// <see cref="RepeatDelay"/> seconds every <see cref="RepeatInterval"/> seconds of real time; other
/// buttons do not. The stick presses a direction past <see cref="StickPress"/> and lets it go below
/// <see cref="StickRelease"/>, so a stick resting near the edge of its dead zone never flickers. A
/// reader that acts on a press may <see cref="Consume"/> it. Without a source, or with its pad gone,
/// nothing is ever pressed.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far the stick must lean towards a direction for it to count as pressed.</summary>
    public const float StickPress = 0.55f;

    /// <summary>How far back the stick must come for the direction to count as let go.</summary>
    public const float StickRelease = 0.35f;

    /// <summary>Seconds a direction is held before it first repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between repeats after that.</summary>
    public const float RepeatInterval = 0.11f;

    /// <summary>Movement of the stick below this is noise: it neither presses nor tells the pad is in use.</summary>
    public const float DeadZone = 0.25f;

    private static readonly PadButtonSet Repeating = PadButtonSet.None
        .With(PadButton.DpadUp).With(PadButton.DpadDown).With(PadButton.DpadLeft).With(PadButton.DpadRight)
        .With(PadButton.StickUp).With(PadButton.StickDown).With(PadButton.StickLeft).With(PadButton.StickRight);

    private readonly float[] heldFor = new float[(int)PadButton.StickRight + 1];
    private readonly float[] nextRepeat = new float[(int)PadButton.StickRight + 1];
    private IGamepadSource? source;
    private PadButtonSet lastDown;
    private PadButtonSet stickDown;

    public void SetSource(IGamepadSource? value) => source = value;

    /// <summary>True while a pad is connected.</summary>
    public bool Connected => source?.Connected == true;

    /// <summary>The connected pad's name, "" when none.</summary>
    public string Name => source is { Connected: true } s ? s.Name ?? "" : "";

    /// <summary>The buttons that went down this frame (and not consumed).</summary>
    public PadButtonSet Pressed { get; private set; }

    /// <summary>The buttons that are down this frame.</summary>
    public PadButtonSet Held { get; private set; }

    /// <summary>The buttons that came up this frame.</summary>
    public PadButtonSet Released { get; private set; }

    /// <summary>The directions that repeated this frame for being held (and not consumed).</summary>
    public PadButtonSet Repeated { get; private set; }

    /// <summary>The left stick this frame, x right and y up; zero inside the dead zone.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>True when anything of the pad was used this frame: a button went down or the stick left its dead zone.</summary>
    public bool Active { get; private set; }

    public bool WasPressed(PadButton button) => Pressed.Contains(button);

    public bool IsHeld(PadButton button) => Held.Contains(button);

    public bool WasReleased(PadButton button) => Released.Contains(button);

    public bool WasPressedOrRepeated(PadButton button) => Pressed.Contains(button) || Repeated.Contains(button);

    /// <summary>Seconds <paramref name="button"/> has been held down (0 when it is up).</summary>
    public float HeldSeconds(PadButton button) => Held.Contains(button) ? heldFor[(int)button] : 0f;

    /// <summary>Takes this frame's press and repeat of <paramref name="button"/> from later readers.</summary>
    public void Consume(PadButton button)
    {
        Pressed = Pressed.Without(button);
        Repeated = Repeated.Without(button);
    }

    /// <summary>The D-pad button of a direction.</summary>
    public static PadButton Dpad(PadDirection direction) => direction switch
    {
        PadDirection.Up => PadButton.DpadUp,
        PadDirection.Down => PadButton.DpadDown,
        PadDirection.Left => PadButton.DpadLeft,
        _ => PadButton.DpadRight,
    };

    /// <summary>The stick's button of a direction.</summary>
    public static PadButton Stick(PadDirection direction) => direction switch
    {
        PadDirection.Up => PadButton.StickUp,
        PadDirection.Down => PadButton.StickDown,
        PadDirection.Left => PadButton.StickLeft,
        _ => PadButton.StickRight,
    };

    /// <summary>The direction of a D-pad or stick button; null for any other button.</summary>
    public static PadDirection? DirectionOf(PadButton button) => button switch
    {
        PadButton.DpadUp or PadButton.StickUp => PadDirection.Up,
        PadButton.DpadDown or PadButton.StickDown => PadDirection.Down,
        PadButton.DpadLeft or PadButton.StickLeft => PadDirection.Left,
        PadButton.DpadRight or PadButton.StickRight => PadDirection.Right,
        _ => null,
    };

    /// <summary>True when the D-pad or the stick went down, or repeated, towards <paramref name="direction"/> this frame.</summary>
    public bool DirectionPressedOrRepeated(PadDirection direction) =>
        WasPressedOrRepeated(Dpad(direction)) || WasPressedOrRepeated(Stick(direction));

    /// <summary>Takes this frame's D-pad and stick press and repeat of <paramref name="direction"/>.</summary>
    public void ConsumeDirection(PadDirection direction)
    {
        Consume(Dpad(direction));
        Consume(Stick(direction));
    }

    /// <summary>Takes every direction of this frame.</summary>
    public void ConsumeDirections()
    {
        foreach (var d in (ReadOnlySpan<PadDirection>)[PadDirection.Up, PadDirection.Down, PadDirection.Left, PadDirection.Right])
        {
            ConsumeDirection(d);
        }
    }

    /// <summary>Runs the pad's motors when one is connected.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (source is { Connected: true } s)
        {
            s.Rumble(Math.Clamp(strength, 0f, 1f), Math.Max(0f, seconds));
        }
    }

    /// <summary>Reads the source for a new frame that lasted <paramref name="seconds"/> of real time.</summary>
    public void Sample(float seconds)
    {
        if (source is not { Connected: true } s)
        {
            // A pad pulled out lets every button go at once.
            _ = source?.Sample();
            Released = lastDown;
            Pressed = Held = Repeated = PadButtonSet.None;
            LeftStick = Vector2.Zero;
            lastDown = stickDown = PadButtonSet.None;
            Active = false;
            return;
        }

        var pressed = s.Sample();
        var stick = s.LeftStick;
        LeftStick = stick.Length() < DeadZone ? Vector2.Zero : stick;
        stickDown = StickDirections(stick, stickDown);
        var down = s.Down.Union(stickDown);
        pressed = pressed.Union(down.Except(lastDown));
        var repeated = PadButtonSet.None;
        for (var b = 0; b < heldFor.Length; b++)
        {
            var button = (PadButton)b;
            if (!down.Contains(button))
            {
                heldFor[b] = 0f;
                continue;
            }

            if (pressed.Contains(button) && !lastDown.Contains(button))
            {
                heldFor[b] = 0f;
                nextRepeat[b] = RepeatDelay;
                continue;
            }

            heldFor[b] += seconds;
            if (Repeating.Contains(button) && heldFor[b] >= nextRepeat[b])
            {
                repeated = repeated.With(button);
                nextRepeat[b] += RepeatInterval;
                if (nextRepeat[b] < heldFor[b])
                {
                    // A long frame repeats once, not in a burst.
                    nextRepeat[b] = heldFor[b] + RepeatInterval;
                }
            }
        }

        Pressed = pressed;
        Held = down;
        Repeated = repeated;
        Released = lastDown.Union(pressed).Except(down);
        lastDown = down;
        Active = !pressed.IsEmpty || LeftStick != Vector2.Zero;
    }

    // The stick's directions, with a gap between pressing and letting go; the stronger axis wins so a
    // diagonal push reads as one direction.
    private static PadButtonSet StickDirections(Vector2 stick, PadButtonSet before)
    {
        var set = PadButtonSet.None;
        var horizontal = MathF.Abs(stick.X) >= MathF.Abs(stick.Y);
        foreach (var (button, amount, major) in (ReadOnlySpan<(PadButton, float, bool)>)
            [(PadButton.StickRight, stick.X, horizontal), (PadButton.StickLeft, -stick.X, horizontal), (PadButton.StickUp, stick.Y, !horizontal), (PadButton.StickDown, -stick.Y, !horizontal)])
        {
            var was = before.Contains(button);
            if ((was && amount >= StickRelease) || (major && amount >= StickPress))
            {
                set = set.With(button);
            }
        }

        // Only one direction of the stick at a time: the one held on wins over a new one.
        var count = set.Buttons().Count();
        if (count > 1)
        {
            var kept = set.Intersect(before);
            set = kept.IsEmpty ? PadButtonSet.None.With(set.Buttons().First()) : PadButtonSet.None.With(kept.Buttons().First());
        }

        return set;
    }
}

/// <summary>
/// A gamepad driven by a script. <see cref="Press"/> is a tap, seen pressed and released by the next
/// sampled frame; <see cref="Hold"/> puts a button down until <see cref="Lift"/>; <see cref="Tilt"/>
/// leans the left stick. Rumbles are recorded. It starts unplugged; any press, hold or tilt plugs it in.
/// </summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    private PadButtonSet queued;
    private PadButtonSet held;

    public bool Connected { get; set; }

    public string Name { get; set; } = "Xbox Wireless Controller";

    public PadButtonSet Down { get; private set; }

    public Vector2 LeftStick { get; private set; }

    /// <summary>Where the stick will lean from the next sampled frame.</summary>
    public Vector2 StickTarget { get; set; }

    /// <summary>Every rumble asked for: strength and seconds.</summary>
    public List<(float Strength, float Seconds)> Rumbles { get; } = [];

    public void Press(PadButton button)
    {
        Connected = true;
        queued = queued.With(button);
    }

    public void Hold(PadButton button)
    {
        Connected = true;
        if (!held.Contains(button))
        {
            queued = queued.With(button);
        }

        held = held.With(button);
    }

    public void Lift(PadButton button) => held = held.Without(button);

    /// <summary>Leans the stick to <paramref name="stick"/> (x right, y up) from the next sampled frame; zero lets it go.</summary>
    public void Tilt(Vector2 stick)
    {
        Connected = true;
        StickTarget = stick;
    }

    public PadButtonSet Sample()
    {
        var pressed = queued;
        queued = PadButtonSet.None;
        Down = held;
        LeftStick = StickTarget;
        return pressed;
    }

    public void Rumble(float strength, float seconds) => Rumbles.Add((strength, seconds));
}

/// <summary>The devices a player plays with; prompts are written for the one used last.</summary>
public enum InputDevice
{
    /// <summary>The pointer: no prompts of keys or buttons.</summary>
    Mouse,
    Keyboard,
    Gamepad,
}
