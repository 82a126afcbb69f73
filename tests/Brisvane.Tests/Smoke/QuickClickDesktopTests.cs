using Brisvane.Tests.Services;

namespace Brisvane.Tests.Smoke;

/// <summary>The real window takes a click whose press and release reach it between two frames, as a touchpad's tap does.</summary>
public sealed class QuickClickDesktopTests
{
    [XdotoolFact]
    public void A_click_pressed_and_released_at_once_presses_the_home_screen_s_play_button()
    {
        using var data = new DataDir();

        // xdotool sends the press and the release together: both reach the game in one poll of its events.
        var output = DesktopProcess.XdotoolSession(data, "-screen 0 1280x1024x24",
            "xdotool windowfocus --sync $w; xdotool mousemove --window $w 270 608; sleep 0.3; xdotool click 1; sleep 1.5",
            "--window", "540x960");

        var events = File.ReadAllText(Path.Combine(data, "events.jsonl"));
        Assert.Contains("\"game_start\"", events, StringComparison.Ordinal);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
    }
}
