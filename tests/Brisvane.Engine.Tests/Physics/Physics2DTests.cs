/*
 * Checks which collider Physics2D.OverlapPoint returns for a world point. Each test builds a small
 * node tree in a fresh UiTestGame, with boxes made by a shared helper, and queries it directly
 * without running a frame. Changes to position, enabled state or activity must therefore count at
 * the very next query.
 */
using System.Numerics;
using Brisvane.Engine.Physics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tests.UI;

namespace Brisvane.Engine.Tests.Physics;

public sealed class Physics2DTests
{
    private static BoxCollider2D Box(Node parent, string name, Vector3 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = position;
        var box = node.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void Lowest_z_wins_and_equal_z_goes_to_the_later_in_tree_order()
    {
        var t = new UiTestGame();
        var zone = t.Scene.CreateRoot("zone");
        var back = Box(zone, "back", new Vector3(0, 0, 1), new Vector2(4, 4));
        var first = Box(zone, "first", new Vector3(0, 0, 0), new Vector2(2, 2));
        var second = Box(zone, "second", new Vector3(0.5f, 0, 0), new Vector2(2, 2));

        // At x = 0.2 all three boxes overlap. first (-1 to 1) and second (-0.5 to 1.5) tie at z 0,
        // so creation order decides; x = -0.8 lies left of second, and (1.8, 1.8) is inside back
        // alone.
        Assert.Same(second, Physics2D.OverlapPoint(t.Game, new Vector2(0.2f, 0)));
        Assert.Same(first, Physics2D.OverlapPoint(t.Game, new Vector2(-0.8f, 0)));
        Assert.Same(back, Physics2D.OverlapPoint(t.Game, new Vector2(1.8f, 1.8f)));

        // A lower z now outranks tree order at the point second won before.
        first.Node.LocalPosition = new Vector3(0, 0, -1);
        Assert.Same(first, Physics2D.OverlapPoint(t.Game, new Vector2(0.2f, 0)));
        Assert.Null(Physics2D.OverlapPoint(t.Game, new Vector2(3, 3)));
    }

    [Fact]
    public void Disabled_boxes_and_inactive_nodes_are_ignored()
    {
        var t = new UiTestGame();
        var zone = t.Scene.CreateRoot("zone");
        var under = Box(zone, "under", new Vector3(0, 0, 1), new Vector2(2, 2));
        var top = Box(zone, "top", Vector3.Zero, new Vector2(2, 2));

        top.Enabled = false;
        Assert.Same(under, Physics2D.OverlapPoint(t.Game, Vector2.Zero));
        top.Enabled = true;
        top.Node.SetActive(false);
        Assert.Same(under, Physics2D.OverlapPoint(t.Game, Vector2.Zero));
        // Deactivating the parent also hides under, whose own node is still active.
        zone.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(t.Game, Vector2.Zero));
    }

    /// <summary>
    /// With the offset the box covers local x -1 to 1 and y 0 to 2. So (0.9, 1.9) hits only if the
    /// offset counts, while 1.1 and 2.1 each miss by 0.1 on one axis.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1.9f, true)]
    [InlineData(1.1f, 0f, false)]
    [InlineData(0f, 2.1f, false)]
    public void The_box_is_tested_in_local_space_under_rotation_scale_and_offset(float localX, float localY, bool inside)
    {
        var t = new UiTestGame();
        var parent = t.Scene.CreateRoot("moveZone");
        parent.LocalPosition = new Vector3(3, -1, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var box = Box(parent, "car", Vector3.Zero, new Vector2(2, 2));
        box.Offset = new Vector2(0, 1);
        box.Node.LocalRotation = 90f;

        // Maps the local point through the box's rotation and the parent's scale and position, so
        // the query has to undo all of them to get the expected answer.
        var world = box.Node.TransformPoint(new Vector2(localX, localY));
        Assert.Equal(inside, Physics2D.OverlapPoint(t.Game, world) is not null);
    }
}
