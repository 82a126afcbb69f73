using System.Globalization;
using Brisvane.Engine.Platform;
using Brisvane.State;

namespace Brisvane.Model;

public static partial class ApplicationModel
{
    /// <summary>Marks a store set up under this version; its absence erases the store.</summary>
    public const string VersionKey = "Version_1.0.9";
    public const string MusicKey = "brisvane_music";
    public const string VibrateKey = "brisvane_vibrate";
    public const string GameModeKey = "game_mode";
    public const string GameLevelKey = "game_Level";
    public const string CoinKey = "game_coin";
    public const string HintCountKey = "hint_count";
    public const string PassedLevelPrefix = "passedLevel_";
    public const string PassedStarPrefix = "passed_star_";
    public const string PassedPerfectPrefix = "passed_perfect_";
    public const string PassedMovesPrefix = "passed_moves_";
    public const string MoveRecordPrefix = "move_record_";
    public const string CompletedGroupsKey = "level_complete_groups";
    public const string CurrProgressKey = "curr_progress";
    public const string OpenTimesKey = "uac_open_times";
    public const string FirstOpenTimeKey = "uac_first_open_time";
    public const string RetentionDay1Key = "uac_retention_day1_logged";
    public const string RetentionWeekKey = "uac_retention_week_logged";
    public const string FirstOpenLoggedKey = "first_open_logged";
    public const string CampaignKey = "campaign";
    public const string SourceKey = "source";
    public const string MediumKey = "medium";

    /// <summary>Hints in a fresh wallet.</summary>
    public const int DefaultHintCount = 3;

    /// <summary>The move record of a level never finished by the play controller.</summary>
    public const int NoMoveRecord = int.MaxValue;

    /// <summary>Name of the current group; "game_mode", the name of group 0 by default.</summary>
    public static string currModelName
    {
        get => Store.GetString(GameModeKey, GetGroupNameById(0));
        set => Store.SetString(GameModeKey, value);
    }

    /// <summary>Zero-based index of the current level in the current group; "game_Level", 0 by default.</summary>
    public static int currLevelIndex
    {
        get => Store.GetInt(GameLevelKey, 0);
        set => Store.SetInt(GameLevelKey, value);
    }

    /// <summary>
    /// Hints in the wallet; "hint_count", 3 by default. Never below 0: a negative stored count reads as 0
    /// (and is repaired, with one line in the log), and a write below 0 stores 0. Gains go through
    /// <see cref="AddHints"/>, which stops at the largest count instead of wrapping round.
    /// </summary>
    public static int HintCount
    {
        get => ReadCount(HintCountKey, DefaultHintCount);
        set => Store.SetInt(HintCountKey, Math.Max(0, value));
    }

    /// <summary>Adds <paramref name="count"/> hints, saturating at the largest count; returns the hints added.</summary>
    public static int AddHints(int count)
    {
        if (count <= 0)
        {
            return 0;
        }

        var now = HintCount;
        var after = (int)Math.Min(int.MaxValue, (long)now + count);
        HintCount = after;
        return after - now;
    }

    /// <summary>
    /// Coins in the wallet; "game_coin", 0 by default. A write stores the count, then announces the count
    /// shown (<see cref="ShownCoins"/>: the count itself while no coins are flying) through
    /// <see cref="MessageCenter.sendMsgDiamondCntChange"/>.
    /// </summary>
    /// <remarks>
    /// Never below 0: a negative stored count reads as 0 (and is repaired, with one line in the log), and a
    /// write below 0 stores 0. Gains go through <see cref="CreditFlyingCoins"/>, which stops at the largest
    /// count instead of wrapping round; spending goes through <see cref="TrySpendCoins"/>, which spends only
    /// coins the counters show.
    /// </remarks>
    public static int DiamondCnt
    {
        get => ReadCount(CoinKey, 0);
        set
        {
            Store.SetInt(CoinKey, Math.Max(0, value));
            MessageCenter.sendMsgDiamondCntChange(ShownCoins);
        }
    }

    /// <summary>
    /// Spends <paramref name="price"/> coins when the counters show at least that many (coins still flying
    /// to them cannot be spent yet); false, spending nothing, otherwise.
    /// </summary>
    public static bool TrySpendCoins(int price)
    {
        if (price < 0 || ShownCoins < price)
        {
            return false;
        }

        DiamondCnt -= price;
        return true;
    }

    /// <summary>Coins already stored in the wallet by <see cref="CreditFlyingCoins"/> that have not yet landed on the counter.</summary>
    public static int CoinsInFlight => ModelState.Current.CoinsInFlight;

    /// <summary>The coins the counters show: the wallet less the coins still flying to them.</summary>
    public static int ShownCoins => Math.Max(0, DiamondCnt - CoinsInFlight);

    /// <summary>
    /// Stores <paramref name="count"/> more coins in the wallet at once, to be shown as they land
    /// (<see cref="LandFlyingCoins"/>): a stop while they fly loses none. The wallet stops at the largest
    /// count; the coins credited are returned. Nothing is announced, since the count shown stays as it was.
    /// </summary>
    public static int CreditFlyingCoins(int count)
    {
        if (count <= 0)
        {
            return 0;
        }

        var now = DiamondCnt;
        var after = (int)Math.Min(int.MaxValue, (long)now + count);
        var credited = after - now;
        if (credited < count)
        {
            Log.Warning("the wallet is full: " + (count - credited).ToString(CultureInfo.InvariantCulture) + " coins are not added");
        }

        var state = ModelState.Current;
        state.CoinsInFlight = (int)Math.Min(int.MaxValue, (long)state.CoinsInFlight + credited);
        Store.SetInt(CoinKey, after);
        return credited;
    }

