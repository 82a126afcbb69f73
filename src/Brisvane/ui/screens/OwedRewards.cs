using Brisvane.Gameplay;
using Brisvane.Model;

namespace Brisvane.UI.Screens;

/// <summary>
/// Offers what the reward ledger owes from an earlier run (<see cref="ApplicationModel.AnythingOwed"/>):
/// the coins and hints of a watched video are paid at once, the coins flying to the counter; then a reward
/// box owed opens; when it has been taken, the level list of the chapter after one whose reward is owed
/// opens with that reward.
/// </summary>
public static class OwedRewards
{
    /// <summary>Pays the coins and hints owed for watched videos; false when none were owed.</summary>
    public static bool PayVideoReward()
    {
        var (coins, hints) = ApplicationModel.TakeVideoReward();
        ApplicationModel.AddHints(hints);
        if (coins > 0)
        {
            if (GameManager.Instance is { } manager)
            {
                manager.AddCoins(coins, CoinsController.Position, null);
            }
            else
            {
                // No play controller to fly them: the coins go to the wallet as they are.
                ApplicationModel.DiamondCnt = (int)Math.Min(int.MaxValue, (long)ApplicationModel.DiamondCnt + coins);
            }
        }

        return coins > 0 || hints > 0;
    }

    /// <summary>
    /// Offers the next thing owed that has a screen: a reward box over what is shown (false), or the level
    /// list that pays a chapter's reward in place of the home or play screen (true); false when nothing is owed.
    /// </summary>
    public static bool OfferNext()
    {
        if (BoxResultPage.Instance?.OfferOwed() == true)
        {
            return false;
        }

        if (LevelsPage.ShowOwedChapterReward())
        {
            HomePage.Instance?.Hide();
            return true;
        }

        return false;
    }
}
