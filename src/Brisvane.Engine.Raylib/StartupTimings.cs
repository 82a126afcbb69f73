using System.Diagnostics;
using System.Globalization;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Start-up and resource figures of a window run: how long after the process started the window opened,
/// the first frame was drawn and the first frame of the scene after the start-up scene (the interactive
/// screen) was drawn; then, <see cref="SettleSeconds"/> later, resident memory with its main parts and the
/// CPU used over the last <see cref="CpuWindowSeconds"/>. Always written to the log (info); printed on
/// standard output as well when asked for (--timings).
/// </summary>
public sealed class StartupTimings
{
    public const string WindowOpen = "window open";
    public const string GameBuilt = "game built";

    /// <summary>Seconds on the interactive screen before the resource line.</summary>
    public const double SettleSeconds = 10;

    /// <summary>Seconds the CPU figure of the resource line covers (its last stretch).</summary>
    public const double CpuWindowSeconds = 5;

    private readonly bool print;
    private readonly Process self = Process.GetCurrentProcess();
    private readonly DateTime processStart;
    private readonly List<(string Name, double Seconds)> marks = [];
    private double? firstFrame;
    private double? interactive;
    private string interactiveScene = "";
    private long interactiveFrame;
    private (double Wall, TimeSpan Cpu)? cpuStart;
    private bool reported;

    public StartupTimings(bool print)
    {
        this.print = print;
        processStart = self.StartTime.ToUniversalTime();
    }

    /// <summary>Seconds from process start to the first drawn frame; null before it.</summary>
    public double? FirstFrame => firstFrame;

    /// <summary>Seconds from process start to the first drawn frame of the interactive screen; null before it.</summary>
    public double? Interactive => interactive;

    /// <summary>Seconds since the process started (the system's start time, to 10 ms on Linux).</summary>
    public double Now => (DateTime.UtcNow - processStart).TotalSeconds;

    public void Mark(string name) => marks.Add((name, Now));

    /// <summary>Bytes the window's layer holds (its frame kept between draws).</summary>
    public long LayerBytes { get; set; }

    /// <summary>Called after each drawn frame.</summary>
    public void Drawn(Game game, Brisvane.Engine.Scene.Scene? firstScene, PictureBaker baker)
    {
        if (firstFrame is null)
        {
            firstFrame = Now;
            Write($"timings: first frame drawn {Ms(firstFrame.Value)} after process start ({string.Join(", ", marks.Select(m => $"{m.Name} {Ms(m.Seconds)}"))}; {baker.Count} pictures baked)");
        }

        if (interactive is null && game.Scenes.Active is { } scene && !ReferenceEquals(scene, firstScene))
        {
            interactive = Now;
            interactiveScene = scene.Name;
            interactiveFrame = game.Time.FrameCount;
            Write($"timings: interactive screen '{scene.Name}' drawn {Ms(interactive.Value)} after process start (frame {interactiveFrame}, {baker.Count} pictures baked, {baker.PendingCount} waiting)");
        }
    }

    /// <summary>Called once per frame; writes the resource line once the interactive screen has settled.</summary>
    public void Tick(Game game, PictureBaker baker, GameFont font)
    {
        if (interactive is not { } at || reported)
        {
            return;
        }

        var now = Now;
        if (cpuStart is null && now >= at + SettleSeconds - CpuWindowSeconds)
        {
            self.Refresh();
            cpuStart = (now, self.TotalProcessorTime);
        }

        if (now >= at + SettleSeconds)
        {
            Report(game, baker, font, now);
        }
    }

    /// <summary>Called when the loop ends; writes the resource line if it has not been written.</summary>
    public void Finish(Game game, PictureBaker baker, GameFont font)
    {
        if (!reported && interactive is not null)
        {
            Report(game, baker, font, Now);
        }
    }

    private void Report(Game game, PictureBaker baker, GameFont font, double now)
    {
        reported = true;
        self.Refresh();
        var cpu = cpuStart is { } start && now > start.Wall
            ? $"{(self.TotalProcessorTime - start.Cpu).TotalSeconds / (now - start.Wall) * 100:0.0} % of one core over the last {now - start.Wall:0.0} s"
            : "not measured (run too short)";
        var managed = GC.GetGCMemoryInfo();
        Write(string.Create(
            CultureInfo.InvariantCulture,
            $"timings: {now - interactive!.Value:0.0} s on '{interactiveScene}': resident {Mb(self.WorkingSet64)} (managed heap {Mb(GC.GetTotalMemory(false))} in use, {Mb(managed.HeapSizeBytes)} held, {Mb(managed.TotalCommittedBytes)} committed; " +
            $"picture textures {Mb(baker.TextureBytes)} for {baker.Count} pictures ({baker.Drawn().Count} of them drawn since the window took its size, {Mb(baker.Drawn().Bytes)}), the largest {string.Join(", ", baker.Largest(6).Select(b => $"{b.Name} {b.Width}x{b.Height} {Mb(b.Bytes)}"))}; " +
            $"window layer {Mb(LayerBytes)}; font atlas {Mb(font.TextureBytes)}; the window's own framebuffers about {Mb(WindowBytes)}; the rest is the runtime, GL driver and libraries); CPU {cpu}"));
        Write(MemoryLine());
    }

    /// <summary>Bytes the window's own framebuffers take in a software GL driver: the colour buffer and the depth and stencil buffer, 4 bytes a pixel each.</summary>
    public long WindowBytes { get; set; }

    /// <summary>
    /// Where the resident memory lies by mapping (see <see cref="ProcessMemory"/>), with the C allocator's
    /// bytes in use, the GL textures and framebuffers the host knows of among them; one line.
    /// </summary>
    public string MemoryLine()
    {
        var map = ProcessMemory.Read();
        var native = ProcessMemory.NativeInUse();
        return map is null
            ? "timings: memory by mapping: not available on this system"
            : string.Create(CultureInfo.InvariantCulture, $"timings: memory by mapping: {map}; the C allocator holds {(native is { } n ? Mb(n) : "an unknown amount")} in use");
    }

    private void Write(string line)
    {
        Log.Info(line);
        if (print)
        {
            Console.Out.WriteLine(line);
        }
    }

    private static string Ms(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds * 1000:0} ms");

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");
}
