using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>Puzzle codes from the home screen, typed and pasted, refused and played, and the Custom list, driven by the pointer and the keys.</summary>
public sealed class CustomCodeTests
{
    // B cannot leave the red car's row upwards past the wall; C must make room below it first: 3 moves.
    private const string WalledCode = "..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......";

    [Fact]
    public void A_row_shows_its_board_and_is_deleted_by_a_second_press_of_Delete_within_its_time()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        ApplicationModel.AddCustomPuzzle(PuzzleCode.Decode(WalledCode));
        HomePage.Instance!.Hide();
        var list = CustomPage.Instance!;
        list.Show();
        g.Host.Run(2);
        var row = Assert.Single(list.rows.Children, r => r.ActiveSelf);

        // The picture: one block per car (A, B, C) and per wall, the red car in its colour.
        var preview = row.Find("preview")!;
        Assert.Equal(["piece A", "piece B", "piece C", "piece x2"], preview.Children.Where(c => c.Name.StartsWith("piece", StringComparison.Ordinal)).Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.Equal(Brisvane.Art.Palette.EscapeColours[0].Body, preview.Find("piece A")!.GetComponent<Image>()!.Color);

        // One press asks; left alone, the question goes and nothing is deleted.
        string Label() => row.Find("delete/on/label")!.GetComponent<Text>()!.Value;
        g.ClickUi(row.Find("delete")!);
        Assert.Equal("Delete?", Label());
        Assert.True(UiQuery.IsTextShown(g.Host.Game, "Delete?"));
        g.Host.RunSeconds(CustomPage.DeleteConfirmTime + 0.2f);
        Assert.Equal("Delete", Label());
        Assert.Single(ApplicationModel.CustomPuzzles);
        Assert.True(list.Node.ActiveSelf);

        // Two presses delete the code and its results; the list says it is empty.
        ApplicationModel.OnFinishCustom(PuzzleCode.Decode(WalledCode), 3, true, 3);
        g.ClickUi(row.Find("delete")!);
        g.ClickUi(row.Find("delete")!);
        g.Host.Run(2);
        Assert.Empty(ApplicationModel.CustomPuzzles);
        Assert.Null(ApplicationModel.GetCustomPuzzle(WalledCode));
        Assert.False(ApplicationModel.Store.HasKey(ApplicationModel.CustomStarPrefix + WalledCode));
        Assert.DoesNotContain(list.rows.Children, r => r.ActiveSelf);
        Assert.True(list.empty.Node.ActiveSelf);
        Assert.True(list.Node.ActiveSelf);
    }

    [Fact]
    public void A_refusal_reads_as_a_sentence_and_goes_as_soon_as_the_code_is_changed()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var dialog = HomePage.Instance!.codeDialog;
        g.ClickUi(HomePage.Instance.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);

        g.Host.Type(WalledCode[..35]);
        g.Host.PressKey(Key.Enter);
        Assert.StartsWith("A code has 36 characters", dialog.message.Value, StringComparison.Ordinal);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, dialog.message.Value));

        // The last cell typed makes a good code: the old reason is gone before Play is pressed.
        g.Host.Type(WalledCode[35..]);
        Assert.Equal(WalledCode, dialog.Code);
        Assert.Equal("", dialog.message.Value);

        // Backspace changes the code too.
        g.Host.Type("Q");
        g.Host.PressKey(Key.Enter);
        Assert.NotEqual("", dialog.message.Value);
        Assert.True(char.IsUpper(dialog.message.Value[0]), dialog.message.Value);
        g.Host.PressKey(Key.Backspace);
        Assert.Equal("", dialog.message.Value);
    }

    [Fact]
    public void A_code_is_refused_with_the_decoders_reason_played_when_good_and_kept_in_the_Custom_list_that_plays_it_again()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var home = HomePage.Instance!;
        var dialog = home.codeDialog;
        g.ClickUi(home.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);
        Assert.True(dialog.Node.ActiveSelf);

        // Typed with a slip taken back: one cell short, so the decoder refuses it and says why in the window.
        g.Host.Type(WalledCode[..34] + "Q");
        g.Host.PressKey(Key.Backspace);
        Assert.Equal(WalledCode[..34], dialog.Code);
        g.ClickUi(dialog.Node.Find("content/play")!);
        Assert.False(PuzzleCode.TryParse(WalledCode[..34], out _, out var reason));
        Assert.Equal(CodeDialog.AsSentence(reason), dialog.message.Value);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, CodeDialog.AsSentence(reason)));
        Assert.True(dialog.Node.ActiveSelf);
        Assert.False(PlayPage.Instance!.Node.ActiveSelf);
        Assert.Empty(ApplicationModel.CustomPuzzles);

        // Pasted with stray space around it, then played: a puzzle outside the chapters.
        g.Host.Clipboard.SetText("  " + WalledCode + "\n");
        g.ClickUi(dialog.Node.Find("content/paste")!);
        Assert.Equal(WalledCode, dialog.Code);
        Assert.Equal("", dialog.message.Value);
        g.ClickUi(dialog.Node.Find("content/play")!);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.False(home.Node.ActiveSelf);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(WalledCode, g.Manager.customPuzzle?.Code);

        g.DragCar(3, new Vector2(2f, 0f));
        g.DragCar(2, new Vector2(0f, -2f));
        g.DragCar(1, new Vector2(4f, 0f));
        Assert.True(g.Manager.success);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.ClickUi(FinishPage.Instance!.next);
        g.Host.Run(30);

        // From the chapter's level that "next" leads back to, Escape walks home; the Custom list holds the code.
        for (var i = 0; i < 3; i++)
        {
            g.Host.PressKey(Key.Escape);
        }

        Assert.True(home.Node.ActiveSelf);
        g.ClickUi(home.Node.Find("content/custom")!);
        var list = CustomPage.Instance!;
        Assert.True(list.Node.ActiveSelf);
        var row = Assert.Single(list.rows.Children, r => r.ActiveSelf);
        Assert.Equal(WalledCode, row.Find("code")!.GetComponent<Text>()!.Value);
        Assert.Equal("Minimum 3   Best 3   Perfect!", row.Find("result")!.GetComponent<Text>()!.Value);
        Assert.False(list.empty.Node.ActiveSelf);

        // The row plays the code again; Escape from it comes back to the list, and from the list home.
        g.ClickUi(row);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(WalledCode, g.Manager.customPuzzle?.Code);
        g.Host.PressKey(Key.Escape);
        Assert.True(list.Node.ActiveSelf);
        Assert.False(PlayPage.Instance.Node.ActiveSelf);
        g.Host.PressKey(Key.Escape);
        Assert.True(home.Node.ActiveSelf);

        // Typed whole and sent with Enter.
        g.ClickUi(home.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);
        g.Host.Type(WalledCode);
        g.Host.PressKey(Key.Enter);
        Assert.True(PlayPage.Instance.Node.ActiveSelf);
        Assert.Equal(WalledCode, g.Manager.customPuzzle?.Code);
    }
}
