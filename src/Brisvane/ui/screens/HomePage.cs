using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The first screen of the main scene: the logo, the continue line (chapter and level of the furthest
/// level reached, refreshed at every showing) and the play, levels, settings and quit buttons.
/// </summary>
public sealed class HomePage : PageBase<HomePage>
{
    /// <summary>The continue line: chapter name, "-", level number.</summary>
    public Text currProgress = null!;

    /// <summary>The settings dialog of this scene.</summary>
    public SettingPage settingPage = null!;

    /// <summary>The dialog that asks before the window closes.</summary>
    public QuitDialog quitDialog = null!;

    /// <summary>The dialog that plays a puzzle code.</summary>
    public CodeDialog codeDialog = null!;

    /// <summary>The daily puzzle's card.</summary>
    public DailyCard dailyCard = null!;

    /// <summary>Chapter of the furthest level reached.</summary>
    public string highestGroup = "";

    /// <summary>0-based index of that level in its chapter.</summary>
    public int highestLvid;

    /// <summary>Builds the screen under <paramref name="canvas"/>, shown, with its two dialogs above it.</summary>
    public static HomePage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "HomePage");
        var page = new HomePage();
        root.AddComponent(new Image { PictureName = Palette.Picture(MenuArt.MenuBackground), Color = Color.White });

        // The middle block is laid out for the 1080 x 1920 design; a larger canvas leaves room around it.
        var block = ScreenKit.Rect(root, "content", Layout.Centre(new Vector2(DesignSize.Width, DesignSize.Height)));
        var column = Layout.Column(top: 120f, spacing: 26f);
        ScreenKit.Picture(block, "logo", ScreenArt.LogoBadge, column.Next(new Vector2(260f, 260f)));
        ScreenKit.Label(block, "title", Brisvane.Scenes.MainScene.Title, 140f, column.Next(new Vector2(1000f, 160f)), Palette.Title);
        ScreenKit.Label(block, "tagline", Brisvane.Scenes.LoadingScene.Tagline, 46f, column.Next(new Vector2(1000f, 60f), gap: 0f), Palette.TitleTagline);
        page.dailyCard = DailyCard.Build(block, column.Next(DailyCard.Size, gap: 36f));

        var line = ScreenKit.Panel(block, "continue", column.Next(new Vector2(760f, 170f), gap: 36f), Palette.Panel, 40f).Node;
        ScreenKit.Label(line, "caption", "Continue", 40f, Layout.FromTop(16f, new Vector2(700f, 50f)), Palette.Caption);
        page.currProgress = ScreenKit.Label(line, "progress", "", 72f, Layout.FromTop(66f, new Vector2(720f, 90f)));

        ScreenKit.MakeIconButton(block, "play", "Play", MenuArt.IconPlay, column.Next(new Vector2(640f, 170f), gap: 36f), () => page.OnPlayClick());
        var row = column.NextRow([310f, 310f], 130f, 20f);
        ScreenKit.MakeIconButton(block, "levels", "Levels", MenuArt.IconLevels, row[0], () => page.OnLevelsClick(), Palette.LevelsButton);
        ScreenKit.MakeIconButton(block, "settings", "Settings", MenuArt.IconSettings, row[1], () => page.OnSettingClick(), Palette.LevelsButton);
        var codes = column.NextRow([290f, 165f, 165f], 110f, 10f);
        ScreenKit.MakeButton(block, "code", "Play a code", codes[0], () => page.OnCodeClick(), Palette.CodeButton);
        ScreenKit.MakeButton(block, "custom", "Custom", codes[1], () => page.OnCustomClick(), Palette.CodeButton);
        ScreenKit.MakeButton(block, "editor", "Editor", codes[2], () => page.OnEditorClick(), Palette.CodeButton);
        ScreenKit.MakeIconButton(block, "quit", "Quit", MenuArt.IconQuit, column.Next(new Vector2(300f, 100f), gap: 36f), () => page.OnQuitClick(), Palette.ButtonOff);
        ShortcutsHint.ShowOnce(block, column.Next(new Vector2(900f, 56f), gap: 30f));
        root.AddComponent(page);

        page.settingPage = SettingPage.Build(canvas);
        page.quitDialog = QuitDialog.Build(canvas);
        CustomPage.Build(canvas);
        EditorPage.Build(canvas);
        DailyPage.Build(canvas);
        page.codeDialog = CodeDialog.Build(canvas);

        // The home screen is the one screen the main scene starts on: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>Reads the continue position into the continue line.</summary>
    public void Refresh()
    {
        dailyCard.Refresh();
        if (ApplicationModel.CheckCatalogue() is not null)
        {
            currProgress.Value = "-";
            return;
        }

        ApplicationModel.ContinuePosition(out var group, out var level);
        highestGroup = group;
        highestLvid = level;
        currProgress.Value = Tr.Chapter(group) + "-" + (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the continue position.</summary>
    public void OnPlayClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (ApplicationModel.CheckCatalogue() is { } fault || GameManager.Instance is null)
        {
            // The catalogue's fault has been logged where it was found; there is no level to start.
            Log.Error("no level can be played: " + (ApplicationModel.CheckCatalogue() ?? "no play controller"));
            return;
        }

        Hide();
        GameManager.Instance.GotoLevel(highestGroup, highestLvid);
    }

    /// <summary>Opens the chapter list.</summary>
    public void OnLevelsClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        ModelsPage.Instance?.Show();
    }

    /// <summary>Opens the settings dialog over this screen.</summary>
    public void OnSettingClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        settingPage.Show();
    }

    /// <summary>Opens the dialog that plays a puzzle code.</summary>
    public void OnCodeClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        codeDialog.Show();
    }

    /// <summary>Opens the list of the codes played.</summary>
    public void OnCustomClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        CustomPage.Instance?.Show();
    }

    /// <summary>Opens the level editor.</summary>
    public void OnEditorClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        EditorPage.Instance?.Open(fromCustom: false);
    }

    /// <summary>Asks whether to close the window.</summary>
    public void OnQuitClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        quitDialog.Show();
    }

    protected override void OnEnable() => Refresh();

    protected override void Awake()
    {
        base.Awake();
        Tr.OnChanged(this, Refresh);
    }
}

