using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Hosting;

/// <summary>
/// One running game: its clock, pointer, keyboard, scenes, components, routines, tweens and services, and the
/// frame loop that drives them. Hosts (the window, the headless test host) create it and call
/// <see cref="RunFrame"/> once per frame, then draw.
/// </summary>
/// <remarks>
/// Frame order: advance the clock; sample the pointer, then the keyboard, then the gamepad; input steps; the key readers in
/// their <see cref="KeyOrder"/>; first-frame callbacks of new components;
/// per-frame callbacks; routines; tweens and their callbacks; main-thread dispatcher; deferred
/// destruction and scene switches; end-of-frame hooks (durable writes). The host draws afterwards.
/// </remarks>
public sealed class Game
{
    private readonly List<Node> destroyNodes = [];
    private readonly List<Component> destroyComponents = [];
    private readonly List<IFrameStep> steps = [];
    private readonly Dictionary<Type, object> services = [];

    // A pointer moved by less than this many pixels in a frame is resting (a nudge of the desk).
    private const float PointerMoveSquared = 3f * 3f;
    private Vector2 lastPointer;

    public Game(IClock clock)
    {
        Clock = clock;
        Time = new FrameTime(clock);
        Routines = new RoutineRunner(Time);
        Components = new ComponentRegistry();
        Scenes = new SceneManager(this);
        Dispatcher = new MainThreadDispatcher(clock);
    }

    public IClock Clock { get; }

    public FrameTime Time { get; }

    public Pointer Pointer { get; } = new();

    /// <summary>The keys pressed this frame; sampled right after the pointer.</summary>
    public Keyboard Keyboard { get; } = new();

    /// <summary>The gamepad's buttons and stick this frame; sampled right after the keyboard.</summary>
    public Gamepad Gamepad { get; } = new();

    /// <summary>Who reads the keys and pad buttons, in their written order; run each frame after the input steps.</summary>
    public KeyReaders KeyReaders { get; } = new();

    /// <summary>The device the player used last: what prompts are written for (see <see cref="InputDevice"/>).</summary>
    public InputDevice InputInUse { get; set; } = InputDevice.Mouse;

    /// <summary>Raised in the frame <see cref="InputInUse"/> changes, after the sampling.</summary>
    public event Action<InputDevice>? InputInUseChanged;

    public SceneManager Scenes { get; }

    public ComponentRegistry Components { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The tweening library's manager; updated each frame after routines.</summary>
    public TweenManager Tweens { get; } = new();

    /// <summary>Runs actions queued from any thread on the main thread, after tweens.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Width and height of the screen in pixels, as the host reports them.</summary>
    public int ScreenWidth { get; set; } = DesignSize.Width;

    public int ScreenHeight { get; set; } = DesignSize.Height;

    /// <summary>Raised at the end of every frame, after destruction and scene switches.</summary>
    public event Action? EndOfFrame;

    /// <summary>
    /// Raised once when the host shuts the game down (the window closed by its frame, a quit the game
    /// asked for, a stop signal), before anything is torn down: the last moment to save.
    /// </summary>
    public event Action? Closing;

    /// <summary>The game asked its host to close the window after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary><see cref="Close"/> has run.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Asks the host to close the window after the current frame; the host then calls <see cref="Close"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raises <see cref="Closing"/>, once; hosts call it when the game stops for whatever reason.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        Closing?.Invoke();
    }

    /// <summary>Registers a service object under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void SetService<T>(T service)
        where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered under <typeparamref name="T"/>; throws when missing.</summary>
    public T Service<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service");

    /// <summary>Adds a step that runs each frame at its <see cref="FrameStage"/>.</summary>
    public void AddStep(IFrameStep step)
    {
        // Steps of one stage run in the order they were added.
        steps.Add(step);
        var ordered = steps.OrderBy(static s => s.Stage).ToList();
        steps.Clear();
        steps.AddRange(ordered);
    }

    /// <summary>The first active and enabled component of type T in the loaded scenes, or null.</summary>
    public T? FindFirst<T>()
        where T : class => Components.FindFirst<T>();

    /// <summary>Runs one frame of the game in the documented order.</summary>
    public void RunFrame()
    {
        Time.BeginFrame();
        Pointer.Sample();
        Keyboard.Sample();
        Gamepad.Sample(Time.UnscaledDeltaTime);
        NoticeInputInUse();
        RunSteps(FrameStage.Input);
        KeyReaders.Run(this);
        Components.RunStarts();
        Components.RunUpdates();
        Routines.Update();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        RunSteps(FrameStage.Tweens);
        Dispatcher.RunPending();
        RunSteps(FrameStage.Dispatcher);
        ProcessDestroys();
        Scenes.UpdateLoads();
        Scenes.ApplyPendingLoad();
        RunSteps(FrameStage.EndOfFrame);
        EndOfFrame?.Invoke();
    }

    // The last device that did something on purpose this frame: a pad button or a stick out of its dead
    // zone, a key, a press, a wheel turn or a move of the pointer. Nothing at all leaves the device as it was.
    private void NoticeInputInUse()
    {
        InputDevice? now = null;
        if (Pointer.Pressed || Pointer.Wheel != 0f || Vector2.DistanceSquared(Pointer.Position, lastPointer) > PointerMoveSquared)
        {
            now = InputDevice.Mouse;
        }

        if (!Keyboard.Pressed.IsEmpty || Keyboard.Typed.Length > 0)
        {
            now = InputDevice.Keyboard;
        }

        if (Gamepad.Active)
        {
            now = InputDevice.Gamepad;
        }

        lastPointer = Pointer.Position;
        if (now is { } device && device != InputInUse)
        {
            InputInUse = device;
            InputInUseChanged?.Invoke(device);
        }
    }

    internal void QueueDestroy(Node node) => destroyNodes.Add(node);

    internal void QueueDestroy(Component component) => destroyComponents.Add(component);

    private void RunSteps(FrameStage stage)
    {
        foreach (var step in steps)
        {
            if (step.Stage == stage)
            {
                step.Run(this);
            }
        }
    }

    private void ProcessDestroys()
    {
        while (destroyNodes.Count > 0 || destroyComponents.Count > 0)
        {
            for (var i = 0; i < destroyComponents.Count; i++)
            {
                destroyComponents[i].FinishDestroy();
            }

            destroyComponents.Clear();
            for (var i = 0; i < destroyNodes.Count; i++)
            {
                destroyNodes[i].DestroyNow();
            }

            destroyNodes.Clear();
        }
    }
}

/// <summary>Where an <see cref="IFrameStep"/> runs in the frame.</summary>
public enum FrameStage
{
    /// <summary>After the pointer is sampled, before any component callback.</summary>
    Input,

    /// <summary>After routines: tweens and their callbacks.</summary>
    Tweens,

    /// <summary>After tweens: the main-thread dispatcher.</summary>
    Dispatcher,

    /// <summary>After destruction and scene switches: durable writes and bookkeeping.</summary>
    EndOfFrame,
}

/// <summary>A facility that runs once per frame at a fixed stage (tweens, dispatcher, preferences).</summary>
public interface IFrameStep
{
    FrameStage Stage { get; }

    void Run(Game game);
}
