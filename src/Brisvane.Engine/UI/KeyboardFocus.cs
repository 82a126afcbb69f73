using System.Numerics;
using System.Runtime.CompilerServices;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>A place the keyboard focus can stop at: a button, or something a game adds (a piece on its board).</summary>
public interface IFocusStop
{
    /// <summary>True while the stop can hold the focus: it is there, usable and not covered.</summary>
    bool CanFocus { get; }

    /// <summary>The world rectangle the focus frame goes round; false when there is none now.</summary>
    bool TryGetBounds(out Vector2 min, out Vector2 max);

    /// <summary>Enter or Space on the focused stop.</summary>
    void Press();

    /// <summary>The focus came to (<paramref name="focused"/> true) or left this stop.</summary>
    void FocusChanged(bool focused);

    /// <summary>What the stop says when it takes the focus and speech is on; "" for nothing.</summary>
    string Describe() => "";
}

/// <summary>
/// A stop the pad can take hold of (a car of a board): the pad's south button calls <see cref="PadPress"/>
/// instead of <see cref="IFocusStop.Press"/>, and while <see cref="HoldsPad"/> the focus leaves the pad's
/// directions and its south and east buttons to the stop's owner.
/// </summary>
public interface IPadStop : IFocusStop
{
    /// <summary>True while the stop holds the pad: the focus does not move with the pad.</summary>
    bool HoldsPad { get; }

    /// <summary>The pad's south button on the focused stop.</summary>
    void PadPress();
}

/// <summary>Adds stops of its own to the focus ring, ahead of the buttons; a destroyed component source drops out.</summary>
public interface IFocusStopSource
{
    /// <summary>Appends the stops that can take the focus now, in their Tab order.</summary>
    void CollectStops(List<IFocusStop> stops);
}

/// <summary>
/// Keyboard focus over the visible screen, the first of the key readers (<see cref="KeyOrder.Focus"/>). Tab moves the focus to
/// the next stop of the ring and Shift+Tab to the previous one, wrapping round; Enter or Space presses
/// the focused stop. The ring holds the stops of the sources first, then every button with a click
/// listener that a click at its centre would reach (active, interactable and topmost there, so the buttons of a dialog shut out the
/// screen beneath it) in reading order: rows from the top, each from the left. A button of a scroll
/// view counts while its view is reachable, and the view scrolls to show it when it takes the focus.
/// A focused button is pressed through its own click listeners, so its sound and its refusals are its own.
/// <para>
/// The focus frame, a thick bracketed and dashed outline in a light stroke on a dark rim, readable on
/// any colour, is drawn over everything while the keyboard is in use: from the first key that moves
/// or uses the focus until the pointer is next pressed. The first Tab while it is hidden shows the
/// focus where it is (or on the first stop) instead of moving it. While the pointer is held the keys
/// of the focus wait.
/// </para>
/// <para>
/// The gamepad works the same ring: while it is the device in use the frame always shows (a new
/// screen's first stop takes the focus), the D-pad and the left stick move the focus to the nearest stop
/// in their direction (<see cref="Nearest"/>), the south button presses it; the press that brings the
/// frame up only shows it. An <see cref="IPadStop"/> that holds the pad keeps those buttons for its owner.
/// </para>
/// </summary>
public sealed class KeyboardFocus : IKeyReader
{
    private readonly List<IFocusStopSource> sources = [];
    private readonly List<IFocusStop> ring = [];
    private readonly List<(IFocusStop Stop, Vector2 Min, Vector2 Max)> placed = [];
    private readonly List<Button> buttons = [];
    private readonly ConditionalWeakTable<Button, ButtonStop> buttonStops = [];
    private Game? game;

    /// <summary>The stop holding the focus, or null.</summary>
    public IFocusStop? Focused { get; private set; }

    /// <summary>The keyboard is in use: the frame is shown round the focused stop.</summary>
    public bool FrameShown { get; set; }

    /// <summary>The outer edge of the frame as last drawn (world units), or null when it was not drawn.</summary>
    public (Vector2 Min, Vector2 Max)? LastFrame { get; private set; }

    /// <summary>True when the frame shows: the keyboard is in use and the focused stop can hold the focus.</summary>
    public bool FrameVisible => FrameShown && Focused is { CanFocus: true };

    /// <summary>Installs the focus step on <paramref name="game"/> once and returns it.</summary>
    public static KeyboardFocus Install(Game game)
    {
        var existing = game.GetService<KeyboardFocus>();
        if (existing is not null)
        {
            return existing;
        }

        var focus = new KeyboardFocus { game = game };
        game.SetService(focus);
        game.KeyReaders.Add(focus, KeyOrder.Focus);
        return focus;
    }

