using System.Globalization;
using System.Runtime.InteropServices;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Where the process's resident memory lies, read from /proc/self/smaps (Linux; elsewhere nothing): the
/// native heap (malloc, which holds the software GL driver's textures and framebuffers), other anonymous
/// memory (the managed heap among it), the GL driver's code (libLLVM and the driver), the runtime's compiled
/// code (its double-mapped pages), the assemblies, the X server's shared image of the window, and the other
/// files mapped. Each figure is resident bytes.
/// </summary>
public sealed record ProcessMemory(long Total, long NativeHeap, long OtherAnonymous, long GlDriverCode, long JitCode, long Assemblies, long SharedImage, long OtherFiles)
{
    /// <summary>The breakdown now, or null where /proc/self/smaps cannot be read.</summary>
    public static ProcessMemory? Read() => Read("/proc/self/smaps");

    /// <summary>The breakdown of an smaps file (for tests: any text in its format).</summary>
    public static ProcessMemory? Read(string path)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return Parse(File.ReadLines(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Adds up the Rss lines of smaps text by what each mapping is.</summary>
    public static ProcessMemory Parse(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        long heap = 0, anon = 0, gl = 0, jit = 0, assemblies = 0, shared = 0, files = 0;
        var kind = Kind.Files;
        foreach (var line in lines)
        {
            if (line.Length > 0 && IsMappingLine(line))
            {
                kind = KindOf(line);
                continue;
            }

            if (!line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                continue;
            }

            var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture) * 1024;
            switch (kind)
            {
                case Kind.Heap: heap += kb; break;
                case Kind.Anonymous: anon += kb; break;
                case Kind.GlDriver: gl += kb; break;
                case Kind.Jit: jit += kb; break;
                case Kind.Assembly: assemblies += kb; break;
                case Kind.Shared: shared += kb; break;
                default: files += kb; break;
            }
        }

        return new ProcessMemory(heap + anon + gl + jit + assemblies + shared + files, heap, anon, gl, jit, assemblies, shared, files);
    }

    /// <summary>Bytes the C library's allocator hands out now (glibc's mallinfo2); null where it cannot tell.</summary>
    public static long? NativeInUse()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var info = mallinfo2();
            return (long)(info.Uordblks + info.Hblkhd);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>One line of the figures in megabytes.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"native heap {Mb(NativeHeap)}, other anonymous {Mb(OtherAnonymous)}, GL driver code {Mb(GlDriverCode)}, compiled code {Mb(JitCode)}, assemblies {Mb(Assemblies)}, the window's shared image {Mb(SharedImage)}, other files {Mb(OtherFiles)}");

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

    // "start-end perms offset dev inode [path]": the header of a mapping, as against "Key: value" lines.
    private static bool IsMappingLine(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        if (space <= 0 || dash <= 0 || dash > space || line.Length < space + 5)
        {
            return false;
        }

        for (var i = 0; i < space; i++)
        {
            if (i != dash && !Uri.IsHexDigit(line[i]))
            {
                return false;
            }
        }

        return line[space + 1] is 'r' or '-';
    }

    private static Kind KindOf(string line)
    {
        // The path starts after the fifth field (inode).
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length >= 6 ? fields[5].Trim() : "";
        if (path.Length == 0)
        {
            return Kind.Anonymous;
        }

        if (path == "[heap]")
        {
            return Kind.Heap;
        }

        if (path.StartsWith('['))
        {
            return Kind.Anonymous;
        }

        var name = Path.GetFileName(path);
        if (name.StartsWith("libLLVM", StringComparison.Ordinal) || name.EndsWith("_dri.so", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal))
        {
            return Kind.GlDriver;
        }

        if (path.Contains("doublemapper", StringComparison.Ordinal))
        {
            return Kind.Jit;
        }

        if (path.StartsWith("/SYSV", StringComparison.Ordinal))
        {
            return Kind.Shared;
        }

        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? Kind.Assembly : Kind.Files;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    private enum Kind
    {
        Heap,
        Anonymous,
        GlDriver,
        Jit,
        Assembly,
        Shared,
        Files,
    }
}
