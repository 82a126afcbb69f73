using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The chapter and level lists in tall and wide windows, resized while they are shown, driven by the pointer and the keys.</summary>
public sealed class LandscapeListsTests
{
    /// <summary>"Exercise" of <paramref name="levels"/> one-move levels, then 20 one-level chapters.</summary>
    private static string Chapters(int levels) =>
        Fixtures.Document([.. Enumerable.Range(0, levels).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);

    public static TheoryData<int, int, bool, int> Windows => new()
    {
        // Window width and height, landscape or not, and the chapter cards side by side.
        { 540, 960, false, 1 },
        { 400, 900, false, 1 },
        { 700, 700, false, 1 },
        { 1000, 900, false, 1 },
        { 800, 600, true, 2 },
        { 1280, 800, true, 3 },
        { 1920, 1080, true, 3 },
        { 2560, 1080, true, 4 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_play_chapter_and_level_screens_take_the_same_arrangement_and_stay_on_the_window(int width, int height, bool landscape, int columns)
    {
        using var g = new PlayGame(Chapters(17));
        Resize(g, width, height);
        Assert.Equal(landscape, PlayPage.Instance!.Landscape);

        var chapters = ModelsPage.Instance!;
        PlayPage.Instance.Hide();
        chapters.Show();
        g.Host.Run(2);
        Assert.Equal(landscape, chapters.Landscape);
        Assert.Equal(columns, chapters.Columns);
        var cards = chapters.groupGos.Take(ModelsPage.CardsPerPage).ToList();
        Assert.Equal(chapters.Columns, cards.Count(c => Near(Screen(g, c).Y, Screen(g, cards[0]).Y)));
        AssertInside(g, width, height, landscape ? cards : cards.Take(5), "chapter card");
        AssertInside(g, width, height, [chapters.Node.Find("top bar/title")!, chapters.Node.Find("bottom bar/return")!], "chapter screen");

        var levels = LevelsPage.Instance!;
        chapters.Hide();
        levels.SetData("Exercise");
        levels.Show(false);
        g.Host.Run(3);
        Assert.Equal(landscape, levels.Landscape);
        var page = levels.btns.Take(LevelsPage.PageSize).ToList();
        Assert.Equal(landscape ? 8 : 4, page.Count(b => Near(Screen(g, b).Y, Screen(g, page[0]).Y)));
        AssertInside(g, width, height, page, "level button");
        AssertInside(g, width, height, [levels.Node.Find("return")!, levels.Node.Find("next page")!, levels.Node.Find("title")!], "level screen");

        // Wide, the buttons grow with the room there is, never past the limit.
        var side = Screen(g, page[0]).Size.X / levels.Node.GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.InRange(side, landscape ? 210f : 209f, landscape ? 210f * LevelsPage.MaxLandscapeScale + 1f : 211f);
    }

    [Fact]
    public void The_chapter_list_lays_its_cards_out_again_at_each_resize_keeping_the_page_the_cards_in_view_and_their_clicks()
    {
        using var g = new PlayGame(Chapters(1));
        var chapters = ModelsPage.Instance!;
        PlayPage.Instance!.Hide();
        chapters.Show();
        g.Host.Run(2);
        Assert.Equal(1, chapters.Columns);
        AssertReadingOrder(g, chapters.groupGos);

        // Tall: the second page, scrolled down by a drag until its seventh card shows.
        g.Host.PressKey(Key.Right);
        g.Host.Run(30);
        Assert.Equal(1, chapters.scroll.CurrentPage);
        var seventh = chapters.groupGos[14];
        var view = chapters.scroll.Node;
        var middle = Screen(g, view);
        g.Host.Drag(new Vector2(middle.X + (middle.Width / 2f), middle.Bottom - 40f), new Vector2(middle.X + (middle.Width / 2f), middle.Y + 40f), 12);
        g.Host.Run(5);
        Assert.True(Within(Screen(g, seventh), Screen(g, view)), "the seventh card of the page shows after the drag");

        // Wide: the same page, its cards in rows, the seventh still shown; a click on it opens its chapter.
        Resize(g, 1920, 1080);
        Assert.Equal((3, 1), (chapters.Columns, chapters.scroll.CurrentPage));
        Assert.True(Within(Screen(g, seventh), Screen(g, view)), "the seventh card shows in the wide window");
        AssertReadingOrder(g, chapters.groupGos);
        g.ClickUi(seventh);
        Assert.Equal(ApplicationModel.GetGroupNameById(14), LevelsPage.Instance!.currGroupName);
        Assert.False(chapters.Node.ActiveSelf);

        // Back, the keyboard on the page's last card; tall again, the page scrolls to keep it in view.
        LevelsPage.Instance.OnReturnClick();
        g.Host.Run(2);
        var focus = g.Manager.KeyFocus;
        var last = chapters.groupGos[15];
        var stop = focus.StopOf(last.GetComponent<Button>()!);
        for (var i = 0; i < 40 && !ReferenceEquals(focus.Focused, stop); i++)
        {
            g.Host.PressKey(Key.Tab);
            g.Host.Run();
        }

        Assert.Same(stop, focus.Focused);
        Resize(g, 540, 960);
        Assert.Equal((1, 1), (chapters.Columns, chapters.scroll.CurrentPage));
        Assert.True(Within(Screen(g, last), Screen(g, view)), "the focused card shows in the tall window");
        g.Host.PressKey(Key.Enter);
        g.Host.Run();
        Assert.Equal(ApplicationModel.GetGroupNameById(15), LevelsPage.Instance.currGroupName);

        // And wide once more, from the level list's return: the first page's cards open theirs.
        LevelsPage.Instance.OnReturnClick();
        g.Host.PressKey(Key.Left);
        g.Host.Run(30);
        Resize(g, 1280, 800);
        Assert.Equal((3, 0), (chapters.Columns, chapters.scroll.CurrentPage));
        g.ClickUi(chapters.groupGos[5]);
        Assert.Equal(ApplicationModel.GetGroupNameById(5), LevelsPage.Instance.currGroupName);
    }

    [Fact]
    public void The_level_list_keeps_its_page_its_locks_and_its_clicks_across_resizes_and_pays_the_reward_in_a_wide_window()
    {
        using var g = new PlayGame(Chapters(17));
        g.Play("Exercise", 0);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        FinishPage.Instance!.Hide();
        var levels = LevelsPage.Instance!;
        PlayPage.Instance!.Hide();
        levels.SetData("Exercise");
        levels.Show(false);
        g.Host.Run(3);
        Assert.False(levels.Landscape);

        // The second page, tall, resized wide while it slides in: the same page with its one level, locked.
        g.ClickUi(levels.Node.Find("next page")!);
        Assert.True(levels.scroll.IsSnapping);
        Resize(g, 1920, 1080);
        Assert.True(levels.Landscape);
        Assert.Equal(1, levels.scroll.CurrentPage);
        Assert.Equal("2/2", levels.pagesInfo.Value);
        var window = new Rect(0f, 0f, 1920f, 1080f);
        Assert.True(Within(Screen(g, levels.btns[16]), window));
        g.ClickUi(levels.btns[16]);
        Assert.True(levels.Node.ActiveSelf);

        // Back to the first page, tall again: the passed level shows its stars, and a click plays the next.
        g.ClickUi(levels.Node.Find("previous page")!);
        g.Host.Run(30);
        Resize(g, 540, 960);
        Assert.Equal(0, levels.scroll.CurrentPage);
        Assert.True(levels.btns[0].Find("stars")!.ActiveSelf && levels.btns[1].Find("curr frame")!.ActiveSelf && levels.btns[2].Find("lock")!.ActiveSelf);
        Resize(g, 1280, 800);
        AssertReadingOrder(g, [.. levels.btns.Take(17)]);
        g.ClickUi(levels.btns[1]);
        Assert.False(levels.Node.ActiveSelf);
        Assert.Equal(("Exercise", 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));

        // The chapter reward, opened wide and taken after a resize to tall.
        g.Play("Filler 1", 0);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance.next);
        Assert.True(g.Host.RunUntil(() => levels.unlockNewChapterTip.Find("content/nothanks")!.ActiveSelf, 400));
        AssertInside(g, 1280, 800, [levels.unlockNewChapterTip.Find("content")!], "reward panel");
        Resize(g, 540, 960);
        g.Host.RunSeconds(0.6f);
        AssertInside(g, 540, 960, [levels.unlockNewChapterTip.Find("content/nothanks")!], "reward button");
        var coins = ApplicationModel.DiamondCnt;
        g.ClickUi(levels.unlockNewChapterTip.Find("content/nothanks")!);
        Assert.True(g.Host.RunUntil(() => !levels.unlockNewChapterTip.ActiveSelf, 120));
        Assert.Equal(coins + ApplicationModel.GetChapterReward("Filler 1", out _), ApplicationModel.DiamondCnt);
    }

    private static void Resize(PlayGame g, int width, int height)
    {
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        g.Host.Run(2);
    }

    // Tab walks `buttons` (all reachable) in their order: page by page, each in rows from the top, each row from the left.
    private static void AssertReadingOrder(PlayGame g, IReadOnlyList<Node> buttons)
    {
        var focus = g.Manager.KeyFocus;
        var stops = buttons.Select(b => focus.StopOf(b.GetComponent<Button>()!)).ToList();
        var ring = focus.Ring().Where(stops.Contains).ToList();
        Assert.Equal(stops, ring);
    }

    private static void AssertInside(PlayGame g, int width, int height, IEnumerable<Node> nodes, string what)
    {
        var window = new Rect(0f, 0f, width, height);
        foreach (var node in nodes)
        {
            Assert.True(Within(Screen(g, node), window), $"{what} {node.Name} at {Screen(g, node)} is outside the window {width}x{height}");
        }
    }

    private static bool Near(float a, float b) => Math.Abs(a - b) < 1f;

    private static bool Within(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    // A node's rectangle in screen pixels (y down).
    private static Rect Screen(PlayGame g, Node node)
    {
        var corners = node.GetComponent<RectTransform>()!.GetWorldCorners();
        var a = g.Host.ScreenOf(new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)));
        var b = g.Host.ScreenOf(new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;

        public float Bottom => Y + Height;

        public Vector2 Size => new(Width, Height);
    }
}
