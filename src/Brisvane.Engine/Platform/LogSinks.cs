using System.Text;

namespace Brisvane.Engine.Platform;

/// <summary>The text form of a log line shared by the console and file sinks.</summary>
public static class LogFormat
{
    /// <summary>"[Debug] text", "[Info] text", "[Warning] text" or "[Error] text".</summary>
    public static string Line(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Debug => "[Debug] " + entry.Message,
        LogLevel.Info => "[Info] " + entry.Message,
        LogLevel.Warning => "[Warning] " + entry.Message,
        LogLevel.Error => "[Error] " + entry.Message,
        _ => "[" + entry.Level + "] " + entry.Message,
    };
}

/// <summary>Writes the lines of <paramref name="minimum"/> and above to standard output, or to the writer given.</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null, LogLevel minimum = LogLevel.Debug) : ILogSink
{
    private readonly TextWriter writer = writer ?? Console.Out;
    private readonly object gate = new();

    /// <summary>The least severe level written.</summary>
    public LogLevel Minimum { get; } = minimum;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum)
        {
            return;
        }

        var line = LogFormat.Line(entry);
        lock (gate)
        {
            writer.WriteLine(line);
        }
    }
}

/// <summary>
/// Appends the lines of <see cref="Minimum"/> and above to a log file (usually the identity's
/// <see cref="AppIdentity.LogFileName"/> in the data folder), each line in one write of its own in append
/// mode, so nothing is lost when the process dies and lines are never torn or overwritten. The file is
/// never opened through a symbolic link. Thread-safe. A file that has grown past <see cref="RotateBytes"/> is renamed to "*.1" when
/// the sink opens, so the log cannot grow without bound. A file that cannot be opened (a read-only folder)
/// leaves the sink quiet with the reason in <see cref="OpenError"/>, for the caller to report; one that fails
/// later goes quiet after reporting it on standard error once.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long RotateBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private AppendFile? writer;

    public FileLogSink(string path, LogLevel minimum = LogLevel.Debug)
    {
        Path = path;
        Minimum = minimum;
        try
        {
            writer = OpenAppending(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OpenError = e.Message;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending whole UTF-8 lines (<see cref="AppendFile"/>), created
    /// readable by its owner only and never through a symbolic link; a file grown past
    /// <see cref="RotateBytes"/> is first renamed to "*.1". Throws <see cref="IOException"/> (a
    /// <see cref="SymbolicLinkException"/> for a link) or <see cref="UnauthorizedAccessException"/> when it
    /// cannot be opened.
    /// </summary>
    public static AppendFile OpenAppending(string path)
    {
        if (new FileInfo(path) is { Exists: true, LinkTarget: null, Length: > RotateBytes })
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        return SafeFile.OpenAppend(path);
    }

    /// <summary>Why the file could not be opened; null when it is being written.</summary>
    public string? OpenError { get; }

    /// <summary>The least severe level written.</summary>
    public LogLevel Minimum { get; }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum)
        {
            return;
        }

        var line = LogFormat.Line(entry);
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            try
            {
                writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging the failure through Log would come straight back here.
                Console.Error.WriteLine($"[Error] Log file {Path} cannot be written any more: {e.Message}");
                var broken = writer;
                writer = null;
                try
                {
                    broken.Dispose();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
