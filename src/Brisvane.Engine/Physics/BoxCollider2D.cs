using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Physics;

/// <summary>
/// A touch box: a rectangle of <see cref="Size"/> centred at <see cref="Offset"/> in the node's local
/// space, tested under the node's world transform (rotation and scale included).
/// </summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Centre of the box in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside the box or on its edge.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var m = Node.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(world, inverse) - Offset;
        var half = Vector2.Abs(Size) * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
