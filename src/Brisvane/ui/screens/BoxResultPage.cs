using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Analytics;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The reward box, opened by the finish screen when the meter is full: 80 coins, or 160 after a
/// rewarded video watched to its end. The decline button grows in 3 s after the offer; once a choice is
/// made further presses are ignored. A video that never reports back pays the base reward after
/// <see cref="VideoTimeout"/> seconds of real time, so the screen always has a way out.
/// </summary>
/// <remarks>
/// The box is owed from the moment the meter fills (<see cref="ApplicationModel.EarnRewardBox"/>) until
/// its reward is paid here, and a video that has earned the double reward turns the box into 160 owed
/// coins the moment it ends; each payment takes what it pays from the ledger in the same write. The screen
/// opened without the finish screen (at a start, for a box owed from an earlier run) offers what is still
/// owed when it closes.
/// </remarks>
public sealed class BoxResultPage : PageBase<BoxResultPage>, IClosableDialog
{
    /// <summary>Seconds of real time a shown video may stay silent before the base reward is paid.</summary>
    public const float VideoTimeout = 60f;

    /// <summary>The reward amount: "+" and the amount.</summary>
    public Text coinBase = null!;

    /// <summary>The decline button.</summary>
    public Node noThanksBtn = null!;

    /// <summary>The video button.</summary>
    public Node videoBtn = null!;

    /// <summary>The base reward of this opening.</summary>
    public int baseCount;

    /// <summary>A choice has been made; further presses are ignored.</summary>
    public bool clicked;

    /// <summary>How many times the screen has opened.</summary>
    public int times;

