/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into world
 * positions and sizes, and how it absorbs changes made directly to its node. The expected numbers
 * come from one rule: 100 design pixels make one world unit, with the canvas centre at the world
 * origin. Some results are read straight after a setter, while screen size changes and direct node
 * moves are followed by a frame before they are checked.
 */
using System.Numerics;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// Compares to a number of decimal places, since scaled positions carry float rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    /// <summary>
    /// A node's position is where its pivot lies, not necessarily the middle of its rectangle.
    /// </summary>
    private static Vector2 World(RectTransform rt)
    {
        var p = rt.Node.Position;
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1440, 2560, 1.3333334f)]
    public void A_fitted_root_canvas_covers_the_view_at_one_hundred_design_pixels_per_unit(int width, int height, float factor)
    {
        var t = new UiTestGame(width, height);
        var canvas = t.AddCanvas();
        canvas.ScaleFactor = factor;
        t.Step();

        Near(new Vector2(1080, 1920), canvas.Size, 2);
        var corner = UiTestGame.AddRect(canvas.Node, "corner", new Vector2(100, 100), anchor: new Vector2(1, 1), position: new Vector2(-50, -50));
        // The top-right anchor is at (540, 960); adding (-50, -50) gives (490, 910) design pixels,
        // or (4.9, 9.1) units.
        Near(new Vector2(4.9f, 9.1f), World(corner));
        // Screen y runs down from the top, so the corner lies 50 design pixels below it: at 540 x
        // 960 that is the point (515, 25).
        Near(new Vector2(width - (50 * factor), 50 * factor), t.ScreenOf(corner.Node), 1);
    }

    [Fact]
    public void Point_anchors_place_the_pivot_at_the_anchor_plus_the_anchored_position()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var panel = UiTestGame.AddRect(canvas.Node, "panel", new Vector2(400, 200), anchor: new Vector2(0, 0), position: new Vector2(300, 150));
        panel.Pivot = new Vector2(0, 1);

        // Bottom-left anchor of the canvas: (-540, -960) design px; the pivot is the panel's top-left.
        Near(new Vector2(-2.4f, -8.1f), World(panel));
        // Rect is measured from the pivot; with the pivot at the top left, the rectangle reaches
        // from -200 up to 0.
        Assert.Equal(new UiRect(0, -200, 400, 200), panel.Rect);

        var child = UiTestGame.AddRect(panel.Node, "child", new Vector2(50, 50), anchor: new Vector2(1, 0));
        // The child's anchor is the panel's bottom-right corner: (-240 + 400, -810 - 200) = (160,
        // -1010) design pixels.
        Near(new Vector2(1.6f, -10.1f), World(child));

        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right.
        Near(new Vector2(-2.4f, -10.1f), new Vector2(corners[0].X, corners[0].Y));
        Near(new Vector2(1.6f, -8.1f), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Stretch_anchors_follow_the_parent_size_and_the_size_delta_shrinks_them()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var bar = UiTestGame.AddRect(canvas.Node, "bar", new Vector2(0, 200), anchor: new Vector2(0, 1));
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // Across the stretched axis the size is the anchor span plus the delta, 1080 + 0; on the y
        // axis both anchors are 1, so the delta alone gives 200.
        Near(new Vector2(1080, 200), bar.Size);
        Near(new Vector2(0, 9.6f), World(bar));

        var inner = bar.Node.CreateChild("inner").AddComponent<RectTransform>();
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.SizeDelta = new Vector2(-40, -40);
        Near(new Vector2(1040, 160), inner.Size);
        // The bar hangs from the top edge at 960 and is 200 high, so its middle is at 860. At a
        // height of 400 below, the middle drops to 760.
        Near(new Vector2(0, 8.6f), World(inner));

        bar.SizeDelta = new Vector2(0, 400);
        Near(new Vector2(1040, 360), inner.Size);
        Near(new Vector2(0, 7.6f), World(inner));

        // A wider screen widens the canvas; the layout pass carries it down to the stretched children.
        t.Game.ScreenWidth = 1440;
        t.Step();
        // The scale factor is unchanged, so the canvas becomes 1440 wide and the inner width is
        // 1440 - 40.
        Near(new Vector2(1400, 360), inner.Size);
    }

    [Fact]
    public void Direct_moves_and_reparenting_are_taken_over_into_the_anchored_position()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var left = UiTestGame.AddRect(canvas.Node, "left", new Vector2(200, 200), anchor: new Vector2(0, 0.5f), position: new Vector2(100, 0));
        var right = UiTestGame.AddRect(canvas.Node, "right", new Vector2(200, 200), anchor: new Vector2(1, 0.5f), position: new Vector2(-100, 0));
        var coin = UiTestGame.AddRect(left.Node, "coin", new Vector2(50, 50), position: new Vector2(20, 30));

        // A world move, as a tween aiming at another element would make it.
        coin.Node.Position = right.Node.Position;
        t.Step();
        Near(World(right), World(coin));
        // The two parents' centres lie at -440 and 440, so the coin is now 880 from its anchor in
        // the middle of the left one.
        Near(new Vector2(880, 0), coin.AnchoredPosition);

        coin.Node.SetParent(right.Node, worldPositionStays: true);
        t.Step();
        Near(World(right), World(coin));
        Near(Vector2.Zero, coin.AnchoredPosition);

        // SetAnchors keeps the rectangle where it is and rewrites the offset instead: the parent's
        // corner is (100, 100) from the coin's centre, hence (-100, -100).
        coin.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        Near(World(right), World(coin));
        Near(new Vector2(50, 50), coin.Size);
        Near(new Vector2(-100, -100), coin.AnchoredPosition);
    }
}
