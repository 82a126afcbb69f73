/*
 * Checks the coin counter in the coin bar and the pop-up that its plus button opens to earn coins
 * with a video. The tests press real buttons through PlayGame, let game time pass and compare the
 * wallet, the sounds played and the reported events. Ads come from AdKit with set load and video
 * times, so the waits in the tests are chosen around those numbers and have to change with them.
 */
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Economy;

public sealed class CoinsControllerTests
{
    /// <summary>
    /// The ads are set up in beforeStart, so they are in place when the game starts. A fillRate of
    /// 0 gives a game in which no video becomes available.
    /// </summary>
    private static PlayGame Game(double fillRate = 1) =>
        new(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, fillRate, load: 0.5, video: 2));

    private static CoinsController Counter(PlayGame g) => g.Host.Find("Canvas/" + CoinBar.NodeName)!.GetComponent<CoinsController>()!;

    private static int Sounds(PlayGame g, string name) => g.Host.SoundsPlayed.Count(s => s == name);

    /// <summary>
    /// Null while no pop-up is open, which the tests use as the sign that it has closed.
    /// </summary>
    private static Node? Tip(PlayGame g) => g.Host.Find("Canvas/moreCoinsTip");

    private static void PressPlus(PlayGame g) => g.ClickUi(g.Host.Find("Canvas/coins/plus")!);

    [Fact]
    public void The_counter_shows_the_wallet_and_plays_flystar_once_per_landing_coin_but_not_when_coins_are_spent()
    {
        using var g = Game();
        var counter = Counter(g);
        Assert.Equal("0", counter.coinNumber.Value);

        g.Manager.AddCoins(80, "extra_coin", null);
        g.Host.RunSeconds(3.5f);
        // 80 coins fly as five coins of 16, hence five sounds.
        Assert.Equal(5, Sounds(g, CoinsController.FlyStarSound));
        Assert.Equal("80", counter.coinNumber.Value);

        ApplicationModel.DiamondCnt -= 30;
        g.Host.Run();
        Assert.Equal(5, Sounds(g, CoinsController.FlyStarSound));
        Assert.Equal("50", counter.coinNumber.Value);

        // Hidden, the counter does not listen; shown again it reads the wallet.
        counter.Node.SetActive(false);
        ApplicationModel.DiamondCnt = 120;
        Assert.Equal("50", counter.coinNumber.Value);
        counter.Node.SetActive(true);
        Assert.Equal("120", counter.coinNumber.Value);
        // The wallet rose from 50 to 120 while the counter was hidden, yet there is no sixth
        // sound: reading the wallet on being shown is not a landing.
        Assert.Equal(5, Sounds(g, CoinsController.FlyStarSound));
    }

    [Fact]
    public void Plus_opens_one_pop_up_whose_no_thanks_shows_after_three_seconds_and_closes_it()
    {
        using var g = Game();
        PressPlus(g);
        // The second press comes while the pop-up is open and must have no effect at all: one
        // node, one ad event and one click sound are expected for both presses.
        PressPlus(g);
        Assert.Single(g.Host.Find("Canvas")!.Children, c => c.Name == "moreCoinsTip");
        var ready = g.EventsNamed("ktrv_ad_event");
        Assert.Equal(["extra_coin"], ready.Select(e => (string)e["position"]));
        Assert.Equal(1, Sounds(g, "Click"));

        var tip = Tip(g)!.GetComponent<CoinsTip>()!;
        // 2.8 s and then 0.3 s more put one check on either side of the three-second mark.
        g.Host.RunSeconds(2.8f);
        Assert.False(tip.NoThanks.ActiveSelf);
        g.Host.RunSeconds(0.3f);
        Assert.True(tip.NoThanks.ActiveSelf);

        g.ClickUi(tip.NoThanks);
        // Closing takes time: the counter keeps its reference until the pop-up is gone and then
        // clears it. The press at the end depends on that, as an open pop-up blocks a new one.
        Assert.NotNull(Counter(g).tip);
        g.Host.RunSeconds(0.5f);
        Assert.Null(Tip(g));
        Assert.Null(Counter(g).tip);
        Assert.Equal(0, ApplicationModel.DiamondCnt);

        PressPlus(g);
        Assert.NotNull(Tip(g));
    }

    [Fact]
    public void Plus_does_nothing_while_the_tutorial_move_is_shown()
    {
        using var g = Game();
        g.Manager.isTutorSolving = true;
        PressPlus(g);
        Assert.Null(Tip(g));
        Assert.Empty(g.EventsNamed("ktrv_ad_event"));
    }

    [Fact]
    public void A_watched_video_earns_80_coins_that_fly_in_and_one_closed_early_earns_nothing()
    {
        using var g = Game();
        // Longer than the load time of 0.5, so a video is ready when the pop-up opens.
        g.Host.RunSeconds(0.6f);
        PressPlus(g);
        var tip = Tip(g)!.GetComponent<CoinsTip>()!;
        g.ClickUi(tip.VideoButton);
        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!;
        Assert.NotNull(panel);
        // Two events with the same position: one from opening the pop-up, one from pressing the
        // video button.
        Assert.Equal(["extra_coin", "extra_coin"], g.EventsNamed("ktrv_ad_event").Select(e => (string)e["position"]));
        // Covers the video of length 2 with some room. The next wait of 3 s is for the coins,
        // which pay only as they land.
        g.Host.RunSeconds(3.2f);
        Assert.True(panel.IsDestroyed);
        g.Host.RunSeconds(3f);
        Assert.Null(Tip(g));
        Assert.Equal(80, ApplicationModel.DiamondCnt);
        Assert.Equal("extra_coin", (string)g.EventsNamed("obtain_coin").Single()["product_type"]);

        g.Host.RunSeconds(0.6f);
        PressPlus(g);
        g.ClickUi(Tip(g)!.GetComponent<CoinsTip>()!.VideoButton);
        // Only a quarter of the video has played when it is closed. The pop-up goes away as after
        // a full one, but the wallet stays at the 80 from before.
        g.Host.RunSeconds(0.5f);
        g.ClickUi(g.Host.Game.Components.FindFirst<RewardedVideoPanel>()!.CloseButton.Node);
        g.Host.RunSeconds(3f);
        Assert.Equal(80, ApplicationModel.DiamondCnt);
        Assert.Null(Tip(g));
    }

    [Fact]
    public void Without_a_video_the_button_says_so_and_the_pop_up_stays()
    {
        using var g = Game(fillRate: 0);
        g.Host.RunSeconds(1f);
        PressPlus(g);
        var tip = Tip(g)!.GetComponent<CoinsTip>()!;
        g.Host.RunSeconds(0.5f);
        Assert.True(tip.VideoButton.Find("off")!.ActiveSelf);
        Assert.False(tip.VideoButton.Find("on")!.ActiveSelf);
        Assert.Contains("No video yet", g.Host.TextsShown);

        g.ClickUi(tip.VideoButton);
        g.Host.RunSeconds(1f);
        Assert.NotNull(Tip(g));

        // The board beneath the open pop-up takes no touch.
        var car = g.Car(2);
        var before = PlayGame.At(car);
        // With the pop-up open the drag must reach neither the car nor the move counter, so both
        // are compared.
        g.DragCar(2, new System.Numerics.Vector2(1f, 0f));
        Assert.Equal(before, PlayGame.At(car));
        Assert.Equal(0, g.Manager.currMoves);
        Assert.Null(g.Host.Game.Components.FindFirst<RewardedVideoPanel>());
        Assert.Equal(0, ApplicationModel.DiamondCnt);
    }
}
