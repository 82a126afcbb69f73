using Brisvane.Services.Audio;
using Brisvane.Tests.Framework;

namespace Brisvane.Tests.Services;

public sealed class SoundSynthTests
{
    public static TheoryData<string, double, double> Sounds => new()
    {
        { "Click", 0.03, 0.15 },
        { "Move", 0.15, 0.5 },
        { "flystar", 0.3, 0.9 },
        { "Victory", 0.8, 1.8 },
        { "Perfect", 1.3, 2.6 },
        { "Lift", 0.05, 0.2 },
        { "Bump", 0.05, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_clean_16_bit_pcm(string name, double minSeconds, double maxSeconds)
    {
        var clip = SoundSynth.RenderAll().Single(c => c.Name == name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);

        var s = clip.Samples.Select(x => x / 32768.0).ToArray();
        var peak = s.Max(Math.Abs);
        Assert.InRange(peak, 0.3, 0.95);
        Assert.InRange(s.Average(), -0.002, 0.002);

        // The sound rises from silence over its first half millisecond and has died away in its last 2 ms,
        // so it neither starts nor stops with a click.
        Assert.True(s.Take(22).All(x => Math.Abs(x) < 0.07), "loud start");
        Assert.True(s.TakeLast(88).All(x => Math.Abs(x) < 0.02), "loud end");
        Assert.Equal(0.0, s[0]);
        Assert.Equal(0.0, s[^1]);

        // No sample-to-sample jump anywhere comes near a hard edge of half the range.
        var jump = s.Zip(s.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(jump < 0.5, $"a jump of {jump}");
    }

    [Fact]
    public void The_sounds_are_the_same_every_time_and_differ_from_each_other()
    {
        var clips = SoundSynth.RenderAll();
        Assert.Equal(SoundSynth.Names, clips.Select(c => c.Name));
        Assert.Equal(clips[0].Samples, SoundSynth.RenderClick().Samples);
        Assert.Equal(clips[4].Samples, SoundSynth.RenderPerfect().Samples);
        Assert.Equal(SoundSynth.Names.Count, clips.Select(c => c.Samples.Length).Distinct().Count());
        Assert.Equal(7, SoundSynth.Names.Count);
    }
}
