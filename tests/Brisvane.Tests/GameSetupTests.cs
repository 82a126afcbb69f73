/*
 * Checks the game's setup as a whole: that Configure has already put the play field's pictures
 * into the library before Start runs, and that two games on two threads keep their static-looking
 * state apart. The first test compares a copy of the library with later additions; the second
 * drives both games through the same steps in lockstep.
 */
using Brisvane.Art;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.Tests.Gameplay;

namespace Brisvane.Tests;

public sealed class GameSetupTests
{
    [Fact]
    public void Every_picture_of_the_play_field_is_there_before_the_first_frame_and_loading_main_adds_none()
    {
        using var host = new HeadlessHost();
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir));
        var pictures = host.Game.Service<PictureLibrary>();
        // A copy taken before Start, so that pictures added later cannot slip into it. The handler
        // below is attached after Configure and therefore records later additions alone.
        var before = pictures.All.ToList();
        var addedLater = new List<string>();
        pictures.PictureAdded += p => addedLater.Add(p.Name);

        GameSetup.Start(host.Game);
        Assert.True(host.RunUntil(() => host.Game.Scenes.Find("PlayField") is not null, 600));
        host.Run(10);

        Assert.Empty(addedLater);
        Assert.Contains(before, p => p.Name == CarArt.EscapePictureName("red"));
        Assert.Contains(before, p => p.Name == BoardArt.PictureName(6, 6));
        Assert.Contains(before, p => p.Name == ExitArt.SideName);
        Assert.Contains(before, p => p.Name == HintArt.ArrowName);
        Assert.Contains(before, p => p.Name == StarArt.EarnedName);
        Assert.NotNull(GameManager.Instance?.carPrefab._1X2);
    }

    [Fact]
    public async Task Two_games_at_once_each_see_only_their_own_controller_screens_model_and_events()
    {
        // Both threads meet after building, after loading and after dragging, so each reads its
        // state once the other has written its own. The 30 second limit turns a failure on one
        // side into a failed assertion on the other instead of an endless wait.
        using var ready = new Barrier(2);
        CarBlockDesp[] Play(string group, int level, int drag)
        {
            using var g = new PlayGame(Fixtures.Standard());
            Assert.True(ready.SignalAndWait(TimeSpan.FromSeconds(30)));
            g.Play(group, level);
            Assert.True(ready.SignalAndWait(TimeSpan.FromSeconds(30)));
            g.DragCar(drag, new System.Numerics.Vector2(1f, 0f));
            Assert.True(ready.SignalAndWait(TimeSpan.FromSeconds(30)));

            Assert.Same(g.Host.Game, g.Manager.Game);
            Assert.Same(g.Manager.Node.Scene, UI.Screens.PlayPage.Instance!.Node.Scene);
            Assert.Equal(level, ApplicationModel.currLevelIndex);
            Assert.Equal(g.Manager.carWidth, GameConstant.CarWidth);
            Assert.Equal(1, g.Manager.currMoves);
            Assert.Single(g.EventsNamed("game_start"));
            // Copied into an array before the game is disposed on return, as the counts are
            // compared afterwards.
            return [.. g.Manager.allBlocks];
        }

        // Each game runs on a thread of its own, in step with the other one.
        var first = Task.Factory.StartNew(() => Play("Exercise", 1, 2), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Play("Exercise", 6, 4), TaskCreationOptions.LongRunning);
        var cars = await Task.WhenAll(first, second);

        Assert.Equal(2, cars[0].Length);
        Assert.Equal(4, cars[1].Length);
    }
}
