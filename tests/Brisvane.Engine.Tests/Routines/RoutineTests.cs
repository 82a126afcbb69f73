/*
 * Checks when routines run, wait, nest and stop. A routine runs to its first yield inside
 * StartRoutine, and later steps come from Game.RunFrame, so tests start one on a component,
 * advance the FakeClock frame by frame and read what the script has logged. Script is the shared
 * body: one wait for a frame, then one of 0.25 scaled seconds. The second class checks a routine
 * started from within a frame.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;

namespace Brisvane.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static (Game Game, FakeClock Clock, Host Host) NewGame()
    {
        var clock = new FakeClock();
        var game = new Game(clock);
        Host? host = null;
        // The builder runs inside LoadSceneNow, so host is set only once that call returns.
        game.Scenes.Register("s", scene => host = scene.CreateRoot("host").AddComponent(new Host()));
        game.Scenes.LoadSceneNow("s");
        return (game, clock, host!);
    }

    /// <summary>
    /// The clock has to move before the frame runs, as the frame takes its elapsed time from it.
    /// </summary>
    private static void Step(Game game, FakeClock clock, int frames = 1, double dt = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(dt);
            game.RunFrame();
        }
    }

    /// <summary>
    /// From its start the script needs four frames of 0.1 s to finish: one for the null yield and
    /// three for the wait, since 0.2 falls short of 0.25 and 0.3 passes it.
    /// </summary>
    private static IEnumerator<object?> Script(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("after frame");
        yield return new WaitForSeconds(0.25f);
        log.Add("after wait");
    }

    [Fact]
    public void Runs_to_first_yield_at_once_then_frames_then_scaled_seconds()
    {
        var (game, clock, host) = NewGame();
        Step(game, clock);
        var log = new List<string>();
        var handle = host.StartRoutine(Script(log));
        Assert.Equal(["begin"], log);

        Step(game, clock);
        Assert.Equal(["begin", "after frame"], log);
        // Two frames make 0.2 s, still under 0.25, so the log must not have grown.
        Step(game, clock, 2);
        Assert.Equal(2, log.Count);
        Step(game, clock);
        Assert.Equal(["begin", "after frame", "after wait"], log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero()
    {
        var (game, clock, host) = NewGame();
        Step(game, clock);
        var log = new List<string>();
        host.StartRoutine(Script(log));
        Step(game, clock);
        game.Time.TimeScale = 0;
        // Twenty frames are two real seconds but no scaled time, so the wait makes no progress. It
        // then needs its full three frames once the scale is back at 1.
        Step(game, clock, 20);
        Assert.Equal(2, log.Count);
        game.Time.TimeScale = 1;
        Step(game, clock, 3);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Stopped_routines_never_resume(string how)
    {
        var (game, clock, host) = NewGame();
        Step(game, clock);
        var log = new List<string>();
        var handle = host.StartRoutine(Script(log));
        switch (how)
        {
            case "handle":
                handle.Stop();
                break;
            case "deactivate":
                host.Node.SetActive(false);
                break;
            default:
                host.Node.Destroy();
                break;
        }

        // Turning the node on again must not revive the routine: deactivating ends it rather than
        // pausing it.
        if (how == "deactivate")
        {
            host.Node.SetActive(true);
        }

        // Ten frames are well over the four the script needs, so a routine that was still alive
        // would show up in the log.
        Step(game, clock, 10);

        // A destroy takes effect at the end of the frame, so the routine's step of that frame still runs.
        Assert.Equal(how == "destroy" ? ["begin", "after frame"] : ["begin"], log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        var (game, clock, host) = NewGame();
        Step(game, clock);
        var log = new List<string>();
        host.StartRoutine(Script(log));
        host.Enabled = false;
        // Five frames cover the four needed, so all three entries appear although the component is
        // disabled from the start.
        Step(game, clock, 5);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Yielding_a_nested_routine_awaits_it()
    {
        var (game, clock, host) = NewGame();
        Step(game, clock);
        var log = new List<string>();
        IEnumerator<object?> Outer()
        {
            // The inner script is yielded as a plain enumerator. The outer routine goes on only
            // after it has finished, so its own entry comes last.
            yield return Script(log);
            log.Add("outer done");
        }

        host.StartRoutine(Outer());
        Step(game, clock, 10);
        Assert.Equal(["begin", "after frame", "after wait", "outer done"], log);
    }

    [Fact]
    public void Cannot_start_on_an_inactive_node()
    {
        var (_, _, host) = NewGame();
        host.Node.SetActive(false);
        // Calling Script runs none of its body, as iterators are lazy; the exception comes from
        // StartRoutine.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Script([])));
    }
}

public sealed class RoutineStartFrameTests
{
    private sealed class StartsInStart : Component
    {
        public List<long> Frames { get; } = [];

        /// <summary>
        /// Start is called within the first RunFrame, so the body records frame 1 at once, while
        /// that frame is still running.
        /// </summary>
        protected override void Start() => StartRoutine(Body());

        private IEnumerator<object?> Body()
        {
            while (true)
            {
                Frames.Add(Game.Time.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_the_first_frame_callback_resumes_once_per_frame()
    {
        var clock = new FakeClock();
        var game = new Game(clock);
        StartsInStart? probe = null;
        game.Scenes.Register("s", scene => probe = scene.CreateRoot("a").AddComponent(new StartsInStart()));
        game.Scenes.LoadSceneNow("s");
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(0.1);
            game.RunFrame();
        }

        // A second 1 here would mean that the routine was also resumed in the frame that started
        // it.
        Assert.Equal([1L, 2L, 3L, 4L], probe!.Frames);
    }
}
