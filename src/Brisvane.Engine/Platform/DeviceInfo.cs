using System.Runtime.InteropServices;

namespace Brisvane.Engine.Platform;

/// <summary>Facts about the device the game runs on, as the support mail and the first-open report use them.</summary>
public sealed record DeviceInfo(
    string Model,
    string OperatingSystem,
    string SystemLanguage,
    string LanguageCode,
    string CountryCode,
    string UniqueId)
{
    /// <summary>Where Linux tells the machine's product name.</summary>
    public const string DmiProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    /// <summary>The model reported when the machine does not tell its product name.</summary>
    public const string DefaultModel = "Desktop";

    /// <summary>
    /// Reads the facts of this machine; the unique id comes from (or is created in) <paramref name="dataFolder"/>.
    /// </summary>
    public static DeviceInfo Detect(string dataFolder)
    {
        var locale = SystemLocale.FromEnvironment(Environment.GetEnvironmentVariable);
        return new DeviceInfo(
            ReadModel(DmiProductNamePath),
            RuntimeInformation.OSDescription,
            locale.LanguageName,
            locale.LanguageCode,
            locale.CountryCode,
            DeviceId.LoadOrCreate(dataFolder));
    }

    /// <summary>The trimmed first line of the file at <paramref name="path"/>, or <see cref="DefaultModel"/> when it is missing, unreadable or blank.</summary>
    public static string ReadModel(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? DefaultModel : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DefaultModel;
        }
    }
}
