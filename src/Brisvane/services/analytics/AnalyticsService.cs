using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Services.Analytics;

/// <summary>One parameter as the analytics service receives it: a string, a 64-bit integer or a double.</summary>
public sealed record AnalyticsParameter(string Name, object Value)
{
    /// <summary>"string", "long" or "double".</summary>
    public string Type => Value switch
    {
        long => "long",
        double => "double",
        _ => "string",
    };

    /// <summary>
    /// The parameter for a value logged by the game: 32- and 64-bit integers become 64-bit integers, floats
    /// and doubles become doubles, a bool becomes "True" or "False", a string stays as it is and any other
    /// value becomes its invariant text form.
    /// </summary>
    public static AnalyticsParameter From(string name, object? value) => new(name, value switch
    {
        int i => (long)i,
        uint u => (long)u,
        long l => l,
        float f => (double)f,
        double d => d,
        bool b => b ? "True" : "False",
        string s => s,
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    });
}

/// <summary>The outcome of the analytics service's start-up check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableOther,
}

/// <summary>The app-analytics service: receives events and user properties once its start has completed.</summary>
public interface IAnalyticsService
{
    /// <summary>Starts the service; the task completes on a worker thread with whether it can take events.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Sends one event. Any thread; may throw when the service rejects it.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Sets one user property. Any thread; may throw when the service rejects it.</summary>
    void SetUserProperty(string name, string value);
}

/// <summary>
/// The analytics service of the desktop: every event and user property becomes one JSON line in
/// <see cref="FileName"/> in the data folder, with its time (UTC) and each parameter's type:
/// <c>{"time":"…","event":"game_start","params":[{"name":"stage","type":"string","value":"Welcome_1"}]}</c>,
/// <c>{"time":"…","user_property":"utm_campaign","value":"x"}</c>. The file is opened on a worker thread
/// when the service starts; one grown past <see cref="RotateBytes"/> is renamed to "*.1" first, as the log
/// is. Each line goes to the file in one write in append mode (never torn, never over another writer's
/// line), and never through a symbolic link. Until the start completes, and after a failed start, nothing is
/// written. Once disposed, it writes nothing and a start still under way opens no file. Thread-safe.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "events.jsonl";
    public const long RotateBytes = FileLogSink.RotateBytes;

    /// <summary>Lines kept in memory for <see cref="Lines"/>; older ones drop out.</summary>
    public const int KeptLines = 1000;

    // The lines are read by people and tools, never embedded in HTML: quotes and non-ASCII stay readable.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly Queue<string> lines = new();
    private AppendFile? writer;
    private bool disposed;

    /// <param name="dataFolder">Where the event file lives; null keeps the lines in memory only.</param>
    /// <param name="time">The wall clock of the time stamps.</param>
    public DesktopAnalytics(string? dataFolder, TimeProvider? time = null)
    {
        Path = dataFolder is null ? null : System.IO.Path.Combine(dataFolder, FileName);
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>The event file; null when lines are kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>True once the start has completed successfully.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The latest lines written (at most <see cref="KeptLines"/>), oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Open);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Write(w =>
        {
            w.WriteString("event", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("type", p.Type);
                switch (p.Value)
                {
                    case long l:
                        w.WriteNumber("value", l);
                        break;
                    case double d when double.IsFinite(d):
                        w.WriteNumber("value", d);
                        break;
                    case double d:
                        // JSON has no NaN or infinity; their text keeps the line valid.
                        w.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("value", p.Value.ToString());
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    public void SetUserProperty(string name, string value) => Write(w =>
    {
        w.WriteString("user_property", name);
        w.WriteString("value", value);
    });

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
            IsStarted = false;
            disposed = true;
        }
    }

    private DependencyStatus Open()
    {
        lock (gate)
        {
            if (IsStarted)
            {
                return DependencyStatus.Available;
            }

            if (disposed)
            {
                return DependencyStatus.UnavailableOther;
            }

            if (Path is not null)
            {
                try
                {
                    writer = FileLogSink.OpenAppending(Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"analytics: the event file {Path} cannot be opened ({e.Message}); events are not kept");
                    return DependencyStatus.UnavailableOther;
                }
            }

            IsStarted = true;
            return DependencyStatus.Available;
        }
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (gate)
        {
            if (!IsStarted)
            {
                return;
            }

            lines.Enqueue(line);
            if (lines.Count > KeptLines)
            {
                lines.Dequeue();
            }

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
                Log.Error($"analytics: the event file {Path} cannot be written any more ({e.Message})");
                var broken = writer;
                writer = null;
                try
                {
                    broken.Dispose();
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
