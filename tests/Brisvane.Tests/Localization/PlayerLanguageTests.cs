/*
 * Checks that sentences built from facts, such as counts, board sizes, paths and device details,
 * appear in the player's language while log lines and the mail's field names stay English. Most
 * tests start a headless game, switch it with Choose and then click, type or paste until the
 * sentence appears; the switch has to come before the step that writes the text. The test of the
 * second copy's message runs without a game: StartTexts works from the data folder alone, and
 * snapshots of that folder show that nothing in it was touched.
 */
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Localization;
using Brisvane.Model;
using Brisvane.Services;
using Brisvane.State;
using Brisvane.Tests.Editor;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using KTRV;

namespace Brisvane.Tests.Localization;

/// <summary>
/// The texts built from the game's own facts (refusals of codes and boards, the second copy's message,
/// the support mail) in the player's language, with the log keeping its English line.
/// </summary>
public sealed class PlayerLanguageTests
{
    // Every part filled, so whichever parts a kind uses are there; 'A' is the red car.
    private static IEnumerable<BoardError> EveryError() =>
        from kind in Enum.GetValues<BoardErrorKind>()
        from car in "AM"
        select new BoardError(kind) { Count = 4, Position = 9, Row = 2, Column = 3, Width = 7, Height = 5, Limit = 24, Car = car, Number = 3, Edge = 'T', Shown = "'#'" };

