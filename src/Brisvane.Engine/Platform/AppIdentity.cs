namespace Brisvane.Engine.Platform;

/// <summary>
/// Who the application is: the names the engine gives the window, the per-user data folder and the files in
/// it, and the version. The host hands it in at start-up; the engine holds no names of its own.
/// </summary>
public sealed record AppIdentity
{
    /// <summary>The name a player sees: the window title, and the data folder's name where none is given for the platform.</summary>
    public required string DisplayName { get; init; }

    /// <summary>The reverse-domain identifier, for example "com.example.game".</summary>
    public required string Identifier { get; init; }

    /// <summary>The version string, for example "1.0.9".</summary>
    public required string Version { get; init; }

    /// <summary>The data folder's name under the XDG data home on Linux and other Unix systems (lower case by custom).</summary>
    public required string LinuxFolderName { get; init; }

    /// <summary>The data folder's name under %APPDATA% on Windows.</summary>
    public required string WindowsFolderName { get; init; }

    /// <summary>The data folder's name under ~/Library/Application Support on macOS.</summary>
    public required string MacFolderName { get; init; }

    /// <summary>The environment variable that names another data folder (used as given, no subfolder added).</summary>
    public required string DataDirVariable { get; init; }

    /// <summary>The log file's name in the data folder.</summary>
    public required string LogFileName { get; init; }

    /// <summary>The data folder's name on <paramref name="os"/>.</summary>
    public string FolderName(HostOs os) => os switch
    {
        HostOs.Windows => WindowsFolderName,
        HostOs.MacOS => MacFolderName,
        _ => LinuxFolderName,
    };
}

/// <summary>The desktop systems whose conventions decide where files go; any other Unix follows <see cref="Linux"/>.</summary>
public enum HostOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>The system this process runs on.</summary>
public static class HostOsInfo
{
    public static HostOs Current =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Linux;
}
