/*
 * Opens the play screen's menu by button or by key and follows "Copy code" through to the
 * clipboard of the test host. Each test puts a known text on that clipboard beforehand, so that a
 * copy, or the lack of one, can be told from what was there. The codes are checked against
 * PuzzleCode, which turns a level into text and back. Frames are run after the menu opens or
 * closes, before its state is read.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The play screen's menu and its "Copy code", driven by the pointer and the keys.</summary>
public sealed class PlayMenuTests
{
    /// <summary>
    /// Goes in through the paste button of the code dialog and must come out of the menu unchanged,
    /// character for character.
    /// </summary>
    private const string Classic = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";

    [Fact]
    public void Copy_code_puts_the_code_of_the_level_on_the_clipboard_and_the_code_reads_back_as_the_same_level()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        var menu = page.menu;
        g.Host.Clipboard.SetText("before");

        g.ClickUi(page.menuBtn);
        g.Host.RunSeconds(0.5f);
        Assert.True(menu.Node.ActiveInHierarchy);
        g.ClickUi(menu.copyBtn);

        var level = ApplicationModel.Groups["Exercise"][0];
        var copied = g.Host.Clipboard.GetText();
        Assert.Equal(PuzzleCode.Length, copied.Length);
        var decoded = PuzzleCode.Decode(copied);
        // Decoding must keep the text as it was copied, and encoding the decoded level must give
        // the same code as the level being played. The least number of moves is compared on its
        // own below.
        Assert.Equal(copied, decoded.Code);
        Assert.Equal(PuzzleCode.Encode(level), PuzzleCode.Encode(decoded.Level));
        Assert.Equal(level.minSteps, decoded.Level.minSteps);
        Assert.Equal(PlayMenu.Copied, menu.message.Value);
        // The message must be visible on the screen, not merely set on the text component.
        Assert.True(UiQuery.IsTextShown(g.Host.Game, PlayMenu.Copied));

        // Escape closes the menu and leaves the level where it was; the board takes the pointer again.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.6f);
        Assert.False(menu.Node.ActiveInHierarchy);
        Assert.True(page.Node.ActiveSelf);
        g.DragCar(2, new System.Numerics.Vector2(1f, 0f));
        Assert.Equal(1, g.Manager.CurrMoves);
    }

    [Fact]
    public void A_code_played_from_the_home_screen_copies_back_exactly_and_the_keys_reach_the_menu()
    {
        using var g = new PlayGame(home: true);
        var home = HomePage.Instance!;
        g.Host.Clipboard.SetText(Classic);
        g.ClickUi(home.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);
        g.ClickUi(home.codeDialog.Node.Find("content/paste")!);
        g.ClickUi(home.codeDialog.Node.Find("content/play")!);
        Assert.Equal(49, g.Manager.customPuzzle?.Level.minSteps);
        // Cleared after the paste; otherwise the classic code would still be there and the check
        // at the end would pass without any copy.
        g.Host.Clipboard.SetText("");

        // M opens the menu; Tab walks to "Copy code" within the menu alone and Enter presses it.
        g.Host.PressKey(Key.M);
        g.Host.RunSeconds(0.5f);
        var menu = PlayPage.Instance!.menu;
        Assert.True(menu.Node.ActiveInHierarchy);
        var focus = g.Manager.KeyFocus;
        var stop = focus.StopOf(menu.copyBtn.GetComponent<Button>()!);
        Assert.Contains(stop, focus.Ring());
        // A button of the page behind the menu must not be in the ring while the menu is open, or
        // Tab could lead out of it.
        Assert.DoesNotContain(focus.StopOf(PlayPage.Instance.undoBtn.GetComponent<Button>()!), focus.Ring());
        // Ten presses at most, so a stop that cannot be reached does not hang the test; Enter
        // would then press something else and the clipboard check would fail.
        for (var i = 0; i < 10 && !ReferenceEquals(focus.Focused, stop); i++)
        {
            g.Host.PressKey(Key.Tab);
        }

        g.Host.PressKey(Key.Enter);
        Assert.Equal(Classic, g.Host.Clipboard.GetText());
        Assert.Equal(PlayMenu.Copied, menu.message.Value);
        Assert.Contains(g.Host.Game.Components.FindAll<KeyboardShortcuts>()[0].Screens.Single(s => s.Title == "Play").Bindings, b => b.Keys.Contains(Key.M));
    }

    [Fact]
    public void A_board_without_a_code_says_why_in_the_menu_and_leaves_the_clipboard_alone()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 6);
        // The case rests on this level being 7 cells wide, so the fixture is checked before the
        // menu is.
        Assert.Equal(7, g.Manager.width);
        var menu = PlayPage.Instance!.menu;
        g.Host.Clipboard.SetText("kept");
        g.ClickUi(PlayPage.Instance.menuBtn);
        g.Host.RunSeconds(0.5f);

        // The item is shown, in its "off" look, with the reason under it before and after a press.
        var reason = PuzzleCode.WhyNoCode(ApplicationModel.Groups["Exercise"][6]);
        Assert.NotNull(reason);
        Assert.Contains("7 x 7", reason);
        Assert.True(menu.copyBtn.Find("off")!.ActiveSelf);
        Assert.Equal(PlayMenu.NoCode, menu.codeLine.Value);
        // The menu shows the reason with its first four characters replaced by "Only"; everything
        // from the fifth on must match.
        Assert.Equal("Only" + reason[4..], menu.message.Value);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, menu.message.Value));
        g.ClickUi(menu.copyBtn);
        // The item still takes the press while it is off, but the old text stays on the clipboard
        // and the menu stays open.
        Assert.Equal("kept", g.Host.Clipboard.GetText());
        Assert.Equal("Only" + reason[4..], menu.message.Value);
        Assert.True(menu.Node.ActiveInHierarchy);

        // The next level has a code: the menu opened there offers it.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.6f);
        g.Play("Exercise", 1);
        g.ClickUi(PlayPage.Instance.menuBtn);
        g.Host.RunSeconds(0.5f);
        Assert.True(menu.copyBtn.Find("on")!.ActiveSelf);
        Assert.Equal(PuzzleCode.Encode(ApplicationModel.Groups["Exercise"][1]), menu.codeLine.Value);
        // The reason given for the previous level must not linger, since the same menu object
        // serves both levels.
        Assert.Equal("", menu.message.Value);
    }
}
