/*
 * Checks the desktop versions and test doubles of the device services: haptics, audio output and
 * network reachability. Sound playback is followed on a fake clock, so the end of a sound is
 * worked out from its sample count and pitch without waiting.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Time;

namespace Brisvane.Engine.Tests.Platform;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Desktop_haptics_count_and_log_every_tick()
    {
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);
        var haptics = new DesktopHaptics();

        haptics.Selection();
        haptics.Selection();

        Assert.Equal(2, haptics.SelectionCount);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Debug && e.Message == DesktopHaptics.TickLogLine));
    }

    [Fact]
    public void Recorded_sounds_play_for_their_length_at_their_pitch_until_stopped()
    {
        var clock = new FakeClock();
        var audio = new RecordingAudioOutput(clock);
        // 4410 stereo frames at 44100 Hz last 0.1 s. Victory lasts 1 s, which pitch 2 shortens to
        // 0.5 s.
        audio.Load("Click", new short[4410 * 2], 44100, 2);
        audio.Load("Victory", new short[44100], 44100, 1);

        clock.Advance(1);
        // A volume of 3 is recorded as 1, the upper limit.
        audio.Play("Click", volume: 3f);
        audio.Play("Victory", 0.5f, pitch: 2f);
        // Perfect was never loaded, so playing it records nothing and does not throw.
        audio.Play("Perfect");

        Assert.Equal([new AudioPlay("Click", 1f, 1f, 1), new AudioPlay("Victory", 0.5f, 2f, 1)], audio.Plays);
        // Click started at 1 s and ends at 1.1 s: it still plays at 1.09 and is over at 1.11,
        // while Victory would run until 1.5.
        clock.Advance(0.09);
        Assert.True(audio.IsPlaying("Click"));
        clock.Advance(0.02);
        Assert.False(audio.IsPlaying("Click"));
        Assert.True(audio.IsPlaying("Victory"));
        audio.Stop("Victory");
        Assert.False(audio.IsPlaying("Victory"));
        Assert.False(audio.IsPlaying("Perfect"));
    }

    [Fact]
    public void Without_a_device_nothing_is_loaded_or_played()
    {
        var audio = new RecordingAudioOutput(new FakeClock(), available: false);
        audio.Load("Click", new short[100], 44100, 1);
        audio.Play("Click");

        Assert.False(audio.Available);
        Assert.Empty(audio.Plays);
        Assert.False(audio.IsPlaying("Click"));
    }

    [Fact]
    public void Fixed_reachability_reports_what_it_is_set_to_and_the_real_one_answers()
    {
        var fixedState = new FixedReachability(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, fixedState.Current);
        fixedState.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, fixedState.Current);

        // The real answer depends on the machine, so the test only rules out the carrier network.
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, new Reachability().Current);
    }
}
