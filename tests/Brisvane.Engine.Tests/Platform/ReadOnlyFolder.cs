using System.Diagnostics;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>
/// Makes an existing folder read-only for this process until disposed: its mode becomes 0555, and for root,
/// whom modes do not stop, the folder is also marked immutable with chattr. <see cref="Reason"/> says why it
/// could not be done (then the folder is left as it was).
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly UnixFileMode? oldMode;
    private readonly bool immutable;

    public ReadOnlyFolder(string path)
    {
        Path = path;
        if (OperatingSystem.IsWindows())
        {
            Reason = "read-only folders are made with Unix modes";
            return;
        }

        oldMode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (Writable(path) && Chattr("+i", path))
        {
            immutable = true;
        }

        if (Writable(path))
        {
            Reason = "the folder stays writable for this user (root without chattr)";
            Dispose();
        }
    }

    public string Path { get; }

    /// <summary>Null when the folder is read-only now.</summary>
    public string? Reason { get; }

    public void Dispose()
    {
        if (immutable)
        {
            Chattr("-i", Path);
        }

        if (oldMode is { } mode && !OperatingSystem.IsWindows() && Directory.Exists(Path))
        {
            File.SetUnixFileMode(Path, mode);
        }
    }

    private static bool Writable(string path)
    {
        var probe = System.IO.Path.Combine(path, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
