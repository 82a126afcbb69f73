/*
 * Builds a hidden pop-up with a theme row, a text size row and a speech row, and turns button
 * presses into stored settings. The dialog keeps no copy of a choice: the values live in the
 * static ApplicationModel, the game's ThemeChoice and the services registered with the game. Each
 * choice handler plays the click sound, changes that state and then calls Refresh, which rewrites
 * the labels from it. Build has to run first, as Show, Refresh and the close path look up the
 * nodes and the PopWindow that it creates.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The accessibility settings, opened from the settings dialog: the theme (each press shows the next
/// one at once on every screen), the text size from 80 % to 150 % in steps of 10, and the "Speech"
/// switch. Where the platform has no voice the switch stays off and the dialog says why. Every choice
/// is stored the moment it is made.
/// </summary>
public sealed class AccessibilityDialog : Component, IClosableDialog
{
    /// <summary>
    /// These paths start at the dialog's own node and are resolved by Node.Find in Refresh. Their
    /// later parts repeat the names given in Build, such as "theme" and "button", so a row renamed
    /// there must be renamed here too; otherwise the lookup gives null and its text is silently
    /// left as it was.
    /// </summary>
    public const string ThemeButton = "content/theme/button";
    public const string SmallerButton = "content/text size/smaller";
    public const string LargerButton = "content/text size/larger";
    public const string SizeValue = "content/text size/value";
    public const string SpeechButton = "content/speech/button";
    public const string SpeechStatus = "content/speech status";

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static AccessibilityDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "AccessibilityDialog");
        // Created before the widgets because their click and spoken-name lambdas capture it. It
        // joins the scene only when it is added to the root below, so the lambdas may read
        // dialog.Game only when they run later.
        var dialog = new AccessibilityDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(860f, 1000f));
        var column = Layout.Column(top: 50f, spacing: 40f);
        ScreenKit.Label(panel, "title", Tr.T("Accessibility"), 80f, column.Next(new Vector2(600f, 110f)));
        Dialogs.CloseButton(panel, () => dialog.OnCloseClick());

        var theme = ScreenKit.Rect(panel, "theme", column.Next(new Vector2(740f, 130f), gap: 50f));
        ScreenKit.Label(theme, "label", Tr.T("Theme"), 56f, Layout.FromLeft(10f, new Vector2(300f, 90f))).Alignment = TextAlign.Left;
        // The caption is empty because Refresh fills it in. The spoken name is a function, not a
        // fixed string, so it names the theme in force when it is evaluated.
        ScreenKit.MakeButton(theme, "button", "", Layout.FromRight(10f, new Vector2(400f, 120f)), () => dialog.OnThemeClick(), Palette.CodeButton)
            .Node.AddComponent(new SpokenName(() => Tr.F("Theme: {0}. Press for the next theme.", Tr.T(ThemeChoice.Of(dialog.Game).Theme.Label))));

        var size = ScreenKit.Rect(panel, "text size", column.Next(new Vector2(740f, 130f)));
        ScreenKit.Label(size, "label", Tr.T("Text size"), 56f, Layout.FromLeft(10f, new Vector2(300f, 90f))).Alignment = TextAlign.Left;
        // The value has room for "150 %" at the largest text size.
        ScreenKit.MakeButton(size, "smaller", "-", Layout.FromRight(320f, new Vector2(110f, 110f)), () => dialog.OnTextSize(-ApplicationModel.TextScaleStep), Palette.CodeButton)
            .Node.AddComponent(new SpokenName(() => Tr.F("Smaller text. The text size is {0} percent.", ApplicationModel.textScale)));
        // Counted from the right edge of the row, "larger" takes 10 to 120, this value 125 to 315
        // and "smaller" 320 to 430, which leaves 5 units between neighbours. Widening one of them
        // means moving the others.
        ScreenKit.Label(size, "value", "", 46f, Layout.FromRight(125f, new Vector2(190f, 90f)));
        ScreenKit.MakeButton(size, "larger", "+", Layout.FromRight(10f, new Vector2(110f, 110f)), () => dialog.OnTextSize(ApplicationModel.TextScaleStep), Palette.CodeButton)
            .Node.AddComponent(new SpokenName(() => Tr.F("Larger text. The text size is {0} percent.", ApplicationModel.textScale)));

        var speech = ScreenKit.Rect(panel, "speech", column.Next(new Vector2(740f, 130f)));
        ScreenKit.Label(speech, "label", Tr.T("Speech"), 56f, Layout.FromLeft(10f, new Vector2(300f, 90f))).Alignment = TextAlign.Left;
        ScreenKit.MakeButton(speech, "button", "", Layout.FromRight(10f, new Vector2(400f, 120f)), () => dialog.OnSpeechClick(), Palette.CodeButton)
            .Node.AddComponent(new SpokenName(() => ApplicationModel.speech ? Tr.T("Speech is on. Press to turn it off.") : Tr.T("Speech is off. Press to turn it on.")));
        ScreenKit.Label(panel, "speech status", "", 38f, column.Next(new Vector2(760f, 150f)), Palette.Caption);

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>Writes the stored choices into the dialog and opens it.</summary>
    public void Show()
    {
        // Comes before the opening animation: the value labels are built empty, and the settings
        // may have changed since the dialog was last open.
        Refresh();
        Node.GetComponent<PopWindow>()!.DoPopShowAnimation(null);
    }

    /// <summary>Shows the next theme on every screen and stores it.</summary>
    public void OnThemeClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var next = ThemeChoice.Of(Game).Theme.Next();
        ApplicationModel.theme = next.Id;
        // Must come before Refresh, which reads the theme name back from ThemeChoice and not from
        // ApplicationModel.theme.
        ThemeChoice.Of(Game).Apply(Game, next);
        Refresh();
        Narrator.Instance?.Say(Tr.F("Theme: {0}.", Tr.T(next.Label)));
    }

    /// <summary>Makes every text <paramref name="step"/> percent larger (or smaller), within 80 % to 150 %.</summary>
    public void OnTextSize(int step)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        // The property is read again for the drawing, the label and the spoken line instead of
        // being worked out from the step, so all three follow the stored value. From 100, a step
        // of 10 gives 110 and the label "110 %".
        ApplicationModel.textScale += step;
        ApplyTextScale(Game, ApplicationModel.textScale);
        Refresh();
        Narrator.Instance?.Say(Tr.F("Text size {0} percent.", ApplicationModel.textScale));
    }

    /// <summary>Turns speech over; without a voice it stays off and the dialog says so.</summary>
    public void OnSpeechClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var voice = Game.GetService<ISpeech>();
        // The pattern fails both when no speech service is registered and when the registered one
        // reports itself unavailable.
        if (voice is not { Available: true })
        {
            ApplicationModel.speech = false;
            Refresh();
            return;
        }

        ApplicationModel.speech = !ApplicationModel.speech;
        if (ApplicationModel.speech)
        {
            // Said only after the flag has been turned on. Turning speech off announces nothing
            // and stops the voice instead.
            Narrator.Instance?.Say(Tr.T("Speech on."));
        }
        else
        {
            voice.Stop();
        }

        Refresh();
    }

    /// <summary>Closes the dialog.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    /// <summary>
    /// Closing by keyboard takes the same path as the close button, click sound included.
    /// </summary>
    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();

    /// <summary>Draws every text of <paramref name="game"/> at <paramref name="percent"/> of its size from the next frame on.</summary>
    public static void ApplyTextScale(Brisvane.Engine.Hosting.Game game, int percent)
    {
        // The TextScale service is made on the first call and registered with the game, so later
        // calls change that same object.
        var scale = game.GetService<TextScale>();
        if (scale is null)
        {
            scale = new TextScale();
            game.SetService(scale);
        }

        scale.SetPercent(percent);
    }

    /// <summary>
    /// Safe to call repeatedly, as it only copies current state into the widgets and skips a widget
    /// it cannot find.
    /// </summary>
    private void Refresh()
    {
        SetLabel(ThemeButton, Tr.T(ThemeChoice.Of(Game).Theme.Label));
        if (Node.Find(SizeValue)?.GetComponent<Text>() is { } value)
        {
            value.Value = Tr.F("{0} %", ApplicationModel.textScale);
        }

        var voice = Game.GetService<ISpeech>();
        var available = voice is { Available: true };
        // Availability is tested before the stored flag: with speech stored as on but no voice,
        // the button reads "Not available" and takes the off look.
        SetLabel(SpeechButton, !available ? Tr.T("Not available") : ApplicationModel.speech ? Tr.T("On") : Tr.T("Off"));
        if (Node.Find(SpeechButton) is { } speech)
        {
            ScreenKit.SetLook(speech, available && ApplicationModel.speech);
        }

        if (Node.Find(SpeechStatus)?.GetComponent<Text>() is { } status)
        {
            // The reason is the service's own Status; the fallback text is used when there is no
            // service or its Status is null.
            status.Value = available
                ? Tr.T("B speaks the board, W what blocks the red car.")
                : Tr.F("Speech is not available here:\n{0}.", voice?.Status ?? Tr.T("no speech service found"));
        }
    }

    private void SetLabel(string path, string text)
    {
        if (Node.Find(path) is not { } button)
        {
            return;
        }

        // The button holds a separate label under each of its two looks. Both get the text, so the
        // caption is right whichever look is showing.
        foreach (var look in new[] { "on", "off" })
        {
            if (button.Find(look + "/label")?.GetComponent<Text>() is { } label)
            {
                label.Value = text;
            }
        }
    }
}
