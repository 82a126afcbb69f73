using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Physics;

/// <summary>Point queries against the touch boxes of the loaded scenes.</summary>
public static class Physics2D
{
    /// <summary>
    /// The enabled box on an active node that contains <paramref name="worldPoint"/>; among several, the
    /// one with the lowest world z, and among equal z the one later in tree order (the active scene's
    /// roots first, then the kept nodes; parents before children, earlier siblings first). Null when none.
    /// </summary>
    public static BoxCollider2D? OverlapPoint(Game game, Vector2 worldPoint)
    {
        BoxCollider2D? best = null;
        var bestZ = float.PositiveInfinity;
        var active = game.Scenes.Active;
        if (active is not null)
        {
            Search(active.Roots, worldPoint, ref best, ref bestZ);
        }

        Search(game.Scenes.Persistent.Roots, worldPoint, ref best, ref bestZ);
        return best;
    }

    private static void Search(IReadOnlyList<Node> nodes, Vector2 point, ref BoxCollider2D? best, ref float bestZ)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.ActiveInHierarchy)
            {
                continue;
            }

            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is BoxCollider2D box && box.Enabled && !box.IsDestroyed && box.ContainsWorldPoint(point))
                {
                    var z = node.Position.Z;
                    if (z <= bestZ)
                    {
                        best = box;
                        bestZ = z;
                    }
                }
            }

            Search(node.Children, point, ref best, ref bestZ);
        }
    }
}