    /// <summary>Adds a source of stops (once).</summary>
    public void AddSource(IFocusStopSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(IFocusStopSource source) => sources.Remove(source);

    /// <summary>The stop of a button, the same object every time for the same button.</summary>
    public IFocusStop StopOf(Button button) => buttonStops.GetValue(button, b => new ButtonStop(this, b));

    /// <summary>Moves the focus to <paramref name="stop"/> (null: nowhere), telling the old and the new stop.</summary>
    public void Focus(IFocusStop? stop)
    {
        if (ReferenceEquals(stop, Focused))
        {
            return;
        }

        var old = Focused;
        Focused = stop;
        old?.FocusChanged(false);
        if (ReferenceEquals(Focused, stop))
        {
            stop?.FocusChanged(true);
        }
    }

    /// <summary>The button a stop of the ring stands for; null for a stop a source added.</summary>
    public static Button? ButtonOf(IFocusStop? stop) => (stop as ButtonStop)?.Button;

    /// <summary>The ring as Tab would walk it now: the sources' stops, then the reachable buttons in reading order.</summary>
    public IReadOnlyList<IFocusStop> Ring()
    {
        BuildRing();
        return ring;
    }

    /// <summary>Moves the focus one stop on (or back), wrapping; the first move while the frame is hidden only shows it.</summary>
    public void Step(bool back)
    {
        BuildRing();
        if (ring.Count == 0)
        {
            return;
        }

        var index = Focused is null ? -1 : ring.IndexOf(Focused);
        if (index >= 0 && !FrameShown)
        {
            FrameShown = true;
            return;
        }

        FrameShown = true;
        index = index < 0 ? (back ? ring.Count - 1 : 0) : (index + (back ? ring.Count - 1 : 1)) % ring.Count;
        var stop = ring[index];
        Focus(stop);
        if (stop is ButtonStop b)
        {
            b.BringIntoView();
        }
    }

    /// <summary>
    /// Moves the focus to the nearest stop in <paramref name="direction"/> on the screen (rows and columns
    /// as the player sees them, not the reading order); stays where it is when none lies that way. The first
    /// move while the frame is hidden only shows it (on the first stop when none holds the focus).
    /// </summary>
    public void MoveToward(PadDirection direction)
    {
        BuildRing();
        if (ring.Count == 0)
        {
            return;
        }

        var index = Focused is null ? -1 : ring.IndexOf(Focused);
        if (index < 0 || !FrameShown || !Focused!.TryGetBounds(out var fromMin, out var fromMax))
        {
            FrameShown = true;
            if (index < 0)
            {
                Focus(ring[0]);
                (ring[0] as ButtonStop)?.BringIntoView();
            }

            return;
        }

        if (Nearest(ring, index, fromMin, fromMax, direction) is { } next)
        {
            Focus(next);
            (next as ButtonStop)?.BringIntoView();
        }
    }

    /// <summary>
    /// The stop of <paramref name="stops"/> (other than the one at <paramref name="from"/>) whose rectangle
    /// lies nearest the rectangle <paramref name="fromMin"/>..<paramref name="fromMax"/> in
    /// <paramref name="direction"/>, or null. A stop whose centre lies beyond the given rectangle's far edge
    /// that way is taken before any other (one beside it, reaching no further, is not "below" it); failing
    /// those, a stop whose centre is beyond the given centre.
    /// </summary>
    public static IFocusStop? Nearest(IReadOnlyList<IFocusStop> stops, int from, Vector2 fromMin, Vector2 fromMax, PadDirection direction) =>
        NearestOf(stops, from, fromMin, fromMax, direction, beyondEdge: true) ?? NearestOf(stops, from, fromMin, fromMax, direction, beyondEdge: false);

    // The gap between the rectangles along the direction counts once and the distance between the
    // centres along it a quarter, the distance across it (between the two rectangles' spans, none when
    // they overlap) three times, so a stop in the same row or column wins over a nearer one to the side.
    private static IFocusStop? NearestOf(IReadOnlyList<IFocusStop> stops, int from, Vector2 fromMin, Vector2 fromMax, PadDirection direction, bool beyondEdge)
    {
        var axis = direction switch
        {
            PadDirection.Up => new Vector2(0f, 1f),
            PadDirection.Down => new Vector2(0f, -1f),
            PadDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var horizontal = axis.Y == 0f;
        var centre = (fromMin + fromMax) * 0.5f;
        var size = fromMax - fromMin;
        var least = (horizontal ? size.X : size.Y) * 0.1f;
        IFocusStop? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < stops.Count; i++)
        {
            if (i == from || !stops[i].TryGetBounds(out var min, out var max))
            {
                continue;
            }

            var along = Vector2.Dot(((min + max) * 0.5f) - centre, axis);
            var half = (horizontal ? size.X : size.Y) * 0.5f;
            if (along <= (beyondEdge ? half + least : least))
            {
                continue;
            }

            // The near edge of the stop against the far edge of the given one.
            var gap = direction switch
            {
                PadDirection.Up => min.Y - fromMax.Y,
                PadDirection.Down => fromMin.Y - max.Y,
                PadDirection.Left => fromMin.X - max.X,
                _ => min.X - fromMax.X,
            };
            var across = horizontal
                ? MathF.Max(0f, MathF.Max(min.Y - fromMax.Y, fromMin.Y - max.Y))
                : MathF.Max(0f, MathF.Max(min.X - fromMax.X, fromMin.X - max.X));
            var score = MathF.Max(0f, gap) + (0.25f * along) + (3f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = stops[i];
            }
        }

        return best;
    }

    void IKeyReader.ReadKeys(Game game) => Run(game);

    /// <summary>One frame of the focus: the pointer hides the frame, the pad and the keys move and press it.</summary>
    public void Run(Game game)
    {
        this.game = game;
        var pointer = game.Pointer;
        if (pointer.Pressed)
        {
            FrameShown = false;
        }

        if (!pointer.Held)
        {
            RunPad(game);
        }

        var keys = game.Keyboard;
        if (pointer.Held || keys.Pressed.IsEmpty)
        {
            return;
        }

        if (keys.WasPressed(Key.Tab))
        {
            keys.Consume(Key.Tab);
            UiLayout.UpdateAll(game);
            // A quick Shift+Tab may go down and up within one frame: Shift pressed this frame counts as held.
            Step(keys.IsHeld(Key.Shift) || keys.WasPressed(Key.Shift));
            return;
        }

        if ((keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space)) && FrameShown && Focused is { CanFocus: true } focused)
        {
            keys.Consume(Key.Enter);
            keys.Consume(Key.Space);
            focused.Press();
        }
    }

