namespace Brisvane.Engine.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for tracking a problem down; written only when asked for (--verbose).</summary>
    Debug,

    /// <summary>What the program did (folders, timings, devices); kept in the log file.</summary>
    Info,

    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line; console, file and test recorders implement it.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide debug/info/warning/error log. Lines go to every attached sink, in the order attached.
/// With no sink attached, lines are dropped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];
    private static readonly AsyncLocal<ILogSink?> ScopedSink = new();

    /// <summary>Attaches a sink; it receives every later line.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>Detaches a sink attached before; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>
    /// Routes the lines written on the current thread or async flow to <paramref name="sink"/> as well,
    /// until the returned handle is disposed. Lets parallel tests each watch their own lines.
    /// </summary>
    public static IDisposable Scope(ILogSink sink)
    {
        var previous = ScopedSink.Value;
        ScopedSink.Value = sink;
        return new ScopeHandle(previous);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(entry);
        }

        ScopedSink.Value?.Write(entry);
    }

    private sealed class ScopeHandle(ILogSink? previous) : IDisposable
    {
        public void Dispose() => ScopedSink.Value = previous;
    }
}

/// <summary>Keeps every line in memory; used by the headless host and by tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    /// <summary>True when some line of <paramref name="level"/> equals <paramref name="message"/>.</summary>
    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);
}
