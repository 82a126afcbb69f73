/*
 * Runs the start-up from GameSetup.Start through the loading scene into "main", and checks what
 * the player's saved values are after a damaged file. The bar first creeps to Loading.PreloadShare
 * by itself; then LoadOperation exists and the bar follows it until the scene changes. The tests
 * on damaged files play one game to write real preferences, dispose it, spoil the file on disk and
 * open a second game on the same folder. The order matters there, since ApplicationModel is static
 * and reads the store of the current game.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Services;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

public sealed class LoadingTests
{
    [Fact]
    public async Task The_solver_is_warmed_once_behind_the_bar_before_main()
    {
        using var game = new TestGame();
        GameSetup.Start(game.Game);
        var warmUps = game.Game.Components.FindAll<Brisvane.Gameplay.SolverWarmUp>();
        var warmUp = Assert.Single(warmUps);
        game.Host.Run();
        Assert.NotNull(warmUp.Work);
        // The time limit turns a solver that hangs into a failed test instead of a stuck run.
        // Calling Run directly afterwards must give the same number of moves, so the background
        // result is repeatable.
        var moves = await warmUp.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(moves > 0, "the warm-up board has a solution");
        Assert.Equal(moves, Brisvane.Gameplay.SolverWarmUp.Run());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void The_bar_creeps_to_a_quarter_then_follows_the_load_and_shows_full_before_main(int seed)
    {
        using var game = new TestGame(seed: seed);
        GameSetup.Start(game.Game);
        var loading = game.Game.FindFirst<Loading>()!;
        var slider = loading.slider!;

        float? barAtSwitch = null;
        // The bar is read in the event itself, at the moment of the switch, because the loading
        // scene and its slider do not outlive it.
        game.Game.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == "main")
            {
                barAtSwitch = slider.Value;
            }
        };

        var previous = 0f;
        var framesBeforeLoad = 0;
        // The condition doubles as the check made on each frame: it compares the bar with the
        // previous value and returns true only once main has loaded.
        var reached = game.Host.RunUntil(() =>
        {
            if (barAtSwitch is not null)
            {
                return true;
            }

            var bar = slider.Value;
            Assert.True(bar >= previous, $"the bar went back from {previous} to {bar}");
            // No LoadOperation means that the bar is still creeping. Before the first frame it has
            // not moved yet, and a step of zero would fail the range below.
            if (loading.LoadOperation is null && game.Host.Frames > 0)
            {
                Assert.True(bar <= Loading.PreloadShare, $"the bar shows {bar} before the load started");
                var step = bar - previous;
                // The last step is cut off at the quarter and may be shorter than MinStep, so
                // reaching PreloadShare exactly is accepted too. The 1e-6 allows for float
                // rounding in the subtraction.
                Assert.True(bar == Loading.PreloadShare || (step >= Loading.MinStep - 1e-6f && step <= Loading.MaxStep + 1e-6f), $"a step of {step}");
                framesBeforeLoad++;
            }

            previous = bar;
            return false;
        });

        Assert.True(reached, "the loading bar never led into main");
        Assert.Equal(1f, barAtSwitch);
        Assert.Equal("main", game.Game.Scenes.Active!.Name);

        // 0.25 in steps of 0.005 to 0.007 takes 36 to 50 frames.
        Assert.InRange(framesBeforeLoad, 36, 51);
        Assert.True(loading.IsDestroyed);
    }

    [Fact]
    public void Main_shows_its_title_over_the_background_after_the_start_up()
    {
        using var game = new TestGame();
        GameSetup.Start(game.Game);
        game.Host.Run();
        Assert.Contains("Brisvane", game.Host.TextsShown);
        Assert.Contains("ui/loading_track", game.Host.Backend.Pictures);

        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
        game.Host.Run();
        Assert.Contains("Brisvane", game.Host.TextsShown);
        Assert.Contains("ui/bg_main", game.Host.Backend.Pictures);
        Assert.Null(game.Game.FindFirst<Slider>());
    }

    /// <summary>
    /// The expected coins tell which save was used. A file that cannot be read as a whole falls
    /// back to the save before it, with 260; a file with one bad entry keeps its other values, so
    /// the newer 300 stays.
    /// </summary>
    [Theory]
    [InlineData("garbage", 260)]
    [InlineData("empty", 260)]
    [InlineData("music as text", 300)]
    [InlineData("music as an object", 300)]
    public void A_damaged_preferences_file_is_logged_and_the_game_starts_with_the_last_good_values(string damage, int coins)
    {
        using var dataDir = new DataDir();
        string folder = dataDir;
        // The first game is disposed before the file is touched, so it cannot write over the
        // damage or share the folder with the second game.
        using (var earlier = new TestGame(dataDir: folder))
        {
            GameSetup.Start(earlier.Game);
            Assert.True(earlier.Host.RunUntil(() => earlier.Game.Scenes.Active?.Name == "main"));
            ApplicationModel.music = true;
            ApplicationModel.DiamondCnt = 260;
            // This frame gives 260 a save of its own. Without it 300 would be the only value on
            // disk and there would be no earlier one to fall back on.
            earlier.Host.Run();
            ApplicationModel.DiamondCnt = 300;
            earlier.Host.Run();
        }

        var file = Path.Combine(folder, Preferences.FileName);
        var good = File.ReadAllText(file);
        Assert.Contains("\"brisvane_music\"", good);
        // Takes the entry as it stands in the file, key and number together, so that the
        // replacement below hits this entry alone and leaves the rest as it was.
        var music = System.Text.RegularExpressions.Regex.Match(good, "\"brisvane_music\": *-?[0-9]+").Value;
        File.WriteAllBytes(file, damage switch
        {
            "garbage" => [0x00, 0xFF, 0x7B, 0x13, 0x22, 0xC3],
            "empty" => [],
            "music as text" => System.Text.Encoding.UTF8.GetBytes(good.Replace(music, "\"brisvane_music\": \"on\"")),
            _ => System.Text.Encoding.UTF8.GetBytes(good.Replace(music, "\"brisvane_music\": {\"on\": 1}")),
        });

        using var game = new TestGame(dataDir: folder);
        // The damage is found while the game object is built, before GameSetup.Start. Exactly one
        // error is allowed, so a repair that logs the same file twice fails.
        var error = Assert.Single(game.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Preferences.FileName, error.Message);
        Assert.Equal(coins, ApplicationModel.DiamondCnt);
        Assert.True(ApplicationModel.music);

        GameSetup.Start(game.Game);
        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
        game.Host.Run();
        Brisvane.Services.Audio.MusicController.PlayMusicByName("Click");
        Assert.Contains("Click", game.Host.SoundsPlayed);

        // The repaired file reads back cleanly on the next start.
        ApplicationModel.DiamondCnt = coins + 1;
        game.Host.Run();
        var reopened = new Preferences(folder);
        Assert.Equal(coins + 1, reopened.GetInt(ApplicationModel.CoinKey));
    }

    /// <summary>
    /// Integers, texts and floats are stored in separate sections. Spoiling the float section must
    /// cost nothing in the other two, where the level and the stars are kept.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("\"loud\"")]
    [InlineData("[0.5]")]
    public void A_section_of_the_wrong_type_keeps_the_players_level_and_stars(string badFloats)
    {
        using var dataDir = new DataDir();
        string folder = dataDir;
        const string chapter = "Welcome";
        using (var earlier = new TestGame(dataDir: folder))
        {
            var store = earlier.Game.Service<Preferences>();
            store.SetInt(ApplicationModel.VersionKey, 1);
            store.SetString(ApplicationModel.GameModeKey, chapter);
            store.SetInt(ApplicationModel.GameLevelKey, 4);
            store.SetInt(ApplicationModel.LevelKey(ApplicationModel.PassedStarPrefix, chapter, 3), 3);
            store.SetInt(ApplicationModel.LevelKey(ApplicationModel.PassedStarPrefix, chapter, 2), 2);
            // Written only so that the file has a float section to spoil.
            store.SetFloat("volume", 0.5f);
            earlier.Host.Run();
        }

        var file = Path.Combine(folder, Preferences.FileName);
        var good = File.ReadAllText(file);
        // The pattern ends at the first closing brace, which is enough because this section holds
        // plain numbers and no nested objects. The check below stops the test if the section was
        // not found.
        var floats = System.Text.RegularExpressions.Regex.Match(good, "\"float\": *\\{[^}]*\\}").Value;
        Assert.NotEmpty(floats);
        File.WriteAllText(file, good.Replace(floats, "\"float\": " + badFloats));

        using var game = new TestGame(dataDir: folder);
        var error = Assert.Single(game.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"section \"float\" is not an object ({badFloats})", error.Message);
        // Chapter and level come back through the model, from the text section and the integer
        // section in turn.
        Assert.Equal((chapter, 4), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Equal((3, 2), (ApplicationModel.GetStarNum(chapter, 3), ApplicationModel.GetStarNum(chapter, 2)));

        GameSetup.Start(game.Game);
        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
        game.Host.Run();
        // Read from disk again after the second game has run, to show that starting up with a bad
        // section did not save the stars away.
        var reopened = new Preferences(folder);
        Assert.Equal(3, reopened.GetInt(ApplicationModel.LevelKey(ApplicationModel.PassedStarPrefix, chapter, 3)));
        Assert.Equal(2, reopened.GetInt(ApplicationModel.LevelKey(ApplicationModel.PassedStarPrefix, chapter, 2)));
    }

    [Fact]
    public void With_work_behind_it_the_bar_shows_how_far_the_work_has_got_and_main_waits_for_it()
    {
        using var game = new TestGame();
        var done = 0f;
        // The load asks this function for its progress, so changing done moves the load from the
        // test. It is set before the start so that the load finds it.
        game.Game.Scenes.LoadWork = () => done;
        GameSetup.Start(game.Game);
        var loading = game.Game.FindFirst<Loading>()!;
        var slider = loading.slider!;

        Assert.True(game.Host.RunUntil(() => loading.LoadOperation is not null));
        game.Host.Run(30);
        // Thirty frames without progress: the bar neither creeps on by itself nor does main open.
        Assert.Equal(Loading.PreloadShare, slider.Value);
        Assert.Equal("loading", game.Game.Scenes.Active!.Name);

        done = 0.5f;
        game.Host.Run(2);
        // Work done counts for nine tenths on the bar: half of it adds 0.5 * 0.9 = 0.45 to the
        // quarter, which makes 0.70.
        Assert.Equal(Loading.PreloadShare + 0.45f, slider.Value, 4);
        Assert.Equal("loading", game.Game.Scenes.Active!.Name);

        done = 1f;
        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
    }
}
