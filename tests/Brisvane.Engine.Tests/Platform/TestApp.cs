using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>The identity engine tests hand to the engine, named like the game so the expected paths read naturally.</summary>
public static class TestApp
{
    public static readonly AppIdentity Identity = new()
    {
        DisplayName = "Brisvane",
        Identifier = "com.brisvane.game",
        Version = "1.2.3",
        LinuxFolderName = "brisvane",
        WindowsFolderName = "Brisvane",
        MacFolderName = "Brisvane",
        DataDirVariable = "BRISVANE_DATA_DIR",
        LogFileName = "brisvane.log",
    };
}
