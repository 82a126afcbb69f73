using Brisvane.Engine.Platform;
using Brisvane.State;

namespace Brisvane.Model;

/// <summary>
/// The game's catalogue, progress and chapter operations, all static. Every accessor reads or writes
/// the preferences store directly; nothing is cached. The store and the catalogue belong to the game of
/// the calling flow (<see cref="ModelState"/>).
/// </summary>
public static partial class ApplicationModel
{
    private static ModelState State => ModelState.Current;

    private static Preferences? store => State.Store;

    private static bool versionChecked
    {
        get => State.VersionChecked;
        set => State.VersionChecked = value;
    }

    /// <summary>
    /// The preferences store all accessors use; set by the game's start-up. The first read after a store
    /// is attached runs the version check. Attaching a store starts the model afresh: the catalogue and the
    /// chapter tables load again at their next use.
    /// </summary>
    public static Preferences Store
    {
        get
        {
            var s = store ?? throw new InvalidOperationException("the preferences store has not been set up");
            if (!versionChecked)
            {
                CheckVersion();
            }

            return s;
        }

        set
        {
            State.Store = value;
            versionChecked = false;
            ResetCatalogue();
        }
    }

    /// <summary>True once a store has been attached.</summary>
    public static bool HasStore => store is not null;

    /// <summary>Vibration on; "brisvane_vibrate", off until the player turns it on.</summary>
    public static bool vibrate
    {
        get => Store.GetInt(VibrateKey, 0) == 1;
        set => Store.SetInt(VibrateKey, value ? 1 : 0);
    }

    /// <summary>Music and sounds on; "brisvane_music", on by default.</summary>
    public static bool music
    {
        get => Store.GetInt(MusicKey, 1) == 1;
        set => Store.SetInt(MusicKey, value ? 1 : 0);
    }
}
