/*
 * Runs the real screens on a headless host and checks three details of how they look. Each test
 * starts its own game, drives it by running frames, then reads the live nodes rather than any
 * drawn picture. Frames must run between a change and its check, because the screens follow the
 * game only as frames pass.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Framework;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The small things a player notices: the splash bar's end, the title over the board, the bars under the finish panel.</summary>
public sealed class SmallThingsTests
{
    [Fact]
    public void The_splash_bar_stays_full_a_moment_before_main_comes()
    {
        using var game = new TestGame();
        GameSetup.Start(game.Game);
        var loading = game.Game.FindFirst<Loading>()!;
        var slider = loading.slider!;
        double? fullAt = null;
        double? switchedAt = null;
        // A scene other than "main" assigns null, which leaves the time open, so the first load of
        // "main" sets it and later loads cannot move it.
        game.Game.Scenes.SceneLoaded += scene => switchedAt ??= scene.Name == "main" ? game.Game.Time.RealtimeSinceStartup : null;
        Assert.True(game.Host.RunUntil(
            () =>
            {
                // The bar counts only while "main" has not loaded, and ??= keeps the first moment
                // it was seen full.
                if (switchedAt is null && slider.Value >= 1f)
                {
                    fullAt ??= game.Game.Time.RealtimeSinceStartup;
                }

                return switchedAt is not null;
            },
            2000));
        Assert.NotNull(fullAt);
        Assert.True(switchedAt - fullAt >= Loading.FullHoldSeconds - 0.02, $"full at {fullAt}, main at {switchedAt}");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_title_stands_centred_over_the_board(int width, int height)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        // The window changes size after the level is open, so the two frames below give the layout
        // time to follow.
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        g.Host.Run(2);
        var camera = g.Host.Game.MainCamera!;
        var title = g.Host.Find("Canvas/Header/Title")!.GetComponent<RectTransform>()!;
        var titleX = camera.WorldToScreen(new Vector3(title.WorldCenter, 0f)).X;
        var boardX = camera.WorldToScreen(Vector3.Zero).X;
        Assert.True(Math.Abs(titleX - boardX) < 2f, $"title at {titleX}, board at {boardX}");
    }

    [Fact]
    public void Under_the_finish_panel_the_play_screen_shows_the_best_just_won()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var page = PlayPage.Instance!;
        Assert.Equal("Best:--/1", page.oldRecord.Value);
        Assert.False(page.stars.Find("star1")!.ActiveSelf);

        g.DragCar(1, new Vector2(1f, 0f));
        // One move wins a level whose minimum is 1, hence "1/1", the third star and the perfect
        // token below.
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 300));
        Assert.Equal("Best:1/1", page.oldRecord.Value);
        Assert.True(page.stars.Find("star3")!.ActiveSelf);
        Assert.True(page.perfectToken.ActiveSelf);
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 1));
    }
}
