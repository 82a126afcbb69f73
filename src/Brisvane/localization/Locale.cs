using System.Globalization;
using System.Reflection;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using GetText;

namespace Brisvane.Localization;

/// <summary>
/// The language of one running game, a service of its <see cref="Game"/>: the catalogue <see cref="Tr"/>
/// reads, the culture numbers and dates are written in, and the language packs found in the data folder's
/// "locale" folder at start. <see cref="Changed"/> is raised after every change of language, once the new
/// catalogue is in place.
/// </summary>
public sealed class Locale
{
    /// <summary>The preference that remembers the language the player chose on the settings screen.</summary>
    public const string PreferenceKey = "brisvane_language";

    /// <summary>The data folder's folder of language packs.</summary>
    public const string PackFolder = "locale";

    private const int MaxPackBytes = 4 * 1024 * 1024;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    private readonly Dictionary<string, PoCatalogue> packs = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Language> languages = [.. Language.All];
    private Catalog? catalog;
    private Dictionary<string, string>? englishOf;

    private readonly Game game;

    public Locale(Game game)
    {
        this.game = game ?? throw new ArgumentNullException(nameof(game));
        Current = Language.English;
        Culture = Current.Culture;
    }

    /// <summary>The language shown now.</summary>
    public Language Current { get; private set; }

    /// <summary>The culture of <see cref="Current"/>.</summary>
    public CultureInfo Culture { get; private set; }

    /// <summary>Counts the changes of language, so a text can tell whether it was written in the language shown now.</summary>
    public int Generation { get; private set; }

    /// <summary>Every language that can be chosen: the built-in ones, then those only a pack brings.</summary>
    public IReadOnlyList<Language> Languages => languages;

    /// <summary>The file names of the packs loaded at start.</summary>
    public IReadOnlyCollection<string> PackCodes => packs.Keys;

    /// <summary>Raised after the language has changed.</summary>
    public event Action? Changed;

    /// <summary>The catalogue of the language shown now; null for English.</summary>
    internal Catalog? Catalog => catalog;

