using System.Diagnostics;
using System.Text.RegularExpressions;
using Brisvane.Engine.Platform;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// The real window under a virtual display without a window manager: moved, resized and switched to
/// fullscreen with xdotool as a player would, closed, and opened again.
/// </summary>
public sealed partial class WindowPlacementDesktopTests : IDisposable
{
    private const string Screen = "-screen 0 1920x1080x24";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brisvane-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementDesktopTests() => Directory.CreateDirectory(dir);

    private string Data => Path.Combine(dir, "data");

    private string Stored => Path.Combine(Data, WindowPlacement.FileName);

    [XdotoolFact]
    public void The_window_reopens_at_the_size_place_and_fullscreen_state_it_was_closed_with()
    {
        var first = Session("xdotool windowsize $w 700 600; xdotool windowmove $w 150 90; sleep 0.5");
        Assert.Equal(new WindowPlacement(150, 90, 700, 600, false), WindowPlacement.Read(Stored));

        // Reopened where it was; F11 then makes it fullscreen, which is kept with the windowed place.
        var second = Session("geometry; xdotool windowfocus --sync $w key F11; sleep 0.5");
        Assert.Equal(["150,90 700x600"], Geometries(second));
        Assert.Equal(new WindowPlacement(150, 90, 700, 600, true), WindowPlacement.Read(Stored));

        // Reopened fullscreen; leaving it goes back to the windowed place.
        var third = Session("geometry; xdotool windowfocus --sync $w key F11; sleep 0.5; geometry");
        Assert.Equal(["0,0 1920x1080", "150,90 700x600"], Geometries(third));
        Assert.Equal(new WindowPlacement(150, 90, 700, 600, false), WindowPlacement.Read(Stored));
        Assert.Contains("window placed at 150,90 700x600, fullscreen", third);
        Assert.DoesNotContain("window placed", first);
    }

    [XdotoolFact]
    public void A_place_off_every_monitor_falls_back_to_the_centre_and_the_window_option_wins_for_one_run()
    {
        Directory.CreateDirectory(Data);
        new WindowPlacement(5000, 4000, 700, 600, false).Write(Stored);

        var centred = Session("geometry");
        Assert.Equal([$"{(1920 - 700) / 2},{(1080 - 600) / 2} 700x600"], Geometries(centred));

        var stored = File.ReadAllText(Stored);
        var given = Session("geometry; xdotool windowsize $w 400 400; sleep 0.5", "--window", "500x640");
        Assert.Matches(@"^\d+,\d+ 500x640$", Assert.Single(Geometries(given)));
        Assert.Equal(stored, File.ReadAllText(Stored));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static List<string> Geometries(string output) =>
        [.. GeometryLine().Matches(output).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}")];

    [GeneratedRegex(@"Position: (-?\d+,-?\d+).*\n\s*Geometry: (\d+x\d+)")]
    private static partial Regex GeometryLine();

    private string Session(string steps, params string[] extra) => DesktopProcess.XdotoolSession(Data, Screen, steps, extra);
}

/// <summary>A fact that drives the real window with xdotool on a virtual display; skipped without either.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        if (Display.XvfbRun is null || !path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool"))))
        {
            Skip = "xvfb-run and xdotool are needed to drive the real window (run .ci/run, which installs them)";
        }
    }
}
