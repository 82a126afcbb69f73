using System.Runtime.InteropServices;

namespace Brisvane.Engine.Platform;

/// <summary>
/// Crash-safe whole-file writes: a reader of the target path sees either the previous content or the
/// new one, never a mixture, whatever moment the process dies at.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>
    /// Start of the name of a temporary file written beside the target before it is renamed over it; each
    /// write adds a unique part ("prefs.json.tmp.3f9c..."), so a write never opens an existing file.
    /// </summary>
    public const string TempSuffix = ".tmp";

    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> UnmovableBackups = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes <paramref name="content"/> to a new temporary file beside <paramref name="path"/> (created
    /// new under a unique name, so no link or older file is ever written through), forces it to disk, and
    /// renames it over <paramref name="path"/> (the rename replaces a link there, never its target). When
    /// <paramref name="backupPath"/> is given and <paramref name="path"/> is a regular file, the replaced
    /// content stays reachable under <paramref name="backupPath"/> (a hard link, so the target never goes
    /// missing); a folder standing there is first moved aside, and where none can be kept the write goes on
    /// without one. Throws on I/O failure (<see cref="FolderInTheWayException"/> when a folder stands at
    /// <paramref name="path"/>), after removing the temporary file; the target is then untouched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backupPath = null)
    {
        if (IsRealDirectory(path))
        {
            throw new FolderInTheWayException(path);
        }

        var temp = path + TempSuffix + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerReadWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            if (backupPath is not null && IsRegularFile(path) && ClearBackup(backupPath))
            {
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, path, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Removes the temporary files of <paramref name="path"/> that a write cut short left behind (see
    /// <see cref="TempSuffix"/>); folders of such a name are left alone. Failures are ignored.
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path) + TempSuffix;
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos(name + "*"))
            {
                if ((entry.Name == name || entry.Name.StartsWith(name + ".", StringComparison.Ordinal)) && !IsRealDirectory(entry.FullName))
                {
                    TryDelete(entry.FullName);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True when a folder itself (not a link to one) stands at <paramref name="path"/>.</summary>
    public static bool IsRealDirectory(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists && info.LinkTarget is null;
    }

    // A regular file, not a link, is the only thing worth keeping as the backup.
    private static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null && (info.Attributes & FileAttributes.Directory) == 0;
    }

    // Makes room for the backup: a folder standing in its place is moved aside. False when it stays there.
    private static bool ClearBackup(string backupPath)
    {
        if (!IsRealDirectory(backupPath))
        {
            return true;
        }

        var aside = MoveAside(backupPath, ".corrupt", out var error);
        if (error is null)
        {
            Log.Warning($"a folder stood where the backup {backupPath} belongs; moved it to {aside}");
            return true;
        }

        if (UnmovableBackups.TryAdd(backupPath, 0))
        {
            Log.Warning($"a folder stands where the backup {backupPath} belongs and cannot be moved ({error}); saving without a backup");
        }

        return false;
    }

    /// <summary>
    /// Renames <paramref name="path"/> to the first free name of path + <paramref name="suffix"/>, then
    /// path + suffix + ".1", ".2" ..., so nothing set aside earlier is overwritten. Returns the new name, or
    /// <paramref name="path"/> itself with <paramref name="error"/> set when the rename failed.
    /// </summary>
    public static string MoveAside(string path, string suffix, out string? error)
    {
        var target = path + suffix;
        for (var n = 1; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
        {
            target = path + suffix + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            // A folder in a file's place moves aside as a whole; a link moves itself, never its target.
            if (IsRealDirectory(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target, overwrite: false);
            }

            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return path;
        }
    }

    /// <summary>Deletes <paramref name="path"/> if it exists; failures are ignored.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // The rename is only durable once the directory entry itself reaches the disk; .NET cannot open a
    // directory, so this goes to libc. Where that is impossible the data is still safe against a crash
    // of the process, only not against a power cut right after the rename.
    private static void SyncDirectory(string? directory)
    {
        if (directory is null || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            var fd = NativeOpen(directory, OpenReadOnly | OpenCloseOnExec);
            if (fd >= 0)
            {
                _ = NativeFsync(fd);
                _ = NativeClose(fd);
            }
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "fsync")]
    private static partial int NativeFsync(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int NativeClose(int fd);
}
