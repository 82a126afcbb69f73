/*
 * Asks the player for a rating and hands the choice to the caller as one of the StoreReview action
 * values. Build assembles the hidden node tree once and registers the page; Open then stores a
 * callback and shows the window. The four buttons and Close all end in Answer, which hides the
 * window and passes the action on.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Services.Audio;
using Brisvane.Services.Review;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The rating dialog of the desktop's store-review stand-in: five stars and four answers (rate, later,
/// never, send feedback). Each answer closes the dialog and is reported once.
/// </summary>
public sealed class RateDialog : PageBase<RateDialog>
{
    /// <summary>
    /// Null when no answer is awaited; opening again before an answer replaces the earlier
    /// callback, which then hears nothing.
    /// </summary>
    private Action<int>? answer;

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static RateDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "RateDialog");
        // Created ahead of the buttons because their click handlers capture it; it joins the node
        // tree last.
        var page = new RateDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(860f, 980f));
        var column = Layout.Column(top: 50f, spacing: 20f);
        ScreenKit.Label(panel, "title", "Enjoying Brisvane?", 70f, column.Next(new Vector2(800f, 100f)));
        ScreenKit.Label(panel, "text", "A rating in the store helps a lot.", 42f, column.Next(new Vector2(800f, 70f)), Palette.Caption);
        var stars = Layout.Row(column.Next(new Vector2(130f, 130f)), 5, 14f);
        for (var i = 0; i < stars.Length; i++)
        {
            // Stars are display only: Picture turns RaycastTarget off, so the reply carries an
            // action and no star count.
            ScreenKit.Picture(panel, "star" + i, StarArt.EarnedName, stars[i]);
        }

        var rate = column.Next(new Vector2(560f, 120f), gap: 40f);
        ScreenKit.MakeButton(panel, "rate", "Rate now", rate, () => page.Answer(StoreReview.Rate));
        var row = column.NextRow([300f, 300f], 100f, 40f, gap: 25f);
        // The colour fills the "on" look, the one MakeButton leaves visible, which sets these
        // three apart from "Rate now".
        ScreenKit.MakeButton(panel, "later", "Later", row[0], () => page.Answer(StoreReview.Postpone), Palette.ButtonOff);
        ScreenKit.MakeButton(panel, "never", "Never", row[1], () => page.Answer(StoreReview.Refuse), Palette.ButtonOff);
        var feedback = column.Next(new Vector2(560f, 100f), gap: 25f);
        ScreenKit.MakeButton(panel, "feedback", "Send feedback", feedback, () => page.Answer(StoreReview.Feedback), Palette.ButtonOff);

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.SetActive(false);
        root.AddComponent(page);
        TakeInstance(page);
        return page;
    }

    /// <summary>Opens the dialog; <paramref name="onAnswer"/> hears the answer.</summary>
    public void Open(Action<int> onAnswer)
    {
        answer = onAnswer;
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation();
    }

    /// <summary>Closes the dialog without an answer, as "later" does.</summary>
    public void Close() => Answer(StoreReview.Postpone);

    private void Answer(int action)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var reply = answer;
        // Cleared before the call, so a second click while the window hides reports nothing, and a
        // callback that reopens the dialog keeps its new handler.
        answer = null;
        Node.GetComponent<PopWindow>()!.DoPopHideAnimation();
        reply?.Invoke(action);
    }
}
