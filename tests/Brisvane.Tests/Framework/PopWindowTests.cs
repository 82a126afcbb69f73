/*
 * Drives a dialog's show and hide animations frame by frame in a headless game and checks scale,
 * colours, callbacks and button state along the way. The constructor builds a small hidden dialog
 * and starts the clock, and the tests then call show or hide, run a number of frames and read the
 * parts back through the fields. Tests that begin with a close go through Open first, so the close
 * starts from a settled dialog. Frames advance only when a test runs the host, which makes the
 * timings exact.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Scenes;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

public sealed class PopWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the game and the dialog are not shared
    /// between cases, and Dispose ends the game after each one.
    /// </summary>
    private readonly TestGame game = new();
    private readonly PopWindow pop;
    private readonly Image backdrop;
    private readonly Node content;
    private readonly Text label;
    private readonly Button button;

    public PopWindowTests()
    {
        // Filled in by the scene builder below, which runs before LoadScene returns; that is why
        // the fields can be read from it straight afterwards.
        PopWindow? built = null;
        game.LoadScene("dialog", scene =>
        {
            var canvas = SceneParts.AddCanvas(scene);
            var dialog = SceneParts.AddStretched(canvas, "Dialog");
            var bg = SceneParts.AddStretched(dialog, "Backdrop").AddComponent(new Image());
            var panel = SceneParts.AddRect(dialog, "Content", new Vector2(800, 900), Vector2.Zero);
            var panelImage = panel.AddComponent(new Image { Color = new Color(0.9f, 0.8f, 0.7f) });
            var text = SceneParts.AddText(panel, "Label", "Settings", 60, new Vector2(600, 100), Vector2.Zero, new Color(0.2f, 0.3f, 0.4f));
            SceneParts.AddRect(panel, "Ok", new Vector2(300, 100), new Vector2(0, -300)).AddComponent(new Button());
            // The null in the middle checks that an empty slot in the colour list is passed over
            // by show and hide; the label therefore sits at index 2.
            built = dialog.AddComponent(new PopWindow { blackBg = bg, contentParent = panel, popContentsTweenColor = [panelImage, null, text] });
            // Left inactive so that a test's first show also has to activate the node.
            dialog.SetActive(false);
        });
        pop = built!;
        backdrop = (Image)pop.blackBg!;
        content = pop.contentParent!;
        label = (Text)pop.popContentsTweenColor[2]!;
        button = content.Find("Ok")!.GetComponent<Button>()!;

        // The first frame of a run has no length; start the clock so each later frame is one step.
        game.Host.Run();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Opening_overshoots_settles_and_reports_when_the_backdrop_is_in()
    {
        var showed = 0;
        pop.DoPopShowAnimation(() => showed++);
        Assert.True(pop.Node.ActiveSelf);
        // No frame has run since the call: the hidden size and the clear label must be set by the
        // show itself, or the dialog would flash at full size.
        Assert.Equal(new Vector3(PopWindow.HiddenScale), content.LocalScale);
        Assert.Equal(0f, label.Color.A);

        var peak = 0f;
        // The overshoot is over before the last of these frames, so the largest scale is kept
        // along the way; it tops out at frame 6 with 1.175.
        for (var frame = 1; frame <= 14; frame++)
        {
            game.Host.Run();
            peak = Math.Max(peak, content.LocalScale.X);
        }

        // 14 frames are 0.233 s, short of the backdrop's 0.244 s.
        Assert.Equal(0, showed);
        game.Host.Run();
        Assert.Equal(1, showed);
        Assert.InRange(peak, 1.16f, PopWindow.DefaultMaxScale);

        // Long enough for a repeated callback to show up and for the tweens to land on their exact
        // end values.
        game.Host.RunSeconds(1f);
        Assert.Equal(1, showed);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.Equal(PopWindow.ShownBackdrop, backdrop.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), label.Color);
    }

    [Fact]
    public void The_buttons_are_dead_from_the_start_of_a_close_or_a_hold_until_the_dialog_opens_again()
    {
        Open();
        Assert.True(button.IsInteractable && pop.TakesPresses);

        // Held for an answer that comes later: dead; the answer came to nothing: live again.
        pop.HoldPresses();
        Assert.False(button.IsInteractable);
        pop.ReleasePresses();
        Assert.True(button.IsInteractable);

        // A close: dead at once and at every frame of it; a release asked for meanwhile changes nothing.
        pop.DoPopHideAnimation();
        // Ends only when the close deactivates the node. The release comes after the check, so its
        // effect would be caught on the next pass.
        for (var frame = 0; pop.Node.ActiveSelf; frame++)
        {
            Assert.False(button.IsInteractable, "live at frame " + frame + " of the close");
            pop.ReleasePresses();
            game.Host.Run();
        }

        // The end of the close does not bring the presses back; the next show does.
        Assert.False(pop.TakesPresses);
        pop.DoPopShowAnimation();
        Assert.True(button.IsInteractable);

        // Held, then brought back by a plain activation: live again.
        pop.HoldPresses();
        pop.Node.SetActive(false);
        pop.Node.SetActive(true);
        Assert.True(button.IsInteractable);
    }

    [Fact]
    public void A_second_hide_during_a_hide_is_dropped()
    {
        Open();
        var first = 0;
        var second = 0;
        pop.DoPopHideAnimation(() => first++);
        // 6 frames in, with 10 of the close's 16 still to go.
        game.Host.RunSeconds(0.1f);
        pop.DoPopHideAnimation(() => second++);
        Assert.True(pop.isHinding);

        // Had the second call restarted the close, it would end 0.1 s after the first one's 0.267 s.
        game.Host.RunSeconds(0.2f);
        Assert.False(pop.Node.ActiveSelf);
        Assert.False(pop.isHinding);
        Assert.Equal(1, first);

        game.Host.RunSeconds(2f);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(Color.Clear, backdrop.Color);
    }

    [Fact]
    public void A_show_during_a_hide_ends_the_hide()
    {
        Open();
        var hided = 0;
        pop.DoPopHideAnimation(() => hided++);
        game.Host.RunSeconds(0.1f);
        pop.DoPopShowAnimation();

        Assert.False(pop.isHinding);
        Assert.True(pop.Node.ActiveSelf);
        // Well past the moment the dropped close would have hidden the dialog and called back.
        game.Host.RunSeconds(2f);
        Assert.Equal(0, hided);
        Assert.True(pop.Node.ActiveSelf);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.Equal(PopWindow.ShownBackdrop, backdrop.Color);
        Assert.Equal(1f, label.Color.A);
    }

    [Fact]
    public void A_hide_during_an_opening_starts_from_the_shown_look_and_drops_the_opening_callback()
    {
        var showed = 0;
        pop.DoPopShowAnimation(() => showed++);
        game.Host.RunSeconds(0.05f);
        pop.DoPopHideAnimation();

        // The hide jumps to the full look at once. After about 3 frames of opening the backdrop's
        // alpha would otherwise be near 0.026 instead of 0.5.
        Assert.Equal(PopWindow.ShownBackdrop, backdrop.Color);
        Assert.Equal(Vector3.One, content.LocalScale);
        game.Host.RunSeconds(1f);
        Assert.Equal(0, showed);
        Assert.False(pop.Node.ActiveSelf);
    }

    [Fact]
    public void Reopening_within_the_slow_shrink_opens_at_the_right_size()
    {
        Open();
        pop.DoPopHideAnimation();
        // The close deactivates the dialog after 16 frames, about 0.267 s, but the panel's shrink
        // runs on well beyond that.
        game.Host.RunSeconds(0.4f);
        Assert.False(pop.Node.ActiveSelf);

        // The shrink towards 0.133 is still under way while the dialog is hidden.
        var hiddenScale = content.LocalScale.X;
        game.Host.Run();
        Assert.True(content.LocalScale.X < hiddenScale);

        pop.DoPopShowAnimation();
        // A shrink left running from the close would pull the panel below full size within this
        // time.
        game.Host.RunSeconds(1.5f);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.True(pop.Node.ActiveSelf);
    }

    // Expected values at 60 frames a second, worked out from the curves (InSine 1 - cos(pi t / 2), OutQuad
    // 1 - (1 - t)^2, the default ease being OutQuad); a follow-up tween made in a completion starts on the
    // next frame. Columns: frame after the call, backdrop alpha, panel scale, content alpha.
    [Theory]
    [InlineData(true, 1, 0.002865f, 1.092480f, 0.159722f)]
    [InlineData(true, 6, 0.099729f, 1.175000f, 0.750000f)]
    [InlineData(true, 7, 0.134053f, 1.170165f, 0.826389f)]
    [InlineData(true, 10, 0.260376f, 1.102862f, 0.972222f)]
    [InlineData(true, 14, 0.464330f, 1.000000f, 1.000000f)]
    [InlineData(true, 15, 0.500000f, 1.000000f, 1.000000f)]
    [InlineData(false, 1, 0.497592f, 1.048563f, 0.993762f)]
    [InlineData(false, 7, 0.386505f, 1.175000f, 0.710921f)]
    [InlineData(false, 8, 0.353553f, 1.142194f, 0.629007f)]
    [InlineData(false, 13, 0.145142f, 0.986036f, 0.135334f)]
    [InlineData(false, 14, 0.097545f, 0.956379f, 0.000000f)]
    [InlineData(false, 30, 0.000000f, 0.553254f, 0.000000f)]
    [InlineData(false, 70, 0.000000f, 0.133333f, 0.000000f)]
    public void The_curves_follow_their_timings_and_easings(bool opening, int frame, float backdropAlpha, float scale, float contentAlpha)
    {
        if (opening)
        {
            pop.DoPopShowAnimation();
        }
        else
        {
            Open();
            pop.DoPopHideAnimation();
        }

        game.Host.Run(frame);
        // Closing, frame 8 of 16: 0.5 * cos(pi / 4) = 0.353553. The tolerance covers the
        // six-decimal rounding of the table and float error.
        Assert.Equal(backdropAlpha, backdrop.Color.A, 5e-6f);
        Assert.Equal((0f, 0f, 0f), (backdrop.Color.R, backdrop.Color.G, backdrop.Color.B));
        Assert.All([content.LocalScale.X, content.LocalScale.Y, content.LocalScale.Z], s => Assert.Equal(scale, s, 5e-6f));
        // Opening, frame 1 of a 12-frame fade: 1 - (11 / 12)^2 = 0.159722.
        Assert.Equal(contentAlpha, label.Color.A, 5e-6f);
        Assert.Equal((0.2f, 0.3f, 0.4f), (label.Color.R, label.Color.G, label.Color.B));
    }

    /// <summary>
    /// Opens the dialog and runs far past the 15 frames the opening takes, so the caller starts at
    /// rest.
    /// </summary>
    private void Open()
    {
        pop.DoPopShowAnimation();
        game.Host.RunSeconds(1f);
    }
}
