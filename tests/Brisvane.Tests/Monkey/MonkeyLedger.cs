using System.Globalization;
using System.Text.Json;
using Brisvane.Engine.Platform;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Monkey;

/// <summary>An invariant that broke, named by a short kind (the same fault breaks the same kind) and a detail line.</summary>
public sealed class MonkeyViolation(string kind, string detail) : Exception(kind + ": " + detail)
{
    public string Kind { get; } = kind;

    public string Detail { get; } = detail;
}

/// <summary>Everything the player owns and has achieved, as the store holds it, compared before and after a restart.</summary>
public sealed record MonkeyHoldings(int Coins, int Hints, int Meter, string Completed, string Paid, IReadOnlyDictionary<string, string> Records)
{
    /// <summary>The holdings of the game of this flow.</summary>
    public static MonkeyHoldings Read()
    {
        var store = ApplicationModel.Store;
        var records = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (group, levels) in ApplicationModel.Groups)
        {
            records["passedLevel_" + group] = store.GetInt("passedLevel_" + group, 0).ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < levels.Count; i++)
            {
                var index = i.ToString(CultureInfo.InvariantCulture);
                records["passed_star_" + group + index] = store.GetInt("passed_star_" + group + index, 0).ToString(CultureInfo.InvariantCulture);
                records["passed_perfect_" + group + index] = store.GetString("passed_perfect_" + group + index, "False");
                records["passed_moves_" + group + index] = store.HasKey("passed_moves_" + group + index)
                    ? store.GetInt("passed_moves_" + group + index).ToString(CultureInfo.InvariantCulture)
                    : "absent";
                records["move_record_" + group + index] = store.GetInt("move_record_" + group + index, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            }
        }

        // Coins and hints a watched video owes are the player's: a start pays them.
        return new MonkeyHoldings(
            (int)Math.Min(int.MaxValue, (long)ApplicationModel.DiamondCnt + ApplicationModel.OwedVideoCoins),
            (int)Math.Min(int.MaxValue, (long)ApplicationModel.HintCount + ApplicationModel.OwedVideoHints),
            // Stars owed to the meter and boxes owed are the meter's too: a start puts the first on the meter and may turn 20 of them into a box.
            FinishPage.currStars + ApplicationModel.OwedMeterStars + (GameConstant.FinishBaseStars * ApplicationModel.OwedRewardBoxes),
            store.GetString("level_complete_groups", "[]"),
            store.GetString(ApplicationModel.PaidChapterRewardsKey, "[]"),
            records);
    }

    /// <summary>What differs from <paramref name="later"/>, one phrase per value; empty when nothing does.</summary>
    public List<string> Differences(MonkeyHoldings later)
    {
        var d = new List<string>();
        Compare(d, "coins", Coins, later.Coins);
        Compare(d, "hints", Hints, later.Hints);
        Compare(d, "the box meter", Meter, later.Meter);
        Compare(d, "level_complete_groups", Completed, later.Completed);
        Compare(d, "chapter_rewards_paid", Paid, later.Paid);
        foreach (var (key, value) in Records)
        {
            Compare(d, key, value, later.Records.TryGetValue(key, out var v) ? v : "missing");
        }

        return d;
    }

    private static void Compare<T>(List<string> d, string name, T before, T after)
    {
        if (!EqualityComparer<T>.Default.Equals(before, after))
        {
            d.Add(name + " " + before + " -> " + after);
        }
    }
}

/// <summary>
/// The monkey's own account of what the player has earned and spent, kept from the events the game reports
/// and the values it stores, checked after every frame. It outlives a game: a restart carries it over.
/// </summary>
public sealed class MonkeyLedger
{
    private const int BoxCoins = GameConstant.CoinCountFromVedio;

    // The position of the videos that double a reward: the reward box's and a chapter's.
    private const string DoublePosition = "doublereward";

    // Over the whole run, across restarts.
    private readonly HashSet<int> chaptersPaid = [];
    private int meterAtStart = -1;
    private int starsWon;
    private int boxesPaid;

