using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Rendering;

/// <summary>Receives the graphics of the canvases in drawing order.</summary>
internal interface IGraphicVisitor
{
    /// <summary>
    /// Alpha is the product of the enabled canvas groups from the graphic's own node upwards.
    /// </summary>
    void Visit(Graphic graphic, float alpha);
}

/// <summary>
/// One walk over the active nodes of the loaded scenes (the active scene's roots, then the kept nodes):
/// the world drawables sorted by sorting order then tree order, and the canvases that draw as their
/// own batch, sorted the same way. Lists are kept between walks, so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneWalk
{
    private readonly List<WorldEntry> world = new(128);
    private readonly List<CanvasEntry> canvases = new(16);
    private readonly List<Graphic> canvasHits = new(16);
    private readonly HashSet<object> loops = new(ReferenceEqualityComparer.Instance);
    private int index;
    private bool collectWorld;

    /// <summary>
    /// Zero after a Collect without the world, since the list is cleared but not refilled.
    /// </summary>
    public int WorldCount => world.Count;

    public int CanvasCount => canvases.Count;

    /// <summary>
    /// The nodes of the last walk that an endless loop animates: those with an animator in a looping state,
    /// and whatever the caller added (the targets of endless tweens). Empty on most frames.
    /// </summary>
    public HashSet<object> Loops => loops;

    /// <summary>True when <paramref name="node"/> or one of its parents is in <see cref="Loops"/>.</summary>
    public bool InLoop(Node node)
    {
        if (loops.Count == 0)
        {
            return false;
        }

        for (var n = node; n is not null; n = n.Parent)
        {
            if (loops.Contains(n))
            {
                return true;
            }
        }

        return false;
    }

    public void Collect(Game game, bool includeWorld)
    {
        world.Clear();
        canvases.Clear();
        loops.Clear();
        index = 0;
        collectWorld = includeWorld;
        var active = game.Scenes.Active;
        if (active is not null)
        {
            Visit(active.Roots, false);
        }

        Visit(game.Scenes.Persistent.Roots, false);
        if (includeWorld)
        {
            world.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        }

        canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
    }

    public void DrawWorld(IDrawBackend backend)
    {
        var marks = backend as ILoopMarks;
        for (var i = 0; i < world.Count; i++)
        {
            var item = world[i].Item;
            if (marks is not null)
            {
                marks.InLoop = item is Component c && InLoop(c.Node);
            }

            item.DrawWorld(backend);
        }
    }

    /// <summary>Visits the graphics of every canvas, canvases in sorting order, graphics in tree order.</summary>
    public void VisitCanvases(IGraphicVisitor visitor, bool skipTransparent = true)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var node = canvases[i].Canvas.Node;
            // Starts from the parent because VisitGraphics multiplies in the canvas node's own
            // groups; starting at the node would count them twice. With 0.5 above and 0.5 on the
            // node, its graphics get 0.25.
            var alpha = node.Parent is null ? 1f : CanvasGroup.AlphaAt(node.Parent);
            VisitGraphics(node, alpha, true, visitor, skipTransparent);
        }
    }

    /// <summary>
    /// Appends the raycast targets containing <paramref name="worldPoint"/>, topmost first: canvases from
    /// the highest sorting order down, and within a canvas the later drawn first.
    /// </summary>
    public void Raycast(Vector2 worldPoint, List<Graphic> results)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var node = canvases[i].Canvas.Node;
            if (node.Parent is not null && !CanvasGroup.BlocksRaycastsAt(node.Parent))
            {
                continue;
            }

            // Hits arrive in drawing order, so reading them backwards puts the topmost first: A,
            // B, C drawn gives C, B, A. Results is only appended to; clearing it is up to the
            // caller.
            canvasHits.Clear();
            CollectHits(node, worldPoint, true);
            for (var h = canvasHits.Count - 1; h >= 0; h--)
            {
                results.Add(canvasHits[h]);
            }
        }

        canvasHits.Clear();
    }

    /// <summary>
    /// Tells whether a walk must stop at this node. The batch root is exempt, or a canvas that
    /// overrides sorting would stop its own walk at once. An enabled nested canvas without
    /// OverrideSorting is drawn as part of the batch around it, while a disabled one hides its
    /// subtree from that batch.
    /// </summary>
    private static bool IsSeparateCanvas(Node node, bool batchRoot)
    {
        if (batchRoot)
        {
            return false;
        }

        var canvas = node.Canvas;
        return canvas is not null && (!canvas.Enabled || canvas.OverrideSorting);
    }

    private void Visit(IReadOnlyList<Node> nodes, bool underCanvas)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.ActiveInHierarchy)
            {
                continue;
            }

            var canvas = node.Canvas;
            var inCanvas = underCanvas || canvas is not null;
            if (canvas is not null && canvas.Enabled && !canvas.IsDestroyed && canvas.IsSortingRoot)
            {
                canvases.Add(new CanvasEntry(canvas, canvas.SortingOrder, index++));
            }

            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Animator { Enabled: true, IsPlaying: true, CurrentState.Loop: true })
                {
                    loops.Add(node);
                }
            }

            if (collectWorld)
            {
                for (var c = 0; c < components.Count; c++)
                {
                    if (components[c] is IWorldDrawable drawable && !components[c].IsDestroyed
                        && !(inCanvas && drawable is ParticleBurst) && drawable.CanDraw)
                    {
                        world.Add(new WorldEntry(drawable, drawable.SortingOrder, index++));
                    }
                }
            }

            Visit(node.Children, inCanvas);
        }
    }

    private static void VisitGraphics(Node node, float alpha, bool batchRoot, IGraphicVisitor visitor, bool skipTransparent)
    {
        if (!node.ActiveSelf || IsSeparateCanvas(node, batchRoot))
        {
            return;
        }

        var components = node.Components;
        // Groups are applied before any graphic is visited, so the order of components on the node
        // does not matter. Alpha is a by-value parameter, so siblings are unaffected.
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is CanvasGroup group && group.Enabled)
            {
                alpha *= group.Alpha;
            }
        }

        // Zero times any child group's alpha remains zero, so the whole subtree can be skipped.
        if (skipTransparent && alpha <= 0f)
        {
            return;
        }

        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
            {
                visitor.Visit(graphic, alpha);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitGraphics(children[i], alpha, false, visitor, skipTransparent);
        }
    }

    private void CollectHits(Node node, Vector2 worldPoint, bool batchRoot)
    {
        if (!node.ActiveSelf || IsSeparateCanvas(node, batchRoot))
        {
            return;
        }

        var components = node.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is CanvasGroup { Enabled: true, BlocksRaycasts: false })
            {
                // Drops the node's own graphics and its whole subtree, even where a deeper group
                // blocks raycasts.
                return;
            }
        }

        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } graphic
                && graphic.RectTransform.ContainsWorldPoint(worldPoint))
            {
                canvasHits.Add(graphic);
            }
        }

        // Children are tested even when the point misses this node, so a child reaching outside
        // its parent can still be hit.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectHits(children[i], worldPoint, false);
        }
    }

    /// <summary>
    /// Order is copied at collection, so a later change of sorting order shows only after the next
    /// Collect.
    /// </summary>
    private readonly record struct WorldEntry(IWorldDrawable Item, int Order, int Index);

    private readonly record struct CanvasEntry(Canvas Canvas, int Order, int Index);
}
