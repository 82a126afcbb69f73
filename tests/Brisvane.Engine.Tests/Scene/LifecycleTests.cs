/*
 * Checks the life of nodes and components: callback order, activation, deferred destruction, scene
 * loads and lookup by path, and then the transform arithmetic. Probe components record their
 * callbacks, and the tests compare those lists after loading a scene and running frames by hand.
 * Loading creates and enables components, while Start, Update and pending destroys or loads happen
 * inside RunFrame. The transform tests need no game, as loose nodes work out their own positions.
 */
using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;

namespace Brisvane.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Callbacks of this one probe in order, without its tag.
        /// </summary>
        public List<string> Calls { get; } = [];

        public string Tag { get; set; } = "";

        public Action<Probe>? OnAwake { get; set; }

        protected override void Awake()
        {
            Calls.Add("Awake");
            Journal?.Add(Tag + ".Awake");
            OnAwake?.Invoke(this);
        }

        protected override void OnEnable() => Record("OnEnable");

        protected override void Start() => Record("Start");

        protected override void Update() => Record("Update");

        protected override void OnDisable() => Record("OnDisable");

        protected override void OnDestroy() => Record("OnDestroy");

        /// <summary>
        /// A list that several probes can share, to show their order relative to each other. Set it
        /// in the initializer, before the probe is added, because Awake may run during the add and
        /// would otherwise be missing.
        /// </summary>
        public List<string>? Journal { get; set; }

        private void Record(string call)
        {
            Calls.Add(call);
            Journal?.Add(Tag + "." + call);
        }
    }

    private static (Game Game, FakeClock Clock) NewGame()
    {
        var clock = new FakeClock();
        return (new Game(clock), clock);
    }

    private static void Step(Game game, FakeClock clock, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1 / 60.0);
            game.RunFrame();
        }
    }

    /// <summary>
    /// Awake and OnEnable come in pairs, one component after the other, parent before child. Start
    /// and Update go in passes instead: both Starts run before the first Update.
    /// </summary>
    [Fact]
    public void Scene_load_creates_everything_before_any_first_frame_and_first_frames_before_updates()
    {
        var (game, clock) = NewGame();
        var journal = new List<string>();
        game.Scenes.Register("s", scene =>
        {
            var a = scene.CreateRoot("a");
            a.AddComponent(new Probe { Tag = "a", Journal = journal });
            var b = a.CreateChild("b");
            b.AddComponent(new Probe { Tag = "b", Journal = journal });
        });

        game.Scenes.LoadSceneNow("s");
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        Step(game, clock);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update"], journal);
    }

    /// <summary>
    /// Start waits for the first frame in which the component is enabled, not merely for the first
    /// frame after it was created.
    /// </summary>
    [Fact]
    public void Disabled_component_is_created_but_not_enabled_or_updated()
    {
        var (game, clock) = NewGame();
        Probe? probe = null;
        game.Scenes.Register("s", scene => probe = scene.CreateRoot("a").AddComponent(new Probe { Enabled = false }));
        game.Scenes.LoadSceneNow("s");
        Step(game, clock, 2);
        Assert.Equal(["Awake"], probe!.Calls);

        probe.Enabled = true;
        Step(game, clock);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Deactivating_an_ancestor_disables_and_stops_updates_then_resumes_without_a_new_start()
    {
        var (game, clock) = NewGame();
        Node? root = null;
        Probe? child = null;
        game.Scenes.Register("s", scene =>
        {
            root = scene.CreateRoot("root");
            child = root.CreateChild("child").AddComponent(new Probe());
        });
        game.Scenes.LoadSceneNow("s");
        Step(game, clock);

        root!.SetActive(false);
        // This frame adds nothing: OnDisable was the last call and no Update follows it.
        Step(game, clock);
        Assert.False(child!.Node.ActiveInHierarchy);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable"], child.Calls);

        root.SetActive(true);
        Step(game, clock);
        // Start runs once in a component's life, so after OnEnable the next call is Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], child.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_first()
    {
        var (game, clock) = NewGame();
        Probe? probe = null;
        game.Scenes.Register("s", scene => probe = scene.CreateRoot("a").AddComponent(new Probe()));
        game.Scenes.LoadSceneNow("s");
        Step(game, clock);

        probe!.Node.Destroy();
        // Destroy only marks the node. Until the frame has run it can still be found and counts as
        // alive.
        Assert.False(probe.Node.IsDestroyed);
        Assert.NotNull(game.Scenes.Find("a"));
        Step(game, clock);
        Assert.True(probe.Node.IsDestroyed);
        Assert.Null(game.Scenes.Find("a"));
        // The second Update belongs to the frame that carries out the destroy; OnDisable and
        // OnDestroy follow at its end.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy"], probe.Calls);
    }

    /// <summary>
    /// The node is inactive before the probe is added, so Awake never runs, and without Awake there
    /// is no OnDestroy either.
    /// </summary>
    [Fact]
    public void Never_active_object_gets_no_destroy_callback()
    {
        var (game, clock) = NewGame();
        Probe? probe = null;
        game.Scenes.Register("s", scene =>
        {
            var n = scene.CreateRoot("a");
            n.SetActive(false);
            probe = n.AddComponent(new Probe());
        });
        game.Scenes.LoadSceneNow("s");
        probe!.Node.Destroy();
        Step(game, clock);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Component_added_mid_frame_is_created_at_once_and_starts_next_frame()
    {
        var (game, clock) = NewGame();
        Node? n = null;
        game.Scenes.Register("s", scene => n = scene.CreateRoot("a"));
        game.Scenes.LoadSceneNow("s");
        var probe = n!.AddComponent(new Probe());
        // Both calls happen inside AddComponent, before it returns; Start and Update wait for the
        // next RunFrame.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        Step(game, clock);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Kept_nodes_survive_a_load_and_others_are_torn_down()
    {
        var (game, clock) = NewGame();
        Probe? kept = null;
        Probe? dropped = null;
        game.Scenes.Register("first", scene =>
        {
            kept = scene.CreateRoot("kept").AddComponent(new Probe());
            dropped = scene.CreateRoot("dropped").AddComponent(new Probe());
        });
        game.Scenes.Register("second", scene => scene.CreateRoot("fresh"));
        game.Scenes.LoadSceneNow("first");
        // Marked before the load is asked for, as the load tears down whatever is unmarked.
        kept!.Node.DontDestroyOnLoad();

        game.Scenes.LoadScene("second");
        // LoadScene only queues the change, so the old scene stays active until a frame runs.
        // LoadSceneNow switches before it returns.
        Assert.Equal("first", game.Scenes.Active!.Name);
        Step(game, clock);
        Assert.Equal("second", game.Scenes.Active!.Name);
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped!.IsDestroyed);
        // A kept node is still found by path and by type, although the scene that created it is
        // gone.
        Assert.NotNull(game.Scenes.Find("kept"));
        Assert.Same(kept, game.FindFirst<Probe>());
    }

    [Fact]
    public void Held_back_async_load_stops_at_ninety_percent_then_activates_on_a_later_frame()
    {
        var (game, clock) = NewGame();
        game.Scenes.Register("boot", scene => scene.CreateRoot("bar"));
        game.Scenes.Register("main", scene => scene.CreateRoot("board"));
        game.Scenes.LoadSceneNow("boot");

        var op = game.Scenes.LoadSceneAsync("main");
        op.AllowSceneActivation = false;
        // Three times the usual number of frames, so that progress is held at 0.9 by the
        // activation flag and not by lack of time.
        Step(game, clock, SceneManager.AsyncLoadFrames * 3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("boot", game.Scenes.Active!.Name);

        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        // Allowing activation does not finish the load in the very next frame; that takes one
        // more, and then Completed is raised once.
        Step(game, clock);
        Assert.False(op.IsDone);
        Step(game, clock);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("main", game.Scenes.Active!.Name);
    }

    [Fact]
    public void An_async_load_with_work_follows_the_work_and_activates_only_once_it_is_done()
    {
        var (game, clock) = NewGame();
        var done = 0f;
        // LoadWork reports the finished share of outside work from 0 to 1. The lambda reads the
        // local variable, so the test steers the load by changing it.
        game.Scenes.LoadWork = () => done;
        game.Scenes.Register("boot", scene => scene.CreateRoot("bar"));
        game.Scenes.Register("main", scene => scene.CreateRoot("board"));
        game.Scenes.LoadSceneNow("boot");

        var op = game.Scenes.LoadSceneAsync("main");
        Step(game, clock, SceneManager.AsyncLoadFrames * 3);
        // While the work stands at 0, passing frames alone move nothing.
        Assert.Equal(0f, op.Progress);
        done = 0.5f;
        Step(game, clock);
        // Work fills only the first 0.9 of the progress, as the rest is for activation: 0.5 x 0.9
        // = 0.45.
        Assert.Equal(0.45f, op.Progress, 5);
        Assert.Equal("boot", game.Scenes.Active!.Name);

        done = 1f;
        Step(game, clock, 3);
        Assert.True(op.IsDone);
        Assert.Equal("main", game.Scenes.Active!.Name);
    }

    [Fact]
    public void Find_follows_child_paths_and_skips_missing_steps()
    {
        var (game, _) = NewGame();
        Node? content = null;
        game.Scenes.Register("s", scene =>
        {
            var page = scene.CreateRoot("HomePage");
            content = page.CreateChild("content");
            // The button is inactive on purpose: lookups by path find inactive nodes too.
            content.CreateChild("music").CreateChild("button").SetActive(false);
        });
        game.Scenes.LoadSceneNow("s");
        Assert.Equal("HomePage/content/music/button", content!.Find("music/button")!.Path);
        // A node's Find starts at its children, while the scene manager's path starts with the
        // name of a root. Both lead to the same node, and a step with no match gives null.
        Assert.Same(content.Find("music/button"), game.Scenes.Find("HomePage/content/music/button"));
        Assert.Null(content.Find("music/knob"));
        Assert.Null(game.Scenes.Find("Nowhere/content"));
    }
}

public sealed class TransformTests
{
    /// <summary>
    /// Scale applies first, then rotation, then position: (1, 0) doubles to (2, 0), turns by 90
    /// degrees to (0, 2) and moves by (2, 1) to (2, 3). The inverse undoes these in reverse order.
    /// </summary>
    [Fact]
    public void World_and_local_points_convert_both_ways()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(2, 1, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = parent.AddChild(new Node("c") { LocalPosition = new Vector3(1, 0, 0) });

        AssertNear(new Vector2(2, 3), Flat(child.Position));
        AssertNear(new Vector2(2, 3), parent.TransformPoint(new Vector2(1, 0)));
        AssertNear(new Vector2(1, 0), parent.InverseTransformPoint(new Vector2(2, 3)));
        Assert.Equal(90, child.Rotation, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_place_on_screen_unless_asked_not_to()
    {
        var a = new Node("a") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(0.5f, 0.5f, 1) };
        var b = new Node("b") { LocalPosition = new Vector3(-3, 2, 0), LocalRotation = 30 };
        var moving = a.AddChild(new Node("m") { LocalPosition = new Vector3(2, 2, 0) });
        var before = moving.Position;

        // By default the world place and scale are kept and the local values recomputed. The node
        // stays at (6, 1) with scale 0.5, although b has scale 1 and is turned by 30 degrees.
        moving.SetParent(b);
        AssertNear(Flat(before), Flat(moving.Position));
        Assert.Equal(0.5f, moving.LossyScale.X, 4);

        // Now the local values stay and the world place changes. Since a is not rotated, the new
        // place is its position plus the local position times its scale of 0.5.
        moving.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector3(a.Position.X, a.Position.Y, 0) + (moving.LocalPosition * 0.5f), moving.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var parent = new Node("p");
        var child = parent.AddChild(new Node("c") { LocalPosition = new Vector3(1, 1, 0) });
        // Reading the position first makes sure that a world value worked out before the parent
        // moves is not reused afterwards.
        _ = child.Position;
        parent.LocalPosition = new Vector3(10, 0, 0);
        AssertNear(new Vector2(11, 1), Flat(child.Position));
        // Setting the world position is turned into a local one: the parent is at x = 10, so the
        // child needs -10.
        child.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector2(-10, 0), Flat(child.LocalPosition));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Allows a small distance, since rotations leave rounding errors that an exact comparison
    /// would trip over.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
