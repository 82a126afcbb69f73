namespace Brisvane.Services.Audio;

/// <summary>
/// Plays one playlist of the audio manager at a time, track after track, with a playlist volume that can
/// fade over time; the playing track follows the fade as it runs.
/// </summary>
public sealed class PlaylistController
{
    private readonly AudioManager manager;
    private IReadOnlyList<string> tracks = [];
    private int trackIndex = -1;
    private string? playingOutput;
    private float fadeFrom;
    private float fadeTo;
    private float fadeLength;
    private float fadeElapsed;
    private Action? fadeDone;

    internal PlaylistController(AudioManager manager) => this.manager = manager;

    /// <summary>The playlist volume, 0 to 1.</summary>
    public float Volume { get; private set; } = 1f;

    /// <summary>The playlist being played, or null.</summary>
    public string? CurrentPlaylist { get; private set; }

    /// <summary>The sound group of the current track, or null.</summary>
    public string? CurrentTrack => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public bool IsPlaying => CurrentPlaylist is not null;

    /// <summary>True while a volume fade runs.</summary>
    public bool IsFading => fadeLength > 0f;

    /// <summary>
    /// Fades the volume to <paramref name="target"/> over <paramref name="seconds"/> (real time), replacing a
    /// running fade without calling its completion; <paramref name="onDone"/> runs when this fade ends.
    /// </summary>
    public void FadeVolume(float target, float seconds, Action? onDone = null)
    {
        fadeFrom = Volume;
        fadeTo = Math.Clamp(target, 0f, 1f);
        fadeElapsed = 0f;
        fadeDone = onDone;
        fadeLength = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (fadeLength == 0f)
        {
            FinishFade();
        }
    }

    /// <summary>Starts the playlist <paramref name="name"/> from its first track; an unknown name stops playing.</summary>
    public void ChangePlaylist(string name)
    {
        StopTrack();
        var list = manager.GetPlaylist(name);
        if (list is null || list.Count == 0)
        {
            CurrentPlaylist = null;
            tracks = [];
            return;
        }

        CurrentPlaylist = name;
        tracks = list;
        trackIndex = -1;
        NextTrack();
    }

    /// <summary>Stops the current track and the playlist.</summary>
    public void StopPlaylist()
    {
        StopTrack();
        CurrentPlaylist = null;
        tracks = [];
    }

    internal void Step(float delta)
    {
        if (fadeLength > 0f)
        {
            fadeElapsed += delta;
            if (fadeElapsed >= fadeLength)
            {
                FinishFade();
            }
            else
            {
                Volume = fadeFrom + ((fadeTo - fadeFrom) * (fadeElapsed / fadeLength));
                ApplyVolume();
            }
        }

        if (CurrentPlaylist is not null && (playingOutput is null || !manager.Output.IsPlaying(playingOutput)))
        {
            NextTrack();
        }
    }

    private void ApplyVolume()
    {
        if (playingOutput is not null && CurrentTrack is { } track)
        {
            var groupVolume = manager.GetGroup(track)?.Volume ?? 1f;
            manager.Output.SetVolume(playingOutput, Math.Clamp(groupVolume * Volume, 0f, 1f));
        }
    }

    private void FinishFade()
    {
        Volume = fadeTo;
        ApplyVolume();
        fadeLength = 0f;
        var done = fadeDone;
        fadeDone = null;
        done?.Invoke();
    }

    private void NextTrack()
    {
        // A playlist whose groups are all unknown would spin through them every frame; try each once.
        for (var tries = 0; tries < tracks.Count; tries++)
        {
            trackIndex = (trackIndex + 1) % tracks.Count;
            playingOutput = manager.PlaySound(tracks[trackIndex], Volume);
            if (playingOutput is not null)
            {
                return;
            }
        }

        playingOutput = null;
    }

    private void StopTrack()
    {
        if (playingOutput is not null)
        {
            manager.Output.Stop(playingOutput);
            playingOutput = null;
        }

        trackIndex = -1;
    }
}
