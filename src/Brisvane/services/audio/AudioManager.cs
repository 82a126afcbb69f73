using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.State;

namespace Brisvane.Services.Audio;

/// <summary>A named sound of the audio manager: one or more recorded variants and a volume.</summary>
public sealed class SoundGroup
{
    internal SoundGroup(string name, IReadOnlyList<string> variants, float volume)
    {
        Name = name;
        Variants = variants;
        Volume = volume;
    }

    public string Name { get; }

    /// <summary>The names under which the variants are loaded into the audio output.</summary>
    public IReadOnlyList<string> Variants { get; }

    /// <summary>The group's own volume, 0 to 1; multiplied with the volume asked for at play time.</summary>
    public float Volume { get; set; }
}

/// <summary>
/// Plays named sound groups and named playlists through the host's <see cref="IAudioOutput"/>. A group
/// with several variants plays one of them at random each time. Unknown names play nothing. Runs once
/// per frame as an <see cref="IFrameStep"/> to advance playlists and their fades. Main thread only.
/// </summary>
public sealed class AudioManager : IFrameStep
{
    private readonly Dictionary<string, SoundGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> playlists = new(StringComparer.Ordinal);

    public AudioManager(IAudioOutput output) => Output = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>The manager the game's sound facade plays through: the audio service of the game of this flow.</summary>
    public static AudioManager? Instance => GameContext.CurrentOrNull?.GetService<AudioManager>();

    public IAudioOutput Output { get; }

    /// <summary>The playlist player; null until a playlist has been added.</summary>
    public PlaylistController? PlaylistControl { get; private set; }

    public IReadOnlyCollection<string> GroupNames => groups.Keys;

    public FrameStage Stage => FrameStage.Tweens;

    /// <summary>
    /// Adds (or replaces) the group <paramref name="name"/> and loads its variants into the output: the
    /// first under the group's own name, later ones as "name#2", "name#3" and so on.
    /// </summary>
    public SoundGroup AddGroup(string name, IReadOnlyList<SoundClip> variants, float volume = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(variants);
        if (variants.Count == 0)
        {
            throw new ArgumentException($"sound group '{name}' needs at least one variant", nameof(variants));
        }

        var names = new string[variants.Count];
        for (var i = 0; i < variants.Count; i++)
        {
            names[i] = i == 0 ? name : name + "#" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Output.Load(names[i], variants[i].Samples, variants[i].SampleRate, 1);
        }

        var group = new SoundGroup(name, names, Math.Clamp(volume, 0f, 1f));
        groups[name] = group;
        return group;
    }

    public SoundGroup? GetGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>
    /// Plays one variant of the group <paramref name="name"/> once, at the group's volume times
    /// <paramref name="volume"/>. Returns the output name played, or null for an unknown group.
    /// </summary>
    public string? PlaySound(string name, float volume = 1f, float pitch = 1f)
    {
        if (name is null || !groups.TryGetValue(name, out var group))
        {
            return null;
        }

        var variant = group.Variants.Count == 1 ? group.Variants[0] : group.Variants[GameRandom.Range(0, group.Variants.Count)];
        Output.Play(variant, Math.Clamp(group.Volume * volume, 0f, 1f), pitch);
        return variant;
    }

    /// <summary>Adds (or replaces) a playlist: sound groups played one after the other, round and round.</summary>
    public void AddPlaylist(string name, IReadOnlyList<string> groupNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(groupNames);
        playlists[name] = [.. groupNames];
        PlaylistControl ??= new PlaylistController(this);
    }

    internal IReadOnlyList<string>? GetPlaylist(string name) => playlists.GetValueOrDefault(name);

    public void Run(Game game) => PlaylistControl?.Step(game.Time.UnscaledDeltaTime);
}
