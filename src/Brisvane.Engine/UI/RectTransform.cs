using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// An anchored rectangle in the parent's rectangle, in canvas units (design pixels), y up. Anchors and
/// pivot are 0..1 fractions of the parent's rectangle and of this rectangle, from the bottom-left.
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point (the anchors
/// interpolated by the pivot); a new rectangle starts at zero. The rectangle drives its node's local
/// position (the node's origin is the pivot), so the node's world position is the pivot's world
/// position; moving the node directly (a tween, a world move, a re-parent that keeps the place) is
/// taken over into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector2 pivot = Half;
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 appliedLocal;
    private Vector2 appliedReference;
    private Node? appliedParent;
    private bool applied;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (value == anchorMin)
            {
                return;
            }

            Sync();
            anchorMin = value;
            Apply(propagate: true);
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (value == anchorMax)
            {
                return;
            }

            Sync();
            anchorMax = value;
            Apply(propagate: true);
        }
    }

    /// <summary>The point of this rectangle (0..1) that sits at the node's origin.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (value == pivot)
            {
                return;
            }

            Sync();
            pivot = value;
            Apply(propagate: true);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }

        set
        {
            anchoredPosition = value;
            Apply(propagate: false);
        }
    }

    /// <summary>The size beyond the distance between the anchors (the plain size for point anchors).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (value == sizeDelta)
            {
                return;
            }

            Sync();
            sizeDelta = value;
            Apply(propagate: true);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = DrivingCanvas;
            if (canvas is not null)
            {
                return canvas.Size;
            }

            GeometryOf(Node?.Parent, out var parentSize, out _);
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the node's local space (its origin is the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            var p = EffectivePivot;
            return new UiRect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot in use: a root canvas's rectangle is always centred on its node.</summary>
    internal Vector2 EffectivePivot => DrivingCanvas is null ? pivot : Half;

    /// <summary>The root canvas on this node that places the node itself, or null.</summary>
    private Canvas? DrivingCanvas
    {
        get
        {
            if (Node is null)
            {
                return null;
            }

            var canvas = Node.Canvas;
            return canvas is not null && canvas.IsRootCanvas ? canvas : null;
        }
    }

    /// <summary>Sets the size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        GeometryOf(Node?.Parent, out var parentSize, out _);
        var d = sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            d.X = size - ((anchorMax.X - anchorMin.X) * parentSize.X);
        }
        else
        {
            d.Y = size - ((anchorMax.Y - anchorMin.Y) * parentSize.Y);
        }

        sizeDelta = d;
        Apply(propagate: true);
    }

    /// <summary>
    /// Sets both anchors; with <paramref name="keepPlace"/> the rectangle keeps its place and size in
    /// the parent, otherwise it keeps its anchored position and size delta.
    /// </summary>
    public void SetAnchors(Vector2 min, Vector2 max, bool keepPlace = true)
    {
        Sync();
        if (!keepPlace)
        {
            anchorMin = min;
            anchorMax = max;
            Apply(propagate: true);
            return;
        }

        var size = Size;
        var local = Node is null ? Vector2.Zero : new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
        anchorMin = min;
        anchorMax = max;
        GeometryOf(Node?.Parent, out var parentSize, out var parentPivot);
        sizeDelta = size - ((max - min) * parentSize);
        anchoredPosition = local - ReferencePoint(parentSize, parentPivot);
        Apply(propagate: true);
    }

    /// <summary>
    /// Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right; z is the
    /// node's world z.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        var m = Node.WorldMatrix;
        var z = Node.Position.Z;
        corners[0] = At(new Vector2(r.X, r.Y));
        corners[1] = At(new Vector2(r.X, r.Y + r.Height));
        corners[2] = At(new Vector2(r.X + r.Width, r.Y + r.Height));
        corners[3] = At(new Vector2(r.X + r.Width, r.Y));

        Vector3 At(Vector2 local)
        {
            var w = Vector2.Transform(local, m);
            return new Vector3(w.X, w.Y, z);
        }
    }

    /// <inheritdoc cref="GetWorldCorners(Span{Vector3})"/>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector2 WorldCenter => Node.TransformPoint(Rect.Center);

    /// <summary>True when the world point lies inside the rectangle (a collapsed node contains nothing).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var inverse))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(world, inverse));
    }

    /// <summary>Lays out this rectangle and every anchored rectangle below it now.</summary>
    public void ForceLayout()
    {
        Sync();
        Apply(propagate: true);
    }

    /// <summary>The size and pivot of the rectangle that children of <paramref name="parent"/> anchor to.</summary>
    internal static void GeometryOf(Node? parent, out Vector2 size, out Vector2 pivot)
    {
        if (parent is not null)
        {
            var rect = parent.RectTransform;
            if (rect is not null)
            {
                size = rect.Size;
                pivot = rect.EffectivePivot;
                return;
            }

            var canvas = parent.Canvas;
            if (canvas is not null && canvas.IsRootCanvas)
            {
                size = canvas.Size;
                pivot = Half;
                return;
            }
        }

        size = Vector2.Zero;
        pivot = Half;
    }

    /// <summary>One layout step of the per-frame pass: take over direct moves, then place the node.</summary>
    internal void Layout()
    {
        AdoptIfNew();
        Sync();
        Apply(propagate: false);
    }

    protected override void Awake()
    {
        AdoptIfNew();
        Apply(propagate: false);
    }

    /// <summary>
    /// A rectangle never laid out nor set on a node already moved away from its parent's origin takes
    /// the node's place as it is, so a node placed by its local position before it got a rectangle
    /// stays where it was put. A fresh node starts at anchored position zero.
    /// </summary>
    private void AdoptIfNew()
    {
        if (applied || Node is null || DrivingCanvas is not null)
        {
            return;
        }

        var lp = Node.LocalPosition;
        if (lp.X == 0f && lp.Y == 0f)
        {
            return;
        }

        GeometryOf(Node.Parent, out var parentSize, out var parentPivot);
        anchoredPosition = new Vector2(lp.X, lp.Y) - ReferencePoint(parentSize, parentPivot);
    }

    private Vector2 ReferencePoint(Vector2 parentSize, Vector2 parentPivot) =>
        (-parentPivot * parentSize) + ((anchorMin + ((anchorMax - anchorMin) * pivot)) * parentSize);

    /// <summary>Takes a direct move of the node's local position over into the anchored position.</summary>
    private void Sync()
    {
        if (!applied || Node is null || DrivingCanvas is not null)
        {
            return;
        }

        var lp = Node.LocalPosition;
        if (lp.X == appliedLocal.X && lp.Y == appliedLocal.Y)
        {
            // Unmoved: a re-parent that kept local values keeps the anchored position too.
            return;
        }

        Vector2 reference;
        if (ReferenceEquals(Node.Parent, appliedParent))
        {
            reference = appliedReference;
        }
        else
        {
            GeometryOf(Node.Parent, out var parentSize, out var parentPivot);
            reference = ReferencePoint(parentSize, parentPivot);
        }

        var local = new Vector2(lp.X, lp.Y);
        anchoredPosition = local - reference;
        appliedLocal = local;
        appliedReference = reference;
        appliedParent = Node.Parent;
    }

    private void Apply(bool propagate)
    {
        var node = Node;
        if (node is null)
        {
            return;
        }

        if (DrivingCanvas is null)
        {
            GeometryOf(node.Parent, out var parentSize, out var parentPivot);
            var reference = ReferencePoint(parentSize, parentPivot);
            var local = reference + anchoredPosition;
            var lp = node.LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y)
            {
                node.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
            }

            appliedLocal = local;
            appliedReference = reference;
            appliedParent = node.Parent;
            applied = true;
        }

        if (propagate)
        {
            ApplyChildren(node);
        }
    }

    private static void ApplyChildren(Node node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = children[i].RectTransform;
            if (rect is not null)
            {
                rect.Sync();
                rect.Apply(propagate: true);
            }
        }
    }
}
