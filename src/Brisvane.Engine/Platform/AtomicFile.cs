using System.Runtime.InteropServices;

namespace Brisvane.Engine.Platform;

/// <summary>
/// Crash-safe whole-file writes: a reader of the target path sees either the previous content or the
/// new one, never a mixture, whatever moment the process dies at.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Suffix of the temporary file written beside the target before it is renamed over it.</summary>
    public const string TempSuffix = ".tmp";

    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="path"/>, forces it to
    /// disk, and renames it over <paramref name="path"/>. When <paramref name="backupPath"/> is given and
    /// <paramref name="path"/> exists, the replaced content stays reachable under
    /// <paramref name="backupPath"/> (a hard link, so the target never goes missing). Throws on I/O failure,
    /// after removing the temporary file; the target is then untouched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backupPath = null)
    {
        var temp = path + TempSuffix;
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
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

            if (backupPath is not null && File.Exists(path))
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
    /// Renames <paramref name="path"/> to the first free name of path + <paramref name="suffix"/>, then
    /// path + suffix + ".1", ".2" ..., so nothing set aside earlier is overwritten. Returns the new name, or
    /// <paramref name="path"/> itself with <paramref name="error"/> set when the rename failed.
    /// </summary>
    public static string MoveAside(string path, string suffix, out string? error)
    {
        var target = path + suffix;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + suffix + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, target, overwrite: false);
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
