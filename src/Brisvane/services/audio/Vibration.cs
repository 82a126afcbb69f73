using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.State;

namespace Brisvane.Services.Audio;

/// <summary>The haptic tick of the game: one light selection haptic.</summary>
public static class Vibration
{
    /// <summary>The haptics the tick goes to: the haptics service of the game of this flow.</summary>
    public static IHaptics? Haptics => GameContext.CurrentOrNull?.GetService<IHaptics>();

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
