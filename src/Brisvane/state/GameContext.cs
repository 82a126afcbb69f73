using Brisvane.Engine.Hosting;

namespace Brisvane.State;

/// <summary>
/// The game of the current thread or async flow, for the class-wide accessors (<c>Instance</c> of the
/// controllers and screens, the sound facade, the model) that are called without a scene object at hand.
/// The game's start-up sets it; each flow sees only its own game, so two games in one process (the
/// headless tests running in parallel) never see each other's state.
/// </summary>
public static class GameContext
{
    private static readonly AsyncLocal<Game?> Ambient = new();

    /// <summary>The game of this flow; throws when none has been set up.</summary>
    public static Game Current
    {
        get => Ambient.Value ?? throw new InvalidOperationException("no game has been set up");
        set => Ambient.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game of this flow, or null before start-up.</summary>
    public static Game? CurrentOrNull => Ambient.Value;

    /// <summary>
    /// The service <typeparamref name="T"/> of <paramref name="game"/>, made by <paramref name="create"/> and
    /// registered on first use: the per-game home of state that the class-wide accessors show.
    /// </summary>
    public static T StateOf<T>(Game game, Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(game);
        var state = game.GetService<T>();
        if (state is null)
        {
            state = create();
            game.SetService(state);
        }

        return state;
    }
}