    // Of the game in front.
    private int coins;
    private int hints;
    private HashSet<int> paid = [];
    private Dictionary<string, bool> perfect = [];
    private bool boxShown;
    private bool hintDialogShown;
    private int purchasesThisShowing;
    private int shownCoins;
    private bool boxPaidThisShowing;
    private bool attemptHelped;
    private readonly List<string> watched = [];
    private readonly Dictionary<string, string> watchedWhere = [];
    private string lastShown = "";
    private int owedVideoCoins;
    private int boughtPending;
    private (Brisvane.Gameplay.Rules.PlaySession? Session, int hintUsetime) guided;

    /// <summary>The analytics events of the frame checked last.</summary>
    public IReadOnlyList<AnalyticsEvent> LastEvents { get; private set; } = [];

    /// <summary>Wins seen (solved or skipped levels).</summary>
    public int Wins { get; private set; }

    /// <summary>Rewarded videos watched to their reward.</summary>
    public int VideosWatched { get; private set; }

    /// <summary>Boxes, chapter rewards and video coins paid.</summary>
    public int Payments { get; private set; }

    /// <summary>Coins spent on hints.</summary>
    public int Purchases { get; private set; }

    /// <summary>Rewarded videos left before their reward.</summary>
    public int VideosLeft { get; private set; }

    /// <summary>A rewarded video was left before its reward.</summary>
    public void VideoLeft() => VideosLeft++;

    /// <summary>A rewarded video was watched to its reward in the game in front.</summary>
    public void VideoWatched()
    {
        watched.Add(lastShown);
        watchedWhere[lastShown] = GameManager.Instance is { } m
            ? ApplicationModel.currModelName + " " + ApplicationModel.currLevelIndex.ToString(CultureInfo.InvariantCulture) + " (" + m.Session + (m.IsDaily ? ", the day's puzzle" : m.IsCustom ? ", a code" : "") + ", frame " + m.Game.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ", skip " + (m.CanAct(Brisvane.Gameplay.Rules.PlayAction.Skip) ? "allowed" : "refused") + ")"
            : "no level";
        VideosWatched++;
    }

    /// <summary>A game has started (the first, or one after a restart): its values are the new baseline.</summary>
    public void Begin() => Begin(newGame: true);

