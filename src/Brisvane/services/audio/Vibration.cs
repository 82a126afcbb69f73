using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.State;

namespace Brisvane.Services.Audio;

/// <summary>
/// The haptic tick of the game: one light selection haptic, or, while a gamepad is connected, a short
/// light rumble of the pad instead.
/// </summary>
public static class Vibration
{
    /// <summary>Strength of the pad's rumble for the tick (0 to 1).</summary>
    public const float RumbleStrength = 0.3f;

    /// <summary>Seconds the pad rumbles for the tick.</summary>
    public const float RumbleSeconds = 0.05f;

    /// <summary>The haptics the tick goes to: the haptics service of the game of this flow.</summary>
    public static IHaptics? Haptics => GameContext.CurrentOrNull?.GetService<IHaptics>();

    /// <summary>Plays the tick. Callers check the vibration setting themselves, or use <see cref="SelectionIfOn"/>.</summary>
    public static void Selection() => Selection(GameContext.CurrentOrNull);

    /// <summary>Plays the tick on <paramref name="game"/>: its pad's rumble while one is connected, its haptics otherwise.</summary>
    public static void Selection(Engine.Hosting.Game? game)
    {
        if (game is null)
        {
            return;
        }

        if (game.Gamepad.Connected)
        {
            game.Gamepad.Rumble(RumbleStrength, RumbleSeconds);
            return;
        }

        game.GetService<IHaptics>()?.Selection();
    }

    /// <summary>Plays the tick only while the player's vibration setting is on.</summary>
    public static void SelectionIfOn()
    {
        if (ApplicationModel.vibrate)
        {
            Selection();
        }
    }
}
