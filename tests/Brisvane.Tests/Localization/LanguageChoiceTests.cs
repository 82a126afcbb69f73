/*
 * Picks a language in the settings by clicking through a headless game and checks that it reaches
 * the open screens, a page shown later, the stored preference and the log. A second class asks the
 * host's own text service to word a save notice in several languages. The checks rest on node
 * paths and literal translations, so renaming a node or rewording a catalogue entry means changing
 * them too.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Localization;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Localization;

/// <summary>The language list of the settings, as a player uses it.</summary>
public sealed class LanguageChoiceTests
{
    [Fact]
    public void A_language_chosen_in_the_settings_shows_at_once_on_every_screen_and_is_remembered()
    {
        using var g = new PlayGame(home: true);
        var home = HomePage.Instance!;
        Assert.True(UiQuery.IsTextShown(g.Host.Game, "Play"));
        g.ClickUi(home.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        var settings = home.settingPage.Node;
        Assert.Equal("English", settings.Find("content/language/on/label")!.GetComponent<Text>()!.Value);
        g.ClickUi(settings.Find("content/language")!);
        g.Host.RunSeconds(0.5f);
        var list = home.settingPage.languageDialog.Node;
        foreach (var language in Language.All)
        {
            // Buttons are found by language code but labelled with the native name, so the list
            // reads the same whichever language is shown.
            Assert.Equal(language.NativeName, list.Find(LanguageDialog.ButtonPath + language.Code + "/on/label")!.GetComponent<Text>()!.Value);
        }

        g.ClickUi(list.Find(LanguageDialog.ButtonPath + "de")!);
        g.Host.RunSeconds(0.5f);

        // The settings beneath and the home screen beneath them read their texts again at once.
        Assert.Equal("Deutsch", settings.Find("content/language/on/label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Einstellungen", settings.Find("content/title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Controller-Vibration", settings.Find("content/vibrations/label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Ton", settings.Find("content/music/label")!.GetComponent<Text>()!.Value);
        // This line is put together from a word and the version, and has to survive the rereading
        // of texts with its number and both spaces.
        Assert.Equal("Version:  " + Product.Identity.Version, settings.Find(SettingPage.VersionText)!.GetComponent<Text>()!.Value);
        Assert.Equal("Spielen", home.Node.Find("content/play/on/label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Willkommen-1", home.currProgress.Value);
        // The code is stored, not the name shown; a later start looks it up under the same key.
        Assert.Equal("de", g.Host.Game.GetService<Preferences>()!.GetString(Locale.PreferenceKey));

        // A screen hidden during the change reads its texts when it is shown.
        ModelsPage.Instance!.Show();
        g.Host.Run();
        Assert.Equal("Zurück", ModelsPage.Instance!.Node.Find("bottom bar/return/on/label")!.GetComponent<Text>()!.Value);
        Assert.Contains(g.Host.Log.Entries, e => e.Message == "language: de");
    }
}

/// <summary>The texts the window host shows by itself.</summary>
public sealed class HostTextsTests
{
    /// <summary>
    /// The Russian case keeps the file name inside a translated sentence. English, and a notice the
    /// Japanese catalogue lacks, come back exactly as they went in.
    /// </summary>
    [Theory]
    [InlineData("de", "Progress cannot be saved\nthe disk is full", "Fortschritt kann nicht gespeichert werden\ndie Festplatte ist voll")]
    [InlineData("ru", "Progress cannot be saved\na folder named prefs.json is in the way", "Не удаётся сохранить прогресс\nмешает папка с именем prefs.json")]
    [InlineData("en", "Progress cannot be saved\nthe data folder is read-only", "Progress cannot be saved\nthe data folder is read-only")]
    [InlineData("ja", "Something the catalogue lacks", "Something the catalogue lacks")]
    public void The_save_notice_is_said_in_the_language_shown(string code, string english, string said)
    {
        using var host = CatalogueTests.GameIn(code);
        Assert.Equal(said, host.Game.GetService<Brisvane.Engine.Rendering.IPlayerTexts>()!.Say(english));
        // The same notice is asked for twice, so an answer that changes after the first call is
        // caught.
        Assert.Equal(said, host.Game.GetService<Brisvane.Engine.Rendering.IPlayerTexts>()!.Say(english));
    }
}
