using Brisvane.Engine.Platform;

namespace Brisvane.Model;

/// <summary>
/// The game's catalogue, progress and chapter operations, all static. Every accessor reads or writes
/// the preferences store directly; nothing is cached.
/// </summary>
public static partial class ApplicationModel
{
    private static Preferences? store;

    /// <summary>The preferences store all accessors use; set once by the game's start-up.</summary>
    public static Preferences Store
    {
        get => store ?? throw new InvalidOperationException("the preferences store has not been set up");
        set => store = value;
    }

    /// <summary>True once a store has been attached.</summary>
    public static bool HasStore => store is not null;

    /// <summary>Vibration on; "brisvane_vibrate", off until the player turns it on.</summary>
    public static bool vibrate
    {
        get => Store.GetInt("brisvane_vibrate", 0) == 1;
        set => Store.SetInt("brisvane_vibrate", value ? 1 : 0);
    }

    /// <summary>Music and sounds on; "brisvane_music", on by default.</summary>
    public static bool music
    {
        get => Store.GetInt("brisvane_music", 1) == 1;
        set => Store.SetInt("brisvane_music", value ? 1 : 0);
    }
}
