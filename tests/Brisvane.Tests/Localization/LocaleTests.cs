/*
 * Checks which language a game starts in, how PO text is parsed or refused, and how language packs
 * in the data folder change the built-in texts. Tests that need a game take a folder from
 * NewDataDir where they must prepare or reuse one, and a configured headless host from Start. They
 * then read the outcome through the static Tr, which is why hosts are started one after another
 * and not side by side. System variables come from a dictionary handed to Start, so the LANG of
 * the machine running the tests does not decide the result.
 */
using System.Globalization;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Localization;
using Brisvane.State;

namespace Brisvane.Tests.Localization;

/// <summary>The choice of language at start and after, the PO reader, and the language packs of the data folder.</summary>
public sealed class LocaleTests : IDisposable
{
    /// <summary>
    /// Filled by NewDataDir and emptied from disk by Dispose. xUnit creates a new instance for each
    /// test case, so the list holds the folders of one case only.
    /// </summary>
    private readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var folder in folders)
        {
            // The analytics of a finished game may still be writing its last file; a folder left is only litter.
            for (var attempt = 0; attempt < 5 && Directory.Exists(folder); attempt++)
            {
                // Only an IOException is retried: five attempts with 50 ms after each failure, so
                // a locked folder costs about a quarter of a second and is then left without
                // failing the test. The loop ends early once the folder is gone.
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                    Thread.Sleep(50);
                }
            }
        }
    }

    /// <summary>
    /// The encoding after the dot is ignored. The region matters for Chinese, where CN and SG give
    /// the simplified catalogue but TW and Hant give null, while pt_PT still gets the Brazilian
    /// one. C and POSIX name no language, with or without an encoding.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh_SG", "zh-Hans")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", null)]
    [InlineData("zh-Hant", null)]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("ru_UA", "ru")]
    [InlineData("fr_CA.UTF-8", "fr")]
    [InlineData("es_MX", "es")]
    [InlineData("en_GB", "en")]
    [InlineData("it_IT", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    public void A_system_locale_names_its_language(string locale, string? expected) =>
        Assert.Equal(expected, Language.ForLocale(locale)?.Code);

    [Fact]
    public void The_messages_locale_goes_before_lang_and_the_user_interface_language_comes_last()
    {
        // LC_MESSAGES wins over LANG here, and LC_ALL, added below, wins over both. The Japanese
        // culture is passed throughout to show that it has no say while a variable names a
        // language.
        var env = new Dictionary<string, string?> { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "de_DE.UTF-8" };
        Assert.Equal("de", Locale.FromSystem(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo("ja-JP"))?.Code);
        env["LC_ALL"] = "ru_RU.UTF-8";
        Assert.Equal("ru", Locale.FromSystem(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo("ja-JP"))?.Code);
        Assert.Equal("ja", Locale.FromSystem(_ => null, CultureInfo.GetCultureInfo("ja-JP"))?.Code);
        // A variable that is set but empty counts like a missing one, so the culture decides.
        Assert.Equal("pt-BR", Locale.FromSystem(_ => "", CultureInfo.GetCultureInfo("pt-BR"))?.Code);
    }

    /// <summary>
    /// Walks down the order of precedence: the one-run choice, the stored preference, the system,
    /// and English when none of them fits. The first three hosts share a folder on purpose, since
    /// the second and third depend on the "fr" that the first one stored.
    /// </summary>
    [Fact]
    public void The_language_follows_the_one_run_choice_then_the_remembered_one_then_the_system()
    {
        var system = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8" };
        var dir = NewDataDir();
        using (var host = Start(dataDir: dir, system: system))
        {
            Assert.Equal("de", Tr.Locale!.Current.Code);
            Assert.Equal("Einstellungen", Tr.T("Settings"));
            // Handing over the preferences is what makes the choice last. The next host finds "fr"
            // in the same folder although LANG still says German.
            Tr.Locale.Choose(Language.Find("fr")!, host.Game.GetService<Preferences>());
            Assert.Equal("Réglages", Tr.T("Settings"));
            host.Run();
            Assert.Equal("fr", host.Game.GetService<Preferences>()!.GetString(Locale.PreferenceKey));
        }

        using (var again = Start(dataDir: dir, system: system))
        {
            Assert.Equal("fr", Tr.Locale!.Current.Code);
        }

        using (var oneRun = Start(dataDir: dir, system: system, oneRun: "ja"))
        {
            Assert.Equal("ja", Tr.Locale!.Current.Code);
            // The one-run language is shown but not stored, so the earlier "fr" is still there for
            // the next normal start.
            Assert.Equal("fr", oneRun.Game.GetService<Preferences>()!.GetString(Locale.PreferenceKey));
        }

        // No data folder is passed, so the stored "fr" plays no part: the unknown "xx" is logged
        // and passed over, and LANG gives German.
        using (var unknown = Start(system: system, oneRun: "xx"))
        {
            Assert.Equal("de", Tr.Locale!.Current.Code);
            Assert.Contains(unknown.Log.Entries, e => e.Message.StartsWith("language: --lang xx is not a language of the game", StringComparison.Ordinal));
        }

        using (var none = Start(system: new Dictionary<string, string?> { ["LANG"] = "it_IT.UTF-8" }))
        {
            Assert.Equal("en", Tr.Locale!.Current.Code);
            Assert.Equal("Settings", Tr.T("Settings"));
        }
    }

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\"c", "line 3: a text that is not in double quotes")]
    [InlineData("msgid \"a\"\n", "line 1: the entry \"a\" has no msgstr")]
    [InlineData("msgstr \"b\"\n", "line 1: msgstr before its msgid")]
    [InlineData("msgid \"a\nmsgstr \"b\"\n", "line 1: a text that is not in double quotes")]
    [InlineData("msgid \"a\\q\"\nmsgstr \"b\"\n", "line 1: the unknown escape \\q")]
    [InlineData("hello\n", "line 1: 'hello' is not a PO line")]
    [InlineData("msgfoo \"a\"\n", "line 1: unknown keyword 'msgfoo'")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\nmsgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"x\"\n", "line 4: the plural entry \"a\" has 1 forms, its Plural-Forms 2")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n > );\\n\"\n", "its Plural-Forms 'nplurals=2; plural=(n > );' cannot be read")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=1; plural=(n != 1);\\n\"\n", "its plural rule gives form 1 for 0, beyond nplurals=1")]
    public void A_malformed_catalogue_is_refused_with_the_line_at_fault(string text, string reason)
    {
        // The whole message is compared because it is also what a refused pack puts in brackets in
        // its log line.
        var e = Assert.Throws<FormatException>(() => PoCatalogue.Parse(text));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Fuzzy_obsolete_and_empty_entries_stay_english_and_escapes_and_contexts_are_read()
    {
        // In a raw string the backslashes reach the parser as written, so it has to turn \n and \"
        // into characters itself. Both the header and the "Two lines" entry begin with an empty
        // msgid; only the strings continued below it tell them apart.
        var po = PoCatalogue.Parse("""
            # a comment
            msgid ""
            msgstr ""
            "Language: de\n"
            "Plural-Forms: nplurals=2; plural=(n != 1);\n"

            #, fuzzy
            msgid "Fuzzy"
            msgstr "Flauschig"

            msgid "Empty"
            msgstr ""

            #~ msgid "Old"
            #~ msgstr "Alt"

            msgid ""
            "Two\n"
            "lines \"quoted\""
            msgstr "Zwei\nZeilen \"zitiert\""

            msgctxt "menu"
            msgid "Play"
            msgstr "Spielen"
            """);
        Assert.Equal("de", po.LanguageHeader);
        // Skipped entries must be missing from the dictionary, not present with an empty text, so
        // that a lookup falls back to the English msgid.
        Assert.False(po.Messages.ContainsKey("Fuzzy"));
        Assert.False(po.Messages.ContainsKey("Empty"));
        Assert.False(po.Messages.ContainsKey("Old"));
        Assert.Equal(["Zwei\nZeilen \"zitiert\""], po.Messages["Two\nlines \"quoted\""]);
        // An entry with a context is keyed by context, glue and msgid together, which keeps it
        // apart from a plain "Play".
        Assert.Equal(["Spielen"], po.Messages["menu" + GetText.Catalog.CONTEXTGLUE + "Play"]);
    }

    [Fact]
    public void A_language_pack_in_the_data_folder_is_loaded_and_named_in_the_log()
    {
        var dir = NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, Locale.PackFolder));
        File.WriteAllText(Path.Combine(dir, Locale.PackFolder, "de.po"), "msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\nmsgid \"Settings\"\nmsgstr \"Optionen\"\n");
        // Italian has no built-in catalogue, so this pack adds a language where de.po only
        // overrides one. The log counts 2 texts: the plural entry is one and the header is none.
        File.WriteAllText(Path.Combine(dir, Locale.PackFolder, "it.po"), "msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\nmsgid \"Settings\"\nmsgstr \"Impostazioni\"\n\nmsgid \"{0} coin\"\nmsgid_plural \"{0} coins\"\nmsgstr[0] \"{0} moneta\"\nmsgstr[1] \"{0} monete\"\n");
        using var host = Start(dataDir: dir, oneRun: "de");
        Assert.Contains(host.Log.Entries, e => e.Message == "language pack locale/de.po loaded: 1 texts for de");
        Assert.Contains(host.Log.Entries, e => e.Message == "language pack locale/it.po loaded: 2 texts for it");
        // The pack's text over the built-in one; the rest stays built in.
        Assert.Equal("Optionen", Tr.T("Settings"));
        Assert.Equal("Sprache", Tr.T("Language"));
        var italian = Tr.Locale!.Find("it")!;
        Assert.Equal("Italiano", italian.NativeName);
        // With null for the preferences the choice takes effect without a store to remember it in.
        Tr.Locale.Choose(italian, null);
        Assert.Equal("Impostazioni", Tr.T("Settings"));
        // For 3 the rule (n != 1) gives 1, which picks msgstr[1], "{0} monete".
        Assert.Equal("3 monete", Tr.N("{0} coin", "{0} coins", 3));
        // The pack does not word this text, so the English msgid is shown and nothing is left over
        // from the German chosen before.
        Assert.Equal("Language", Tr.T("Language"));
    }

    /// <summary>
    /// Three ways to fail: broken syntax, bytes that are not UTF-8, and a file name that is no
    /// language. A null text stands for the second, as such bytes cannot be written through a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("de.po", "msgid \"Settings\"\nmsgstr \"Optionen\n", "language pack locale/de.po refused (line 2: a text that is not in double quotes); the built-in texts stand")]
    [InlineData("de.po", null, "language pack locale/de.po refused (Unable to translate bytes [FF] at index 0 from specified code page to Unicode.); the built-in texts stand")]
    [InlineData("xx-yy-zz.po", "msgid \"Settings\"\nmsgstr \"S\"\n", "language pack locale/xx-yy-zz.po refused (no language is called 'xx-yy-zz'); the built-in texts stand")]
    public void A_malformed_pack_is_refused_with_one_line_and_the_built_in_texts_stand(string name, string? text, string line)
    {
        var dir = NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, Locale.PackFolder));
        var path = Path.Combine(dir, Locale.PackFolder, name);
        if (text is null)
        {
            // FF can never occur in UTF-8, so strict decoding stops at index 0, as the expected
            // line says.
            File.WriteAllBytes(path, [0xFF, 0xFE, 0x41]);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        using var host = Start(dataDir: dir, oneRun: "de");
        // Exactly one line may begin this way, so a pack that was refused and then still reported
        // as loaded would fail here.
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("language pack", StringComparison.Ordinal));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == line);
        Assert.Equal("Einstellungen", Tr.T("Settings"));
    }

    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders. Take data
    /// folders from here, since Dispose deletes only what is on the list.
    /// </summary>
    private string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brisvane-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// The host becomes the current game before it is configured, and the caller disposes it.
    /// Without a system dictionary all variables read as unset, so tests that pass none name their
    /// language with oneRun.
    /// </summary>
    private static HeadlessHost Start(string? dataDir = null, Dictionary<string, string?>? system = null, string? oneRun = null)
    {
        var host = new HeadlessHost(dataDir: dataDir, app: Product.Identity);
        GameContext.Current = host.Game;
        var env = system ?? [];
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir, Language: oneRun, Environment: n => env.GetValueOrDefault(n)));
        return host;
    }
}