    // The pad: its directions move the focus, its south button presses the focused stop; a stop that
    // holds the pad keeps both for its owner.
    private void RunPad(Game game)
    {
        var pad = game.Gamepad;
        if (game.InputInUse == InputDevice.Gamepad && (!FrameShown || Focused is not { CanFocus: true }))
        {
            // While the pad is in use the focus is always shown: on a new screen it goes to its first stop.
            var hidden = !FrameShown;
            BuildRing();
            FrameShown = true;
            if (ring.Count > 0 && (Focused is null || !ring.Contains(Focused)))
            {
                Focus(ring[0]);
            }

            if (hidden)
            {
                // The press that brings the frame up only shows it: nothing unseen is pressed or left.
                pad.ConsumeDirections();
                pad.Consume(PadButton.South);
                return;
            }
        }

        if (pad.Pressed.IsEmpty && pad.Repeated.IsEmpty)
        {
            return;
        }

        if (Focused is IPadStop { HoldsPad: true, CanFocus: true })
        {
            return;
        }

        foreach (var direction in (ReadOnlySpan<PadDirection>)[PadDirection.Up, PadDirection.Down, PadDirection.Left, PadDirection.Right])
        {
            if (pad.DirectionPressedOrRepeated(direction))
            {
                pad.ConsumeDirections();
                UiLayout.UpdateAll(game);
                MoveToward(direction);
                return;
            }
        }

        if (pad.WasPressed(PadButton.South))
        {
            pad.Consume(PadButton.South);
            if (!FrameShown || Focused is not { CanFocus: true } focused)
            {
                // The first press shows where the focus is rather than pressing something unseen.
                MoveToward(PadDirection.Down);
                return;
            }

            if (focused is IPadStop held)
            {
                held.PadPress();
            }
            else
            {
                focused.Press();
            }
        }
    }

    /// <summary>Draws the focus frame over the frame's drawing; nothing while it is not visible.</summary>
    public void Draw(IDrawBackend backend, in ViewInfo view)
    {
        LastFrame = null;
        if (!FrameVisible || !Focused!.TryGetBounds(out var min, out var max))
        {
            return;
        }

        LastFrame = FocusFrameArt.Draw(backend, view, min, max);
    }

