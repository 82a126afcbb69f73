namespace Brisvane.Engine.Platform;

/// <summary>Why the preferences cannot be saved.</summary>
public enum SaveFault
{
    /// <summary>Saves work.</summary>
    None,

    /// <summary>The disk (or the user's quota) is full.</summary>
    DiskFull,

    /// <summary>The data folder or its file system cannot be written by this user.</summary>
    ReadOnly,

    /// <summary>A folder stands where the file belongs.</summary>
    FolderInTheWay,

    /// <summary>The file was written by a newer version of the game, which this one does not overwrite.</summary>
    NewerFormat,

    /// <summary>Any other failure of the file system.</summary>
    Other,
}

/// <summary>Tells the causes of failed saves apart and words them for the log and the player.</summary>
public static class SaveFaults
{
    /// <summary>The first line of every notice of a failed save.</summary>
    public const string NoticeTitle = "Progress cannot be saved";

    /// <summary>The cause of the failure <paramref name="e"/> of a write in <paramref name="folder"/>.</summary>
    public static SaveFault Of(Exception e, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is FolderInTheWayException)
        {
            return SaveFault.FolderInTheWay;
        }

        if (IsDiskFull(e))
        {
            return SaveFault.DiskFull;
        }

        if (e is UnauthorizedAccessException || (e is IOException && !OperatingSystem.IsWindows() && e.HResult == ReadOnlyFileSystem))
        {
            return SaveFault.ReadOnly;
        }

        return folder is not null && Directory.Exists(folder) && DataFolder.WriteProblem(folder) is not null ? SaveFault.ReadOnly : SaveFault.Other;
    }

    /// <summary>The cause behind a problem found by <see cref="DataFolder.WriteProblem"/>.</summary>
    public static SaveFault OfWriteProblem(string problem) =>
        problem.Contains("space", StringComparison.OrdinalIgnoreCase) || problem.Contains("quota", StringComparison.OrdinalIgnoreCase) ? SaveFault.DiskFull : SaveFault.ReadOnly;

    /// <summary>The cause in a few words, for the log: "the disk is full".</summary>
    public static string Describe(SaveFault fault) => fault switch
    {
        SaveFault.None => "it was saved",
        SaveFault.DiskFull => "the disk is full",
        SaveFault.ReadOnly => "the data folder is read-only",
        SaveFault.FolderInTheWay => "a folder is in the way",
        SaveFault.NewerFormat => "it was written by a newer version of the game",
        _ => "the data folder cannot be written",
    };

    /// <summary>The two lines shown to the player: <see cref="NoticeTitle"/> and the cause.</summary>
    public static string Notice(SaveFault fault, string fileName) => NoticeTitle + "\n" + fault switch
    {
        SaveFault.FolderInTheWay => $"a folder named {fileName} is in the way",
        SaveFault.NewerFormat => "a newer version of the game saved it",
        _ => Describe(fault),
    };

    // ENOSPC is 28 on Linux and macOS; EDQUOT 122 on Linux, 69 on macOS; EROFS 30 on both.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;

    private static bool IsDiskFull(Exception e)
    {
        if (e is not IOException)
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL, ERROR_DISK_QUOTA_EXCEEDED.
            return (e.HResult & 0xFFFF) is 39 or 112 or 1295;
        }

        return e.HResult == NoSpace || e.HResult == (OperatingSystem.IsMacOS() ? 69 : 122);
    }
}
