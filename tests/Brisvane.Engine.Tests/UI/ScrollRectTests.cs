/*
 * Exercises ScrollRect as a horizontal pager and as a vertical list nested in one of its pages.
 * Pager builds that layout and logs page events as strings, so a test can check their order as
 * well as their number. Tests drag with the scripted pointer or call GoToPage, then run 20 frames,
 * a third of a second, for the snap to finish before reading the final page. The screen is 1080 x
 * 1920 with a scale of 1, so screen distances and design pixels match.
 */
using System.Numerics;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>A full-width pager of three pages; the first page holds a vertical list, every page a card button.</summary>
    private sealed class Pager
    {
        public Pager()
        {
            Game = new UiTestGame(build: t =>
            {
                var canvas = t.Scene.CreateRoot("Canvas").AddComponent<Canvas>();
                var view = UiTestGame.AddImage(canvas.Node, "scroll", new Vector2(1080, 1280));
                Scroll = view.Node.AddComponent(new ScrollRect { HorizontalPaging = true });
                var content = view.Node.CreateChild("content").AddComponent<RectTransform>();
                // Anchored to the viewport's left edge at full height with no width of its own;
                // the pager has to set the width from the number of pages.
                content.AnchorMin = Vector2.Zero;
                content.AnchorMax = new Vector2(0, 1);
                content.Pivot = new Vector2(0, 0.5f);
                content.SizeDelta = Vector2.Zero;
                Scroll.Content = content;
                for (var i = 0; i < 3; i++)
                {
                    // Pages get neither size nor position here, because laying them out is the
                    // pager's job.
                    var page = content.Node.CreateChild("page" + i).AddComponent<RectTransform>();
                    page.Node.AddComponent<Image>();
                    Cards.Add(UiTestGame.AddButton(page.Node, "card", new Vector2(400, 200), new Vector2(0, 300)));
                }

                var listView = UiTestGame.AddImage(content.Node.GetChild(0)!, "list", new Vector2(800, 600), new Vector2(0, -200));
                List = listView.Node.AddComponent(new ScrollRect { Vertical = true });
                var listContent = UiTestGame.AddRect(listView.Node, "items", new Vector2(800, 1500), anchor: new Vector2(0.5f, 1));
                // Hanging from the top edge, the 1500 high items in a 600 high view leave a scroll
                // range of 900.
                listContent.Pivot = new Vector2(0.5f, 1);
                listContent.Node.AddComponent<Image>();
                List.Content = listContent;
            });
            // Attached after the game has already run its first frame, so nothing raised while
            // building ends up in Events.
            Scroll.PageChanged.AddListener(p => Events.Add("changed " + p));
            Scroll.PageChangeEnded.AddListener(p => Events.Add("ended " + p));
            Game.Step();
        }

        public UiTestGame Game { get; }

        public ScrollRect Scroll { get; private set; } = null!;

        public ScrollRect List { get; private set; } = null!;

        public List<Button> Cards { get; } = [];

        public List<string> Events { get; } = [];

        /// <summary>Where the content's left edge is, in design pixels from the viewport's left edge.</summary>
        public float ContentLeft => Scroll.Content!.Node.LocalPosition.X + 540;

        /// <summary>
        /// The default y of 700 is inside the viewport, which spans 320 to 1600, and above the
        /// list, which starts at 860. The swipe returns right after the release, with any snap
        /// still to play.
        /// </summary>
        public void Swipe(float fromX, float toX, float y = 700)
        {
            Game.Press(new Vector2(fromX, y));
            Game.DragTo(new Vector2(toX, y));
            Game.Release();
        }
    }

    [Fact]
    public void Pages_lie_side_by_side_and_a_swipe_past_half_raises_page_changed_then_page_change_ended()
    {
        var p = new Pager();
        Assert.Equal(3, p.Scroll.PageCount);
        // Three pages of 1080 make 3240. Page 1 is centred at 1080 + 540 = 1620 from the content's
        // left edge.
        Assert.Equal(new Vector2(3240, 1280), p.Scroll.Content!.Size);
        Assert.Equal(new Vector2(1620, 0), p.Scroll.Content.Node.GetChild(1)!.LocalPosition.AsVector2());

        p.Game.Press(new Vector2(900, 700));
        p.Game.DragTo(new Vector2(300, 700));
        // A drag of 600 passes half a page, 540, so the change is raised while the pointer is
        // still down; the end event waits until the snap has arrived.
        Assert.Equal(["changed 1"], p.Events);
        Assert.Equal(-600, p.ContentLeft, 2);
        p.Game.Release();
        Assert.True(p.Scroll.IsSnapping);
        Assert.Equal(["changed 1"], p.Events);

        p.Game.Step(20);
        Assert.Equal(["changed 1", "ended 1"], p.Events);
        Assert.Equal(1, p.Scroll.CurrentPage);
        Assert.Equal(-1080, p.ContentLeft, 2);
    }

    [Theory]
    [InlineData(200f, new[] { "changed 0", "ended 0" })]
    [InlineData(100f, new[] { "ended 1" })]
    [InlineData(-900f, new[] { "changed 2", "ended 2" })]
    public void A_short_swipe_turns_the_page_only_past_the_swipe_fraction(float moveRight, string[] expected)
    {
        var p = new Pager();
        p.Scroll.GoToPage(1, animate: false);
        // The jump raises its own events at once, and they must not mix with those of the swipe.
        p.Events.Clear();

        // Moving 200 is about 0.19 of a page and turns it, though it is less than half; 100 is
        // about 0.09 and snaps back, raising only the end event. The -900 case leaves the screen
        // at x = -360 and still counts as a drag.
        p.Swipe(540, 540 + moveRight);
        p.Game.Step(20);
        Assert.Equal(expected, p.Events);
    }

    [Fact]
    public void The_content_stays_within_the_first_and_last_page()
    {
        var p = new Pager();
        p.Swipe(100, 1000);
        p.Game.Step(20);
        Assert.Equal(0, p.ContentLeft, 2);
        // A swipe that cannot turn the page still ends with an end event, but raises no change.
        Assert.Equal(["ended 0"], p.Events);

        p.Scroll.GoToPage(2, animate: false);
        p.Swipe(1000, 100);
        p.Game.Step(20);
        Assert.Equal(-2160, p.ContentLeft, 2);
        Assert.Equal(2, p.Scroll.CurrentPage);
    }

    [Fact]
    public void Go_to_page_jumps_or_slides_and_clamps_the_page()
    {
        var p = new Pager();
        p.Scroll.GoToPage(7, animate: false);
        // Page 7 is clamped to 2, the last one. A jump raises both events without a frame and
        // skips page 1.
        Assert.Equal(["changed 2", "ended 2"], p.Events);
        Assert.Equal(-2160, p.ContentLeft, 2);

        p.Events.Clear();
        p.Scroll.GoToPage(0);
        // GoToPage slides by default, so nothing is raised until frames run; the slide then passes
        // page 1 and reports it on the way to 0.
        Assert.Empty(p.Events);
        p.Game.Step(20);
        Assert.Equal(["changed 1", "changed 0", "ended 0"], p.Events);
    }

    [Fact]
    public void A_tap_on_a_card_clicks_it_but_a_swipe_from_the_card_only_turns_the_page()
    {
        var p = new Pager();
        var clicks = 0;
        p.Cards[0].OnClick.AddListener(() => clicks++);
        var card = p.Game.ScreenOf(p.Cards[0].Node);

        p.Game.Tap(card);
        Assert.Equal(1, clicks);

        // The content follows the pointer by the same 700 pixels, so the card is still level with
        // it at release; that must not count as a click.
        p.Swipe(card.X, card.X - 700, card.Y);
        p.Game.Step(20);
        Assert.Equal(1, clicks);
        Assert.Equal(1, p.Scroll.CurrentPage);
    }

    [Fact]
    public void A_vertical_list_inside_a_page_scrolls_within_its_bounds_and_lets_horizontal_swipes_through()
    {
        var p = new Pager();
        var list = p.Game.ScreenOf(p.List.Node);
        // A normalized position of 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, p.List.VerticalNormalizedPosition, 4);

        // Pulling the top further down is held at the top; pushing up brings the lower items in.
        p.Game.Press(list);
        p.Game.DragTo(list + new Vector2(0, 300));
        Assert.Equal(1f, p.List.VerticalNormalizedPosition, 4);
        p.Game.DragTo(list);
        // The 300 pulled beyond the top is dropped, not owed: moving back by 300 scrolls at once,
        // by 300 of the 900 range.
        Assert.Equal(1f - (300f / 900f), p.List.VerticalNormalizedPosition, 3);
        // Only 600 of the range is left, so a further 1500 stops at the bottom.
        p.Game.DragTo(list - new Vector2(0, 1500));
        Assert.Equal(0f, p.List.VerticalNormalizedPosition, 4);
        p.Game.Release();
        Assert.Equal(0, p.Scroll.CurrentPage);

        // The same starting point with a sideways drag turns the pager's page and leaves the list
        // where it was.
        p.Swipe(list.X, list.X - 700, list.Y);
        p.Game.Step(20);
        Assert.Equal(1, p.Scroll.CurrentPage);
        Assert.Equal(0f, p.List.VerticalNormalizedPosition, 4);
    }
}

/// <summary>
/// Drops z so that a node's local position can be compared with a Vector2.
/// </summary>
internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
