using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// The layout pass: root canvases are placed over the main camera's view, and anchored rectangles
/// follow their parents. Inactive subtrees are laid out too, so a screen's markers have their world
/// positions before the screen is shown.
/// </summary>
public static class UiLayout
{
    /// <summary>Places every root canvas and lays out every rectangle of the loaded scenes.</summary>
    public static void UpdateAll(Game game) => Run(game, full: true);

    /// <summary>Places every root canvas; lays out only canvases whose size changed since the last pass.</summary>
    internal static void PlaceCanvases(Game game) => Run(game, full: false);

    /// <summary>Lays out the rectangles of <paramref name="node"/> and everything below it, parents first.</summary>
    internal static void LayoutTree(Node node)
    {
        node.RectTransform?.Layout();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutTree(children[i]);
        }
    }

    private static void Run(Game game, bool full)
    {
        if (game.GetService<TextScale>() is not null)
        {
            TextRelayout.Of(game).Run(game);
        }

        var view = Camera.ViewFor(game);
        var active = game.Scenes.Active;
        if (active is not null)
        {
            Visit(active.Roots, view, full);
        }

        Visit(game.Scenes.Persistent.Roots, view, full);
    }

    private static void Visit(IReadOnlyList<Node> nodes, in ViewInfo view, bool full)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var canvas = node.Canvas;
            if (canvas is not null)
            {
                var resized = canvas.Place(view);
                if (full || resized)
                {
                    LayoutTree(node);
                }

                continue;
            }

            Visit(node.Children, view, full);
        }
    }
}
