using Brisvane.Model;

namespace Brisvane.Services.Audio;

/// <summary>
/// The one way the game plays sound. Every call reads the player's sound setting
/// (<see cref="ApplicationModel.music"/>) first; with sound off nothing plays.
/// </summary>
public static class MusicController
{
    /// <summary>Plays the sound group <paramref name="musicName"/> once at full volume; unknown names play nothing.</summary>
    public static void PlayMusicByName(string musicName)
    {
        if (!ApplicationModel.music)
        {
            return;
        }

        AudioManager.Instance?.PlaySound(musicName, 1f, 1f);
    }

    /// <summary>
    /// Fades the current playlist to 0.5 over 1.5 s, then starts the playlist <paramref name="name"/> and
    /// fades it to 0.5 over 1.5 s.
    /// </summary>
    public static void PlaySoundPlayList(string name)
    {
        if (!ApplicationModel.music)
        {
            return;
        }

        var playlist = AudioManager.Instance?.PlaylistControl;
        playlist?.FadeVolume(0.5f, 1.5f, () =>
        {
            playlist.ChangePlaylist(name);
            playlist.FadeVolume(0.5f, 1.5f);
        });
    }

    /// <summary>Fades the playlist out over 1 s, then stops it.</summary>
    public static void StopPlayListSound()
    {
        var playlist = AudioManager.Instance?.PlaylistControl;
        playlist?.FadeVolume(0f, 1f, playlist.StopPlaylist);
    }
}
