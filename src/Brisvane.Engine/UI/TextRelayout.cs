using System.Numerics;
using System.Runtime.CompilerServices;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// Lays the screens out again for the player's text size (<see cref="TextScale"/>): a rectangle that holds
/// a text grows in height until the text fits it at its scaled size (wrapped where it is too wide), and
/// the growth is carried up: a parent grows with the children stretched over it or centred in it, and
/// the rectangles stacked below one that grew (anchored to their parent's top, one under the other) move
/// down by as much, the parent growing by what its free space below does not take up. The rule looks only
/// at heights, so rows keep their widths and a board or a picture keeps its room. Rectangles laid out
/// again by their screens (a new window shape, a tween) are taken as they are placed and grown from
/// there; at 100 % and below nothing is grown and every rectangle grown before is put back.
/// </summary>
public sealed class TextRelayout
{
    /// <summary>Free space (design pixels) kept under the last of a stack when it takes up its parent's room below it.</summary>
    public const float KeptGap = 24f;

    /// <summary>Characters of a label without spaces that is kept on one line (a CJK button label).</summary>
    public const int ShortWord = 6;

    /// <summary>Space (design pixels) above a text moved onto a line of its own.</summary>
    public const float LineGap = 8f;

    /// <summary>The share by which the gaps of a screen's content grown taller than the screen are made smaller.</summary>
    public const float Squeeze = 0.6f;

    private readonly ConditionalWeakTable<RectTransform, Entry> entries = [];
    private readonly ConditionalWeakTable<Node, StrongBox<float>> scrolls = [];
    private Node? frontScroll;
    private float frontOverflow;
    private long wheelFrame = -1;
    private long lastSignature;
    private readonly List<RectTransform> touched = [];
    private readonly Dictionary<Node, Plan> plans = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Node, Vector2> baseSizes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Node> squeezed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Node, float> widths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Node, float> across = new(ReferenceEqualityComparer.Instance);

    /// <summary>The relayout of <paramref name="game"/>, made on first use.</summary>
    public static TextRelayout Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var relayout = game.GetService<TextRelayout>();
        if (relayout is null)
        {
            relayout = new TextRelayout();
            game.SetService(relayout);
        }