/// <summary>
/// Asks once before the window closes: "Quit" saves everything and asks the host to close the window,
/// "Stay" (or Escape) closes the dialog.
/// </summary>
public sealed class QuitDialog : Component, IClosableDialog
{
    /// <summary>The confirmation button.</summary>
    public Node quitBtn = null!;

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static QuitDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "QuitDialog");
        var dialog = new QuitDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(820f, 560f));
        var column = Layout.Column(top: 60f, spacing: 20f);
        ScreenKit.Label(panel, "title", "Leave the parking lot?", 64f, column.Next(new Vector2(760f, 90f)));
        ScreenKit.Label(panel, "message", "Your progress is saved.", 44f, column.Next(new Vector2(760f, 60f)), Palette.Caption);
        var buttons = Layout.Row(Layout.FromBottom(70f, new Vector2(320f, 130f)), 2, 50f);
        ScreenKit.MakeButton(panel, "stay", "Stay", buttons[0], () => dialog.OnStayClick(), Palette.ButtonOff);
        dialog.quitBtn = ScreenKit.MakeIconButton(panel, "quit", "Quit", MenuArt.IconQuit, buttons[1], () => dialog.OnQuitClick(), Palette.Danger).Node;
        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>Opens the dialog.</summary>
    public void Show() => Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);

    /// <summary>Closes the dialog; the game goes on.</summary>
    public void OnStayClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()!.DoPopHideAnimation(null);
    }

    /// <summary>Saves everything and asks the host to close the window after this frame.</summary>
    public void OnQuitClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var saved = ApplicationModel.HasStore && ApplicationModel.Store.Flush();
        Log.Info(saved ? "quit: everything saved" : "quit: the preferences could not be saved");
        Game.RequestQuit();
    }

    void IClosableDialog.CloseFromKeyboard() => OnStayClick();
}

/// <summary>The look the menu dialogs share: an opaque panel with a lighter rim, centred.</summary>
internal static class Dialogs
{
    /// <summary>The panel "content" of <paramref name="size"/> under <paramref name="root"/>, with its face.</summary>
    public static Node Panel(Node root, Vector2 size)
    {
        var slot = Layout.Centre(size);
        var panel = ScreenKit.Panel(root, "content", slot, Palette.PanelRim, 44f).Node;
        var face = ScreenKit.Panel(panel, "face", Layout.Centre(slot.Grow(-8f, -8f).Size), Palette.PanelFace, 40f);
        face.RaycastTarget = false;
        return panel;
    }

    /// <summary>The close button "close" in the top-right corner of a dialog's <paramref name="panel"/>.</summary>
    public static Button CloseButton(Node panel, Action onClick) =>
        ScreenKit.MakeIconButton(panel, "close", "", MenuArt.IconClose, new Slot(Anchors.TopRight, new Vector2(-90f, -90f), new Vector2(110f, 110f)), onClick, Palette.ButtonOff);
}
