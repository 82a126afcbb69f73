/*
 * Drives a RaylibAudioOutput on the machine's own sound hardware and branches on Available, so a
 * run with a device and a run without one each have their own expectations. Both tests collect log
 * entries in a MemoryLogSink, because the messages are part of what is asserted. The first feeds
 * in good, malformed and unknown sounds; the second takes the device through closing when idle and
 * reopening on demand, calling Update by hand as a frame loop would. Tone supplies the samples.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// The raylib sound output on whatever this machine offers: no device (then it must stay quiet and say
/// so once) or a device (CI's null ALSA device included), where loading, playing and stopping must hold up.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class AudioOutputTests
{
    [Fact]
    public void Sounds_play_on_a_device_and_every_call_is_harmless_without_one()
    {
        var sink = new MemoryLogSink();
        // The scope opens before the output is created, so a message logged as early as its
        // constructor still reaches the sink.
        using var scope = Log.Scope(sink);
        using var audio = new RaylibAudioOutput();
        var tone = Tone(0.3, 44100);

        audio.Load("tone", tone, 44100, 1);
        // Three samples cannot be split evenly over two channels, so this load has to be refused,
        // as has the empty one after it.
        audio.Load("broken", [1, 2, 3], 44100, 2);
        audio.Load("empty", [], 44100, 1);
        // Two plays more than there are voices, so the last ones find every voice already handed
        // out.
        for (var i = 0; i < RaylibAudioOutput.Voices + 2; i++)
        {
            audio.Play("tone", 0.5f, 1f + (i * 0.1f));
        }

        audio.Play("nothing by this name");
        audio.Stop("tone");

        Assert.False(audio.IsPlaying("tone"));
        Assert.False(audio.IsPlaying("nothing by this name"));
        var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (audio.Available)
        {
            // Whether a sound still plays is not checked: a null device drains sounds at once.
            Assert.Equal(1, audio.Count);
            Assert.Empty(warnings);
            Assert.Equal(["sound 'broken' not loaded: 3 samples, 44100 Hz, 2 channels", "sound 'empty' not loaded: 0 samples, 44100 Hz, 1 channels"], errors);
        }
        else
        {
            // One warning has to cover all the calls above, and the malformed sounds raise no
            // errors when there is no device to load them into.
            Assert.Equal(0, audio.Count);
            Assert.Equal(["no audio device: the game runs without sound"], warnings);
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void A_device_with_nothing_to_play_is_closed_and_the_next_sound_opens_it_again_with_every_sound()
    {
        var sink = new MemoryLogSink();
        using var scope = Log.Scope(sink);
        // With zero idle seconds the first Update after the sounds stop may close the device, so
        // the test needs no waiting.
        using var audio = new RaylibAudioOutput(idleSeconds: 0);
        audio.Load("tone", Tone(0.05, 44100), 44100, 1);
        audio.Load("chord", Tone(0.05, 22050), 22050, 1);
        if (!audio.Available)
        {
            audio.Update();
            audio.Play("tone");
            Assert.False(audio.DeviceOpen);
            Assert.Equal(0, audio.Reopens);
            return;
        }

        audio.Stop("tone");
        audio.Update();
        Assert.False(audio.DeviceOpen);
        Assert.False(audio.IsPlaying("tone"));
        // Setting a volume or stopping a sound must leave a closed device closed.
        audio.SetVolume("tone", 0.5f);
        audio.Stop("tone");
        Assert.False(audio.DeviceOpen);

        for (var round = 1; round <= 3; round++)
        {
            // Rounds 1 and 3 reopen the device with the tone, round 2 with the chord.
            var name = round % 2 == 0 ? "chord" : "tone";
            audio.Play(name, 0.4f);

            // The device opens on a worker; the frames go on, and the sound waits for it.
            Assert.True(audio.Reopening);
            Assert.True(audio.IsPlaying(name));
            if (round == 3)
            {
                // These loads arrive while the device is still opening. "late" is new and "tone"
                // replaces a loaded sound, so the count goes from 2 to 3, not to 4.
                audio.Load("late", Tone(0.05, 44100), 44100, 1);
                audio.Load("tone", Tone(0.1, 44100), 44100, 1);
            }

            // The deadline turns a device that never opens into a failed assertion below instead
            // of a hung test.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!audio.DeviceOpen && DateTime.UtcNow < until)
            {
                Thread.Sleep(1);
                audio.Update();
            }

            Assert.True(audio.DeviceOpen);
            Assert.False(audio.Reopening);
            Assert.Equal(round, audio.Reopens);
            Assert.Equal(round == 3 ? 3 : 2, audio.Count);
            audio.Play("tone");
            // Every sound is stopped so that Update closes the device again and the next round
            // starts from a closed one. In rounds 1 and 2 "late" is not loaded yet, and stopping
            // it must do no harm.
            audio.Stop("tone");
            audio.Stop("chord");
            audio.Stop("late");
            audio.Update();
            Assert.False(audio.DeviceOpen);
        }

        Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(sink.Entries, e => e.Message.StartsWith("audio device opened again in ", StringComparison.Ordinal));
    }

    private static short[] Tone(double seconds, int rate)
    {
        // The cast drops a partial sample: 0.05 s at 22050 Hz is 1102.5, which gives 1102 samples.
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // A 440 Hz sine with a peak of 8000, well inside the 32767 a short can hold.
            samples[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000);
        }

        return samples;
    }
}
