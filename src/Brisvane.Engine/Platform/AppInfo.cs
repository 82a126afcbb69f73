using System.Reflection;

namespace Brisvane.Engine.Platform;

/// <summary>Facts about the application: version, product name and identifier, taken from its <see cref="AppIdentity"/>.</summary>
public sealed class AppInfo
{
    /// <summary>The version string, for example "1.0.9".</summary>
    public string Version { get; set; } = "0.0.0";

    public string ProductName { get; set; } = "";

    /// <summary>The reverse-domain application identifier.</summary>
    public string Identifier { get; set; } = "";

    /// <summary>The facts of <paramref name="identity"/>.</summary>
    public static AppInfo From(AppIdentity identity) => new()
    {
        Version = identity.Version,
        ProductName = identity.DisplayName,
        Identifier = identity.Identifier,
    };

    /// <summary>
    /// The names of <paramref name="identity"/> with <paramref name="assembly"/>'s version, as
    /// <see cref="VersionOf"/> states it.
    /// </summary>
    public static AppInfo FromAssembly(Assembly assembly, AppIdentity identity)
    {
        var info = From(identity);
        info.Version = VersionOf(assembly);
        return info;
    }

    /// <summary>
    /// The version string of <paramref name="assembly"/>: its informational version without the build
    /// metadata after "+" (so "1.0.9+5e1f3c" gives "1.0.9"), else its assembly version as major.minor.build.
    /// </summary>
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