    private void Begin(bool newGame)
    {
        var store = ApplicationModel.Store;
        if (meterAtStart < 0)
        {
            meterAtStart = FinishPage.currStars;
        }

        coins = Held();
        hints = HeldHints();
        owedVideoCoins = ApplicationModel.OwedVideoCoins;
        paid = PaidList(store);
        perfect = [];
        foreach (var (group, levels) in ApplicationModel.Groups)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                perfect[PerfectKey(group, i)] = ApplicationModel.IsPerfect(group, i);
            }
        }

        boxShown = BoxResultPage.Instance?.Node.ActiveSelf == true;
        boxPaidThisShowing = false;
        hintDialogShown = HintDialogOpen();
        purchasesThisShowing = 0;
        shownCoins = ApplicationModel.ShownCoins;
        attemptHelped = false;
        boughtPending = 0;
        guided = (null, 0);
        if (newGame)
        {
            watched.Clear();
            lastShown = "";
        }

        StatisticsController.Reset();
    }

    /// <summary>Takes the game's values as they stand for the new baseline after a violation of <paramref name="kind"/>, and for a violation of the stars their count as it stands (a soak that tolerates a known fault goes on from there).</summary>
    public void Rebase(string kind)
    {
        if (kind.StartsWith("stars", StringComparison.Ordinal))
        {
            meterAtStart = FinishPage.currStars + ApplicationModel.OwedMeterStars + (20 * (boxesPaid + ApplicationModel.OwedRewardBoxes)) - starsWon;
        }

        foreach (var chapter in PaidList(ApplicationModel.Store))
        {
            chaptersPaid.Add(chapter);
        }

        Begin(newGame: false);
    }

    /// <summary>
    /// At a stop (killed or closed): a video of the skip or of the hint dialog watched to its end has
    /// already given what it was watched for (the level passed, the hint in the wallet), so the stop takes
    /// nothing of it away.
    /// </summary>
    public void CheckStop()
    {
        foreach (var position in new[] { GameConstant.AdSkip, GameConstant.AdHint })
        {
            if (watched.Contains(position))
            {
                throw new MonkeyViolation("video's reward lost at a stop", "the " + position + " video, watched to its end on " + watchedWhere.GetValueOrDefault(position, "?") + ", had given nothing yet when the game stopped");
            }
        }
    }

    /// <summary>After a restart: every star won is on the meter or in a box paid, and every finished chapter's reward is paid or still owed.</summary>
    public void CheckOwedAfterRestart()
    {
        CheckStarsAccounted("after the restart");
        foreach (var (group, levels) in ApplicationModel.Groups)
        {
            var index = ApplicationModel.GetGroupIdByGroupName(group);
            // The last chapter has no level list after it to pay a reward on: it owes none.
            if (index < ApplicationModel.GroupCount - 1 && ChapterFinished(group, levels.Count) && ApplicationModel.chapterReward.ContainsKey(group)
                && !PaidList(ApplicationModel.Store).Contains(index) && !ApplicationModel.IsChapterRewardOwed(index))
            {
                throw new MonkeyViolation("chapter reward lost", "chapter " + group + " is finished, its reward was never paid and is not offered after the restart");
            }
        }
    }

    /// <summary>Checks one frame of the game in front; throws <see cref="MonkeyViolation"/> at the first broken invariant.</summary>
    public void CheckFrame(IReadOnlyList<string> errors)
    {
        var store = ApplicationModel.Store;
        var events = StatisticsController.Instance.Events.ToList();
        StatisticsController.Reset();
        LastEvents = events;

        var spent = 0;
        var hintsUsed = 0;
        var bought = 0;
        var started = false;
        AnalyticsEvent? finish = null;
        foreach (var e in events)
        {
            switch (e.Name)
            {
                case GameConstant.EventGameStart:
                    started = true;
                    attemptHelped = false;
                    break;
                case GameConstant.EventGameFinish:
                    var result = (string)e["result"];
                    if (result == GameConstant.ResultSkip)
                    {
                        // The skip's video has been paid for.
                        UseVideo(GameConstant.AdSkip);
                    }

                    if (result is GameConstant.ResultSuccess or GameConstant.ResultSkip)
                    {
                        starsWon += Convert.ToInt32(e["stars"], CultureInfo.InvariantCulture);
                        finish = e;
                        Wins++;
                    }

                    break;
                case GameConstant.EventConsumeCoin:
                    spent += GameConstant.HintPrice;
                    Purchases++;

                    // The hint bought stands in the wallet until the dialog has gone and it starts.
                    bought++;
                    boughtPending++;
                    if (++purchasesThisShowing > 1)
                    {
                        throw new MonkeyViolation("hint bought twice", "one showing of the hint dialog took " + (purchasesThisShowing * GameConstant.HintPrice) + " coins");
                    }

                    if (shownCoins < GameConstant.HintPrice)
                    {
                        throw new MonkeyViolation("coins spent before they landed", "a hint was bought with " + shownCoins + " coins on the counter");
                    }

                    break;
                case GameConstant.EventTipsUse:
                    hintsUsed++;
                    break;
                case "ktrv_ad_event" when e.TryGet("event_type", out var type) && (string)type == "show":
                    lastShown = (string)e["position"];
                    break;
                default:
                    break;
            }
        }

        if (GameManager.Instance is { } gm && (gm.isTutorSolving || gm.bombedCars > 0))
        {
            attemptHelped = true;
        }

        // Coins and hints: never negative, and every change is a payment the player earned or a purchase.
        // What a watched video earned is the player's from then on, owed in the store until paid.
        var nowCoins = Held();
        var nowHints = HeldHints();
        if (nowCoins < 0 || nowHints < 0)
        {
            throw new MonkeyViolation("negative wallet", "coins " + nowCoins + ", hints " + nowHints);
        }

        if (ApplicationModel.CoinsInFlight < 0 || ApplicationModel.CoinsInFlight > nowCoins)
        {
            throw new MonkeyViolation("coins in flight", ApplicationModel.CoinsInFlight + " coins in flight of a wallet of " + nowCoins);
        }

        var credit = nowCoins - coins + spent;
        var hintCredit = nowHints - hints + hintsUsed;
        var nowPaid = PaidList(store);
        if (paid.Except(nowPaid).FirstOrDefault(-1) is var unpaid and >= 0)
        {
            throw new MonkeyViolation("paid chapter forgotten", "chapter " + unpaid + " left chapter_rewards_paid");
        }

        var expectedHints = bought;
        var guidedNow = GameManager.Instance is { } led ? (led.Session, led.hintUsetime) : (null, 0);
        if (boughtPending > 0 && hintCredit == expectedHints - 1 && guidedNow.Session is not null && ReferenceEquals(guidedNow.Session, guided.Session) && guidedNow.hintUsetime > guided.hintUsetime)
        {
            // A hint bought left the wallet as it started.
            boughtPending--;
            expectedHints--;
        }

        guided = guidedNow;
        foreach (var chapter in nowPaid.Except(paid).Order())
        {
            var name = ApplicationModel.GetGroupNameById(chapter);
            if (!ChapterFinished(name, ApplicationModel.GetLevelsCount(name)))
            {
                throw new MonkeyViolation("chapter reward unearned", "the reward of chapter " + name + " was paid with a level of it never solved");
            }

            if (!chaptersPaid.Add(chapter))
            {
                throw new MonkeyViolation("chapter reward paid twice", "chapter " + name + " was paid again");
            }

            var rewardCoins = ApplicationModel.GetChapterReward(name, out var rewardHints);
            var times = credit >= 2 * rewardCoins && hintCredit >= 2 * rewardHints && (rewardCoins > 0 || rewardHints > 0) && UseVideo(DoublePosition) ? 2 : 1;

            credit -= times * rewardCoins;
            expectedHints += times * rewardHints;
            Payments++;
        }

        var boxOpen = BoxResultPage.Instance?.Node.ActiveSelf == true;
        if (credit != 0)
        {
            // The counter's video: its coins are owed from the moment it has played to its end, before the
            // panel closes and the monkey hears of it.
            if (credit == GameConstant.CoinCountFromVedio && (UseVideo(CoinsController.Position) || ApplicationModel.OwedVideoCoins > owedVideoCoins))
            {
                // The coin counter's video.
                Payments++;
            }
            else if ((boxShown || boxOpen) && credit is BoxCoins or 2 * BoxCoins)
            {
                if (boxPaidThisShowing)
                {
                    throw new MonkeyViolation("box paid twice", "one showing of the reward box paid " + credit + " coins a second time");
                }

                if (credit == 2 * BoxCoins && !UseVideo(DoublePosition))
                {
                    throw new MonkeyViolation("doubled without a video", "the reward box paid double with no video watched");
                }

                boxPaidThisShowing = true;
                boxesPaid++;
                Payments++;
            }
            else
            {
                throw new MonkeyViolation(credit < 0 ? "coins lost" : "coins created", "the wallet went from " + coins + " to " + nowCoins + " with " + spent + " spent and nothing else paid");
            }
        }

        if (hintCredit == expectedHints + 1 && UseVideo(GameConstant.AdHint))
        {
            // The hint dialog's video: its hint waits in the wallet until it starts.
            expectedHints++;
            boughtPending++;
        }

        if (hintCredit != expectedHints)
        {
            throw new MonkeyViolation(hintCredit < expectedHints ? "hints lost" : "hints created", "hints went from " + hints + " to " + nowHints + " with " + hintsUsed + " used and " + expectedHints + " paid");
        }

        if (boxOpen && !boxShown)
        {
            boxPaidThisShowing = false;
        }

        boxShown = boxOpen;
        var dialogOpen = HintDialogOpen();
        if (dialogOpen && !hintDialogShown)
        {
            purchasesThisShowing = 0;
        }

        hintDialogShown = dialogOpen;
        shownCoins = ApplicationModel.ShownCoins;
        coins = nowCoins;
        hints = nowHints;
        owedVideoCoins = ApplicationModel.OwedVideoCoins;
        paid = nowPaid;

        CheckRecords(store, finish);
        CheckChapters(store, nowPaid);
        CheckMap();
        if (started)
        {
            CheckStarsAccounted("when the next level started");
            CheckEnterable();
        }

        if (errors.Count > 0)
        {
            throw new MonkeyViolation("error logged", errors[0]);
        }
    }

    // A level starts only where the level order lets the player in: the first of a chapter, one after a
    // level passed, or a chapter's last level, where the previous-level arrow lands from the next chapter.
    private static void CheckEnterable()
    {
        if (GameManager.Instance is { IsCustom: true })
        {
            return;
        }

        var group = ApplicationModel.currModelName;
        var index = ApplicationModel.currLevelIndex;
        var count = ApplicationModel.GetLevelsCount(group);
        if (index > 0 && index < count - 1 && ApplicationModel.GetPassedLevelCount(group) < index)
        {
            throw new MonkeyViolation("level opened out of order", "level " + group + " " + index + " started with " + ApplicationModel.GetPassedLevelCount(group) + " levels of its chapter passed");
        }
    }

    private static int Held() => (int)Math.Min(int.MaxValue, (long)ApplicationModel.DiamondCnt + ApplicationModel.OwedVideoCoins);

    private static int HeldHints() => (int)Math.Min(int.MaxValue, (long)ApplicationModel.HintCount + ApplicationModel.OwedVideoHints);

    private static bool HintDialogOpen() => PlayPage.Instance?.tip.ActiveSelf == true;

    // A video watched to its end at `position` and not yet paid for pays now.
    private bool UseVideo(string position) => watched.Remove(position);

    // Each star won reaches the meter (or is owed to it), and every 20 of them a box that paid or is owed.
    private void CheckStarsAccounted(string when)
    {
        var meter = FinishPage.currStars + ApplicationModel.OwedMeterStars;
        var missing = meterAtStart + starsWon - meter - (20 * (boxesPaid + ApplicationModel.OwedRewardBoxes));
        if (missing != 0)
        {
            throw new MonkeyViolation(missing > 0 ? "stars lost" : "stars created",
                missing + " stars unaccounted " + when + ": " + starsWon + " won from a meter of " + meterAtStart + ", the meter holds " + meter + " and " + boxesPaid + " boxes were paid");
        }
    }

    private void CheckRecords(Preferences store, AnalyticsEvent? finish)
    {
        foreach (var (group, levels) in ApplicationModel.Groups)
        {
            var passed = store.GetInt("passedLevel_" + group, 0);
            if (passed < 0 || passed > levels.Count)
            {
                throw new MonkeyViolation("passed count", "passedLevel_" + group + " = " + passed + " of " + levels.Count + " levels");
            }

            for (var i = 0; i < levels.Count; i++)
            {
                var index = i.ToString(CultureInfo.InvariantCulture);
                var min = levels[i].minSteps;
                var stars = store.GetInt("passed_star_" + group + index, 0);
                var hasMoves = store.HasKey("passed_moves_" + group + index);
                var moves = store.GetInt("passed_moves_" + group + index, int.MaxValue);
                var record = store.GetInt("move_record_" + group + index, int.MaxValue);
                var level = group + " " + index;
                if (stars is < 0 or > 3 || (stars > 0 && !hasMoves))
                {
                    throw new MonkeyViolation("stars without a finish", "level " + level + " has " + stars + " stars and " + (hasMoves ? moves : "no") + " moves stored");
                }

                if (hasMoves && (moves <= 0 || moves < min))
                {
                    throw new MonkeyViolation("moves below the minimum", "passed_moves_" + group + index + " = " + moves + ", the minimum is " + min);
                }

                if (record <= 0 || record < min)
                {
                    throw new MonkeyViolation("record below the minimum", "move_record_" + group + index + " = " + record + ", the minimum is " + min);
                }

                var isPerfect = ApplicationModel.IsPerfect(group, i);
                if (isPerfect && moves != min)
                {
                    throw new MonkeyViolation("perfect above the minimum", "level " + level + " is perfect with " + (hasMoves ? moves : "no") + " moves stored, the minimum is " + min);
                }

                var key = PerfectKey(group, i);
                if (isPerfect && !perfect.GetValueOrDefault(key))
                {
                    var tutorial = group == ApplicationModel.WelcomeGroup && i == 0;
                    if (finish is null || (string)finish["result"] != GameConstant.ResultSuccess)
                    {
                        throw new MonkeyViolation("perfect by a skip", "level " + level + " became perfect by a " + (finish is null ? "finish not reported" : (string)finish["result"]));
                    }

                    if (attemptHelped && !tutorial)
                    {
                        throw new MonkeyViolation("perfect with help", "level " + level + " became perfect in an attempt with a hint or a bomb");
                    }
                }

                perfect[key] = isPerfect;
            }
        }
    }

    private static void CheckChapters(Preferences store, HashSet<int> nowPaid)
    {
        foreach (var chapter in nowPaid)
        {
            var name = ApplicationModel.GetGroupNameById(chapter);
            if (!ChapterFinished(name, ApplicationModel.GetLevelsCount(name)))
            {
                throw new MonkeyViolation("chapter reward unearned", "chapter " + name + " is in chapter_rewards_paid with a level never solved: " + store.GetString(ApplicationModel.PaidChapterRewardsKey, "[]"));
            }
        }
    }

    /// <summary>Every car of a level in play that is not sliding stands on its cells.</summary>
    public static void CheckCarsAtRest(Brisvane.Engine.Hosting.Game game)
    {
        var m = GameManager.Instance;
        if (m is not { LevelPlayable: true, success: false, touchDown: false }
            || PlayPage.Instance?.Node.ActiveInHierarchy != true || game.Pointer.Held)
        {
            return;
        }

        foreach (var car in m.allBlocks)
        {
            // A car that slides is on its way; the endless tweens of a hint's arrow move no car.
            if (game.Tweens.IsTweening(car.Node))
            {
                continue;
            }

            var at = car.Node.LocalPosition;
            var rest = car.GetPos();
            if (MathF.Abs(at.X - rest.x) > 0.01f * GameConstant.CarWidth || MathF.Abs(at.Y - rest.y) > 0.01f * GameConstant.CarWidth)
            {
                throw new MonkeyViolation("car away from its cells", "car " + car.blockValue + " stands at (" + at.X + ", " + at.Y + "), its cells " + string.Join(" ", car.holders) + " are at " + rest + " on " + ApplicationModel.currModelName + " " + ApplicationModel.currLevelIndex);
            }
        }
    }

    private static void CheckMap()
    {
        if (GameManager.Instance is not { LevelPlayable: true } m || m.map.GetLength(0) != m.height || m.map.GetLength(1) != m.width)
        {
            return;
        }

        var expected = new int[m.height, m.width];
        foreach (var car in m.allBlocks)
        {
            foreach (var h in car.holders)
            {
                if (h.x < 0 || h.x >= m.width || h.y < 0 || h.y >= m.height)
                {
                    throw new MonkeyViolation("car off the board", "car " + car.blockValue + " holds (" + h.x + ", " + h.y + ")");
                }

                if (expected[h.y, h.x] != 0)
                {
                    throw new MonkeyViolation("cars overlap", "cars " + expected[h.y, h.x] + " and " + car.blockValue + " both hold (" + h.x + ", " + h.y + ")");
                }

                expected[h.y, h.x] = car.blockValue;
            }
        }

        for (var r = 0; r < m.height; r++)
        {
            for (var c = 0; c < m.width; c++)
            {
                var cell = m.map[r, c];
                var walls = expected[r, c] == 0 && cell > m.currLv.blockCount;
                if (cell != expected[r, c] && !walls)
                {
                    throw new MonkeyViolation("map and cars disagree", "cell (" + c + ", " + r + ") holds " + cell + ", the cars say " + expected[r, c] + " on " + ApplicationModel.currModelName + " " + ApplicationModel.currLevelIndex);
                }
            }
        }
    }

    // A chapter is finished when its passed count reaches its level count, as the game counts it: the
    // previous-level arrow may land on a chapter's last level with levels before it never played, and
    // finishing that one finishes the chapter.
    private static bool ChapterFinished(string group, int count) =>
        count > 0 && ApplicationModel.GetPassedLevelCount(group) >= count;

    private static string PerfectKey(string group, int index) => group + "\n" + index.ToString(CultureInfo.InvariantCulture);

    private static HashSet<int> PaidList(Preferences store)
    {
        try
        {
            return JsonSerializer.Deserialize<List<int>>(store.GetString(ApplicationModel.PaidChapterRewardsKey, "[]"))?.ToHashSet() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