    private void BuildRing()
    {
        ring.Clear();
        sources.RemoveAll(static s => s is Component { IsDestroyed: true });
        foreach (var source in sources)
        {
            source.CollectStops(ring);
        }

        ring.RemoveAll(static s => !s.CanFocus);
        if (game is null)
        {
            return;
        }

        placed.Clear();
        buttons.Clear();
        buttons.AddRange(game.Components.FindAll<Button>());
        foreach (var button in buttons)
        {
            var stop = (ButtonStop)StopOf(button);
            if (stop.CanFocus && stop.TryGetBounds(out var min, out var max))
            {
                placed.Add((stop, min, max));
            }
        }

        buttons.Clear();
        ReadingOrder(placed);
        PageByPage(placed);
        foreach (var p in placed)
        {
            ring.Add(p.Stop);
        }

        placed.Clear();
    }

    /// <summary>Rows from the top (world y up), each row from the left; rectangles overlapping by half the smaller height share a row.</summary>
    internal static void ReadingOrder(List<(IFocusStop Stop, Vector2 Min, Vector2 Max)> items)
    {
        items.Sort(static (a, b) => b.Max.Y.CompareTo(a.Max.Y));
        var start = 0;
        while (start < items.Count)
        {
            var first = items[start];
            var end = start + 1;
            while (end < items.Count)
            {
                var next = items[end];
                var overlap = MathF.Min(first.Max.Y, next.Max.Y) - MathF.Max(first.Min.Y, next.Min.Y);
                var smaller = MathF.Min(first.Max.Y - first.Min.Y, next.Max.Y - next.Min.Y);
                if (overlap < smaller * 0.5f)
                {
                    break;
                }

                end++;
            }

            items.Sort(start, end - start, Comparer<(IFocusStop Stop, Vector2 Min, Vector2 Max)>.Create(static (a, b) => a.Min.X.CompareTo(b.Min.X)));
            start = end;
        }
    }

