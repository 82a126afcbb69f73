using System.Diagnostics;
using System.Numerics;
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

    /// <summary>Print start-up timings and, later, memory and CPU use on standard output (see <see cref="StartupTimings"/>).</summary>
    public bool Timings { get; init; }

    /// <summary>
    /// The file that keeps the window's size, position and fullscreen state between runs
    /// (<see cref="WindowPlacement"/>): read before the window opens, written when it closes. Null opens at
    /// <see cref="Width"/> x <see cref="Height"/> and keeps nothing.
    /// </summary>
    public string? PlacementPath { get; init; }

    /// <summary>Open fullscreen when no placement is stored (a handheld or a TV); a stored placement still wins.</summary>
    public bool FullscreenByDefault { get; init; }

    /// <summary>A controller database file (gamecontrollerdb.txt) whose mappings are added at start, when there; null for none.</summary>
    public string? GamepadMappingsPath { get; init; }
}

/// <summary>
/// The desktop window: checks that a window can be had at all, opens a resizable portrait window, builds
/// the game with the host's services (mouse pointer, stopwatch clock, pictures, font measurer, audio),
/// then runs one game frame per display frame at 60 frames per second until the window closes, the
/// process is asked to stop, or the frame budget of a screenshot run is spent. Pictures are baked when
/// first drawn and otherwise a few milliseconds' worth per frame in the time left before the next frame:
/// those the first screen needs (<see cref="PictureLibrary.FirstNeeded"/>) first, which is the work the
/// start-up scene's loading bar waits for, the rest once that screen is up. The audio output closes its
/// device while no sound plays (<see cref="RaylibAudioOutput.Update"/>). A frame is drawn only when it would look different from the one on screen, so
/// a still screen costs almost nothing while input is still read every frame. The window opens where it
/// was closed (<see cref="WindowHostOptions.PlacementPath"/>); fullscreen is the game's to switch through
/// <see cref="IWindowControl"/>, and every key is left to the game. On a monitor with a scale factor the
/// window takes it (raylib's high-DPI mode): the game sees logical pixels, and text and pictures are made
/// for the framebuffer's pixels. All raylib calls happen on the thread that runs the game.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Logged, and the run ends with exit code 1, when there is no X display to open a window on.</summary>
    public const string NoDisplayMessage = "no X display: DISPLAY is not set (without a desktop, run under xvfb-run -a)";

    /// <summary>
    /// Shown on screen while the preferences cannot be saved because the data folder is read-only; other
    /// causes show their own second line (<see cref="Preferences.SaveNotice"/>).
    /// </summary>
    public const string SaveNotice = "Progress cannot be saved\nthe data folder is read-only";

    /// <summary>Frames per second while anything changes.</summary>
    public const int FrameRate = 60;

    /// <summary>
    /// Frames per second of what only endless loops of animation move (an idle tip's arrow, a pulsing
    /// button): slow, small motions that look as smooth at this rate, and cost a fraction of the frames.
    /// </summary>
    public const int LoopFrameRate = 30;

    /// <summary>Frames of a still screen after which its pictures are baked again at the size they are drawn.</summary>
    public const int FitAfterStillFrames = 30;

    /// <summary>Time the pointer is left alone before bakes that only make a texture smaller go ahead.</summary>
    public const double InputQuietSeconds = 0.5;

    /// <summary>Longest a bake that only makes a texture smaller waits for the pointer to be left alone.</summary>
    public const double MaxBakeDeferralSeconds = 10.0;

    /// <summary>Time a frame may spend baking pictures ahead of their first use.</summary>
    public const double BakeBudgetSeconds = 0.008;

    /// <summary>Time a frame of the start-up scene may spend baking: it draws little besides its bar.</summary>
    public const double StartupBakeBudgetSeconds = 0.012;

    /// <summary>Time kept free before the next frame is due when baking between frames.</summary>
    public const double BakeMarginSeconds = 0.003;

    /// <summary>A still screen is drawn again after this long all the same (windows uncovered without an event).</summary>
    public const double RefreshSeconds = 5.0;

    private const double NoticeSeconds = 8.0;
    private const double NoticeFadeSeconds = 1.0;

    private readonly WindowHostOptions options;
    private readonly SaveTimer saves = new();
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
    /// open (no display, no usable OpenGL; one line logged), the screenshot could not be saved, or an error
    /// escaped the game (logged).
    /// </summary>
    public int Run(Action<Game> configure, Action<Game, IDrawBackend> draw)
    {
        ArgumentNullException.ThrowIfNull(configure);
        ArgumentNullException.ThrowIfNull(draw);

        var timings = new StartupTimings(options.Timings);
        timings.Mark("host started");

        // The glyphs are rasterised while the display is checked and the window opens.
        var glyphs = Task.Run(GameFont.Rasterise);

        // raylib carries on after a failed window and crashes in its first GL call, so ask first.
        if (DisplayCheck.Problem(out var checkConnection) is { } problem)
        {
            Log.Error(problem);
            return 1;
        }

        timings.Mark("display checked");

        var stored = options.PlacementPath is { } placementPath ? WindowPlacement.Read(placementPath) : null;

        // The window opens hidden at the default size; a stored placement is checked against the monitors
        // and applied before the window is first shown, so it never flashes elsewhere and a stored size no
        // monitor holds never reaches the window system.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var placeFirst = stored is not null || options.FullscreenByDefault;
        Raylib.SetConfigFlags(placeFirst ? flags | ConfigFlags.HiddenWindow : flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title ?? options.App.DisplayName);
        checkConnection.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }

        var window = new WindowFrame();
        if (placeFirst)
        {
            var start = WindowPlacement.Choose(stored, WindowFrame.Monitors(), options.Width, options.Height);
            window.Place(stored is null ? start with { Fullscreen = true } : start);
        }

        RaylibGamepadSource.AddMappings(options.GamepadMappingsPath);

        timings.Mark(StartupTimings.WindowOpen);
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels, scale factor {Raylib.GetWindowScaleDPI().X:0.##}), {Rlgl.GetVersion()} context");
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Raylib.SetExitKey(KeyboardKey.Null);

        // The loop paces itself, so raylib never waits (its wait ends in a busy loop).
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(180, 320);
        SetIcons(options.IconPngs);

        var exitCode = 0;
        GameFont? font = null;
        PictureBaker? baker = null;
        RaylibAudioOutput? audio = null;
        MousePointerSource? mouse = null;
        try
        {
            font = GameFont.Load(glyphs.Result);
            timings.Mark("font");
            baker = new PictureBaker(font);
            AlsaQuiet.Install();
            audio = new RaylibAudioOutput();
            timings.Mark("audio");
            var backend = new RaylibDrawBackend(font, baker);
            var game = new Game(new StopwatchClock());
            mouse = new MousePointerSource();
            game.Pointer.SetSource(mouse);
            game.Keyboard.SetSource(new RaylibKeyboardSource());
            game.Gamepad.SetSource(new RaylibGamepadSource());
            UpdateScreenSize(game);
            game.SetService<ITextMeasurer>(backend);
            backend.Faces = new TextFaces();
            game.SetService(backend.Faces);
            game.SetService<IAudioOutput>(audio);
            game.SetService<IHaptics>(new DesktopHaptics());
            game.SetService<IClipboard>(new RaylibClipboard());
            game.SetService<IWindowControl>(window);
            game.SetService(options.App);
            if (game.GetService<PictureLibrary>() is null)
            {
                game.SetService(new PictureLibrary());
            }

            game.Scenes.SceneLoaded += scene => Log.Info($"scene '{scene.Name}' loaded at frame {game.Time.FrameCount}");

            // The end-of-frame steps the game adds (the preferences' save) run between these two, so the
            // time between them on a frame that had something to save is the save's.
            game.EndOfFrame += saves.Before;
            configure(game);
            game.EndOfFrame += saves.After;
            saves.Preferences = game.GetService<Preferences>();

            // The frame's save is written while the frame is drawn; the frame is shown once it is on disk.
            if (saves.Preferences is { } written)
            {
                written.WriteBehind = true;
            }
            baker.AttachDeferred(game.Service<PictureLibrary>());
            var work = baker;
            game.Scenes.LoadWork = () => work.Progress;
            timings.Mark(StartupTimings.GameBuilt);
            exitCode = Loop(game, backend, baker, font, audio, draw, timings);
            if (options.PlacementPath is { } path && window.Current() is { } closed)
            {
                closed.Write(path);
                Log.Info($"window closed at {closed.X},{closed.Y} {closed.Width}x{closed.Height}{(closed.Fullscreen ? ", fullscreen" : "")}");
            }

            // Closed by its frame, by the game's own quit or by a signal: the game saves before the window goes.
            game.Close();
            Log.Info($"{baker.Count} pictures held ({baker.TextureBytes / 1048576.0:0.0} MB of textures), {baker.BakeSeconds * 1000:0} ms spent baking");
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

            // The mouse may watch the window itself; it lets go of it while the window is still there.
            mouse?.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    /// <summary>Asks a running game to stop after the current frame; safe from any thread.</summary>
    public void RequestStop() => stopRequested = true;

    private int Loop(Game game, RaylibDrawBackend backend, PictureBaker baker, GameFont font, RaylibAudioOutput audio, Action<Game, IDrawBackend> draw, StartupTimings timings)
    {
        var stats = new FrameStatsBuilder();
        var recorder = new FrameRecorder(backend);
        var notice = new Notice();
        var firstScene = game.Scenes.Active;
        var frames = 0;
        var exitCode = 0;
        var period = Stopwatch.Frequency / FrameRate;
        var refresh = (long)(Stopwatch.Frequency * RefreshSeconds);
        var last = Stopwatch.GetTimestamp();
        var next = last;
        var lastDrawn = 0L;
        var focused = (bool)Raylib.IsWindowFocused();
        var loopPeriod = Stopwatch.Frequency / LoopFrameRate;
        var regions = new List<PixelRect>();
        var regionStats = new RegionStats();
        var stillFrames = 0;
        var shownBefore = false;
        var lastShown = 0L;
        var deferredSince = 0L;
        var lastInput = 0L;
        var lastPointer = Vector2.Zero;
        var inputQuiet = (long)(Stopwatch.Frequency * InputQuietSeconds);
        var maxDeferral = (long)(Stopwatch.Frequency * MaxBakeDeferralSeconds);
        var slowest = new SlowFrames();
        var intended = Stopwatch.GetTimestamp();
        var lastGcPause = GC.GetTotalPauseDuration();
        var fitPending = false;
        var windowPixels = (0, 0);
        var steady = false;
        using var layer = new WindowLayer();
        Action<Picture, float> shown = baker.Shown;
        Action<Picture, float> ready = (picture, _) => baker.TextureOf(picture);
        Raylib.PollInputEvents();
        while (!stopRequested && !game.QuitRequested && !Raylib.WindowShouldClose())
        {
            var t0 = Stopwatch.GetTimestamp();
            UpdateScreenSize(game);
            game.RunFrame();
            audio.Update();
            var preferences = game.GetService<Preferences>();
            var saveNotice = preferences?.SaveNotice;
            notice.Update(saveNotice is null ? null : game.GetService<IPlayerTexts>()?.Say(saveNotice) ?? saveNotice, t0, preferences?.SaveProblem);

            var t1 = Stopwatch.GetTimestamp();
            frames++;
            var lastFrame = options.Frames is { } n && frames >= n;
            var minimized = Raylib.IsWindowMinimized();
            var drawn = false;
            var drawnChange = FrameChange.None;
            if (game.ScreenWidth > 0 && game.ScreenHeight > 0 && !minimized)
            {
                draw(game, recorder);
                var ratio = PixelRatio();
                ForPixelRatio(recorder, backend, baker, ratio, shown);

                // A new window size: the pictures' drawn sizes are learnt again, and those baked for a
                // larger window are baked again at the new size, releasing the larger textures.
                var pixels = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                if (pixels != windowPixels)
                {
                    if (windowPixels != default)
                    {
                        baker.WindowResized();
                        fitPending = true;
                    }

                    windowPixels = pixels;
                }
                var nowFocused = (bool)Raylib.IsWindowFocused();
                var noticeShown = notice.Visible(t0);

                // Pictures baked since the last frame shown are drawn again where the frame has them.
                var change = lastFrame || notice.Moving(t0) || nowFocused != focused || Raylib.IsWindowResized() || t0 - lastDrawn >= refresh
                    ? FrameChange.Whole
                    : recorder.Compare(regions, baker.Rebaked);

                // What only endless loops move is shown at their own lower rate; it waits in the recorder
                // meanwhile, and anything else that changes brings it along at once.
                if (change == FrameChange.Loop && t0 - lastDrawn < loopPeriod - (period / 2))
                {
                    change = FrameChange.None;
                }

                if (change != FrameChange.None)
                {
                    backend.ResetCount();

                    // A bake draws into a target of its own, so every picture is ready before the layer is the target.
                    recorder.ForEachPicture(Matrix3x2.Identity, ready);
                    Raylib.BeginDrawing();
                    var kept = layer.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), backend.PixelRatio);
                    timings.LayerBytes = layer.Bytes;
                    timings.WindowBytes = (long)layer.Width * layer.Height * 8;
                    if (change == FrameChange.Whole || !kept)
                    {
                        recorder.Play(backend);
                        regionStats.Whole();
                    }
                    else
                    {
                        recorder.PlayRegions(backend, regions);
                        regionStats.Regions(regions, game.ScreenWidth * game.ScreenHeight);
                    }

                    WindowLayer.End();
                    baker.Rebaked.Clear();
                    layer.Blit();
                    if (noticeShown)
                    {
                        backend.BeginOverlay(recorder.View);
                        notice.Draw(backend, recorder.View, font, t0);
                        backend.EndFrame();
                    }

                    Rlgl.DrawRenderBatchActive();
                    drawn = true;
                    drawnChange = change;
                    lastDrawn = t0;
                }

                // Once a screen has been still for a while, its pictures are baked at the size they are drawn.
                stillFrames = change == FrameChange.None ? stillFrames + 1 : 0;
                fitPending |= stillFrames == 1;
                if (fitPending && stillFrames >= FitAfterStillFrames && baker.PendingCount == 0)
                {
                    baker.FitToShown();
                    fitPending = false;
                }

                focused = nowFocused;
            }

            var tDrawn = Stopwatch.GetTimestamp();
            if (drawn || lastFrame)
            {
                saves.WaitBeforeShowing();
            }

            var tWaited = Stopwatch.GetTimestamp();

            if (lastFrame && options.ScreenshotPath is { } shot)
            {
                if (drawn && Screenshots.SaveScreen(shot))
                {
                    Log.Info($"screenshot saved to {shot} after {frames} frames");
                }
                else
                {
                    Log.Error($"no screenshot: the window had no frame to save after {frames} frames");
                    exitCode = 1;
                }
            }

            if (drawn)
            {
                Raylib.SwapScreenBuffer();
                timings.Drawn(game, firstScene, baker);
            }

            var tShown = Stopwatch.GetTimestamp();

            // Frames drawn one after another are motion (a drag, a slide, an entrance): the time between
            // showing one and showing the next is what the eye sees of its smoothness.
            if (drawn && shownBefore && steady)
            {
                stats.AddMotion(Ms(lastShown, tShown));
            }

            shownBefore = drawn;
            lastShown = drawn ? tShown : lastShown;

            // Pictures not drawn yet are baked after the frame is out, in the time left before the next
            // (less a margin for the next frame's own work), so the frame rate holds while they bake. Bakes
            // that make a picture larger (after the window grew, or drawn larger) wait while the screen moves
            // by more than its loops (a drag, a slide), since one bake can outlast a frame; those that only
            // make a texture smaller (fitting it to its drawn size, after the window shrank) wait as well
            // until the pointer has been left alone for a moment, since a player dragging car after car
            // pauses only briefly between drags; they wait no longer than MaxBakeDeferralSeconds.
            var moving = drawnChange is FrameChange.Live or FrameChange.Whole;
            var pointer = game.Pointer;
            if (pointer.Pressed || pointer.Held || pointer.Released || pointer.Position != lastPointer)
            {
                lastInput = t0;
                lastPointer = pointer.Position;
            }

            deferredSince = baker.PendingCount == 0 ? 0 : deferredSince == 0 ? t0 : deferredSince;
            var settled = (!moving && t0 - lastInput > inputQuiet) || (deferredSince != 0 && t0 - deferredSince > maxDeferral);
            var urgent = baker.PendingFirstCount > 0 || baker.PendingNewCount > 0 || ReferenceEquals(game.Scenes.Active, firstScene);
            if (baker.PendingCount > 0 && lastDrawn != 0 && !minimized && (settled || urgent || (!moving && baker.PendingGrowCount > 0)))
            {
                // The start-up scene's frames bake only what the bar waits for, so its steps keep their pace.
                var startup = ReferenceEquals(game.Scenes.Active, firstScene);
                var left = (next + period - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency - BakeMarginSeconds;
                baker.BakePending(Math.Clamp(left, 0, startup ? StartupBakeBudgetSeconds : BakeBudgetSeconds), firstOnly: startup, growOnly: !settled);
                if (baker.PendingCount == 0)
                {
                    NativeHeap.Trim();
                }
            }

            var t2 = Stopwatch.GetTimestamp();

            // Frame intervals count once start-up is over: the first screen has gone and no picture waits.
            var wasSteady = steady;
            steady |= !ReferenceEquals(game.Scenes.Active, firstScene) && baker.PendingCount == 0;
            var gcPause = GC.GetTotalPauseDuration();
            if (wasSteady)
            {
                slowest.Add(new SlowFrame(
                    Ms(last, t2), Ms(intended, t0), Ms(t0, t1), Ms(t1, tDrawn), Ms(tDrawn, tWaited), Ms(tWaited, tShown), Ms(tShown, t2),
                    (gcPause - lastGcPause).TotalMilliseconds, drawnChange));
            }

            lastGcPause = gcPause;
            stats.Add(
                Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
                Stopwatch.GetElapsedTime(last, t2).TotalMilliseconds,
                backend.CommandCount,
                drawn,
                steady,
                saves.TakeFrame());
            last = t2;
            timings.Tick(game, baker, font);
            if (lastFrame)
            {
                break;
            }

            // Sleep to the next frame, then read the input that came meanwhile: the frame after an input
            // sees it at once, drawn or not.
            next += period;
            var now = Stopwatch.GetTimestamp();
            if (next - now > 0)
            {
                Thread.Sleep(TimeSpan.FromTicks((next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            }
            else if (now - next > period)
            {
                next = now;
            }

            intended = Math.Max(next, now);

            Raylib.PollInputEvents();
        }

        Stats = stats.Build() with { LongestSaveWait = saves.LongestWait };
        Log.Info(Stats.ToString());
        Log.Info(regionStats.ToString());
        Log.Info(slowest.ToString());
        if (options.Timings)
        {
            Console.Out.WriteLine($"timings: {Stats}; {regionStats}");
            Console.Out.WriteLine(slowest.ToString());
        }
        timings.Finish(game, baker, font);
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

    /// <summary>
    /// Readies the frame <paramref name="recorder"/> holds for a framebuffer of <paramref name="pixelRatio"/>
    /// framebuffer pixels to a window pixel: <paramref name="backend"/> rasterises its text for those pixels
    /// and <paramref name="baker"/> bakes its pictures for them. The window passes the ratio raylib reports
    /// (above 1 on a monitor with a scale factor); the game itself only ever sees window pixels.
    /// </summary>
    public static void ForPixelRatio(FrameRecorder recorder, RaylibDrawBackend backend, PictureBaker baker, float pixelRatio, Action<Picture, float>? shown = null)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(baker);
        var ratio = float.IsFinite(pixelRatio) ? Math.Max(1f, pixelRatio) : 1f;
        backend.PixelRatio = ratio;
        baker.Scale = ShownScale(recorder.View) * ratio;
        recorder.ForEachPicture(RaylibDrawBackend.WorldToScreen(recorder.View) * Matrix3x2.CreateScale(ratio), shown ?? baker.Shown);
    }

    // Pictures are drawn at 100 pixels to the world unit; the camera decides how many screen pixels that is.
    private static float ShownScale(in ViewInfo view) =>
        view.OrthographicSize > 0f ? view.ScreenHeight / (2f * view.OrthographicSize) / 100f : 1f;

    // Framebuffer pixels per window pixel: above 1 where the monitor has a scale factor and the window took it.
    private static float PixelRatio()
    {
        var screen = Raylib.GetScreenHeight();
        return screen > 0 ? Math.Max(1f, Raylib.GetRenderHeight() / (float)screen) : 1f;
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

    /// <summary>
    /// A message over the game at the top of the window while a problem lasts: a panel for the first
    /// seconds, then a thin line at the top edge that stays until the problem is gone, then fades out.
    /// </summary>
    private sealed class Notice
    {
        private string? text;
        private long shownAt;
        private long? clearedAt;

        /// <summary>Shows <paramref name="message"/> (null: the problem is gone); a new message starts again with the panel.</summary>
        public void Update(string? message, long now, string? reason)
        {
            if (message is null)
            {
                if (text is not null && clearedAt is null)
                {
                    clearedAt = now;
                    Log.Info($"no longer shown on screen: \"{text.Replace('\n', ' ')}\"");
                }

                return;
            }

            if (message == text && clearedAt is null)
            {
                return;
            }

            text = message;
            shownAt = now;
            clearedAt = null;
            Log.Info($"shown on screen: \"{message.Replace('\n', ' ')}\" ({reason})");
        }

        public bool Visible(long now) => text is not null && (clearedAt is not { } cleared || Seconds(now, cleared) < NoticeFadeSeconds);

        // True while the notice changes from frame to frame (the panel's time, the fades), so those frames are drawn.
        // A little past each fade, so the frame after it is drawn without the faded notice.
        public bool Moving(long now) => text is not null && (clearedAt is { } cleared
            ? Seconds(now, cleared) < NoticeFadeSeconds + 0.1
            : Seconds(now, shownAt) < NoticeSeconds + NoticeFadeSeconds + 0.1);

        public void Draw(IDrawBackend backend, in ViewInfo view, GameFont font, long now)
        {
            var shown = Seconds(now, shownAt);
            var fade = clearedAt is { } cleared ? Math.Clamp(1f - (float)(Seconds(now, cleared) / NoticeFadeSeconds), 0f, 1f) : 1f;
            var panelAlpha = Math.Clamp((float)((NoticeSeconds + NoticeFadeSeconds - shown) / NoticeFadeSeconds), 0f, 1f) * fade;
            var lineAlpha = (1f - Math.Clamp((float)((NoticeSeconds + NoticeFadeSeconds - shown) / NoticeFadeSeconds), 0f, 1f)) * fade;
            var unitsPerPixel = 2f * view.OrthographicSize / Math.Max(1, view.ScreenHeight);
            var width = view.ScreenWidth * unitsPerPixel;
            var top = view.Center.Y + view.OrthographicSize;
            if (panelAlpha > 0f)
            {
                DrawBox(backend, font, text!, new Vector2(view.Center.X, top - 0.25f), new Vector2(width * 0.9f, 1.6f), 0.42f, 0.25f, panelAlpha);
            }

            if (lineAlpha > 0f)
            {
                // One line across the top edge: small enough to leave the screen's own top row readable.
                var line = text!.Replace("\n", ": ", StringComparison.Ordinal);
                var height = Math.Max(26f * unitsPerPixel, 0.3f);
                DrawBox(backend, font, line, new Vector2(view.Center.X, top), new Vector2(width, height), height * 0.62f, 0f, lineAlpha);
            }
        }

        private static void DrawBox(IDrawBackend backend, GameFont font, string message, Vector2 topCentre, Vector2 panel, float size, float corner, float alpha)
        {
            var measured = font.Measure(message, size);
            if (measured.X > panel.X * 0.9f)
            {
                size *= panel.X * 0.9f / measured.X;
            }

            var at = Matrix3x2.CreateTranslation(topCentre.X, topCentre.Y);
            backend.DrawRect(at, panel, new Vector2(0.5f, 1f), new Rendering.Color(0.08f, 0.09f, 0.11f, 0.96f * alpha), corner);
            backend.DrawText(message, at, panel, new Vector2(0.5f, 1f), size, new Rendering.Color(1f, 0.86f, 0.45f, alpha), TextAlign.Center);
        }

        private static double Seconds(long now, long since) => (now - since) / (double)Stopwatch.Frequency;
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>
    /// One frame's interval and where it went, in milliseconds: waking late from the sleep before it (the
    /// machine busy), the game's frame, recording and drawing, waiting for the save to be on disk,
    /// showing it (the buffer swap), baking after it, and the collector's pauses among all that.
    /// </summary>
    private readonly record struct SlowFrame(double Interval, double Late, double Update, double Draw, double SaveWait, double Swap, double Bake, double Gc, FrameChange Change);

    /// <summary>The slowest frames after start-up, with their parts, for the timings.</summary>
    private sealed class SlowFrames
    {
        private const int Kept = 8;
        private readonly List<SlowFrame> frames = [];

        public void Add(SlowFrame frame)
        {
            if (frames.Count == Kept && frame.Interval <= frames[^1].Interval)
            {
                return;
            }

            var at = frames.FindIndex(f => f.Interval < frame.Interval);
            frames.Insert(at < 0 ? frames.Count : at, frame);
            if (frames.Count > Kept)
            {
                frames.RemoveAt(Kept);
            }
        }

        public override string ToString() => "timings: slowest frames after start-up: " + (frames.Count == 0
            ? "none"
            : string.Join("; ", frames.Select(f => string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"{f.Interval:0.0} ms (woke {f.Late:0.0} late, update {f.Update:0.0}, draw {f.Draw:0.0} {f.Change.ToString().ToLowerInvariant()}, save wait {f.SaveWait:0.0}, swap {f.Swap:0.0}, bake {f.Bake:0.0}, collector {f.Gc:0.0})"))));
    }

    /// <summary>How the drawn frames were drawn: whole, or over regions and how much of the window those took.</summary>
    private sealed class RegionStats
    {
        private int whole;
        private int partial;
        private double share;

        public void Whole() => whole++;

        public void Regions(List<PixelRect> regions, int windowPixels)
        {
            partial++;
            foreach (var r in regions)
            {
                share += r.Area / Math.Max(1, windowPixels);
            }
        }

        public override string ToString() =>
            $"frames drawn whole {whole}, by changed regions {partial} (on average {(partial > 0 ? share / partial * 100 : 0):0.0} % of the window each)";
    }

    /// <summary>Times the preferences' save on the frames that had something to save.</summary>
    private sealed class SaveTimer
    {
        private long started;
        private bool dirty;
        private double frame = -1;

        public Preferences? Preferences { get; set; }

        public void Before()
        {
            dirty = Preferences?.IsDirty == true;
            started = Stopwatch.GetTimestamp();
        }

        public void After()
        {
            if (dirty)
            {
                frame = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                dirty = false;
            }
        }

        /// <summary>Longest wait, before showing a frame, for its save to reach the disk.</summary>
        public double LongestWait { get; private set; }

        /// <summary>Waits for the frame's save to be on disk (see <see cref="Preferences.WriteBehind"/>).</summary>
        public void WaitBeforeShowing()
        {
            if (Preferences is { } p)
            {
                var t = Stopwatch.GetTimestamp();
                p.WaitForWrite();
                LongestWait = Math.Max(LongestWait, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }

        /// <summary>The save's milliseconds on the frame just run, or -1 when it saved nothing.</summary>
        public double TakeFrame()
        {
            var ms = frame;
            frame = -1;
            return ms;
        }
    }

    private sealed class FrameStatsBuilder
    {
        // The first frames include start-up work (first scene build, JIT); the figures describe the steady frames after them.
        private const int Skipped = 10;

        // Frame intervals of the steady frames, in tenths of a millisecond (the last bucket takes the rest).
        private readonly int[] intervals = new int[20_000];

        private readonly Aggregate update = new();
        private readonly Aggregate draw = new();
        private readonly Aggregate interval = new();
        private readonly Aggregate steadyInterval = new();
        private readonly Aggregate save = new();
        private readonly int[] motionIntervals = new int[20_000];
        private readonly Aggregate motion = new();
        private int frames;
        private int drawnFrames;
        private int commands;

        public void Add(double updateMs, double drawMs, double intervalMs, int commandCount, bool drawn, bool steady, double saveMs)
        {
            frames++;
            drawnFrames += drawn ? 1 : 0;
            commands = Math.Max(commands, commandCount);
            if (saveMs >= 0)
            {
                save.Add(saveMs);
            }

            if (frames > Skipped)
            {
                update.Add(updateMs);
                draw.Add(drawMs);
                interval.Add(intervalMs);
            }

            if (steady)
            {
                steadyInterval.Add(intervalMs);
                intervals[Math.Clamp((int)(intervalMs * 10), 0, intervals.Length - 1)]++;
            }
        }

        /// <summary>Adds the time from showing one frame to showing the next, drawn right after it.</summary>
        public void AddMotion(double intervalMs)
        {
            motion.Add(intervalMs);
            motionIntervals[Math.Clamp((int)(intervalMs * 10), 0, motionIntervals.Length - 1)]++;
        }

        public FrameStats Build() =>
            new(frames, update.Mean, update.Max, draw.Mean, draw.Max, interval.Mean, interval.Max, commands, drawnFrames,
                (int)steadyInterval.Count, Percentile(intervals, steadyInterval, 0.5), Percentile(intervals, steadyInterval, 0.99), steadyInterval.Max, (int)save.Count, save.Max)
            {
                MotionFrames = (int)motion.Count,
                MotionMedian = Percentile(motionIntervals, motion, 0.5),
                MotionP99 = Percentile(motionIntervals, motion, 0.99),
                MotionMax = motion.Max,
            };

        // The interval below which that share of the intervals lies (the bucket's upper edge).
        private static double Percentile(int[] buckets, Aggregate all, double share)
        {
            var total = all.Count;
            if (total == 0)
            {
                return 0;
            }

            var wanted = (long)Math.Ceiling(share * total);
            long seen = 0;
            for (var i = 0; i < buckets.Length; i++)
            {
                seen += buckets[i];
                if (seen >= wanted)
                {
                    return (i + 1) / 10.0;
                }
            }

            return all.Max;
        }

        private sealed class Aggregate
        {
            private double sum;

            public long Count { get; private set; }

            public double Max { get; private set; }

            public double Mean => Count > 0 ? sum / Count : 0;

            public void Add(double value)
            {
                sum += value;
                Count++;
                Max = Math.Max(Max, value);
            }
        }
    }
}

/// <summary>Frame time figures of a run, in milliseconds, leaving out the first ten frames of start-up.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="UpdateMean">Average time of the game frame (<see cref="Game.RunFrame"/>).</param>
/// <param name="UpdateMax">Longest game frame.</param>
/// <param name="DrawMean">Average time to record, compare and (when it changed) issue and flush the drawing.</param>
/// <param name="DrawMax">Longest drawing.</param>
/// <param name="IntervalMean">Average time from one frame to the next (60 fps gives 16.7).</param>
/// <param name="IntervalMax">Longest time between frames.</param>
/// <param name="MaxCommands">Most draw commands in one frame.</param>
/// <param name="DrawnFrames">Frames that were drawn (the others looked the same as the one on screen).</param>
/// <param name="SteadyFrames">Frames after start-up (the first screen gone and no picture waiting to be baked).</param>
/// <param name="IntervalMedian">Median interval between steady frames (to a tenth of a millisecond).</param>
/// <param name="IntervalP99">99th percentile of the intervals between steady frames.</param>
/// <param name="SteadyIntervalMax">Longest interval between steady frames.</param>
/// <param name="Saves">Frames on which the preferences had something to save.</param>
/// <param name="LongestSave">Longest of those saves on the frame (with the write behind the frame: making the file's text and handing it over).</param>
/// <param name="LongestSaveWait">Longest wait, before a frame was shown, for its save to be on disk.</param>
/// <remarks>
/// The motion figures (<see cref="MotionFrames"/> and after) take, after start-up, the frames drawn right after a
/// drawn frame (a drag, a slide, an entrance), from showing the one to showing the next: the smoothness the
/// eye sees. The intervals above take every frame, still ones included, from the end of one frame's work
/// (its bakes after showing it among that) to the end of the next's.
/// </remarks>
public readonly record struct FrameStats(int Frames, double UpdateMean, double UpdateMax, double DrawMean, double DrawMax, double IntervalMean, double IntervalMax, int MaxCommands, int DrawnFrames = 0,
    int SteadyFrames = 0, double IntervalMedian = 0, double IntervalP99 = 0, double SteadyIntervalMax = 0, int Saves = 0, double LongestSave = 0, double LongestSaveWait = 0)
{
    /// <summary>Frames drawn right after a drawn frame, after start-up.</summary>
    public int MotionFrames { get; init; }

    /// <summary>Median time from showing a frame to showing the next drawn right after it.</summary>
    public double MotionMedian { get; init; }

    /// <summary>99th percentile of those times.</summary>
    public double MotionP99 { get; init; }

    /// <summary>Longest of those times.</summary>
    public double MotionMax { get; init; }

    public override string ToString() =>
        $"frames {Frames} ({DrawnFrames} drawn): update {UpdateMean:0.00} ms (max {UpdateMax:0.00}), draw {DrawMean:0.00} ms (max {DrawMax:0.00}), frame interval {IntervalMean:0.0} ms (max {IntervalMax:0.0}), up to {MaxCommands} draw commands; " +
        $"after start-up {SteadyFrames} frames, interval median {IntervalMedian:0.0} ms, p99 {IntervalP99:0.0} ms, max {SteadyIntervalMax:0.0} ms; in motion {MotionFrames} frames shown one after another, median {MotionMedian:0.0} ms, p99 {MotionP99:0.0} ms, max {MotionMax:0.0} ms; {Saves} saves, the longest {LongestSave:0.00} ms on the frame, the longest wait for one before showing a frame {LongestSaveWait:0.00} ms";
}
