/*
 * Plays levels through a `PlayGame` session, presses a dialog's buttons twice while the dialog
 * closes, then reads balances, level position and logged events to see that one press took effect.
 * `Win` brings a test to the finish page and `PressTwice` sends both presses at positions measured
 * beforehand. Results are read mostly from the static `ApplicationModel` after a further run,
 * since a second effect could show up some frames after the presses. One test checks the opposite:
 * a dialog opened again must answer again.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// A dialog's buttons take one press: from the press that answers it until the dialog is gone, a second
/// press, by the pointer or by a key, at any frame of the closing animation, does nothing.
/// </summary>
public sealed class PressOnceTests
{
    /// <summary>"Exercise" of three one-move levels, then one-level chapters.</summary>
    private static string ThreeLevels() =>
        Fixtures.Document([.. Enumerable.Range(0, 3).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);

    /// <summary>
    /// Solves a one-move level with a single drag of car 1, then waits until the finish page's next
    /// button is active in the hierarchy. A wait that runs out fails here, not later in the test
    /// where the cause would be harder to see.
    /// </summary>
    private static void Win(PlayGame g)
    {
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.Host.Run();
    }

    private static Vector2 CentreOf(PlayGame g, Node node) => g.Host.ScreenOf(node.GetComponent<RectTransform>()!.WorldCenter);

    /// <summary>
    /// Presses <paramref name="first"/> and, <paramref name="gap"/> frames after its click, presses
    /// <paramref name="second"/> with the pointer or with Enter, all within the closing animation.
    /// </summary>
    private static void PressTwice(PlayGame g, Node first, Node second, int gap, bool secondByKey)
    {
        // Both centres are read before the first click because the close may move or scale the
        // buttons. The second click has to land where its button stood while the dialog was open.
        var at = CentreOf(g, first);
        var again = CentreOf(g, second);
        g.Host.Click(at);
        // The check at the end allows gap + 3 frames at 60 a second. The largest gap used here,
        // 13, needs 16 frames, about 0.27 s of closing; a longer gap would press on a dialog
        // already gone and prove nothing.
        g.Host.Run(gap);
        if (secondByKey)
        {
            g.Host.PressKey(Key.Enter);
        }
        else
        {
            g.Host.Click(again);
        }

        // Every frame so far lies inside the close.
        Assert.True(gap + 3 <= PopWindow.HideBackdropTime * 60f);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 2, false)]
    [InlineData(0, 8, false)]
    [InlineData(0, 10, false)]
    [InlineData(0, 12, false)]
    [InlineData(0, 13, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 9, false)]
    [InlineData(1, 4, true)]
    public void A_double_press_on_next_moves_on_one_level_and_never_completes_a_chapter_whose_last_level_was_not_solved(int level, int gap, bool byKey)
    {
        using var g = new PlayGame(ThreeLevels());
        g.Play("Exercise", level);
        Win(g);
        var next = FinishPage.Instance!.next;
        PressTwice(g, next, next, gap, byKey);
        g.Host.RunSeconds(1f);

        // Were the second press to count, level 0 would lead to index 2 instead of 1, and level 1
        // would lead beyond index 2, the last, while that level is still unsolved.
        Assert.Equal(("Exercise", level + 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.False(g.Manager.success);
        Assert.Empty(ApplicationModel.levelsCompletedGroup);
        Assert.Equal(-1, ApplicationModel.FirstOwedChapterReward());
        Assert.False(LevelsPage.Instance!.Node.ActiveSelf);
        // The expected count follows the level's position: winning index 1 gives 2, though this
        // test wins no other level.
        Assert.Equal(level + 1, ApplicationModel.GetPassedLevelCount("Exercise"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Retry_then_next_inside_the_close_only_retries(int gap)
    {
        using var g = new PlayGame(ThreeLevels());
        g.Play("Exercise", 1);
        Win(g);
        var page = FinishPage.Instance!;
        // Next is pressed after retry has already answered the dialog. Had it counted, the index
        // would be 2 instead of 1.
        PressTwice(g, page.retry, page.next, gap, secondByKey: false);
        g.Host.RunSeconds(1f);
        Assert.Equal(("Exercise", 1), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        Assert.False(g.Manager.success);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void A_double_press_on_100_coins_sells_one_hint_for_100_coins(int gap)
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0));
        ApplicationModel.HintCount = 0;
        // 250 coins would pay for two hints, so a double sale shows as 50 left instead of 150.
        // With less than 200 a second sale could fail for lack of coins and hide the error.
        ApplicationModel.DiamondCnt = 250;
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.4f);
        var coins = page.tip.Find("content/consume coin btn")!;
        PressTwice(g, coins, coins, gap, secondByKey: false);
        g.Host.RunSeconds(1f);

        Assert.Equal(150, ApplicationModel.DiamondCnt);
        Assert.Single(g.EventsNamed("consume_coin"));
        Assert.True(g.Manager.isTutorSolving);
        Assert.False(page.tip.ActiveSelf);
    }

    [Fact]
    public void A_reopened_dialog_takes_presses_again()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 0));
        ApplicationModel.HintCount = 0;
        ApplicationModel.DiamondCnt = 100;
        g.Play("Exercise", 0);
        var page = PlayPage.Instance!;
        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.4f);
        // Closing without buying must leave the 100 coins alone; they are just enough for the one
        // sale made after reopening.
        g.ClickUi(page.tip.Find("content/close btn")!);
        g.Host.RunSeconds(0.5f);
        Assert.False(page.tip.ActiveSelf);

        g.ClickUi(page.hintBtn);
        g.Host.RunSeconds(0.4f);
        g.ClickUi(page.tip.Find("content/consume coin btn")!);
        Assert.Equal(0, ApplicationModel.DiamondCnt);
        Assert.Single(g.EventsNamed("consume_coin"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_double_press_on_the_boxs_decline_or_the_chapters_take_it_pays_once(int gap)
    {
        using var g = new PlayGame(ThreeLevels());
        // A meter at 19 is filled by this win, so the reward box opens. Index 2 is the chapter's
        // last level, so the chapter's own reward follows in the same run.
        FinishPage.currStars = 19;
        g.Play("Exercise", 2);
        g.DragCar(1, new Vector2(1f, 0f));
        var box = BoxResultPage.Instance!;
        // The decline button grows into place; waiting for full scale makes sure the press meets a
        // finished button.
        Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf && box.noThanksBtn.LocalScale.X >= 1f, 900));
        PressTwice(g, box.noThanksBtn, box.noThanksBtn, gap, secondByKey: false);
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
        Assert.Equal(80, ApplicationModel.DiamondCnt);

        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
        g.Host.Run();
        g.ClickUi(FinishPage.Instance!.next);
        var tip = LevelsPage.Instance!.unlockNewChapterTip;
        Assert.True(g.Host.RunUntil(() => tip.Find("content/nothanks")!.ActiveSelf, 400));
        g.Host.RunSeconds(0.6f);
        var take = tip.Find("content/nothanks")!;
        PressTwice(g, take, take, gap, secondByKey: true);
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 1, 300));
        // The wait above ends at the second payment, so this extra second gives an unwanted third
        // one time to arrive.
        g.Host.RunSeconds(1f);
        // 80 coins come from the box and 200 from the chapter, which also adds one hint. Any
        // payment made twice changes these totals.
        Assert.Equal((80 + 200, ApplicationModel.DefaultHintCount + 1), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
        Assert.Equal(2, g.EventsNamed("obtain_coin").Count);
    }
}
