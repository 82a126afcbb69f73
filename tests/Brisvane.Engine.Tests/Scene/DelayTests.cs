/*
 * Checks delayed work on a component: when it runs, how it is cancelled, and that it ends with its
 * owner. xUnit creates the class anew for each case, so the constructor gives each one its own
 * game, clock and owner, with one frame already run. Step moves the clock by 0.1 s a frame, and
 * the delays are chosen around that.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;

namespace Brisvane.Engine.Tests.Scene;

public sealed class DelayTests
{
    private readonly FakeClock clock = new();
    private readonly Game game;
    private readonly Owner owner;

    public DelayTests()
    {
        game = new Game(clock);
        Owner? made = null;
        game.Scenes.Register("s", scene => made = scene.CreateRoot("owner").AddComponent(new Owner()));
        game.Scenes.LoadSceneNow("s");
        owner = made!;
        Step();
    }

    /// <summary>
    /// At half speed a frame adds 0.05 scaled seconds, and 0.375 / 0.05 = 7.5, so the work runs in
    /// frame 8. Unscaled, 0.375 / 0.1 = 3.75 gives frame 4. Both fall between frames, so rounding
    /// can't move them.
    /// </summary>
    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 4)]
    public void A_delay_waits_on_scaled_time_unless_it_asks_for_unscaled(bool unscaled, int framesToRun)
    {
        game.Time.TimeScale = 0.5f;
        var ran = 0;
        var delay = owner.AddDelayed(0.375f, () => ran++, unscaled);

        Step(framesToRun - 1);
        Assert.Equal(0, ran);
        Assert.True(delay.IsPending);

        Step();
        Assert.Equal(1, ran);
        Assert.False(delay.IsPending);
        Step(10);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Cancel_drops_one_delay_and_cancel_delayed_drops_every_delay_of_the_owner()
    {
        var ran = new List<string>();
        var first = owner.AddDelayed(0.2f, () => ran.Add("first"));
        owner.AddDelayed(0.2f, () => ran.Add("second"));
        owner.AddDelayed(0.2f, () => ran.Add("third"));

        first.Cancel();
        Step(3);
        Assert.Equal(["second", "third"], ran);

        ran.Clear();
        owner.AddDelayed(0.2f, () => ran.Add("late"));
        owner.CancelDelayed();
        Step(3);
        Assert.Empty(ran);
    }

    [Fact]
    public void Destroying_the_owner_or_its_node_drops_its_delays_without_running_them()
    {
        var ran = 0;
        owner.AddDelayed(0.2f, () => ran++);
        var other = owner.Node.AddComponent(new Owner());
        var onOther = other.AddDelayed(0.2f, () => ran += 10);

        // Only this component goes; the other one on the same node keeps its delay. The total is
        // therefore 10, not 11.
        owner.Destroy();
        Step(3);
        Assert.Equal(10, ran);
        Assert.False(onOther.IsPending);

        var third = other.AddDelayed(0.2f, () => ran += 100);
        other.Node.Destroy();
        Step(3);
        Assert.Equal(10, ran);
        // A dropped delay stops being pending even though its work never ran.
        Assert.False(third.IsPending);
    }

    [Fact]
    public void Run_now_runs_the_work_once_at_once()
    {
        var ran = 0;
        var delay = owner.AddDelayed(5f, () => ran++);

        delay.RunNow();
        delay.RunNow();
        // Six seconds pass the delay's original five, so this also shows that running it early
        // took it off the schedule.
        Step(60);

        Assert.Equal(1, ran);
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(0.1);
            game.RunFrame();
        }
    }

    private sealed class Owner : Component
    {
    }
}
