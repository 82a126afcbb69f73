/*
 * Exercises the settings dialog as a player would: its two switches, its contact button and its
 * closing. `Open` builds a game on the home screen with a support contact and opens the dialog;
 * the mail test builds its own, because it also needs an analytics service that records user
 * properties. Switches are checked in three places, the static `ApplicationModel`, the preferences
 * on disk and the knob's position against marker nodes. Links, sounds, haptic ticks and log
 * entries are read from the host, so nothing leaves the test.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using KTRV;

namespace Brisvane.Tests.Screens;

/// <summary>The settings dialog opened from the home screen by the pointer, and the support mail it composes.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void A_fresh_install_shows_vibration_off_sound_on_and_the_version()
    {
        using var g = Open();
        var page = HomePage.Instance!.settingPage;

        Assert.True(page.Node.ActiveSelf);
        // Vibration starts off and sound starts on; the other switch tests rely on these defaults.
        AssertKnobAt(page, SettingPage.VibrateKnob, SettingPage.VibrateOffMarker);
        AssertKnobAt(page, SettingPage.MusicKnob, SettingPage.MusicOnMarker);
        Assert.Equal("Version:  " + Product.Identity.Version, page.Node.Find(SettingPage.VersionText)!.GetComponent<Text>()!.Value);
        Assert.True(HomePage.Instance.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("vibrations")]
    [InlineData("music")]
    public void A_switch_stores_at_once_slides_its_knob_and_a_double_press_sends_it_back(string name)
    {
        using var g = Open();
        var page = HomePage.Instance!.settingPage;
        var vibration = name == "vibrations";
        // Reads the setting afresh at each call, so the same expression serves before and after a
        // press.
        bool Stored() => vibration ? ApplicationModel.vibrate : ApplicationModel.music;
        var knob = vibration ? SettingPage.VibrateKnob : SettingPage.MusicKnob;
        var (onMarker, offMarker) = vibration
            ? (SettingPage.VibrateOnMarker, SettingPage.VibrateOffMarker)
            : (SettingPage.MusicOnMarker, SettingPage.MusicOffMarker);
        var before = Stored();
        var track = page.Node.Find("content/" + name + "/track")!;

        g.ClickUi(track);
        Assert.Equal(!before, Stored());
        // A new `Preferences` on the same folder reads what was written, not what the game holds
        // in memory, right after the press. The default of -1 tells a missing key from a stored 0.
        Assert.Equal(!before ? 1 : 0, new Preferences(g.Host.DataDir).GetInt(vibration ? ApplicationModel.VibrateKey : ApplicationModel.MusicKey, -1));
        // The slide's duration plus a small margin, so the knob has come to rest before it is
        // measured.
        g.Host.RunSeconds(SettingPage.KnobTime + 0.05f);
        AssertKnobAt(page, knob, !before ? onMarker : offMarker);

        // Pressed twice quickly: the second press turns the knob round on its way and the stored value is back.
        var settled = Stored();
        // For vibration, which starts off, the first press has stored true, so `settled` is true.
        // This press stores false and sends the knob towards the off marker; the next one stores
        // true again and the knob must end at the on marker.
        g.ClickUi(track);
        Assert.Equal(!settled, Stored());
        var midway = page.Node.Find(knob)!.Position;
        // Taken straight after the press, the position must still differ from the target. A knob
        // that jumped there would leave no movement for the next press to turn round.
        Assert.NotEqual(page.Node.Find(settled ? offMarker : onMarker)!.Position.X, midway.X, 1);
        g.ClickUi(track);
        Assert.Equal(settled, Stored());
        Assert.Equal(settled ? 1 : 0, new Preferences(g.Host.DataDir).GetInt(vibration ? ApplicationModel.VibrateKey : ApplicationModel.MusicKey, -1));
        g.Host.RunSeconds(SettingPage.KnobTime + 0.05f);
        AssertKnobAt(page, knob, settled ? onMarker : offMarker);
    }

    [Fact]
    public void Switching_sound_on_plays_no_click_off_plays_one_and_vibration_on_ticks_once()
    {
        using var g = Open();
        var page = HomePage.Instance!.settingPage;
        int Clicks() => g.Host.SoundsPlayed.Count(s => s == "Click");
        var music = page.Node.Find("content/music/track")!;
        var vibration = page.Node.Find("content/vibrations/track")!;

        // Sound is on at first, so this press switches it off and adds one click. The next
        // switches it on and adds none, which leaves the count at one above the start.
        var clicks = Clicks();
        g.ClickUi(music);
        Assert.False(ApplicationModel.music);
        Assert.Equal(clicks + 1, Clicks());
        g.ClickUi(music);
        Assert.True(ApplicationModel.music);
        Assert.Equal(clicks + 1, Clicks());

        // Vibration behaves the other way round from sound: the press that turns it on ticks, the
        // press that turns it off does not.
        var ticks = g.Host.Haptics.SelectionCount;
        g.ClickUi(vibration);
        Assert.True(ApplicationModel.vibrate);
        Assert.Equal(ticks + 1, g.Host.Haptics.SelectionCount);
        g.ClickUi(vibration);
        Assert.False(ApplicationModel.vibrate);
        Assert.Equal(ticks + 1, g.Host.Haptics.SelectionCount);
    }

    [Fact]
    public void Contact_opens_one_mailto_link_with_the_exact_subject_and_body_escaped_with_percent_twenty()
    {
        var analytics = new UserProperties();
        using var g = new PlayGame(Fixtures.Standard(), home: true, services: game =>
        {
            game.SetService<IAnalyticsService>(analytics);
            game.SetService(new SupportContact("support@brisvane.example"));
        });
        // A product name with a space shows that the name is taken from the service and escaped in
        // the subject.
        g.Host.Game.SetService(Product.Identity with { DisplayName = "Brisvane Deluxe" });
        OpenSettings(g);
        // Detected from the game's own data folder, so that the identifier and the other details
        // match those in the mail.
        var device = DeviceInfo.Detect(g.Host.DataDir);
        g.ClickUi(HomePage.Instance!.settingPage.Node.Find("content/contact")!);

        var link = Assert.Single(g.Host.Links.Opened);
        // The support ID is the first five characters of the unique ID. The length check after it
        // also fails if the unique ID itself is shorter.
        var id = device.UniqueId.Length < 5 ? device.UniqueId : device.UniqueId[..5];
        Assert.Equal(5, id.Length);
        Assert.Equal(id, SupportMail.getSupportId());
        const string prefix = "mailto:support@brisvane.example?subject=Feedback%2fSuggestion%2fBrisvane%20Deluxe&body=";
        Assert.StartsWith(prefix, link, StringComparison.Ordinal);
        Assert.DoesNotContain('+', link);
        Assert.DoesNotContain(' ', link);
        // The rest of the link is unescaped and compared as plain text. The two checks before it
        // matter here: `UnescapeDataString` leaves a plus sign as it is, so spaces must have been
        // written as percent twenty.
        var body = Uri.UnescapeDataString(link[prefix.Length..]);
        Assert.Equal(
            "Please Enter your message here\n\n\n\n\n~~~~~~~~\n\nPlease Do Not Modify This\n\nModel: " + device.Model
            + "\n\nOS: " + device.OperatingSystem + "\n\nLanguage: " + device.SystemLanguage
            + "\n\nSupport ID: " + id + "\n\n~~~~~~~~",
            body);
        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Debug && e.Message == link);
        Assert.False(HomePage.Instance.settingPage.Node.Find(SettingPage.MailMessage)!.ActiveSelf);

        // Set on the service at once, though the service has not reported its start.
        Assert.Equal([("s_id", id)], analytics.Set);

        // The privacy policy is the game's own dialog: it opens no link.
        g.ClickUi(HomePage.Instance.settingPage.Node.Find("content/privacy")!);
        g.Host.RunSeconds(0.5f);
        // Still the one mail link from before; the privacy button must not add a second.
        Assert.Single(g.Host.Links.Opened);
        Assert.True(HomePage.Instance.settingPage.privacyDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_mail_program_the_dialog_and_the_log_say_so_and_Escape_closes_the_dialog()
    {
        using var g = Open();
        // Makes the host behave as if nothing on the computer can open the link. The failure must
        // then be visible twice, as a message in the dialog and as an error in the log.
        g.Host.Links.NoHandler = true;
        var page = HomePage.Instance!.settingPage;

        g.ClickUi(page.Node.Find("content/contact")!);

        Assert.Empty(g.Host.Links.Opened);
        Assert.True(page.Node.Find(SettingPage.MailMessage)!.ActiveInHierarchy);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, SupportMail.NoMailProgramLines));
        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == SupportMail.NoMailProgram);

        // The mail message must not keep the dialog open: a single Escape leads back to the home
        // screen.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.False(page.Node.ActiveSelf);
        Assert.True(HomePage.Instance.Node.ActiveSelf);
    }

    /// <summary>
    /// Escapes use lowercase hex. A real plus sign becomes `%2b`, so it cannot be mistaken for a
    /// space, the tilde is escaped too, and é gives two escapes because its UTF-8 form has two
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("Brisvane Deluxe", "Brisvane%20Deluxe")]
    [InlineData("a+b c", "a%2bb%20c")]
    [InlineData("Feedback/Suggestion", "Feedback%2fSuggestion")]
    [InlineData("line\nnext", "line%0anext")]
    [InlineData("café ~", "caf%c3%a9%20%7e")]
    public void Escaping_follows_a_form_with_every_space_as_percent_twenty(string text, string escaped) =>
        Assert.Equal(escaped, SupportMail.myEscapeURL(text));

    /// <summary>An analytics service that never finishes starting and keeps the user properties set on it.</summary>
    private sealed class UserProperties : IAnalyticsService
    {
        public List<(string Name, string Value)> Set { get; } = [];

        /// <summary>
        /// No one completes this task source, so a caller that awaits it never gets past that point
        /// and the service never counts as started.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => new TaskCompletionSource<DependencyStatus>().Task;

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
        }

        public void SetUserProperty(string name, string value) => Set.Add((name, value));
    }

    /// <summary>
    /// Returns the game with the dialog already open; the caller owns it and must dispose it.
    /// </summary>
    private static PlayGame Open()
    {
        var g = new PlayGame(Fixtures.Standard(), home: true, services: game => game.SetService(new SupportContact("support@brisvane.example")));
        OpenSettings(g);
        return g;
    }

    private static void OpenSettings(PlayGame g)
    {
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        // Half a second lets the dialog finish opening, so that presses and knob positions are not
        // taken during the animation.
        g.Host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Compares the knob with a marker node, not with fixed numbers, so moving both in the layout
    /// does not break the tests. Each axis may differ by less than 0.001 to absorb rounding.
    /// </summary>
    private static void AssertKnobAt(SettingPage page, string knob, string marker)
    {
        var at = page.Node.Find(knob)!.Position;
        var expected = page.Node.Find(marker)!.Position;
        Assert.True(Math.Abs(at.X - expected.X) < 1e-3f && Math.Abs(at.Y - expected.Y) < 1e-3f, $"{knob} is at {at}, {marker} at {expected}");
    }
}
