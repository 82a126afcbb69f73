using Brisvane.Engine.Hosting;

namespace Brisvane.Engine.Scene;

/// <summary>
/// Scenes by name, each made by a builder function. Loads replace the active scene (nodes kept with
/// <see cref="Node.DontDestroyOnLoad"/> survive). A plain load applies at the end of the frame; an
/// asynchronous load reports progress over several frames and can hold back its activation.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes to reach 0.9 before it can activate.</summary>
    public const int AsyncLoadFrames = 12;

    private readonly Game game;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> asyncLoads = new();
    private string? pendingLoad;

    internal SceneManager(Game game)
    {
        this.game = game;
        Persistent = new Scene(game, "DontDestroyOnLoad");
        Persistent.GoLive();
    }

    /// <summary>The active scene; null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>The scene that holds nodes kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>
    /// The work an asynchronous load waits for, as its share done (0 to 1), asked once per frame; a host sets
    /// it to what it prepares in the background (pictures to bake). Null: a load takes
    /// <see cref="AsyncLoadFrames"/> frames.
    /// </summary>
    public Func<float>? LoadWork { get; set; }

    /// <summary>Raised after a scene has been activated, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers how a scene is built; a later registration replaces the earlier one.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the active scene with <paramref name="name"/> at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        RequireBuilder(name);
        pendingLoad = name;
    }

    /// <summary>Loads <paramref name="name"/> now, outside the frame loop (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        RequireBuilder(name);
        return Activate(name);
    }

    /// <summary>Starts an asynchronous load; later loads queue behind a held-back one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        RequireBuilder(name);
        var op = new SceneLoadOperation(name);
        asyncLoads.Enqueue(op);
        return op;
    }

    /// <summary>Finds a node by path in the active scene, then among the kept nodes.</summary>
    public Node? Find(string path) => Active?.Find(path) ?? Persistent.Find(path);

    internal void MoveToPersistent(Node root)
    {
        if (ReferenceEquals(root.Scene, Persistent))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        Persistent.AddRootInternal(root);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>Advances asynchronous loads; called once per frame by the frame loop.</summary>
    internal void UpdateLoads()
    {
        if (asyncLoads.Count == 0)
        {
            return;
        }

        var op = asyncLoads.Peek();
        op.FramesLoaded++;
        var fraction = LoadWork is { } work
            ? Math.Clamp(work(), 0f, 1f)
            : Math.Min(1f, op.FramesLoaded / (float)AsyncLoadFrames);
        op.Progress = Math.Min(0.9f, fraction * 0.9f);
        if (op.Progress >= 0.9f && op.AllowSceneActivation && op.ReadyToActivate)
        {
            pendingLoad = null;
            asyncLoads.Dequeue();
            Activate(op.SceneName);
            op.Finish();
        }
        else if (op.Progress >= 0.9f && op.AllowSceneActivation)
        {
            // Activation happens on a later frame than the one in which it was allowed.
            op.ReadyToActivate = true;
        }
    }

    /// <summary>Applies a plain load requested during the frame; called after deferred destruction.</summary>
    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }

        var name = pendingLoad;
        pendingLoad = null;
        Activate(name);
    }

    /// <summary>All live scenes, kept nodes last.</summary>
    internal IEnumerable<Scene> LiveScenes()
    {
        if (Active is not null)
        {
            yield return Active;
        }

        yield return Persistent;
    }

    private Scene Activate(string name)
    {
        Active?.Unload();
        var scene = new Scene(game, name);
        Active = scene;
        builders[name](scene);
        scene.GoLive();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private void RequireBuilder(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        }
    }
}

/// <summary>A scene loading in the background.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1; stays at 0.9 while activation is held back.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene has been activated.</summary>
    public bool IsDone { get; private set; }

    /// <summary>When false the load stops at 0.9 and waits; true by default.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, after the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoaded { get; set; }

    internal bool ReadyToActivate { get; set; }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
