using System.Globalization;
using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

public static partial class ApplicationModel
{
    // Coins and hints paid for completing the chapter at each index; chapters beyond pay nothing.
    private static readonly (int Coins, int Hints)[] RewardTable =
    [
        (200, 1), (200, 2), (250, 2), (250, 2), (250, 3), (250, 3), (250, 3),
        (300, 5), (300, 5), (300, 5), (300, 5), (300, 5), (300, 5), (300, 5),
        (300, 5), (300, 5), (300, 5), (300, 5), (300, 5), (300, 5), (300, 5),
    ];

    private static Dictionary<string, List<int>> rewards => State.Rewards;

    private static List<int> completedGroups => State.CompletedGroups;

    /// <summary>Each chapter's reward: element 0 the coins, element 1 the hints.</summary>
    public static Dictionary<string, List<int>> chapterReward
    {
        get
        {
            EnsureCatalogue();
            return rewards;
        }
    }

    /// <summary>Chapter indexes whose completion was already rewarded; stored in "level_complete_groups".</summary>
    public static List<int> levelsCompletedGroup
    {
        get
        {
            EnsureCatalogue();
            return completedGroups;
        }
    }

    /// <summary>
    /// Makes level <paramref name="lvId"/> (zero-based) of <paramref name="groupName"/> current. An index
    /// outside the group logs an error and changes nothing; an unknown group changes nothing.
    /// </summary>
    public static void gotoGroupLevel(string groupName, int lvId)
    {
        if (!Groups.TryGetValue(groupName, out var levels))
        {
            return;
        }

        if (lvId < 0 || lvId >= levels.Count)
        {
            Log.Error("the " + groupName + " " + lvId.ToString(CultureInfo.InvariantCulture) + " dose not exist in gruops!");
            return;
        }

        currLevel = levels[lvId];
        currModelName = groupName;
        currLevelIndex = lvId;
    }

    /// <summary>
    /// Moves the current position to the next level. True when it stays in the same chapter; false when
    /// it crossed into the next chapter (named by <paramref name="nextGroupName"/>, with
    /// <paramref name="isUnlockedNewGroup"/> true on the first completion of the chapter left) or when
    /// there was nothing to move to (group 0 named, position unchanged).
    /// </summary>
    public static bool OnNextLevel(out string nextGroupName, out bool isUnlockedNewGroup)
    {
        nextGroupName = GetGroupNameById(0);
        isUnlockedNewGroup = false;
        var name = currModelName;
        if (!Groups.TryGetValue(name, out var levels))
        {
            return false;
        }

        var next = currLevelIndex + 1;
        if (next < levels.Count)
        {
            currLevelIndex = next;
            currLevel = levels[next];
            return true;
        }

        var b = GetGroupIdByGroupName(name);
        if (b >= GroupCount - 1)
        {
            return false;
        }

        if (!completedGroups.Contains(b))
        {
            isUnlockedNewGroup = true;
            completedGroups.Add(b);
            Store.SetString(CompletedGroupsKey, JsonSerializer.Serialize(completedGroups));
        }

        var following = GetGroupNameById(b + 1);
        currModelName = following;
        currLevelIndex = 0;
        currLevel = Groups[following][0];
        nextGroupName = following;
        return false;
    }

    /// <summary>
    /// Whether level index <paramref name="lvid"/> of <paramref name="groupName"/> may be entered, and
    /// where the player lands. -1 asks for the last level of the previous chapter (always open), the level
    /// count for the first level of the next chapter (always open: every chapter is open to the player).
    /// Inside a chapter a level opens once the one before it is finished.
    /// </summary>
    public static bool canEnterLevel(string groupName, int lvid, out string canEnterGroup, out int canEnterLvid)
    {
        canEnterGroup = groupName;
        canEnterLvid = lvid;
        var b = GetGroupIdByGroupName(groupName);
        if (b < 0)
        {
            return false;
        }

        if (lvid < 0)
        {
            if (b == 0)
            {
                return false;
            }

            canEnterGroup = GetGroupNameById(b - 1);
            canEnterLvid = Groups[canEnterGroup].Count - 1;
            return true;
        }

        var count = Groups[groupName].Count;
        if (lvid == 0)
        {
            return true;
        }

        if (lvid < count)
        {
            return GetPassedLevelCount(groupName) >= lvid;
        }

        if (b == GroupCount - 1)
        {
            return false;
        }

        canEnterGroup = GetGroupNameById(b + 1);
        canEnterLvid = 0;
        return true;
    }

    /// <summary>
    /// The position to continue from: the first level not yet passed, searched from the first chapter with
    /// progress onwards past every fully passed chapter, then from chapter 0 up to it. Group 0, level 0 on a
    /// fresh store; the last level of the last chapter once every level is passed. The index always lies
    /// inside its chapter.
    /// </summary>
    public static void currHighestGroup(out string groupN, out int lvId)
    {
        var names = groupsName;
        var first = names.FindIndex(name => GetPassedLevelCount(name) > 0);
        if (first >= 0)
        {
            for (var k = 0; k < names.Count; k++)
            {
                var name = names[(first + k) % names.Count];
                var passed = Math.Max(0, GetPassedLevelCount(name));
                if (passed < Groups[name].Count)
                {
                    groupN = name;
                    lvId = passed;
                    return;
                }
            }

            // Everything has been passed: the last level of the last chapter with levels.
            for (var i = names.Count - 1; i >= 0; i--)
            {
                if (Groups[names[i]].Count > 0)
                {
                    groupN = names[i];
                    lvId = Groups[names[i]].Count - 1;
                    return;
                }
            }
        }

        groupN = GetGroupNameById(0);
        lvId = 0;
    }

    /// <summary>The name of the group before <paramref name="currGroupName"/>; "" for group 0 or an unknown name.</summary>
    public static string GetPreviousName(string currGroupName)
    {
        var b = GetGroupIdByGroupName(currGroupName);
        return b > 0 ? GetGroupNameById(b - 1) : "";
    }

    /// <summary>A chapter's reward: the coins, with the hints in <paramref name="hintNum"/>; 0 and 0 without an entry.</summary>
    public static int GetChapterReward(string groupName, out int hintNum)
    {
        if (chapterReward.TryGetValue(groupName, out var reward))
        {
            hintNum = reward[1];
            return reward[0];
        }

        hintNum = 0;
        return 0;
    }

    /// <summary>True from the third level of group 0 on.</summary>
    public static bool canShowRateUs() => currModelName == GetGroupNameById(0) && currLevel.lvid > 2;

    private static void LoadChapters()
    {
        completedGroups.Clear();

        // The catalogue can be checked before the game has a store; the list loads again once it has one.
        var text = HasStore ? Store.GetString(CompletedGroupsKey, "[]") : "[]";
        try
        {
            completedGroups.AddRange(JsonSerializer.Deserialize<List<int>>(text) ?? []);
        }
        catch (JsonException)
        {
            Log.Error("the completed chapters \"" + text + "\" are not a list of numbers and are ignored");
        }

        rewards.Clear();
        for (var i = 0; i < RewardTable.Length && i < groupNames.Count; i++)
        {
            rewards[groupNames[i]] = [RewardTable[i].Coins, RewardTable[i].Hints];
        }
    }

    private static void ResetChapters()
    {
        completedGroups.Clear();
        rewards.Clear();
    }
}
