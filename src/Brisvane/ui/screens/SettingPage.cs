using System.Numerics;
using Brisvane.Art;
using Brisvane.Localization;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using KTRV;

namespace Brisvane.UI.Screens;

/// <summary>
/// The settings dialog over the home screen: the vibration, sound, reduced-motion and colour-blind
/// switches, the statistics, the privacy-policy page, the support mail and the version. Each switch knob rests on a marker: the one named "off pos" for
/// the setting's value 1 (on), "on pos" for 0 (off). Parts are found by their paths below the dialog.
/// </summary>
public sealed class SettingPage : Component, IClosableDialog
{
    public const string VibrateKnob = "content/vibrations/button";
    public const string VibrateOnMarker = "content/vibrations/off pos";
    public const string VibrateOffMarker = "content/vibrations/on pos";
    public const string MusicKnob = "content/music/button";
    public const string MusicOnMarker = "content/music/off pos";
    public const string MusicOffMarker = "content/music/on pos";
    public const string MotionKnob = "content/reduced motion/button";
    public const string MotionOnMarker = "content/reduced motion/off pos";
    public const string MotionOffMarker = "content/reduced motion/on pos";
    public const string ColourBlindKnob = "content/colour blind/button";
    public const string ColourBlindOnMarker = "content/colour blind/off pos";
    public const string ColourBlindOffMarker = "content/colour blind/on pos";
    public const string VersionText = "content/version code";
    public const string MailMessage = "content/mail message";
    public const string StatsButton = "content/statistics";

    /// <summary>Seconds a knob takes to slide to its other marker.</summary>
    public const float KnobTime = 0.2f;

    /// <summary>The statistics dialog opened from this one.</summary>
    public StatsDialog statsDialog = null!;

    /// <summary>The privacy policy opened from this one.</summary>
    public PrivacyDialog privacyDialog = null!;

    /// <summary>The list of languages opened from this one.</summary>
    public LanguageDialog languageDialog = null!;