    // The video of this opening, answered (by its callback or the time-out) at most once.
    private int videoTicket;
    private Delay? videoTimeout;

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static BoxResultPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "BoxResultPage");
        var page = new BoxResultPage();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(820f, 980f));

        var column = Layout.Column(top: 45f, spacing: 20f);
        ScreenKit.Label(panel, "title", "Reward box!", 76f, column.Next(new Vector2(760f, 100f)));
        var boxSlot = column.Next(new Vector2(320f, 300f));
        ScreenKit.Panel(panel, "glow", boxSlot.Grow(40f, 0f), Palette.FinishGlow, 150f).RaycastTarget = false;
        ScreenKit.Picture(panel, "box", RewardArt.BoxName, boxSlot);
        var amount = column.NextRow([110f, 260f], 110f, 20f);
        ScreenKit.Picture(panel, "coin", RewardArt.CoinName, amount[0]);
        page.coinBase = ScreenKit.Label(panel, "coinBase", "+80", 84f, amount[1], Palette.Gold);
        page.coinBase.Alignment = TextAlign.Left;

        var video = column.Next(new Vector2(560f, 140f), gap: 40f);
        page.videoBtn = ScreenKit.MakeButton(panel, "video btn", "Watch video: x2", video, () => page.OnVedioclick()).Node;
        var decline = column.Next(new Vector2(400f, 100f), gap: 25f);
        page.noThanksBtn = ScreenKit.MakeButton(panel, "nothanks", Brisvane.Localization.Tr.T("Collect"), decline, () => page.OnNoThanksclick(), Palette.ButtonOff).Node;

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.SetActive(false);
        root.AddComponent(page);
        TakeInstance(page);
        return page;
    }

    /// <summary>The base reward: 80 coins.</summary>
    public static int randomBase() => GameConstant.CoinCountFromVedio;

    /// <summary>The video button: shows a rewarded video when one is ready; a second press is ignored.</summary>
    public void OnVedioclick()
    {
        if (clicked)
        {
            return;
        }

        if (KTRVADManager.Instance is { } ads && ads.IsRewardReady(KTRVADManager.MutePosition, GameKind))
        {
            clicked = true;
            Node.GetComponent<PopWindow>()?.HoldPresses();
            var ticket = ++videoTicket;
            videoTimeout?.Cancel();
            videoTimeout = AddDelayed(VideoTimeout, () => OnVideoResult(ticket, false, timedOut: true), unscaled: true);
            ads.ShowReward(Position, result => OnVideoResult(ticket, result, timedOut: false), GameKind, () => OnVideoEarned(ticket));
        }

        StatisticsController.Instance.LogEventWithParam("game_video_button_click", [new("name", Position)]);
    }

    /// <summary>The decline button: the base reward.</summary>
    public void OnNoThanksclick()
    {
        if (clicked)
        {
            return;
        }

        clicked = true;
        if (ApplicationModel.TakeRewardBox())
        {
            GameManager.Instance?.AddCoins(baseCount, "reward", null);
        }
        else
        {
            Brisvane.Engine.Platform.Log.Warning("the reward box was opened with no box owed: nothing is paid");
        }

        Close();
    }

    /// <summary>Escape declines as the decline button does, once that button has grown into sight; before that it does nothing.</summary>
    void IClosableDialog.CloseFromKeyboard()
    {
        if (noThanksBtn.LocalScale.X >= 0.5f)
        {
            OnNoThanksclick();
        }
    }

    /// <summary>
    /// Opens the screen for a box owed from an earlier run, over whatever is shown; false when no box is
    /// owed or the screen is open already.
    /// </summary>
    public bool OfferOwed()
    {
        if (ApplicationModel.OwedRewardBoxes <= 0 || Node.ActiveSelf)
        {
            return false;
        }

        Node.SetAsLastSibling();
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation();
        StatisticsController.Instance.LogEvent("game_reward_page_show");
        return true;
    }

    protected override void OnEnable()
    {
        clicked = false;
        videoTicket++;
        videoTimeout?.Cancel();
        videoTimeout = null;
        noThanksBtn.KillTweens();
        noThanksBtn.LocalScale = Vector3.Zero;
        noThanksBtn.ScaleTo(1f, 0.5f).SetDelay(3f);
        baseCount = randomBase();
        coinBase.Value = "+" + baseCount.ToString(CultureInfo.InvariantCulture);
        times++;
        _ = KTRVADManager.Instance?.IsRewardReady(Position, GameKind);
    }

    private const string Position = "doublereward";
    private const string GameKind = "brisvane";

    // The video's answer, or the time-out standing in for one that never came; a late second answer is ignored.
    private void OnVideoResult(int ticket, bool result, bool timedOut)
    {
        if (ticket != videoTicket || !Node.ActiveSelf)
        {
            return;
        }

        videoTicket++;
        videoTimeout?.Cancel();
        videoTimeout = null;
        if (timedOut)
        {
            Brisvane.Engine.Platform.Log.Warning("the reward video did not report back in " + VideoTimeout.ToString(CultureInfo.InvariantCulture) + " s: the base reward is paid");
        }

        if (!result)
        {
            clicked = false;
        }

        // A video that earned the double reward left it owed as coins; otherwise the box itself is paid.
        // A video that never answered pays the base reward whatever it earned: its answer is not known.
        var (coins, hints) = ApplicationModel.TakeVideoReward();
        if (timedOut)
        {
            ApplicationModel.TakeRewardBox();
            coins = baseCount;
        }
        else if (coins == 0 && hints == 0 && ApplicationModel.TakeRewardBox())
        {
            coins = result ? 2 * baseCount : baseCount;
        }

        ApplicationModel.AddHints(hints);
        if (coins > 0)
        {
            GameManager.Instance?.AddCoins(coins, Position, null);
        }

        Close();
    }

    // The video has played to its end: the box becomes the doubled reward, owed until the video closes.
    private void OnVideoEarned(int ticket)
    {
        if (ticket == videoTicket && ApplicationModel.TakeRewardBox())
        {
            ApplicationModel.OweVideoReward(2 * baseCount, 0);
        }
    }

    private void Close()
    {
        Hide();
        if (FinishPage.Instance is { } finish && finish.Node.ActiveSelf)
        {
            finish.OnBoxRewardGet();
        }
        else
        {
            OwedRewards.OfferNext();
        }
    }
}
