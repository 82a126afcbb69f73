using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// The screens lay themselves out again when the text size changes: at once behind the accessibility
/// dialog, back to their own places at 100 %, and a screen grown taller than its window scrolls.
/// </summary>
public sealed class TextRelayoutTests
{
    [Fact]
    public void The_settings_behind_the_dialog_are_laid_out_again_at_each_press_and_come_back_exactly()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true, beforeStart: game =>
        {
            game.ScreenWidth = 540;
            game.ScreenHeight = 960;
        });
        HomePage.Instance!.OnSettingClick();
        g.Settle();
        var settings = HomePage.Instance.settingPage;
        settings.OnAccessibilityClick();
        g.Settle();
        var row = settings.Node.Find("content/vibrations")!.RectTransform!;
        var label = settings.Node.Find("content/vibrations/label")!.GetComponent<Text>()!;
        var privacy = settings.Node.Find("content/privacy")!.RectTransform!;
        var before = (row.SizeDelta, row.AnchoredPosition, label.RectTransform.SizeDelta, privacy.AnchoredPosition);
        var measurer = g.Host.Game.GetService<ITextMeasurer>()!;
        var plain = label.Fitted(measurer).Size;

        // The dialog's + up to 150 %: one frame later the row behind has grown and what is below it moved down.
        var dialog = settings.accessibilityDialog;
        for (var i = 0; i < 5; i++)
        {
            dialog.OnTextSize(Brisvane.Model.ApplicationModel.TextScaleStep);
        }

        g.Host.Run();
        Assert.True(label.Fitted(measurer).Size >= 1.4f * plain, $"the label is drawn at {label.Fitted(measurer).Size} against {plain}");
        Assert.True(row.SizeDelta.Y > before.Item1.Y, "the row did not grow");
        Assert.True(privacy.AnchoredPosition.Y < before.Item4.Y, "the buttons below did not move down");

        // Back to 100 %: every rectangle is where its screen put it.
        for (var i = 0; i < 5; i++)
        {
            dialog.OnTextSize(-Brisvane.Model.ApplicationModel.TextScaleStep);
        }

        g.Host.Run();
        Assert.Equal(before, (row.SizeDelta, row.AnchoredPosition, label.RectTransform.SizeDelta, privacy.AnchoredPosition));
    }

    [Fact]
    public void A_home_screen_taller_than_the_window_at_150_percent_scrolls_by_wheel_and_to_the_focused_button()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true, beforeStart: game =>
        {
            game.ScreenWidth = 540;
            game.ScreenHeight = 960;
            AccessibilityDialog.ApplyTextScale(game, 150);
        });
        g.Settle();
        var quit = HomePage.Instance!.Node.Find("content/quit")!.RectTransform!;
        var start = quit.WorldCenter;
        Assert.True(g.Host.ScreenOf(start).Y > 960f, "the quit button is in view before any scroll: nothing to scroll");

        // The wheel towards the user scrolls down: the content moves up.
        g.Host.Wheel(new Vector2(270f, 480f), -3f);
        g.Host.Run(2);
        Assert.True(quit.WorldCenter.Y > start.Y + 0.5f, "the wheel did not scroll the home screen");

        // Back to the top, then the keyboard walks to the quit button, which scrolls into view.
        g.Host.Wheel(new Vector2(270f, 480f), 20f);
        g.Host.Run(2);
        var focus = g.Host.Game.GetService<KeyboardFocus>()!;
        for (var i = 0; i < 30 && KeyboardFocus.ButtonOf(focus.Focused)?.Node.Name != "quit"; i++)
        {
            g.Host.PressKey(Key.Tab);
            g.Host.Run();
        }

        Assert.Equal("quit", KeyboardFocus.ButtonOf(focus.Focused)?.Node.Name);
        g.Host.Run(2);
        var y = g.Host.ScreenOf(quit.WorldCenter).Y;
        Assert.InRange(y, 0f, 960f);
    }
}
