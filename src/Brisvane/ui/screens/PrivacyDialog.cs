/*
 * Lays out a titled panel of paragraphs in code and opens and closes it through a pop-up window
 * component on the same node. Build must come first: it puts the backdrop, the PopWindow and the
 * dialog on one root, and Show and OnCloseClick then reach the PopWindow through that shared node.
 * The close button and the keyboard path both end in OnCloseClick, so they behave alike. The
 * dialog keeps no state of its own.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The privacy policy, shown by the game itself over the settings dialog: what the game keeps on this
/// computer and what it sends, which is nothing unless it is set up to send the first-open report.
/// </summary>
public sealed class PrivacyDialog : Component, IClosableDialog
{
    /// <summary>The paragraphs from the top, by node name.</summary>
    public static IReadOnlyList<(string Name, string Text)> Paragraphs =>
    [
        ("kept", Tr.T("Everything Brisvane keeps stays on this computer,\nin its data folder: your progress, coins and\nsettings, the game's log file, the window's place,\nthe event log of your play (events.jsonl) and a\nrandom id made for this copy of the game.")),
        ("events", Tr.T("The event log never leaves this computer:\nthe game sends it nowhere.")),
        ("sent", Tr.T("The game sends nothing over the internet unless\nit is set up to. Only when an event-log address is\nset (--report-url) does it send, once, a first-open\nreport: the random id, the game's version, your\ncountry and this computer's model and system.")),
        ("probe", Tr.T("When a test page is set (--probe-url), the game\nfetches it once a start to see whether the internet\ncan be reached, and sends nothing with it.")),
        ("videos", Tr.T("Rewarded videos are played by the game itself;\nno advertising network is asked or told anything.")),
        ("mail", Tr.T("Contact us opens your mail program with a message\nthat names this computer's model, system and\nlanguage and a short support id. Nothing goes\nuntil you send it.")),
    ];

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static PrivacyDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "PrivacyDialog");
        // Created before it is attached, so that the close button's handler below can capture it.
        var dialog = new PrivacyDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(960f, 1600f));
        var column = Layout.Column(top: 50f, spacing: 26f);
        ScreenKit.Label(panel, "title", Tr.T("Privacy policy"), 72f, column.Next(new Vector2(700f, 100f)));
        Dialogs.CloseButton(panel, () => dialog.OnCloseClick());
        foreach (var (name, text) in Paragraphs)
        {
            // The box height comes from the line breaks in the translated text: five lines give 5
            // x 52 = 260 design pixels. A translation therefore has to carry its own breaks.
            var lines = text.Split('\n').Length;
            // Label turns the translated text back into its English key and binds it to the
            // language shown. The name becomes the node's name and also picks the 40 gap, so
            // renaming "kept" loses that gap.
            var label = ScreenKit.Label(panel, name, text, 40f, column.Next(new Vector2(880f, lines * 52f), gap: name == "kept" ? 40f : null));
            label.Alignment = TextAlign.Left;
        }

        // Show requires this component on the root.
        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>Opens the dialog.</summary>
    public void Show() => Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);

    /// <summary>Closes the dialog.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    /// <summary>
    /// Goes through the button's handler, so closing by keyboard plays the click sound too.
    /// </summary>
    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();
}
