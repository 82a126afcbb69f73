using System.Globalization;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

/// <remarks>
/// The reward ledger: every reward earned and not yet taken stands in the store from the moment it is
/// earned until the moment it is paid, and the payment clears it in the same write, so whichever frame
/// the program stops in, the store holds the reward either as owed or as paid, never both and never
/// neither. What is owed is offered again at the next start.
/// <list type="bullet">
/// <item>A reward box: "reward_boxes_owed", the boxes won and not yet opened. The 20 stars leave the
/// meter ("curr_progress") in the same write that records the box (<see cref="EarnRewardBox"/>); opening
/// it takes it (<see cref="TakeRewardBox"/>).</item>
/// <item>A watched video's reward: "video_coins_owed" and "video_hints_owed", recorded the moment the video
/// has earned them (<see cref="OweVideoReward"/>) and taken when they are paid (<see cref="TakeVideoReward"/>).</item>
/// <item>A chapter's reward: owed while every level of the chapter is passed and "chapter_rewards_paid"
/// does not list it (<see cref="IsChapterRewardOwed"/>); nothing further is stored for it.</item>
/// </list>
/// </remarks>
public static partial class ApplicationModel
{
    /// <summary>Reward boxes won whose reward has not been taken.</summary>
    public const string OwedBoxesKey = "reward_boxes_owed";

    /// <summary>Coins of watched videos not yet paid.</summary>
    public const string OwedVideoCoinsKey = "video_coins_owed";

    /// <summary>Hints of watched videos not yet paid.</summary>
    public const string OwedVideoHintsKey = "video_hints_owed";

    /// <summary>Reward boxes won and not yet opened.</summary>
    public static int OwedRewardBoxes => ReadCount(OwedBoxesKey, 0);

    /// <summary>Coins of watched videos not yet paid.</summary>
    public static int OwedVideoCoins => ReadCount(OwedVideoCoinsKey, 0);

    /// <summary>Hints of watched videos not yet paid.</summary>
    public static int OwedVideoHints => ReadCount(OwedVideoHintsKey, 0);

    /// <summary>Stars a finish has earned for the reward-box meter and the finish screen has not yet put on it.</summary>
    public const string OwedMeterStarsKey = "meter_stars_owed";

    /// <summary>Stars earned for the meter and not yet on it (see <see cref="OweMeterStars"/>).</summary>
    public static int OwedMeterStars => ReadCount(OwedMeterStarsKey, 0);

    /// <summary>
    /// A level has been won: its stars are owed to the reward-box meter from the moment the win is recorded,
    /// in the same write, until the finish screen puts them on the meter (<see cref="TakeMeterStars"/>).
    /// </summary>
    public static void OweMeterStars(int stars)
    {
        if (stars > 0)
        {
            Store.SetInt(OwedMeterStarsKey, (int)Math.Min(int.MaxValue, (long)OwedMeterStars + stars));
        }
    }

    /// <summary>The finish screen puts the owed stars on the meter now: they are owed no more.</summary>
    public static void TakeMeterStars()
    {
        if (Store.HasKey(OwedMeterStarsKey))
        {
            Store.SetInt(OwedMeterStarsKey, 0);
        }
    }

    /// <summary>
    /// At a start: stars owed from a run stopped before its finish screen filled the meter go on it now,
    /// and a meter they fill is a box owed, in the same write.
    /// </summary>
    public static void SettleOwedMeterStars()
    {
        var owed = OwedMeterStars;
        if (owed <= 0)
        {
            return;
        }

        TakeMeterStars();
        var meter = (long)Store.GetInt(CurrProgressKey, 0) + owed;
        while (meter >= FinishBaseStars)
        {
            EarnRewardBox((int)Math.Min(meter - FinishBaseStars, FinishBaseStars - 1));
            meter -= FinishBaseStars;
        }

        Store.SetInt(CurrProgressKey, (int)Math.Clamp(meter, 0, FinishBaseStars));
        Log.Debug("the stars of a finish the meter had not shown are on it: " + owed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>True when anything is owed: a box, a video's reward or a chapter's reward.</summary>
    public static bool AnythingOwed => OwedRewardBoxes > 0 || OwedVideoCoins > 0 || OwedVideoHints > 0 || FirstOwedChapterReward() >= 0;

    /// <summary>
    /// The meter has filled: records one more box owed and, in the same write, sets the meter to
    /// <paramref name="meterAfter"/> (the stars beyond 20 it keeps).
    /// </summary>
    public static void EarnRewardBox(int meterAfter)
    {
        Store.SetInt(OwedBoxesKey, (int)Math.Min(int.MaxValue, (long)OwedRewardBoxes + 1));
        Store.SetInt(CurrProgressKey, Math.Clamp(meterAfter, 0, FinishBaseStars));
    }

    /// <summary>Takes one owed box for its reward to be paid now; false, taking nothing, when none is owed.</summary>
    public static bool TakeRewardBox()
    {
        var owed = OwedRewardBoxes;
        if (owed <= 0)
        {
            return false;
        }

        Store.SetInt(OwedBoxesKey, owed - 1);
        return true;
    }

    /// <summary>A video has earned <paramref name="coins"/> and <paramref name="hints"/>: they are owed until paid.</summary>
    public static void OweVideoReward(int coins, int hints)
    {
        if (coins > 0)
        {
            Store.SetInt(OwedVideoCoinsKey, (int)Math.Min(int.MaxValue, (long)OwedVideoCoins + coins));
        }

        if (hints > 0)
        {
            Store.SetInt(OwedVideoHintsKey, (int)Math.Min(int.MaxValue, (long)OwedVideoHints + hints));
        }
    }

    /// <summary>Takes every coin and hint owed for watched videos, to be paid now; (0, 0) when nothing is owed.</summary>
    public static (int Coins, int Hints) TakeVideoReward()
    {
        var owed = (OwedVideoCoins, OwedVideoHints);
        if (owed.Item1 > 0 || Store.HasKey(OwedVideoCoinsKey))
        {
            Store.SetInt(OwedVideoCoinsKey, 0);
        }

        if (owed.Item2 > 0 || Store.HasKey(OwedVideoHintsKey))
        {
            Store.SetInt(OwedVideoHintsKey, 0);
        }

        if (owed.Item1 > 0 || owed.Item2 > 0)
        {
            Log.Debug("paying the reward of watched videos: " + owed.Item1.ToString(CultureInfo.InvariantCulture) + " coins, " + owed.Item2.ToString(CultureInfo.InvariantCulture) + " hints");
        }

        return owed;
    }

    // The meter's size; the finish screen's constant, repeated here so the model needs no screen.
    private const int FinishBaseStars = 20;
}