    /// <summary>The built-in catalogue of <paramref name="code"/>, read from this assembly; null for English or an unknown code.</summary>
    public static PoCatalogue? BuiltIn(string code)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("locale/" + code + ".po");
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return PoCatalogue.Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// The language of the operating system: the first of LC_ALL, LC_MESSAGES and LANG that is set (the
    /// POSIX order), else the user's UI language (Windows and macOS); null when it has no catalogue.
    /// </summary>
    public static Language? FromSystem(Func<string, string?> environment, CultureInfo uiCulture)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(uiCulture);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(name) is { Length: > 0 } value)
            {
                return Language.ForLocale(value);
            }
        }

        return Language.ForLocale(uiCulture.Name);
    }

    /// <summary>
    /// Makes the locale of <paramref name="game"/>: loads the packs of <paramref name="dataDir"/>'s "locale"
    /// folder, then shows the language of <paramref name="oneRun"/> (--lang, not remembered), else the one
    /// remembered in <paramref name="preferences"/>, else the system's (when <paramref name="environment"/> is given), else English.
    /// </summary>
    public static Locale Install(Game game, Preferences? preferences, string? dataDir, string? oneRun, Func<string, string?>? environment) =>
        InstallWith(game, () => preferences?.GetString(PreferenceKey, ""), dataDir, oneRun, environment);

    /// <summary>
    /// <see cref="Install"/> for a run that stops before its game starts: the remembered language is read
    /// from the preferences file of <paramref name="dataDir"/> without loading the store, so nothing is
    /// written while another copy of the game owns the folder.
    /// </summary>
    public static Locale InstallBeforeStart(Game game, string? dataDir, string? oneRun, Func<string, string?>? environment) =>
        InstallWith(game, () => dataDir is null ? null : Preferences.PeekString(dataDir, PreferenceKey), dataDir, oneRun, environment);

    private static Locale InstallWith(Game game, Func<string?> remembered, string? dataDir, string? oneRun, Func<string, string?>? environment)
    {
        ArgumentNullException.ThrowIfNull(game);
        var locale = new Locale(game);
        game.SetService(locale);
        game.SetService<IPlayerTexts>(new HostTexts());
        locale.Changed += () =>
        {
            foreach (var label in game.Components.FindAll<TrLabel>())
            {
                label.Refresh();
            }
        };
        if (dataDir is not null)
        {
            locale.LoadPacks(Path.Combine(dataDir, PackFolder));
        }

        Language? chosen = null;
        if (oneRun is not null)
        {
            chosen = locale.Find(oneRun);
            if (chosen is null)
            {
                Log.Warning($"language: --lang {oneRun} is not a language of the game; the remembered or system language is used");
            }
        }

        if (chosen is null && remembered() is { Length: > 0 } code)
        {
            chosen = locale.Find(code);
        }

        chosen ??= environment is not null && FromSystem(environment, CultureInfo.CurrentUICulture) is { } system ? locale.Find(system.Code) : null;
        locale.Show(chosen ?? Language.English);
        Log.Info($"language: {locale.Current.Code}");
        return locale;
    }

    /// <summary>The language of <paramref name="code"/> among <see cref="Languages"/>, else null.</summary>
    public Language? Find(string code)
    {
        var wanted = code.Trim().Replace('_', '-');
        return languages.FirstOrDefault(l => string.Equals(l.Code, wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Shows <paramref name="language"/> from now on and remembers it in <paramref name="preferences"/> (the player's choice).</summary>
    public void Choose(Language language, Preferences? preferences)
    {
        ArgumentNullException.ThrowIfNull(language);
        preferences?.SetString(PreferenceKey, language.Code);
        if (language.Code != Current.Code)
        {
            Show(language);
            Log.Info($"language: {language.Code}");
            Changed?.Invoke();
        }
    }

    /// <summary>The catalogue of <paramref name="language"/>: the built-in one with a pack's messages over it.</summary>
    public Catalog? CatalogueOf(Language language)
    {
        ArgumentNullException.ThrowIfNull(language);
        var builtIn = language.Code == Language.English.Code ? null : BuiltIn(language.Code);
        packs.TryGetValue(language.Code, out var pack);
        if (builtIn is null && pack is null)
        {
            return null;
        }

        var result = new Catalog(language.Culture);
        builtIn?.Load(result);
        pack?.Load(result);
        return result;
    }

    /// <summary>The message id whose single wording in the language shown is <paramref name="text"/>, else <paramref name="text"/>.</summary>
    public string EnglishOf(string text)
    {
        if (catalog is null)
        {
            return text;
        }

        if (englishOf is null)
        {
            englishOf = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, forms) in catalog.Translations)
            {
                if (forms.Length == 1 && !id.Contains(Catalog.CONTEXTGLUE, StringComparison.Ordinal))
                {
                    englishOf.TryAdd(forms[0], id);
                }
            }
        }

        return englishOf.TryGetValue(text, out var id2) ? id2 : text;
    }

    /// <summary>The CJK forms a language's texts are drawn in: Japanese for Japanese, else Simplified Chinese.</summary>
    public static string CjkFaceOf(Language language) => language?.Code == "ja" ? "JP" : "SC";

    private void Show(Language language)
    {
        englishOf = null;
        if (game.GetService<TextFaces>() is { } faces)
        {
            faces.Cjk = CjkFaceOf(language);
        }
        else
        {
            game.SetService(new TextFaces { Cjk = CjkFaceOf(language) });
        }

        catalog = CatalogueOf(language);
        Current = language;
        Culture = language.Culture;
        Generation++;
    }

    private void LoadPacks(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var path in Directory.GetFiles(folder, "*.po").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            var code = Path.GetFileNameWithoutExtension(path).Replace('_', '-');
            PoCatalogue pack;
            try
            {
                pack = PoCatalogue.Parse(StrictUtf8.GetString(SafeFile.ReadAllBytes(path, MaxPackBytes)));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                Log.Warning($"language pack {PackFolder}/{name} refused ({e.Message}); the built-in texts stand");
                continue;
            }

            var language = Find(code);
            if (language is null)
            {
                CultureInfo culture;
                try
                {
                    culture = CultureInfo.GetCultureInfo(code, predefinedOnly: true);
                }
                catch (CultureNotFoundException)
                {
                    Log.Warning($"language pack {PackFolder}/{name} refused (no language is called '{code}'); the built-in texts stand");
                    continue;
                }

                language = new Language(culture.Name, culture.TextInfo.ToTitleCase(culture.NativeName), culture.Name, false);
                languages.Add(language);
            }

            packs[language.Code] = pack;
            Log.Info($"language pack {PackFolder}/{name} loaded: {pack.Messages.Count} texts for {language.Code}");
        }
    }
}
