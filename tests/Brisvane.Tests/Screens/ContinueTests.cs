using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The home screen's Continue follows the player: the level after the chapter level won last.</summary>
public sealed class ContinueTests
{
    private static string Document() => Fixtures.Document(
        [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)],
        ("Second", [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)]));

    [Theory]
    // The first level of the first chapter, then three of the second: Continue leaves the unfinished chapter behind.
    [InlineData(new[] { "Exercise:0", "Second:0", "Second:1", "Second:2" }, "Second-4", "Second", 3)]
    // A chapter's last level leads into the next chapter.
    [InlineData(new[] { "Exercise:0", "Exercise:1", "Exercise:2" }, "Second-1", "Second", 0)]
    // Going back to an earlier level continues after it.
    [InlineData(new[] { "Exercise:0", "Exercise:1", "Exercise:2", "Second:0", "Exercise:0" }, "Exercise-2", "Exercise", 1)]
    // The very last level stays offered.
    [InlineData(new[] { "Second:0", "Second:1", "Second:2", "Second:3" }, "Filler 1-1", "Filler 1", 0)]
    public void Continue_offers_the_level_after_the_last_one_won_and_play_starts_it(string[] won, string line, string group, int index)
    {
        using var g = new PlayGame(Document(), home: true);
        HomePage.Instance!.Hide();
        foreach (var level in won)
        {
            var parts = level.Split(':');
            g.Play(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            g.DragCar(1, new System.Numerics.Vector2(1f, 0f));
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600), level + " was not won");
        }

        FinishPage.Instance!.Hide();
        PlayPage.Instance!.Hide();
        var home = HomePage.Instance!;
        home.Show();
        Assert.Equal(line, home.currProgress.Value);

        g.ClickUi(home.Node.Find("content/play")!);
        Assert.Equal((group, index), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));

    }

    [Theory]
    [InlineData("Nowhere:2")]
    [InlineData("Second:99")]
    [InlineData("Second:-1")]
    [InlineData("garbage")]
    public void A_record_naming_no_level_continues_from_the_first_level_not_passed(string stored)
    {
        using var g = new PlayGame(Document(), home: true);
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 2);
        ApplicationModel.Store.SetString(ApplicationModel.LastPlayedKey, stored);
        var home = HomePage.Instance!;
        home.Hide();
        home.Show();

        Assert.Equal("Exercise-3", home.currProgress.Value);
    }
}
