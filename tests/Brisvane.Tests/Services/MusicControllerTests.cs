/*
 * Checks sound effects, playlists and the haptic tick through the static entry points that the
 * game code calls. TestGame supplies a headless host whose audio and haptics record what reaches
 * them, and simulated seconds drive the fades. The settings live in static ApplicationModel
 * fields, so each test sets them after its game exists. Each test gets its own game, which Dispose
 * closes.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.Services.Audio;
using Brisvane.Tests.Framework;

namespace Brisvane.Tests.Services;

public sealed class MusicControllerTests : IDisposable
{
    private static readonly string[] Table = ["Click", "Move", "flystar", "Victory", "Perfect", "Lift", "Bump"];

    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Every_sound_of_the_table_plays_once_at_full_volume_while_sound_is_on()
    {
        // Both sides are sorted because only the set of loaded sounds matters here, not the order
        // of loading.
        Assert.Equal(Table.Order(), game.Host.Audio.Loaded.Order());
        foreach (var name in Table)
        {
            MusicController.PlayMusicByName(name);
        }

        // An unknown name must neither throw nor play: the list compared next holds just the seven
        // table names.
        MusicController.PlayMusicByName("NoSuchSound");
        Assert.Equal(Table, game.Host.SoundsPlayed);
        Assert.All(game.Host.Audio.Plays, p => Assert.Equal((1f, 1f), (p.Volume, p.Pitch)));
    }

    [Fact]
    public void With_sound_off_nothing_plays()
    {
        ApplicationModel.music = false;
        foreach (var name in Table)
        {
            MusicController.PlayMusicByName(name);
        }

        MusicController.PlaySoundPlayList("any");
        // A playlist starts with a delay, so four seconds pass before silence counts as proof.
        game.Host.RunSeconds(4f);
        Assert.Empty(game.Host.SoundsPlayed);
    }

    [Fact]
    public void The_click_of_the_switch_that_turns_sound_back_on_is_silent()
    {
        Node? toggle = null;
        game.LoadScene("settings", scene =>
        {
            SceneParts.AddCamera(scene);
            var canvas = SceneParts.AddCanvas(scene);
            toggle = SceneParts.AddRect(canvas, "music", new Vector2(300, 120), Vector2.Zero);
            toggle.AddComponent(new Image());
            toggle.AddComponent(new Button()).OnClick.AddListener(() =>
            {
                // Every button handler plays its click first, then acts.
                MusicController.PlayMusicByName("Click");
                ApplicationModel.music = !ApplicationModel.music;
            });
        });
        game.Host.Run();
        ApplicationModel.music = false;

        // The click sound is requested while music is still false, and the flag flips afterwards.
        // The second press finds it true, so its click is heard although it turns sound off.
        game.Click(toggle!);
        Assert.True(ApplicationModel.music);
        Assert.Empty(game.Host.SoundsPlayed);

        game.Click(toggle!);
        Assert.False(ApplicationModel.music);
        Assert.Equal(["Click"], game.Host.SoundsPlayed);
    }

    [Fact]
    public void A_playlist_fades_in_after_the_old_one_fades_and_stops_after_fading_out()
    {
        var audio = AudioManager.Instance!;
        audio.AddPlaylist("lot", ["Victory", "Perfect"]);
        var playlist = audio.PlaylistControl!;

        MusicController.PlaySoundPlayList("lot");
        // The first track must start between 1.4 and 1.6 seconds after the request, so the two
        // runs bracket that moment.
        game.Host.RunSeconds(1.4f);
        Assert.Empty(game.Host.SoundsPlayed);
        game.Host.RunSeconds(0.2f);
        var first = Assert.Single(game.Host.Audio.Plays);
        Assert.Equal(("Victory", 0.5f), (first.Name, first.Volume));
        Assert.Equal("lot", playlist.CurrentPlaylist);

        game.Host.RunSeconds(1.6f);
        Assert.Equal(["Victory", "Perfect"], game.Host.SoundsPlayed);

        MusicController.StopPlayListSound();
        // The fade from 0.5 lasts about a second: near 0.25 halfway, still playing at 0.9 seconds
        // and stopped by 1.1.
        game.Host.RunSeconds(0.5f);
        Assert.InRange(game.Host.Audio.VolumeOf("Perfect"), 0.2f, 0.3f);
        game.Host.RunSeconds(0.4f);
        Assert.True(playlist.IsPlaying);
        game.Host.RunSeconds(0.2f);
        Assert.False(playlist.IsPlaying);
        Assert.False(game.Host.Audio.IsPlaying("Perfect"));
        Assert.Equal(0f, playlist.Volume);
    }

    [Fact]
    public void The_haptic_tick_follows_the_vibration_setting()
    {
        // Vibration is still off here, so the call must leave the count at zero.
        Vibration.SelectionIfOn();
        Assert.Equal(0, game.Host.Haptics.SelectionCount);

        ApplicationModel.vibrate = true;
        Vibration.SelectionIfOn();
        Assert.Equal(1, game.Host.Haptics.SelectionCount);
        Assert.True(game.Logged(DesktopHaptics.TickLogLine));
    }
}
