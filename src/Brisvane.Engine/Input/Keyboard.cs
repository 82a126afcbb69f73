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
}

/// <summary>
/// The keyboard as the game reads it: which keys went down this frame. Sampled once per frame, right
/// after the pointer, so every component of a frame sees the same presses; without a source no key is
/// ever pressed.
/// </summary>
public sealed class Keyboard
{
    private IKeyboardSource? source;

    /// <summary>The keys that went down this frame.</summary>
    public KeySet Pressed { get; private set; }

    public void SetSource(IKeyboardSource? value) => source = value;

    /// <summary>The characters typed this frame, in order ("" when none): what a text field takes.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool WasPressed(Key key) => Pressed.Contains(key);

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
    }
}

/// <summary>A keyboard driven by a script: <see cref="Press"/> queues a key for the next frame that samples it.</summary>
public sealed class ScriptedKeyboard : IKeyboardSource
{
    private KeySet queued;
    private string typed = "";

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

    public KeySet Sample()
    {
        var pressed = queued;
        queued = KeySet.None;
        return pressed;
    }
}
