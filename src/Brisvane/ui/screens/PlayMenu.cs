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
/// The play screen's menu: "Copy code" puts the puzzle code of the level on the board (its start, as the
/// level list or the code shows it) on the clipboard and says so. A board without a code keeps the item
/// in its "off" look with the reason written under it, and pressing it says the same again. The close
/// button, a click beside the panel or Escape closes the menu.
/// </summary>
public sealed class PlayMenu : Component, IClosableDialog
{
    /// <summary>The line shown once the code is on the clipboard.</summary>
    public const string Copied = "Code copied";

    /// <summary>The line in place of the code on a board without one; the reason follows under it.</summary>
    public const string NoCode = "This board has no code";

    /// <summary>The "Copy code" button.</summary>
    public Node copyBtn = null!;

    /// <summary>The code of the board, or <see cref="NoCode"/>.</summary>
    public Text codeLine = null!;

    /// <summary>What the last press did, or why the board has no code.</summary>
    public Text message = null!;

    /// <summary>The code the board has when the menu opened; null when it has none.</summary>
    public string? Code { get; private set; }

    /// <summary>Why the board has no code; null when it has one.</summary>
    public string? Reason { get; private set; }

    /// <summary>Builds the menu under the play screen's <paramref name="root"/>, hidden.</summary>
    public static PlayMenu Build(Node root)
    {
        var node = ScreenKit.Stretch(root, "menu");
        var menu = new PlayMenu();
        var backdrop = node.AddComponent(new Image { Color = Palette.Backdrop });
        node.AddComponent(new Button()).OnClick.AddListener(() => menu.OnCloseClick());
        var panel = Dialogs.Panel(node, new Vector2(1000f, 600f));
        var column = Layout.Column(top: 50f, spacing: 24f);
        ScreenKit.Label(panel, "title", "Menu", 72f, column.Next(new Vector2(600f, 100f)));
        Dialogs.CloseButton(panel, () => menu.OnCloseClick());
        menu.copyBtn = ScreenKit.MakeButton(panel, "copy code", "Copy code", column.Next(new Vector2(560f, 140f), gap: 40f), () => menu.OnCopyClick(), Palette.CodeButton).Node;
        menu.codeLine = ScreenKit.Label(panel, "code", "", 42f, column.Next(new Vector2(900f, 60f), gap: 34f));
        menu.message = ScreenKit.Label(panel, "message", "", 36f, column.Next(new Vector2(940f, 120f), gap: 16f), Palette.Gold);
        node.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        node.AddComponent(menu);
        node.SetActive(false);
        return menu;
    }

    /// <summary>The code of the level on the board, or null with the reason why it has none.</summary>
    public static string? CodeOfBoard(out string? reason)
    {
        if (GameManager.Instance is not { } manager)
        {
            reason = Tr.Mark("no level is being played");
            return null;
        }

        if (manager.customPuzzle is { } puzzle)
        {
            reason = null;
            return puzzle.Code;
        }

        if (!manager.LevelPlayable || manager.currLv.data is null)
        {
            reason = Tr.Mark("this level could not be loaded");
            return null;
        }

        reason = PuzzleCode.WhyNoCode(manager.currLv);
        return reason is null ? PuzzleCode.Encode(manager.currLv) : null;
    }

    /// <summary>The reason the board has no code, as shown under <see cref="NoCode"/>; empty when it has one.</summary>
    public string Explanation => Reason is { Length: > 0 } r ? Capital(Tr.T(r)) : "";

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpper(s[0], Tr.Culture) + s[1..];

    /// <summary>Opens the menu for the level on the board.</summary>
    public void Show()
    {
        Code = CodeOfBoard(out var reason);
        Reason = reason;
        ScreenKit.SetLook(copyBtn, Code is not null);
        codeLine.Value = Code ?? Tr.T(NoCode);
        message.Value = Code is null ? Explanation : "";
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);
    }

    /// <summary>Puts the board's code on the clipboard, or says again why there is none.</summary>
    public void OnCopyClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Code is null)
        {
            message.Value = Explanation;
            return;
        }

        if (Game.GetService<IClipboard>() is not { } clipboard)
        {
            Log.Error("the code cannot be copied: there is no clipboard");
            message.Value = Tr.T("There is no clipboard to copy to");
            return;
        }

        clipboard.SetText(Code);
        message.Value = Tr.T(Copied);
        Log.Info("code copied: " + Code);
    }

    /// <summary>Closes the menu; the level goes on.</summary>
    public void OnCloseClick()
    {
        var pop = Node.GetComponent<PopWindow>()!;
        if (pop.isHinding)
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        pop.DoPopHideAnimation(null);
    }

    /// <summary>Closes the menu at once, without its animation: the level it was opened for has gone.</summary>
    public void CloseNow()
    {
        if (Node.ActiveSelf)
        {
            Node.GetComponent<PopWindow>()!.resetInitialState();
            Node.SetActive(false);
        }
    }

    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();
}
