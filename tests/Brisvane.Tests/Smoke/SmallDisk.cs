using System.Diagnostics;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// A small file system of its own (a tmpfs mounted on a fresh folder) that a test fills to the last byte
/// and frees again: a real full disk, with the system's own error. Needs the right to mount (root).
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string filler;

    public SmallDisk(string path, int bytes)
    {
        Path = path;
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", path) is { } failure)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("a small disk cannot be mounted: " + failure);
        }

        filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    /// <summary>Why no small disk can be mounted here; null when one can.</summary>
    public static string? Unavailable { get; } = Probe();

    public void Fill()
    {
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        foreach (var size in new[] { 4096, 1 })
        {
            try
            {
                while (true)
                {
                    stream.Write(new byte[size]);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        _ = Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs is Linux's";
        }

        try
        {
            using var disk = new SmallDisk(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brisvane-disk-probe-" + Guid.NewGuid().ToString("N")), 64 * 1024);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{program} exited with {p.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program} cannot be run: {e.Message}";
        }
    }
}

/// <summary>A fact that needs both an X display and a <see cref="SmallDisk"/>; skipped with the reason otherwise.</summary>
public sealed class DisplayAndTmpfsFactAttribute : FactAttribute
{
    public DisplayAndTmpfsFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.SkipReason;
        }
        else if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
