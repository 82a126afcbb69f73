using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;
using KTRV;

namespace Brisvane.Gameplay;

public partial class GameManager
{
    /// <summary>Fewest and most coins a coin flight shows.</summary>
    public const int MinFlyingCoins = 5;

    public const int MaxFlyingCoins = 20;

    /// <summary>
    /// Earns <paramref name="count"/> coins with a coin flight to "_flycoin_anchor": count / 20 coins
    /// (5 to 20). The whole count is stored in the wallet at once and the landing coins only raise the
    /// count shown, so a stop during the flight loses none of them. When the last has landed
    /// <paramref name="onFlyCompleted"/> runs and "obtain_coin" is reported with <paramref name="origin"/>
    /// as its "product_type".
    /// </summary>
    public void AddCoins(int count, string origin, Action? onFlyCompleted)
    {
        var n = Math.Clamp(count / 20, MinFlyingCoins, MaxFlyingCoins);
        var credited = ApplicationModel.CreditFlyingCoins(count);

        void Done()
        {
            onFlyCompleted?.Invoke();
            StatisticsController.Instance.LogEventWithParam("obtain_coin", [new("product_type", origin), new("coin_num", count)]);
        }

        if (UIUtils.FindNode(Game, CoinBar.AnchorName)?.GetComponent<RectTransform>() is not { } anchor)
        {
            // Nowhere to fly to: the coins are still earned, all at once.
            Log.Error("no " + CoinBar.AnchorName + " to fly " + count + " coins to; they are added at once");
            ApplicationModel.LandFlyingCoins(credited);
            Done();
            return;
        }

        // A full wallet takes fewer coins than fly: the landings count up to what it took, no further.
        UIUtils.FlyDiamond(flyCoinPrefab, anchor, n, credited, ApplicationModel.LandFlyingCoins, Done);
    }
}
