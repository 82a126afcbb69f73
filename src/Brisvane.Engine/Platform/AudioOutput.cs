using Brisvane.Engine.Time;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The sound device as the hosts offer it: named PCM sounds loaded once and played fire-and-forget. A host
/// without a working device reports <see cref="Available"/> false and ignores every call.
/// </summary>
public interface IAudioOutput
{
    bool Available { get; }

    /// <summary>
    /// Loads interleaved 16-bit samples under <paramref name="name"/>, replacing a sound of that name.
    /// <paramref name="pcm"/> holds frames × <paramref name="channels"/> samples.
    /// </summary>
    void Load(string name, short[] pcm, int sampleRate, int channels);

    /// <summary>Plays the named sound from its start; <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> 1 = as recorded. Unknown names play nothing.</summary>
    void Play(string name, float volume = 1f, float pitch = 1f);

    void Stop(string name);

    bool IsPlaying(string name);

    /// <summary>Changes the volume (0 to 1) of every playing voice of <paramref name="name"/>; for fades.</summary>
    void SetVolume(string name, float volume);
}

/// <summary>One sound started on a <see cref="RecordingAudioOutput"/>, with the clock's time when it started.</summary>
public readonly record struct AudioPlay(string Name, float Volume, float Pitch, double Time);

/// <summary>
/// The headless host's sound device: nothing is heard, every play is recorded, and a sound counts as playing
/// for its length (at its pitch) on the given clock until it ends or is stopped.
/// </summary>
public sealed class RecordingAudioOutput(IClock clock, bool available = true) : IAudioOutput
{
    private readonly Dictionary<string, double> lengths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> endsAt = new(StringComparer.Ordinal);
    private readonly List<AudioPlay> plays = [];
    private readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);

    public bool Available { get; } = available;

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<AudioPlay> Plays => plays;

    /// <summary>Names of the loaded sounds.</summary>
    public IReadOnlyCollection<string> Loaded => lengths.Keys;

    public void Load(string name, short[] pcm, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(channels, 0);
        if (Available)
        {
            lengths[name] = pcm.Length / channels / (double)sampleRate;
        }
    }

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Available || !lengths.TryGetValue(name, out var length))
        {
            return;
        }

        var now = clock.Now;
        volume = Math.Clamp(volume, 0f, 1f);
        plays.Add(new AudioPlay(name, volume, pitch, now));
        volumes[name] = volume;
        endsAt[name] = now + (pitch > 0f ? length / pitch : length);
    }

    public void Stop(string name) => endsAt.Remove(name);

    public void SetVolume(string name, float volume)
    {
        if (IsPlaying(name))
        {
            volumes[name] = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>The volume last set on a playing sound, or the volume it was started at.</summary>
    public float VolumeOf(string name) =>
        volumes.TryGetValue(name, out var v) ? v : plays.LastOrDefault(p => p.Name == name).Volume;

    public bool IsPlaying(string name) => endsAt.TryGetValue(name, out var end) && clock.Now < end;

    /// <summary>How many times <paramref name="name"/> was started.</summary>
    public int CountOf(string name) => plays.Count(p => p.Name == name);
}
