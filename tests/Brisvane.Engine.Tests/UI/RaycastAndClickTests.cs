/*
 * Exercises UI hit testing and click delivery from the pointer down to the button listeners. Each
 * test builds its own Screen, whose constructor fills a running game with a base canvas and a
 * higher-sorted dialog canvas that starts inactive. A test turns nodes into screen points, then
 * either asks UIRaycaster directly or scripts press, drag and release and reads what the listeners
 * recorded. Active flags, raycast flags and listeners are changed midway, so later assertions in a
 * test depend on its earlier steps.
 */
using System.Numerics;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class RaycastAndClickTests
{
    /// <summary>A screen with a background, a button with a label, and a dialog canvas on top.</summary>
    private sealed class Screen
    {
        public Screen(int width = 1080, int height = 1920)
        {
            // The build callback runs inside the UiTestGame constructor, before Game is assigned,
            // so it has to reach the scene through t.
            Game = new UiTestGame(width, height, t =>
            {
                var canvas = t.Scene.CreateRoot("Canvas").AddComponent<Canvas>();
                // Scaling by width / 1080 keeps the canvas at 1080 x 1920 design pixels: a 540 x
                // 960 screen gets 0.5, so the sizes below hold at both resolutions.
                canvas.ScaleFactor = width / 1080f;
                Background = UiTestGame.AddImage(canvas.Node, "background", new Vector2(1080, 1920));
                Play = UiTestGame.AddButton(canvas.Node, "play", new Vector2(300, 120), new Vector2(0, -400));
                Label = UiTestGame.AddRect(Play.Node, "label", new Vector2(200, 60)).Node.AddComponent(new Text { Value = "Play" });
                Settings = UiTestGame.AddButton(canvas.Node, "settings", new Vector2(120, 120), new Vector2(400, 800));

                var dialogCanvas = t.Scene.CreateRoot("Dialog").AddComponent<Canvas>();
                dialogCanvas.ScaleFactor = width / 1080f;
                dialogCanvas.SortingOrder = 10;
                Dimmer = UiTestGame.AddImage(dialogCanvas.Node, "dimmer", new Vector2(1080, 1920));
                Panel = UiTestGame.AddImage(Dimmer.Node, "panel", new Vector2(600, 600));
                Close = UiTestGame.AddButton(Panel.Node, "close", new Vector2(100, 100), new Vector2(250, 250));
                // Hidden only after it is filled, so tests begin with the base canvas alone and
                // open the dialog by activating the dimmer's parent.
                dialogCanvas.Node.SetActive(false);
            });
        }

        public UiTestGame Game { get; }

        public Image Background { get; private set; } = null!;

        public Button Play { get; private set; } = null!;

        public Text Label { get; private set; } = null!;

        public Button Settings { get; private set; } = null!;

        public Image Dimmer { get; private set; } = null!;

        public Image Panel { get; private set; } = null!;

        public Button Close { get; private set; } = null!;

        public Vector2 At(Engine.Scene.Node node) => Game.ScreenOf(node);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Hits_come_topmost_first_across_siblings_and_canvases(int width, int height)
    {
        var s = new Screen(width, height);
        var g = s.Game.Game;
        // Hits are graphics, so the button shows up as its Image. The label is a child of that
        // image and comes before it; the background, the first sibling, comes last.
        Assert.Equal([s.Label, s.Play.Node.GetComponent<Image>()!, s.Background], UIRaycaster.RaycastAll(g, s.At(s.Label.Node)).ToArray());

        s.Dimmer.Node.Parent!.SetActive(true);
        var hits = UIRaycaster.RaycastAll(g, s.At(s.Close.Node));
        // The close button sits 250 design pixels right of and above the centre, clear of Play and
        // Settings, so the background is the only hit from the lower canvas.
        Assert.Equal(["close", "panel", "dimmer", "background"], hits.Select(h => h.Node.Name).ToArray());

        // A group that lets raycasts through hides its whole subtree from the raycast.
        s.Dimmer.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(s.Background, UIRaycaster.RaycastTop(g, s.At(s.Close.Node)));

        // The group still hides the dialog here, so switching off the last remaining target leaves
        // no hit.
        s.Background.RaycastTarget = false;
        Assert.Empty(UIRaycaster.RaycastAll(g, s.At(s.Close.Node)));
    }

    [Fact]
    public void The_pointer_is_over_a_button_when_a_hit_has_one_on_itself_or_below_it()
    {
        var s = new Screen();
        var g = s.Game.Game;
        // The label carries no button itself; the Play image behind it in the hit list does.
        Assert.True(UIRaycaster.IsPointerOverButton(g, s.At(s.Label.Node)));
        Assert.True(UIRaycaster.IsPointerOverButton(g, s.At(s.Settings.Node)));

        // The background is hit everywhere, but it has no button below it.
        var empty = s.Game.Camera.WorldToScreen(new Vector2(-4f, 0f));
        // World x -4 is 400 design pixels left of the centre, outside Play, which reaches only 150
        // to each side.
        Assert.Single(UIRaycaster.RaycastAll(g, empty));
        Assert.False(UIRaycaster.IsPointerOverButton(g, empty));

        // The dimmer covers the screen and holds the close button: over a button everywhere.
        s.Dimmer.Node.Parent!.SetActive(true);
        Assert.True(UIRaycaster.IsPointerOverButton(g, empty));

        // An inactive button does not count, so the dimmer stops answering for the whole screen.
        s.Close.Node.SetActive(false);
        Assert.False(UIRaycaster.IsPointerOverButton(g, empty));
        s.Dimmer.Node.Parent!.SetActive(false);
        // Deactivating Play takes its label along, which leaves only the background under the
        // label's point.
        s.Play.Node.SetActive(false);
        Assert.False(UIRaycaster.IsPointerOverButton(g, s.At(s.Label.Node)));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var s = new Screen();
        var clicks = new List<string>();
        s.Play.OnClick.AddListener(() => clicks.Add("play"));
        s.Settings.OnClick.AddListener(() => clicks.Add("settings"));

        // The press lands on the label and still presses Play, its parent; the click itself waits
        // for the release.
        s.Game.Press(s.At(s.Label.Node));
        Assert.True(s.Play.IsPressed);
        Assert.Empty(clicks);
        s.Game.Release();
        Assert.Equal(["play"], clicks);

        // Pressing one button and releasing over another clicks neither of them.
        s.Game.Press(s.At(s.Play.Node));
        s.Game.DragTo(s.At(s.Settings.Node));
        s.Game.Release();
        Assert.Equal(["play"], clicks);

        // The background's centre is the screen centre, above Play's top edge at -340, so this
        // press starts on no button.
        s.Game.Press(s.At(s.Background.Node));
        s.Game.DragTo(s.At(s.Settings.Node));
        s.Game.Release();
        Assert.Equal(["play"], clicks);

        s.Game.Tap(s.At(s.Settings.Node));
        Assert.Equal(["play", "settings"], clicks);
    }

    [Fact]
    public void Listeners_can_be_replaced_and_non_interactable_buttons_stay_quiet()
    {
        var s = new Screen();
        var clicks = new List<string>();
        // A named function, because RemoveListener further down needs a delegate equal to the one
        // that was added.
        void First() => clicks.Add("first");
        s.Play.OnClick.AddListener(First);
        // Changes the listener list while it is being invoked. The first tap gives "first" and
        // "rebind"; "second" is added during that call and must not run until the next tap.
        s.Play.OnClick.AddListener(() =>
        {
            clicks.Add("rebind");
            s.Play.OnClick.RemoveAllListeners();
            s.Play.OnClick.AddListener(() => clicks.Add("second"));
        });

        s.Game.Tap(s.At(s.Play.Node));
        s.Game.Tap(s.At(s.Play.Node));
        Assert.Equal(["first", "rebind", "second"], clicks);

        s.Play.Interactable = false;
        s.Game.Tap(s.At(s.Play.Node));
        // Restored so that the next tap is silenced by the CanvasGroup alone.
        s.Play.Interactable = true;
        s.Play.Node.AddComponent<CanvasGroup>().Interactable = false;
        s.Game.Tap(s.At(s.Play.Node));
        Assert.Equal(["first", "rebind", "second"], clicks);

        // Made interactable again, so the silence of the last tap can only come from the removed
        // listener.
        s.Play.Node.GetComponent<CanvasGroup>()!.Interactable = true;
        s.Play.OnClick.RemoveAllListeners();
        s.Play.OnClick.AddListener(First);
        s.Play.OnClick.RemoveListener(First);
        s.Game.Tap(s.At(s.Play.Node));
        Assert.Equal(["first", "rebind", "second"], clicks);
    }

    [Fact]
    public void Pressed_scale_shrinks_the_button_while_held()
    {
        var s = new Screen();
        s.Play.PressedScale = 0.9f;
        s.Game.Press(s.At(s.Play.Node));
        // Press runs a single frame, so the scale has to apply in that frame without easing in.
        Assert.Equal(0.9f, s.Play.Node.LocalScale.X, 5);
        s.Game.Release();
        Assert.Equal(1f, s.Play.Node.LocalScale.X, 5);
    }
}
