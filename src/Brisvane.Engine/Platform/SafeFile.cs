using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brisvane.Engine.Platform;

/// <summary>Thrown when a file of the data folder turns out to be a symbolic link, which is never followed.</summary>
public sealed class SymbolicLinkException(string path)
    : IOException($"{path} is a symbolic link; the game does not follow it")
{
    public string Path { get; } = path;
}

/// <summary>Thrown when a folder stands where a file of the data folder belongs.</summary>
public sealed class FolderInTheWayException(string path)
    : IOException($"a folder is in the way: {path} is a folder, not a file")
{
    public string Path { get; } = path;
}

/// <summary>
/// Opens the files of the data folder without following symbolic links: a link placed where one of the
/// game's files belongs is refused (<see cref="SymbolicLinkException"/>), so nothing is read or written
/// outside the game's own files. On Linux and macOS this is the system's no-follow open; on Windows a
/// reparse point in the file's place is refused before it is opened.
/// </summary>
public static partial class SafeFile
{
    /// <summary>
    /// The whole content of the regular file <paramref name="path"/>, at most <paramref name="maxBytes"/>
    /// bytes. Throws <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when it
    /// is missing, <see cref="SymbolicLinkException"/> for a link, <see cref="FolderInTheWayException"/> for a
    /// folder, and <see cref="IOException"/> for anything else that is not a regular file or is larger.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes = 64 * 1024 * 1024)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var handle = OpenNoFollow(path, write: false);
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        if (!stream.CanSeek)
        {
            throw new IOException($"{path} is not a regular file");
        }

        var length = stream.Length;
        if (length > maxBytes)
        {
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        }

        // The length is a hint only: a device node reports 0 and never ends.
        using var content = new MemoryStream((int)length);
        var chunk = new byte[Math.Clamp((int)length + 1, 1, 81920)];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (content.Length + read > maxBytes)
            {
                throw new IOException($"{path} is larger than {maxBytes} bytes");
            }

