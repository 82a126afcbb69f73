using System.Globalization;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

/// <remarks>
/// Where the home screen's Continue leads: the level after the chapter level finished last, in whichever
/// chapter that was. The level lists still show every level not yet passed; Continue only follows the
/// player. A store without the record (made before it was kept) continues from
/// <see cref="currHighestGroup"/>.
/// </remarks>
public static partial class ApplicationModel
{
    /// <summary>The chapter level finished last, as "CHAPTER:INDEX" (the index 0-based).</summary>
    public const string LastPlayedKey = "brisvane_last_played";

    /// <summary>Notes level <paramref name="lvId"/> of <paramref name="groupName"/> as the one finished last.</summary>
    public static void RememberLastPlayed(string groupName, int lvId) =>
        Store.SetString(LastPlayedKey, groupName + ":" + lvId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The chapter level finished last, or false when none is recorded or the record names no level of the
    /// catalogue (a chapter since renamed, a damaged value: logged and ignored).
    /// </summary>
    public static bool TryGetLastPlayed(out string groupName, out int lvId)
    {
        groupName = "";
        lvId = -1;
        var text = Store.GetString(LastPlayedKey, "");
        if (text.Length == 0)
        {
            return false;
        }

        var colon = text.LastIndexOf(':');
        if (colon > 0
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && Groups.TryGetValue(text[..colon], out var levels)
            && index < levels.Count)
        {
            groupName = text[..colon];
            lvId = index;
            return true;
        }

        Log.Warning("the last level played \"" + text + "\" is no level of the catalogue; continuing from the first level not passed");
        return false;
    }

    /// <summary>
    /// The level Continue offers: the one after the chapter level finished last, across into the next
    /// chapter after a chapter's last level; the last level itself when it is the catalogue's very last.
    /// Without a record, <see cref="currHighestGroup"/>.
    /// </summary>
    public static void ContinuePosition(out string groupName, out int lvId)
    {
        if (!TryGetLastPlayed(out var group, out var index))
        {
            currHighestGroup(out groupName, out lvId);
            return;
        }

        if (index + 1 < Groups[group].Count)
        {
            groupName = group;
            lvId = index + 1;
            return;
        }

        var names = groupsName;
        for (var b = names.IndexOf(group) + 1; b < names.Count; b++)
        {
            if (Groups[names[b]].Count > 0)
            {
                groupName = names[b];
                lvId = 0;
                return;
            }
        }

        groupName = group;
        lvId = index;
    }
}
