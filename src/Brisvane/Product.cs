using Brisvane.Engine.Platform;

namespace Brisvane;

/// <summary>The game's identity, handed to the engine by every host: the desktop executable, the tools and the test hosts.</summary>
public static class Product
{
    /// <summary>
    /// Names and version of the game. The version is the build's Version property (one place for every
    /// assembly, the archives and --version); the preferences store's own version key does not follow it.
    /// </summary>
    public static AppIdentity Identity { get; } = new()
    {
        DisplayName = "Brisvane",
        Identifier = "com.brisvane.game",
        Version = AppInfo.VersionOf(typeof(Product).Assembly),
        LinuxFolderName = "brisvane",
        WindowsFolderName = "Brisvane",
        MacFolderName = "Brisvane",
        DataDirVariable = "BRISVANE_DATA_DIR",
        LogFileName = "brisvane.log",
    };
}
