using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class KeyboardFocusTests
{
    /// <summary>
    /// Two rows of buttons made out of reading order, a button that is off and one that is hidden, a
    /// pager of two pages with a card each, and a dialog with its own button over everything.
    /// </summary>
    private sealed class Screen
    {
        public Screen()
        {
            Game = new UiTestGame(build: t =>
            {
                var canvas = t.Scene.CreateRoot("Canvas").AddComponent<Canvas>();
                UiTestGame.AddImage(canvas.Node, "background", new Vector2(1080, 1920));
                Add(canvas.Node, "right", new Vector2(300, 700), new Vector2(200, 120));
                Add(canvas.Node, "below", new Vector2(0, 300), new Vector2(500, 160));
                Add(canvas.Node, "left", new Vector2(-300, 690), new Vector2(200, 120));
                var off = Add(canvas.Node, "off", new Vector2(0, 100), new Vector2(200, 100));
                off.Interactable = false;
                Add(canvas.Node, "hidden", new Vector2(0, -50), new Vector2(200, 100)).Node.SetActive(false);

                var view = UiTestGame.AddImage(canvas.Node, "pager", new Vector2(1080, 600), new Vector2(0, -500));
                Pager = view.Node.AddComponent(new ScrollRect { HorizontalPaging = true });
                var content = view.Node.CreateChild("content").AddComponent<RectTransform>();
                content.AnchorMin = Vector2.Zero;
                content.AnchorMax = new Vector2(0, 1);
                content.Pivot = new Vector2(0, 0.5f);
                Pager.Content = content;
                for (var i = 0; i < 2; i++)
                {
                    var page = content.Node.CreateChild("page" + i).AddComponent<RectTransform>();
                    page.Node.AddComponent<Image>();
                    Add(page.Node, "card" + i, Vector2.Zero, new Vector2(300, 200));
                }

                var dialog = t.Scene.CreateRoot("Dialog").AddComponent<Canvas>();
                dialog.SortingOrder = 10;
                var dimmer = UiTestGame.AddImage(dialog.Node, "dimmer", new Vector2(1080, 1920));
                Add(dimmer.Node, "close", new Vector2(0, 0), new Vector2(200, 100));
                Dialog = dialog.Node;
                Dialog.SetActive(false);
            });
            Game.Game.Keyboard.SetSource(Keys);
            Focus = Game.Game.Service<KeyboardFocus>();
            Game.Step();
        }

        public UiTestGame Game { get; }

        public ScriptedKeyboard Keys { get; } = new();

        public KeyboardFocus Focus { get; }

        public ScrollRect Pager { get; private set; } = null!;

        public Engine.Scene.Node Dialog { get; private set; } = null!;

        public Dictionary<string, Button> Buttons { get; } = [];

        public List<string> Clicks { get; } = [];

        public string? Focused => Buttons.FirstOrDefault(b => ReferenceEquals(Focus.StopOf(b.Value), Focus.Focused)).Key;

        public void Tap(Key key, bool shift = false)
        {
            if (shift)
            {
                Keys.Hold(Key.Shift);
            }

            Keys.Press(key);
            Game.Step();
            Keys.Lift(Key.Shift);
        }

        public List<string?> Walk(int presses, bool shift = false)
        {
            var seen = new List<string?>();
            for (var i = 0; i < presses; i++)
            {
                Tap(Key.Tab, shift);
                seen.Add(Focused);
            }

            return seen;
        }

        private Button Add(Engine.Scene.Node parent, string name, Vector2 position, Vector2 size)
        {
            var button = UiTestGame.AddButton(parent, name, size, position);
            button.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = button;
            return button;
        }
    }

    [Fact]
    public void Tab_walks_the_reachable_buttons_in_reading_order_and_Shift_Tab_walks_back()
    {
        var s = new Screen();

        // Rows from the top, each from the left; the button that is off and the hidden one are left out;
        // the card of the second page is reached and its page slides in.
        Assert.Equal(["left", "right", "below", "card0", "card1", "left"], s.Walk(6));
        Assert.Equal(["card1", "card0", "below"], s.Walk(3, shift: true));
        Assert.Equal(0, s.Pager.CurrentPage);
        s.Walk(2);
        s.Game.Step(30);
        Assert.Equal(1, s.Pager.CurrentPage);
        Assert.Empty(s.Clicks);

        // A dialog shuts out the screen beneath it; when it goes, the screen's buttons are back.
        s.Dialog.SetActive(true);
        Assert.Equal(["close", "close"], s.Walk(2));
        s.Dialog.SetActive(false);
        Assert.Equal(["left"], s.Walk(1));
    }

    [Theory]
    [InlineData(0.13f)]
    [InlineData(0.01f)]
    public void The_frame_goes_round_a_button_drawn_smaller_than_its_corner_arms(float scale)
    {
        var s = new Screen();
        var renderer = new SceneRenderer();
        var backend = new RecordingBackend();
        s.Walk(2);

        // A dialog's button while its dialog pops in or shrinks away: far smaller than the frame's brackets.
        s.Buttons["right"].Node.LocalScale = new Vector3(scale, scale, 1f);
        renderer.Render(s.Game.Game, backend);
        var (min, max) = s.Focus.LastFrame!.Value;
        Assert.True(max.X > min.X && max.Y > min.Y);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_button_through_its_click_while_the_frame_shows()
    {
        var s = new Screen();
        var renderer = new SceneRenderer();
        var backend = new RecordingBackend();

        // Nothing is focused yet: Enter presses nothing.
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);

        s.Walk(2);
        s.Tap(Key.Enter);
        s.Tap(Key.Space);
        Assert.Equal(["right", "right"], s.Clicks);
        Assert.False(s.Game.Game.Keyboard.WasPressed(Key.Space));

        // The frame goes round the button, a little outside it, in strokes of the rectangle command.
        renderer.Render(s.Game.Game, backend);
        var (min, max) = s.Focus.LastFrame!.Value;
        s.Focus.StopOf(s.Buttons["right"]).TryGetBounds(out var bMin, out var bMax);
        Assert.True(min.X < bMin.X && min.Y < bMin.Y && max.X > bMax.X && max.Y > bMax.Y);
        Assert.True((bMin - min).X < 0.5f, $"{min} {bMin} {max} {bMax}");
        Assert.True(backend.Commands.Count(c => c == "rect") >= 16);

        // A button switched off refuses as it does for the pointer.
        s.Buttons["right"].Interactable = false;
        s.Tap(Key.Enter);
        Assert.Equal(2, s.Clicks.Count);
        s.Buttons["right"].Interactable = true;

        // A pointer press hides the frame: Enter then presses nothing, and the first Tab shows the focus where it was.
        s.Game.Tap(new Vector2(540, 1900));
        renderer.Render(s.Game.Game, backend);
        Assert.Null(s.Focus.LastFrame);
        s.Tap(Key.Enter);
        Assert.Equal(2, s.Clicks.Count);
        Assert.Equal(["right", "below"], s.Walk(2));

        // While the pointer is held the keys of the focus wait.
        s.Game.Press(new Vector2(540, 1900));
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        s.Game.Release();
        Assert.Equal("below", s.Focused);
        Assert.Equal(2, s.Clicks.Count);
    }

    [Fact]
    public void Stops_of_a_source_come_first_and_hear_when_the_focus_comes_and_goes()
    {
        var s = new Screen();
        var piece = new Piece();
        s.Focus.AddSource(piece);

        Assert.Equal([null, "left"], s.Walk(2));
        Assert.Equal(["+", "-"], piece.Changes);
        s.Focus.Focus(piece);
        s.Tap(Key.Enter);
        Assert.Equal(1, piece.Presses);

        piece.Can = false;
        Assert.Equal(["left"], s.Walk(1));
    }

    private sealed class Piece : IFocusStop, IFocusStopSource
    {
        public bool Can { get; set; } = true;

        public int Presses { get; private set; }

        public List<string> Changes { get; } = [];

        public bool CanFocus => Can;

        public void CollectStops(List<IFocusStop> stops) => stops.Add(this);

        public bool TryGetBounds(out Vector2 min, out Vector2 max)
        {
            min = new Vector2(-1, -1);
            max = new Vector2(1, 1);
            return true;
        }

        public void Press() => Presses++;

        public void FocusChanged(bool focused) => Changes.Add(focused ? "+" : "-");
    }
}
