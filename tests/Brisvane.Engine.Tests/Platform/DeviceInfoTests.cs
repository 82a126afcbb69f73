/*
 * Checks what the engine reports about the machine and the build: locale, model name, device id
 * and version. Locale and version cases feed made-up variables and a stub assembly to the parsers.
 * The model and id cases use real files in temporary folders, and the id case also captures the
 * log to tell a normal first run from a recovery.
 */
using System.Reflection;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// The encoding after a dot and the modifier after @ are dropped. For Chinese a script tag
    /// decides the variant, as in zh-Hant-HK, and otherwise the region does. C and POSIX count as
    /// English without a country, and an unlisted language keeps its codes under the name Unknown.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "English", "en", "US")]
    [InlineData("de_DE@euro", "German", "de", "DE")]
    [InlineData("pt_BR", "Portuguese", "pt", "BR")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified", "zh", "CN")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional", "zh", "TW")]
    [InlineData("zh-Hant-HK", "ChineseTraditional", "zh", "HK")]
    [InlineData("zh-Hans", "ChineseSimplified", "zh", "")]
    [InlineData("sr_RS@latin", "SerboCroatian", "sr", "RS")]
    [InlineData("nb_NO.UTF-8", "Norwegian", "nb", "NO")]
    [InlineData("fr", "French", "fr", "")]
    [InlineData("C.UTF-8", "English", "en", "")]
    [InlineData("POSIX", "English", "en", "")]
    [InlineData("tlh_QO", "Unknown", "tlh", "QO")]
    public void Locale_names_map_to_a_language_name_and_codes(string locale, string name, string language, string country)
    {
        Assert.Equal(new SystemLocale(name, language, country), SystemLocale.Parse(locale));
    }

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG, and an empty value is skipped just like a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "en_US.UTF-8", "French")]
    [InlineData("", "de_DE.UTF-8", "en_US.UTF-8", "German")]
    [InlineData(null, null, "ja_JP.UTF-8", "Japanese")]
    public void The_first_set_locale_variable_wins(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLocale.FromEnvironment(k => env.GetValueOrDefault(k)).LanguageName);
    }

    [Fact]
    public void The_model_is_the_machines_product_name_or_Desktop()
    {
        using var temp = new TempFolder();
        var file = temp.File("product_name");
        File.WriteAllText(file, "  ThinkPad X1 Carbon Gen 9 \n");
        Assert.Equal("ThinkPad X1 Carbon Gen 9", DeviceInfo.ReadModel(file));

        // A file holding only white space is treated like an absent one.
        File.WriteAllText(file, "\n");
        Assert.Equal("Desktop", DeviceInfo.ReadModel(file));
        Assert.Equal("Desktop", DeviceInfo.ReadModel(temp.File("absent")));
    }

    [Fact]
    public void The_device_id_is_random_kept_in_the_data_folder_and_remade_when_unusable()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);

        var id = DeviceId.LoadOrCreate(a.Path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceId.LoadOrCreate(a.Path));
        // Detect must read the id already stored in the folder, not draw another.
        Assert.Equal(id, DeviceInfo.Detect(a.Path).UniqueId);
        Assert.NotEqual(id, DeviceId.LoadOrCreate(b.Path));
        // Creating an id in a fresh folder is normal and must log nothing, which also lets the
        // single entry below be pinned on the damaged file.
        Assert.Empty(log.Entries);

        // This text is not 32 hex digits, so the id is replaced, the new one is saved, and one
        // error is logged. The load after that finds a good file and adds no entry.
        File.WriteAllText(a.File(DeviceId.FileName), "garbage");
        var remade = DeviceId.LoadOrCreate(a.Path);
        Assert.NotEqual(id, remade);
        Assert.Equal(remade, DeviceId.LoadOrCreate(a.Path));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
    }

    [Theory]
    [InlineData("1.0.9+5e1f3c0d", "1.0.9")]
    [InlineData("1.0.9", "1.0.9")]
    [InlineData("2.1.0-beta.1+abc", "2.1.0-beta.1")]
    public void The_version_is_the_informational_version_without_build_metadata(string informational, string expected)
    {
        var app = AppInfo.FromAssembly(new VersionedAssembly(informational), TestApp.Identity);
        Assert.Equal(expected, app.Version);
        Assert.Equal("Brisvane", app.ProductName);
        Assert.Equal("com.brisvane.game", app.Identifier);
    }

    /// <summary>
    /// Stands in for a built assembly so that the version can be chosen per case. The arrays are
    /// created as Attribute[] because the framework's GetCustomAttribute helpers cast the result to
    /// that type.
    /// </summary>
    private sealed class VersionedAssembly(string informational) : Assembly
    {
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
            attributeType.IsAssignableFrom(typeof(AssemblyInformationalVersionAttribute))
                ? new Attribute[] { new AssemblyInformationalVersionAttribute(informational) }
                : Array.Empty<Attribute>();
    }
}
