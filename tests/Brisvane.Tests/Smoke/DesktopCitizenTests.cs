/*
 * Starts the built executable through DesktopProcess.Run in surroundings arranged by each test,
 * then judges it from outside by exit code, console text, log file and screenshot. The failure
 * cases expect exit code 1 and a single line of output, so a stack trace or a second message fails
 * them too. Each test case works below its own temporary folder, which Dispose removes.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Tests.Platform;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// The executable on machines that are not what it hopes for (a read-only data folder, a display with no
/// server, a GL driver that is missing or too old), and its console, log file and timings on a good one.
/// </summary>
public sealed class DesktopCitizenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh Guid keeps cases from sharing
    /// data or logs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brisvane-citizen-" + Guid.NewGuid().ToString("N"));

    public DesktopCitizenTests() => Directory.CreateDirectory(dir);

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_only_unless_verbose_and_the_log_file_keeps_info_and_debug_only_when_verbose(bool verbose)
    {
        var data = Path.Combine(dir, "data");
        string[] args = ["--timings", "--frames", "300", "--data-dir", data];

        var run = DesktopProcess.Run(verbose ? [.. args, "--verbose"] : args, display: true, TimeSpan.FromMinutes(2));

        // Assert.True is used instead of Assert.Equal so that a failure shows the child's whole
        // output.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        var console = run.Output + run.Error;
        Assert.DoesNotContain("ALSA lib", console);
        // Passing the flag as the expected value checks both directions: the marker must appear
        // with --verbose and must be absent without it.
        Assert.Equal(verbose, console.Contains("[Info]"));
        Assert.Equal(verbose, console.Contains("[Debug]"));
        Assert.Contains("timings: first frame drawn ", run.Output);
        Assert.Contains($"timings: interactive screen '{GameSetup.MainSceneName}' drawn ", run.Output);

        var log = File.ReadAllText(Path.Combine(data, Product.Identity.LogFileName));
        Assert.Contains($"[Info] scene '{GameSetup.MainSceneName}' loaded", log);
        Assert.Equal(verbose, log.Contains("[Debug]"));

        // Once the play screen stands still, frames are no longer drawn.
        var stats = System.Text.RegularExpressions.Regex.Match(log, @"frames 300 \((\d+) drawn\)");
        Assert.True(stats.Success, log);
        // Of the 300 frames run, 40 to 150 may be drawn. More would mean the still screen keeps
        // being redrawn, fewer that drawing stopped too early.
        Assert.InRange(int.Parse(stats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 40, 150);
    }

    [DisplayFact]
    public void A_read_only_data_folder_still_plays_and_says_once_that_progress_cannot_be_saved()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var shot = Path.Combine(dir, "shot.png");
        // The using releases the folder at the end of the method, before xUnit calls Dispose to
        // delete the tree.
        using var readOnly = new ReadOnlyFolder(data);
        // A non-null Reason fails the test and serves as its message.
        Assert.True(readOnly.Reason is null, readOnly.Reason);

        var run = DesktopProcess.Run(["--frames", "120", "--screenshot", shot, "--data-dir", data], display: true, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        var lines = (run.Output + run.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("cannot be saved", StringComparison.OrdinalIgnoreCase));
        // Lines starting with "at " are stack trace frames, which must not reach the player.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.NotNull(Screenshots.Inspect(shot));
        // Nothing may be left in the data folder. The screenshot can still be written because it
        // goes to the parent folder.
        Assert.Empty(Directory.GetFiles(data));
    }

    [Fact]
    public void A_display_with_no_server_behind_it_gives_one_line_and_exit_code_1()
    {
        var display = ":" + FreeDisplayNumber();

        // With display false, Run first removes the inherited DISPLAY and then applies this
        // dictionary, so the child sees the unused number.
        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", Path.Combine(dir, "data")], display: false, TimeSpan.FromMinutes(1), new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single((run.Output + run.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"[Error] cannot connect to the X server on DISPLAY={display}: ", line);
    }

    [DisplayTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "cannot make an OpenGL 3.3 context")]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "1.4", "cannot make an OpenGL 3.3 context")]
    [InlineData("LIBGL_DRIVERS_PATH", "/nonexistent", "no OpenGL driver for this display")]
    public void A_missing_or_too_old_GL_driver_gives_one_line_and_exit_code_1(string variable, string value, string expected)
    {
        // Mesa reads these variables; the virtual display always runs on Mesa. xvfb-run itself fails now
        // and then when many start at once (exit codes above 1, before the game runs), so that is retried.
        DesktopProcess.Result Once() => DesktopProcess.Run(
            ["--frames", "5", "--data-dir", Path.Combine(dir, "data")],
            display: true,
            TimeSpan.FromMinutes(1),
            new Dictionary<string, string?> { [variable] = value, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            virtualDisplay: true);
        var run = Once();
        // At most two retries, three runs in all. Exit codes 0 and 1 end the loop at once, so a
        // wrong result from the game itself is not retried away.
        for (var attempt = 0; attempt < 2 && run.ExitCode > 1; attempt++)
        {
            run = Once();
        }

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single((run.Output + run.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[Error] ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Help_names_the_data_folder_in_use()
    {
        var chosen = Path.Combine(dir, "chosen");

        // The folder is given through the environment variable alone, so the help text has to
        // resolve it the way a real start would.
        var run = DesktopProcess.Run(["--help"], display: false, TimeSpan.FromMinutes(1), new Dictionary<string, string?> { [Product.Identity.DataDirVariable] = chosen });

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"Data folder: {chosen}", run.Output);
        Assert.Contains("--verbose", run.Output);
        Assert.Contains("--timings", run.Output);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // fail a test that has passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A display number with no server: no socket for it in the X11 socket folder.
    private static int FreeDisplayNumber()
    {
        // Tries 987 down to 901, and throws when all of them are taken.
        for (var n = 987; n > 900; n--)
        {
            // The lock file is checked as well as the socket, so a number claimed without a socket
            // in that folder is also passed over.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }

        throw new InvalidOperationException("no free X display number between 901 and 987");
    }
}