    /// <summary>
    /// English must match the log line exactly. For other languages the test knows no expected
    /// wording, so it only asks that the text differs from English and has no placeholder left. A
    /// new error kind is covered by itself, because the errors are made from the enum's values.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueTests.Every), MemberType = typeof(CatalogueTests))]
    public void Every_board_error_reads_in_English_as_its_log_line_and_is_worded_in_every_language(string code)
    {
        using var host = CatalogueTests.GameIn(code);
        foreach (var error in EveryError())
        {
            var said = BoardErrorText.Of(error);
            if (code == "en")
            {
                Assert.Equal(error.English, said);
                continue;
            }

            Assert.True(said != error.English, $"{code}: {error.Kind} is shown in English");
            // None of the sample values contains a brace, so one found here can only be a
            // placeholder that was not filled.
            Assert.DoesNotContain("{", said, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("de", "Ein Code hat 36 Zeichen (6 Zeilen zu 6), dieser hat 35")]
    [InlineData("ru", "В коде 36 символов (6 рядов по 6), а в этом — 35")]
    [InlineData("zh-Hans", "代码有 36 个字符（6 行，每行 6 个），这个有 35 个")]
    [InlineData("en", "A code has 36 characters (6 rows of 6), this one has 35")]
    public void The_code_dialog_says_why_a_code_is_refused_in_the_language_shown_and_logs_it_in_English(string code, string said)
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        Choose(g, code);
        var dialog = HomePage.Instance!.codeDialog;
        g.ClickUi(HomePage.Instance.Node.Find("content/code")!);
        g.Host.RunSeconds(0.5f);

        // Five rows of 6 and a last one of 5 make 35 characters, one short of the 36 a code needs.
        g.Host.Type("..x..." + "..B..." + "AAB..." + "..CC.." + "......" + ".....");
        g.Host.PressKey(Key.Enter);
        Assert.Equal(said, dialog.message.Value);
        // The field could hold the sentence while the dialog does not display it, so its
        // visibility is checked as well.
        Assert.True(UiQuery.IsTextShown(g.Host.Game, said));
        // The log has the same sentence in English whatever language is shown, beginning in lower
        // case because it follows a colon.
        Assert.Contains(g.Host.Log.Entries, e => e.Message == "code refused: a code has 36 characters (6 rows of 6), this one has 35");
    }

    [Theory]
    [InlineData("de", "Der Editor baut Felder mit 6 x 6 und 7 x 7, dieses hat 5 x 5")]
    [InlineData("ru", "В редакторе бывают поля 6 x 6 и 7 x 7, а это поле 5 x 5")]
    [InlineData("zh-Hans", "编辑器只能制作 6 x 6 和 7 x 7 的棋盘，这个是 5 x 5")]
    public void The_editor_refuses_a_pasted_board_in_the_language_shown_and_logs_it_in_English(string code, string said)
    {
        using var g = new EditorGame();
        Choose(g.Play, code);
        // The cells add up to 25, as 5x5 promises (5 + 5 + 11 + 4), so the size is what gets
        // refused and not a wrong number of cells.
        g.Play.Host.Clipboard.SetText("5x5:R:....." + "AA..." + "..........." + "....");
        g.Click("controls/paste");
        Assert.Equal(said, g.Page.message.Value);
        Assert.Contains(g.Play.Host.Log.Entries, e => e.Message == "editor: the editor makes 6 x 6 and 7 x 7 boards, this one is 5 x 5");
    }

    [Fact]
    public void The_menu_says_why_a_level_has_no_code_in_the_language_shown()
    {
        using var g = new PlayGame(Fixtures.Standard());
        Choose(g, "ru");
        g.Play("Exercise", 6);
        var menu = PlayPage.Instance!.menu;
        g.ClickUi(PlayPage.Instance.menuBtn);
        g.Host.RunSeconds(0.5f);
        Assert.Equal("Код есть только у поля 6 x 6, а это поле 7 x 7", menu.message.Value);
        // The menu keeps the English reason beside the translated message, so both can be checked
        // from one click.
        Assert.Equal("only a 6 x 6 board has a code, this one is 7 x 7", menu.Reason);
    }

    [Fact]
    public void The_second_copys_message_takes_the_one_run_then_the_remembered_then_the_system_language_and_writes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brisvane-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var german = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8" };
            // Stands in for the system's variables: LANG is German and anything else reads as
            // unset.
            string? Env(string name) => german.GetValueOrDefault(name);

            // No store: the system's language.
            var said = StartTexts.AlreadyRunning("Brisvane", dir, null, Env);
            Assert.Equal("Brisvane läuft bereits mit dem Datenordner " + dir + "; einen Datenordner kann immer nur eine Kopie des Spiels nutzen.", said.Text);
            Assert.Equal("de", said.Language.Code);

            // The remembered choice, from the file; the backup holds the choice before it.
            var prefs = new Preferences(dir);
            // Two saves are needed to get two generations: the second leaves "zh-Hans" in the file
            // and "ru" in the backup. The damaged-file step below relies on the two being
            // different.
            prefs.SetString(Locale.PreferenceKey, "ru");
            Assert.True(prefs.Save());
            prefs.SetString(Locale.PreferenceKey, "zh-Hans");
            Assert.True(prefs.Save());
            Assert.True(File.Exists(Path.Combine(dir, Preferences.FileName + Preferences.BackupSuffix)));
            // Taken after the last save, so a file written, renamed or deleted by the calls below
            // shows up as a difference.
            var before = Snapshot(dir);

            said = StartTexts.AlreadyRunning("Brisvane", dir, null, Env);
            Assert.Equal("zh-Hans", said.Language.Code);
            // The face goes with the language, SC for simplified Chinese and JP for Japanese, so
            // it has to change along with the text.
            Assert.Equal("SC", said.CjkFace);
            Assert.Equal("确定", said.Ok);
            Assert.StartsWith("Brisvane 已在运行", said.Text, StringComparison.Ordinal);

            // The one-run language wins over the stored "zh-Hans", just as it does when a game
            // starts.
            said = StartTexts.AlreadyRunning("Brisvane", dir, "ja", Env);
            Assert.Equal(("ja", "JP"), (said.Language.Code, said.CjkFace));

            said = StartTexts.AlreadyRunning("Brisvane", dir, "en", Env);
            Assert.Equal("Brisvane is already running with the data folder " + dir + "; only one copy of the game can use a data folder at a time.", said.Text);
            Assert.Equal("OK", said.Ok);
            Assert.Equal(before, Snapshot(dir));

            // A damaged file is read past to its backup, and left where it is: the running copy owns it.
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{ not json");
            // The test has just changed the file itself, so the older snapshot no longer serves.
            before = Snapshot(dir);
            said = StartTexts.AlreadyRunning("Brisvane", dir, null, Env);
            // "ru" can only come from the backup: the damaged file held "zh-Hans", and skipping
            // the store altogether would have given the system's German.
            Assert.Equal("ru", said.Language.Code);
            Assert.StartsWith("Игра Brisvane уже запущена", said.Text, StringComparison.Ordinal);
            Assert.Equal(before, Snapshot(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_support_mail_speaks_to_the_player_in_the_language_shown_and_keeps_its_fields_for_the_desk()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true, services: game => game.SetService(new SupportContact("support@brisvane.example")));
        Choose(g, "de");
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        // Detected with the game's own data folder, so the expected mail follows the machine the
        // test runs on and no device values are fixed here.
        var device = DeviceInfo.Detect(g.Host.DataDir);
        g.ClickUi(HomePage.Instance.settingPage.Node.Find("content/contact")!);

        var link = Assert.Single(g.Host.Links.Opened);
        // The subject stays the same in all languages, and its slashes are escaped as %2f. What
        // follows the prefix is the body, which is unescaped before it is compared.
        const string prefix = "mailto:support@brisvane.example?subject=Feedback%2fSuggestion%2fBrisvane&body=";
        Assert.StartsWith(prefix, link, StringComparison.Ordinal);
        // Only the two instructions to the player are German. Model, OS, Language and Support ID
        // keep their English names so that the desk can read a mail from any player.
        Assert.Equal(
            "Bitte schreib deine Nachricht hier\n\n\n\n\n~~~~~~~~\n\nBitte ab hier nichts ändern\n\nModel: " + device.Model
            + "\n\nOS: " + device.OperatingSystem + "\n\nLanguage: " + device.SystemLanguage
            + "\n\nSupport ID: " + SupportMail.getSupportId() + "\n\n~~~~~~~~",
            Uri.UnescapeDataString(link[prefix.Length..]));
    }

    [Fact]
    public void Without_a_video_the_video_buttons_say_so_in_the_language_shown()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => Brisvane.Tests.Services.AdKit.UseAds(game, 0, load: 0.2, video: 2));
        Choose(g, "de");
        // Set on the type and not on this game, and before the level starts, so the play page
        // comes up with no hints left.
        ApplicationModel.HintCount = 0;
        g.Play("Exercise", 0);
        g.Host.RunSeconds(1f);
        foreach (var button in new[] { PlayPage.Instance!.skipBtn, PlayPage.Instance.bombBtn })
        {
            Assert.Equal("Kein Video", button.Find("off/label")!.GetComponent<Brisvane.Engine.UI.Text>()!.Value);
        }
    }