        return relayout;
    }

    /// <summary>Design pixels a screen's content scrolls by for one notch of the mouse wheel.</summary>
    public const float WheelStep = 120f;

    /// <summary>
    /// Whether <paramref name="node"/> lies in the content of the screen in front that grew taller than its
    /// window and scrolls: a part of it out of the window is still reached by the keyboard, which scrolls it
    /// into view (<see cref="ScrollIntoView"/>).
    /// </summary>
    public static bool Scrolls(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Game?.GetService<TextRelayout>() is not { frontScroll: { } front })
        {
            return false;
        }

        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, front))
            {
                return front.ActiveInHierarchy;
            }
        }

        return false;
    }

    /// <summary>Scrolls the screen in front so that the world rectangle <paramref name="min"/> to <paramref name="max"/> of <paramref name="node"/> shows.</summary>
    public static void ScrollIntoView(Node node, Vector2 min, Vector2 max)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!Scrolls(node) || node.Game is not { } game || game.GetService<TextRelayout>() is not { frontScroll: { } front } relayout
            || front.Parent?.RectTransform is not { } screen || !relayout.scrolls.TryGetValue(front, out var offset))
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        screen.GetWorldCorners(corners);
        var bottom = Math.Min(corners[0].Y, corners[2].Y);
        var top = Math.Max(corners[0].Y, corners[2].Y);
        var perWorld = screen.Size.Y / Math.Max(1e-4f, top - bottom);
        var margin = KeptGap / perWorld;
        var move = 0f;
        if (max.Y > top - margin)
        {
            move = -(max.Y - (top - margin));
        }
        else if (min.Y < bottom + margin)
        {
            move = (bottom + margin) - min.Y;
        }

        // The content moves up (the offset grows) to show what lies below.
        offset.Value = Math.Clamp(offset.Value + (move * perWorld), 0f, relayout.frontOverflow);
    }

    /// <summary>Grows (or puts back) the rectangles of every canvas of the loaded scenes for the game's text size.</summary>
    public void Run(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.GetService<TextScale>() is not { } scale)
        {
            return;
        }

        if (scale.Factor <= 1f && touched.Count == 0)
        {
            return;
        }

        // Nothing placed, shown, written or scrolled since the last pass: its result stands.
        var signature = Signature(game, scale);
        if (signature == lastSignature && game.Pointer.Wheel == 0f)
        {
            return;
        }

        // The wheel scrolls the screen in front that grew taller than its window, once a frame.
        if (game.Pointer.Wheel != 0f && wheelFrame != game.Time.FrameCount && frontScroll is { } front && scrolls.TryGetValue(front, out var scrolled))
        {
            wheelFrame = game.Time.FrameCount;
            scrolled.Value = Math.Clamp(scrolled.Value - (game.Pointer.Wheel * WheelStep), 0f, frontOverflow);
        }

        var measurer = game.GetService<ITextMeasurer>();
        frontScroll = null;
        frontOverflow = 0f;
        plans.Clear();
        baseSizes.Clear();
        widths.Clear();
        across.Clear();
        foreach (var scene in new[] { game.Scenes.Active, game.Scenes.Persistent })
        {
            if (scene is null)
            {
                continue;
            }

            foreach (var root in scene.Roots)
            {
                VisitCanvases(root, scale, measurer);
            }
        }

        // Rectangles grown before and no longer growing go back to where their screen put them.
        for (var i = touched.Count - 1; i >= 0; i--)
        {
            var rect = touched[i];
            if (rect.Node is null || rect.IsDestroyed)
            {
                touched.RemoveAt(i);
                continue;
            }

            if (entries.TryGetValue(rect, out var entry) && !entry.Seen)
            {
                if (entry.Matches(rect))
                {
                    rect.SizeDelta = entry.BaseSize;
                    rect.AnchoredPosition = entry.BasePosition;
                }

                entries.Remove(rect);
                touched.RemoveAt(i);
            }
            else if (entry is not null)
            {
                entry.Seen = false;
            }
        }

        // What this pass placed is part of what the next one compares against.
        lastSignature = Signature(game, scale);
    }

    // A digest of everything the pass reads: the rectangles' places and sizes, which nodes are active, the
    // texts and their sizes, the text size, the scroll offsets and the keyboard focus.
    private long Signature(Game game, TextScale scale)
    {
        var hash = new HashCode();
        hash.Add(scale.Version);
        hash.Add(game.ScreenWidth);
        hash.Add(game.ScreenHeight);
        hash.Add(game.GetService<KeyboardFocus>()?.Focused);
        foreach (var scene in new[] { game.Scenes.Active, game.Scenes.Persistent })
        {
            if (scene is null)
            {
                continue;
            }

            foreach (var root in scene.Roots)
            {
                Digest(root, ref hash);
            }
        }

        return hash.ToHashCode();
    }

    private void Digest(Node node, ref HashCode hash)
    {
        hash.Add(node.ActiveSelf);
        if (node.RectTransform is { } rect)
        {
            hash.Add(rect.SizeDelta);
            hash.Add(rect.AnchoredPosition);
            hash.Add(rect.AnchorMin);
            hash.Add(rect.AnchorMax);
            if (node.Canvas is { IsRootCanvas: true })
            {
                hash.Add(rect.Size);
            }
        }

        if (node.GetComponent<Text>() is { } text)
        {
            hash.Add(RuntimeHelpers.GetHashCode(text.Value));
            hash.Add(text.FontSize);
            hash.Add(text.HeldToBox);
        }

        if (scrolls.TryGetValue(node, out var offset))
        {
            hash.Add(offset.Value);
        }

        foreach (var child in node.Children)
        {
            Digest(child, ref hash);
        }
    }

    private void VisitCanvases(Node node, TextScale scale, ITextMeasurer? measurer)
    {
        if (node.Canvas is { IsRootCanvas: true })
        {
            // The canvas keeps its size: its screens (stretched over it) grow inside it.
            foreach (var child in node.Children)
            {
                Need(child, scale, measurer);
            }

            foreach (var child in node.Children)
            {
                Apply(child, 0f, Placement.Follow);
            }

            return;
        }

        foreach (var child in node.Children)
        {
            VisitCanvases(child, scale, measurer);
        }
    }

    // The extra height a node wants, from its own text and from its children, and the width its texts lack.
    private Needs Need(Node node, TextScale scale, ITextMeasurer? measurer)
    {
        if (node.RectTransform is null)
        {
            return default;
        }

        var size = BaseSize(node);
        var want = 0f;
        var lack = 0f;
        if (node.GetComponent<Text>() is { FitToBox: true } text && text.Value.Length > 0 && measurer is not null)
        {
            (want, lack) = TextNeed(text, size, scale, measurer);
        }

        var children = node.Children;
        if (children.Count == 0 || node.GetComponent<KeepsSize>() is { Enabled: true })
        {
            Remember(node, new Plan(children.Count == 0 ? want : 0f, null));
            return children.Count == 0 ? new Needs(want, lack) : default;
        }

        var ownLack = lack;
        var kids = new List<Kid>(children.Count);
        foreach (var child in children)
        {
            if (child.RectTransform is not { } r)
            {
                continue;
            }

            var childNeed = Need(child, scale, measurer);
            if (childNeed.Lack > 0.5f && Math.Abs(r.AnchorMax.X - r.AnchorMin.X) <= 1e-4f)
            {
                // A text too narrow for its longest word takes the free width to its right; a button or a
                // panel holding one grows to both sides alike.
                var (roomLeft, roomRight) = Room(node, child, size);
                var leaf = child.Children.Count == 0;
                var both = 2f * Math.Min(roomLeft, roomRight);

                // A centred text (a title) grows to both sides as far as each has room; a button about its middle.
                var centred = leaf && child.GetComponent<Text>() is { Alignment: TextAlign.Center };
                var widen = Math.Min(childNeed.Lack, !leaf ? both : centred ? roomLeft + roomRight : roomRight);
                if (widen > 0.5f)
                {
                    widths[child] = widen;
                    if (!leaf)
                    {
                        across[child] = 0f;
                    }
                    else if (centred)
                    {
                        var toLeft = Math.Min(roomLeft, Math.Max(widen / 2f, widen - roomRight));
                        across[child] = (widen - toLeft - toLeft) / 2f;
                    }

                    Forget(child);
                    childNeed = Need(child, scale, measurer);
                }
            }

            var need = childNeed.Height;
            var entry = EntryOf(r);
            var childSize = BaseSize(child);
            var stretched = Math.Abs(r.AnchorMax.Y - r.AnchorMin.Y) > 1e-4f;
            var anchor = r.AnchorMin.Y;
            var pivot = r.Pivot.Y;
            var position = entry?.BasePosition.Y ?? r.AnchoredPosition.Y;

            // The child's top and bottom edges as distances down from the parent's top edge.
            var pivotY = stretched ? (size.Y * ((r.AnchorMin.Y + r.AnchorMax.Y) / 2f)) + position : (anchor * size.Y) + position;
            var bottom = pivotY - (pivot * childSize.Y);
            var top = size.Y - (bottom + childSize.Y);
            var kind = stretched || (Math.Abs(anchor - 0.5f) < 1e-4f && childSize.Y >= size.Y - 24f && childSize.X >= size.X - 24f)
                ? Placement.Follow
                : anchor >= 1f - 1e-4f ? Placement.Stack : anchor <= 1e-4f ? Placement.Bottom : Placement.Keep;
            var left = (r.AnchorMin.X * size.X) + (entry?.BasePosition.X ?? r.AnchoredPosition.X) - (r.Pivot.X * childSize.X);
            if (Math.Abs(r.AnchorMax.X - r.AnchorMin.X) > 1e-4f)
            {
                left = -1f;
            }

            kids.Add(new Kid(child, kind, top, top + childSize.Y, need, left, childSize.X, childNeed.Lack));
        }

        Reflow(node, kids, scale, measurer);
        var line = TakeLine(node, kids, size, scale, measurer);

        // Parts placed about the middle, one above another (the lines of a card), stack as the parts
        // anchored to the top do; a part with none above or below it stays in the middle.
        for (var i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            if (kid.Kind == Placement.Keep && kids.Any(o => !ReferenceEquals(o, kid) && o.Kind is Placement.Keep or Placement.Column && (o.End <= kid.Top + 0.5f || o.Top >= kid.End - 0.5f)))
            {
                kids[i] = kid with { Kind = Placement.Column };
            }
        }
        lack = ownLack;
        foreach (var kid in kids)
        {
            lack = Math.Max(lack, kid.Lack);
        }

        // Stacked children move down by the growth of every one wholly above them.
        var squeeze = squeezed.Contains(node) ? Squeeze : 0f;
        var stack = kids.Where(k => k.Kind is Placement.Stack or Placement.Column).OrderBy(k => k.Top).ToList();
        var shifts = new Dictionary<Node, float>(ReferenceEqualityComparer.Instance);
        var lowest = 0f;
        var reach = 0f;
        foreach (var kid in stack)
        {
            var shift = 0f;
            var first = true;
            foreach (var above in stack)
            {
                if (ReferenceEquals(above, kid) || above.End > kid.Top + 0.5f || !shifts.TryGetValue(above.Node, out var s))
                {
                    continue;
                }

                // Squeezed, the gap between the two is made smaller by that share.
                var constraint = s + above.Offset + above.Need - (squeeze * (kid.Top - above.End));
                shift = first ? constraint : Math.Max(shift, constraint);
                first = false;
            }

            shifts[kid.Node] = shift;
            lowest = Math.Max(lowest, kid.End);
            reach = Math.Max(reach, kid.End + shift + kid.Offset + kid.Need);
        }

        // Children along the bottom move up by the growth of every one wholly below them.
        var rising = kids.Where(k => k.Kind == Placement.Bottom).OrderByDescending(k => k.End).ToList();
        foreach (var kid in rising)
        {
            var lift = 0f;
            foreach (var below in rising)
            {
                if (!ReferenceEquals(below, kid) && below.Top >= kid.End - 0.5f && shifts.TryGetValue(below.Node, out var l))
                {
                    lift = Math.Max(lift, l + below.Offset + below.Need);
                }
            }

            shifts[kid.Node] = lift;
        }

        foreach (var kid in kids)
        {
            if (kid.Kind is Placement.Follow or Placement.Keep or Placement.Bottom)
            {
                want = Math.Max(want, kid.Need + kid.Offset + (kid.Kind == Placement.Bottom ? shifts[kid.Node] : 0f));
            }
        }

        want = Math.Max(want, line);
        if (stack.Count > 0 && reach > lowest + 0.5f)
        {
            // The stack first takes up the free space under it, down to the first rectangle below it.
            var floor = size.Y;
            foreach (var kid in kids)
            {
                if (kid.Kind is not (Placement.Stack or Placement.Column or Placement.Follow) && kid.Top >= lowest - 0.5f)
                {
                    // A rectangle along the bottom grows upwards.
                    floor = Math.Min(floor, kid.Top - (kid.Kind == Placement.Bottom ? shifts[kid.Node] + kid.Offset + kid.Need : 0f));
                }
            }

            var keep = Math.Min(KeptGap, Math.Max(0f, floor - lowest));
            want = Math.Max(want, reach - (floor - keep));
        }

        Remember(node, new Plan(Math.Max(0f, want), shifts.Count > 0 ? shifts : null, kids));
        if (squeeze == 0f && want > 0f && node.Parent is { } screen && screen.Parent?.Canvas is { IsRootCanvas: true }
            && size.Y + want > BaseSize(screen).Y - KeptGap)
        {
            // The content of a screen grown taller than the screen: the gaps between its parts give way first.
            squeezed.Add(node);
            Forget(node, widened: true);
            var again = Need(node, scale, measurer);
            squeezed.Remove(node);
            return again;
        }

        return new Needs(Math.Max(0f, want), lack);
    }

    // A text of a row beside its other parts (a switch's label), too narrow for its longest word, takes a
    // line of its own along the row's top, as wide as the row; the other parts move down under it. Returns
    // the height the row grows by.
    private float TakeLine(Node parent, List<Kid> kids, Vector2 size, TextScale scale, ITextMeasurer? measurer)
    {
        if (parent.Parent?.Canvas is { IsRootCanvas: true })
        {
            return 0f;
        }

        // In the face of a button the icon then stands centred under its label.
        var face = parent.Parent?.GetComponent<Button>() is not null;

        var text = kids.Where(k => k.Kind == Placement.Keep && k.Lack > 0.5f && k.Left >= 0f && k.Node.Children.Count == 0 && k.Node.GetComponent<Text>() is not null)
            .OrderBy(k => k.Left).FirstOrDefault();
        if (text is null)
        {
            return 0f;
        }

        var beside = kids.Where(k => !ReferenceEquals(k, text) && k.Kind == Placement.Keep && k.Top < text.End && k.End > text.Top).ToList();
        if (beside.Count == 0)
        {
            return 0f;
        }

        var full = size.X - (2f * KeptGap);
        widths[text.Node] = full - text.Width;
        across[text.Node] = (KeptGap + (full / 2f)) - (text.Left + (text.Width / 2f));
        Forget(text.Node);
        var need = Need(text.Node, scale, measurer);
        var height = text.End - text.Top + need.Height;
        var grow = LineGap + height;
        var index = kids.IndexOf(text);
        kids[index] = text with { Kind = Placement.Line, Need = need.Height, Lack = need.Lack };
        var most = 0f;
        foreach (var other in beside)
        {
            kids[kids.IndexOf(other)] = other with { Offset = grow / 2f };
            most = Math.Max(most, other.Need);
            if (face && other.Left >= 0f)
            {
                across[other.Node] = (size.X / 2f) - (other.Left + (other.Width / 2f));
            }
        }

        return grow + most;
    }

    // A row of stacked rectangles side by side (the same top and height) of which one holds a text too
    // narrow for it is laid out as a column instead: each as wide as the whole row, one under the other.
    // A row along the bottom is laid out upwards, its last one staying where it was; a row along the
    // bottom of a screen's own rectangle, which cannot grow, stays a row.
    private void Reflow(Node parent, List<Kid> kids, TextScale scale, ITextMeasurer? measurer)
    {
        var fixedHeight = parent.Parent?.Canvas is { IsRootCanvas: true };
        var rows = kids.Where(k => (k.Kind == Placement.Stack || (k.Kind == Placement.Bottom && !fixedHeight)) && k.Left >= 0f)
            .GroupBy(k => (k.Kind, MathF.Round(k.Top), MathF.Round(k.End)))
            .Where(g => g.Count() > 1 && g.Any(k => k.Lack > 0.5f));
        foreach (var group in rows.ToList())
        {
            var members = group.OrderBy(k => k.Left).ToList();
            var left = members[0].Left;
            var right = members.Max(k => k.Left + k.Width);
            var gap = Math.Max(12f, members[1].Left - (members[0].Left + members[0].Width));
            if (group.Key.Kind == Placement.Bottom)
            {
                members.Reverse();
            }

            var offset = 0f;
            foreach (var member in members)
            {
                var index = kids.IndexOf(member);
                widths[member.Node] = right - left - member.Width;
                across[member.Node] = ((left + right) / 2f) - (member.Left + (member.Width / 2f));
                Forget(member.Node);
                var need = Need(member.Node, scale, measurer);
                kids[index] = member with { Need = need.Height, Lack = need.Lack, Offset = offset };
                offset += member.End - member.Top + need.Height + gap;
            }
        }
    }

    // The width free to the left and to the right of a child, up to its parent's edges or to the first
    // sibling beside it.
    private (float Left, float Right) Room(Node parent, Node child, Vector2 size)
    {
        var r = child.RectTransform!;
        var childSize = BaseSize(child);
        var at = EntryOf(r)?.BasePosition ?? r.AnchoredPosition;
        var left = (r.AnchorMin.X * size.X) + at.X - (r.Pivot.X * childSize.X);
        var right = left + childSize.X;
        var bottom = (r.AnchorMin.Y * size.Y) + at.Y - (r.Pivot.Y * childSize.Y);
        var top = bottom + childSize.Y;
        var edgeLeft = KeptGap;
        var edgeRight = size.X - KeptGap;
        foreach (var other in parent.Children)
        {
            if (ReferenceEquals(other, child) || other.RectTransform is not { } o || !other.ActiveSelf || Math.Abs(o.AnchorMax.X - o.AnchorMin.X) > 1e-4f)
            {
                continue;
            }

            var os = BaseSize(other);
            var oat = EntryOf(o)?.BasePosition ?? o.AnchoredPosition;
            var ox = (o.AnchorMin.X * size.X) + oat.X - (o.Pivot.X * os.X);
            var oy = (o.AnchorMin.Y * size.Y) + oat.Y - (o.Pivot.Y * os.Y);
            // A background over the whole parent is no neighbour, nor is a part above or below.
            var backdrop = os.X >= size.X - widths.GetValueOrDefault(parent) - 24f && os.Y >= size.Y - 24f;
            if (backdrop || oy >= top || oy + os.Y <= bottom)
            {
                continue;
            }

            if (ox >= right - 0.5f)
            {
                edgeRight = Math.Min(edgeRight, ox - (KeptGap / 2f));
            }
            else if (ox + os.X <= left + 0.5f)
            {
                edgeLeft = Math.Max(edgeLeft, ox + os.X + (KeptGap / 2f));
            }
            else
            {
                // Overlapping already (a picture behind it): no room on either side.
                return (0f, 0f);
            }
        }

        return (Math.Max(0f, left - edgeLeft), Math.Max(0f, edgeRight - right));
    }

    // Drops what was worked out for a node and everything below it, to work it out again at a new width.
    // What was widened below it is worked out again too; with widened, also the node's own children.
    private void Forget(Node node, bool widened = false)
    {
        baseSizes.Remove(node);
        plans.Remove(node);
        foreach (var child in node.Children)
        {
            widths.Remove(child);
            across.Remove(child);
            Forget(child, widened);
        }
    }

    // Puts a node at its grown size and place, then its children.
    private void Apply(Node node, float shift, Placement placement, float? height = null, float? parentHeight = null)
    {
        if (node.RectTransform is not { } rect || !plans.TryGetValue(node, out var plan))
        {
            return;
        }

        var grow = height ?? (placement == Placement.Follow ? 0f : plan.Want);
        var entry = EntryOf(rect);
        var widen = widths.GetValueOrDefault(node);
        var move = across.GetValueOrDefault(node);
        if (grow > 0.01f || Math.Abs(shift) > 0.01f || widen > 0.01f || entry is not null)
        {
            entry ??= Track(rect);
            entry.Seen = true;
            var size = entry.BaseSize + new Vector2(widen, grow);
            var position = entry.BasePosition;

            // A widened rectangle keeps its left edge; one of a row laid out as a column is centred on the row.
            position.X += across.ContainsKey(node) ? move + ((rect.Pivot.X - 0.5f) * widen) : rect.Pivot.X * widen;
            var pivot = rect.Pivot.Y;
            position.Y = placement switch
            {
                // The top edge stays, moved down by the shift.
                Placement.Stack => position.Y - shift - ((1f - pivot) * grow),
                Placement.Bottom => position.Y + (pivot * grow) + shift,
                Placement.Line => (parentHeight ?? 0f) - LineGap - ((1f - pivot) * size.Y) - (rect.AnchorMin.Y * (parentHeight ?? 0f)),

                // The shift is the distance of the top edge from the parent's top.
                Placement.Column => (parentHeight ?? 0f) - shift - ((1f - pivot) * size.Y) - (rect.AnchorMin.Y * (parentHeight ?? 0f)),
                _ => position.Y + ((pivot - 0.5f) * grow) - shift,
            };

            if (placement == Placement.Keep)
            {
                position.Y += Scroll(node, size.Y);
            }

            if (rect.SizeDelta != size)
            {
                rect.SizeDelta = size;
            }

            if (rect.AnchoredPosition != position)
            {
                rect.AnchoredPosition = position;
            }

            entry.AppliedSize = size;
            entry.AppliedPosition = position;
        }

        if (plan.Kids is null)
        {
            return;
        }

        foreach (var kid in plan.Kids)
        {
            var s = (plan.Shifts is not null && plan.Shifts.TryGetValue(kid.Node, out var v) ? v : 0f) + kid.Offset;
            if (kid.Kind == Placement.Follow && kid.Node.RectTransform is { } r && Math.Abs(r.AnchorMax.Y - r.AnchorMin.Y) <= 1e-4f)
            {
                // A centred child as large as its parent (its face) grows with it.
                if (widths.TryGetValue(node, out var wider))
                {
                    widths[kid.Node] = wider;
                    across[kid.Node] = 0f;
                }

                Apply(kid.Node, 0f, Placement.Keep, Math.Max(plan.Want, plans.TryGetValue(kid.Node, out var own) ? own.Want : 0f));
                continue;
            }

            Apply(kid.Node, kid.Kind == Placement.Column ? kid.Top + s : s, kid.Kind, null, kid.Kind is Placement.Line or Placement.Column ? rect.Size.Y : null);
        }
    }

    // The content of a screen (a child of a screen stretched over its canvas) grown taller than the screen
    // scrolls: it starts with its top in view, and the wheel and the keyboard's focus move it. Returns the
    // move of its centre.
    private float Scroll(Node node, float height)
    {
        if (node.Parent is not { } screen || screen.Parent?.Canvas is not { IsRootCanvas: true })
        {
            return 0f;
        }

        var overflow = height - (BaseSize(screen).Y - (2f * KeptGap));
        if (overflow <= 0.5f)
        {
            scrolls.Remove(node);
            return 0f;
        }

        var offset = scrolls.GetValue(node, _ => new StrongBox<float>(0f));
        offset.Value = Math.Clamp(offset.Value, 0f, overflow);
        if (node.ActiveInHierarchy && screen.ActiveInHierarchy)
        {
            // The last one laid out is drawn in front.
            frontScroll = node;
            frontOverflow = overflow;
        }

        return offset.Value - (overflow / 2f);
    }

    // The height a text's box lacks to hold it at its scaled size, wrapped onto lines where it is too wide,
    // and the width it lacks for its longest word.
    private static (float Height, float Width) TextNeed(Text text, Vector2 box, TextScale scale, ITextMeasurer measurer)
    {
        var wanted = scale.Wanted(text.FontSize);
        if (wanted <= text.FontSize + 0.01f || box.X <= 0f || box.Y <= 0f || text.HeldToBox)
        {
            return (0f, 0f);
        }

        // As the scale measures it (TextScale.SizeFor): one line in the rectangle's width less its margin
        // needs the lines' height; a text broken onto lines needs the height of the block.
        var room = box.X * TextScale.GrownWidth;
        var lines = text.Value.Count(c => c == '\n') + 1;
        var one = measurer.Measure(text.Value, wanted);
        var height = wanted * lines;
        if (one.X > room)
        {
            height = measurer.Measure(TextFit.Wrap(text.Value, room, wanted, measurer), wanted).Y;
        }

        // A short word of a script that breaks anywhere (a CJK label) is not broken either.
        var longest = text.Value.Length <= ShortWord && !text.Value.Contains(' ') ? one.X : 0f;
        foreach (var word in TextFit.Words(text.Value))
        {
            longest = Math.Max(longest, measurer.Measure(word, wanted).X);
        }

        return (Math.Max(0f, height - box.Y), Math.Max(0f, (longest / TextScale.GrownWidth) - box.X));
    }

    // A node's size as its screen placed it, before any growth.
    private Vector2 BaseSize(Node node)
    {
        if (baseSizes.TryGetValue(node, out var known))
        {
            return known;
        }

        var rect = node.RectTransform;
        Vector2 size;
        if (rect is null)
        {
            size = Vector2.Zero;
        }
        else if (node.Canvas is { IsRootCanvas: true } || node.Parent is null)
        {
            size = rect.Size;
        }
        else
        {
            var entry = EntryOf(rect);
            var parent = BaseSize(node.Parent);
            size = ((rect.AnchorMax - rect.AnchorMin) * parent) + (entry?.BaseSize ?? rect.SizeDelta) + new Vector2(widths.GetValueOrDefault(node), 0f);
        }

        baseSizes[node] = size;
        return size;
    }

    // The record of a rectangle grown before; a rectangle its screen placed again since is taken as placed.
    private Entry? EntryOf(RectTransform rect)
    {
        if (!entries.TryGetValue(rect, out var entry))
        {
            return null;
        }

        if (!entry.Matches(rect))
        {
            entry.BaseSize = rect.SizeDelta;
            entry.BasePosition = rect.AnchoredPosition;
            entry.AppliedSize = entry.BaseSize;
            entry.AppliedPosition = entry.BasePosition;
        }

        return entry;
    }

    private Entry Track(RectTransform rect)
    {
        var entry = new Entry
        {
            BaseSize = rect.SizeDelta,
            BasePosition = rect.AnchoredPosition,
            AppliedSize = rect.SizeDelta,
            AppliedPosition = rect.AnchoredPosition,
        };
        entries.AddOrUpdate(rect, entry);
        touched.Add(rect);
        return entry;
    }

    private void Remember(Node node, Plan plan) => plans[node] = plan;

    private enum Placement
    {
        // Kept about its centre (or its own anchors): the parent grows with it.
        Keep,

        // Anchored to the parent's top: moved down with what grew above it.
        Stack,

        // Anchored to the parent's bottom: kept there.
        Bottom,

        // Stretched over the parent, or centred and as tall: it grows with the parent.
        Follow,

        // A text moved onto a line of its own along the parent's top.
        Line,

        // Placed about the middle with others above or below it: stacked from the parent's top.
        Column,
    }

    private sealed record Kid(Node Node, Placement Kind, float Top, float End, float Need, float Left, float Width, float Lack, float Offset = 0f);

    private readonly record struct Needs(float Height, float Lack);

    private sealed record Plan(float Want, Dictionary<Node, float>? Shifts, List<Kid>? Kids = null);

    private sealed class Entry
    {
        public Vector2 BaseSize { get; set; }

        public Vector2 BasePosition { get; set; }

        public Vector2 AppliedSize { get; set; }

        public Vector2 AppliedPosition { get; set; }

        public bool Seen { get; set; }

        public bool Matches(RectTransform rect) =>
            Near(rect.SizeDelta, AppliedSize) && Near(rect.AnchoredPosition, AppliedPosition);

        private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-4f;
    }
}
