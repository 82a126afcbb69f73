using Brisvane.State;

namespace Brisvane.Model;

/// <summary>
/// The coin-change notification: every write of <see cref="ApplicationModel.DiamondCnt"/> announces the
/// new count to the listeners registered here. The listeners belong to the game of the calling flow
/// (<see cref="ModelState"/>), so two games in one process never hear each other.
/// </summary>
public static class MessageCenter
{
    /// <summary>A coin-change listener; <paramref name="to"/> is the new coin count.</summary>
    public delegate void DiamondCntChange(int to);

    /// <summary>The listeners of the coin count, called in the order they registered; none at start.</summary>
    public static event DiamondCntChange? OnDiamondCntChange
    {
        add => ModelState.Current.CoinListeners += value;
        remove => ModelState.Current.CoinListeners -= value;
    }

    /// <summary>Calls every listener with <paramref name="to"/>; does nothing when there is none.</summary>
    public static void sendMsgDiamondCntChange(int to) => ModelState.Current.CoinListeners?.Invoke(to);
}
