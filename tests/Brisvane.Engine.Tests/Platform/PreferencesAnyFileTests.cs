/*
 * Puts damaged, foreign or obstructing files where Preferences keeps its data, then opens or saves
 * the store and checks four things: the values it gives, its fault and notice, the log, and the
 * bytes left on disk. Many tests first save twice with different values, because a save keeps the
 * previous file as the backup; the value that comes back then tells which file was read. The log
 * is caught in memory and mostly expected to hold one entry or none, so repeated reports fail a
 * test too.
 */
using System.Text;
using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>The store against files it did not write itself: bad bytes, later formats, extra sections, obstacles.</summary>
public sealed class PreferencesAnyFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();
    private readonly IDisposable logScope;

    public PreferencesAnyFileTests() => logScope = Log.Scope(log);

    public void Dispose()
    {
        logScope.Dispose();
        folder.Dispose();
    }

    private string MainFile => folder.File(Preferences.FileName);

    /// <summary>
    /// Built from the main file's path, so the two always lie side by side in the same folder.
    /// </summary>
    private string BackupFile => MainFile + Preferences.BackupSuffix;

    // Bytes that are not UTF-8 text, placed in a key or a value of an otherwise sound file.
    public static TheoryData<string, byte[]> InvalidUtf8 => new()
    {
        { "a lone 0xFF in a key", [0xFF] },
        { "a cut-off two-byte sequence", [0xC3] },
        { "an overlong encoding of a slash", [0xC0, 0xAF] },
        { "an encoded surrogate", [0xED, 0xA0, 0x80] },
        { "a byte above the range", [0xF5, 0x80, 0x80, 0x80] },
    };

    /// <summary>
    /// The backup holds 720 while the damaged file and the last save say 730, so reading 720 proves
    /// that the whole damaged file was passed over, not just its bad entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void A_file_with_bytes_that_are_not_utf8_is_set_aside_and_the_backup_is_used(string why, byte[] bad)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("game_coin", 720);
        prefs.Flush();
        prefs.SetInt("game_coin", 730);
        prefs.Flush();
        // The second round finds the first round's ".corrupt" file still there, so its own
        // evidence must go to ".corrupt.1" and not overwrite it.
        foreach (var (inValue, aside) in new[] { (false, ".corrupt"), (true, ".corrupt.1") })
        {
            var text = inValue ? "{\"format\":1,\"int\":{\"game_coin\":730},\"string\":{\"name\":\"ab@\"}}" : "{\"format\":1,\"int\":{\"game_coin\":730,\"k@y\":1}}";
            var at = text.IndexOf('@', StringComparison.Ordinal);
            // The "@" marks the place for the raw bytes. They are joined in after encoding, since
            // a string put through the UTF-8 encoder would never yield them.
            byte[] bytes = [.. Encoding.UTF8.GetBytes(text[..at]), .. bad, .. Encoding.UTF8.GetBytes(text[(at + 1)..])];
            File.WriteAllBytes(MainFile, bytes);
            // The log goes on through both rounds, so entries from before this opening are
            // skipped.
            var before = log.Entries.Count;

            var recovered = new Preferences(folder.Path);

            // Uses True and not Equal because it takes a message, which names the failing byte
            // sequence.
            Assert.True(720 == recovered.GetInt("game_coin"), why);
            var error = Assert.Single(log.Entries.Skip(before));
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("not valid UTF-8", error.Message);
            Assert.Contains("using the last good copy", error.Message);
            Assert.Equal(bytes, File.ReadAllBytes(MainFile + aside));
            // This save must leave a backup that still gives 720, because the second round
            // recovers from it again.
            Assert.True(recovered.Flush());
        }
    }

    /// <summary>
    /// With no backup to turn to, the store starts with no values at all, but the damaged bytes
    /// must survive unchanged under the corrupt name.
    /// </summary>
    [Fact]
    public void A_file_with_a_bad_byte_and_no_backup_starts_empty_and_keeps_the_file_as_evidence()
    {
        byte[] bytes = [.. "{\"format\":1,\"int\":{\"game_coin\":5"u8, 0xFF, .. "}}"u8];
        File.WriteAllBytes(MainFile, bytes);

        var prefs = new Preferences(folder.Path);

        Assert.Equal(0, prefs.Count);
        Assert.Contains("no backup exists", Assert.Single(log.Entries).Message);
        Assert.Equal(bytes, File.ReadAllBytes(MainFile + Preferences.CorruptSuffix));
    }

    /// <summary>
    /// The file is plain ASCII and sound JSON, so it is not set aside. The escape stands for half a
    /// surrogate pair, which cannot become text, so the fault stays with that one value.
    /// </summary>
    [Fact]
    public void An_escaped_text_that_cannot_be_decoded_loses_only_its_own_value()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetString("name", "old");
        prefs.Flush();
        // This second save leaves the first one, with the name "old", as the backup.
        prefs.SetInt("game_coin", 1);
        prefs.Flush();
        File.WriteAllText(MainFile, "{\"format\":1,\"int\":{\"game_coin\":300},\"string\":{\"name\":\"\\ud800\",\"s\":\"kept\"}}");

        var recovered = new Preferences(folder.Path);

        // The result is mixed: 300 and "kept" come from the main file, while "old" is filled in
        // from the backup for the value that could not be read.
        Assert.Equal((300, "kept", "old"), (recovered.GetInt("game_coin"), recovered.GetString("s"), recovered.GetString("name")));
        Assert.Contains("wrong type", Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// Unknown sections of two shapes, an object and a bare string, must pass through loading and
    /// saving without a warning and without the file being taken for corrupt.
    /// </summary>
    [Fact]
    public void Sections_this_version_does_not_know_are_kept_as_they_are_and_written_back()
    {
        const string achievements = "{\"first\":[1,2,{\"at\":\"2026-01-01\"}],\"count\":3}";
        File.WriteAllText(MainFile, "{\"format\":1,\"int\":{\"game_coin\":40},\"achievements\":" + achievements + ",\"zone\":\"north\",\"string\":{\"s\":\"x\"}}");

        var prefs = new Preferences(folder.Path);
        Assert.Equal((40, "x"), (prefs.GetInt("game_coin"), prefs.GetString("s")));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(MainFile + Preferences.CorruptSuffix));

        prefs.SetInt("game_coin", 50);
        Assert.True(prefs.Flush());
        // Saves a second time so that the unknown sections must last beyond the first rewrite.
        prefs.SetInt("game_coin", 60);
        Assert.True(prefs.Flush());

        using var saved = JsonDocument.Parse(File.ReadAllBytes(MainFile));
        using var expected = JsonDocument.Parse(achievements);
        // Compares the JSON by content, so a different layout of the text would not matter.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, saved.RootElement.GetProperty("achievements")));
        Assert.Equal("north", saved.RootElement.GetProperty("zone").GetString());
        Assert.Equal(60, saved.RootElement.GetProperty("int").GetProperty("game_coin").GetInt32());
        Assert.Equal(1, saved.RootElement.GetProperty("format").GetInt32());
        Assert.Equal(60, new Preferences(folder.Path).GetInt("game_coin"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The store reads what it can from the backup, 100 or else the default 0, but refuses to save,
    /// since writing would destroy data it does not understand.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_of_a_newer_format_is_never_written_and_the_game_plays_on(bool withBackup)
    {
        if (withBackup)
        {
            // What this version saved last, kept by the newer one as its backup.
            var older = new Preferences(folder.Path);
            older.SetInt("game_coin", 100);
            older.Flush();
            // One save makes no backup yet, so the file is moved to the backup's name, which also
            // clears the main place for the newer format.
            File.Move(MainFile, BackupFile);
        }

        var newer = "{\"format\":2,\"values\":{\"game_coin\":{\"int\":900}}}";
        File.WriteAllText(MainFile, newer);
        var backupBefore = withBackup ? File.ReadAllBytes(BackupFile) : null;

        var prefs = new Preferences(folder.Path);

        Assert.Equal(withBackup ? 100 : 0, prefs.GetInt("game_coin"));
        Assert.Equal(SaveFault.NewerFormat, prefs.Fault);
        Assert.Equal("Progress cannot be saved\na newer version of the game saved it", prefs.SaveNotice);
        var error = Assert.Single(log.Entries);
        Assert.Contains("written by a newer version of the game (format 2)", error.Message);

        // Played on: every change stays in memory, every frame's flush leaves both files alone, nothing more is said.
        prefs.SetInt("game_coin", 150);
        for (var frame = 0; frame < 5; frame++)
        {
            Assert.False(prefs.Flush());
        }

        Assert.Equal(150, prefs.GetInt("game_coin"));
        Assert.Equal(newer, File.ReadAllText(MainFile));
        Assert.Equal(backupBefore, withBackup ? File.ReadAllBytes(BackupFile) : null);
        // Counting the files shows that no temporary or set-aside copy was made either.
        Assert.Equal(withBackup ? 2 : 1, Directory.GetFiles(folder.Path).Length);
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// The folder appears after the first save, so it is the second save that must move it to the
    /// corrupt name, with its contents, before it can keep a backup.
    /// </summary>
    [Fact]
    public void A_folder_where_the_backup_belongs_is_moved_aside_and_saves_go_on_keeping_backups()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        Assert.True(prefs.Flush());
        Directory.CreateDirectory(BackupFile);
        File.WriteAllText(Path.Combine(BackupFile, "inside"), "kept");

        prefs.SetInt("n", 2);
        Assert.True(prefs.Flush());
        prefs.SetInt("n", 3);
        Assert.True(prefs.Flush());

        Assert.Equal(3, ReadInt(MainFile, "n"));
        // The third save leaves 2 in the backup, so backups really work again and the folder was
        // not merely stepped around.
        Assert.Equal(2, ReadInt(BackupFile, "n"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(BackupFile + Preferences.CorruptSuffix, "inside")));
        Assert.Null(prefs.SaveProblem);
    }

    /// <summary>
    /// Saving uses another temporary name, so the folder does not hinder it. The folder is still
    /// there after the store is opened again, so the clean-up at start leaves it alone.
    /// </summary>
    [Fact]
    public void A_folder_named_like_the_temporary_file_is_not_in_the_way()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        Directory.CreateDirectory(MainFile + AtomicFile.TempSuffix);

        Assert.True(prefs.Flush());
        prefs.SetInt("n", 2);
        Assert.True(prefs.Flush());

        Assert.Equal(2, new Preferences(folder.Path).GetInt("n"));
        Assert.True(Directory.Exists(MainFile + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// The cause is logged once and stays in Fault and SaveNotice until a save succeeds.
    /// </summary>
    [Fact]
    public void A_folder_where_the_file_belongs_is_named_as_the_cause_until_a_save_works()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "blocker"), "x");

        Assert.False(prefs.Flush());
        Assert.Equal(SaveFault.FolderInTheWay, prefs.Fault);
        Assert.Equal("Progress cannot be saved\na folder named prefs.json is in the way", prefs.SaveNotice);
        Assert.Contains("a folder is in the way", Assert.Single(log.Entries).Message);

        Directory.Delete(MainFile, recursive: true);
        // No value is set in between: the change that failed to save is still pending, and this
        // flush writes it and clears the fault.
        Assert.True(prefs.Flush());
        Assert.Equal(SaveFault.None, prefs.Fault);
        Assert.Null(prefs.SaveNotice);
    }

    /// <summary>
    /// The leftovers have the bare suffix, a longer name, and a link. Opening removes all three,
    /// reads none of their cut-off text, and deletes the link without touching its target.
    /// </summary>
    [Fact]
    public void Stale_temporary_files_of_every_name_are_removed_at_start_and_each_save_uses_a_new_one()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        prefs.Flush();
        var outside = folder.File("outside.txt");
        File.WriteAllText(outside, "not the game's");
        File.WriteAllText(MainFile + ".tmp", "{\"format\":1,");
        File.WriteAllText(MainFile + ".tmp.0123456789ab", "{\"format\":1,");
        File.CreateSymbolicLink(MainFile + ".tmp.linked", outside);

        var reopened = new Preferences(folder.Path);

        Assert.Equal(1, reopened.GetInt("n"));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, Preferences.FileName + ".tmp*"));
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Gets the error from the system itself and does not build one by hand, so the mapping is
    /// tested against the exception .NET really throws for a full disk.
    /// </summary>
    [Fact]
    public void A_real_disk_full_error_is_told_apart_from_a_read_only_folder()
    {
        if (!File.Exists("/dev/full"))
        {
            Assert.Fail("this test needs /dev/full");
        }

        var full = Assert.ThrowsAny<IOException>(() =>
        {
            // Writes to this Linux device fail as if the disk were full. A buffer size of 1 turns
            // buffering off, so the error comes from the write itself.
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            stream.Write(new byte[4096]);
            stream.Flush(flushToDisk: true);
        });

        Assert.Equal(SaveFault.DiskFull, SaveFaults.Of(full));
        Assert.Equal("Progress cannot be saved\nthe disk is full", SaveFaults.Notice(SaveFaults.Of(full), Preferences.FileName));
        Assert.Equal(SaveFault.ReadOnly, SaveFaults.Of(new UnauthorizedAccessException("denied")));
        Assert.Equal(SaveFault.FolderInTheWay, SaveFaults.Of(new FolderInTheWayException(MainFile)));
        Assert.Equal("Progress cannot be saved\nthe data folder is read-only", SaveFaults.Notice(SaveFault.ReadOnly, Preferences.FileName));
    }

    /// <summary>
    /// Needs a small file system of its own, 256 KiB, that can be filled and freed at will. Thirty
    /// failing flushes must give one log entry, while the notice stays up throughout.
    /// </summary>
    [TmpfsFact]
    public void A_full_disk_is_named_stays_reported_while_it_lasts_and_every_later_flush_tries_again()
    {
        using var disk = new SmallDisk(folder.File("disk"), 256 * 1024);
        var data = Path.Combine(disk.Path, "data");
        var prefs = new Preferences(data);
        prefs.SetInt("game_coin", 1920);
        Assert.True(prefs.Flush());
        disk.Fill();

        // 159 levels' worth of records that no longer fit.
        for (var level = 0; level < 159; level++)
        {
            prefs.SetInt("passed_star_Easy" + level, 3);
            prefs.SetString("passed_perfect_Easy" + level, new string('T', 500));
        }

        for (var frame = 0; frame < 30; frame++)
        {
            Assert.False(prefs.Flush());
            Assert.Equal(SaveFault.DiskFull, prefs.Fault);
            Assert.Equal("Progress cannot be saved\nthe disk is full", prefs.SaveNotice);
        }

        var error = Assert.Single(log.Entries);
        Assert.Contains("the disk is full", error.Message);
        // A failed save must leave the last good file whole, here with 1920, and no half-written
        // temporary file beside it.
        Assert.Equal(1920, ReadInt(Path.Combine(data, Preferences.FileName), "game_coin"));
        Assert.Empty(Directory.GetFiles(data, "*.tmp*"));

        disk.Free();
        // Nothing is set again after space is freed, so the records must have waited in memory;
        // level 158 is the last of them.
        Assert.True(prefs.Flush());
        Assert.Null(prefs.SaveNotice);
        var reopened = new Preferences(data);
        Assert.Equal((1920, 3), (reopened.GetInt("game_coin"), reopened.GetInt("passed_star_Easy158")));
    }

    /// <summary>
    /// Reads the file directly and not through Preferences, whose fall-back to the backup could
    /// hide a wrong main file. A missing section or key throws and so fails the test.
    /// </summary>
    private static int ReadInt(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("int").GetProperty(key).GetInt32();
    }
}
