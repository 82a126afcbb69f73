using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// Samples an animation clip: sets the pose of <paramref name="node"/> (and its children) for
/// <paramref name="time"/> seconds since the state started.
/// </summary>
public delegate void AnimationClip(Node node, float time);

/// <summary>A named state of an <see cref="Animator"/>: a clip, its length and whether it loops.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Length, bool Loop);

/// <summary>
/// A stand-in for an animation controller: named states, each a clip that drives the node over
/// (scaled) time. Enabling the animator starts <see cref="DefaultState"/> from its beginning (when
/// set); disabling it freezes the node in its current pose. <see cref="Play"/> starts a state from its
/// beginning. A state that does not loop holds its last pose when it ends.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);

    /// <summary>The state entered when the animator is enabled; null enters none.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The running state, or null.</summary>
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds since the current state started (including earlier loops).</summary>
    public float StateTime { get; private set; }

    /// <summary>Multiplies the passage of time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while a state runs and has not reached its end (looping states never end).</summary>
    public bool IsPlaying => CurrentState is { } s && (s.Loop || StateTime < s.Length);

    public IReadOnlyCollection<string> StateNames => states.Keys;

    /// <summary>Adds or replaces a state; the first state added becomes the default when none is set.</summary>
    public Animator AddState(string name, AnimationClip clip, float length, bool loop = false)
    {
        states[name] = new AnimatorState(name, clip, Math.Max(0f, length), loop);
        DefaultState ??= name;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts <paramref name="state"/> from its beginning and shows its first pose; unknown names are logged and ignored.</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var s))
        {
            Platform.Log.Warning($"Animator on '{Node.Path}' has no state '{state}'");
            return;
        }

        CurrentState = s;
        StateTime = 0f;
        Sample();
    }

    /// <summary>Returns to the default state's first pose (or no state) without running time.</summary>
    public void Rebind()
    {
        CurrentState = null;
        StateTime = 0f;
        if (DefaultState is not null && states.TryGetValue(DefaultState, out var s))
        {
            CurrentState = s;
            Sample();
        }
    }

    /// <summary>Stops the running state, leaving the node in its current pose.</summary>
    public void Stop()
    {
        CurrentState = null;
        StateTime = 0f;
    }

    protected override void OnEnable()
    {
        if (DefaultState is not null && states.ContainsKey(DefaultState))
        {
            Play(DefaultState);
        }
    }

    protected override void Update()
    {
        if (CurrentState is null || (!CurrentState.Loop && StateTime >= CurrentState.Length))
        {
            return;
        }

        StateTime += Game.Time.DeltaTime * Speed;
        Sample();
    }

    private void Sample()
    {
        var s = CurrentState!;
        float t;
        if (s.Length <= 0f)
        {
            t = 0f;
        }
        else if (s.Loop)
        {
            t = StateTime % s.Length;
            if (t < 0f)
            {
                t += s.Length;
            }
        }
        else
        {
            t = Math.Clamp(StateTime, 0f, s.Length);
        }

        try
        {
            s.Clip(Node, t);
        }
        catch (Exception e)
        {
            Platform.Log.Error($"Animator state '{s.Name}' on '{Node.Path}' failed: {e}");
            CurrentState = null;
        }
    }
}
