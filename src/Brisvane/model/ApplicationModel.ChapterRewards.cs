using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

public static partial class ApplicationModel
{
    /// <summary>
    /// Chapter indexes whose reward has been paid, as a JSON list. "level_complete_groups" records the
    /// completion when the player moves on from a chapter's last level; the reward is paid later, on
    /// the level list, so a completion without an entry here is a reward still owed.
    /// </summary>
    public const string PaidChapterRewardsKey = "chapter_rewards_paid";

    /// <summary>True when chapter <paramref name="chapterIndex"/> was completed and its reward not yet paid.</summary>
    public static bool IsChapterRewardOwed(int chapterIndex) =>
        levelsCompletedGroup.Contains(chapterIndex) && !PaidChapterRewards().Contains(chapterIndex)
        && GetGroupNameById(chapterIndex) is { Length: > 0 } name && chapterReward.ContainsKey(name);

    /// <summary>The first chapter, in chapter order, whose reward is owed; -1 when none is.</summary>
    public static int FirstOwedChapterReward()
    {
        var paid = PaidChapterRewards();
        var owed = -1;
        foreach (var b in levelsCompletedGroup)
        {
            if (!paid.Contains(b) && (owed < 0 || b < owed) && GetGroupNameById(b) is { Length: > 0 } name && chapterReward.ContainsKey(name))
            {
                owed = b;
            }
        }

        return owed;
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
            Store.SetString(PaidChapterRewardsKey, JsonSerializer.Serialize(all));
            return all;
        }
    }
}
