/*
 * Checks how codes that cannot be played look and behave on the Custom list, and how the code
 * dialog counts characters. Each test starts a game on the home screen, acts through clicks and
 * keys, and reads the result from the pages' static Instance. The list test writes its JSON
 * straight into the store before opening the list, so the bad codes never pass through the dialog.
 */
using System.Text.Json;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The Custom list on a store holding codes that cannot be played (damaged or edited by hand).</summary>
public sealed class CustomListStoredCodeTests
{
    /// <summary>
    /// Six rows of six characters. The x lies outside the AA row, so this code can be played.
    /// </summary>
    private const string WalledCode = "..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......";

    [Fact]
    public void Backspace_in_the_code_field_takes_back_a_whole_character_and_the_message_counts_characters()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var dialog = HomePage.Instance!.codeDialog;
        g.ClickUi(HomePage.Instance.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);

        // Each emoji takes two UTF-16 units. After Backspace the text is 34 + 2 = 36 units but 35
        // characters, so a count of units would wrongly report a full code.
        g.Host.Type(WalledCode[..34] + "\U0001F600\U0001F600");
        g.Host.PressKey(Brisvane.Engine.Input.Key.Backspace);
        Assert.Equal(WalledCode[..34] + "\U0001F600", dialog.Code);
        g.ClickUi(dialog.Node.Find("content/play")!);

        Assert.Contains("this one has 35", dialog.message.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_code_that_cannot_be_played_is_marked_cut_to_its_card_offers_nothing_to_press_and_stays_stored()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        // Five characters but six UTF-16 units per repeat. The card shows one question mark each
        // for the control character and the emoji, giving "AA??Q".
        var junk = string.Concat(Enumerable.Repeat("AA\u0007\U0001F600Q", 60));
        // Well formed, but the x stands in AA's own row.
        var unsolvable = "......" + "......" + "AA..x." + "......" + "......" + "......";
        var stored = JsonSerializer.Serialize(new[] { junk, WalledCode, unsolvable });
        ApplicationModel.Store.SetString(ApplicationModel.CustomCodesKey, stored);

        g.ClickUi(HomePage.Instance!.Node.Find("content/custom")!);
        var list = CustomPage.Instance!;
        var rows = list.rows.Children.Where(r => r.ActiveSelf).ToList();

        Assert.Equal(3, rows.Count);
        foreach (var bad in new[] { rows[0], rows[2] })
        {
            Assert.Null(bad.GetComponent<Button>());
            Assert.Equal(CustomPage.UnplayableText, bad.Find("result")!.GetComponent<Text>()!.Value);
            var shown = bad.Find("code")!.GetComponent<Text>()!.Value;
            // A full code's length, plus three for the dots that mark a cut.
            Assert.InRange(shown.Length, 1, PuzzleCode.Length + 3);
            Assert.All(shown, c => Assert.InRange(c, '!', '~'));
        }

        Assert.Equal("AA??QAA??QAA??QAA??QAA??QAA??QAA??QA...", rows[0].Find("code")!.GetComponent<Text>()!.Value);
        Assert.Equal(unsolvable, rows[2].Find("code")!.GetComponent<Text>()!.Value);
        Assert.NotNull(rows[1].GetComponent<Button>());

        // Pressing a marked row does nothing; the playable one still plays.
        g.ClickUi(rows[0]);
        Assert.True(list.Node.ActiveSelf);
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
        g.ClickUi(rows[1]);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(WalledCode, g.Manager.customPuzzle?.Code);
        // Neither opening the list nor pressing its rows may rewrite or drop the stored entries.
        Assert.Equal(stored, ApplicationModel.Store.GetString(ApplicationModel.CustomCodesKey));
    }
}
