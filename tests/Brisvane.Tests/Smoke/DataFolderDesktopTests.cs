/*
 * Runs the built game as a child process and judges it by its exit code, its output streams, its
 * log and the files it leaves. xUnit makes a new instance for each test case, so each works in its
 * own directory, created by the constructor and deleted by Dispose. Tests that must act while the
 * game runs use DesktopProcess.Start, drain both streams and end the process themselves; runs
 * judged only after they exit go through DesktopProcess.Run.
 */
using System.Diagnostics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Tests.Platform;

namespace Brisvane.Tests.Smoke;

/// <summary>The real executable and its data folder: one copy per folder, clear lines for bad folders and levels, stored windows it cannot open.</summary>
public sealed class DataFolderDesktopTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brisvane-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderDesktopTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The constructor creates only the parent, so a test that plants a file in here has to create
    /// this folder first.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    private string LogFile => Path.Combine(Data, Product.Identity.LogFileName);

    [DisplayFact]
    public void A_second_game_on_the_same_data_folder_says_so_and_stops_without_writing_anything()
    {
        // The frame count has to keep this game alive until the second and third runs have ended;
        // the HasExited check below fails the test if it does not.
        using var first = DesktopProcess.Start(["--frames", "1200", "--data-dir", Data], display: true);
        // Both streams are drained in the background, since a child blocks once a redirected pipe
        // is full.
        var firstOutput = first.StandardOutput.ReadToEndAsync();
        var firstError = first.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            // The log is polled until the main scene is reported, so that the snapshot is taken
            // after start-up and the folder is in use by then.
            while (!(File.Exists(LogFile) && ReadShared(LogFile).Contains($"scene '{GameSetup.MainSceneName}' loaded", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited, "the first game did not reach its main scene");
                Thread.Sleep(100);
            }

            // Taken before the refused runs, so a file that one of them adds or removes shows up
            // as a difference in names.
            var before = Snapshot();

            // Without a display: the one line, and nothing else.
            var second = DesktopProcess.Run(["--frames", "5", "--data-dir", Data], display: false, TimeSpan.FromMinutes(1));
            Assert.Equal(3, second.ExitCode);
            Assert.Equal($"Brisvane.Desktop: Brisvane is already running with the data folder {Data}; only one copy of the game can use a data folder at a time", second.Error.TrimEnd());
            Assert.Equal("", second.Output);

            // With a display: the same line in a window of its own, which this run closes after a few frames.
            var shot = Path.Combine(dir, "message.png");
            var third = DesktopProcess.Run(["--frames", "3", "--screenshot", shot, "--data-dir", Data], display: true, TimeSpan.FromMinutes(1), virtualDisplay: true);
            // xvfb-run passes the game's code on, unless its own clean-up of its temporary folder fails (5).
            Assert.True(third.ExitCode == 3 || (third.ExitCode == 5 && third.Error.Contains("problem while cleaning up", StringComparison.Ordinal)), $"exit code {third.ExitCode}: {third.Error}");
            Assert.Contains("is already running with the data folder", third.Error);
            Assert.True(Screenshots.Inspect(shot) is { DistinctColors: >= 2 }, "the message window saved no picture");

            Assert.False(first.HasExited, "the first game must still be running");
            // The first game goes on saving meanwhile: its second save makes the backup, whenever it comes.
            var after = Snapshot();
            // Only names are compared, because the running game may change file sizes between the
            // snapshots. The backup is left out on both sides, as it may appear in between.
            Assert.Equal(before.Keys.Where(k => k != "prefs.json.bak").Order(), after.Keys.Where(k => k != "prefs.json.bak").Order());
        }
        finally
        {
            // This also runs when an assertion above fails. Disposing a Process does not end the
            // child, so without the kill a hung game would outlive the test.
            if (!first.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                first.Kill(entireProcessTree: true);
            }
        }

        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{firstOutput.Result}\n{firstError.Result}");
        var log = File.ReadAllText(LogFile);
        // Exactly one line may name the folder without saying "already", so a refused run that
        // logged an ordinary start here would make it two.
        Assert.Single(log.Split('\n'), l => l.Contains($"data folder {Data}", StringComparison.Ordinal) && !l.Contains("already", StringComparison.Ordinal));
        Assert.Contains("closing: everything saved", log);

        // The lock went with the first game: a new start gets past it (and stops for want of a display).
        var later = DesktopProcess.Run(["--frames", "5", "--data-dir", Data], display: false, TimeSpan.FromMinutes(1));
        // Code 1 with the no-display message, rather than the 3 of a refused copy, shows that the
        // folder was free again.
        Assert.Equal(1, later.ExitCode);
        Assert.Contains(WindowHost.NoDisplayMessage, later.Output);
    }

    [Fact]
    public void A_level_that_does_not_exist_shows_the_player_only_the_one_line_and_keeps_the_detail_in_the_log()
    {
        var run = DesktopProcess.Run(["--level", "Nope:4", "--data-dir", Data], display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Brisvane.Desktop: --level Nope:4: there is no chapter of that name (chapters: Welcome, ", run.Error);
        Assert.Single(run.Error.TrimEnd().Split('\n'));
        Assert.DoesNotContain("dose not find", run.Output + run.Error);
        // The phrase is matched letter for letter with what the game logs, here and in the check
        // above, so the two must change together with that message.
        Assert.Contains("the Nope dose not find count", File.ReadAllText(LogFile));
    }

    [Theory]
    [InlineData("")]
    [InlineData("inside")]
    public void A_data_folder_that_is_a_file_is_named_as_a_file(string below)
    {
        var file = Path.Combine(dir, "saves.txt");
        File.WriteAllText(file, "mine");
        // With "inside" the path asked for is saves.txt/inside, yet the message must name
        // saves.txt, the part of the path that is a file.
        var asked = below.Length == 0 ? file : Path.Combine(file, below);

        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", asked], display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"Brisvane.Desktop: the data folder cannot be used: {file} is a file, not a folder", run.Error);
        Assert.DoesNotContain("already exists", run.Error);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [DisplayTheory]
    [InlineData(65536, 960)]
    [InlineData(16384, 16384)]
    [InlineData(100, 2147483647)]
    public void A_stored_window_no_monitor_holds_opens_at_the_default_size(int width, int height)
    {
        Directory.CreateDirectory(Data);
        // Doubled braces stand for literal ones, so the first case writes
        // {"x":0,"y":0,"width":65536,"height":960,"fullscreen":false}.
        File.WriteAllText(Path.Combine(Data, WindowPlacement.FileName), $"{{\"x\":0,\"y\":0,\"width\":{width},\"height\":{height},\"fullscreen\":false}}");

        var run = DesktopProcess.Run(["--frames", "30", "--data-dir", Data, "--verbose"], display: true, TimeSpan.FromMinutes(2), virtualDisplay: true);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        var log = File.ReadAllText(LogFile);
        Assert.Contains("window placed at", log);
        // Cuts the log from the first "window placed at" to the end of that line, so a 540x960
        // elsewhere does not count. The check above must come first, as the slice throws when the
        // text is missing.
        Assert.Contains(" 540x960", log[log.IndexOf("window placed at", StringComparison.Ordinal)..].Split('\n')[0]);
        Assert.Contains("] window 540x960 (540x960 pixels", log);
    }

    [DisplayAndTmpfsFact]
    public void On_a_full_disk_the_game_names_the_cause_on_screen_keeps_trying_and_saves_once_there_is_room()
    {
        using var disk = new SmallDisk(Path.Combine(dir, "disk"), 1024 * 1024);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        // The disk is filled before the game starts, so the game meets the lack of room from its
        // first save.
        disk.Fill();

        using var game = DesktopProcess.Start(["--frames", "600", "--data-dir", data, "--verbose"], display: true, virtualDisplay: true);
        var error = game.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var freed = false;
        try
        {
            // ReadLine waits for the next line and returns null once the output is closed, so the
            // loop follows the game live and ends with it.
            while (game.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                // The "no longer shown on screen" line contains this text too, so the flag keeps
                // the wait and the freeing to the first match.
                if (!freed && line.Contains("shown on screen: \"Progress cannot be saved the disk is full\"", StringComparison.Ordinal))
                {
                    // The notice stays while the disk is full: a second later, it has not gone.
                    Thread.Sleep(1000);
                    disk.Free();
                    freed = true;
                }
            }
        }
        finally
        {
            if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                game.Kill(entireProcessTree: true);
            }
        }

        var output = string.Join('\n', lines);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output}\n{error.Result}");
        Assert.True(freed, "the full disk was never shown on screen:\n" + output);
        var failed = lines.FindIndex(l => l.Contains("could not save", StringComparison.Ordinal) && l.Contains("the disk is full", StringComparison.Ordinal));
        var savedAgain = lines.FindIndex(l => l.Contains("saved again after earlier failures", StringComparison.Ordinal) || (l.Contains("Preferences: saved", StringComparison.Ordinal) && l.Contains("again after earlier failures", StringComparison.Ordinal)));
        var cleared = lines.FindIndex(l => l.Contains("no longer shown on screen: \"Progress cannot be saved the disk is full\"", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the chain demands all three as well as their
        // order: with failed at 10, a savedAgain of -1 fails just as 5 would.
        Assert.True(failed >= 0 && savedAgain > failed && cleared > failed, output);
        // The failure is reported once, however many attempts fail before there is room.
        Assert.Single(lines, l => l.Contains("could not save", StringComparison.Ordinal));
        Assert.Contains("closing: everything saved", output);
        // Reads the preferences themselves, so the recovery is proved by the file and not only by
        // log lines.
        Assert.Contains("\"Version_1.0.9\": 1", File.ReadAllText(Path.Combine(data, Preferences.FileName)));
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is swallowed, so a directory that cannot be removed does not
            // fail a test that passed.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Every file of the data folder: its name and its size.
    // The first game's temporary files come and go as it saves; they are left out.
    private Dictionary<string, long> Snapshot() =>
        Directory.GetFiles(Data).Where(f => !Path.GetFileName(f).Contains(".tmp", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => File.Exists(f) ? new FileInfo(f).Length : -1);

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite lets the log be read while the running game holds it open for
        // writing; File.ReadAllText does not share with a writer, so it is kept for logs of games
        // that have exited.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