    /// <summary><paramref name="count"/> coins credited by <see cref="CreditFlyingCoins"/> have landed: announces the count shown.</summary>
    public static void LandFlyingCoins(int count)
    {
        var state = ModelState.Current;
        state.CoinsInFlight = Math.Max(0, state.CoinsInFlight - count);
        MessageCenter.sendMsgDiamondCntChange(ShownCoins);
    }

    // A count of the wallet as stored; one below 0 (a damaged or edited file) counts as 0 and is set right.
    private static int ReadCount(string key, int fallback)
    {
        var value = Store.GetInt(key, fallback);
        if (value >= 0)
        {
            return value;
        }

        Log.Warning("the stored " + key + " " + value.ToString(CultureInfo.InvariantCulture) + " is below 0 and counts as 0");
        Store.SetInt(key, 0);
        return 0;
    }

    /// <summary>A per-level key: prefix, group name as it stands, decimal level index, no separator.</summary>
    public static string LevelKey(string prefix, string groupName, int index) =>
        prefix + groupName + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The highest <c>lvid</c> finished in the group, which is also the index of the next level to play.</summary>
    public static int GetPassedLevelCount(string groupName) => Store.GetInt(PassedLevelPrefix + groupName, 0);

    /// <summary>Best stars (0 to 3) of the level with zero-based index <paramref name="lvid"/>.</summary>
    public static int GetStarNum(string groupName, int lvid) => Store.GetInt(LevelKey(PassedStarPrefix, groupName, lvid), 0);

    /// <summary>True once the level with zero-based index <paramref name="lvid"/> was finished perfectly.</summary>
    public static bool IsPerfect(string groupName, int lvid) => Store.GetString(LevelKey(PassedPerfectPrefix, groupName, lvid), "False") == "True";

    /// <summary>Number of perfect levels of the group; 0 for a group without levels.</summary>
    public static int GetPerfectCount(string groupName)
    {
        var count = 0;
        var n = GetLevelsCount(groupName);
        for (var i = 0; i < n; i++)
        {
            if (IsPerfect(groupName, i))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The fewest moves recorded for the current level in decimal, or "--" when it was never finished.</summary>
    public static string GetMoveNums()
    {
        var key = LevelKey(PassedMovesPrefix, currModelName, currLevelIndex);
        return Store.HasKey(key) ? Store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "--";
    }

    /// <summary>The play controller's best-move record of the current level; <see cref="NoMoveRecord"/> when none.</summary>
    public static int GetCurrLvMoveRecord() => Store.GetInt(LevelKey(MoveRecordPrefix, currModelName, currLevelIndex), NoMoveRecord);

    /// <summary>Writes the current level's best-move record; callers decide whether it improves.</summary>
    public static void SaveLvMoveRecord(int best) => Store.SetInt(LevelKey(MoveRecordPrefix, currModelName, currLevelIndex), best);

    /// <summary>
    /// Records a finish of the current level. Records only improve: the passed count never falls, stars
    /// only rise, the perfect mark stays "True" once written, and the move count only falls.
    /// </summary>
    public static void OnFinishLevel(int stars, bool isPrefect, int moveNum)
    {
        var g = currModelName;
        var i = currLevelIndex;
        var n = GetLevelsCount(g);
        var lvid = currLevel.lvid;
        if (GetPassedLevelCount(g) < lvid)
        {
            Store.SetInt(PassedLevelPrefix + g, lvid);
        }

        if (i >= n)
        {
            return;
        }

        RememberLastPlayed(g, i);
        var starKey = LevelKey(PassedStarPrefix, g, i);
        if (Store.GetInt(starKey, 0) < stars)
        {
            Store.SetInt(starKey, stars);
        }

        var perfectKey = LevelKey(PassedPerfectPrefix, g, i);
        if (Store.GetString(perfectKey, "False") != "True")
        {
            Store.SetString(perfectKey, isPrefect ? "True" : "False");
        }

        var movesKey = LevelKey(PassedMovesPrefix, g, i);
        if (!Store.HasKey(movesKey) || moveNum < Store.GetInt(movesKey))
        {
            Store.SetInt(movesKey, moveNum);
        }
    }

    /// <summary>
    /// The version check: a store without "Version_1.0.9", or with it at 0, is erased and then marked. A
    /// marker that is there but unreadable (of another type, or lost with a damaged part of the file) is
    /// no sign of an older store: it is written again and nothing else is touched. Runs once per attached
    /// store.
    /// </summary>
    private static void CheckVersion()
    {
        if (versionChecked || store is null)
        {
            return;
        }

        versionChecked = true;
        if (store.GetInt(VersionKey, 0) != 0)
        {
            return;
        }

        if (store.WasLost(VersionKey) || (store.HasKey(VersionKey) && !store.HasInt(VersionKey)))
        {
            Log.Warning("the preferences store's version marker \"" + VersionKey + "\" is damaged; it is set again and every other value is kept");
            store.SetInt(VersionKey, 1);
            return;
        }

        if (store.Count > 0)
        {
            Log.Debug("the preferences store predates this version and is erased");
        }

        store.DeleteAll();
        store.SetInt(VersionKey, 1);
    }
}
