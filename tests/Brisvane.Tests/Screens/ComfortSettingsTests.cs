/*
 * Drives two switches of the settings dialog through the pointer and checks what a press changes:
 * the stored preference, the running game and the knob's place. Each test starts a whole game on
 * the home screen, opens the dialog and lets half a second pass before it touches a switch.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The reduced-motion and colour-blind switches of the settings dialog, pressed by the pointer.</summary>
public sealed class ComfortSettingsTests
{
    [Theory]
    [InlineData("reduced motion", ApplicationModel.ReducedMotionKey)]
    [InlineData("colour blind", ApplicationModel.ColourBlindKey)]
    public void A_switch_starts_off_stores_at_once_and_slides_its_knob(string name, string key)
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        var page = HomePage.Instance.settingPage;
        var knob = page.Node.Find("content/" + name + "/button")!;
        // The marker named "off pos" is where the knob rests when the switch is on, and "on pos"
        // where it rests when off, so the names are crossed here on purpose of the checks below.
        var on = page.Node.Find("content/" + name + "/off pos")!;
        var off = page.Node.Find("content/" + name + "/on pos")!;
        AssertAt(off, knob);

        g.ClickUi(page.Node.Find("content/" + name + "/track")!);
        // A new Preferences reads the data folder afresh, before the knob has finished sliding, so
        // the value must already be written. The default -1 tells a missing key from a stored 0.
        Assert.Equal(1, new Preferences(g.Host.DataDir).GetInt(key, -1));
        g.Host.RunSeconds(SettingPage.KnobTime + 0.05f);
        AssertAt(on, knob);
        // Each setting is read where it takes effect or is exposed: motion through CarFeel,
        // colours through the model.
        Assert.True(key == ApplicationModel.ReducedMotionKey ? CarFeel.MotionReduced : ApplicationModel.colourBlind);

        g.ClickUi(page.Node.Find("content/" + name + "/track")!);
        Assert.Equal(0, new Preferences(g.Host.DataDir).GetInt(key, -1));
        g.Host.RunSeconds(SettingPage.KnobTime + 0.05f);
        AssertAt(off, knob);
    }

    [Fact]
    public void Colour_blind_help_switched_in_the_dialog_marks_the_board_behind_it()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.Play("Exercise", 0);
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        // The baseline: the level is loaded before the switch is pressed, so the marks below must
        // appear on cars already on the board.
        Assert.All(g.Manager.allBlocks, car => Assert.False(car.feel.Mark.Node.ActiveSelf));

        g.ClickUi(HomePage.Instance.settingPage.Node.Find("content/colour blind/track")!);

        Assert.All(g.Manager.allBlocks, car => Assert.True(car.feel.Mark.Node.ActiveSelf));
    }

    /// <summary>
    /// Compares x and y with a tolerance of 0.001, since a slid knob may stop a rounding error away
    /// from its marker.
    /// </summary>
    private static void AssertAt(Node marker, Node knob)
    {
        var at = knob.Position;
        var expected = marker.Position;
        Assert.True(Math.Abs(at.X - expected.X) < 1e-3f && Math.Abs(at.Y - expected.Y) < 1e-3f, $"{knob.Name} is at {at}, {marker.Name} at {expected}");
    }
}
