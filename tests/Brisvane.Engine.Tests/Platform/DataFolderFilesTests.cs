/*
 * Runs the platform's file code on a real file system, in one temporary folder that plays the data
 * folder and a second that holds what must stay untouched. Most link tests go the same way:
 * LinkOutside plants a symbolic link under a name the code uses, the code runs, and the target's
 * text is compared with what it was. Log messages are caught in memory, so a test can also check
 * what was reported. The other tests cover shared log writing, the folder lock, and the refusal of
 * unusable paths, sizes and files.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>
/// The data folder's files touch nothing outside themselves: links in their places are never followed,
/// temporary files are always new, two writers of one log keep every line whole, and the folder's lock
/// admits one holder at a time.
/// </summary>
public sealed class DataFolderFilesTests : IDisposable
{
    /// <summary>
    /// Serves as a fingerprint: a target that still reads exactly this was not written through its
    /// link.
    /// </summary>
    private const string Outside = "belongs to someone else\n";

    private readonly TempFolder folder = new();
    private readonly TempFolder elsewhere = new();
    private readonly MemoryLogSink log = new();
    private readonly IDisposable logScope;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own folders and
    /// an empty log.
    /// </summary>
    public DataFolderFilesTests() => logScope = Log.Scope(log);

    public void Dispose()
    {
        logScope.Dispose();
        folder.Dispose();
        elsewhere.Dispose();
    }

    // A file outside the data folder, and a link to it placed where one of the game's files belongs.
    private string LinkOutside(string name)
    {
        var target = elsewhere.File(name + ".target");
        File.WriteAllText(target, Outside);
        File.CreateSymbolicLink(folder.File(name), target);
        return target;
    }

    /// <summary>
    /// The failed opening is kept in OpenError and does not throw, and Write can still be called on
    /// such a sink.
    /// </summary>
    [Fact]
    public void A_log_file_that_is_a_link_is_not_written_through()
    {
        var target = LinkOutside(TestApp.Identity.LogFileName);

        using (var sink = new FileLogSink(folder.File(TestApp.Identity.LogFileName)))
        {
            sink.Write(new LogEntry(LogLevel.Error, "a line"));
            Assert.Contains("symbolic link", sink.OpenError);
        }

        // Read after the sink is disposed, so text it might have held back until closing would
        // show here too.
        Assert.Equal(Outside, File.ReadAllText(target));
    }

    [Fact]
    public void A_window_placement_that_is_a_link_is_neither_read_nor_written_through()
    {
        var target = LinkOutside(WindowPlacement.FileName);
        // The target gets a well-formed placement, so the null from Read below comes from the link
        // and not from text that cannot be parsed.
        File.WriteAllText(target, "{\"x\":1,\"y\":2,\"width\":300,\"height\":400,\"fullscreen\":false}");

        Assert.Null(WindowPlacement.Read(folder.File(WindowPlacement.FileName)));
        Assert.Contains("symbolic link", Assert.Single(log.Entries).Message);

        new WindowPlacement(5, 6, 700, 600, false).Write(folder.File(WindowPlacement.FileName));
        Assert.Equal("{\"x\":1,\"y\":2,\"width\":300,\"height\":400,\"fullscreen\":false}", File.ReadAllText(target));
        // Write put a plain file in the link's place: the target keeps its old text and the path
        // is no longer a link.
        Assert.Null(new FileInfo(folder.File(WindowPlacement.FileName)).LinkTarget);
        Assert.Equal(new WindowPlacement(5, 6, 700, 600, false), WindowPlacement.Read(folder.File(WindowPlacement.FileName)));
    }

    /// <summary>
    /// Each case plants one link, but the body runs all the writers, so the same steps cover
    /// whichever of them uses that name.
    /// </summary>
    [Theory]
    [InlineData("window.json.tmp")]
    [InlineData("advertising-id.tmp")]
    [InlineData("device-id.tmp")]
    [InlineData("prefs.json.tmp")]
    public void A_link_where_a_temporary_file_was_written_is_removed_and_its_target_left_alone(string name)
    {
        var target = LinkOutside(name);

        new WindowPlacement(5, 6, 700, 600, false).Write(folder.File(WindowPlacement.FileName));
        var advertising = DeviceId.LoadOrCreate(folder.Path, "advertising-id");
        var device = DeviceId.LoadOrCreate(folder.Path);
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("n", 1);
        Assert.True(prefs.Flush());
        _ = WindowPlacement.Read(folder.File(WindowPlacement.FileName));

        Assert.Equal(Outside, File.ReadAllText(target));
        Assert.Equal(advertising, SafeFile.ReadAllText(folder.File("advertising-id")).Trim());
        Assert.Equal(device, SafeFile.ReadAllText(folder.File(DeviceId.FileName)).Trim());
        // Lists entries of any kind, so a link left behind would be found as well as a file.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.tmp*"));
    }

    /// <summary>
    /// The target holds a well-formed id, so code that followed the link would return it. A new id
    /// must come instead, and the second load must give that same id, which shows it was stored.
    /// </summary>
    [Theory]
    [InlineData("advertising-id")]
    [InlineData("device-id")]
    public void An_id_file_that_is_a_link_is_replaced_by_a_file_of_its_own(string name)
    {
        var target = LinkOutside(name);
        File.WriteAllText(target, "0123456789abcdef0123456789abcdef\n");

        var id = DeviceId.LoadOrCreate(folder.Path, name);

        Assert.NotEqual("0123456789abcdef0123456789abcdef", id);
        Assert.Equal("0123456789abcdef0123456789abcdef\n", File.ReadAllText(target));
        Assert.Null(new FileInfo(folder.File(name)).LinkTarget);
        Assert.Equal(id, DeviceId.LoadOrCreate(folder.Path, name));
        Assert.Contains("symbolic link", Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// Covers the main file and its backup with the same steps, since either may be the one
    /// replaced by a link.
    /// </summary>
    [Theory]
    [InlineData(Preferences.FileName)]
    [InlineData(Preferences.FileName + Preferences.BackupSuffix)]
    public void A_preferences_file_that_is_a_link_is_set_aside_and_never_written_through(string name)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("game_coin", 5);
        prefs.Flush();
        prefs.SetInt("game_coin", 6);
        // The second save makes the backup: the main file now holds 6 and the backup 5, so both
        // names exist before one is swapped for a link.
        prefs.Flush();
        File.Delete(folder.File(name));
        var target = LinkOutside(name);
        File.WriteAllText(target, "{\"format\":1,\"int\":{\"game_coin\":99999}}");

        var reopened = new Preferences(folder.Path);
        // The value to come back depends on which file was replaced, so the test rules out just
        // the one that lies behind the link.
        Assert.NotEqual(99999, reopened.GetInt("game_coin"));
        reopened.SetInt("game_coin", 7);
        Assert.True(reopened.Flush());
        // Saving twice writes the backup's place as well as the main file's, so a write through a
        // link in either place would change the target.
        reopened.SetInt("game_coin", 8);
        Assert.True(reopened.Flush());

        Assert.Equal("{\"format\":1,\"int\":{\"game_coin\":99999}}", File.ReadAllText(target));
        Assert.Equal(8, new Preferences(folder.Path).GetInt("game_coin"));
        Assert.Null(new FileInfo(folder.File(Preferences.FileName)).LinkTarget);
    }

    /// <summary>
    /// Covers two kinds of sharing at once: four parallel loop runs use each sink, and the two
    /// sinks append to the same path.
    /// </summary>
    [Fact]
    public void Two_writers_of_one_log_file_keep_every_line_whole_and_lose_none()
    {
        var path = folder.File(TestApp.Identity.LogFileName);
        using var first = new FileLogSink(path);
        using var second = new FileLogSink(path);
        Assert.Null(second.OpenError);

        Parallel.For(0, 8, t =>
        {
            var sink = t % 2 == 0 ? first : second;
            for (var i = 0; i < 400; i++)
            {
                // Each run fills its lines with its own letter, 300 to 349 times, so a line mixed
                // from two writers breaks the run of equal letters that the pattern below asks
                // for.
                sink.Write(new LogEntry(LogLevel.Info, $"writer {t % 2} thread {t} line {i} " + new string((char)('a' + t), 300 + (i % 50))));
            }
        });

        // Both sinks are still open here, so the lines must reach the file without waiting for
        // Dispose.
        var lines = File.ReadAllText(path).Split('\n');
        // The text ends with a line break, so Split gives one empty last piece, which the counts
        // below leave out.
        Assert.Equal("", lines[^1]);
        Assert.Equal(8 * 400, lines.Length - 1);
        Assert.All(lines[..^1], l => Assert.Matches(@"^\[Info\] writer \d thread (\d) line \d+ ([a-h])\2{299,349}$", l));
        // Thread and line number make each line unique; with the count above, this shows that none
        // was written twice in place of a lost one.
        Assert.Equal(8 * 400, lines[..^1].Distinct().Count());
    }

    /// <summary>
    /// TryTake has three answers: null when someone else holds the lock, an object whose
    /// Unavailable is null when it was taken, and an object with a reason when locking is not
    /// possible. A second try from the same process is refused like any other.
    /// </summary>
    [Fact]
    public void The_folder_lock_admits_one_holder_at_a_time_and_is_free_again_once_released()
    {
        var first = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(first);
        Assert.Null(first.Unavailable);
        Assert.Null(DataFolderLock.TryTake(folder.Path));

        first.Dispose();
        using var again = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(again);
        Assert.Null(again.Unavailable);
    }

    // A process the game starts (a voice, the mail program) is forked with a copy of every descriptor until
    // it runs its program; the copy of the lock's descriptor must not keep the lock once the game lets go.
    [Fact]
    public void A_released_lock_is_free_even_while_a_copy_of_its_descriptor_lives_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var first = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(first);
        var lockPath = Path.Combine(folder.Path, DataFolderLock.FileName);
        // Finds the lock's descriptor number by looking for the open descriptor whose link in
        // /proc leads to the lock file.
        var descriptor = Directory.GetFiles("/proc/self/fd")
            .Select(fd => (fd, target: new FileInfo(fd).LinkTarget))
            .Single(f => f.target == lockPath).fd;
        // A duplicated descriptor shares the open file with the first one. A lock tied to that
        // open file, as with flock, outlives the closing of one descriptor, so Dispose has to
        // unlock explicitly for the next TryTake to succeed.
        var copy = Dup(int.Parse(Path.GetFileName(descriptor), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(copy >= 0);
        try
        {
            first.Dispose();
            using var again = DataFolderLock.TryTake(folder.Path);
            Assert.NotNull(again);
            Assert.Null(again.Unavailable);
        }
        finally
        {
            // The copy is a bare number that no .NET handle owns, so it must be closed by hand,
            // even when an assertion fails.
            Close(copy);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int Close(int fd);

    /// <summary>
    /// The answer is an object with a reason and not null, so the caller can tell a lock that
    /// cannot be used from one held by another game.
    /// </summary>
    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_its_target_left_alone()
    {
        var target = LinkOutside(DataFolderLock.FileName);

        using var taken = DataFolderLock.TryTake(folder.Path);

        Assert.NotNull(taken);
        Assert.Contains("symbolic link", taken.Unavailable);
        Assert.Equal(Outside, File.ReadAllText(target));
    }

    /// <summary>
    /// Asks for the file itself and for a path two levels beneath it. In both cases the message
    /// must name the file that is in the way, not the longer path that was asked for.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nested/deeper")]
    public void A_data_folder_that_is_a_file_is_named_as_such(string below)
    {
        var file = folder.File("plain-file");
        File.WriteAllText(file, "x");
        var asked = below.Length == 0 ? file : Path.Combine(file, below);

        var e = Assert.ThrowsAny<IOException>(() => DataFolder.Resolve(TestApp.Identity, asked));

        Assert.StartsWith($"{file} is a file, not a folder", e.Message);
        Assert.DoesNotContain("already exists", e.Message);
    }

    /// <summary>
    /// One side too large is enough to drop the stored size for the 540 by 960 default, with no
    /// position. The second call passes no monitors, so the limit cannot rest on comparing with a
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(65536, 960)]
    [InlineData(16384, 16384)]
    [InlineData(540, int.MaxValue)]
    public void A_stored_size_no_monitor_holds_never_reaches_the_window_even_when_no_monitor_is_reported(int width, int height)
    {
        var stored = new WindowPlacement(0, 0, width, height, false);

        Assert.Equal(new WindowStart(540, 960, null, null, false), WindowPlacement.Choose(stored, [new ScreenRect(0, 0, 1280, 1024)], 540, 960));
        Assert.Equal(new WindowStart(540, 960, null, null, false), WindowPlacement.Choose(stored, [], 540, 960));
    }

    [Fact]
    public void Reading_refuses_what_is_not_a_regular_file()
    {
        Directory.CreateDirectory(folder.File("a-folder"));
        Assert.Throws<FolderInTheWayException>(() => SafeFile.ReadAllBytes(folder.File("a-folder")));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(folder.File("missing")));
        if (File.Exists("/dev/zero"))
        {
            // This device never ends and has no useful length, so a read that trusted it to finish
            // would hang or fill the memory.
            Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllBytes("/dev/zero", 1024));
        }

        File.WriteAllText(folder.File("big"), new string('x', 2048));
        // The limit refuses a longer file outright and does not cut it: 2048 bytes fail against
        // 1024 and come back whole against 4096.
        Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllBytes(folder.File("big"), 1024));
        Assert.Equal(2048, SafeFile.ReadAllBytes(folder.File("big"), 4096).Length);
    }
}
