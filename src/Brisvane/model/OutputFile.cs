using System.Runtime.InteropServices;
using System.Text;

namespace Brisvane.Model;

/// <summary>
/// Whole-file writes of the authoring tools: only a regular file or a path that does not exist yet is
/// written, through a temporary file of its own beside it that is renamed over the target, so a device,
/// a named pipe, a folder or a symbolic link standing at the path is never replaced or written through.
/// </summary>
public static partial class OutputFile
{
    /// <summary>Why <paramref name="path"/> may not be written, or null when it is a regular file or does not exist.</summary>
    public static string? WhyNotWritable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = KindOf(path);
        return kind is null or "a regular file"
            ? null
            : $"{path} is {kind}, not a regular file; only a regular file or a new one is written";
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark; see <see cref="Write(string, ReadOnlySpan{byte})"/>.</summary>
    public static void Write(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes <paramref name="content"/> to a new temporary file with a unique name beside
    /// <paramref name="path"/>, forces it to disk and renames it over <paramref name="path"/>. The temporary
    /// file is removed when anything fails; the target is then untouched.
    /// </summary>
    /// <exception cref="IOException">The path is not a regular file or a new one, or the write failed.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        if (WhyNotWritable(path) is { } refused)
        {
            throw new IOException(refused);
        }

        var full = Path.GetFullPath(path);
        var temporary = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            // CreateNew: a name that is taken, by a file or a link, is never opened.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    /// <summary>
    /// What stands at <paramref name="path"/> without following a symbolic link: "a regular file",
    /// "a folder", "a symbolic link", "a character device", "a block device", "a named pipe", "a socket";
    /// null when nothing does.
    /// </summary>
    public static string? KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKind(path, out var kind))
        {
            return kind;
        }

        // Elsewhere only what .NET itself can tell apart.
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return "a symbolic link";
        }

        if (Directory.Exists(path))
        {
            return "a folder";
        }

        return info.Exists ? "a regular file" : null;
    }

    private static bool LinuxKind(string path, out string? kind)
    {
        kind = null;
        var buffer = new byte[StatxSize];
        int result;
        try
        {
            result = NativeStatx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoSuchEntry or NotADirectory)
            {
                return true;
            }

            return false;
        }

        // stx_mode: a 16-bit field at byte 28 of struct statx, the same on every architecture.
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        kind = mode switch
        {
            0x8000 => "a regular file",
            0x4000 => "a folder",
            0xA000 => "a symbolic link",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            _ => "an unknown kind of file",
        };
        return true;
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStatx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
