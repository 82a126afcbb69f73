using System.Globalization;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;

namespace Brisvane.UI.Framework;

/// <summary>
/// A component that exists once per process. The first instance created becomes <see cref="Instance"/>
/// and survives scene loads; a later one is reported and removed. Once the instance has been destroyed,
/// <see cref="Instance"/> stays null and no new instance is made.
/// </summary>
/// <typeparam name="T">The derived component type.</typeparam>
public abstract class SceneSingleton<T> : Component
    where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    static SceneSingleton() => SceneSingletons.Register(ResetStatics);

    /// <summary>Set once the first instance has been created.</summary>
    public static bool IsAwakened { get; private set; }

    /// <summary>Set once the instance has run its first frame.</summary>
    public static bool IsStarted { get; private set; }

    /// <summary>Set once the instance has been destroyed; it is never replaced afterwards.</summary>
    public static new bool IsDestroyed { get; private set; }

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
            if (IsEmpty(_instance))
            {
                if (IsDestroyed)
                {
                    return null;
                }

                _instance = FindExistingInstance() ?? CreateNewInstance();
            }

            return _instance;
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

        // Instance may have picked this component up before it was created (a scene still being built).
        if (IsEmpty(_instance) || ReferenceEquals(_instance, t))
        {
            _instance = t;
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

        if (!IsAwakened)
        {
            PrintLog("Awake() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
            SingletonAwakened();
            IsAwakened = true;
        }
    }

    protected override void Start()
    {
        if (!IsStarted)
        {
            PrintLog("Start() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
            SingletonStarted();
            IsStarted = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(this, _instance))
        {
            return;
        }

        IsDestroyed = true;
        PrintLog("Destroy() Singleton with type {0} in the GameObject {1}", GetType().Name, Node.Name);
        SingletonDestroyed();
    }

    // A destroyed component counts as no instance; the static IsDestroyed hides the component's own flag.
    private static bool IsEmpty(T? instance) => instance is null || ((Component)instance).IsDestroyed;

    private static void ResetStatics()
    {
        _instance = null;
        IsAwakened = false;
        IsStarted = false;
        IsDestroyed = false;
    }
}

/// <summary>The class-wide state of every <see cref="SceneSingleton{T}"/> type in use.</summary>
public static class SceneSingletons
{
    private static readonly List<Action> Resets = [];

    /// <summary>
    /// Forgets every singleton instance and flag, as at process start. The game's start-up calls it when a
    /// new game is set up in the same process (the headless tests do that).
    /// </summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }

    internal static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }
}
