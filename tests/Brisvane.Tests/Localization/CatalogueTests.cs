/*
 * Compares the texts found in the source with the shipped translations, and the fonts with the
 * characters those translations and the formats of each language need. The source texts are
 * extracted once and shared, while the language list supplies the cases, so a new language is
 * tested without editing the theories that use it. Tests of displayed text first build a headless
 * game in the wanted language, since the text calls answer for the current game. Several tests
 * read repository files, so they must run from a build below the repository root.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brisvane.Daily;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.RaylibHost;
using Brisvane.Localization;
using Brisvane.State;
using Brisvane.Tools;

namespace Brisvane.Tests.Localization;

/// <summary>The shipped catalogues against the texts of the code, and the fonts against the catalogues.</summary>
public sealed partial class CatalogueTests
{
    /// <summary>
    /// English is left out because its texts are the message ids themselves, so there is no
    /// translation to compare.
    /// </summary>
    public static TheoryData<string> Translated => [.. Language.All.Where(l => l != Language.English).Select(l => l.Code)];

    public static TheoryData<string> Every => [.. Language.All.Select(l => l.Code)];

    /// <summary>
    /// Scanning the source tree is slow work to repeat for each language, so it happens on first
    /// use and the result is kept. The levels file is passed too, because it also supplies texts.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PotExtractor.Message>> CodeTexts = new(() =>
        PotExtractor.Extract(Path.Combine(RepoRoot(), "src", "Brisvane"), Path.Combine(RepoRoot(), "src", "Brisvane", "content", "quillrot", "levelsData.json")));

    [Theory]
    [MemberData(nameof(Translated))]
    public void Every_text_of_the_code_is_translated_in_every_catalogue(string code)
    {
        var catalogue = Locale.BuiltIn(code)!;
        Assert.NotNull(catalogue);
        // Missing ids are collected first and asserted before the plural check, which looks ids up
        // directly and would throw on an absent one.
        var missing = CodeTexts.Value.Where(m => !catalogue.Messages.ContainsKey(m.Id)).Select(m => m.Id + " (" + m.Places[0] + ")").ToList();
        Assert.True(missing.Count == 0, $"{code} lacks {missing.Count} texts: " + string.Join("; ", missing.Take(10)));
        // A text with a plural needs exactly as many forms as its language declares, neither fewer
        // nor more.
        var plurals = CodeTexts.Value.Where(m => m.Plural is not null && catalogue.Messages[m.Id].Length != catalogue.PluralCount).Select(m => m.Id).ToList();
        Assert.Empty(plurals);
    }

    // A call written with its namespace is still the catalogue's: the home screen's tagline was one, and
    // stayed English in every language. Another class named Tr is not.
    [Fact]
    public void The_extractor_takes_calls_written_with_their_namespace()
    {
        var folder = Directory.CreateTempSubdirectory("pot-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "A.cs"),
                "class A { string a = Localization.Tr.T(\"one\"); string b = Brisvane.Localization.Tr.T(\"two\"); string c = Other.Tr.T(\"three\"); }");
            // No levels file is given, so only the one source file written above can supply ids.
            // They are sorted before comparing, so the test does not depend on extraction order.
            var ids = PotExtractor.Extract(folder.FullName, null).Select(m => m.Id).ToList();
            Assert.Equal(["one", "two"], ids.Order());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Translated))]
    public void The_home_screens_tagline_is_in_the_language(string code)
    {
        // The game must exist before the tagline is read, since the language comes from it. The
        // check proves only that the text differs from the English one.
        using var host = GameIn(code);
        Assert.NotEqual("Slide the cars. Clear the way out.", Brisvane.Scenes.LoadingScene.Tagline);
    }

    /// <summary>
    /// The comparison is of the whole text, so adding, changing or removing a text in the code
    /// fails here until the template is written again.
    /// </summary>
    [Fact]
    public void The_template_in_the_repository_is_what_the_extractor_writes()
    {
        var committed = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Brisvane", "content", "locale", "brisvane.pot"));
        Assert.Equal(PotExtractor.Template(CodeTexts.Value), committed);
    }

    [Theory]
    [MemberData(nameof(Translated))]
    public void Every_translation_keeps_the_placeholders_of_its_text(string code)
    {
        var catalogue = Locale.BuiltIn(code)!;
        foreach (var m in CodeTexts.Value)
        {
            // Singular and plural are joined, so "{0} coin" and "{0} coins" together want just
            // {0}, and every translated form must use it. Sets ignore order and repetition, which
            // lets a translation rearrange its placeholders.
            var wanted = Placeholders(m.Id + (m.Plural ?? ""));
            foreach (var form in catalogue.Messages[m.Id])
            {
                var used = Placeholders(form);
                Assert.True(used.SetEquals(wanted), $"{code}: \"{form}\" for \"{m.Id}\" has {string.Join(",", used)}, wants {string.Join(",", wanted)}");
            }
        }
    }

    /// <summary>
    /// The numbers sit on the borders of the plural rules. In Russian 21 goes with 1 and 22 with 2,
    /// but 11, 12 and 111 take the form of 5; zero is singular in French and Brazilian Portuguese
    /// and plural in German and English; Japanese and Chinese have one form.
    /// </summary>
    [Theory]
    [InlineData("ru", 1, "1 монета")]
    [InlineData("ru", 2, "2 монеты")]
    [InlineData("ru", 4, "4 монеты")]
    [InlineData("ru", 5, "5 монет")]
    [InlineData("ru", 11, "11 монет")]
    [InlineData("ru", 12, "12 монет")]
    [InlineData("ru", 21, "21 монета")]
    [InlineData("ru", 22, "22 монеты")]
    [InlineData("ru", 111, "111 монет")]
    [InlineData("fr", 0, "0 pièce")]
    [InlineData("fr", 1, "1 pièce")]
    [InlineData("fr", 2, "2 pièces")]
    [InlineData("pt-BR", 0, "0 moeda")]
    [InlineData("de", 0, "0 Münzen")]
    [InlineData("de", 1, "1 Münze")]
    [InlineData("ja", 1, "1 コイン")]
    [InlineData("ja", 7, "7 コイン")]
    [InlineData("zh-Hans", 3, "3 金币")]
    [InlineData("en", 1, "1 coin")]
    [InlineData("en", 0, "0 coins")]
    public void A_count_takes_the_plural_form_of_its_language(string code, long n, string expected)
    {
        using var host = GameIn(code);
        Assert.Equal(expected, Tr.N("{0} coin", "{0} coins", n));
    }

    /// <summary>
    /// The no-break spaces are written as escapes because they look like ordinary ones: French
    /// groups digits with the narrow kind, Russian with the full-width kind. The fourth of January
    /// shows whether day or month comes first.
    /// </summary>
    [Theory]
    [InlineData("en", "1,234,567", "1/4/2027")]
    [InlineData("de", "1.234.567", "04.01.2027")]
    [InlineData("fr", "1\u202f234\u202f567", "04/01/2027")]
    [InlineData("ru", "1\u00a0234\u00a0567", "04.01.2027")]
    [InlineData("ja", "1,234,567", "2027/01/04")]
    public void Numbers_and_dates_are_written_for_the_language(string code, string number, string date)
    {
        using var host = GameIn(code);
        Assert.Equal(number, Tr.Number(1234567));
        Assert.Equal(date, Tr.Date(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Unspecified)));
    }

    [Fact]
    public async Task Without_a_game_every_text_is_its_english_self()
    {
        // A new thread starts with no game of its own.
        var texts = ("", "", "");
        var thread = new Thread(() => texts = (Tr.T("Settings"), Tr.N("{0} coin", "{0} coins", 1), Tr.F("Moves: {0}", 12)));
        // Starting a thread normally hands it the caller's execution context, including
        // async-local values, so the flow is suppressed to keep a game from arriving that way. The
        // block closes before the await because the flow has to be restored on the same thread.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        // The texts are read only after the thread has ended, so its assignment is complete and
        // visible.
        await Task.Run(thread.Join);
        Assert.Equal(("Settings", "1 coin", "Moves: 12"), texts);
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_character_of_a_catalogue_has_a_glyph_in_the_fonts_of_its_language(string code)
    {
        var language = Language.Find(code)!;
        var catalogue = code == "en" ? null : Locale.BuiltIn(code);
        // Native names of all languages are included for each one, and so are the English ids, so
        // a font must cover more than its own catalogue.
        var text = string.Concat(Language.All.Select(l => l.NativeName))
            + string.Concat(catalogue?.Messages.Values.SelectMany(f => f) ?? [])
            + string.Concat(CodeTexts.Value.Select(m => m.Id + m.Plural));
        // Runes are used instead of chars so that a surrogate pair counts as one character.
        // Control characters such as line breaks are dropped, as they need no glyph.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Where(c => c >= ' ').Distinct().ToList();
        var missing = GameFont.Uncovered(Locale.CjkFaceOf(language), codepoints);
        Assert.True(missing.Count == 0, $"{code}: no glyph for " + string.Join(" ", missing.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'")));
    }

    // Numbers and dates come from the language's own formats, not the catalogue: French and Russian group
    // digits with no-break spaces, a Russian month heading ends "2027 г." after one, and Chinese and
    // Japanese headings and weekdays bring characters of their own (年, 月, 火).
    [Theory]
    [MemberData(nameof(Every))]
    public void Every_character_of_the_numbers_and_dates_of_a_language_has_a_glyph(string code)
    {
        string text;
        using (GameIn(code))
        {
            // All twelve months are formatted, because a month's name can bring letters that no
            // other month has.
            text = Tr.Number(1234567) + Tr.Date(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Unspecified))
                + string.Concat(Enumerable.Range(1, 12).Select(m => DailyTexts.FormatMonth(2027, m)))
                + string.Concat(DailyTexts.WeekdayInitials);
        }

        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToList();
        var missing = GameFont.Uncovered(Locale.CjkFaceOf(Language.Find(code)!), codepoints);
        Assert.True(missing.Count == 0, $"{code}: no glyph for " + string.Join(" ", missing.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'")));
    }

    /// <summary>
    /// Equality works both ways: a character new to the catalogue fails, and so does one left in
    /// the list after its last use has gone.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "SC")]
    [InlineData("ja", "JP")]
    public void The_font_subset_holds_exactly_the_characters_of_its_catalogue(string code, string face)
    {
        var shipped = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Brisvane.Engine.Raylib", "Fonts", $"NotoSans{face}-Bold.chars.txt"));
        Assert.Equal(CharsCommand.CatalogueCharacters(Locale.BuiltIn(code)!), shipped);
    }

    /// <summary>
    /// Builds a game in the given language and makes it the current one, so later text calls answer
    /// in that language. The caller owns the returned host and disposes it.
    /// </summary>
    internal static HeadlessHost GameIn(string code)
    {
        var host = new HeadlessHost(app: Product.Identity);
        GameContext.Current = host.Game;
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir, Language: code));
        return host;
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries towards the drive root until a folder holds the solution
        // file. Past the root the parent is null, which ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brisvane.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"no Brisvane.slnx above {AppContext.BaseDirectory}");
    }

    private static HashSet<string> Placeholders(string text) => [.. PlaceholderPattern().Matches(text).Select(m => m.Value)];

    /// <summary>
    /// The format suffix belongs to the match, so {0:N0} and {0} count as different placeholders,
    /// while braces around a word are ignored.
    /// </summary>
    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();
}
