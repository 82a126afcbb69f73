/*
 * Exercises the Preferences store against a real temporary folder: values are set, Flush writes
 * them out, and a second Preferences on the same folder shows what reached the disk. Other tests
 * put hand-written text in the main or backup file before opening the store, to check what is
 * recovered, what is logged and which bad copy is kept aside. xUnit creates a new instance of the
 * class for each test case, so no case sees another's folder or log entries. The log scope opens
 * in the constructor and must stay open until Dispose, because the assertions on log entries
 * depend on it.
 */
using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();
    private readonly IDisposable logScope;

    /// <summary>
    /// Field initializers run before this body, so the sink already exists when the scope is opened
    /// on it.
    /// </summary>
    public PreferencesTests() => logScope = Log.Scope(log);

    public void Dispose()
    {
        // The scope is closed first, so the sink is no longer installed while the folder is being
        // removed.
        logScope.Dispose();
        folder.Dispose();
    }

    private string MainFile => folder.File(Preferences.FileName);

    private string BackupFile => MainFile + Preferences.BackupSuffix;

    [Fact]
    public void Values_survive_a_reopen_with_their_types_and_defaults()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("game_coin", 120);
        // The lowest int checks the edge of the range. NaN and infinity below matter because JSON
        // has no number literal for them, so they survive only if the store writes them in some
        // other form.
        prefs.SetInt("hint_count", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.NegativeInfinity);
        prefs.SetString("passed_perfect_Regular Rotate0", "True");
        prefs.SetString("quote", "a \"b\"\n\u00e9\u4e2d");
        Assert.True(prefs.Flush());

        var again = new Preferences(folder.Path);
        Assert.Equal(120, again.GetInt("game_coin"));
        // The default of 3 differs from the saved value, so a lost key would show up as 3 and not
        // pass unnoticed.
        Assert.Equal(int.MinValue, again.GetInt("hint_count", 3));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("True", again.GetString("passed_perfect_Regular Rotate0", "False"));
        Assert.Equal("a \"b\"\n\u00e9\u4e2d", again.GetString("quote"));

        Assert.Equal(3, again.GetInt("missing", 3));
        Assert.Equal("--", again.GetString("missing", "--"));
        Assert.Equal(2147483647, again.GetInt("game_coin_typo", 2147483647));

        // A value of another type reads as the default, as a typed store does.
        Assert.Equal(-1, again.GetInt("volume", -1));
        Assert.Equal("x", again.GetString("game_coin", "x"));
        // HasKey looks at the name whatever the type: GetInt has just returned its default for
        // this float key, yet the key counts as present.
        Assert.True(again.HasKey("volume"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Delete_key_and_delete_all_are_saved_too()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Flush();

        // The key b is left untouched, so the reopened store shows that a deletion removes one
        // entry and keeps the others.
        prefs.DeleteKey("a");
        Assert.True(prefs.IsDirty);
        prefs.Flush();
        var reopened = new Preferences(folder.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        // The deletion goes through the reopened instance, and a third one reads the result, so
        // the zero count comes from disk and not from memory.
        reopened.DeleteAll();
        reopened.Flush();
        Assert.Equal(0, new Preferences(folder.Path).Count);
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty_and_a_clean_flush_writes_nothing()
    {
        var prefs = new Preferences(folder.Path);
        Assert.False(prefs.IsDirty);
        // Flush returns true when there is nothing to save, so true means that no change is left
        // unsaved, not that a file was written.
        Assert.True(prefs.Flush());
        Assert.False(File.Exists(MainFile));

        prefs.SetInt("k", 5);
        prefs.Flush();
        var written = File.GetLastWriteTimeUtc(MainFile);
        // Moving the time back an hour makes any rewrite visible, even one that falls within the
        // same clock tick as the first save.
        File.SetLastWriteTimeUtc(MainFile, written.AddHours(-1));

        prefs.SetInt("k", 5);
        prefs.DeleteKey("absent");
        Assert.False(prefs.IsDirty);
        prefs.Flush();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(MainFile));

        // The text looks the same as the number 5, but the type changes from int to string, and
        // that counts as a real change.
        prefs.SetString("k", "5");
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void Each_flush_keeps_the_content_it_replaced_as_the_backup()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        prefs.Flush();
        // The first flush had no earlier file to replace, so there is nothing to back up yet.
        Assert.False(File.Exists(BackupFile));

        prefs.SetInt("n", 2);
        prefs.Flush();
        prefs.SetInt("n", 3);
        prefs.Flush();

        // After saves of 1, 2 and 3 the main file holds 3 and the backup 2. Only one older
        // generation is kept under the backup name, so 1 is gone.
        Assert.Equal(3, ReadInt(MainFile, "n"));
        Assert.Equal(2, ReadInt(BackupFile, "n"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    /// <summary>
    /// Each case makes the file unusable as a whole: empty, cut short, not JSON, an array at the
    /// root, format 0, or no format. The last one has a readable n of 5, yet 7 is expected, so
    /// nothing is taken from a file without a format.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1,\"int\":{\"n\":5")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":0,\"int\":{}}")]
    [InlineData("{\"int\":{\"n\":5}}")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_backup_is_used(string corrupt)
    {
        // Two flushes are needed: the second one moves 7 into the backup and puts 8 in the main
        // file, which is then overwritten. Recovery can therefore only find 7.
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 7);
        prefs.Flush();
        prefs.SetInt("n", 8);
        prefs.Flush();
        File.WriteAllText(MainFile, corrupt);

        var recovered = new Preferences(folder.Path);

        Assert.Equal(7, recovered.GetInt("n"));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("using the last good copy", error.Message);
        Assert.Equal(corrupt, File.ReadAllText(MainFile + Preferences.CorruptSuffix));

        // The first flush puts a good main file back and leaves the good backup alone.
        Assert.True(recovered.IsDirty);
        recovered.Flush();
        Assert.Equal(7, ReadInt(MainFile, "n"));
        Assert.Equal(7, ReadInt(BackupFile, "n"));
    }

    /// <summary>
    /// The first four cases spoil n itself, so 7 comes from the backup. The last two spoil another
    /// key, so n keeps the newer 9.
    /// </summary>
    [Theory]
    [InlineData("\"int\":{\"n\":\"five\",\"coins\":300},\"string\":{\"s\":\"new\"}", 7)]
    [InlineData("\"int\":{\"n\":5.5,\"coins\":300},\"string\":{\"s\":\"new\"}", 7)]
    [InlineData("\"int\":{\"n\":true,\"coins\":300},\"string\":{\"s\":\"new\"}", 7)]
    [InlineData("\"int\":{\"n\":null,\"coins\":300},\"string\":{\"s\":\"new\"}", 7)]
    [InlineData("\"int\":{\"n\":9,\"coins\":300},\"string\":{\"s\":\"new\",\"t\":{}}", 9)]
    [InlineData("\"int\":{\"n\":9,\"coins\":300,\"extra\":[1]},\"string\":{\"s\":\"new\"}", 9)]
    public void Values_of_the_wrong_type_are_logged_and_the_rest_of_the_newer_file_is_kept(string sections, int n)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 7);
        prefs.SetInt("coins", 250);
        prefs.SetString("s", "old");
        prefs.SetString("t", "tee");
        prefs.Flush();
        // Coins is 250 in the backup, 260 in the replaced main file and 300 in the damaged one, so
        // the value read later tells which copy it came from.
        prefs.SetInt("coins", 260);
        prefs.Flush();
        var bad = "{\"format\":1," + sections + "}";
        File.WriteAllText(MainFile, bad);

        var recovered = new Preferences(folder.Path);

        Assert.Equal((300, "new"), (recovered.GetInt("coins"), recovered.GetString("s")));
        Assert.Equal((n, "tee"), (recovered.GetInt("n"), recovered.GetString("t", "tee")));
        // The backup has no value for this key either, so the key is dropped and not stored with a
        // made-up value.
        Assert.False(recovered.HasKey("extra"));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("wrong type", error.Message);
        Assert.Equal(bad, File.ReadAllText(MainFile + Preferences.CorruptSuffix));

        Assert.True(recovered.IsDirty);
        recovered.Flush();
        var reopened = new Preferences(folder.Path);
        Assert.Equal((300, n), (reopened.GetInt("coins"), reopened.GetInt("n")));
        // Still 250: the flush did not rotate the damaged main file into the backup.
        Assert.Equal(250, ReadInt(BackupFile, "coins"));
    }

    [Fact]
    public void A_wrong_typed_value_without_a_backup_keeps_the_rest_and_falls_back_to_the_default()
    {
        File.WriteAllText(MainFile, "{\"format\":1,\"int\":{\"brisvane_music\":\"off\",\"coins\":300}}");

        var prefs = new Preferences(folder.Path);

        Assert.Equal((300, 1), (prefs.GetInt("coins"), prefs.GetInt("brisvane_music", 1)));
        // The bad entry is left out entirely, so the 1 above is the caller's default and not a
        // stored value.
        Assert.False(prefs.HasKey("brisvane_music"));
        Assert.Contains("\"brisvane_music\"", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void With_both_copies_corrupt_the_store_starts_empty_and_both_are_kept_as_evidence()
    {
        File.WriteAllText(MainFile, "{broken");
        File.WriteAllText(BackupFile, "{also broken");
        // The usual name for the kept copy is taken beforehand, which forces the store to choose
        // another one.
        File.WriteAllText(MainFile + Preferences.CorruptSuffix, "older evidence");

        var prefs = new Preferences(folder.Path);

        Assert.Equal(0, prefs.Count);
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("starting with empty preferences", error.Message);
        // Earlier evidence is not overwritten: the new main copy gets ".1" added, while the
        // backup's copy has a free name of its own. Both failures together give a single log
        // entry.
        Assert.Equal("older evidence", File.ReadAllText(MainFile + Preferences.CorruptSuffix));
        Assert.Equal("{broken", File.ReadAllText(MainFile + Preferences.CorruptSuffix + ".1"));
        Assert.Equal("{also broken", File.ReadAllText(BackupFile + Preferences.CorruptSuffix));

        prefs.SetInt("fresh", 1);
        prefs.Flush();
        Assert.Equal(1, new Preferences(folder.Path).GetInt("fresh"));
    }

    [Fact]
    public void A_missing_main_file_with_a_good_backup_uses_the_backup_with_a_warning()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        prefs.Flush();
        prefs.SetInt("n", 2);
        prefs.Flush();
        File.Delete(MainFile);

        var recovered = new Preferences(folder.Path);

        Assert.Equal(1, recovered.GetInt("n"));
        // A missing file is a warning, not an error. The newer value 2 went with the deleted file,
        // so the store falls back to 1.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Entries).Level);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_by_an_editor_reads_cleanly()
    {
        // This encoding makes WriteAllText put the three mark bytes before the opening brace,
        // where a JSON parser working on raw bytes would meet them first.
        File.WriteAllText(MainFile, "{\"format\":1,\"int\":{\"brisvane_music\":0,\"coins\":300}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var prefs = new Preferences(folder.Path);

        Assert.Equal((300, 0), (prefs.GetInt("coins"), prefs.GetInt("brisvane_music", 1)));
        Assert.Empty(log.Entries);
        // The mark alone is no reason to rewrite the file, so the store opens without pending
        // changes.
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_is_ignored()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        prefs.Flush();
        File.WriteAllText(MainFile + ".tmp", "{\"format\":1,\"int\":{\"n\":");

        Assert.Equal(1, new Preferences(folder.Path).GetInt("n"));
        Assert.Empty(log.Entries);
        // Opening the store also removes the leftover, and does so without logging anything.
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void A_failing_save_is_logged_once_keeps_the_changes_and_succeeds_later()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        prefs.Flush();
        prefs.SetInt("n", 2);

        // A folder in place of the file makes the rename fail whoever runs the test (root included).
        File.Delete(MainFile);
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "blocker"), "x");

        Assert.False(prefs.Flush());
        // The second failure adds no log entry, which matters to a caller that flushes again and
        // again.
        Assert.False(prefs.Flush());
        Assert.True(prefs.IsDirty);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
        Assert.False(File.Exists(MainFile + ".tmp"));

        Directory.Delete(MainFile, recursive: true);
        // Nothing is set again before this call. The value 2 gets written because the failed
        // flushes left the store dirty.
        Assert.True(prefs.Flush());
        Assert.False(prefs.IsDirty);
        Assert.Equal(2, ReadInt(MainFile, "n"));
    }

    [Theory]
    [InlineData("float", "5")]
    [InlineData("float", "\"loud\"")]
    [InlineData("float", "null")]
    [InlineData("string", "[\"old\"]")]
    [InlineData("int", "true")]
    public void A_section_of_the_wrong_type_loses_only_its_own_values_and_takes_them_from_the_backup(string section, string badValue)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 7);
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("s", "old");
        prefs.Flush();
        // Coins is set only after the first flush, so the backup has no such key. That is why a
        // spoiled int section gives 0 for coins and 7 for n.
        prefs.SetInt("coins", 1);
        prefs.Flush();
        var sections = new Dictionary<string, string>
        {
            ["int"] = "{\"n\":9,\"coins\":300}",
            ["float"] = "{\"volume\":0.25}",
            ["string"] = "{\"s\":\"new\"}",
        };
        // One good section is replaced by the bad value, so the other two must still be read from
        // this newer file.
        sections[section] = badValue;
        var bad = "{\"format\":1," + string.Join(",", sections.Select(kv => $"\"{kv.Key}\":{kv.Value}")) + "}";
        File.WriteAllText(MainFile, bad);

        var recovered = new Preferences(folder.Path);

        // The backup holds n = 7, volume 0.5 and s "old"; everything else comes from the newer file.
        Assert.Equal(section == "int" ? (7, 0) : (9, 300), (recovered.GetInt("n"), recovered.GetInt("coins")));
        Assert.Equal(section == "float" ? 0.5f : 0.25f, recovered.GetFloat("volume"));
        Assert.Equal(section == "string" ? "old" : "new", recovered.GetString("s"));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"section \"{section}\" is not an object ({badValue})", error.Message);
        Assert.Equal(bad, File.ReadAllText(MainFile + Preferences.CorruptSuffix));
        Assert.True(recovered.IsDirty);
    }

    [Fact]
    public void A_section_of_the_wrong_type_without_a_backup_says_its_values_are_lost_and_keeps_the_rest()
    {
        File.WriteAllText(MainFile, "{\"format\":1,\"int\":{\"game_Level\":12},\"float\":\"x\",\"string\":{\"s\":\"kept\"}}");

        var prefs = new Preferences(folder.Path);

        Assert.Equal((12, "kept"), (prefs.GetInt("game_Level"), prefs.GetString("s")));
        // With no backup to draw on, the message has to say that the values are lost, and it
        // quotes the raw value found.
        Assert.Contains("section \"float\" is not an object (\"x\"), so its values are lost", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void A_read_only_folder_is_reported_once_keeps_every_change_in_memory_and_saves_once_writable()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        Assert.True(prefs.Flush());
        // Declared outside the using block so that the same instance, with its unsaved change, can
        // flush again once the folder is writable.
        Preferences reopened;
        using (var readOnly = new ReadOnlyFolder(folder.Path))
        {
            if (readOnly.Reason is { } reason)
            {
                // If the folder cannot be made read-only the test fails with the reason, since the
                // assertions below would prove nothing.
                Assert.Fail("this test needs a read-only folder: " + reason);
            }

            reopened = new Preferences(folder.Path);
            reopened.SetInt("n", 2);
            // Five failed flushes in a row must leave just one warning in the log.
            for (var frame = 0; frame < 5; frame++)
            {
                Assert.False(reopened.Flush());
            }

            Assert.NotNull(reopened.SaveProblem);
            Assert.Equal(2, reopened.GetInt("n"));
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith($"Progress cannot be saved: the data folder {folder.Path} is not writable", warning.Message);
            Assert.Equal(1, ReadInt(MainFile, "n"));
        }

        // The successful save also clears SaveProblem, so a caller can use it to tell whether
        // saving works at present.
        Assert.True(reopened.Flush());
        Assert.Null(reopened.SaveProblem);
        Assert.Equal(2, ReadInt(MainFile, "n"));
    }

    [Fact]
    public void The_folder_is_created_owner_only_when_missing()
    {
        // Neither a nor b exists yet, so the store has to create more than one level.
        var nested = Path.Combine(folder.Path, "a", "b");
        var prefs = new Preferences(nested);
        prefs.SetInt("n", 1);
        Assert.True(prefs.Flush());
        // Unix file modes are not supported on Windows. Elsewhere the folder must be 0700 and the
        // file 0600, so group and others get no access.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(nested, Preferences.FileName)));
        }
    }

    /// <summary>
    /// Parses the file directly and not through Preferences, so no fallback to the backup or to a
    /// default can hide what is on disk. A missing section or key throws and fails the test.
    /// </summary>
    private static int ReadInt(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("int").GetProperty(key).GetInt32();
    }
}
