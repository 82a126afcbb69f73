using System.Reflection;

namespace Brisvane.Engine.Platform;

/// <summary>Facts about the application: version, product name and identifier. Set by the game at start-up.</summary>
public sealed class AppInfo
{
    public const string DefaultProductName = "Brisvane";
    public const string DefaultIdentifier = "com.brisvane.game";

    /// <summary>The version string, for example "1.0.9".</summary>
    public string Version { get; set; } = "0.0.0";

    public string ProductName { get; set; } = DefaultProductName;

    /// <summary>The reverse-domain application identifier.</summary>
    public string Identifier { get; set; } = DefaultIdentifier;

    /// <summary>
    /// Facts whose version is <paramref name="assembly"/>'s informational version without the build
    /// metadata after "+" (so "1.0.9+5e1f3c" gives "1.0.9"), else its assembly version as major.minor.build.
    /// </summary>
    public static AppInfo FromAssembly(Assembly assembly) => new() { Version = VersionOf(assembly) };

    /// <summary>The version string of <paramref name="assembly"/>, as <see cref="FromAssembly"/> states it.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return (plus >= 0 ? informational[..plus] : informational).Trim();
        }

        var v = assembly.GetName().Version;
        return v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
