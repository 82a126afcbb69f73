using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The key-value preferences store: 32-bit integers, floats and strings under string keys, kept in
/// memory and saved as one JSON file in the data folder. Writes only mark the store dirty;
/// <see cref="Flush"/> makes them durable (the frame loop calls it at the end of every frame, and on quit).
/// Main thread only.
/// </summary>
/// <remarks>
/// Files in the folder: <see cref="FileName"/> (current), <see cref="BackupSuffix"/> (the copy it replaced),
/// <see cref="AtomicFile.TempSuffix"/> (a write in progress; ignored when loading) and
/// <see cref="CorruptSuffix"/>[.N] (unreadable copies set aside as evidence, never overwritten).
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private bool saveFailing;
    private Task? writing;

    // False while the file on disk is one that failed to load and could not be set aside: it must not
    // become the backup.
    private bool currentFileIsGood = true;

    /// <summary>
    /// Loads the store from <paramref name="folder"/>. A missing file gives an empty store. A file that
    /// cannot be read or parsed is logged as an error, renamed aside with <see cref="CorruptSuffix"/>, and
    /// the backup is used instead; when the backup is bad as well it is set aside too and the store starts
    /// empty. A file that parses but holds values of the wrong type (a string where an integer belongs) is
    /// logged and set aside too, but its other values are kept, being newer than the backup; only the bad
    /// keys are taken from the backup where it has them. After a recovery the store is dirty, so the next
    /// flush rewrites the main file. A folder that exists but cannot be written (read-only) is reported
    /// once here, as a warning, and in <see cref="SaveProblem"/>; the store works in memory and every flush
    /// tries again.
    /// </summary>
    public Preferences(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        BackupPath = FilePath + BackupSuffix;
        Load();
        if (DataFolder.WriteProblem(folder) is { } problem)
        {
            SaveProblem = problem;
            saveFailing = true;
            Log.Warning($"Progress cannot be saved: the data folder {folder} is not writable ({problem}); the game keeps trying");
        }
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    /// <summary>True when something changed since the last successful <see cref="Flush"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Why saving fails, while it does (the last failure); null once a save has worked or none failed.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Number of keys held.</summary>
    public int Count => values.Count;

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.String, 0, 0f, value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Same as <see cref="Flush"/>: makes every write so far durable now.</summary>
    public bool Save() => Flush();

    /// <summary>
    /// Writes the store to disk if it changed: a temporary file, forced to disk, renamed over the old file,
    /// whose content stays as the backup. Does nothing (and allocates nothing) when clean. Returns false when
    /// the write failed; the failure is logged once per run of failures and the store stays dirty.
    /// </summary>
    public bool Flush()
    {
        WaitForWrite();
        if (!IsDirty)
        {
            return true;
        }

        try
        {
            DataFolder.Create(Folder);
            buffer.ResetWrittenCount();
            Serialize(buffer);
            AtomicFile.Write(FilePath, buffer.WrittenSpan, currentFileIsGood ? BackupPath : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing)
            {
                Log.Error($"Preferences: could not save {FilePath}: {e.Message}");
            }

            saveFailing = true;
            SaveProblem = e.Message;
            return false;
        }

        if (saveFailing)
        {
            Log.Warning($"Preferences: saved {FilePath} again after earlier failures");
        }

        saveFailing = false;
        SaveProblem = null;
        currentFileIsGood = true;
        IsDirty = false;
        return true;
    }

    /// <summary>
    /// While true, <see cref="FlushForFrame"/> writes on a worker thread instead of on the frame: the window
    /// host sets it, and calls <see cref="WaitForWrite"/> before it shows the frame, so the write runs while
    /// the frame is drawn and no frame shows anything that is not on disk yet (a kill still loses nothing
    /// the player saw). Off, <see cref="FlushForFrame"/> is <see cref="Flush"/>.
    /// </summary>
    public bool WriteBehind { get; set; }

    /// <summary>
    /// The frame loop's save: <see cref="Flush"/>, or with <see cref="WriteBehind"/> the store's text made on
    /// the frame and written (temporary file, forced to disk, renamed) on a worker, after the write before
    /// it. The result of the write comes from <see cref="WaitForWrite"/>.
    /// </summary>
    public bool FlushForFrame()
    {
        if (!WriteBehind)
        {
            return Flush();
        }

        WaitForWrite();
        if (!IsDirty)
        {
            return true;
        }

        buffer.ResetWrittenCount();
        Serialize(buffer);
        var data = buffer.WrittenSpan.ToArray();
        var (folder, file, backup) = (Folder, FilePath, currentFileIsGood ? BackupPath : null);
        IsDirty = false;
        writing = Task.Run(() =>
        {
            DataFolder.Create(folder);
            AtomicFile.Write(file, data, backup);
        });
        return true;
    }

    /// <summary>
    /// Waits for the write <see cref="FlushForFrame"/> started, if any. False when it failed: logged as a
    /// failed <see cref="Flush"/> is, in <see cref="SaveProblem"/>, and the store is dirty again, so the next
    /// flush writes everything once more.
    /// </summary>
    public bool WaitForWrite()
    {
        if (writing is not { } task)
        {
            return true;
        }

        writing = null;
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing)
            {
                Log.Error($"Preferences: could not save {FilePath}: {e.Message}");
            }

            saveFailing = true;
            SaveProblem = e.Message;
            IsDirty = true;
            return false;
        }

        if (saveFailing)
        {
            Log.Warning($"Preferences: saved {FilePath} again after earlier failures");
        }

        saveFailing = false;
        SaveProblem = null;
        currentFileIsGood = true;
        return true;
    }

    private void Load()
    {
        AtomicFile.TryDelete(FilePath + AtomicFile.TempSuffix);

        var mainBad = new List<Bad>();
        var mainProblem = TryRead(FilePath, values, mainBad, out var mainMissing);
        if (mainProblem is null && !mainMissing)
        {
            if (mainBad.Count > 0)
            {
                RecoverWrongTypes(mainBad);
            }

            return;
        }

        string mainNote;
        if (mainMissing)
        {
            mainNote = $"{FilePath} is missing";
        }
        else
        {
            var aside = SetAside(FilePath);
            currentFileIsGood = aside != FilePath;
            mainNote = $"{FilePath} is unreadable or corrupt ({mainProblem}); kept it as {aside}";
        }

        var backupBad = new List<Bad>();
        var backupProblem = TryRead(BackupPath, values, backupBad, out var backupMissing);
        if (backupProblem is null && !backupMissing)
        {
            IsDirty = true;
            var dropped = backupBad.Count > 0 ? $" (dropping its values of the wrong type: {string.Join("; ", backupBad.Select(static b => b.Reason))})" : "";
            if (mainMissing && backupBad.Count == 0)
            {
                Log.Warning($"Preferences: {mainNote}; using the last good copy {BackupPath}");
            }
            else
            {
                Log.Error($"Preferences: {mainNote}; using the last good copy {BackupPath}{dropped}");
            }

            return;
        }

        if (backupMissing)
        {
            if (!mainMissing)
            {
                Log.Error($"Preferences: {mainNote}; no backup exists, starting with empty preferences");
            }

            return;
        }

        var backupAside = SetAside(BackupPath);
        Log.Error($"Preferences: {mainNote}; the backup {BackupPath} is unreadable or corrupt too ({backupProblem}); " +
                  $"kept it as {backupAside}, starting with empty preferences");
    }

    // The main file is sound apart from some values of the wrong type: everything else in it is newer
    // than the backup, so it is kept, and only the bad keys are taken from the backup where it has them.
    private void RecoverWrongTypes(List<Bad> bad)
    {
        var aside = SetAside(FilePath);
        currentFileIsGood = aside != FilePath;
        IsDirty = true;

        var reasons = string.Join("; ", bad.Select(static b => b.Reason));
        var backup = new Dictionary<string, Value>(StringComparer.Ordinal);
        var backupProblem = TryRead(BackupPath, backup, [], out _);
        var restored = new List<string>();
        var dropped = new List<string>();
        foreach (var key in bad.Where(static b => b.Key is not null).Select(static b => b.Key!).Distinct(StringComparer.Ordinal))
        {
            if (backupProblem is null && !values.ContainsKey(key) && backup.TryGetValue(key, out var good))
            {
                values[key] = good;
                restored.Add(key);
            }
            else if (!values.ContainsKey(key))
            {
                dropped.Add(key);
            }
        }

        // A lost section takes every value of its type that the backup holds and the file does not.
        var lostSections = backupProblem is null ? bad.Where(static b => b.Section is not null).Select(static b => b.Section!.Value).Distinct() : [];
        foreach (var section in lostSections)
        {
            foreach (var (key, good) in backup)
            {
                if (good.Kind == section && !values.ContainsKey(key))
                {
                    values[key] = good;
                    restored.Add(key);
                }
            }
        }

        var outcome = restored.Count > 0 ? $"using the last good copy {BackupPath} for \"{string.Join("\", \"", restored)}\"" : "";
        if (dropped.Count > 0)
        {
            outcome += (outcome.Length > 0 ? ", " : "") + $"no good copy of \"{string.Join("\", \"", dropped)}\", left at its default";
        }

        Log.Error($"Preferences: {FilePath} holds values of the wrong type ({reasons}); kept it as {aside}; " +
                  $"keeping its other values" + (outcome.Length > 0 ? ", " + outcome : ""));
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        values[key] = value;
        IsDirty = true;
    }

    // Returns null on success (into filled), else the reason; a missing file is not a problem. Values of
    // the wrong type are left out of into and listed in bad.
    private static string? TryRead(string path, Dictionary<string, Value> into, List<Bad> bad, out bool missing)
    {
        missing = false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            missing = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }

        try
        {
            Parse(bytes, into, bad);
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            into.Clear();
            bad.Clear();
            return e.Message;
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Value> values, List<Bad> bad)
    {
        // A file saved by a text editor may start with a byte-order mark, which the JSON reader refuses.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        var sawFormat = false;
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "format":
                    if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out var f) || f != FormatVersion)
                    {
                        throw new FormatException($"unknown format {section.Value.GetRawText()}");
                    }

                    sawFormat = true;
                    break;
                case "int" when section.Value.ValueKind != JsonValueKind.Object:
                    bad.Add(WrongSection(section, Kind.Int));
                    break;
                case "int":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                        {
                            bad.Add(new Bad(p.Name, null, $"int value of \"{p.Name}\" is not a 32-bit integer"));
                            continue;
                        }

                        values[p.Name] = new Value(Kind.Int, i, 0f, null);
                    }

                    break;
                case "float" when section.Value.ValueKind != JsonValueKind.Object:
                    bad.Add(WrongSection(section, Kind.Float));
                    break;
                case "float":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryReadFloat(p, out var value))
                        {
                            bad.Add(new Bad(p.Name, null, $"float value of \"{p.Name}\" is not a number"));
                            continue;
                        }

                        values[p.Name] = new Value(Kind.Float, 0, value, null);
                    }

                    break;
                case "string" when section.Value.ValueKind != JsonValueKind.Object:
                    bad.Add(WrongSection(section, Kind.String));
                    break;
                case "string":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            bad.Add(new Bad(p.Name, null, $"string value of \"{p.Name}\" is not a string"));
                            continue;
                        }

                        values[p.Name] = new Value(Kind.String, 0, 0f, p.Value.GetString());
                    }

                    break;
                default:
                    throw new FormatException($"unknown section \"{section.Name}\"");
            }
        }

        if (!sawFormat)
        {
            throw new FormatException("the format number is missing");
        }
    }

    // A section that is not an object loses its own values only; the text is quoted so the log shows what was lost.
    private static Bad WrongSection(JsonProperty section, Kind kind)
    {
        var raw = section.Value.GetRawText();
        if (raw.Length > 80)
        {
            raw = raw[..80] + "...";
        }

        return new Bad(null, kind, $"section \"{section.Name}\" is not an object ({raw}), so its values are lost");
    }

    private static bool TryReadFloat(JsonProperty p, out float f)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out f))
        {
            return true;
        }

        // JSON has no literal for the non-finite floats; they are stored as strings.
        f = 0f;
        return p.Value.ValueKind == JsonValueKind.String &&
               float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) &&
               !float.IsFinite(f);
    }

    private void Serialize(IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
        {
            w.WriteStartObject(kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
            foreach (var (key, v) in values)
            {
                if (v.Kind != kind)
                {
                    continue;
                }

                switch (kind)
                {
                    case Kind.Int:
                        w.WriteNumber(key, v.Int);
                        break;
                    case Kind.Float when float.IsFinite(v.Float):
                        w.WriteNumber(key, v.Float);
                        break;
                    case Kind.Float:
                        w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString(key, v.Text);
                        break;
                }
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
    }

    private static string SetAside(string path)
    {
        var aside = AtomicFile.MoveAside(path, CorruptSuffix, out var error);
        if (error is not null)
        {
            Log.Error($"Preferences: could not move {path} aside: {error}");
        }

        return aside;
    }

    // One unusable part of a file: a value (Key) or a whole section (Section) of the wrong type.
    private readonly record struct Bad(string? Key, Kind? Section, string Reason);

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(Value other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
