/*
 * Checks what happens between AddCoins and the wallet: coins fly to an anchor in the coin bar, and
 * each pays its share into ApplicationModel.DiamondCnt as it lands. After the last one the
 * callback has run and a single "obtain_coin" event has been reported. The tests step the game's
 * clock by hand and watch MessageCenter.OnDiamondCntChange for the landings. Three more cases
 * break the flight, with a wrong template, a missing anchor or coins destroyed on the way, and
 * expect the full amount all the same.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using KTRV;

namespace Brisvane.Tests.Economy;

public sealed class CoinFlightTests
{
    /// <summary>
    /// The steps are the shares of the single coins, in landing order. They are whole numbers and
    /// the last coin takes the remainder: 7 over five coins is 1 each with 2 left, so the last pays
    /// 3. The number of coins grows with the amount, from 5 for 80 to 15 for 300 and 20 for 1000.
    /// </summary>
    [Theory]
    [InlineData(80, new[] { 16, 16, 16, 16, 16 })]
    [InlineData(90, new[] { 18, 18, 18, 18, 18 })]
    [InlineData(7, new[] { 1, 1, 1, 1, 3 })]
    [InlineData(300, new[] { 20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 20 })]
    [InlineData(1000, new[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50 })]
    public void Coins_reach_the_wallet_in_steps_as_they_land_and_the_gain_is_reported_after_the_last(int count, int[] steps)
    {
        using var g = new PlayGame(Fixtures.Standard());
        // A wallet that is not empty shows that landings add to it. It is set before the handler
        // is attached, so this change does not appear in seen.
        ApplicationModel.DiamondCnt = 5;
        var seen = new List<int>();
        var reportedAtLanding = new List<int>();
        MessageCenter.OnDiamondCntChange += to =>
        {
            seen.Add(to);
            // Notes how many gain events existed at the moment of each landing. All zeros later
            // prove that the report comes after the last wallet change, which a look at the end
            // state could not show.
            reportedAtLanding.Add(g.EventsNamed("obtain_coin").Count);
        };
        var done = 0;
        g.Manager.AddCoins(count, "extra_coin", () =>
        {
            done++;
            Assert.Equal(5 + count, ApplicationModel.DiamondCnt);
        });

        // Every coin is still in the air after its bounce; the first lands about 1.45 s after the start.
        g.Host.RunSeconds(1.35f);
        Assert.Empty(seen);
        Assert.Equal(steps.Length, Coins(g).Count);

        g.Host.RunSeconds(2f);
        // The handler receives wallet totals, not shares, so the steps are summed up from 5: for 7
        // coins that is 6, 7, 8, 9, 12.
        var expected = new List<int>();
        var wallet = 5;
        foreach (var step in steps)
        {
            wallet += step;
            expected.Add(wallet);
        }

        Assert.Equal(expected, seen);
        Assert.All(reportedAtLanding, n => Assert.Equal(0, n));
        Assert.Equal(1, done);
        Assert.Empty(Coins(g));
        var report = Assert.Single(g.EventsNamed("obtain_coin"));
        Assert.Equal(("extra_coin", count), ((string)report["product_type"], (int)report["coin_num"]));
    }

    [Fact]
    public void A_coin_fades_in_spinning_bounces_and_lands_on_the_anchor()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Manager.AddCoins(80, "extra_coin", null);
        g.Host.Run();
        var coin = Coins(g)[0];
        var image = coin.GetComponent<Image>()!;
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(UIUtils.CoinSortingOrder, coin.GetComponent<Canvas>()!.SortingOrder);
        var startRotation = coin.LocalRotation;
        var startY = coin.GetComponent<RectTransform>()!.AnchoredPosition.Y;

        g.Host.RunSeconds(0.3f);
        Assert.Equal(1f, image.Color.A, 3);
        Assert.True(coin.GetComponent<RectTransform>()!.AnchoredPosition.Y < startY - 60f);
        // Together with the 0.3 s above this makes 1.35 s, just short of the first landing, so the
        // coin still exists and its spin is nearly complete.
        g.Host.RunSeconds(1.05f);
        Assert.InRange(coin.LocalRotation - startRotation, 100f, 180f);

        // The first landing pays as the coin reaches the anchor and goes.
        var anchor = g.Host.Find("Canvas/coins/" + CoinBar.AnchorName)!.GetComponent<RectTransform>()!;
        Vector2? landedAt = null;
        // The position is taken inside the event because the coin is destroyed right after it
        // pays. The ??= keeps the first landing only; later coins raise the same event.
        MessageCenter.OnDiamondCntChange += _ => landedAt ??= coin.GetComponent<RectTransform>()!.WorldCenter;
        g.Host.RunUntil(() => landedAt is not null, 60);
        Assert.True(coin.IsDestroyPending || coin.IsDestroyed);
        Assert.True(Vector2.Distance(landedAt!.Value, anchor.WorldCenter) < 0.01f, $"landed at {landedAt} for {anchor.WorldCenter}");
    }

    [Fact]
    public void A_template_that_is_no_user_interface_object_is_logged_and_the_coins_are_still_earned()
    {
        using var g = new PlayGame(Fixtures.Standard());
        var lines = new MemoryLogSink();
        g.Manager.flyCoinPrefab = new Brisvane.UI.Framework.Prefab("plain", parent => parent.CreateChild("plain"));
        using (Log.Scope(lines))
        {
            g.Manager.AddCoins(80, "box", null);
        }

        // No frame has run since AddCoins, so these lines also show that the fallback pays at once
        // instead of waiting for a flight.
        Assert.Contains(lines.Entries, e => e.Level == LogLevel.Error && e.Message == UIUtils.NotACanvasObject);
        Assert.Equal(80, ApplicationModel.DiamondCnt);
        Assert.Single(g.EventsNamed("obtain_coin"));
        g.Host.Run();
        Assert.Null(g.Host.Find("Canvas/plain"));
    }

    [Fact]
    public void Without_the_anchor_the_coins_are_added_at_once_and_the_gain_is_reported()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Find("Canvas/" + CoinBar.NodeName)!.Find(CoinBar.AnchorName)!.Destroy();
        // Destroy may leave a node pending, so a frame runs to make sure the anchor is really gone
        // before coins are added.
        g.Host.Run();
        var done = 0;
        var lines = new MemoryLogSink();
        using (Log.Scope(lines))
        {
            g.Manager.AddCoins(300, "doublereward", () => done++);
        }

        Assert.Equal((300, 1), (ApplicationModel.DiamondCnt, done));
        Assert.Single(g.EventsNamed("obtain_coin"));
        Assert.Contains(lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(CoinBar.AnchorName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_coin_taken_away_in_flight_still_pays_its_share()
    {
        using var g = new PlayGame(Fixtures.Standard());
        var completed = 0;
        g.Manager.AddCoins(100, "box", () => completed++);
        g.Host.RunSeconds(0.5f);
        Coins(g)[2].Destroy();
        // Coins leaves out nodes that are being destroyed, so after the line above index 3 means
        // the coin that was at index 4. The two lines therefore remove the third and the fifth
        // coin.
        Coins(g)[3].Destroy();
        g.Host.RunSeconds(3f);
        Assert.Equal(100, ApplicationModel.DiamondCnt);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Coins still in flight, in child order. Nodes marked for destruction can linger among the
    /// children, so they are filtered out; otherwise landed coins would be counted.
    /// </summary>
    private static List<Brisvane.Engine.Scene.Node> Coins(PlayGame g) =>
        g.Host.Find("Canvas/" + CoinBar.NodeName)!.Children.Where(c => c.Name == "flycoin" && !c.IsDestroyed && !c.IsDestroyPending).ToList();
}
