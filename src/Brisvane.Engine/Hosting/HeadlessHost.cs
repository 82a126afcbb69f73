using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Hosting;

/// <summary>
/// Runs the very same game without a window: a fake clock moved by a fixed step, a scripted pointer
/// and keyboard, a recording draw backend, a recording audio output, the desktop haptics stand-in, an
/// in-memory clipboard and a temporary data folder. Tests press, drag and release at screen or world points, advance frames, then read
/// the node tree, the texts shown, the log lines and the sounds played.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable logScope;
    private readonly bool ownsDataDir;

    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="step">Seconds the clock moves per frame.</param>
    /// <param name="dataDir">Data folder to use; a fresh temporary folder (removed on dispose) when null.</param>
    /// <param name="app">The application's identity, offered to the game as a service and naming the temporary folder; none when null.</param>
    public HeadlessHost(int width = DesignSize.Width, int height = DesignSize.Height, float step = 1f / 60f, string? dataDir = null, AppIdentity? app = null)
    {
        App = app;
        Step = step;
        Clock = new FakeClock();
        Game = new Game(Clock) { ScreenWidth = width, ScreenHeight = height };
        Game.Pointer.SetSource(Pointer);
        Game.Keyboard.SetSource(Keys);
        Game.Gamepad.SetSource(Pad);
        Audio = new RecordingAudioOutput(Clock);
        Haptics = new DesktopHaptics();
        Pictures = new PictureLibrary();
        Game.SetService<IAudioOutput>(Audio);
        Game.SetService<IHaptics>(Haptics);
        Game.SetService<IClipboard>(Clipboard);
        Game.SetService<IUrlOpener>(Links);
        Game.SetService<ISpeech>(Speech);
        Game.SetService(Pictures);
        Game.SetService<ITextMeasurer>(Backend);
        if (app is not null)
        {
            Game.SetService(app);
        }

        logScope = Platform.Log.Scope(Log);
        var renderer = new SceneRenderer();
        Draw = renderer.Render;
        WorldToScreen = static (game, world) => Camera.Main(game)?.WorldToScreen(world);

        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), (app?.LinuxFolderName ?? "headless") + "-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public Game Game { get; }

    /// <summary>Records the links the game opens instead of starting a program.</summary>
    public RecordingUrlOpener Links { get; } = new();

    /// <summary>The identity the host was given; null when none.</summary>
    public AppIdentity? App { get; }

    public FakeClock Clock { get; }

    /// <summary>Seconds per frame.</summary>
    public float Step { get; }

    public ScriptedPointer Pointer { get; } = new();

    public ScriptedKeyboard Keys { get; } = new();

    /// <summary>The scripted gamepad; unplugged until the first press, hold or tilt.</summary>
    public ScriptedGamepad Pad { get; } = new();

    public RecordingAudioOutput Audio { get; }

    public DesktopHaptics Haptics { get; }

    /// <summary>Records what the game says instead of speaking it.</summary>
    public RecordingSpeech Speech { get; } = new();

    /// <summary>The clipboard the game sees; tests put text on it and read it back.</summary>
    public MemoryClipboard Clipboard { get; } = new();

    public PictureLibrary Pictures { get; }

    /// <summary>Every log line written on this test's flow since the host was made.</summary>
    public MemoryLogSink Log { get; } = new();

    /// <summary>Records what the last frame drew.</summary>
    public RecordingDrawBackend Backend { get; } = new();

    /// <summary>Draws a frame into the recording backend; the scene renderer unless replaced.</summary>
    public Action<Game, IDrawBackend>? Draw { get; set; }

    public string DataDir { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames => Game.Time.FrameCount;

    /// <summary>Texts drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<string> TextsShown => Backend.Texts;

    /// <summary>Runs <paramref name="frames"/> frames, each one step of the fake clock.</summary>
    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Step);
            Game.RunFrame();
            Draw?.Invoke(Game, Backend);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void RunSeconds(float seconds) => Run(Math.Max(1, (int)Math.Ceiling((seconds / Step) - 1e-4)));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Run();
        }

        return condition();
    }

    /// <summary>Finds a node by path in the active scene, then among the kept nodes.</summary>
    public Node? Find(string path) => Game.Scenes.Find(path);

    /// <summary>Puts the pointer down at a screen point (pixels, top-left origin) and runs one frame.</summary>
    public void Press(Vector2 screen)
    {
        Pointer.Position = screen;
        Pointer.Down = true;
        Run();
    }

    /// <summary>Moves the held pointer to <paramref name="screen"/> in equal steps over <paramref name="frames"/> frames.</summary>
    public void MoveTo(Vector2 screen, int frames = 1)
    {
        var from = Pointer.Position;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            Pointer.Position = Vector2.Lerp(from, screen, i / (float)frames);
            Run();
        }
    }

    /// <summary>Lifts the pointer where it is and runs one frame.</summary>
    public void Release()
    {
        Pointer.Down = false;
        Run();
    }

    /// <summary>Presses and releases at a screen point between two frames, as a quick tap does, and runs the frames that play it out.</summary>
    public void Tap(Vector2 screen)
    {
        Pointer.Position = screen;
        Pointer.Taps++;
        Run(2);
    }

    /// <summary>Presses and releases at a screen point (two frames).</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Taps a pad button and runs one frame.</summary>
    public void PressPad(PadButton button)
    {
        Pad.Press(button);
        Run();
    }

    /// <summary>Puts a pad button down and runs one frame.</summary>
    public void HoldPad(PadButton button)
    {
        Pad.Hold(button);
        Run();
    }

    /// <summary>Lets a pad button up and runs one frame.</summary>
    public void LiftPad(PadButton button)
    {
        Pad.Lift(button);
        Run();
    }

    /// <summary>Presses and lets go of <paramref name="key"/> and runs the one frame that sees it.</summary>
    public void PressKey(Key key)
    {
        Keys.Press(key);
        Run();
    }

    /// <summary>Types <paramref name="text"/> (seen by one frame) and runs that frame.</summary>
    public void Type(string text)
    {
        Keys.Type(text);
        Run();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user) over <paramref name="screen"/> and runs one frame.</summary>
    public void Wheel(Vector2 screen, float notches)
    {
        Pointer.Position = screen;
        Pointer.Wheel = notches;
        Run();
    }

    /// <summary>Taps <paramref name="key"/> with Shift held (Shift+Tab), running the frame that sees it; Shift is up again afterwards.</summary>
    public void PressKey(Key key, bool shift)
    {
        if (shift)
        {
            Keys.Hold(Key.Shift);
        }

        Keys.Press(key);
        Run();
        Keys.Lift(Key.Shift);
    }

    /// <summary>Puts <paramref name="key"/> down and runs the frame that sees the press; it stays held until <see cref="LiftKey"/>.</summary>
    public void HoldKey(Key key)
    {
        Keys.Hold(key);
        Run();
    }

    /// <summary>Lets <paramref name="key"/> up and runs the frame that sees the release.</summary>
    public void LiftKey(Key key)
    {
        Keys.Lift(key);
        Run();
    }

    /// <summary>Press at one screen point, drag to another over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10)
    {
        Press(fromScreen);
        MoveTo(toScreen, frames);
        Release();
    }

    /// <summary>The screen point of a world point, through <see cref="WorldToScreen"/>.</summary>
    public Vector2 ScreenOf(Vector2 world) => WorldToScreen?.Invoke(Game, world)
        ?? throw new InvalidOperationException("no camera conversion is set on the headless host");

    /// <summary>Converts world points to screen points; the main camera's conversion unless replaced.</summary>
    public Func<Game, Vector2, Vector2?>? WorldToScreen { get; set; }

    public void PressWorld(Vector2 world) => Press(ScreenOf(world));

    public void MoveToWorld(Vector2 world, int frames = 1) => MoveTo(ScreenOf(world), frames);

    public void DragWorld(Vector2 fromWorld, Vector2 toWorld, int frames = 10) => Drag(ScreenOf(fromWorld), ScreenOf(toWorld), frames);

    /// <summary>Names of the sounds played so far, in order.</summary>
    public IReadOnlyList<string> SoundsPlayed => Audio.Plays.Select(p => p.Name).ToList();

    public void Dispose()
    {
        logScope.Dispose();
        if (ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>A draw backend that keeps what one frame drew: texts, pictures and rectangles, in order.</summary>
public sealed class RecordingDrawBackend : IDrawBackend, ITextMeasurer
{
    private readonly List<string> texts = [];
    private readonly List<string> pictures = [];
    private readonly List<(string Text, float Pixels)> textSizes = [];

    /// <summary>Texts drawn since the frame began.</summary>
    public IReadOnlyList<string> Texts => texts;

    /// <summary>Names of the pictures drawn since the frame began.</summary>
    public IReadOnlyList<string> Pictures => pictures;

    public int Rects { get; private set; }

    public ViewInfo View { get; private set; }

    public void BeginFrame(in ViewInfo view)
    {
        View = view;
        texts.Clear();
        textSizes.Clear();
        pictures.Clear();
        Rects = 0;
    }

    public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) =>
        pictures.Add(picture.Name);

    public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, float cornerRadius) => Rects++;

    public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, Color color, TextAlign align)
    {
        texts.Add(text);
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || color.A <= 0f)
        {
            return;
        }

        // A line's height on the screen: the font size through the node's scale and the camera's.
        var yAxis = new Vector2(world.M21, world.M22).Length();
        textSizes.Add((text, fontSize * yAxis * View.PixelsPerUnit()));
    }

    /// <summary>Each visible text drawn since the frame began with its line height in screen pixels.</summary>
    public IReadOnlyList<(string Text, float Pixels)> TextSizes => textSizes;

    public void EndFrame()
    {
    }

    /// <summary>
    /// An estimate of the game font's metrics: 0.55 of the line height per character, a whole line height
    /// for a wide (CJK) one.
    /// </summary>
    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        var longest = lines.Max(l => l.Sum(c => TextFit.IsWide(c) ? 1f : 0.55f));
        return new Vector2(longest * fontSize, lines.Length * fontSize);
    }
}
