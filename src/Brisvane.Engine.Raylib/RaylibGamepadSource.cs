using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The window's gamepad: the first pad raylib reports, its buttons by place, its left stick and its
/// name; rumble through raylib's vibration. A pad plugged in or out is noticed at the next frame and
/// logged once.
/// </summary>
public sealed class RaylibGamepadSource : IGamepadSource
{
    private static readonly (GamepadButton Raylib, PadButton Game)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStickPress),
        (GamepadButton.RightThumb, PadButton.RightStickPress),
    ];

    private const int Pads = 4;
    private int pad = -1;

    public bool Connected => pad >= 0;

    public string Name { get; private set; } = "";

    public PadButtonSet Down { get; private set; }

    public Vector2 LeftStick { get; private set; }

    /// <summary>
    /// Adds the mappings of a community controller database file (SDL's gamecontrollerdb.txt format) to
    /// raylib's built-in ones, when the file is there; a file that cannot be read or is refused is logged
    /// in one line and the built-in mappings stay. Call after the window is open.
    /// </summary>
    public static void AddMappings(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            var (text, count, problem) = GamepadMappings.Check(SafeFile.ReadAllText(path, 4 * 1024 * 1024));
            if (count == 0)
            {
                Log.Warning($"gamepad mappings {path}: none could be added{(problem is null ? "" : " (" + problem + ")")}; the built-in mappings stay");
                return;
            }

            var result = Raylib.SetGamepadMappings(text);
            if (result <= 0)
            {
                Log.Warning($"gamepad mappings {path} were refused{(problem is null ? "" : " (" + problem + ")")}; the built-in mappings stay");
            }
            else if (problem is not null)
            {
                Log.Warning($"gamepad mappings {path}: {count} added, {problem}");
            }
            else
            {
                Log.Info($"gamepad mappings {path}: {count} added");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"gamepad mappings {path} cannot be read ({e.Message}); the built-in mappings stay");
        }
    }

    public PadButtonSet Sample()
    {
        FindPad();
        if (pad < 0)
        {
            Down = PadButtonSet.None;
            LeftStick = Vector2.Zero;
            return PadButtonSet.None;
        }

        var pressed = PadButtonSet.None;
        var down = PadButtonSet.None;
        foreach (var (raylibButton, game) in Buttons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, raylibButton))
            {
                pressed = pressed.With(game);
            }

            if (Raylib.IsGamepadButtonDown(pad, raylibButton))
            {
                down = down.With(game);
            }
        }

        Down = down;

        // raylib's y axis runs down; the game's up.
        LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return pressed;
    }

    public void Rumble(float strength, float seconds)
    {
        if (pad >= 0)
        {
            Raylib.SetGamepadVibration(pad, strength, strength, seconds);
        }
    }

    private void FindPad()
    {
        if (pad >= 0 && Raylib.IsGamepadAvailable(pad))
        {
            return;
        }

        if (pad >= 0)
        {
            Log.Info($"gamepad {pad} ({Name}) disconnected");
            pad = -1;
            Name = "";
        }

        for (var i = 0; i < Pads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                pad = i;
                Name = Raylib.GetGamepadName_(i) ?? "";
                Log.Info($"gamepad {i} connected: {Name}");
                return;
            }
        }
    }
}