            content.Write(chunk, 0, read);
        }

        return content.ToArray();
    }

    /// <summary>The file read as UTF-8 text (see <see cref="ReadAllBytes"/>).</summary>
    public static string ReadAllText(string path, int maxBytes = 64 * 1024 * 1024) =>
        Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    /// <summary>
    /// Opens <paramref name="path"/> for appending whole lines (see <see cref="AppendFile"/>), creating it
    /// readable by its owner only. Throws as <see cref="ReadAllBytes"/> does.
    /// </summary>
    public static AppendFile OpenAppend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            RefuseReparsePoint(path);
            var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Append,
                Access = FileAccess.Write,
                Share = FileShare.ReadWrite | FileShare.Delete,
                BufferSize = 0,
            });
            return new AppendFile(path, null, stream);
        }

        return new AppendFile(path, OpenOrCreate(path, write: true), null);
    }

    /// <summary>
    /// Takes an exclusive lock on the file <paramref name="path"/> (created when missing, never through a
    /// link) for as long as the returned handle stays open; null when another process holds it. The lock
    /// is the system's own (a share-mode lock on Windows, flock on Linux and macOS), so it goes with the
    /// process however the process ends.
    /// </summary>
    public static SafeFileHandle? TryLock(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            RefuseReparsePoint(path);
            try
            {
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)
            {
                // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION: another process has it open.
                return null;
            }
        }

        var handle = OpenOrCreate(path, write: false);
        if (Flags.Flock(handle, Flags.LockExclusive | Flags.LockNonBlocking) == 0)
        {
            return handle;
        }

        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == Flags.EWouldBlock)
        {
            return null;
        }

        throw ErrnoException(errno, path);
    }

    /// <summary>
    /// Lets go of a lock from <see cref="TryLock"/> and closes its handle. The lock belongs to the open file,
    /// which a process being started shares until it runs its program; letting go explicitly frees the lock
    /// at once rather than when the last such copy closes.
    /// </summary>
    public static void Unlock(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!OperatingSystem.IsWindows() && !handle.IsClosed && !handle.IsInvalid)
        {
            Flags.Flock(handle, Flags.Unlock);
        }

        handle.Dispose();
    }

    // Opens an existing file, or creates it (a new file: an exclusive create never follows a link) and
    // opens that. The two steps keep the system call free of its optional mode argument.
    private static SafeFileHandle OpenOrCreate(string path, bool write)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return OpenNoFollow(path, write);
            }
            catch (FileNotFoundException) when (attempt < 3)
            {
            }

            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                new FileStream(path, options).Dispose();
            }
            catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                // Made meanwhile by someone else (or a link): the next open decides.
            }
        }
    }

    private static SafeFileHandle OpenNoFollow(string path, bool write)
    {
        if (OperatingSystem.IsWindows())
        {
            RefuseReparsePoint(path);
            if (Directory.Exists(path))
            {
                throw new FolderInTheWayException(path);
            }

            return File.OpenHandle(path, FileMode.Open, write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        var flags = (write ? Flags.WriteOnly | Flags.Append : Flags.ReadOnly) | Flags.NoFollow | Flags.CloseOnExec | Flags.NonBlocking;
        var fd = Flags.Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Flags.EIsDirectory || (errno == Flags.ELoop && Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null))
            {
                throw new FolderInTheWayException(path);
            }

            throw ErrnoException(errno, path);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!write && Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
        {
            handle.Dispose();
            throw new FolderInTheWayException(path);
        }

        return handle;
    }

    private static void RefuseReparsePoint(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists || Directory.Exists(path))
        {
            if ((info.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                throw new SymbolicLinkException(path);
            }
        }
    }

    private static Exception ErrnoException(int errno, string path)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            _ when errno == Flags.ENoEntry => new FileNotFoundException(message, path),
            _ when errno == Flags.ENotDirectory => new DirectoryNotFoundException(message),
            _ when errno == Flags.ELoop => new SymbolicLinkException(path),
            _ when errno == Flags.EAccess || errno == Flags.EPermission => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    internal static void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes, string path)
    {
        while (!bytes.IsEmpty)
        {
            var n = Flags.Write(handle, bytes);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Flags.EInterrupted)
                {
                    continue;
                }

                throw ErrnoException(errno, path);
            }

            bytes = bytes[(int)n..];
        }
    }

    // The open flags and error numbers of the system calls, which differ between Linux (and among its
    // processors) and macOS.
    private static partial class Flags
    {
        private static readonly bool Mac = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();

        public static readonly int ReadOnly = 0;
        public static readonly int WriteOnly = 1;
        public static readonly int Append = Mac ? 0x8 : 0x400;
        public static readonly int NonBlocking = Mac ? 0x4 : 0x800;
        public static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        public static readonly int NoFollow = Mac ? 0x100 :
            RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le or Architecture.Armv6 ? 0x8000 : 0x20000;

        public const int LockExclusive = 2;
        public const int LockNonBlocking = 4;
        public const int Unlock = 8;

        public const int EPermission = 1;
        public const int ENoEntry = 2;
        public const int EInterrupted = 4;
        public const int EAccess = 13;
        public const int ENotDirectory = 20;
        public const int EIsDirectory = 21;
        public static readonly int EWouldBlock = Mac ? 35 : 11;
        public static readonly int ELoop = Mac ? 62 : 40;

        public static int Open(string path, int flags) => Mac ? MacOpen(path, flags) : LinuxOpen(path, flags);

        public static int Flock(SafeFileHandle handle, int operation) => Mac ? MacFlock(handle, operation) : LinuxFlock(handle, operation);

        public static unsafe nint Write(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
        {
            fixed (byte* p = bytes)
            {
                return Mac ? MacWrite(handle, p, bytes.Length) : LinuxWrite(handle, p, bytes.Length);
            }
        }

        [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int LinuxOpen(string path, int flags);

        [LibraryImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
        private static partial int LinuxFlock(SafeFileHandle fd, int operation);

        [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
        private static unsafe partial nint LinuxWrite(SafeFileHandle fd, byte* buffer, nint count);

        [LibraryImport("libSystem.dylib", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int MacOpen(string path, int flags);

        [LibraryImport("libSystem.dylib", EntryPoint = "flock", SetLastError = true)]
        private static partial int MacFlock(SafeFileHandle fd, int operation);

        [LibraryImport("libSystem.dylib", EntryPoint = "write", SetLastError = true)]
        private static unsafe partial nint MacWrite(SafeFileHandle fd, byte* buffer, nint count);
    }
}

/// <summary>
/// A file opened for appending whole lines: each line goes to the file in one write with the system's
/// append mode, so the lines of two writers never tear or overwrite each other. Thread-safe.
/// </summary>
public sealed class AppendFile : IDisposable
{
    private readonly object gate = new();
    private SafeFileHandle? handle;
    private FileStream? stream;

    internal AppendFile(string path, SafeFileHandle? handle, FileStream? stream)
    {
        Path = path;
        this.handle = handle;
        this.stream = stream;
    }

    public string Path { get; }

    /// <summary>Appends <paramref name="line"/> and a line feed as UTF-8 in one write. Throws <see cref="IOException"/>.</summary>
    public void WriteLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(line.Length) + 1];
        var count = Encoding.UTF8.GetBytes(line, bytes);
        bytes[count++] = (byte)'\n';
        lock (gate)
        {
            if (handle is not null)
            {
                SafeFile.WriteAll(handle, bytes.AsSpan(0, count), Path);
            }
            else if (stream is not null)
            {
                stream.Write(bytes, 0, count);
            }
            else
            {
                throw new ObjectDisposedException(Path);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            handle?.Dispose();
            stream?.Dispose();
            handle = null;
            stream = null;
        }
    }
}
