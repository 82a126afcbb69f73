using Microsoft.Win32.SafeHandles;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The one-writer rule of a data folder: a running game holds an exclusive lock on the folder's
/// <see cref="FileName"/> for its whole run, so a second copy started on the same folder finds it taken
/// and stops before it writes anything. The lock is the operating system's (it goes with the process
/// however the process ends); the empty lock file itself stays in the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private SafeFileHandle? handle;

    private DataFolderLock(string path, SafeFileHandle? handle, string? unavailable)
    {
        Path = path;
        this.handle = handle;
        Unavailable = unavailable;
    }

    public string Path { get; }

    /// <summary>
    /// Why no lock could be had although no other copy holds one (a read-only folder, where nothing can be
    /// written by either); null while the lock is held.
    /// </summary>
    public string? Unavailable { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when another process holds it. A folder where the
    /// lock file cannot be made gives a lock that is not held, with the reason in <see cref="Unavailable"/>.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            var taken = SafeFile.TryLock(path);
            return taken is null ? null : new DataFolderLock(path, taken, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(path, null, e.Message);
        }
    }

    public void Dispose()
    {
        if (handle is not null)
        {
            SafeFile.Unlock(handle);
        }

        handle = null;
    }
}
