using Brisvane.Engine.Platform;
using Brisvane.Model;

namespace Brisvane.Services.Audio;

/// <summary>The haptic tick of the game: one light selection haptic.</summary>
public static class Vibration
{
    /// <summary>The haptics the tick goes to; set by the game's start-up.</summary>
    public static IHaptics? Haptics { get; set; }

    /// <summary>Plays the tick. Callers check the vibration setting themselves, or use <see cref="SelectionIfOn"/>.</summary>
    public static void Selection() => Haptics?.Selection();

    /// <summary>Plays the tick only while the player's vibration setting is on.</summary>
    public static void SelectionIfOn()
    {
        if (ApplicationModel.vibrate)
        {
            Selection();
        }
    }
}