    /// <summary>The theme, text size and speech settings opened from this one.</summary>
    public AccessibilityDialog accessibilityDialog = null!;

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static SettingPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "SettingPage");
        var page = new SettingPage();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(root, new Vector2(860f, 1660f));
        var column = Layout.Column(top: 50f, spacing: 30f);
        ScreenKit.Label(panel, "title", "Settings", 80f, column.Next(new Vector2(600f, 110f)));
        Dialogs.CloseButton(panel, () => page.OnCloseClick());

        Switch(panel, "vibrations", Tr.T("Controller vibration"), MenuArt.IconVibrate, column.Next(new Vector2(740f, 140f), gap: 50f), () => page.OnVibrateClick());
        Switch(panel, "music", Tr.T("Sound"), MenuArt.IconSound, column.Next(new Vector2(740f, 140f)), () => page.OnMusicClick());
        Switch(panel, "reduced motion", Tr.T("Reduced motion"), ComfortArt.IconMotion, column.Next(new Vector2(740f, 140f)), () => page.OnReducedMotionClick());
        Switch(panel, "colour blind", Tr.T("Colour-blind"), ComfortArt.IconColourBlind, column.Next(new Vector2(740f, 140f)), () => page.OnColourBlindClick());

        var statsRow = column.NextRow([400f, 360f], 130f, 20f, gap: 60f);
        ScreenKit.MakeIconButton(panel, "statistics", "Statistics", StatsArt.IconStats, statsRow[0], () => page.OnStatsClick(), Palette.CodeButton);
        ScreenKit.MakeButtonWithLooks(panel, "language", "", statsRow[1], () => page.OnLanguageClick(), Palette.CodeButton, out var language);
        foreach (var face in language.Faces)
        {
            Tr.Bind(face.Label, () => Tr.Locale?.Current.NativeName ?? Language.English.NativeName);
        }

        ScreenKit.MakeButton(panel, "accessibility", Tr.T("Accessibility"), column.Next(new Vector2(640f, 130f)), () => page.OnAccessibilityClick(), Palette.CodeButton);

        ScreenKit.MakeIconButton(panel, "privacy", "Privacy policy", MenuArt.IconPrivacy, column.Next(new Vector2(640f, 130f)), () => page.OnPrivacyClik(), Palette.LevelsButton);
        ScreenKit.MakeIconButton(panel, "contact", "Contact us", MenuArt.IconMail, column.Next(new Vector2(640f, 130f)), () => page.OnContactUs(), Palette.LevelsButton);
        var message = ScreenKit.Label(panel, "mail message", "", 34f, column.Next(new Vector2(760f, 100f)), Palette.Gold);
        message.Node.SetActive(false);
        ScreenKit.Label(panel, "version code", "", 36f, Layout.FromBottom(40f, new Vector2(700f, 50f)), Palette.Caption);

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(page);
        root.SetActive(false);

        // Built after this dialog, so it stands in front of it and Escape closes it first.
        page.statsDialog = StatsDialog.Build(canvas);
        page.privacyDialog = PrivacyDialog.Build(canvas);
        page.languageDialog = LanguageDialog.Build(canvas);
        page.accessibilityDialog = AccessibilityDialog.Build(canvas);
        return page;
    }

    /// <summary>Places the knobs and writes the version, then opens the dialog.</summary>
    public void Show()
    {
        onShowed();
        if (Node.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopShowAnimation(null);
        }
        else
        {
            Node.SetActive(true);
        }
    }

    /// <summary>Puts both knobs on the markers of the stored values at once and writes the version text.</summary>
    public void onShowed()
    {
        Place(VibrateKnob, ApplicationModel.vibrate ? VibrateOnMarker : VibrateOffMarker, ApplicationModel.vibrate, animate: false);
        Place(MusicKnob, ApplicationModel.music ? MusicOnMarker : MusicOffMarker, ApplicationModel.music, animate: false);
        Place(MotionKnob, ApplicationModel.reducedMotion ? MotionOnMarker : MotionOffMarker, ApplicationModel.reducedMotion, animate: false);
        Place(ColourBlindKnob, ApplicationModel.colourBlind ? ColourBlindOnMarker : ColourBlindOffMarker, ApplicationModel.colourBlind, animate: false);
        if (Node.Find(VersionText)?.GetComponent<Text>() is { } version)
        {
            Tr.Bind(version, () => Tr.F("Version:  {0}", (Game?.GetService<AppIdentity>() ?? Product.Identity).Version));
        }

        Node.Find(MailMessage)?.SetActive(false);

        // A build that names no contact offers none.
        Node.Find("content/contact")?.SetActive(Brisvane.Services.SupportContact.Of(Game).IsSet);
    }

    /// <summary>Turns vibration over; turning it on gives one tick at once as a sample.</summary>
    public void OnVibrateClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ApplicationModel.vibrate = !ApplicationModel.vibrate;
        var on = ApplicationModel.vibrate;
        Place(VibrateKnob, on ? VibrateOnMarker : VibrateOffMarker, on, animate: true);
        if (on)
        {
            Vibration.Selection();
        }
    }

    /// <summary>Turns every sound over; the click is played before the switch, so turning sound on is silent.</summary>
    public void OnMusicClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ApplicationModel.music = !ApplicationModel.music;
        var on = ApplicationModel.music;
        Place(MusicKnob, on ? MusicOnMarker : MusicOffMarker, on, animate: true);
    }

    /// <summary>Turns reduced motion over: the cars' lift, shake and trail and the confetti stop or start with the next one.</summary>
    public void OnReducedMotionClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ApplicationModel.reducedMotion = !ApplicationModel.reducedMotion;
        var on = ApplicationModel.reducedMotion;
        Place(MotionKnob, on ? MotionOnMarker : MotionOffMarker, on, animate: true);
    }

    /// <summary>Turns colour-blind help over; the board shows or drops its marks before the next frame is drawn.</summary>
    public void OnColourBlindClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ApplicationModel.colourBlind = !ApplicationModel.colourBlind;
        var on = ApplicationModel.colourBlind;
        Place(ColourBlindKnob, on ? ColourBlindOnMarker : ColourBlindOffMarker, on, animate: true);
    }

    /// <summary>Opens the statistics over this dialog, with the figures as stored now.</summary>
    public void OnStatsClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        statsDialog.Show();
    }

    /// <summary>Opens the accessibility settings over this dialog.</summary>
    public void OnAccessibilityClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        accessibilityDialog.Show();
    }

    /// <summary>Opens the list of languages over this dialog.</summary>
    public void OnLanguageClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        languageDialog.Show();
    }

    /// <summary>Shows the privacy policy over this dialog.</summary>
    public void OnPrivacyClik()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        privacyDialog.Show();
    }

    /// <summary>Closes the dialog.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    /// <summary>
    /// Composes the support mail to the game's contact, or opens its contact page; when no program takes
    /// it, the dialog says where to write.
    /// </summary>
    public void OnContactUs()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var contact = Brisvane.Services.SupportContact.Of(Game);
        if (!contact.IsSet)
        {
            return;
        }

        if (contact.IsWebPage)
        {
            if (Game?.GetService<IUrlOpener>()?.Open(contact.Address) != true)
            {
                Say(Tr.F("No web browser opened the contact page:\n{0}", contact.Address));
            }

            return;
        }

        SupportMail.Send(contact.Address, () => Say(Tr.F(SupportMail.NoMailProgramLinesFormat, contact.Address)));
    }

    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();

    private static void Switch(Node panel, string name, string label, string icon, Slot slot, Action onClick)
    {
        var row = ScreenKit.Rect(panel, name, slot);
        ScreenKit.Picture(row, "icon", icon, Layout.FromLeft(10f, new Vector2(90f, 90f))).Color = Palette.Text;
        var text = ScreenKit.Label(row, "label", label, 56f, Layout.FromLeft(130f, new Vector2(370f, 90f)));
        text.Alignment = TextAlign.Left;

        // A long label ("Controller vibration", or another language's) is made smaller to stay clear of the switch.
        var width = Brisvane.State.GameContext.CurrentOrNull?.GetService<ITextMeasurer>()?.Measure(label, 56f).X ?? label.Length * 56f * 0.5f;
        if (width > 370f)
        {
            text.FontSize = MathF.Floor(56f * 370f / width);
        }

        // The track is the button; the knob slides between the two markers at the track's ends.
        var trackSlot = Layout.FromRight(10f, new Vector2(210f, 100f));
        var track = ScreenKit.Rect(row, "track", trackSlot);
        track.AddComponent(new Image { PictureName = MenuArt.SwitchTrack, Color = Palette.SwitchOff });
        track.AddComponent(new Button { PressedScale = 0.96f }).OnClick.AddListener(onClick);
        ScreenKit.Rect(row, "on pos", trackSlot.Resize(new Vector2(10f, 10f)).Shift(-55f, 2f));
        ScreenKit.Rect(row, "off pos", trackSlot.Resize(new Vector2(10f, 10f)).Shift(55f, 2f));
        ScreenKit.Picture(row, "button", MenuArt.SwitchKnob, trackSlot.Resize(new Vector2(92f, 92f)).Shift(-55f, 2f));
    }

    private void Place(string knobPath, string markerPath, bool on, bool animate)
    {
        if (Node.Find(knobPath) is not { } knob || Node.Find(markerPath) is not { } marker)
        {
            return;
        }

        knob.KillTweens();
        var target = marker.Position;
        if (animate)
        {
            knob.MoveTo(target, KnobTime);
        }
        else if (knob.GetComponent<RectTransform>() is { } rect && marker.GetComponent<RectTransform>() is { } place)
        {
            // At once, also in a dialog not laid out yet: knob and marker share their parent and anchor,
            // so the same anchored position is the same place in the world.
            rect.AnchoredPosition = place.AnchoredPosition;
        }

        if (knob.Parent?.Find("track")?.GetComponent<Image>() is { } track)
        {
            track.Color = on ? Palette.SwitchOn : Palette.SwitchOff;
        }
    }

    private void Say(string message)
    {
        if (Node.Find(MailMessage)?.GetComponent<Text>() is { } text)
        {
            text.Value = message;
            text.Node.SetActive(true);
        }
    }
}
