using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>How a root canvas chooses its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>The factor is <see cref="Canvas.ScaleFactor"/> as set.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The factor follows the screen: 2^lerp(log2(W / reference W), log2(H / reference H), match).
    /// </summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a user interface. A root canvas (one without a canvas above it) covers the main
/// camera's view: its rectangle is the screen size divided by the scale factor, in design pixels, and
/// its node is placed at the camera's centre and scaled so that one design pixel is scale factor screen
/// pixels. At the 1080 x 1920 design (or whenever the fit sets the factor to the screen), 100 design
/// pixels make one world unit, so every element has a world position and world moves can aim at it.
/// Canvases draw after the world, ordered by <see cref="SortingOrder"/>; a nested canvas draws with its
/// parent unless it overrides sorting, then it takes its own place among the canvases.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = DesignSize.Size;

    private float scaleFactor = 1f;
    private float matchWidthOrHeight;
    private CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;
    private Vector2 lastSize = new(float.NaN, float.NaN);

    /// <summary>The design resolution; used by <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set
        {
            scaleMode = value;
            Refit();
        }
    }

    /// <summary>0 matches the width, 1 the height (<see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = value;
            Refit();
        }
    }

    /// <summary>Screen pixels per design pixel; values not above zero are ignored.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ScaleWithScreenSize)
            {
                var screen = ScreenSize;
                var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                var lw = MathF.Log2(screen.X / ReferenceResolution.X);
                var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
                return MathF.Pow(2f, lw + ((lh - lw) * m));
            }

            return scaleFactor;
        }

        set
        {
            if (value > 0f && float.IsFinite(value) && value != scaleFactor)
            {
                scaleFactor = value;
                Refit();
            }
        }
    }

    /// <summary>Order among canvases; higher draws later and is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set takes its own <see cref="SortingOrder"/> among the canvases.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node?.Parent; n is not null; n = n.Parent)
            {
                if (n.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The root canvas above (or this canvas when it is the root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node?.Parent; n is not null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>True when this canvas draws as its own batch among the canvases.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The sorting order this canvas draws with: its own when it sorts alone, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsSortingRoot)
            {
                return SortingOrder;
            }

            var parent = Node.Parent?.GetComponentInParent<Canvas>();
            return parent?.EffectiveSortingOrder ?? SortingOrder;
        }
    }

    /// <summary>The canvas rectangle in design pixels: screen size / scale factor for a root canvas.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRootCanvas)
            {
                return ScreenSize / ScaleFactor;
            }

            return Node.RectTransform?.Size ?? Vector2.Zero;
        }
    }

    /// <summary>The canvas's rectangle (added when missing).</summary>
    public RectTransform RectTransform => Node.RectTransform ?? Node.AddComponent(new RectTransform());

    private Vector2 ScreenSize
    {
        get
        {
            var game = Node?.Game;
            return game is null
                ? ReferenceResolution
                : new Vector2(Math.Max(1, game.ScreenWidth), Math.Max(1, game.ScreenHeight));
        }
    }

    /// <summary>Places the canvas over the main camera's view and lays out every rectangle below it now.</summary>
    public void UpdateLayout()
    {
        var game = Node.Game;
        if (game is null)
        {
            return;
        }

        var view = Camera.ViewFor(game);
        Place(view);
        UiLayout.LayoutTree(Node);
    }

    /// <summary>
    /// Places a root canvas's node over the view; returns true when its size changed since the last
    /// placement, so the rectangles below need laying out.
    /// </summary>
    internal bool Place(in ViewInfo view)
    {
        if (!IsRootCanvas)
        {
            return false;
        }

        var node = Node;
        var unitsPerDesignPixel = ScaleFactor / view.PixelsPerUnit();
        var position = node.Position;
        if (position.X != view.Center.X || position.Y != view.Center.Y)
        {
            node.Position = new Vector3(view.Center.X, view.Center.Y, position.Z);
        }

        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(
            unitsPerDesignPixel / (parentScale.X == 0f ? 1f : parentScale.X),
            unitsPerDesignPixel / (parentScale.Y == 0f ? 1f : parentScale.Y),
            1f);
        if (node.LocalScale != scale)
        {
            node.LocalScale = scale;
        }

        if (node.LocalRotation != 0f && node.Parent is null)
        {
            node.LocalRotation = 0f;
        }

        var size = Size;
        if (size == lastSize)
        {
            return false;
        }

        lastSize = size;
        return true;
    }

    /// <summary>A new scale applies at once, so world positions read right after it are right.</summary>
    private void Refit()
    {
        if (Node?.Game is not null && IsAwake && IsRootCanvas)
        {
            UpdateLayout();
        }
    }

    protected override void Awake()
    {
        _ = RectTransform;
        if (IsRootCanvas)
        {
            // A canvas made during play has its place at once, not only from the next layout pass.
            Place(Camera.ViewFor(Game));
        }
    }
}
