using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

public static partial class ApplicationModel
{
    /// <summary>
    /// Chapter indexes whose reward has been paid, as a JSON list. A chapter's reward is owed from the
    /// moment every level of it is passed, however the player got there (moving on from its last level,
    /// or leaving that level's finish screen any other way, or the program stopping there), until this
    /// list holds it. "level_complete_groups" still records the completions seen by moving on.
    /// </summary>
    public const string PaidChapterRewardsKey = "chapter_rewards_paid";

    /// <summary>
    /// True when chapter <paramref name="chapterIndex"/> has a reward, every one of its levels is passed,
    /// and its reward has not been paid. The last chapter pays nothing: its reward would be shown on the
    /// level list of the chapter after it, and there is none.
    /// </summary>
    public static bool IsChapterRewardOwed(int chapterIndex) =>
        IsChapterPassed(chapterIndex) && !PaidChapterRewards().Contains(chapterIndex);

    /// <summary>The first chapter, in chapter order, whose reward is owed; -1 when none is.</summary>
    public static int FirstOwedChapterReward()
    {
        var count = GroupCount;
        if (count == 0)
        {
            return -1;
        }

        List<int>? paid = null;
        for (var b = 0; b < count; b++)
        {
            if (IsChapterPassed(b) && !(paid ??= PaidChapterRewards()).Contains(b))
            {
                return b;
            }
        }

        return -1;
    }

    // Every level of chapter `b` passed, the chapter paying a reward, and a chapter after it to show it on.
    private static bool IsChapterPassed(int b)
    {
        if (b < 0 || b >= GroupCount - 1 || GetGroupNameById(b) is not { Length: > 0 } name || !chapterReward.ContainsKey(name))
        {
            return false;
        }

        var levels = GetLevelsCount(name);
        return levels > 0 && GetPassedLevelCount(name) >= levels;
    }

    /// <summary>
    /// Records the reward of chapter <paramref name="chapterIndex"/> as paid; false (and nothing
    /// written) when it is not owed, so a reward can be taken only once.
    /// </summary>
    public static bool MarkChapterRewardPaid(int chapterIndex)
    {
        if (!IsChapterRewardOwed(chapterIndex))
        {
            return false;
        }

        var paid = PaidChapterRewards();
        paid.Add(chapterIndex);
        Store.SetString(PaidChapterRewardsKey, JsonSerializer.Serialize(paid));
        return true;
    }

    private static List<int> PaidChapterRewards()
    {
        var text = Store.GetString(PaidChapterRewardsKey, "[]");
        try
        {
            return JsonSerializer.Deserialize<List<int>>(text) ?? [];
        }
        catch (JsonException)
        {
            // Treating a damaged record as "nothing paid" could pay twice; as "all paid" loses nothing
            // earned later, since completions after it are appended to a fresh list.
            Log.Error("the paid chapter rewards \"" + text + "\" are not a list of numbers; the completed chapters count as paid");
            var all = new List<int>(levelsCompletedGroup);
            for (var b = 0; b < GroupCount; b++)
            {
                if (!all.Contains(b) && IsChapterPassed(b))
                {
                    all.Add(b);
                }
            }

            Store.SetString(PaidChapterRewardsKey, JsonSerializer.Serialize(all));
            return all;
        }
    }
}
