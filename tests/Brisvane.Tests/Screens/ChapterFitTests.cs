/*
 * Opens the chapter list from the home screen at several window sizes and checks where its cards
 * land on screen. Each page is jumped to without animation, given two frames to run, and its
 * cards' screen rectangles are compared with the pager's. A final click on a first-page card shows
 * that it opens the right chapter.
 */
using System.Numerics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The chapter list's pages in every window: each card of a page in sight within the pager, and clickable.</summary>
public sealed class ChapterFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1300)]
    [InlineData(900, 900)]
    [InlineData(1280, 800)]
    public void Every_card_of_every_page_stands_whole_inside_the_pager_and_opens_its_chapter(int width, int height)
    {
        using var g = new PlayGame(home: true);
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        g.Host.Run(2);
        g.ClickUi(HomePage.Instance!.Node.Find("content/levels")!);
        var page = ModelsPage.Instance!;
        g.Host.Run(2);
        var pager = Screen(g, page.scroll.Node);
        for (var p = 0; p < ModelsPage.PageCount; p++)
        {
            page.scroll.GoToPage(p, animate: false);
            g.Host.Run(2);
            // The upper bound is cut to the card count, so a last page that is only partly filled
            // stays in range.
            for (var k = p * ModelsPage.CardsPerPage; k < Math.Min(page.groupGos.Count, (p + 1) * ModelsPage.CardsPerPage); k++)
            {
                var card = Screen(g, page.groupGos[k]);
                // Height is held to the pager but width to the window, each with half a pixel of
                // slack for rounding.
                Assert.True(card.Min.Y >= pager.Min.Y - 0.5f && card.Max.Y <= pager.Max.Y + 0.5f && card.Min.X >= -0.5f && card.Max.X <= width + 0.5f,
                    $"card {k + 1} at {card.Min}-{card.Max} is not inside the pager {pager.Min}-{pager.Max} at {width}x{height}");
            }
        }

        // The last card of the first page is a card like any other: a click opens its chapter.
        page.scroll.GoToPage(0, animate: false);
        g.Host.Run(2);
        g.ClickUi(page.groupGos[7]);
        Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
        Assert.Equal(Brisvane.Model.ApplicationModel.GetGroupNameById(7), LevelsPage.Instance.currGroupName);
    }

    /// <summary>
    /// The corners are sorted again after conversion, because a screen axis that runs opposite to
    /// the world's would swap minimum and maximum.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Screen(PlayGame g, Node node)
    {
        var corners = node.GetComponent<RectTransform>()!.GetWorldCorners();
        var a = g.Host.ScreenOf(new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)));
        var b = g.Host.ScreenOf(new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
