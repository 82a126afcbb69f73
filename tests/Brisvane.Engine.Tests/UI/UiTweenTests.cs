/*
 * Checks the tween shortcuts for UI components: where they end, which object each belongs to, and
 * how they can be stopped. Tests start tweens, step the fake clock past the duration and compare
 * final values, or stop partway to kill or complete what is running.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class UiTweenTests
{
    [Fact]
    public void Shortcuts_reach_their_ends_and_target_their_component()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var box = UiTestGame.AddImage(canvas.Node, "boxFill", new Vector2(100, 100), new Vector2(-300, 700));
        box.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        box.FillMethod = FillMethod.Vertical;
        box.FillAmount = 0.1f;
        var group = box.Node.AddComponent<CanvasGroup>();

        box.RectTransform.AnchoredMoveTo(new Vector2(100, 200), 0.5f);
        // The target of 3 is beyond a full fill, and the amount ends clamped at 1.
        box.FillTo(3f, 0.5f, Ease.OutSine);
        box.FadeTo(0.25f, 0.5f);
        group.FadeTo(0f, 0.5f);
        // 40 frames are about 0.67 seconds, enough for all four half-second tweens to end.
        t.Step(40);

        Assert.Equal(new Vector2(100, 200), box.RectTransform.AnchoredPosition);
        Assert.Equal(1f, box.Node.Position.X, 4);
        Assert.Equal(2f, box.Node.Position.Y, 4);
        Assert.Equal(1f, box.FillAmount);
        // The fade changes alpha alone and keeps red, green and blue.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), box.Color);
        Assert.Equal(0f, group.Alpha);

        box.ColorTo(Color.White, 1f);
        box.RectTransform.AnchoredMoveX(0f, 1f);
        t.Step(3);
        // Tweens belong to the component they were started on: killing the image's colour tween
        // stops it short of white and leaves the move on the RectTransform running. CompleteTweens
        // then jumps that move to its end.
        Assert.Equal(1, box.KillTweens());
        Assert.True(box.RectTransform.IsTweening());
        Assert.Equal(1, box.RectTransform.CompleteTweens());
        Assert.Equal(0f, box.RectTransform.AnchoredPosition.X);
        Assert.NotEqual(Color.White, box.Color);
    }

    [Fact]
    public void A_world_move_can_aim_at_a_ui_element_and_the_slider_follows_its_tween()
    {
        var t = new UiTestGame(540, 960);
        var canvas = t.AddCanvas();
        canvas.ScaleFactor = 0.5f;
        var icon = UiTestGame.AddRect(canvas.Node, "icon", new Vector2(80, 80), anchor: new Vector2(1, 1), position: new Vector2(-100, -100));
        var flyer = UiTestGame.AddRect(canvas.Node, "box", new Vector2(80, 80));
        var bar = UiTestGame.AddImage(canvas.Node, "bar", new Vector2(600, 30));
        var slider = bar.Node.AddComponent(new Slider { Interactable = false });
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The target is the icon's world position at the time of the call.
        flyer.Node.MoveTo(icon.Node.Position, 0.8f, Ease.OutCubic);
        slider.ValueTo(1f, 0.5f, Ease.OutSine);
        t.Step(60);

        Assert.Equal(icon.Node.Position.X, flyer.Node.Position.X, 4);
        Assert.Equal(icon.Node.Position.Y, flyer.Node.Position.Y, 4);
        // The icon is 100 in from the corner at (540, 960). The flyer is anchored at the centre,
        // so the same spot reads (440, 860), whatever the scale.
        Assert.Equal(440f, flyer.AnchoredPosition.X, 2);
        Assert.Equal(860f, flyer.AnchoredPosition.Y, 2);
        Assert.Equal(1f, slider.Value);
        // Half a second is about 30 frames, so the slider must report steps along the way and not
        // just its end.
        Assert.True(seen.Count > 10);
        Assert.Equal(1f, seen[^1]);
    }
}
