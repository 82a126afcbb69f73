/*
 * Checks that what the screen says about controls fits the input device last used: the pad's
 * button bar, the one-line hint and the shortcuts panel. Each test sends presses, keys or pointer
 * moves through the host, then reads the bar's entries, the panel's rows or the texts on the
 * screen. The helpers find the bar through the current game context, so a game has to be made
 * before they are called.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Pad;

public sealed class PadPromptTests
{
    /// <summary>
    /// Looked up afresh on each call. A missing bar shows as a null reference, not as a failed
    /// assertion.
    /// </summary>
    private static PadPromptBar Bar() => KeyboardShortcutsOf().PromptBar!;

    private static KeyboardShortcuts KeyboardShortcutsOf() => Brisvane.State.GameContext.Current.FindFirst<KeyboardShortcuts>()!;

    /// <summary>
    /// Entries say what the bar lists, not that it is drawn, so at least one of their labels must
    /// also be among the texts on the screen. One match is enough, and an empty list gives false.
    /// </summary>
    private static bool BarShown(PlayGame g) => g.Host.TextsShown.Any(t => Bar().Entries.Any(e => e.Does == t)) && Bar().Entries.Count > 0;

    [Fact]
    public void The_prompts_follow_the_device_in_use_at_once_pad_keys_and_mouse()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);

        // A handheld's screen: the bar stands on every screen of a wide window.
        var game = g.Host.Game;
        game.ScreenWidth = 1280;
        game.ScreenHeight = 800;
        // The new size is only set above; the frames let the layout take it up.
        g.Host.Run(2);
        Assert.Equal(InputDevice.Mouse, game.InputInUse);
        Assert.Empty(Bar().Entries);
        Assert.True(UiQuery.IsTextShown(game, ShortcutsHint.Line));

        // The pad: its bar with A and B of the home screen, and the line names its button.
        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal(InputDevice.Gamepad, game.InputInUse);
        // Picture and label are compared as a pair, so the right words beside the wrong button
        // fail too.
        Assert.Contains((PadGlyphArt.PictureOf(PadButton.South, PadStyle.Xbox), "Select"), Bar().Entries);
        Assert.Contains((PadGlyphArt.PictureOf(PadButton.East, PadStyle.Xbox), "Quit the game"), Bar().Entries);
        Assert.True(BarShown(g));
        Assert.True(UiQuery.IsTextShown(game, "Press View for the controller buttons"));
        Assert.False(UiQuery.IsTextShown(game, ShortcutsHint.Line));

        // A stick resting in its dead zone and a pointer nudged a pixel change nothing: no flicker.
        g.Host.Pad.Tilt(new Vector2(0.2f, 0.1f));
        // The tilt is about 0.22 long and this nudge about 1.4; neither counts as use, while the
        // move by (40, 10) further down does.
        g.Host.Pointer.Position += new Vector2(1f, 1f);
        g.Host.Run(10);
        Assert.Equal(InputDevice.Gamepad, game.InputInUse);
        Assert.True(BarShown(g));
        g.Host.Pad.Tilt(Vector2.Zero);

        // A key: the keys' line, no bar, from that very frame.
        g.Host.PressKey(Key.Tab);
        Assert.Equal(InputDevice.Keyboard, game.InputInUse);
        Assert.False(BarShown(g));
        Assert.True(UiQuery.IsTextShown(game, ShortcutsHint.Line));

        // Back to the pad, then the mouse moved: no bar.
        g.Host.PressPad(PadButton.DpadUp);
        Assert.True(BarShown(g));
        g.Host.Pointer.Position += new Vector2(40f, 10f);
        // Setting the position sends nothing by itself; a frame has to run before the game reads
        // it.
        g.Host.Run();
        Assert.Equal(InputDevice.Mouse, game.InputInUse);
        Assert.False(BarShown(g));
    }

    /// <summary>
    /// The bare name "Wireless Controller" counts as PlayStation, yet "Xbox Wireless Controller"
    /// contains the same words and must not. Names that match neither family, such as the last two,
    /// fall back to Xbox.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", PadStyle.Xbox)]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", PadStyle.PlayStation)]
    [InlineData("PS4 Controller", PadStyle.PlayStation)]
    [InlineData("Wireless Controller", PadStyle.PlayStation)]
    [InlineData("Steam Deck", PadStyle.Xbox)]
    [InlineData("8BitDo Pro 2", PadStyle.Xbox)]
    public void The_glyphs_are_Xbox_style_unless_the_pads_name_is_a_PlayStation_one(string name, PadStyle style)
    {
        Assert.Equal(style, PadGlyphArt.StyleFor(name));
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        // Named before the first press, so the bar is written with this pad's glyphs from the
        // start.
        g.Host.Pad.Name = name;
        g.Host.PressPad(PadButton.DpadDown);
        var entries = Bar().Entries;
        Assert.Contains((PadGlyphArt.PictureOf(PadButton.North, style), "Undo the last move"), entries);
        Assert.Contains((PadGlyphArt.PictureOf(PadButton.RightTrigger, style), "Restart the level (hold)"), entries);
        // The bar could name a picture that doesn't exist and still pass the checks above. The
        // picture's name is the failure message.
        Assert.All(entries, e => Assert.True(g.Host.Pictures.Get(e.Picture) is not null, e.Picture));
    }

    [Fact]
    public void The_shortcuts_panel_lists_the_pads_buttons_while_the_pad_is_in_use_and_switches_with_the_device()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var game = g.Host.Game;
        g.Host.PressPad(PadButton.Select);
        var panel = game.FindFirst<ShortcutsOverlay>()!;
        Assert.Equal(InputDevice.Gamepad, panel.WrittenFor);
        // Each row pairs a button's name with what it does. The list is a copy taken while the pad
        // is in use, so the rows are read again from the panel after the key press below.
        var rows = panel.Sections.SelectMany(s => s.Rows).ToList();
        Assert.Contains(("Y", "Undo the last move"), rows);
        Assert.Contains(("RT (hold)", "Restart the level"), rows);
        Assert.Contains(("A", "Press, or take hold of a car"), rows);
        // "Z" and "Esc" are key names that must not leak into the pad's list, and an empty name
        // would be an action shown with no button.
        Assert.DoesNotContain(rows, r => r.Item1 is "Z" or "Esc" or "");
        Assert.True(UiQuery.IsTextShown(game, "Controller buttons"));

        // A key writes it for the keys in the same frame; the pad again for the pad.
        g.Host.PressKey(Key.Left);
        // The same panel object is asked again, so it must rewrite itself in place and not be
        // replaced by a new one.
        Assert.Equal(InputDevice.Keyboard, panel.WrittenFor);
        Assert.True(UiQuery.IsTextShown(game, ShortcutsOverlay.Title));
        Assert.DoesNotContain(panel.Sections.SelectMany(s => s.Rows), r => r.Item1 is "" or "Y");
        g.Host.PressPad(PadButton.DpadLeft);
        Assert.True(UiQuery.IsTextShown(game, "Controller buttons"));

        // B closes it as Escape does.
        g.Host.PressPad(PadButton.East);
        g.Host.Run();
        Assert.Null(game.FindFirst<ShortcutsOverlay>());
        // The panel uses up the press of B; the level beneath must not be left by it as well.
        Assert.True(PlayPage.Instance!.Node.ActiveInHierarchy);
    }
}
