/*
 * Checks that the quick RectTransform and Canvas properties of a node agree with GetComponent as
 * components come and go. SameAsSearch compares the two after each change. One test uses a loose
 * node, where a destroyed component goes at once, the other a node in a game, where removal waits
 * for the frame to run.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.Scene;

/// <summary>A node's quick rect transform and canvas lookups answer as the component search does.</summary>
public sealed class ComponentLookupTests
{
    /// <summary>
    /// Two nulls also count as the same, so this holds for a node without either component.
    /// </summary>
    private static void SameAsSearch(Node node)
    {
        Assert.Same(node.GetComponent<RectTransform>(), node.RectTransform);
        Assert.Same(node.GetComponent<Canvas>(), node.Canvas);
    }

    [Fact]
    public void Lookups_follow_adds_and_removals_off_a_running_game()
    {
        var node = new Node("n");
        SameAsSearch(node);
        var first = node.AddComponent(new RectTransform());
        var second = node.AddComponent(new RectTransform());
        var canvas = node.AddComponent(new Canvas());
        Assert.Same(first, node.RectTransform);
        Assert.Same(canvas, node.Canvas);

        // The first one added is the answer, so destroying it must hand over to the second, not
        // leave null.
        first.Destroy();
        SameAsSearch(node);
        Assert.Same(second, node.RectTransform);

        second.Destroy();
        canvas.Destroy();
        SameAsSearch(node);
        Assert.Null(node.RectTransform);

        var again = node.AddComponent(new RectTransform());
        SameAsSearch(node);
        Assert.Same(again, node.RectTransform);
    }

    [Fact]
    public void A_component_destroyed_in_a_running_game_is_skipped_until_it_is_removed_and_after()
    {
        var clock = new FakeClock();
        var game = new Game(clock);
        Node? made = null;
        game.Scenes.Register("s", scene => made = scene.CreateRoot("n"));
        game.Scenes.LoadSceneNow("s");
        var node = made!;
        var first = node.AddComponent(new RectTransform());
        var second = node.AddComponent(new RectTransform());

        first.Destroy();
        // No frame has run since Destroy, so this covers the time when the component is marked but
        // not yet removed.
        SameAsSearch(node);
        clock.Advance(1f / 60f);
        game.RunFrame();
        SameAsSearch(node);
        Assert.Same(second, node.RectTransform);
        Assert.DoesNotContain(first, node.Components);
    }
}