    /// <summary>
    /// The buttons on the pages of a pager (a horizontally paging scroll view) are read page by page,
    /// each page in reading order, where the pager's first button stands: its pages lie side by side,
    /// and plain reading order would visit the first row of every page before any second row.
    /// </summary>
    internal static void PageByPage(List<(IFocusStop Stop, Vector2 Min, Vector2 Max)> items)
    {
        List<(ScrollRect Pager, int Page, int Order)>? paged = null;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Stop is ButtonStop b && b.PageOf() is { } place)
            {
                (paged ??= []).Add((place.Pager, place.Page, i));
            }
        }

        if (paged is null)
        {
            return;
        }

        var byOrder = paged.ToDictionary(static p => p.Order);
        var original = items.ToArray();
        var done = new HashSet<ScrollRect>();
        var at = 0;
        for (var i = 0; i < original.Length; i++)
        {
            if (!byOrder.TryGetValue(i, out var place))
            {
                items[at++] = original[i];
                continue;
            }

            if (!done.Add(place.Pager))
            {
                continue;
            }

            foreach (var p in paged.Where(p => ReferenceEquals(p.Pager, place.Pager)).OrderBy(static p => p.Page).ThenBy(static p => p.Order))
            {
                items[at++] = original[p.Order];
            }
        }
    }

    /// <summary>A button in the ring.</summary>
    private sealed class ButtonStop(KeyboardFocus owner, Button button) : IFocusStop
    {
        private readonly List<ScrollRect> scrolls = [];

        public bool CanFocus => owner.game is { } g && !button.IsDestroyed && button.IsInteractable && button.OnClick.ListenerCount > 0 && IsReachable(g);

        public bool TryGetBounds(out Vector2 min, out Vector2 max)
        {
            min = max = Vector2.Zero;
            if (button.IsDestroyed || button.Node.RectTransform is not { } rect)
            {
                return false;
            }

            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            min = max = new Vector2(corners[0].X, corners[0].Y);
            for (var i = 1; i < 4; i++)
            {
                var c = new Vector2(corners[i].X, corners[i].Y);
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }

            return max.X > min.X && max.Y > min.Y;
        }

        public void Press()
        {
            if (button.IsInteractable)
            {
                button.OnClick.Invoke();
            }
        }

        public void FocusChanged(bool focused)
        {
        }

        public Button Button => button;

        /// <summary>The texts shown on the button (its active look), in tree order; "" for a button of an icon alone.</summary>
        public string Describe()
        {
            if (button.IsDestroyed)
            {
                return "";
            }

            var texts = new List<string>();
            Collect(button.Node, texts);
            return string.Join(", ", texts);
        }

        private static void Collect(Node node, List<string> texts)
        {
            if (!node.ActiveSelf)
            {
                return;
            }

            if (node.GetComponent<Text>() is { } text && text.Value.Trim() is { Length: > 0 } value)
            {
                texts.Add(value.Replace('\n', ' '));
            }

            foreach (var child in node.Children)
            {
                Collect(child, texts);
            }
        }

        /// <summary>Scrolls the scroll views holding the button, the outermost first, so the button shows.</summary>
        public void BringIntoView()
        {
            if (button.Node.RectTransform is not { } rect)
            {
                return;
            }

            var scrolls = ScrollsOf();
            for (var i = scrolls.Count - 1; i >= 0; i--)
            {
                scrolls[i].ScrollToShow(rect);
            }

            // A screen grown taller than the window by the text size scrolls to it.
            if (TryGetBounds(out var min, out var max))
            {
                TextRelayout.ScrollIntoView(button.Node, min, max);
            }
        }

        // A click at the button's centre reaches it; for a button of a scroll view scrolled out of
        // sight, a click on the outermost view holding it, at the nearest point, reaches that view.
        private bool IsReachable(Game g)
        {
            if (!TryGetBounds(out var min, out var max))
            {
                return false;
            }

            var centre = (min + max) * 0.5f;
            var view = Camera.ViewFor(g);
            var screen = view.WorldToScreen(centre);
            var onScreen = screen.X >= 0f && screen.Y >= 0f && screen.X <= view.ScreenWidth && screen.Y <= view.ScreenHeight;
            var scrolls = ScrollsOf();
            var inViews = true;
            foreach (var scroll in scrolls)
            {
                inViews &= ViewportOf(scroll) is { } viewport && viewport.ContainsWorldPoint(centre);
            }

            if (scrolls.Count > 0 && !(onScreen && inViews))
            {
                var outer = scrolls[^1];
                if (ViewportOf(outer) is not { } viewport)
                {
                    return false;
                }

                Span<Vector3> corners = stackalloc Vector3[4];
                viewport.GetWorldCorners(corners);
                var vMin = Vector2.Min(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
                var vMax = Vector2.Max(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
                var probe = Vector2.Clamp(centre, vMin + ((vMax - vMin) * 0.01f), vMax - ((vMax - vMin) * 0.01f));
                var probeScreen = view.WorldToScreen(probe);
                if (probeScreen.X < 0f || probeScreen.Y < 0f || probeScreen.X > view.ScreenWidth || probeScreen.Y > view.ScreenHeight)
                {
                    return false;
                }

                var hit = UIRaycaster.RaycastTop(g, probeScreen);
                return hit is not null && Within(hit.Node, outer.Node);
            }

            if (!onScreen)
            {
                // Out of the window on a screen that scrolls to it.
                return TextRelayout.Scrolls(button.Node);
            }

            var top = UIRaycaster.RaycastTop(g, screen);
            return top is not null && ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(top.Node), button);
        }

        // The outermost pager holding the button and the index of its page there, or null.
        public (ScrollRect Pager, int Page)? PageOf()
        {
            var holders = ScrollsOf();
            for (var i = holders.Count - 1; i >= 0; i--)
            {
                if (holders[i] is not { HorizontalPaging: true, Content: { } content } pager)
                {
                    continue;
                }

                var index = 0;
                foreach (var page in content.Node.Children)
                {
                    if (!page.ActiveSelf || page.GetComponent<RectTransform>() is null)
                    {
                        continue;
                    }

                    if (Within(button.Node, page))
                    {
                        return (pager, index);
                    }

                    index++;
                }
            }

            return null;
        }

        private static RectTransform? ViewportOf(ScrollRect scroll) => scroll.Viewport ?? scroll.Node.RectTransform;

        // The scroll views above the button whose content holds it, the innermost first (a list kept for reuse).
        private List<ScrollRect> ScrollsOf()
        {
            scrolls.Clear();
            for (var n = button.Node.Parent; n is not null; n = n.Parent)
            {
                if (n.GetComponent<ScrollRect>() is { Content: { } content } scroll && Within(button.Node, content.Node))
                {
                    scrolls.Add(scroll);
                }
            }

            return scrolls;
        }

        private static bool Within(Node node, Node ancestor)
        {
            for (var n = node; n is not null; n = n.Parent)
            {
                if (ReferenceEquals(n, ancestor))
                {
                    return true;
                }
            }

            return false;
        }
    }
}

