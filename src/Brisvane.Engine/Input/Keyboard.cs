namespace Brisvane.Engine.Input;

/// <summary>The keys the game knows; a host maps its own key codes onto these.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    Z,
    R,
    F11,
    F1,

    /// <summary>The '?' character, whichever keys type it on the player's layout (see <see cref="Keyboard.Typed"/>).</summary>
    Question,
    Tab,

    /// <summary>Either shift key; read as held (<see cref="Keyboard.IsHeld"/>) to tell Shift+Tab from Tab.</summary>
    Shift,
    H,
    M,
    B,
    W,
}

/// <summary>A set of <see cref="Key"/>s, held in one word so a frame's sample allocates nothing.</summary>
public readonly record struct KeySet
{
    private readonly ulong bits;

    private KeySet(ulong bits) => this.bits = bits;

    /// <summary>No key.</summary>
    public static KeySet None => default;

    public bool IsEmpty => bits == 0;

    /// <summary>This set with <paramref name="key"/> added.</summary>
    public KeySet With(Key key) => new(bits | Bit(key));

    /// <summary>This set without <paramref name="key"/>.</summary>
    public KeySet Without(Key key) => new(bits & ~Bit(key));

    /// <summary>The keys in both sets.</summary>
    public KeySet Intersect(KeySet other) => new(bits & other.bits);

    /// <summary>The keys of this set that are not in <paramref name="other"/>.</summary>
    public KeySet Except(KeySet other) => new(bits & ~other.bits);

    /// <summary>The keys in either set.</summary>
    public KeySet Union(KeySet other) => new(bits | other.bits);

    public bool Contains(Key key) => (bits & Bit(key)) != 0;

    private static ulong Bit(Key key) => 1UL << (int)key;
}

/// <summary>Feeds the keyboard once per frame: the window's keys in the desktop host, a script in tests.</summary>
public interface IKeyboardSource
{
    /// <summary>The keys that went down since the previous call; a key pressed and let go in between counts.</summary>
    KeySet Sample();

    /// <summary>The characters typed since the previous call, in order; "" for a source that types nothing.</summary>
    string SampleText() => "";

    /// <summary>The keys that are down at the moment of the last <see cref="Sample"/>; none when the source cannot tell.</summary>
    KeySet Down => KeySet.None;

    /// <summary>The keys the system repeated for being held since the previous sample (its key-repeat rate).</summary>
    KeySet Repeated => KeySet.None;
}

/// <summary>
/// The keyboard as the game reads it: which keys went down this frame, which are held, which came up
/// and which the system repeated. Sampled once per frame, right after the pointer, so every component
/// of a frame sees the same keys; without a source no key is ever pressed. A reader that acts on a
/// press may <see cref="Consume"/> it, so that readers later in the frame do not act on it again.
/// </summary>
public sealed class Keyboard
{
    private IKeyboardSource? source;
    private KeySet lastDown;

    /// <summary>The keys that went down this frame (and not consumed).</summary>
    public KeySet Pressed { get; private set; }

    /// <summary>The keys that are down this frame.</summary>
    public KeySet Held { get; private set; }

    /// <summary>The keys that came up this frame: down before, or pressed this frame, and not down now.</summary>
    public KeySet Released { get; private set; }

    /// <summary>The keys the system repeated this frame for being held (and not consumed).</summary>
    public KeySet Repeated { get; private set; }

    public void SetSource(IKeyboardSource? value) => source = value;

    /// <summary>The characters typed this frame, in order ("" when none): what a text field takes.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool WasPressed(Key key) => Pressed.Contains(key);

    /// <summary>True when <paramref name="key"/> is down this frame.</summary>
    public bool IsHeld(Key key) => Held.Contains(key);

    /// <summary>True when <paramref name="key"/> came up this frame.</summary>
    public bool WasReleased(Key key) => Released.Contains(key);

    /// <summary>True when <paramref name="key"/> went down or was repeated this frame.</summary>
    public bool WasPressedOrRepeated(Key key) => Pressed.Contains(key) || Repeated.Contains(key);

    /// <summary>Takes this frame's press (and repeat) of <paramref name="key"/>: later readers of the frame do not see it.</summary>
    public void Consume(Key key)
    {
        Pressed = Pressed.Without(key);
        Repeated = Repeated.Without(key);
    }

    /// <summary>Reads the source for a new frame.</summary>
    public void Sample()
    {
        Pressed = source?.Sample() ?? KeySet.None;
        Typed = source?.SampleText() ?? "";

        // '?' is a character rather than a key: it sits on a different key (with Shift or without) per layout.
        if (Typed.Contains('?', StringComparison.Ordinal))
        {
            Pressed = Pressed.With(Key.Question);
        }

        var down = source?.Down ?? KeySet.None;
        Repeated = source?.Repeated ?? KeySet.None;
        Held = down;
        Released = lastDown.Union(Pressed).Except(down);
        lastDown = down;
    }
}

/// <summary>
/// A keyboard driven by a script. <see cref="Press"/> is a tap: the key goes down and comes up before
/// the next sampled frame, which sees it pressed and released. <see cref="Hold"/> puts a key down from
/// the next frame until <see cref="Lift"/>; <see cref="Repeat"/> is one system repeat of a held key.
/// </summary>
public sealed class ScriptedKeyboard : IKeyboardSource
{
    private KeySet queued;
    private string typed = "";
    private KeySet held;
    private KeySet repeats;
    private KeySet down;
    private KeySet repeated;

    public KeySet Down => down;

    public KeySet Repeated => repeated;

    /// <summary>Queues a press (down and up) of <paramref name="key"/>, seen by the next sampled frame only.</summary>
    public void Press(Key key) => queued = queued.With(key);

    /// <summary>Queues <paramref name="text"/> as typed characters, seen by the next sampled frame only.</summary>
    public void Type(string text) => typed += text;

    public string SampleText()
    {
        var text = typed;
        typed = "";
        return text;
    }

    /// <summary>Puts <paramref name="key"/> down: the next sampled frame sees it pressed, later ones held.</summary>
    public void Hold(Key key)
    {
        if (!held.Contains(key))
        {
            queued = queued.With(key);
        }

        held = held.With(key);
    }

    /// <summary>Lets <paramref name="key"/> up: the next sampled frame sees it released.</summary>
    public void Lift(Key key) => held = held.Without(key);

    /// <summary>Queues one system repeat of <paramref name="key"/> for the next sampled frame.</summary>
    public void Repeat(Key key) => repeats = repeats.With(key);

    public KeySet Sample()
    {
        var pressed = queued;
        queued = KeySet.None;
        down = held;
        repeated = repeats;
        repeats = KeySet.None;
        return pressed;
    }
}
