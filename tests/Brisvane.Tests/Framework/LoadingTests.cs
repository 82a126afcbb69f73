using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

[Collection("Game")]
public sealed class LoadingTests
{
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
        game.Game.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == "main")
            {
                barAtSwitch = slider.Value;
            }
        };

        var previous = 0f;
        var framesBeforeLoad = 0;
        var reached = game.Host.RunUntil(() =>
        {
            if (barAtSwitch is not null)
            {
                return true;
            }

            var bar = slider.Value;
            Assert.True(bar >= previous, $"the bar went back from {previous} to {bar}");
            if (loading.LoadOperation is null && game.Host.Frames > 0)
            {
                Assert.True(bar <= Loading.PreloadShare, $"the bar shows {bar} before the load started");
                var step = bar - previous;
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
}
