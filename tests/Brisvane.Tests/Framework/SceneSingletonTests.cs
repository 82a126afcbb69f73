/*
 * Checks the life cycle of SceneSingleton through a small subclass that counts its awake, start
 * and destroy callbacks. The counters are static and outlive a single test, so the constructor
 * sets them to zero; it then loads an empty scene, because AddController puts its node into the
 * active one. From there a test adds or requests controllers, runs frames on the headless host so
 * that starts and removals take place, and compares Instance, the counters and the log.
 */
using Brisvane.Engine.Scene;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

public sealed class SceneSingletonTests : IDisposable
{
    private readonly TestGame game = new();

    public SceneSingletonTests()
    {
        Controller.ResetCounts();
        game.LoadScene("empty", _ => { });
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_duplicate_is_reported_and_removed_and_the_first_stays_through_a_scene_load()
    {
        // Awake runs inside this call: the count is 1 and the line carries frame 0 before any
        // frame has run.
        var first = AddController("First", trace: true);
        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, Controller.Awakened);
        Assert.Contains(game.Host.Log.Entries, e => e.Message == "<b>[0][CONTROLLER] Awake() Singleton with type Controller in the GameObject First </b>");

        game.Host.Run();
        var second = AddController("Second", trace: true);
        // The frame number is read before the next Run, because the duplicate is reported while it
        // is being added and the text holds the number of that frame.
        var frame = game.Game.Time.FrameCount;
        Assert.True(game.Logged($"<b>[{frame}][CONTROLLER] Found a duplicated instance of a Singleton with type Controller in the GameObject Second </b>"));
        game.Host.Run();

        Assert.Null(second.Node.GetComponent<Controller>());
        Assert.Same(first, first.Node.GetComponent<Controller>());
        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, Controller.Awakened);
        Assert.Equal(1, Controller.Started);

        game.LoadScene("other", _ => { });
        game.Host.Run();
        Assert.False(first.Node.IsDestroyed);
        Assert.Same(first, Controller.Instance);
    }

    [Fact]
    public void A_duplicate_in_the_same_scene_never_starts_and_the_first_starts_once()
    {
        Controller? first = null;
        game.LoadScene("two", scene =>
        {
            foreach (var name in (string[])["First", "Second"])
            {
                var node = new Node(name);
                var c = node.AddComponent(new Controller { PrintTrace = true });
                first ??= c;
                scene.Add(node);
            }
        });
        game.Host.Run(2);

        Assert.Same(first, Controller.Instance);
        Assert.Equal((1, 1), (Controller.Awakened, Controller.Started));
        var starts = game.Host.Log.Entries.Where(e => e.Message.Contains("Start() Singleton", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(["<b>[1][CONTROLLER] Start() Singleton with type Controller in the GameObject First </b>"], starts);
        // The rejected component is gone but its node stays in the scene, so Find must still
        // return it.
        Assert.Null(game.Host.Find("Second")!.GetComponent<Controller>());
    }

    [Fact]
    public void Without_trace_nothing_is_logged()
    {
        AddController("First", trace: false);
        game.Host.Run();
        AddController("Second", trace: false);
        game.Host.Run();
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message.Contains("Singleton", StringComparison.Ordinal));
    }

    [Fact]
    public void Instance_makes_one_when_none_exists_and_none_after_it_was_destroyed()
    {
        var made = Controller.Instance!;
        Assert.Equal("__Controller (Singleton)", made.Name);
        Assert.Same(made, Controller.Instance);
        game.Host.Run();
        Assert.Equal(1, Controller.Started);

        // The getter made this controller, so trace could not be set in an initializer. It must be
        // on before the node goes, or the Destroy line would not be logged; that line bears the
        // number of the frame just run, so the count is read after Run.
        made.PrintTrace = true;
        made.Node.Destroy();
        game.Host.Run();
        var frame = game.Game.Time.FrameCount;
        Assert.True(game.Logged($"<b>[{frame}][CONTROLLER] Destroy() Singleton with type Controller in the GameObject __Controller (Singleton) </b>"));
        Assert.True(Controller.IsDestroyed);
        Assert.Equal(1, Controller.Destroyed);

        // Reading Instance now gives null, and the next two checks show that the read did not
        // create a node or component as a side effect.
        Assert.Null(Controller.Instance);
        Assert.Null(game.Host.Find("__Controller (Singleton)"));
        Assert.Empty(game.Game.Components.FindAll<Controller>());
    }

    [Fact]
    public void An_instance_made_while_a_scene_is_being_built_survives_the_next_load()
    {
        Controller? made = null;
        // The getter runs inside the build callback, before the scene is finished, so this catches
        // an instance that gets tied to the half-built scene and goes with it.
        game.LoadScene("building", _ => made = Controller.Instance);
        game.LoadScene("next", _ => { });
        game.Host.Run();

        Assert.False(made!.Node.IsDestroyed);
        Assert.Same(made, Controller.Instance);
        Assert.Equal(1, Controller.Awakened);
    }

    /// <summary>
    /// Needs an active scene. PrintTrace is set in the initializer because the awake report is
    /// already written when this returns.
    /// </summary>
    private Controller AddController(string name, bool trace)
    {
        var node = new Node(name);
        var controller = node.AddComponent(new Controller { PrintTrace = trace });
        game.Game.Scenes.Active!.Add(node);
        return controller;
    }

    private sealed class Controller : SceneSingleton<Controller>
    {
        public static int Awakened { get; private set; }

        public static int Started { get; private set; }

        public static int Destroyed { get; private set; }

        public static void ResetCounts() => (Awakened, Started, Destroyed) = (0, 0, 0);

        protected override void SingletonAwakened() => Awakened++;

        protected override void SingletonStarted() => Started++;

        protected override void SingletonDestroyed() => Destroyed++;
    }
}
