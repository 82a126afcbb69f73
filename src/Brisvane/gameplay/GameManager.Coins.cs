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
    /// (5 to 20), the wallet rising as each lands. When the last has landed <paramref name="onFlyCompleted"/>
    /// runs and "obtain_coin" is reported with <paramref name="origin"/> as its "product_type".
    /// With <paramref name="creditNow"/> the whole count is stored in the wallet at once and the landing
    /// coins only raise the count shown, so a stop during the flight loses none of them.
    /// </summary>
    public void AddCoins(int count, string origin, Action? onFlyCompleted, bool creditNow = false)
    {
        var n = Math.Clamp(count / 20, MinFlyingCoins, MaxFlyingCoins);
        if (creditNow)
        {
            ApplicationModel.CreditFlyingCoins(count);
        }

        void Step(int k)
        {
            if (creditNow)
            {
                ApplicationModel.LandFlyingCoins(k);
            }
            else
            {
                ApplicationModel.DiamondCnt += k;
            }
        }

        void Done()
        {
            onFlyCompleted?.Invoke();
            StatisticsController.Instance.LogEventWithParam("obtain_coin", [new("product_type", origin), new("coin_num", count)]);
        }

        if (UIUtils.FindNode(Game, CoinBar.AnchorName)?.GetComponent<RectTransform>() is not { } anchor)
        {
            // Nowhere to fly to: the coins are still earned, all at once.
            Log.Error("no " + CoinBar.AnchorName + " to fly " + count + " coins to; they are added at once");
            Step(count);
            Done();
            return;
        }

        UIUtils.FlyDiamond(flyCoinPrefab, anchor, n, count, Step, Done);
    }
}
