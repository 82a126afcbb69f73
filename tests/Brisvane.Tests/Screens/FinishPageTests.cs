/*
 * Checks the finish screen in a running game: how many stars appear and at what pace, and how the
 * undo and restart buttons behind it look before and after a retry. The tests play the level with
 * real drags, then step the host until the page or button they need is active, because the screen
 * builds up over time.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class FinishPageTests
{
    /// <summary>
    /// The drive out adds one move, so the rows finish in 1, 5 and 12 moves for 3, 2 and 1 stars.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 2)]
    [InlineData(11, 1)]
    public void Earned_stars_grow_in_one_after_another_over_three_empty_places(int extraMoves, int stars)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);

        // Car 2 shuttles along its row; every trip is a move and the red car's drive out is one more.
        g.Shuttle(extraMoves);

        // Not settled: that would run the whole finish screen through.
        g.DriveRedOut();
        var page = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => page.Node.ActiveSelf, 240));
        Assert.Equal(stars, page.ShownStars);

        var grown = new double?[3];
        // The condition also serves as a recorder: it is evaluated as the host runs and notes when
        // each star first reaches full size, until the next button appears.
        Assert.True(g.Host.RunUntil(
            () =>
            {
                for (var i = 0; i < 3; i++)
                {
                    if (grown[i] is null && Star(page, i) is { ActiveSelf: true } star && star.LocalScale.X >= 0.999f)
                    {
                        grown[i] = g.Host.Clock.Now;
                    }
                }

                return page.next.ActiveSelf;
            },
            600));

        Assert.Equal(stars, grown.Count(t => t is not null));
        // Covers the places from index stars up to 2; with 3 stars the range is empty.
        Assert.All(Enumerable.Range(stars, 3 - stars), i => Assert.False(Star(page, i).ActiveSelf));
        for (var i = 1; i < stars; i++)
        {
            // The times are sampled as the host steps, so a gap may differ slightly from
            // StarInterval.
            Assert.InRange(grown[i]!.Value - grown[i - 1]!.Value, FinishPage.StarInterval - 0.02, FinishPage.StarInterval + 0.02);
        }

        g.Host.Run();
        var drawn = g.Host.Backend.Pictures;
        Assert.Equal(stars, drawn.Count(p => p == StarArt.EarnedName));
        // The empty places are drawn under earned stars too, so their number is 3 in every row.
        Assert.Equal(3, drawn.Count(p => p == StarArt.EmptyName));
    }

    [Fact]
    public void Undo_and_restart_look_off_under_the_finish_screen_and_come_back_with_the_next_move_after_retry()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 1);
        var play = PlayPage.Instance!;
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.True(play.undoBtn.Find("on")!.ActiveSelf);

        // A pull of one cell on the red car is enough here to bring up the finish screen.
        g.DragCar(1, new Vector2(1f, 0f));
        var page = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => page.retry.ActiveInHierarchy, 300));
        foreach (var button in new[] { play.undoBtn, play.restartBtn })
        {
            Assert.False(button.Find("on")!.ActiveSelf);
            Assert.True(button.Find("off")!.ActiveSelf);
        }

        g.Host.Click(g.Host.ScreenOf(page.retry.GetComponent<RectTransform>()!.WorldCenter));
        g.Host.Run(30);
        Assert.False(g.Manager.success);
        // Retry clears success, and a new move gives undo and restart something to act on again.
        g.DragCar(2, new Vector2(1f, 0f));

        Assert.True(play.undoBtn.Find("on")!.ActiveSelf);
        Assert.True(play.restartBtn.Find("on")!.ActiveSelf);
        // ActiveInHierarchy also counts hidden parents, so a star that is still active itself
        // passes once its page is hidden.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Star(page, i).ActiveInHierarchy));
    }

    private static Node Star(FinishPage page, int i) => page.starsTr.Find("star" + i)!;
}
