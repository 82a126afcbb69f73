using System.Reflection;
using Brisvane.Engine.Hosting;

namespace Brisvane.Services;

/// <summary>
/// Where "Contact us" and "Send feedback" lead: a mail address, or a web page (https), set in one place,
/// the build property BrisvaneContact (Directory.Build.props; <c>dotnet build -p:BrisvaneContact=...</c>),
/// which the build writes into the game's assembly. A game service of this type stands in for it (the
/// tests use one). Empty means the build names no contact: the game then offers none.
/// </summary>
/// <param name="Address">The mail address or https page; empty for none.</param>
public sealed record SupportContact(string Address)
{
    /// <summary>The assembly metadata key the build writes the contact under.</summary>
    public const string MetadataKey = "BrisvaneContact";

    /// <summary>The contact the build set.</summary>
    public static SupportContact FromBuild { get; } = new(
        typeof(SupportContact).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value?.Trim() ?? "");

    /// <summary>A contact is set.</summary>
    public bool IsSet => Address.Length > 0;

    /// <summary>The contact is a web page rather than a mail address.</summary>
    public bool IsWebPage => Address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The contact of <paramref name="game"/>: its service, else the build's.</summary>
    public static SupportContact Of(Game? game) => game?.GetService<SupportContact>() ?? FromBuild;
}
