using System.Buffers;
using System.Text.Json;

namespace Brisvane.Engine.Platform;

/// <summary>A rectangle in desktop pixels: a monitor's area or a window's client area; y runs down.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public long Area => (long)Math.Max(0, Width) * Math.Max(0, Height);

    /// <summary>Pixels this rectangle shares with <paramref name="other"/>.</summary>
    public long Overlap(in ScreenRect other)
    {
        var w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>
/// Where the window was when it closed: its client area in windowed mode (kept while fullscreen, so
/// leaving fullscreen goes back to it) and whether it was fullscreen. Kept in the data folder as a small
/// JSON file of its own, <see cref="FileName"/>, written when the window closes.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window side kept; anything smaller is treated as unusable.</summary>
    public const int MinSide = 100;

    /// <summary>The largest window side trusted when the platform reports no monitor to check it against.</summary>
    public const int MaxUncheckedSide = 3840;

    public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>
    /// True when the game runs on a handheld or in a TV mode that wants it fullscreen from the first start:
    /// the <c>SteamDeck</c> or <c>SteamTenfoot</c> environment variable set to anything but "" or "0".
    /// </summary>
    public static bool FullscreenByDefault(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var name in (ReadOnlySpan<string>)["SteamDeck", "SteamTenfoot"])
        {
            if (environment(name) is { Length: > 0 } value && value != "0")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Decides where a window opens. Without a stored placement: the default size, placed by the system.
    /// A stored size that no monitor is large enough for falls back to the default size and placement. A
    /// stored position with less than half the window on the monitors (one that was unplugged, a desktop
    /// made smaller) keeps the size but lets the system place the window. An empty monitor list (the
    /// platform reports none) trusts the stored placement up to <see cref="MaxUncheckedSide"/> a side.
    /// Fullscreen is kept as stored.
    /// </summary>
    public static WindowStart Choose(WindowPlacement? stored, IReadOnlyList<ScreenRect> monitors, int defaultWidth, int defaultHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        var fallback = new WindowStart(defaultWidth, defaultHeight, null, null, false);
        if (stored is null || stored.Width < MinSide || stored.Height < MinSide)
        {
            return fallback;
        }

        if (monitors.Count == 0)
        {
            if (stored.Width > MaxUncheckedSide || stored.Height > MaxUncheckedSide)
            {
                return fallback with { Fullscreen = stored.Fullscreen };
            }

            return new WindowStart(stored.Width, stored.Height, stored.X, stored.Y, stored.Fullscreen);
        }

        if (!monitors.Any(m => stored.Width <= m.Width && stored.Height <= m.Height))
        {
            return fallback with { Fullscreen = stored.Fullscreen };
        }

        var rect = stored.Rect;
        var onScreen = monitors.Sum(m => rect.Overlap(m));
        return onScreen * 2 >= rect.Area
            ? new WindowStart(stored.Width, stored.Height, stored.X, stored.Y, stored.Fullscreen)
            : new WindowStart(stored.Width, stored.Height, null, null, stored.Fullscreen);
    }

    /// <summary>
    /// Reads a placement written by <see cref="Write"/>. A missing file gives null quietly; an unreadable
    /// or malformed one (a symbolic link among them: it is not followed) is logged as an error and gives
    /// null, so the window opens at its default. Temporary files a cut-short write left are removed first.
    /// </summary>
    public static WindowPlacement? Read(string path)
    {
        byte[] bytes;
        try
        {
            AtomicFile.RemoveStaleTemps(path);
            bytes = SafeFile.ReadAllBytes(path, 64 * 1024);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the window placement {path} cannot be read ({e.Message}); the window opens at its default size");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            return new WindowPlacement(
                root.GetProperty("x").GetInt32(),
                root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32(),
                root.GetProperty("fullscreen").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Error($"the window placement {path} is not valid ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>
    /// Writes the placement at once (crash-safe). A failure is logged and otherwise ignored: as a warning,
    /// or as information only when the folder is read-only, which the preferences report to the player already.
    /// </summary>
    public void Write(string path)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("x", X);
            json.WriteNumber("y", Y);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteBoolean("fullscreen", Fullscreen);
            json.WriteEndObject();
        }

        try
        {
            AtomicFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var level = Path.GetDirectoryName(path) is { Length: > 0 } folder && DataFolder.WriteProblem(folder) is not null ? LogLevel.Info : LogLevel.Warning;
            Log.Write(level, $"the window placement is not kept: {path} could not be written ({e.Message})");
        }
    }
}

/// <summary>How a window opens: its client size, its position (null: where the system puts it), fullscreen or not.</summary>
public readonly record struct WindowStart(int Width, int Height, int? X, int? Y, bool Fullscreen);
