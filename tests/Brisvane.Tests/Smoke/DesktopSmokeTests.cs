/*
 * Starts the built executable as a separate process through DesktopProcess and judges it only from
 * outside: exit code, output and error text, log file and saved picture. The exit codes form a
 * contract that the tests share: 0 for success, 1 when there is no display to open a window on, 2
 * for bad arguments. Only the screenshot test asks for a display; the others run with none, so an
 * answer from them shows that no window was needed. Files go under a temporary folder that the
 * constructor makes and Dispose removes.
 */
using Brisvane.Engine.RaylibHost;

namespace Brisvane.Tests.Smoke;

/// <summary>The real executable in a real window: it starts, draws, saves a screenshot and exits cleanly.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so the Guid gives every run a
    /// folder of its own and parallel runs cannot mix their files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brisvane-smoke-" + Guid.NewGuid().ToString("N"));

    public DesktopSmokeTests() => Directory.CreateDirectory(dir);

    [DisplayFact]
    public void The_game_window_leads_into_the_main_scene_and_saves_a_screenshot_that_is_not_blank()
    {
        // The folder "nested folder" does not exist yet, so the program has to create it, and the
        // space in its name checks that the path arrives as one argument.
        var shot = Path.Combine(dir, "nested folder", "shot.png");
        var data = Path.Combine(dir, "data");

        // The frame count makes the program close by itself; the two minutes only bound a run that
        // hangs.
        var run = DesktopProcess.Run(["--screenshot", shot, "--frames", "180", "--data-dir", data], display: true, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        var stats = Screenshots.Inspect(shot);
        Assert.True(stats is not null, $"no readable PNG at {shot}\n{run.Output}");
        // No --window is passed, so this is the default window size.
        Assert.Equal((540, 960), (stats.Value.Width, stats.Value.Height));
        // A blank frame would have one colour and no spread of brightness, so both floors are set
        // low and need no exact picture.
        Assert.True(stats.Value.DistinctColors >= 32, $"only {stats.Value.DistinctColors} colours: {stats}");
        Assert.True(stats.Value.LumaDeviation >= 4, $"brightness hardly varies: {stats}");

        // The log proves the path taken: both the startup scene and the main scene were loaded,
        // and the program reached its orderly close.
        var log = File.ReadAllText(Path.Combine(data, "brisvane.log"));
        Assert.Contains($"scene '{GameSetup.StartupScene}' loaded", log);
        Assert.Contains($"scene '{GameSetup.MainSceneName}' loaded", log);
        Assert.Contains("screenshot saved to", log);
        Assert.Contains("closing: everything saved", log);
    }

    /// <summary>
    /// The cases cover malformed sizes, zero and non-numeric counts, options with their value
    /// missing or empty, level names without a valid NAME:N form, and unknown words.
    /// </summary>
    [Theory]
    [InlineData("--window", "12")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "540x-960")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--deeplink", "not a link")]
    [InlineData("--notification")]
    [InlineData("--report-url")]
    [InlineData("--probe-url", "")]
    [InlineData("--attribution-answer")]
    [InlineData("--level", "Easy")]
    [InlineData("--level", ":3")]
    [InlineData("--level", "Easy:-1")]
    [InlineData("--no-such-option")]
    [InlineData("stray-word")]
    public void Bad_options_stop_with_a_usage_error_before_any_window_opens(params string[] args)
    {
        var run = DesktopProcess.Run(args, display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Brisvane.Desktop: ", run.Error);
        Assert.Contains("Usage: Brisvane.Desktop", run.Error);
    }

    [Fact]
    public void A_level_of_a_chapter_that_does_not_exist_stops_before_any_window_opens_naming_the_chapters()
    {
        // "Nowhere:0" is well formed, so it passes the syntax check and fails only when the
        // chapter is looked up.
        var run = DesktopProcess.Run(["--level", "Nowhere:0", "--data-dir", Path.Combine(dir, "data")], display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(2, run.ExitCode);
        // The expected text stops after the first chapter, so chapters after it can change without
        // breaking the test.
        Assert.StartsWith("Brisvane.Desktop: --level Nowhere:0: there is no chapter of that name (chapters: Welcome, ", run.Error);
    }

    [Fact]
    public void Without_a_display_the_executable_says_so_and_fails_instead_of_crashing()
    {
        // The arguments are valid here, so the missing display is the only reason to stop, hence
        // code 1 and not 2.
        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", Path.Combine(dir, "data")], display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(WindowHost.NoDisplayMessage, run.Output);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var run = DesktopProcess.Run(["--help"], display: false, TimeSpan.FromMinutes(1));

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--data-dir", "--window", "--screenshot", "--frames", "--deeplink", "--notification", "--report-url", "BRISVANE_REPORT_URL", "--probe-url", "--attribution-answer", "[LINK]", "--level NAME:N" })
        {
            Assert.Contains(option, run.Output);
        }
    }

    [Fact]
    public void Help_lists_the_players_options_first_and_the_testing_ones_in_a_section_of_their_own()
    {
        var run = DesktopProcess.Run(["--help"], display: false, TimeSpan.FromMinutes(1));
        var lines = run.Output.Split('\n');
        // Gives the index of the first line that starts with the text after its indent, or -1 when
        // there is none.
        int Line(string text) => Array.FindIndex(lines, l => l.TrimStart().StartsWith(text, StringComparison.Ordinal));

        var section = Line("For testing and development:");
        Assert.True(section > 0, run.Output);
        foreach (var option in new[] { "--data-dir", "--window", "--level", "--version", "--verbose", "-h, --help" })
        {
            // The lower bound of 1 rejects both a missing option (-1) and one on the very first
            // line.
            Assert.InRange(Line(option), 1, section - 1);
        }

        foreach (var option in new[] { "--frames", "--screenshot", "--deeplink", "--notification", "--report-url", "--probe-url", "--attribution-answer", "--demo", "--timings" })
        {
            // An option missing from the help gives -1 and fails here as well.
            Assert.True(Line(option) > section, option + " stands among the players' options");
        }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so that cleaning
        // up does not fail a test that passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
