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
/// <see cref="AtomicFile.TempSuffix"/>.* (a write in progress; removed when loading) and
/// <see cref="CorruptSuffix"/>[.N] (unreadable copies set aside as evidence, never overwritten). None of
/// them is read through a symbolic link. Sections of the file this version does not know are kept as they
/// are and written back; a file of a newer format is never written.
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> buffer = new(1024);

    // Sections of the file this version does not know, in file order, kept to be written back as they were.
    private readonly List<KeyValuePair<string, string>> otherSections = [];

    // Keys whose stored values could not be read and have no good copy; a lost section may have held any.
    private readonly HashSet<string> lostKeys = new(StringComparer.Ordinal);
    private bool lostSection;

    // Set when the file was written by a newer version: it is never written by this one.
    private string? newerFile;
    private SaveFault loggedFault;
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
        if (newerFile is null && DataFolder.WriteProblem(folder) is { } problem)
        {
            SaveProblem = problem;
            Fault = SaveFaults.OfWriteProblem(problem);
            loggedFault = Fault;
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

    /// <summary>What kind of failure <see cref="SaveProblem"/> is; <see cref="SaveFault.None"/> while saves work.</summary>
    public SaveFault Fault { get; private set; }

    /// <summary>The two lines to show the player while saving fails ("Progress cannot be saved" and the cause); null while saves work.</summary>
    public string? SaveNotice => Fault == SaveFault.None ? null : SaveFaults.Notice(Fault, FileName);

    /// <summary>
    /// True when the file held a value under <paramref name="key"/> that could not be read and no good copy
    /// took its place (a value of the wrong type, or any key of a section that could not be read), so its
    /// absence says nothing about what was stored.
    /// </summary>
    public bool WasLost(string key) => lostKeys.Contains(key) || (lostSection && !values.ContainsKey(key));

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

    /// <summary>
    /// The string under <paramref name="key"/> in the store of <paramref name="folder"/>, read from its file
    /// (its backup when the file cannot be read) without loading the store: nothing is written, renamed or
    /// logged, so it is safe while another program owns the folder. Null when neither copy holds one.
    /// </summary>
    public static string? PeekString(string folder, string key)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(key);
        var file = Path.Combine(folder, FileName);
        foreach (var path in (ReadOnlySpan<string>)[file, file + BackupSuffix])
        {
            var read = new Dictionary<string, Value>(StringComparer.Ordinal);
            var outcome = TryRead(path, read, [], null);
            if (outcome.Problem is null && !outcome.Missing && outcome.NewerFormat is null)
            {
                return read.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text : null;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>True when <paramref name="key"/> holds an integer.</summary>
    public bool HasInt(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int;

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

        if (newerFile is not null)
        {
            return false;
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
            return Failed(e);
        }

        Saved();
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
    /// the frame and written (a new temporary file, forced to disk, renamed) on a worker, after the write
    /// before it. The result of the write comes from <see cref="WaitForWrite"/>.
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

        if (newerFile is not null)
        {
            return false;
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
    /// Waits for the write <see cref="FlushForFrame"/> started, if any. False when it failed: the cause is
    /// logged and kept as a failed <see cref="Flush"/> keeps it, and the store is dirty again, so the next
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
            IsDirty = true;
            return Failed(e);
        }

        Saved();
        return true;
    }

    private bool Failed(Exception e)
    {
        var fault = SaveFaults.Of(e, Folder);
        if (fault != loggedFault)
        {
            // Once per run of failures, and again when the cause changes.
            Log.Error($"Preferences: could not save {FilePath}: {SaveFaults.Describe(fault)} ({e.Message}); the game keeps trying");
            loggedFault = fault;
        }

        Fault = fault;
        SaveProblem = e.Message;
        return false;
    }

    private void Saved()
    {
        if (Fault != SaveFault.None)
        {
            Log.Warning($"Preferences: saved {FilePath} again after earlier failures");
        }

        Fault = SaveFault.None;
        loggedFault = SaveFault.None;
        SaveProblem = null;
        currentFileIsGood = true;
    }

    private void Load()
    {
        AtomicFile.RemoveStaleTemps(FilePath);

        var mainBad = new List<Bad>();
        var main = TryRead(FilePath, values, mainBad, otherSections);
        if (main.NewerFormat is { } newer)
        {
            LoadBesideNewerFile(FilePath, newer);
            return;
        }

        if (main.Problem is null && !main.Missing)
        {
            if (mainBad.Count > 0)
            {
                RecoverWrongTypes(mainBad);
            }

            return;
        }

        string mainNote;
        if (main.Missing)
        {
            mainNote = $"{FilePath} is missing";
        }
        else
        {
            var aside = SetAside(FilePath);
            currentFileIsGood = aside != FilePath;
            mainNote = $"{FilePath} is unreadable or corrupt ({main.Problem}); kept it as {aside}";
        }

        var backupBad = new List<Bad>();
        var backup = TryRead(BackupPath, values, backupBad, otherSections);
        if (backup.NewerFormat is { } newerBackup)
        {
            Log.Error($"Preferences: {mainNote}");
            LoadBesideNewerFile(BackupPath, newerBackup);
            return;
        }

        if (backup.Problem is null && !backup.Missing)
        {
            IsDirty = true;
            NoteLost(backupBad);
            var dropped = backupBad.Count > 0 ? $" (dropping its values of the wrong type: {string.Join("; ", backupBad.Select(static b => b.Reason))})" : "";
            if (main.Missing && backupBad.Count == 0)
            {
                Log.Warning($"Preferences: {mainNote}; using the last good copy {BackupPath}");
            }
            else
            {
                Log.Error($"Preferences: {mainNote}; using the last good copy {BackupPath}{dropped}");
            }

            return;
        }

        if (backup.Missing)
        {
            if (!main.Missing)
            {
                Log.Error($"Preferences: {mainNote}; no backup exists, starting with empty preferences");
            }

            return;
        }

        var backupAside = SetAside(BackupPath);
        Log.Error($"Preferences: {mainNote}; the backup {BackupPath} is unreadable or corrupt too ({backup.Problem}); " +
                  $"kept it as {backupAside}, starting with empty preferences");
    }

    // A file of a newer format holds what this version cannot read and must not replace: it is left as it
    // is, nothing is saved this run, and the game plays on with this version's last copy when there is one.
    private void LoadBesideNewerFile(string path, long format)
    {
        values.Clear();
        otherSections.Clear();
        newerFile = path;
        Fault = SaveFault.NewerFormat;
        loggedFault = Fault;
        SaveProblem = $"{path} was written by a newer version of the game (format {format}); this version leaves it as it is";
        var outcome = "playing on with empty preferences";
        if (path == FilePath)
        {
            var backupBad = new List<Bad>();
            var backup = TryRead(BackupPath, values, backupBad, otherSections);
            if (backup.Problem is null && !backup.Missing && backup.NewerFormat is null)
            {
                NoteLost(backupBad);
                outcome = $"playing on with the older copy {BackupPath}";
            }
            else
            {
                values.Clear();
                otherSections.Clear();
            }
        }

        Log.Error($"Preferences: {path} was written by a newer version of the game (format {format}); it is left as it is " +
                  $"and progress is not saved this run; {outcome}");
    }

    private void NoteLost(List<Bad> bad)
    {
        foreach (var b in bad)
        {
            if (b.Key is { } key && !values.ContainsKey(key))
            {
                lostKeys.Add(key);
            }

            lostSection |= b.Section is not null;
        }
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
        var backupRead = TryRead(BackupPath, backup, [], null);
        var backupProblem = backupRead.NewerFormat is null ? backupRead.Problem : "written by a newer version";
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

        NoteLost(bad);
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

    // Reads one copy into `into`: Problem is null on success, else the reason; a missing file is not a
    // problem, and a file of a newer format is reported, not read. Values of the wrong type are left out
    // of `into` and listed in `bad`; sections this version does not know go to `others`.
    private static ReadOutcome TryRead(string path, Dictionary<string, Value> into, List<Bad> bad, List<KeyValuePair<string, string>>? others)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadOutcome(null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadOutcome(e.Message, false, null);
        }

        try
        {
            Parse(bytes, into, bad, others);
            return new ReadOutcome(null, false, null);
        }
        catch (NewerFormatException e)
        {
            into.Clear();
            bad.Clear();
            others?.Clear();
            return new ReadOutcome(null, false, e.Format);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Whatever the reader refuses (bad JSON, bad UTF-8, text it cannot decode) makes the copy unreadable.
            into.Clear();
            bad.Clear();
            others?.Clear();
            return new ReadOutcome(e.Message, false, null);
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Value> values, List<Bad> bad, List<KeyValuePair<string, string>>? others)
    {
        // A file saved by a text editor may start with a byte-order mark, which the JSON reader refuses.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        if (InvalidUtf8At(json.Span) is { } at)
        {
            throw new FormatException($"the file is not valid UTF-8 text (byte {at})");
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
                    if (section.Value.ValueKind == JsonValueKind.Number && section.Value.TryGetInt64(out var later) && later > FormatVersion)
                    {
                        throw new NewerFormatException(later);
                    }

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
                        if (!TryName(p, Kind.Int, bad, out var name))
                        {
                            continue;
                        }

                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                        {
                            bad.Add(new Bad(name, null, $"int value of \"{name}\" is not a 32-bit integer"));
                            continue;
                        }

                        values[name] = new Value(Kind.Int, i, 0f, null);
                    }

                    break;
                case "float" when section.Value.ValueKind != JsonValueKind.Object:
                    bad.Add(WrongSection(section, Kind.Float));
                    break;
                case "float":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryName(p, Kind.Float, bad, out var name))
                        {
                            continue;
                        }

                        if (!TryReadFloat(p, out var value))
                        {
                            bad.Add(new Bad(name, null, $"float value of \"{name}\" is not a number"));
                            continue;
                        }

                        values[name] = new Value(Kind.Float, 0, value, null);
                    }

                    break;
                case "string" when section.Value.ValueKind != JsonValueKind.Object:
                    bad.Add(WrongSection(section, Kind.String));
                    break;
                case "string":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryName(p, Kind.String, bad, out var name))
                        {
                            continue;
                        }

                        if (p.Value.ValueKind != JsonValueKind.String || !TryGetText(p.Value, out var text))
                        {
                            bad.Add(new Bad(name, null, $"string value of \"{name}\" is not a string"));
                            continue;
                        }

                        values[name] = new Value(Kind.String, 0, 0f, text);
                    }

                    break;
                default:
                    // A section of a later version, or added by hand: kept as it is and written back.
                    others?.Add(new KeyValuePair<string, string>(section.Name, section.Value.GetRawText()));
                    break;
            }
        }

        if (!sawFormat)
        {
            throw new FormatException("the format number is missing");
        }
    }

    // The offset of the first byte that is not part of valid UTF-8 text, or null when all of it is.
    private static int? InvalidUtf8At(ReadOnlySpan<byte> text)
    {
        for (var at = 0; at < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                return at;
            }

            at += used;
        }

        return null;
    }

    // A key whose text cannot be decoded (an escaped lone surrogate) is one lost value of its section.
    private static bool TryName(JsonProperty p, Kind kind, List<Bad> bad, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            bad.Add(new Bad(null, kind, $"a key of the section \"{kind.ToString().ToLowerInvariant()}\" is not valid text"));
            return false;
        }
    }

    private static bool TryGetText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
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

        foreach (var (name, raw) in otherSections)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(raw, skipInputValidation: true);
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

    private readonly record struct ReadOutcome(string? Problem, bool Missing, long? NewerFormat);

    private sealed class NewerFormatException(long format) : Exception($"format {format}")
    {
        public long Format { get; } = format;
    }

    // One unusable part of a file: a value (Key) or a whole section (Section) of the wrong type.
    private readonly record struct Bad(string? Key, Kind? Section, string Reason);

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(Value other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
