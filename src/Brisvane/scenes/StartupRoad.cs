using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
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

    /// <summary>
    /// Names the pictures the road's first screen needs, so the window bakes them behind the loading bar and
    /// the rest once that screen is up. Called after the screens' picture sets are in the library and before
    /// the play field's: the home screen and its dialogs draw from those sets, over the play field's board at
    /// its starting size. A start straight into a level needs the play field's cars as well, so it names
    /// none and the bar waits for every picture.
    /// </summary>
    public static void MarkFirstPictures(PictureLibrary pictures, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(options);
        if (options.StartLevel is not null)
        {
            return;
        }

        foreach (var picture in pictures.All)
        {
            pictures.NeedFirst(picture.Name);
        }

        pictures.NeedFirst(Brisvane.Art.BoardArt.PictureName(PlayFieldBuilder.StartColumns, PlayFieldBuilder.StartRows));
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
