using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;

namespace Brisvane.State;

/// <summary>
/// The one instance of each controller, screen and singleton type in one game, with the singletons'
/// life flags. Every class-wide <c>Instance</c> of the game reads it, so the state lives in the game (a
/// service of it) and a new game starts with none.
/// </summary>
public sealed class SceneInstances
{
    private readonly Dictionary<Type, Slot> slots = [];

    /// <summary>The instances of the game of this flow, or null before start-up.</summary>
    public static SceneInstances? Current => GameContext.CurrentOrNull is { } game ? Of(game) : null;

    /// <summary>The instances of <paramref name="game"/>.</summary>
    public static SceneInstances Of(Game game) => GameContext.StateOf(game, static () => new SceneInstances());

    /// <summary>The instance of <typeparamref name="T"/> in the game of this flow; null when none or destroyed.</summary>
    public static T? Find<T>()
        where T : class => Current?.Get<T>();

    /// <summary>The stored instance of <typeparamref name="T"/>; a destroyed component counts as none.</summary>
    public T? Get<T>()
        where T : class
    {
        var value = SlotOf<T>().Value as T;
        return value is Component { IsDestroyed: true } ? null : value;
    }

    /// <summary>Stores <paramref name="value"/> as the instance of <typeparamref name="T"/> (null forgets it).</summary>
    public void Set<T>(T? value)
        where T : class => SlotOf<T>().Value = value;

    /// <summary>Stores <paramref name="value"/> when there is no live instance yet; true when it is now the instance.</summary>
    public bool Claim<T>(T value)
        where T : class
    {
        var current = Get<T>();
        if (current is null)
        {
            Set(value);
            return true;
        }

        return ReferenceEquals(current, value);
    }

    /// <summary>Forgets <paramref name="value"/> when it is the instance of <typeparamref name="T"/>.</summary>
    public void Release<T>(T value)
        where T : class
    {
        var slot = SlotOf<T>();
        if (ReferenceEquals(slot.Value, value))
        {
            slot.Value = null;
        }
    }

    /// <summary>The life flags of the singleton type <typeparamref name="T"/>.</summary>
    internal Slot SlotOf<T>()
    {
        if (!slots.TryGetValue(typeof(T), out var slot))
        {
            slot = new Slot();
            slots.Add(typeof(T), slot);
        }

        return slot;
    }

    /// <summary>One type's instance and life flags.</summary>
    internal sealed class Slot
    {
        public object? Value { get; set; }

        public bool IsAwakened { get; set; }

        public bool IsStarted { get; set; }

        public bool IsDestroyed { get; set; }
    }
}
