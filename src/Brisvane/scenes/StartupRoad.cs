using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.UI.Screens;

namespace Brisvane.Scenes;

/// <summary>
/// The last step of the start-up road, at the main scene's first frame: the home screen stays, unless the
/// game was started for one level (<see cref="GameOptions.StartLevel"/>), which is then played straight
/// away. A level that does not exist is logged and the home screen stays.
/// </summary>
public sealed class StartupRoad : Component
{
    protected override void Start()
    {
        if (Game.GetService<GameOptions>()?.StartLevel is not { } level)
        {
            // A chapter's reward still owed (the program stopped before its pop-up) is paid first.
            if (LevelsPage.ShowOwedReward())
            {
                HomePage.Instance?.Hide();
            }

            return;
        }

        if (Describe(level) is { } fault)
        {
            Log.Error("--level " + level.Group + ":" + level.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + fault);
            return;
        }

        HomePage.Instance?.Hide();
        GameManager.Instance?.GotoLevel(level.Group, level.Index);
    }

    /// <summary>Why <paramref name="level"/> cannot be played, or null when it can.</summary>
    public static string? Describe(LevelRef level)
    {
        if (ApplicationModel.CheckCatalogue() is { } fault)
        {
            return fault;
        }

        var count = ApplicationModel.GetLevelsCount(level.Group);
        if (ApplicationModel.GetGroupIdByGroupName(level.Group) < 0)
        {
            return "there is no chapter of that name (chapters: " + string.Join(", ", ApplicationModel.groupsName) + ")";
        }

        return level.Index < 0 || level.Index >= count ? "the chapter has levels 0 to " + (count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
