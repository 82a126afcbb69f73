using Brisvane.Engine.Input;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The window's keyboard: the keys of <see cref="Key"/> that went down since the last frame, those held
/// down, and those the system repeated at its own key-repeat rate.
/// </summary>
public sealed class RaylibKeyboardSource : IKeyboardSource
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.B, Key.B),
        (KeyboardKey.W, Key.W),
    ];

    public KeySet Down { get; private set; }

    public KeySet Repeated { get; private set; }

    public KeySet Sample()
    {
        // raylib's "pressed" compares the key's state at two frame ends, so a tap that goes down and up
        // within one frame shows only in its queue of pressed keys; both are read, the queue emptied.
        var pressed = KeySet.None;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            pressed = Add(pressed, (KeyboardKey)code);
        }

        foreach (var (raylibKey, _) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                pressed = Add(pressed, raylibKey);
            }
        }

        var down = KeySet.None;
        var repeated = KeySet.None;
        foreach (var (raylibKey, game) in Keys)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                down = down.With(game);
            }

            if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                repeated = repeated.With(game);
            }
        }

        Down = down;
        Repeated = repeated;
        return pressed;
    }

    public string SampleText()
    {
        // raylib queues the characters typed since the last frame as Unicode code points.
        System.Text.StringBuilder? text = null;
        for (var code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                (text ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(code));
            }
        }

        return text?.ToString() ?? "";
    }

    private static KeySet Add(KeySet set, KeyboardKey raylibKey)
    {
        foreach (var (r, game) in Keys)
        {
            if (r == raylibKey)
            {
                return set.With(game);
            }
        }

        return set;
    }
}
