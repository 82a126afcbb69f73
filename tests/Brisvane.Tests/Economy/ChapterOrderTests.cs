/*
 * Checks how play passes from one chapter to its neighbours and which level "continue" picks. Two
 * tests drive a whole game through PlayGame with the pointer and the page buttons, then read the
 * outcome from the static ApplicationModel and LevelsPage.Instance. The other two need no game:
 * inside a ModelScope they write passed-level counts straight into the model's store and ask
 * currHighestGroup for the position. Model and pages are reached through static members, so each
 * test holds its game or scope in a using.
 */
using System.Numerics;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Model;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Economy;

public sealed class ChapterOrderTests
{
    /// <summary>Chapters 1 to 3 of two levels each after "Exercise"; every level is the one-move right exit.</summary>
    private static string Document() => Fixtures.Document(
        [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)],
        ("Second", [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)]),
        ("Third", [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)]),
        ("Fourth", [Fixtures.Level(Fixtures.RightExit, 6, 3), Fixtures.Level(Fixtures.RightExit, 6, 3)]));

    /// <summary>Drives the red car out with the pointer and presses the finish screen's "next" once it shows.</summary>
    private static void FinishAndGoNext(PlayGame g)
    {
        var red = PlayGame.RestOf(g.Car(1));
        g.DragWorld(red, red + new Vector2(g.Cell * 2f, 0f));
        var page = FinishPage.Instance!;
        // The result is asserted so that a finish page that never shows fails here, and not later
        // as a puzzling click on a hidden button.
        Assert.True(g.Host.RunUntil(() => page.Node.ActiveSelf && page.next.ActiveSelf, 900));
        g.ClickUi(page.next);
    }

    [Fact]
    public void The_last_level_of_chapter_2_leads_to_index_0_of_chapter_3_and_records_chapter_2_once()
    {
        using var g = new PlayGame(Document());
        g.Play("Third", 1);
        FinishAndGoNext(g);

        var list = LevelsPage.Instance!;
        Assert.True(list.Node.ActiveSelf);
        Assert.Equal("Fourth", list.currGroupName);
        Assert.True(list.isUnlockedNewGroup);
        Assert.Equal(("Fourth", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Same(ApplicationModel.Groups["Fourth"][0], ApplicationModel.currLevel);
        // Chapter ids count from zero in document order: Exercise 0, Second 1, Third 2. The same
        // list is kept in the store as the text "[2]".
        Assert.Equal([2], ApplicationModel.levelsCompletedGroup);
        Assert.Equal("[2]", ApplicationModel.Store.GetString("level_complete_groups"));

        // Second pass over the same last level: the chapter is already recorded, so the page must
        // not announce an unlock again and the list must not become [2, 2].
        list.Hide();
        g.Play("Third", 1);
        FinishAndGoNext(g);
        Assert.False(LevelsPage.Instance!.isUnlockedNewGroup);
        Assert.Equal([2], ApplicationModel.levelsCompletedGroup);
    }

    [Fact]
    public void The_previous_arrow_on_level_0_of_chapter_3_lands_on_the_last_level_of_chapter_2_even_unplayed()
    {
        using var g = new PlayGame(Document());
        g.Play("Fourth", 0);
        Assert.Equal(0, ApplicationModel.GetPassedLevelCount("Third"));

        // Index -1 is passed on purpose: canEnterLevel resolves it to the last level of the
        // chapter before, here index 1 of the two in "Third". The first chapter has nothing before
        // it, so the same index is refused there.
        Assert.True(ApplicationModel.canEnterLevel(ApplicationModel.currModelName, ApplicationModel.currLevelIndex - 1, out var group, out var index));
        Assert.Equal(("Third", 1), (group, index));
        Assert.False(ApplicationModel.canEnterLevel("Exercise", -1, out _, out _));

        // Finishing the level reached that way and moving on pays chapter 2.
        g.Play(group, index);
        FinishAndGoNext(g);
        Assert.True(LevelsPage.Instance!.isUnlockedNewGroup);
        // Tuple elements are evaluated from left to right, so GetChapterReward has set hints
        // before the third element reads it.
        Assert.Equal(("Fourth", 250, 2), (LevelsPage.Instance.currGroupName, ApplicationModel.GetChapterReward(ApplicationModel.GetPreviousName("Fourth"), out var hints), hints));
    }

    [Theory]
    [InlineData(new int[0], "Exercise", 0)]
    [InlineData(new[] { 0, 3 }, "Exercise", 3)]
    [InlineData(new[] { 0, 7, 1, 1 }, "Filler 2", 0)]
    [InlineData(new[] { 0, 7, 1, 1, 2, 1 }, "Filler 3", 0)]
    [InlineData(new[] { 5, 1 }, "Filler 6", 0)]
    [InlineData(new[] { 20, 1 }, "Exercise", 0)]
    [InlineData(new[] { 20, 1, 0, 2 }, "Exercise", 2)]
    [InlineData(new[] { 0, 99 }, "Filler 1", 0)]
    public void The_continue_position_is_the_first_level_not_passed_searching_past_passed_chapters(int[] passed, string group, int index)
    {
        using var scope = new ModelScope(Fixtures.Standard());
        // The array holds pairs of chapter id and passed count; an empty one writes nothing. A
        // count doubles as the index of the next level, so { 0, 3 } gives index 3. { 5, 1 } gives
        // Filler 6, not the untouched Exercise: the search starts at the furthest chapter with
        // progress, and { 20, 1 } shows it wrapping to the front after the last one.
        for (var i = 0; i + 1 < passed.Length; i += 2)
        {
            ApplicationModel.Store.SetInt("passedLevel_" + ApplicationModel.GetGroupNameById(passed[i]), passed[i + 1]);
        }

        ApplicationModel.currHighestGroup(out var g, out var lv);
        Assert.Equal((group, index), (g, lv));
    }

    [Fact]
    public void With_every_level_passed_the_continue_position_is_the_last_level()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        foreach (var name in ApplicationModel.groupsName)
        {
            ApplicationModel.Store.SetInt("passedLevel_" + name, ApplicationModel.GetLevelsCount(name));
        }

        ApplicationModel.currHighestGroup(out var group, out var index);
        Assert.Equal(("Filler 20", 0), (group, index));
        ApplicationModel.gotoGroupLevel(group, index);
        // The text has to match the model's own log line, odd spelling included, or a count of
        // zero would prove nothing.
        Assert.Equal(0, scope.Errors("the Filler 20 1 dose not exist in gruops!"));
    }
}
