using Brisvane.Engine.Hosting;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Callbacks, in order:
/// <see cref="Awake"/> once, when the node first becomes active in a running scene (even if the
/// component is disabled); <see cref="OnEnable"/> after it and whenever the component becomes active
/// and enabled; <see cref="Start"/> once, before its first <see cref="Update"/>; <see cref="Update"/>
/// every frame while active and enabled; <see cref="OnDisable"/> on deactivation, on disabling and
/// before destruction; <see cref="OnDestroy"/> on destruction, only if it was ever created.
/// A scene load delivers every creation and enable before any first frame.
/// </summary>
public abstract class Component : ITweenTarget
{
    private bool enabled = true;
    private bool awoken;
    private bool enabledDelivered;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; private set; } = null!;

    /// <summary>The engine the component runs in.</summary>
    public Game Game => Node.RequireGame;

    public string Name => Node.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>True between Awake and destruction.</summary>
    public bool IsAwake => awoken && !IsDestroyed;

    bool ITweenTarget.IsTweenTargetAlive => !IsDestroyed && Node is { IsDestroyed: false };

    internal bool StartPending { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the component itself is switched on; changes deliver enable/disable callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (value)
            {
                if (awoken && Node.ActiveInHierarchy)
                {
                    DeliverEnable();
                }
            }
            else
            {
                DeliverDisable();
            }
        }
    }

    /// <summary>Enabled and on a node active in a running scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node is not null && Node.ActiveInHierarchy;

    /// <summary>Starts a routine owned by this component's node.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => Game.Routines.Start(Node, routine);

    /// <summary>Stops a routine started before; a null or finished handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>
    /// The one way to run work later: <paramref name="action"/> runs once after <paramref name="seconds"/>
    /// of game time, scaled by the time scale unless <paramref name="unscaled"/>, in the tweens step of the
    /// frame. The delay belongs to this component: it is dropped, without running, when the component or
    /// its node is destroyed, or by <see cref="CancelDelayed"/>; the handle cancels it alone.
    /// </summary>
    public Delay AddDelayed(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new Delay(Game.Tweens.DelayedCall(seconds, action, ignoreTimeScale: unscaled).SetTarget(this));
    }

    /// <summary>Drops every pending delay of this component (and any tween aimed at the component itself).</summary>
    public void CancelDelayed() => Node.Game?.Tweens.Kill(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var game = Node.Game;
        if (game is null)
        {
            DeliverDestroy(false);
            Node.RemoveComponent(this);
            return;
        }

        game.QueueDestroy(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(Node node) => Node = node;

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void DeliverAwakeAndEnable()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!awoken)
        {
            awoken = true;
            Node.Game?.Components.Register(this);
            Awake();
            if (IsDestroyed || Node.IsDestroyed)
            {
                return;
            }
        }

        if (enabled && Node.ActiveInHierarchy)
        {
            DeliverEnable();
        }
    }

    internal void DeliverDisable()
    {
        if (!enabledDelivered)
        {
            return;
        }

        enabledDelivered = false;
        OnDisable();
    }

    internal void DeliverDestroy(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (wasActive)
        {
            DeliverDisable();
        }

        IsDestroyed = true;
        if (awoken)
        {
            OnDestroy();
        }

        Node.Game?.Components.Unregister(this);
    }

    internal void FinishDestroy()
    {
        DeliverDestroy(true);
        Node.RemoveComponent(this);
    }

    private void DeliverEnable()
    {
        if (enabledDelivered)
        {
            return;
        }

        enabledDelivered = true;
        if (!Started && !StartPending)
        {
            StartPending = true;
            Node.Game?.Components.QueueStart(this);
        }

        OnEnable();
    }
}
