using System.Globalization;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.State;

namespace Brisvane.UI.Framework;

/// <summary>
/// A component that exists once per game. The first instance created becomes <see cref="Instance"/>
/// and survives scene loads; a later one is reported and removed. Once the instance has been destroyed,
/// <see cref="Instance"/> stays null and no new instance is made. The instance and the flags live in the
/// game's <see cref="SceneInstances"/>; the statics show those of the game of the calling flow.
/// </summary>
/// <typeparam name="T">The derived component type.</typeparam>
public abstract class SceneSingleton<T> : Component
    where T : SceneSingleton<T>, new()
{
    /// <summary>Set once the first instance has been created.</summary>
    public static bool IsAwakened => CurrentSlot?.IsAwakened ?? false;

    /// <summary>Set once the instance has run its first frame.</summary>
    public static bool IsStarted => CurrentSlot?.IsStarted ?? false;

    /// <summary>Set once the instance has been destroyed; it is never replaced afterwards.</summary>
    public static new bool IsDestroyed => CurrentSlot?.IsDestroyed ?? false;

    private static SceneInstances.Slot? CurrentSlot => SceneInstances.Current?.SlotOf<T>();

    /// <summary>Writes the trace lines of this component to the log; set before the object goes live.</summary>
    public bool PrintTrace { get; set; }

    /// <summary>
    /// The one instance: the stored one, else the first live T in the loaded scenes, else a new scene
    /// object "__T (Singleton)" carrying a new T. Null once the instance has been destroyed, or when no game
    /// is running.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var slot = CurrentSlot;
            if (slot is null)
            {
                return null;
            }

            if (IsEmpty(slot.Value as T))
            {
                if (slot.IsDestroyed)
                {
                    return null;
                }

                slot.Value = FindExistingInstance() ?? CreateNewInstance();
            }

            return (T?)slot.Value;
        }
    }

    /// <summary>The first created T on an active scene object of the running game, or null.</summary>
    public static T? FindExistingInstance() => GameContext.CurrentOrNull?.Components.FindFirstOnActive<T>();

    /// <summary>Makes a new scene object "__" + T's name + " (Singleton)" with a new T; null without a game.</summary>
    public static T? CreateNewInstance()
    {
        var game = GameContext.CurrentOrNull;
        if (game is null)
        {
            return null;
        }

        var node = new Node("__" + typeof(T).Name + " (Singleton)");
        var component = node.AddComponent<T>();
        (game.Scenes.Active ?? game.Scenes.Persistent).Add(node);
        return component;
    }

    /// <summary>Writes a trace line when <see cref="PrintTrace"/> is on.</summary>
    public void PrintLog(string format, params object?[] args) => Print(PrintTrace, format, args);

    /// <summary>Writes a trace line when <see cref="PrintTrace"/> is on (at the same level as <see cref="PrintLog"/>).</summary>
    public void PrintWarn(string format, params object?[] args) => Print(PrintTrace, format, args);

    /// <summary>Writes a trace line when <see cref="PrintTrace"/> is on (at the same level as <see cref="PrintLog"/>).</summary>
    public void PrintError(string format, params object?[] args) => Print(PrintTrace, format, args);

    /// <summary>When <paramref name="doPrint"/>: one debug line "&lt;b&gt;[frame][TYPE] text &lt;/b&gt;".</summary>
    public void Print(bool doPrint, string format, params object?[] args)
    {
        if (!doPrint)
        {
            return;
        }

        var frame = Node.Game?.Time.FrameCount ?? 0;
        var text = string.Format(CultureInfo.InvariantCulture, format, args);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "<b>[{0}][{1}] {2} </b>", frame, GetType().Name.ToUpperInvariant(), text));
    }

    protected virtual void SingletonAwakened()
    {
    }

    protected virtual void SingletonStarted()
    {
    }

    protected virtual void SingletonDestroyed()
    {
    }

    /// <summary>Called on a repeated instance at its creation; the base removes the repeated component.</summary>
    protected virtual void NotifyInstanceRepeated() => Node.GetComponent<T>()?.Destroy();

    protected override void Awake()
    {
        var t = Node.GetComponent<T>();
        var slot = SceneInstances.Of(Game).SlotOf<T>();

        // Instance may have picked this component up before it was created (a scene still being built).
        if (IsEmpty(slot.Value as T) || ReferenceEquals(slot.Value, t))
        {
            slot.Value = t;
            if (Node.Parent is null)
            {
                Node.DontDestroyOnLoad();
            }
        }
        else
        {
            PrintWarn("Found a duplicated instance of a Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
            NotifyInstanceRepeated();
            return;
        }

        if (!slot.IsAwakened)
        {
            PrintLog("Awake() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
            SingletonAwakened();
            slot.IsAwakened = true;
        }
    }

    protected override void Start()
    {
        var slot = SceneInstances.Of(Game).SlotOf<T>();
        if (!slot.IsStarted)
        {
            PrintLog("Start() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
            SingletonStarted();
            slot.IsStarted = true;
        }
    }

    protected override void OnDestroy()
    {
        var slot = Node.Game is { } game ? SceneInstances.Of(game).SlotOf<T>() : null;
        if (slot is null || !ReferenceEquals(this, slot.Value))
        {
            return;
        }

        slot.IsDestroyed = true;
        PrintLog("Destroy() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
        SingletonDestroyed();
    }

    // A destroyed component counts as no instance; the static IsDestroyed hides the component's own flag.
    private static bool IsEmpty(T? instance) => instance is null || ((Component)instance).IsDestroyed;
}
