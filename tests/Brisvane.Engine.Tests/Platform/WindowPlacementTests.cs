/*
 * Checks how a stored window placement becomes the start position and size for the monitors
 * present now, and how that placement is written to and read from its file. Choosing is a plain
 * function of its arguments and is tested as a table; reading and writing use a temporary folder.
 * In the expected results a null position means the stored one was dropped.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class WindowPlacementTests
{
    private static readonly ScreenRect Laptop = new(0, 0, 1920, 1080);
    private static readonly ScreenRect RightMonitor = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Size and position are judged separately. The unplugged-monitor case keeps 1600 by 1000 but
    /// loses its position, while 2000 by 1200 exceeds the 1920 by 1080 laptop and falls back to 540
    /// by 960. A window at x = 1600 that is 800 wide shows 320 of its columns and loses its place;
    /// one straddling two monitors is fully visible and keeps it.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, ScreenRect[], WindowStart> Cases => new()
    {
        { "nothing stored", null, [Laptop], new(540, 960, null, null, false) },
        { "fits where it was", new(100, 50, 700, 600, false), [Laptop], new(700, 600, 100, 50, false) },
        { "fullscreen is kept", new(100, 50, 700, 600, true), [Laptop], new(700, 600, 100, 50, true) },
        { "on the second monitor", new(2200, 200, 1600, 1000, false), [Laptop, RightMonitor], new(1600, 1000, 2200, 200, false) },
        { "straddling two monitors", new(1500, 100, 800, 600, false), [Laptop, RightMonitor], new(800, 600, 1500, 100, false) },
        { "second monitor unplugged", new(2200, 200, 1600, 1000, false), [Laptop], new(1600, 1000, null, null, false) },
        { "far off every monitor", new(-5000, 9000, 700, 600, false), [Laptop, RightMonitor], new(700, 600, null, null, false) },
        { "mostly off the edge", new(1600, 100, 800, 600, false), [Laptop], new(800, 600, null, null, false) },
        { "larger than any monitor", new(0, 0, 2000, 1200, false), [Laptop], new(540, 960, null, null, false) },
        { "larger, fullscreen kept", new(0, 0, 2000, 1200, true), [Laptop], new(540, 960, null, null, true) },
        { "too small to use", new(100, 100, 20, 600, false), [Laptop], new(540, 960, null, null, false) },
        { "no monitor reported", new(100, 50, 700, 600, false), [], new(700, 600, 100, 50, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stored_place_is_used_only_where_it_still_fits_a_monitor(string why, WindowPlacement? stored, ScreenRect[] monitors, WindowStart expected)
    {
        Assert.True(expected == WindowPlacement.Choose(stored, monitors, 540, 960), why);
    }

    [Fact]
    public void A_written_placement_reads_back_and_a_missing_or_broken_file_gives_the_default_with_one_error_for_the_broken()
    {
        using var folder = new TempFolder();
        var path = folder.File(WindowPlacement.FileName);
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);

        // A missing file is the normal first start, so it gives null and, as the empty log below
        // confirms, no entry.
        Assert.Null(WindowPlacement.Read(path));
        // The negative x checks that a place left of the origin is stored unchanged.
        var placement = new WindowPlacement(-40, 25, 1280, 800, true);
        placement.Write(path);
        Assert.Equal(placement, WindowPlacement.Read(path));
        Assert.Empty(log.Entries);

        foreach (var broken in new[] { "{\"x\": 1", "[]", "{\"x\": 1, \"y\": 2, \"width\": \"wide\", \"height\": 3, \"fullscreen\": false}", "{}" })
        {
            File.WriteAllText(path, broken);
            Assert.Null(WindowPlacement.Read(path));
        }

        // Four broken files give four errors, one for each read: truncated JSON, an array, a width
        // that is text, and an object without the fields.
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("opens at its default size", StringComparison.Ordinal)));
    }
}
