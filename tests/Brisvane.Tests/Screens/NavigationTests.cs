/*
 * Drives the running game from screen to screen as a player would, and checks which page nodes are
 * active, what the model holds and what reached the log or the preferences file. Every test builds
 * its own PlayGame before it touches a page, because pages are found through static Instance
 * properties and progress through the static ApplicationModel. Input goes in through g.ClickUi or
 * g.Host, and where a dialog or a page turn takes time, frames are run before the assertions. The
 * two saving tests end in ReadBack, which opens the preferences anew, so they judge what is on
 * disk and not what is in memory.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The road between the screens, driven by the pointer, the wheel and the keys: home, chapters, levels, play and quit.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// The number passed is also the zero-based index of the level to continue with, while the line
    /// on the screen counts from 1: 3 passed gives "Exercise-4" and currLevelIndex 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Exercise-1")]
    [InlineData(3, "Exercise-4")]
    public void The_main_scene_starts_on_home_with_the_continue_line_and_play_starts_that_level(int passed, string line)
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var home = HomePage.Instance!;
        // With nothing passed, the line from the very first showing is checked as it stands; only
        // the other case needs a second showing.
        if (passed > 0)
        {
            // Progress made in an earlier run: the line is read again at the next showing.
            ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", passed);
            home.Hide();
            home.Show();
        }

        Assert.True(home.Node.ActiveSelf);
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
        Assert.Equal(line, home.currProgress.Value);

        g.ClickUi(home.Node.Find("content/play")!);

        Assert.False(home.Node.ActiveSelf);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(("Exercise", passed), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Contains("Click", g.Host.SoundsPlayed);
    }

    [Fact]
    public void Chapter_cards_stand_eight_to_a_page_with_progress_tags_and_titles_and_turn_by_drag_wheel_and_keys()
    {
        // No document is passed, so the number of chapters is read from ApplicationModel. The test
        // needs at least 17 of them, because it reads groupGos[16] further down.
        using var g = new PlayGame(home: true);
        var count = ApplicationModel.GroupCount;
        g.ClickUi(HomePage.Instance!.Node.Find("content/levels")!);
        var page = ModelsPage.Instance!;
        Assert.True(page.Node.ActiveSelf);

        Assert.Equal(count, page.groupGos.Count);
        for (var p = 0; p < ModelsPage.PageCount; p++)
        {
            // With 20 chapters the three pages would expect 8, 8 and 4 cards. The clamp gives 0,
            // not a negative count, for a page that starts beyond the last chapter.
            var cards = Math.Clamp(count - (p * 8), 0, 8);
            Assert.Equal(cards, page.PageContent(p).Children.Count);
            // The content grows by 240 for each card, so a full page of 8 is 1920 high.
            Assert.Equal(cards * 240f, page.PageContent(p).GetComponent<RectTransform>()!.Size.Y);
        }

        for (var i = 0; i < count; i++)
        {
            var card = page.groupGos[i];
            var name = ApplicationModel.GetGroupNameById(i);
            Assert.Equal(name, card.Find("group name")!.GetComponent<Text>()!.Value);
            Assert.Equal("0/" + ApplicationModel.GetLevelsCount(name), card.Find("progress/progress")!.GetComponent<Text>()!.Value);
            var tag = card.Find("tagframe")!;
            Assert.Equal(i >= 8, tag.ActiveSelf);
            // The page decides the set of tags and the place on the page decides the sprite: card
            // 17 expects thirdTagSprites[1]. On the first page both sides of the comparison are
            // null, so the picture of the hidden tag is not looked at.
            var expected = i < 8 ? null : i < 16 ? page.secondTagSprites[i % 8] : page.thirdTagSprites[i % 8];
            Assert.Same(expected, i < 8 ? null : tag.GetComponent<Image>()!.Picture);
        }

        // Assert.Same also passes for two nulls, so the sprite must first be shown to exist.
        Assert.NotNull(page.thirdTagSprites[0]);
        Assert.Same(page.thirdTagSprites[0], page.groupGos[16].Find("tagframe")!.GetComponent<Image>()!.Picture);

        var title = page.groupTitleName;
        Assert.Same(page.groupNames[0], title.Picture);
        var middle = UiQuery.ScreenPointOf(g.Host.Game, page.scroll.Node);

        // The wheel turned towards the user, a swipe to the left and the right arrow each bring the next page in.
        var steps = new (Action Turn, int Page)[]
        {
            (() => g.Host.Wheel(middle, -1f), 1),
            (() => g.Host.Drag(middle + new Vector2(300f, 0f), middle - new Vector2(300f, 0f), 12), 2),
            (() => g.Host.Wheel(middle, -1f), 2),
            (() => g.Host.Wheel(middle, 1f), 1),
            (() => g.Host.PressKey(Key.Left), 0),
            (() => g.Host.PressKey(Key.Right), 1),
        };
        // The steps build on each other and cannot be reordered: the pages run 1, 2, 2, 1, 0, 1.
        // The third step turns the wheel on the last page and must stay there. The last one ends
        // on page 1, where card 9 stands (9 / 8 = 1), ready for the click below.
        foreach (var (turn, expected) in steps)
        {
            turn();
            // The page number and the title are read only after half a second of frames, when the
            // turn has had time to finish.
            g.Host.RunSeconds(0.5f);
            Assert.Equal(expected, page.scroll.CurrentPage);
            Assert.Same(page.groupNames[expected], title.Picture);
            Assert.Equal(new Vector2(MenuArtSize.TitleWidth, MenuArtSize.TitleHeight), title.RectTransform.Size);
        }

        // A card on the current page opens its chapter's level list.
        var card9 = page.groupGos[9];
        g.ClickUi(card9);
        Assert.False(page.Node.ActiveSelf);
        Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
        Assert.Equal(ApplicationModel.GetGroupNameById(9), LevelsPage.Instance.currGroupName);
        Assert.False(LevelsPage.Instance.isUnlockedNewGroup);
    }

    [Fact]
    public void A_catalogue_of_more_than_24_chapters_shows_the_first_24_and_says_so_in_the_log()
    {
        var more = Enumerable.Range(1, 25).Select(i => ("Chapter " + i, new[] { Fixtures.Level(Fixtures.RightExit, 6, 3) })).ToArray();
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3)], more), home: true);
        // The first argument of Document becomes the chapter "Exercise", which comes on top of the
        // 25 made here.
        Assert.Equal(26, ApplicationModel.GroupCount);

        HomePage.Instance!.OnLevelsClick();
        g.Host.Run();

        var page = ModelsPage.Instance!;
        Assert.Equal(24, page.groupGos.Count);
        Assert.Equal([8, 8, 8], Enumerable.Range(0, 3).Select(p => page.PageContent(p).Children.Count));
        // "Exercise" takes index 0, so index 23, the last card shown, is "Chapter 23"; chapters 24
        // and 25 get no card.
        Assert.Equal("Chapter 23", page.groupGos[^1].Find("group name")!.GetComponent<Text>()!.Value);
        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("first 24 of 26 chapters", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_walks_back_from_a_level_to_home_in_three_presses_and_the_card_shows_the_new_progress()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.ClickUi(HomePage.Instance!.Node.Find("content/levels")!);
        g.ClickUi(ModelsPage.Instance!.groupGos[0]);
        Assert.True(LevelsPage.Instance!.Node.ActiveSelf);

        // A level won on the way: the red car of the second level needs one cell to the right.
        g.Play("Exercise", 1);
        // Play starts the level directly and not through a card of the list, so the list is still
        // open and is put away by hand.
        LevelsPage.Instance.Hide();
        g.DragCar(1, new Vector2(1f, 0f));
        // RunUntil tells whether the condition came true within its limit, so a finish page that
        // never offers the next level fails here and not at the click.
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance!.next);
        g.Host.Run(30);
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);

        // These are functions, not pages, so that Instance is read after each key press. Their
        // order is the way back: level list, chapters, home.
        var screens = new Func<PageBase?>[] { () => LevelsPage.Instance, () => ModelsPage.Instance, () => HomePage.Instance };
        foreach (var expected in screens)
        {
            g.Host.PressKey(Key.Escape);
            g.Host.Run();
            Assert.True(expected()!.Node.ActiveSelf);
        }

        Assert.False(PlayPage.Instance.Node.ActiveSelf);
        Assert.False(LevelsPage.Instance.Node.ActiveSelf);
        Assert.False(ModelsPage.Instance!.Node.ActiveSelf);
        // Leaving the level that followed the win counts as an interrupt. The last event is taken
        // because the level won before it may have reported its own finish.
        Assert.Equal("interrupt", g.EventsNamed("game_finish")[^1]["result"]);

        HomePage.Instance!.OnLevelsClick();
        g.Host.Run();
        // Passed counts run to the furthest level passed: the second level makes 2.
        Assert.Equal("2/7", ModelsPage.Instance.groupGos[0].Find("progress/progress")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Quit_asks_once_Escape_and_stay_keep_the_game_and_the_confirmation_closes_with_everything_saved()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var home = HomePage.Instance!;
        var dialog = home.quitDialog;

        // Escape on the home screen asks; Escape again closes the question.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.True(dialog.Node.ActiveSelf);
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.False(dialog.Node.ActiveSelf);

        g.ClickUi(home.Node.Find("content/quit")!);
        g.Host.RunSeconds(0.5f);
        g.ClickUi(dialog.Node.Find("content/stay")!);
        g.Host.RunSeconds(0.5f);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.False(g.Host.Game.QuitRequested);

        // Earned just before the quit, in the same frame: the confirmation writes it before the window goes.
        g.ClickUi(home.Node.Find("content/quit")!);
        g.Host.RunSeconds(0.5f);
        ApplicationModel.DiamondCnt = 777;
        // The click is split by hand. The hints change after the press, and only a single frame
        // follows, in which the release confirms the quit; a whole ClickUi would leave no room to
        // change a value in between.
        g.Host.Press(UiQuery.ScreenPointOf(g.Host.Game, dialog.quitBtn));
        ApplicationModel.HintCount = 9;
        g.Host.Pointer.Down = false;
        g.Host.Game.RunFrame();
        Assert.True(g.Host.Game.QuitRequested);
        Assert.Equal((777, 9), ReadBack(g.Host.DataDir));
    }

    [Fact]
    public void Closing_the_window_by_its_frame_saves_what_the_frame_had_not_yet_written()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Run();
        ApplicationModel.DiamondCnt = 4321;
        ApplicationModel.HintCount = 12;
        // Shows that the new values are still only in memory. Without this check the test would
        // also pass if they had been written at once, and would say nothing about Close.
        Assert.NotEqual((4321, 12), ReadBack(g.Host.DataDir));

        g.Host.Game.Close();

        Assert.Equal((4321, 12), ReadBack(g.Host.DataDir));
        Assert.Contains(g.Host.Log.Entries, e => e.Message == "closing: everything saved");
    }

    /// <summary>
    /// Two levels that exist, then an unknown chapter, then an index one past the end: "Exercise"
    /// has 7 levels, so 6 is its last index.
    /// </summary>
    [Theory]
    [InlineData("Exercise", 2, true)]
    [InlineData("Filler 3", 0, true)]
    [InlineData("Nowhere", 0, false)]
    [InlineData("Exercise", 7, false)]
    public void A_level_named_at_start_up_is_played_straight_away_and_a_missing_one_leaves_the_home_screen(string group, int index, bool plays)
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true, startLevel: new LevelRef(group, index));
        g.Host.Run();

        Assert.Equal(plays, PlayPage.Instance!.Node.ActiveSelf);
        // Exactly one of the two screens may be active, whichever way the start went.
        Assert.Equal(!plays, HomePage.Instance!.Node.ActiveSelf);
        if (plays)
        {
            Assert.Equal((group, index), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        }
        else
        {
            // The error repeats the argument as it was given, for example "--level Nowhere:0: ",
            // before the reason.
            Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"--level {group}:{index}: ", StringComparison.Ordinal));
        }
    }

    /// <summary>Coins and hints as a fresh read of the preferences file finds them.</summary>
    private static (int Coins, int Hints) ReadBack(string dataDir)
    {
        // A new Preferences on the same directory sees only what was written there. The default of
        // -1 keeps a key that was never saved apart from a saved 0.
        var store = new Preferences(dataDir);
        return (store.GetInt(ApplicationModel.CoinKey, -1), store.GetInt(ApplicationModel.HintCountKey, -1));
    }

    /// <summary>
    /// Takes the title's size from the art's own constants, so the test follows a change there
    /// instead of keeping numbers of its own.
    /// </summary>
    private static class MenuArtSize
    {
        public const float TitleWidth = Brisvane.Art.MenuArt.TitleWidth;
        public const float TitleHeight = Brisvane.Art.MenuArt.TitleHeight;
    }
}
