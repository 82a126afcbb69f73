/*
 * Checks which pictures the loading bar waits for, by comparing the library's FirstNeeded list
 * with what the headless backend draws once the main scene is active, and by reading that list for
 * a start straight into a level.
 */
using Brisvane.Engine.Rendering;

namespace Brisvane.Tests.Framework;

public sealed class StartupPicturesTests
{
    [Fact]
    public void Every_picture_the_home_screen_draws_after_the_bar_is_one_the_bar_waits_for()
    {
        using var game = new TestGame();
        var pictures = game.Game.Service<PictureLibrary>();
        Assert.NotEmpty(pictures.FirstNeeded);
        Assert.True(pictures.FirstNeeded.Count < pictures.Count, "the play field's cars are left for later");

        GameSetup.Start(game.Game);
        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 120; i++)
        {
            // Frames run one at a time and their pictures are collected after each, so one that
            // shows up briefly is still caught.
            game.Host.Run(1);
            drawn.UnionWith(game.Host.Backend.Pictures);
        }

        Assert.True(Brisvane.UI.Screens.HomePage.Instance!.Node.ActiveInHierarchy, "the road ended on the home screen");
        Assert.DoesNotContain(drawn, name => !pictures.FirstNeeded.Contains(name));
    }

    [Fact]
    public void A_start_straight_into_a_level_waits_for_every_picture()
    {
        // The host is built by hand because TestGame offers no way to pass a StartLevel.
        using var host = new Brisvane.Engine.Hosting.HeadlessHost(app: Product.Identity);
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir, StartLevel: new LevelRef("Easy", 0)));
        Assert.Empty(host.Game.Service<PictureLibrary>().FirstNeeded);
    }
}
