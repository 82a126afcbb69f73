using Brisvane.Engine.Hosting;

namespace Brisvane.UI.Framework;

/// <summary>
/// The game this process runs, for the class-wide accessors (singletons, the sound facade) that are
/// called without a scene object at hand. Set by the game's start-up before any scene loads.
/// </summary>
public static class GameContext
{
    private static Game? current;

    /// <summary>The running game; throws when none has been set up.</summary>
    public static Game Current
    {
        get => current ?? throw new InvalidOperationException("no game has been set up");
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The running game, or null before start-up.</summary>
    public static Game? CurrentOrNull => current;
}
