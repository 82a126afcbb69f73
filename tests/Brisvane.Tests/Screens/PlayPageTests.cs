/*
 * Checks the play page in a running game: its labels and arrows, the hint dialog with coins and
 * videos, the ways out, a level that cannot be built, and the layout in windows of many shapes. A
 * test prepares progress, coins or hints through ApplicationModel, starts a level with g.Play and
 * then acts on PlayPage.Instance and g.Manager, which show the same level from the side of the
 * display and of the board. What the player did is also read back from the recorded events. The
 * layout tests turn nodes and board into screen rectangles with the helpers at the end, where the
 * small Rect type allows half a pixel of tolerance.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class PlayPageTests
{
    [Fact]
    public void The_heads_up_display_shows_the_level_its_stars_its_best_and_the_arrows_across_chapters()
    {
        var levels = Enumerable.Range(0, 5).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3)).ToArray();
        using var g = new PlayGame(Fixtures.Document(levels, ("Second", [Fixtures.Level(Fixtures.RightExit, 6, 3)])));
        // Four levels passed make index 4 the next one to play, and the two stars stored for it
        // light the first two of three. No best move count is stored, so the record shows dashes.
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 4);
        ApplicationModel.Store.SetInt(ApplicationModel.LevelKey(ApplicationModel.PassedStarPrefix, "Exercise", 4), 2);
        g.Play("Exercise", 4);
        var page = PlayPage.Instance!;
        Assert.Equal(("Exercise", "5"), (page.currGroupInfo.Value, page.currlevelInfo.Value));
        Assert.Equal([true, true, false], new[] { "star1", "star2", "star3" }.Select(s => page.stars.Find(s)!.ActiveSelf));
        Assert.False(page.perfectToken.ActiveSelf);
        Assert.Equal("Best:--/1", page.oldRecord.Value);

        // The last level of a chapter leads on to the first of the next; the first back to the last before.
        Assert.Equal((true, "Second", 0), (page.canEnterNextLevel, page.canEnterNextGroupName, page.canEnterNextLvid));
        g.ClickUi(page.next);
        Assert.Equal(("Second", 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        // The click events number levels from 0, while the label on the page counts from 1: index
        // 4 is "5" on the page and "Exercise_4" in the event.
        Assert.Equal("Second_0", g.EventsNamed("play_page_next_level_click").Single()["stage"]);
        Assert.Equal((true, "Exercise", 4), (page.canEnterPreviousLevel, page.canEnterPreviousGroupName, page.canEnterPreviousLvid));
        g.ClickUi(page.previous);
        Assert.Equal(("Exercise", 4), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.Equal("Exercise_4", g.EventsNamed("play_page_previous_level_click").Single()["stage"]);
        // The arrows change the level without the "Click" sound that the home screen's play button
        // makes.
        Assert.DoesNotContain(g.Host.SoundsPlayed, s => s == "Click");

        // The first level of the first chapter has no previous level.
        g.Play("Exercise", 0);
        Assert.False(page.canEnterPreviousLevel);
        Assert.True(page.previous.Find("off")!.ActiveSelf);
    }

    [Fact]
    public void The_hint_dialog_sells_a_hint_for_100_coins_and_starts_it_when_it_has_closed()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0));
        // With no hints left the button shows its plus and opens the dialog; the 99 coins are one
        // short of the price, to test the refusal first.
        ApplicationModel.HintCount = 0;
        ApplicationModel.DiamondCnt = 99;
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        var m = g.Manager;
        Assert.True(page.hintBtn.Find("plus")!.ActiveSelf);
        Assert.False(page.hintBtn.Find("pop")!.ActiveSelf);

        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.4f);
        Assert.True(page.tip.ActiveSelf);
        var coins = page.tip.Find("content/consume coin btn")!;
        g.ClickUi(coins);
        g.Host.RunSeconds(0.4f);
        // A refused purchase leaves everything as it was: the coins, the open dialog and the event
        // list.
        Assert.Equal(99, ApplicationModel.DiamondCnt);
        Assert.True(page.tip.ActiveSelf);
        Assert.Empty(g.EventsNamed("consume_coin"));

        // Exactly the price must be enough, and it leaves 0 coins.
        ApplicationModel.DiamondCnt = 100;
        g.ClickUi(coins);
        Assert.Equal(0, ApplicationModel.DiamondCnt);
        // The coins are taken at the click, but the hint waits until the dialog has gone; starting
        // it earlier would run it behind the dialog.
        Assert.False(m.isTutorSolving);
        var consume = g.EventsNamed("consume_coin").Single();
        Assert.Equal(("hint", "Exercise_0"), ((string)consume["product_type"], (string)consume["origin"]));
        Assert.True(g.Host.RunUntil(() => !page.tip.ActiveSelf, 60));
        Assert.True(m.isTutorSolving);
        Assert.Equal(1, m.hintUsetime);
        Assert.Equal(0, ApplicationModel.HintCount);
        // A bought hint is used directly and does not pass through the stock, so HintCount stays
        // at 0 and no tips_use event is recorded.
        Assert.Empty(g.EventsNamed("tips_use"));
    }

    [Fact]
    public void The_hint_dialog_gives_a_hint_for_a_video_watched_to_its_end_and_none_for_one_closed_early()
    {
        // A video loads in 0.5 s and runs for 2 s. The waits below are chosen to outlast these:
        // 0.6 s before the first dialog, and 2.2 s plus the panel's linger for watching to the
        // end.
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, load: 0.5, video: 2));
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        var m = g.Manager;
        g.Host.RunSeconds(0.6f);

        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.4f);
        g.ClickUi(page.tip.Find("content/vedio btn")!);
        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
        // Closed before its 2 s are over, so no hint is earned, though the dialog closes all the
        // same.
        g.ClickUi(panel.CloseButton.Node);
        g.Host.RunSeconds(1f);
        Assert.False(page.tip.ActiveSelf);
        Assert.False(m.isTutorSolving);

        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.6f);
        g.ClickUi(page.tip.Find("content/vedio btn")!);
        g.Host.RunSeconds(2.2f + RewardedVideoPanel.EarnedLinger);
        Assert.False(page.tip.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => m.isTutorSolving, 60));
        Assert.Equal(1, m.hintUsetime);
        // Both presses of the video button count, including the one whose video was closed early.
        Assert.Equal(2, g.EventsNamed("game_video_button_click").Count(e => (string)e["name"] == "hint"));
        Assert.Contains(g.EventsNamed("ktrv_ad_event"), e => (string)e["position"] == "hint" && (string)e["event_type"] == "is_ready");
    }

    [Fact]
    public void Return_leaves_for_the_level_list_and_home_for_the_home_screen_reporting_an_interrupt()
    {
        using var g = new PlayGame(Fixtures.Standard());
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 2);
        g.Play("Exercise", 1);
        g.DragCar(2, new Vector2(1f, 0f));
        var page = PlayPage.Instance!;

        g.ClickUi(page.returnBtn);
        var list = LevelsPage.Instance!;
        Assert.True(list.Node.ActiveSelf);
        Assert.False(page.Node.ActiveSelf);
        Assert.Equal("Exercise", list.currGroupName);
        var interrupt = g.EventsNamed("game_finish").Single();
        // This event numbers levels from 1, unlike the arrow events: index 1 is "Exercise_2". The
        // single move is the drag above.
        Assert.Equal(("interrupt", 1, "Exercise_2"), ((string)interrupt["result"], (int)interrupt["moves"], (string)interrupt["stage"]));
        // Leaving clears the board, so no block stays behind the next screen.
        Assert.Empty(g.Manager.allBlocks);

        list.Hide();
        g.Play("Exercise", 1);
        g.ClickUi(page.homeBtn);
        // The first way out has already recorded a game_finish, so only the last one belongs to
        // the home button.
        Assert.Equal("interrupt", g.EventsNamed("game_finish")[^1]["result"]);
        Assert.False(page.Node.ActiveSelf);
        Assert.True(HomePage.Instance!.Node.ActiveSelf);
        Assert.Empty(g.Manager.allBlocks);
    }

    [Fact]
    public void A_level_whose_board_cannot_be_built_takes_no_touch_says_so_and_leads_on_to_the_next_level()
    {
        var bad = Fixtures.Level(Fixtures.RightExit, 6, 3);
        // Block 3 gets two cells that do not touch, with the one between left as the fixture has
        // it, so it cannot be built as one car. The level stands between two good ones, which
        // gives the next arrow somewhere to lead.
        bad.data[0, 0] = 3;
        bad.data[0, 2] = 3;
        bad.blockCount = 3;
        using var g = new PlayGame(Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3), bad, Fixtures.Level(Fixtures.LeftExit, 1, 3)]));
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 1);
        g.Play("Exercise", 1);
        var m = g.Manager;
        var page = PlayPage.Instance!;
        Assert.False(m.LevelPlayable);
        Assert.False(m.userCanInput);
        Assert.True(page.loadFailure.ActiveInHierarchy);
        g.Host.Run();
        Assert.Contains("This level could not be loaded.", g.Host.TextsShown);
        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("the level Exercise_2 cannot be built", StringComparison.Ordinal));

        // No touch moves what was built, and no hint, skip or bomb runs on it.
        var red = g.Car(1);
        // ToList takes a copy; comparing the car's own list with itself would pass even after a
        // move.
        var cells = red.holders.ToList();
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.Equal(cells, red.holders);
        g.ClickUi(page.hintBtn);
        g.ClickUi(page.skipBtn);
        Assert.False(m.isTutorSolving || m.success);
        // Long enough for a hint that comes up by itself to appear; none may do so on this board.
        g.Host.RunSeconds(8f);
        Assert.False(m.hintMask.ActiveSelf);

        // Only one level is stored as passed, so this one is not, and yet the way on is open: a
        // level that cannot be built must not block the chapter.
        Assert.True(page.canEnterNextLevel);
        g.ClickUi(page.next);
        Assert.Equal(2, ApplicationModel.currLevelIndex);
        Assert.True(m.LevelPlayable && m.userCanInput);
        Assert.False(page.loadFailure.ActiveSelf);
    }

    /// <summary>
    /// Of these sizes, the ones wider than they are high put the display beside the board. The
    /// square 700 x 700 is the edge case and still counts as upright.
    /// </summary>
    public static TheoryData<int, int, bool> WindowSizes => new()
    {
        // Window width and height, and whether the screen stands beside the board.
        { 400, 700, false },
        { 400, 900, false },
        { 540, 960, false },
        { 700, 700, false },
        { 800, 600, true },
        { 1280, 800, true },
        { 1920, 1080, true },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void At_every_window_size_the_display_stays_on_the_window_and_off_the_board(int width, int height, bool beside)
    {
        using var g = new PlayGame(Fixtures.Standard());
        ApplicationModel.HintCount = 2;
        // This level is 7 by 7, which matches the board size measured below.
        g.Play("Exercise", 6);
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        // The new size is only set here; the frames that follow let the page and the camera fit
        // themselves to it.
        g.Host.Run(2);
        var page = PlayPage.Instance!;
        Assert.Equal(beside, page.Landscape);

        var camera = g.Host.Game.MainCamera!;
        var half = PlayScreenFit.BoardSize(7, 7) / 2f;
        // The board is centred on the world's origin, so its corners are minus half and plus half
        // its size. ScreenRect puts them in order, whichever way the screen's axes run.
        var board = ScreenRect(camera.WorldToScreen(-half), camera.WorldToScreen(half));
        var window = new Rect(0f, 0f, width, height);
        Assert.True(window.Contains(board), $"board {board} outside the window");

        var parts = new[] { page.topBar, page.scoreBar, page.returnBtn, page.homeBtn, page.undoBtn, page.restartBtn, page.hintBtn, page.skipBtn, page.bombBtn, page.menuBtn };
        var rects = parts.Select(p => (p.Name, Rect: ScreenRectOf(camera, p))).ToList();
        // The coin display lies outside the play page and is measured only if it is there.
        if (g.Host.Find("Canvas/coins") is { } coins)
        {
            rects.Add((coins.Name, ScreenRectOf(camera, coins)));
        }

        foreach (var (name, rect) in rects)
        {
            Assert.True(window.Contains(rect), $"{name} {rect} is cut off by the window {width}x{height}");
            Assert.False(rect.Overlaps(board), $"{name} {rect} covers the board {board}");
            Assert.True(rect.Height >= 20f, $"{name} is too small to use: {rect}");
        }

        // The inner loop starts at i + 1, so each pair is compared once and no part with itself.
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
            }
        }

        // The board fills the space between: at least half the window's short side.
        Assert.True(board.Height >= Math.Min(width, height) * 0.5f, $"board {board} too small");
    }

    [Fact]
    public void A_window_of_the_design_shape_keeps_the_board_at_the_design_scale_and_a_resize_fits_it_again()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var camera = g.Host.Game.MainCamera!;
        Assert.Equal((9.6f, Vector2.Zero), (camera.OrthographicSize, camera.Center));

        g.Host.Game.ScreenWidth = 1920;
        g.Host.Game.ScreenHeight = 1080;
        g.Host.Run(2);
        Assert.True(PlayPage.Instance!.Landscape);
        // Beside the board the display needs room of its own, so the camera's centre moves away
        // from the origin.
        Assert.NotEqual(Vector2.Zero, camera.Center);

        g.Host.Game.ScreenWidth = 1080;
        g.Host.Game.ScreenHeight = 1920;
        g.Host.Run(2);
        Assert.False(PlayPage.Instance!.Landscape);
        Assert.Equal((9.6f, Vector2.Zero), (camera.OrthographicSize, camera.Center));
        // A drag after two resizes shows that the pointer still finds the car at the place where
        // it is drawn.
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(1, g.Manager.currMoves);
    }

    /// <summary>
    /// Takes the smallest and largest X and Y of the node's world corners, which gives an upright
    /// box, and carries its two ends to the screen. The node must have a RectTransform.
    /// </summary>
    private static Rect ScreenRectOf(Brisvane.Engine.Rendering.Camera camera, Node node)
    {
        var corners = node.GetComponent<RectTransform>()!.GetWorldCorners();
        var a = camera.WorldToScreen(new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)));
        var b = camera.WorldToScreen(new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
        return ScreenRect(a, b);
    }

    /// <summary>
    /// Accepts two opposite corners in either order: (10, 50) and (30, 20) give X 10, Y 20, width
    /// 20 and height 30.
    /// </summary>
    private static Rect ScreenRect(Vector2 a, Vector2 b) =>
        new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));

    private readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        /// <summary>
        /// Lets each edge stick out by half a pixel, so rounding in the layout does not fail a
        /// test: in a window 400 wide, a right edge at 400.5 still fits.
        /// </summary>
        public bool Contains(Rect r) => r.X >= X - 0.5f && r.Y >= Y - 0.5f && r.X + r.Width <= X + Width + 0.5f && r.Y + r.Height <= Y + Height + 0.5f;

        /// <summary>
        /// Two rectangles overlap only if they share more than half a pixel on both axes. One
        /// ending at X 100 and another starting at 99.5 count as side by side.
        /// </summary>
        public bool Overlaps(Rect r) => r.X < X + Width - 0.5f && X < r.X + r.Width - 0.5f && r.Y < Y + Height - 0.5f && Y < r.Y + r.Height - 0.5f;

        /// <summary>
        /// Used in the failure messages; the invariant culture keeps the decimal point the same on
        /// every machine.
        /// </summary>
        public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})");
    }
}
