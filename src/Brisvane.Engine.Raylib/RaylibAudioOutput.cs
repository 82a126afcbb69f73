using System.Diagnostics;
using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Plays the game's synthesised sounds through raylib. Each sound gets several voices sharing one
/// sample buffer, so quick repeats overlap instead of cutting each other off. Without an audio device
/// the output reports <see cref="Available"/> false, says so once in the log, and every call does nothing.
/// </summary>
/// <remarks>
/// An open device keeps a playback thread mixing silence; on a device without a clock of its own (ALSA's
/// null device) that thread spins a whole core. So <see cref="Update"/> closes the device once nothing has
/// played for <see cref="IdleSeconds"/>, and the next sound opens it again on a worker thread, loading the
/// sounds anew from their kept samples, while the frames go on: the sounds asked for meanwhile start as
/// soon as <see cref="Update"/> sees the device back (a frame or so later). While the worker has the
/// device, no other call touches raylib's audio.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per sound: how many plays of one sound can be heard at once.</summary>
    public const int Voices = 4;

    /// <summary>Seconds without sound after which <see cref="Update"/> closes the device.</summary>
    public const double DefaultIdleSeconds = 3;

    // A device that does not open again is tried again after this long, not at every sound.
    private const double RetrySeconds = 10;

    // Sounds asked for while the device reopens; more than this are dropped.
    private const int MaxWaiting = 16;

    private readonly Dictionary<string, Entry> sounds = new(StringComparer.Ordinal);
    private readonly List<(string Name, float Volume, float Pitch)> waiting = [];
    private Task<(bool Open, Entry[] Loaded, double Ms)>? reopening;
    private long lastSound = Stopwatch.GetTimestamp();
    private long failedAt;
    private bool disposed;

    /// <summary>Opens the default audio device.</summary>
    /// <param name="idleSeconds">Seconds without sound after which <see cref="Update"/> closes the device.</param>
    public RaylibAudioOutput(double idleSeconds = DefaultIdleSeconds)
    {
        IdleSeconds = idleSeconds;

        // raylib reports a missing device on its own as well; the output's one line is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        Available = Raylib.IsAudioDeviceReady();
        DeviceOpen = Available;
        if (!Available)
        {
            Log.Warning("no audio device: the game runs without sound");
        }
    }

    /// <summary>True when an audio device was found at start-up and sounds are heard.</summary>
    public bool Available { get; }

    /// <summary>True while the device is open (it is closed while no sound plays, see <see cref="Update"/>).</summary>
    public bool DeviceOpen { get; private set; }

    /// <summary>True while a worker opens the device again.</summary>
    public bool Reopening => reopening is not null;

    /// <summary>Seconds without sound after which <see cref="Update"/> closes the device.</summary>
    public double IdleSeconds { get; }

    /// <summary>Times the device was opened again for a sound.</summary>
    public int Reopens { get; private set; }

    /// <summary>Milliseconds the last reopening took on its worker, sounds loaded again included.</summary>
    public double LastReopenMs { get; private set; }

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
        var entry = new Entry(name, pcm.ToArray(), sampleRate, channels);

        // While the device is closed or reopening, the voices are made when it is open again.
        if (DeviceOpen && !LoadVoices(entry))
        {
            return;
        }

        sounds[name] = entry;
    }

    /// <summary>
    /// Once per frame: starts the sounds that waited for a reopened device, and closes the device once no
    /// sound has played for <see cref="IdleSeconds"/>.
    /// </summary>
    public void Update()
    {
        if (disposed)
        {
            return;
        }

        if (reopening is { IsCompleted: true } done)
        {
            FinishReopen(done.Result);
            return;
        }

        if (!DeviceOpen || Stopwatch.GetElapsedTime(lastSound).TotalSeconds < IdleSeconds)
        {
            return;
        }

        if (AnyPlaying())
        {
            lastSound = Stopwatch.GetTimestamp();
            return;
        }

        foreach (var entry in sounds.Values)
        {
            UnloadVoices(entry);
        }

        Raylib.CloseAudioDevice();
        DeviceOpen = false;
        Log.Debug($"audio device closed after {IdleSeconds:0.#} s without sound");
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

        lastSound = Stopwatch.GetTimestamp();
        if (!DeviceOpen)
        {
            if (StartReopen() && waiting.Count < MaxWaiting)
            {
                waiting.Add((name, volume, pitch));
            }

            return;
        }

        if (entry.Voices is not { } voices)
        {
            return;
        }

        var voice = entry.Next;
        for (var i = 0; i < Voices; i++)
        {
            var k = (entry.Next + i) % Voices;
            if (!Raylib.IsSoundPlaying(voices[k]))
            {
                voice = k;
                break;
            }
        }

        entry.Next = (voice + 1) % Voices;
        var s = voices[voice];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 20f));
        Raylib.PlaySound(s);
    }

    /// <summary>Stops every voice of <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        waiting.RemoveAll(w => w.Name == name);
        if (!DeviceOpen || disposed || !sounds.TryGetValue(name, out var entry) || entry.Voices is not { } voices)
        {
            return;
        }

        foreach (var s in voices)
        {
            Raylib.StopSound(s);
        }
    }

    /// <summary>Sets the volume of every voice of <paramref name="name"/>, playing or not.</summary>
    public void SetVolume(string name, float volume)
    {
        var v = Math.Clamp(volume, 0f, 1f);
        for (var i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].Name == name)
            {
                waiting[i] = waiting[i] with { Volume = v };
            }
        }

        // A closed device plays nothing, and every play sets its own volume.
        if (!DeviceOpen || disposed || !sounds.TryGetValue(name, out var entry) || entry.Voices is not { } voices)
        {
            return;
        }

        foreach (var s in voices)
        {
            Raylib.SetSoundVolume(s, v);
        }
    }

    /// <summary>True while some voice of <paramref name="name"/> is playing, or waits for the device to reopen.</summary>
    public bool IsPlaying(string name)
    {
        if (waiting.Exists(w => w.Name == name))
        {
            return true;
        }

        if (!DeviceOpen || disposed || !sounds.TryGetValue(name, out var entry) || entry.Voices is not { } voices)
        {
            return false;
        }

        foreach (var s in voices)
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

        if (reopening is { } pending)
        {
            FinishReopen(pending.Result);
        }

        waiting.Clear();
        foreach (var name in sounds.Keys.ToArray())
        {
            Unload(name);
        }

        disposed = true;
        if (DeviceOpen)
        {
            Raylib.CloseAudioDevice();
            DeviceOpen = false;
        }
    }

    // Hands the device to a worker; false when it failed lately and is not tried yet.
    private bool StartReopen()
    {
        if (reopening is not null)
        {
            return true;
        }

        if (failedAt != 0 && Stopwatch.GetElapsedTime(failedAt).TotalSeconds < RetrySeconds)
        {
            return false;
        }

        var entries = sounds.Values.ToArray();
        reopening = Task.Run(() =>
        {
            var started = Stopwatch.GetTimestamp();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                return (false, Array.Empty<Entry>(), 0.0);
            }

            var loaded = entries.Where(LoadVoices).ToArray();
            return (true, loaded, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
        return true;
    }

    private void FinishReopen((bool Open, Entry[] Loaded, double Ms) result)
    {
        reopening = null;
        if (!result.Open)
        {
            failedAt = Stopwatch.GetTimestamp();
            waiting.Clear();
            Log.Warning("the audio device could not be opened again; the game goes on without sound for now");
            return;
        }

        failedAt = 0;
        DeviceOpen = true;
        Reopens++;
        LastReopenMs = result.Ms;
        Log.Debug($"audio device opened again in {result.Ms:0.0} ms");

        // Sounds replaced while the worker loaded them go; sounds added meanwhile get their voices now.
        foreach (var entry in result.Loaded)
        {
            if (!sounds.TryGetValue(entry.Name, out var current) || !ReferenceEquals(current, entry))
            {
                UnloadVoices(entry);
            }
        }

        foreach (var entry in sounds.Values.ToArray())
        {
            if (entry.Voices is null && !LoadVoices(entry))
            {
                sounds.Remove(entry.Name);
            }
        }

        lastSound = Stopwatch.GetTimestamp();
        var plays = waiting.ToArray();
        waiting.Clear();
        foreach (var (name, volume, pitch) in plays)
        {
            Play(name, volume, pitch);
        }
    }

    private static bool LoadVoices(Entry entry)
    {
        var pcm = entry.Pcm;
        var bytes = (uint)(pcm.Length * sizeof(short));
        var data = Raylib.MemAlloc(bytes);
        fixed (short* src = pcm)
        {
            Buffer.MemoryCopy(src, data, bytes, bytes);
        }

        var wave = new Wave
        {
            SampleCount = (uint)(pcm.Length / entry.Channels),
            SampleRate = (uint)entry.SampleRate,
            SampleSize = 16,
            Channels = (uint)entry.Channels,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"sound '{entry.Name}' could not be loaded by the audio device");
            return false;
        }

        var voices = new Sound[Voices];
        voices[0] = sound;
        for (var i = 1; i < Voices; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        entry.Voices = voices;
        return true;
    }

    private static void UnloadVoices(Entry entry)
    {
        if (entry.Voices is not { } voices)
        {
            return;
        }

        for (var i = Voices - 1; i >= 1; i--)
        {
            Raylib.StopSound(voices[i]);
            Raylib.UnloadSoundAlias(voices[i]);
        }

        Raylib.StopSound(voices[0]);
        Raylib.UnloadSound(voices[0]);
        entry.Voices = null;
    }

    private bool AnyPlaying()
    {
        foreach (var entry in sounds.Values)
        {
            if (entry.Voices is not { } voices)
            {
                continue;
            }

            foreach (var s in voices)
            {
                if (Raylib.IsSoundPlaying(s))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Unload(string name)
    {
        if (!sounds.Remove(name, out var entry))
        {
            return;
        }

        // Voices being made by the reopening worker are unloaded when it reports back.
        if (reopening is null)
        {
            UnloadVoices(entry);
        }
    }

    private sealed class Entry(string name, short[] pcm, int sampleRate, int channels)
    {
        public string Name { get; } = name;

        /// <summary>The samples, kept to load the sound again after the device was closed.</summary>
        public short[] Pcm { get; } = pcm;

        public int SampleRate { get; } = sampleRate;

        public int Channels { get; } = channels;

        /// <summary>The loaded voices; null while the device is closed.</summary>
        public Sound[]? Voices { get; set; }

        public int Next { get; set; }
    }
}