/// <summary>
/// The focus frame, drawn in code: four corner brackets and dashes along the edges between them, a
/// light stroke on a dark rim, a little outside the rectangle. Its strokes keep their thickness in
/// screen pixels whatever the size of the thing it goes round.
/// </summary>
internal static class FocusFrameArt
{
    public static readonly Color Stroke = Color.White;
    public static readonly Color Rim = new(0.04f, 0.05f, 0.08f, 0.92f);

    /// <summary>Draws the frame round the world rectangle <paramref name="min"/>..<paramref name="max"/>; returns the frame's outer edge.</summary>
    public static (Vector2 Min, Vector2 Max) Draw(IDrawBackend backend, in ViewInfo view, Vector2 min, Vector2 max)
    {
        var unit = 1f / view.PixelsPerUnit();
        var stroke = Math.Clamp(MathF.Round(Math.Min(view.ScreenWidth, view.ScreenHeight) * 0.006f), 3f, 9f) * unit;
        var rim = MathF.Max(2f * unit, stroke * 0.5f);
        var gap = stroke * 0.5f;

        // The stroke's band lies gap + rim outside the rectangle.
        var lo = min - new Vector2(gap + rim + stroke);
        var hi = max + new Vector2(gap + rim + stroke);
        Pieces(backend, lo, hi, stroke, Rim, rim);
        Pieces(backend, lo, hi, stroke, Stroke, 0f);
        return (lo - new Vector2(rim), hi + new Vector2(rim));
    }

    // Every piece of the frame, grown by `grow` on each side (the rim pass) or not (the stroke pass).
    private static void Pieces(IDrawBackend backend, Vector2 lo, Vector2 hi, float stroke, Color colour, float grow)
    {
        var size = hi - lo;
        // Round something drawn smaller than the arms' least length (a dialog's button while it pops), the
        // arms shorten to under half the side, so the brackets never cross.
        var most = 0.45f * MathF.Min(size.X, size.Y);
        var arm = Math.Clamp(0.28f * MathF.Min(size.X, size.Y), MathF.Min(3.5f * stroke, most), most);
        var dash = 2.5f * stroke;
        var space = 2f * stroke;

        // Corner brackets: a horizontal and a vertical arm at each corner.
        for (var corner = 0; corner < 4; corner++)
        {
            var (x, sx) = (corner & 1) == 0 ? (lo.X, 1f) : (hi.X, -1f);
            var (y, sy) = (corner & 2) == 0 ? (lo.Y, 1f) : (hi.Y, -1f);
            Bar(backend, x, y, x + (sx * arm), y + (sy * stroke), colour, grow);
            Bar(backend, x, y, x + (sx * stroke), y + (sy * arm), colour, grow);
        }

        // Dashes between the brackets, spread evenly along each edge: bottom, top, left, right.
        for (var edge = 0; edge < 4; edge++)
        {
            var horizontal = edge < 2;
            var from = (horizontal ? lo.X : lo.Y) + arm;
            var to = (horizontal ? hi.X : hi.Y) - arm;
            var length = to - from - (2f * space);
            var count = (int)MathF.Floor((length + space) / (dash + space));
            if (count <= 0)
            {
                continue;
            }

            var across = edge switch
            {
                0 => lo.Y,
                1 => hi.Y - stroke,
                2 => lo.X,
                _ => hi.X - stroke,
            };
            var spread = (length - (count * dash)) / (count + 1);
            var at = from + space + spread;
            for (var i = 0; i < count; i++)
            {
                if (horizontal)
                {
                    Bar(backend, at, across, at + dash, across + stroke, colour, grow);
                }
                else
                {
                    Bar(backend, across, at, across + stroke, at + dash, colour, grow);
                }

                at += dash + spread;
            }
        }
    }

    private static void Bar(IDrawBackend backend, float x0, float y0, float x1, float y1, Color colour, float grow)
    {
        var min = new Vector2(MathF.Min(x0, x1) - grow, MathF.Min(y0, y1) - grow);
        var max = new Vector2(MathF.Max(x0, x1) + grow, MathF.Max(y0, y1) + grow);
        var world = Matrix3x2.CreateTranslation(min);
        backend.DrawRect(world, max - min, Vector2.Zero, colour, grow > 0f ? grow : 0f);
    }
}
