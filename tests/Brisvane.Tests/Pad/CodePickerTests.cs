/*
 * Enters a puzzle code through the on-screen key picker of the home page's code dialog and checks
 * the text that results. One test goes from the home page to the running puzzle with pad presses
 * only, moving the focus with PadJourneyTests.PadTo and pressing South on each key. The other
 * clicks keys, then fills the field to its limit.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Pad;

public sealed class CodePickerTests
{
    // Two walls, fifteen moves.
    private const string Code = ".J.FF.xJHDK.AAHDK.xCCGG...II...EEBBB";

    [Fact]
    public void A_code_entered_with_the_picker_by_pad_alone_plays_its_puzzle()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.Host.Run(2);
        var home = HomePage.Instance!;
        g.Host.PressPad(PadButton.DpadDown);
        PadJourneyTests.PadTo(g, home.Node.Find("content/code")!);
        g.Host.PressPad(PadButton.South);
        // The dialog gets 0.6 seconds to open before its keys are looked up and used.
        g.Host.RunSeconds(0.6f);
        var dialog = home.codeDialog;
        Assert.True(dialog.Node.ActiveSelf);
        var picker = dialog.Node.Find("content/picker")!;

        // A wrong character first, taken back with the picker's delete key.
        PadJourneyTests.PadTo(g, picker.Find("key Q")!);
        g.Host.PressPad(PadButton.South);
        Assert.Equal("Q", dialog.Code);
        PadJourneyTests.PadTo(g, picker.Find("key delete")!);
        g.Host.PressPad(PadButton.South);
        Assert.Equal("", dialog.Code);

        // The keys are found by name, "key " plus the character, so a wall is "key x" and an empty
        // cell "key .". The 36 characters are six rows of six cells.
        foreach (var c in Code)
        {
            PadJourneyTests.PadTo(g, picker.Find($"key {c}")!);
            g.Host.PressPad(PadButton.South);
        }

        Assert.Equal(Code, dialog.Code);
        PadJourneyTests.PadTo(g, dialog.Node.Find("content/play")!);
        g.Host.PressPad(PadButton.South);
        g.Host.Run(30);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.True(PlayPage.Instance!.Node.ActiveSelf);
        Assert.True(g.Manager.IsCustom);
        // No tap of the pointer was counted, which shows that the pad alone did the work.
        Assert.Equal(0, g.Host.Pointer.Taps);
    }

    [Fact]
    public void The_picker_takes_clicks_too_and_stops_at_the_fields_length()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.Host.Run(2);
        var dialog = HomePage.Instance!.codeDialog;
        dialog.Show();
        g.Host.RunSeconds(0.6f);
        var picker = dialog.Node.Find("content/picker")!;
        g.Host.Click(UiQuery.ScreenPointOf(g.Host.Game, picker.Find("key A")!));
        g.Host.Click(UiQuery.ScreenPointOf(g.Host.Game, picker.Find("key x")!));
        Assert.Equal("Ax", dialog.Code);
        // The field already holds "Ax", so these MaxLength + 5 keys would make MaxLength + 7
        // characters. The last seven have to be dropped.
        for (var i = 0; i < CodeDialog.MaxLength + 5; i++)
        {
            dialog.OnPickerKey('B');
        }

        Assert.Equal(CodeDialog.MaxLength, dialog.Code.Length);
        g.Host.Click(UiQuery.ScreenPointOf(g.Host.Game, picker.Find("key delete")!));
        // Delete on a full field takes off one character, so the dropped keys were not kept
        // anywhere behind it.
        Assert.Equal(CodeDialog.MaxLength - 1, dialog.Code.Length);
    }
}
