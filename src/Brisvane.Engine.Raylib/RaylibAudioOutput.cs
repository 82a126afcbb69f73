using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Plays the game's synthesised sounds through raylib. Each sound gets several voices sharing one
/// sample buffer, so quick repeats overlap instead of cutting each other off. Without an audio device
/// the output reports <see cref="Available"/> false, says so once in the log, and every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per sound: how many plays of one sound can be heard at once.</summary>
    public const int Voices = 4;

    private readonly Dictionary<string, Entry> sounds = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>Opens the default audio device.</summary>
    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            Log.Warning("no audio device: the game runs without sound");
        }
    }

    /// <summary>True when an audio device is open and sounds are heard.</summary>
    public bool Available { get; }

    /// <summary>Number of sounds loaded.</summary>
    public int Count => sounds.Count;

    /// <summary>
    /// Loads 16-bit interleaved PCM under <paramref name="name"/>, replacing a sound of that name.
    /// Empty or malformed input is logged and ignored.
    /// </summary>
    public void Load(string name, short[] pcm, int sampleRate, int channels)
    {
        if (!Available || disposed)
        {
            return;
        }

        if (pcm is null || pcm.Length == 0 || sampleRate <= 0 || channels is < 1 or > 2 || pcm.Length % channels != 0)
        {
            Log.Error($"sound '{name}' not loaded: {pcm?.Length ?? 0} samples, {sampleRate} Hz, {channels} channels");
            return;
        }

        Unload(name);
        var bytes = (uint)(pcm.Length * sizeof(short));
        var data = Raylib.MemAlloc(bytes);
        fixed (short* src = pcm)
        {
            Buffer.MemoryCopy(src, data, bytes, bytes);
        }

        var wave = new Wave
        {
            SampleCount = (uint)(pcm.Length / channels),
            SampleRate = (uint)sampleRate,
            SampleSize = 16,
            Channels = (uint)channels,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"sound '{name}' could not be loaded by the audio device");
            return;
        }

        var voices = new Sound[Voices];
        voices[0] = sound;
        for (var i = 1; i < Voices; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        sounds[name] = new Entry(voices);
    }

    /// <summary>
    /// Starts <paramref name="name"/> on a free voice (or the one started longest ago) at
    /// <paramref name="volume"/> 0..1 and <paramref name="pitch"/> (1 = as recorded). Unknown names play nothing.
    /// </summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Available || disposed || !sounds.TryGetValue(name, out var entry))
        {
            return;
        }

        var voice = entry.Next;
        for (var i = 0; i < Voices; i++)
        {
            var k = (entry.Next + i) % Voices;
            if (!Raylib.IsSoundPlaying(entry.Voices[k]))
            {
                voice = k;
                break;
            }
        }

        entry.Next = (voice + 1) % Voices;
        var s = entry.Voices[voice];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 20f));
        Raylib.PlaySound(s);
    }

    /// <summary>Stops every voice of <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        if (!Available || disposed || !sounds.TryGetValue(name, out var entry))
        {
            return;
        }

        foreach (var s in entry.Voices)
        {
            Raylib.StopSound(s);
        }
    }

    /// <summary>Sets the volume of every voice of <paramref name="name"/>, playing or not.</summary>
    public void SetVolume(string name, float volume)
    {
        if (!Available || disposed || !sounds.TryGetValue(name, out var entry))
        {
            return;
        }

        foreach (var s in entry.Voices)
        {
            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>True while some voice of <paramref name="name"/> is playing.</summary>
    public bool IsPlaying(string name)
    {
        if (!Available || disposed || !sounds.TryGetValue(name, out var entry))
        {
            return false;
        }

        foreach (var s in entry.Voices)
        {
            if (Raylib.IsSoundPlaying(s))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var name in sounds.Keys.ToArray())
        {
            Unload(name);
        }

        disposed = true;
        if (Available)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private void Unload(string name)
    {
        if (!sounds.Remove(name, out var entry))
        {
            return;
        }

        for (var i = Voices - 1; i >= 1; i--)
        {
            Raylib.StopSound(entry.Voices[i]);
            Raylib.UnloadSoundAlias(entry.Voices[i]);
        }

        Raylib.StopSound(entry.Voices[0]);
        Raylib.UnloadSound(entry.Voices[0]);
    }

    private sealed class Entry(Sound[] voices)
    {
        public Sound[] Voices { get; } = voices;

        public int Next { get; set; }
    }
}