    [Fact]
    public void A_focused_button_without_a_text_of_its_own_is_said_by_its_name_in_the_language_shown()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        Choose(g, "de");
        ApplicationModel.speech = true;
        g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
        g.Host.RunSeconds(0.5f);
        // Opening the settings may already have spoken, so the record is cleared and holds only
        // what the Tab presses cause.
        g.Host.Speech.Clear();
        for (var i = 0; i < 12; i++)
        {
            g.Host.PressKey(Key.Tab);
            // The host runs after each Tab so that a focus change is handled before the next key
            // moves on.
            g.Host.Run();
        }

        // The switches are said by their rows ("Ton" for the music), never by the name of a node.
        var said = g.Host.Speech.Spoken.ToList();
        Assert.Contains("Ton", said);
        Assert.DoesNotContain(said, s => s.StartsWith("Knopf ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Describes a folder as one string per file, its name and its bytes, so two snapshots are
    /// equal only if both match. Sorting is needed because GetFiles promises no order. Subfolders
    /// and file times are not compared.
    /// </summary>
    private static List<string> Snapshot(string dir) =>
        [.. Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + ":" + Convert.ToBase64String(File.ReadAllBytes(f)))];

    /// <summary>
    /// The game is made current first because Tr is static and would otherwise work on whichever
    /// game was set before. Passing the preferences stores the choice as the settings screen does,
    /// and the host then runs once before the test goes on.
    /// </summary>
    private static void Choose(PlayGame g, string code)
    {
        GameContext.Current = g.Host.Game;
        Tr.Locale!.Choose(Language.Find(code)!, g.Host.Game.GetService<Preferences>());
        g.Host.Run();
    }
}
