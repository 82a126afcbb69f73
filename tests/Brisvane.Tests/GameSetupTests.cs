using Brisvane.Art;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Scenes;

namespace Brisvane.Tests;

public sealed class GameSetupTests
{
    [Fact]
    public void Every_picture_of_the_play_field_is_there_before_the_first_frame_and_loading_main_adds_none()
    {
        using var host = new HeadlessHost();
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir));
        var pictures = host.Game.Service<PictureLibrary>();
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
}
