/*
 * Opens the settings dialog from a game started on the home screen and checks what the player can
 * read and press there. Contact details are injected as a `SupportContact` service when the game
 * is built, so a test decides what the contact button has to work with. Opened links are recorded
 * by the host, which lets a test tell a dialog inside the game from a page opened outside it.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Services;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The settings dialog's privacy policy, its contact and the names of its switches, as a player sees them.</summary>
public sealed class PrivacyAndContactTests
{
    /// <summary>
    /// Clicks the home screen's settings button and runs half a second, so the opening animation is
    /// over before a test presses anything inside. The game must have been created with `home:
    /// true`.
    /// </summary>
    private static void OpenSettings(PlayGame g)
    {
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
    }

    [Fact]
    public void The_privacy_policy_is_shown_in_the_game_and_says_what_stays_and_what_is_sent_and_Escape_closes_it()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        OpenSettings(g);
        var settings = HomePage.Instance!.settingPage;
        g.ClickUi(settings.Node.Find("content/privacy")!);
        g.Host.RunSeconds(0.5f);

        var dialog = settings.privacyDialog;
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Empty(g.Host.Links.Opened);
        // Paragraphs are joined and their line breaks turned into spaces, so a sentence broken
        // over two lines is still found by the phrase checks below.
        var shown = string.Join(" ", PrivacyDialog.Paragraphs.Select(p => p.Text)).Replace('\n', ' ');
        Assert.All(PrivacyDialog.Paragraphs, p => Assert.True(UiQuery.IsTextShown(g.Host.Game, p.Text), p.Name + " is not shown"));
        Assert.Contains("events.jsonl", shown, StringComparison.Ordinal);
        Assert.Contains("The event log never leaves this computer", shown, StringComparison.Ordinal);
        Assert.Contains("Only when an event-log address is set (--report-url)", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("example", shown, StringComparison.Ordinal);

        // One Escape closes the dialog on top and no more: the settings dialog beneath it must
        // stay open.
        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.5f);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.True(settings.Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_contact_in_the_build_the_dialog_offers_none_and_the_vibration_switch_is_named_for_the_rumble()
    {
        Assert.False(SupportContact.FromBuild.Address.Contains("example", StringComparison.Ordinal));
        using var g = new PlayGame(Fixtures.Standard(), home: true, services: game => game.SetService(new SupportContact("")));
        OpenSettings(g);
        var settings = HomePage.Instance!.settingPage;
        Assert.False(settings.Node.Find("content/contact")!.ActiveSelf);
        // The label is checked twice: its stored value here, then whether that text is really
        // shown on screen.
        Assert.Equal("Controller vibration", settings.Node.Find("content/vibrations/label")!.GetComponent<Text>()!.Value);
        Assert.True(UiQuery.IsTextShown(g.Host.Game, "Controller vibration"));
    }

    [Fact]
    public void A_contact_page_is_opened_as_the_link_it_is()
    {
        // A web address is handed to the link opener unchanged, unlike a mail address, which is
        // composed into a mailto link with subject and body.
        const string page = "https://contact.test/brisvane";
        using var g = new PlayGame(Fixtures.Standard(), home: true, services: game => game.SetService(new SupportContact(page)));
        OpenSettings(g);
        var settings = HomePage.Instance!.settingPage;
        Assert.True(settings.Node.Find("content/contact")!.ActiveSelf);
        g.ClickUi(settings.Node.Find("content/contact")!);
        Assert.Equal([page], g.Host.Links.Opened);
    }
}
