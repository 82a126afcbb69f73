using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle
/// when not set), held so that the content always covers the viewport (content smaller than the
/// viewport sits at its top-left).
/// <para>
/// With <see cref="HorizontalPaging"/> the active children of the content are pages one viewport wide,
/// laid side by side from the left in child order. A release snaps to the nearest page, or to the next
/// one in the swipe's direction when the swipe moved at least <see cref="PageSwipeFraction"/> of a page.
/// <see cref="PageChanged"/> is raised whenever the page nearest to the view changes (while dragging,
/// snapping or jumping) and <see cref="PageChangeEnded"/> when a snap or a jump has come to rest.
/// </para>
/// The content is expected to be a child of the viewport (or of a node lying over it, unrotated).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragDirectionFilter
{
    private float snapFrom;
    private float snapTo;
    private float snapElapsed;
    private int snapPage;
    private float laidPageWidth;
    private int dragStartPage;
    private float dragMovedX;

    /// <summary>The moving rectangle.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; null uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Free horizontal scrolling (ignored in paging mode, which scrolls horizontally anyway).</summary>
    public bool Horizontal { get; set; }

    /// <summary>Vertical scrolling (off in paging mode).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Horizontal pages that the content snaps to.</summary>
    public bool HorizontalPaging { get; set; }

    /// <summary>Seconds a snap to a page takes (unscaled time, ease out cubic).</summary>
    public float SnapDuration { get; set; } = 0.25f;

    /// <summary>Part of a page width a swipe must move to turn the page even short of half way.</summary>
    public float PageSwipeFraction { get; set; } = 0.15f;

    /// <summary>The page nearest to the view.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Raised with the new page whenever the nearest page changes.</summary>
    public UiEvent<int> PageChanged { get; } = new();

    /// <summary>Raised with the page when a snap or jump to a page has ended.</summary>
    public UiEvent<int> PageChangeEnded { get; } = new();

    public bool IsDragging { get; private set; }

    public bool IsSnapping { get; private set; }

    /// <summary>Number of pages: the active children of the content that have a rectangle.</summary>
    public int PageCount
    {
        get
        {
            if (Content is null)
            {
                return 0;
            }

            var count = 0;
            var children = Content.Node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf && children[i].RectTransform is not null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Vertical scroll position: 1 shows the content's top, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var vMin, out var vMax, out var cMin, out var cMax))
            {
                return 1f;
            }

            var range = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            return range <= 0f ? 1f : Math.Clamp((vMin.Y - cMin.Y) / range, 0f, 1f);
        }

        set
        {
            if (!TryBounds(out var vMin, out var vMax, out var cMin, out var cMax))
            {
                return;
            }

            var range = Math.Max(0f, (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y));
            var targetMin = vMin.Y - (Math.Clamp(value, 0f, 1f) * range);
            MoveContent(new Vector2(0f, targetMin - cMin.Y));
            ClampContent();
        }
    }

    /// <summary>Shows <paramref name="page"/> (clamped to the pages there are), sliding or at once.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        LayoutPages();
        var count = PageCount;
        if (count == 0)
        {
            return;
        }

        page = Math.Clamp(page, 0, count - 1);
        IsDragging = false;
        if (animate && SnapDuration > 0f && IsActiveAndEnabled)
        {
            StartSnap(page);
            return;
        }

        IsSnapping = false;
        MoveContent(new Vector2(PageShift(page), 0f));
        UpdateCurrentPage();
        PageChangeEnded.Invoke(CurrentPage);
    }

    /// <summary>
    /// Scrolls so that <paramref name="target"/>, a rectangle inside the content, shows: in paging mode
    /// the page holding it slides in; otherwise the content moves the least that brings it inside the
    /// viewport on the scrolling axes.
    /// </summary>
    public void ScrollToShow(RectTransform target)
    {
        if (Content is null)
        {
            return;
        }

        if (HorizontalPaging)
        {
            var index = 0;
            var children = Content.Node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (!children[i].ActiveSelf || children[i].RectTransform is null)
                {
                    continue;
                }

                for (var n = target.Node; n is not null; n = n.Parent)
                {
                    if (ReferenceEquals(n, children[i]))
                    {
                        if (index != CurrentPage || IsSnapping)
                        {
                            GoToPage(index);
                        }

                        return;
                    }
                }

                index++;
            }

            return;
        }

        var parent = Content.Node.Parent;
        if (parent is null || !TryBounds(out var vMin, out var vMax, out _, out _) || !Matrix3x2.Invert(parent.WorldMatrix, out var inverse))
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), inverse);
        var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), inverse);
        var tMin = Vector2.Min(a, b);
        var tMax = Vector2.Max(a, b);
        var fix = Vector2.Zero;
        if (Horizontal)
        {
            fix.X = tMin.X < vMin.X ? vMin.X - tMin.X : tMax.X > vMax.X ? vMax.X - tMax.X : 0f;
        }

        if (Vertical)
        {
            fix.Y = tMax.Y > vMax.Y ? vMax.Y - tMax.Y : tMin.Y < vMin.Y ? vMin.Y - tMin.Y : 0f;
        }

        MoveContent(fix);
        ClampContent();
    }

    /// <summary>Stops a running snap where it is.</summary>
    public void StopMovement() => IsSnapping = false;

    bool IDragDirectionFilter.AcceptsDrag(Vector2 screenDelta)
    {
        var horizontal = HorizontalPaging || Horizontal;
        var vertical = Vertical && !HorizontalPaging;
        return (horizontal && MathF.Abs(screenDelta.X) > MathF.Abs(screenDelta.Y))
            || (vertical && MathF.Abs(screenDelta.Y) >= MathF.Abs(screenDelta.X));
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        LayoutPages();
        IsSnapping = false;
        IsDragging = true;
        dragStartPage = CurrentPage;
        dragMovedX = 0f;
    }

    void IDragHandler.OnDrag(PointerEventData data)
    {
        var parent = Content?.Node.Parent;
        if (parent is null || !IsDragging)
        {
            return;
        }

        var delta = data.ToLocal(parent, data.Position) - data.ToLocal(parent, data.Position - data.Delta);
        if (!(HorizontalPaging || Horizontal))
        {
            delta.X = 0f;
        }

        if (!Vertical || HorizontalPaging)
        {
            delta.Y = 0f;
        }

        var before = Content!.AnchoredPosition.X;
        MoveContent(delta);
        ClampContent();
        dragMovedX += Content.AnchoredPosition.X - before;
        UpdateCurrentPage();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData data)
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        if (!HorizontalPaging || Content is null)
        {
            return;
        }

        var count = PageCount;
        if (count == 0 || !TryBounds(out var vMin, out var vMax, out _, out _))
        {
            return;
        }

        var target = NearestPage(count);
        var pageWidth = vMax.X - vMin.X;
        if (target == dragStartPage && MathF.Abs(dragMovedX) >= PageSwipeFraction * pageWidth)
        {
            // The content moving left brings the next page in.
            target = Math.Clamp(dragStartPage + (dragMovedX < 0f ? 1 : -1), 0, count - 1);
        }

        StartSnap(target);
    }

    protected override void Update()
    {
        if (Content is null)
        {
            return;
        }

        if (LayoutPages() && IsSnapping)
        {
            // The pages changed width under a slide (the window was resized): the slide's end is
            // somewhere else now, so it ends at once on the page it was going to.
            IsSnapping = false;
            MoveContent(new Vector2(PageShift(snapPage), 0f));
            UpdateCurrentPage();
            PageChangeEnded.Invoke(CurrentPage);
            return;
        }

        if (IsSnapping)
        {
            snapElapsed += Game.Time.UnscaledDeltaTime;
            var t = SnapDuration <= 0f ? 1f : Math.Clamp(snapElapsed / SnapDuration, 0f, 1f);
            var eased = 1f - ((1f - t) * (1f - t) * (1f - t));
            var x = snapFrom + ((snapTo - snapFrom) * eased);
            var ap = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(t >= 1f ? snapTo : x, ap.Y);
            UpdateCurrentPage();
            if (t >= 1f)
            {
                IsSnapping = false;
                PageChangeEnded.Invoke(CurrentPage);
            }

            return;
        }

        if (IsDragging)
        {
            return;
        }

        if (HorizontalPaging)
        {
            var count = PageCount;
            if (count > 0)
            {
                // Pages added, removed or resized: stay on the current page.
                var page = Math.Clamp(CurrentPage, 0, count - 1);
                var shift = PageShift(page);
                if (MathF.Abs(shift) > 0.001f)
                {
                    MoveContent(new Vector2(shift, 0f));
                }

                UpdateCurrentPage();
            }
        }
        else
        {
            ClampContent();
        }
    }

    private RectTransform? ViewRect => Viewport ?? Node.RectTransform;

    private void StartSnap(int page)
    {
        if (Content is null)
        {
            return;
        }

        snapPage = page;
        snapFrom = Content.AnchoredPosition.X;
        snapTo = snapFrom + PageShift(page);
        snapElapsed = 0f;
        IsSnapping = true;
    }

    /// <summary>The horizontal move that brings <paramref name="page"/> into the view.</summary>
    private float PageShift(int page)
    {
        if (!TryBounds(out var vMin, out var vMax, out var cMin, out _))
        {
            return 0f;
        }

        return vMin.X - (page * (vMax.X - vMin.X)) - cMin.X;
    }

    private int NearestPage(int count)
    {
        if (count == 0 || !TryBounds(out var vMin, out var vMax, out var cMin, out _))
        {
            return 0;
        }

        var width = vMax.X - vMin.X;
        if (width <= 0f)
        {
            return 0;
        }

        return Math.Clamp((int)MathF.Round((vMin.X - cMin.X) / width, MidpointRounding.AwayFromZero), 0, count - 1);
    }

    private void UpdateCurrentPage()
    {
        if (!HorizontalPaging)
        {
            return;
        }

        var page = NearestPage(PageCount);
        if (page != CurrentPage)
        {
            CurrentPage = page;
            PageChanged.Invoke(page);
        }
    }

    /// <summary>
    /// Places the pages side by side, one viewport wide, and sizes the content to hold them; true when
    /// the pages' width changed since they were last laid out.
    /// </summary>
    private bool LayoutPages()
    {
        if (!HorizontalPaging || Content is null || !TryBounds(out var vMin, out var vMax, out _, out _))
        {
            return false;
        }

        var width = vMax.X - vMin.X;
        var scale = Content.Node.LocalScale.X;
        var pageWidth = scale == 0f ? width : width / scale;
        var resized = laidPageWidth > 0f && MathF.Abs(pageWidth - laidPageWidth) > 0.001f;
        laidPageWidth = pageWidth;
        var index = 0;
        var children = Content.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var page = children[i].ActiveSelf ? children[i].RectTransform : null;
            if (page is null)
            {
                continue;
            }

            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = new Vector2(0f, 1f);
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.SizeDelta = new Vector2(pageWidth, 0f);
            var position = new Vector2(pageWidth * (index + 0.5f), 0f);
            if (page.AnchoredPosition != position)
            {
                page.AnchoredPosition = position;
            }

            index++;
        }

        var contentWidth = pageWidth * index;
        if (Content.Size.X != contentWidth)
        {
            Content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, contentWidth);
        }

        return resized;
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero)
        {
            return;
        }

        Content.AnchoredPosition += delta;
    }

    /// <summary>Moves the content back so that it covers the viewport on the scrolling axes.</summary>
    private void ClampContent()
    {
        if (!TryBounds(out var vMin, out var vMax, out var cMin, out var cMax))
        {
            return;
        }

        var fix = Vector2.Zero;
        if (HorizontalPaging || Horizontal)
        {
            fix.X = AxisFix(vMin.X, vMax.X, cMin.X, cMax.X, alignLow: true);
        }

        if (Vertical && !HorizontalPaging)
        {
            fix.Y = AxisFix(vMin.Y, vMax.Y, cMin.Y, cMax.Y, alignLow: false);
        }

        MoveContent(fix);
    }

    private static float AxisFix(float vMin, float vMax, float cMin, float cMax, bool alignLow)
    {
        if (cMax - cMin <= vMax - vMin)
        {
            return alignLow ? vMin - cMin : vMax - cMax;
        }

        if (cMin > vMin)
        {
            return vMin - cMin;
        }

        return cMax < vMax ? vMax - cMax : 0f;
    }

    /// <summary>The viewport's and the content's bounds in the content parent's space.</summary>
    private bool TryBounds(out Vector2 vMin, out Vector2 vMax, out Vector2 cMin, out Vector2 cMax)
    {
        vMin = vMax = cMin = cMax = Vector2.Zero;
        var view = ViewRect;
        var content = Content;
        var parent = content?.Node.Parent;
        if (view is null || content is null || parent is null)
        {
            return false;
        }

        var vr = view.Rect;
        if (ReferenceEquals(view.Node, parent))
        {
            vMin = vr.Min;
            vMax = vr.Max;
        }
        else
        {
            if (!Matrix3x2.Invert(parent.WorldMatrix, out var inverse))
            {
                return false;
            }

            var a = Vector2.Transform(view.Node.TransformPoint(vr.Min), inverse);
            var b = Vector2.Transform(view.Node.TransformPoint(vr.Max), inverse);
            vMin = Vector2.Min(a, b);
            vMax = Vector2.Max(a, b);
        }

        var cr = content.Rect;
        var lp = content.Node.LocalPosition;
        var s = content.Node.LocalScale;
        var origin = new Vector2(lp.X, lp.Y);
        var scale = new Vector2(s.X, s.Y);
        var p = origin + (cr.Min * scale);
        var q = origin + (cr.Max * scale);
        cMin = Vector2.Min(p, q);
        cMax = Vector2.Max(p, q);
        return true;
    }
}
