using System.Diagnostics;
using System.Runtime.InteropServices;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Time;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>How the window host opens and when it stops.</summary>
public sealed record WindowHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window width in pixels at start-up.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Window height in pixels at start-up.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The application's identity: the window title, offered to the game as a service.</summary>
    public required AppIdentity App { get; init; }

    /// <summary>The window title; the identity's display name when null.</summary>
    public string? Title { get; init; }

    /// <summary>
    /// PNGs of the window's icon in several sizes (the title bar and the task switcher pick the size they
    /// need); an unreadable one is logged and left out.
    /// </summary>
    public IReadOnlyList<byte[]> IconPngs { get; init; } = [];

    /// <summary>Where to save a PNG of the last frame; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to draw before stopping (after saving the screenshot); null runs until the window closes.</summary>
    public int? Frames { get; init; }
}

/// <summary>
/// The desktop window: opens a resizable portrait window, builds the game with the host's services
/// (mouse pointer, stopwatch clock, baked pictures, font measurer, audio), then runs one game frame and
/// one drawing pass per display frame at 60 frames per second until the window closes, the process is
/// asked to stop, or the frame budget of a screenshot run is spent. F11 toggles fullscreen; Escape is
/// left to the game. All raylib calls happen on the thread that runs the game.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Logged, and the run ends with exit code 1, when there is no X display to open a window on.</summary>
    public const string NoDisplayMessage = "no X display: DISPLAY is not set (without a desktop, run under xvfb-run -a)";

    private readonly WindowHostOptions options;
    private volatile bool stopRequested;

    public WindowHost(WindowHostOptions options) => this.options = options;

    /// <summary>Frame time figures of the last run.</summary>
    public FrameStats Stats { get; private set; }

    /// <summary>Runs the game, drawing the loaded scenes with a <see cref="SceneRenderer"/>.</summary>
    public int Run(Action<Game> configure)
    {
        var renderer = new SceneRenderer();
        return Run(configure, renderer.Render);
    }

    /// <summary>
    /// Runs the game. <paramref name="configure"/> registers the game's services and scenes (and loads
    /// the first scene) once the window and host services exist; <paramref name="draw"/> draws a frame
    /// of the game into the backend. Returns the process exit code: 0, or 1 when the window could not
    /// open, the screenshot could not be saved, or an error escaped the game (logged).
    /// </summary>
    public int Run(Action<Game> configure, Action<Game, IDrawBackend> draw)
    {
        ArgumentNullException.ThrowIfNull(configure);
        ArgumentNullException.ThrowIfNull(draw);

        // raylib's InitWindow crashes the process when GLFW finds no X display, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error(NoDisplayMessage);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title ?? options.App.DisplayName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(180, 320);
        SetIcons(options.IconPngs);

        var exitCode = 0;
        GameFont? font = null;
        PictureBaker? baker = null;
        RaylibAudioOutput? audio = null;
        try
        {
            font = GameFont.Load();
            baker = new PictureBaker(font);
            audio = new RaylibAudioOutput();
            var backend = new RaylibDrawBackend(font, baker);
            var game = new Game(new StopwatchClock());
            game.Pointer.SetSource(new MousePointerSource());
            game.Keyboard.SetSource(new RaylibKeyboardSource());
            UpdateScreenSize(game);
            game.SetService<ITextMeasurer>(backend);
            game.SetService<IAudioOutput>(audio);
            game.SetService<IHaptics>(new DesktopHaptics());
            game.SetService<IClipboard>(new RaylibClipboard());
            game.SetService(options.App);
            if (game.GetService<PictureLibrary>() is null)
            {
                game.SetService(new PictureLibrary());
            }

            game.Scenes.SceneLoaded += scene => Log.Debug($"scene '{scene.Name}' loaded at frame {game.Time.FrameCount}");
            configure(game);
            baker.Attach(game.Service<PictureLibrary>());
            Log.Debug($"baked {baker.Count} pictures in {baker.BakeSeconds * 1000:0} ms");
            exitCode = Loop(game, backend, draw);
            Log.Debug($"{baker.Count} pictures held, {baker.BakeSeconds * 1000:0} ms spent baking");
        }
        catch (Exception e)
        {
            // Nothing is left to keep the window going; the log file keeps the reason.
            Log.Error($"the game stopped on an error: {e}");
            exitCode = 1;
        }
        finally
        {
            audio?.Dispose();
            baker?.Dispose();
            font?.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    /// <summary>Asks a running game to stop after the current frame; safe from any thread.</summary>
    public void RequestStop() => stopRequested = true;

    private int Loop(Game game, RaylibDrawBackend backend, Action<Game, IDrawBackend> draw)
    {
        var stats = new FrameStatsBuilder();
        var frames = 0;
        var exitCode = 0;
        var last = Stopwatch.GetTimestamp();
        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            var t0 = Stopwatch.GetTimestamp();
            UpdateScreenSize(game);
            game.RunFrame();
            var t1 = Stopwatch.GetTimestamp();
            if (game.Keyboard.WasPressed(Key.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            Raylib.BeginDrawing();
            if (game.ScreenWidth > 0 && game.ScreenHeight > 0)
            {
                draw(game, backend);
            }

            Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            frames++;
            var lastFrame = options.Frames is { } n && frames >= n;
            if (lastFrame && options.ScreenshotPath is { } shot)
            {
                if (Screenshots.SaveScreen(shot))
                {
                    Log.Debug($"screenshot saved to {shot} after {frames} frames");
                }
                else
                {
                    exitCode = 1;
                }
            }

            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            stats.Add(
                Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
                Stopwatch.GetElapsedTime(last, now).TotalMilliseconds,
                backend.CommandCount);
            last = now;
            if (lastFrame)
            {
                break;
            }
        }

        Stats = stats.Build();
        Log.Debug(Stats.ToString());
        return exitCode;
    }

    private static unsafe void SetIcons(IReadOnlyList<byte[]> pngs)
    {
        var images = new List<Image>();
        foreach (var png in pngs)
        {
            Image image;
            fixed (byte* ext = ".png\0"u8)
            fixed (byte* data = png)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
            }

            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error("a window icon is not a PNG that can be read; it is left out");
                continue;
            }

            // X11 and Win32 take 32-bit RGBA icons only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }

        if (images.Count == 0)
        {
            return;
        }

        var array = images.ToArray();
        fixed (Image* first = array)
        {
            Raylib.SetWindowIcons(first, array.Length);
        }

        foreach (var image in array)
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void UpdateScreenSize(Game game)
    {
        game.ScreenWidth = Raylib.GetScreenWidth();
        game.ScreenHeight = Raylib.GetScreenHeight();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The loop sees the flag after the current frame and shuts the window down on its own thread.
        context.Cancel = true;
        stopRequested = true;
    }

    private sealed class FrameStatsBuilder
    {
        // The first frames include start-up work (first scene build, JIT); the figures describe the steady frames after them.
        private const int Skipped = 10;

        private readonly Aggregate update = new();
        private readonly Aggregate draw = new();
        private readonly Aggregate interval = new();
        private int frames;
        private int commands;

        public void Add(double updateMs, double drawMs, double intervalMs, int commandCount)
        {
            frames++;
            commands = Math.Max(commands, commandCount);
            if (frames > Skipped)
            {
                update.Add(updateMs);
                draw.Add(drawMs);
                interval.Add(intervalMs);
            }
        }

        public FrameStats Build() =>
            new(frames, update.Mean, update.Max, draw.Mean, draw.Max, interval.Mean, interval.Max, commands);

        private sealed class Aggregate
        {
            private double sum;
            private long count;

            public double Max { get; private set; }

            public double Mean => count > 0 ? sum / count : 0;

            public void Add(double value)
            {
                sum += value;
                count++;
                Max = Math.Max(Max, value);
            }
        }
    }
}

/// <summary>Frame time figures of a run, in milliseconds, leaving out the first ten frames of start-up.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="UpdateMean">Average time of the game frame (<see cref="Game.RunFrame"/>).</param>
/// <param name="UpdateMax">Longest game frame.</param>
/// <param name="DrawMean">Average time to issue and flush the drawing.</param>
/// <param name="DrawMax">Longest drawing.</param>
/// <param name="IntervalMean">Average time from one frame to the next (60 fps gives 16.7).</param>
/// <param name="IntervalMax">Longest time between frames.</param>
/// <param name="MaxCommands">Most draw commands in one frame.</param>
public readonly record struct FrameStats(int Frames, double UpdateMean, double UpdateMax, double DrawMean, double DrawMax, double IntervalMean, double IntervalMax, int MaxCommands)
{
    public override string ToString() =>
        $"frames {Frames}: update {UpdateMean:0.00} ms (max {UpdateMax:0.00}), draw {DrawMean:0.00} ms (max {DrawMax:0.00}), frame interval {IntervalMean:0.0} ms (max {IntervalMax:0.0}), up to {MaxCommands} draw commands";
}
