using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The level list of one chapter, in its simplest form: the chapter's name, its progress, and a button
/// that plays the first level not yet passed. The grid of level buttons and the chapter reward pop-up
/// come with the level selection screen.
/// </summary>
public sealed class LevelsPage : PageBase<LevelsPage>
{
    /// <summary>The chapter name.</summary>
    public Text headTitle = null!;

    /// <summary>Levels passed, as passed/levels.</summary>
    public Text currStarsInfo = null!;

    /// <summary>The chapter shown.</summary>
    public string currGroupName = "";

    /// <summary>The showing follows the chapter's first completion (the reward pop-up's cue).</summary>
    public bool isUnlockedNewGroup;


    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static LevelsPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "LevelsPage");
        var page = new LevelsPage();
        root.AddComponent(new Image { Color = Palette.PageBackground });
        page.headTitle = ScreenKit.Label(root, "title", "", 84f, Layout.Centre(new Vector2(1000f, 120f), dy: 300f));
        page.currStarsInfo = ScreenKit.Label(root, "progress", "", 48f, Layout.Centre(new Vector2(1000f, 70f), dy: 160f));
        ScreenKit.MakeButton(root, "play", "Play", Layout.Centre(new Vector2(420f, 150f), dy: -100f), () => page.OnPlayClick());
        ScreenKit.MakeIconButton(root, "return", "Back", MenuArt.IconBack, Layout.FromBottom(20f, new Vector2(300f, 110f)), () => page.OnReturnClick(), Palette.ButtonOff);
        root.AddComponent(page);
        root.SetActive(false);

        // Built hidden, the screen is never created before its first showing: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>Sets the chapter to show.</summary>
    public void SetData(string groupName) => currGroupName = groupName;

    /// <summary>Shows the screen, then stores the flag of a chapter just completed.</summary>
    public void Show(bool isUnlockedNewGroup)
    {
        Show();
        this.isUnlockedNewGroup = isUnlockedNewGroup;
        headTitle.Value = currGroupName;
        var passed = ApplicationModel.GetPassedLevelCount(currGroupName);
        var count = ApplicationModel.GetLevelsCount(currGroupName);
        currStarsInfo.Value = passed.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture) + " levels";
    }

    /// <summary>Plays the first level of the chapter not yet passed (the last one when all are).</summary>
    public void OnPlayClick()
    {
        var count = ApplicationModel.GetLevelsCount(currGroupName);
        if (count == 0)
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        GameManager.Instance?.GotoLevel(currGroupName, Math.Min(ApplicationModel.GetPassedLevelCount(currGroupName), count - 1));
    }

    /// <summary>Back to the chapter list.</summary>
    public void OnReturnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        ModelsPage.Instance?.Show();
    }

    protected override void OnDisable() => isUnlockedNewGroup = false;
}
