using Brisvane;
using Brisvane.Desktop;
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;

var app = Product.Identity;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Brisvane.Desktop: {error}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
    Console.WriteLine($"Data folder: {DataFolder.Choose(app, HostOsInfo.Current, null, Environment.GetEnvironmentVariable, home)}");
    Console.WriteLine($"  (--data-dir DIR or the {app.DataDirVariable} variable choose another)");
    return 0;
}

if (options.Version)
{
    Console.WriteLine($"{app.DisplayName} {app.Version}");
    return 0;
}

options = options.WithEnvironment(Environment.GetEnvironmentVariable);

string dataDir;
try
{
    dataDir = DataFolder.Resolve(app, options.DataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Brisvane.Desktop: the data folder cannot be used: {e.Message}");
    return 1;
}

// One copy of the game per data folder: a second one stops here, before it writes anything.
using var folderLock = DataFolderLock.TryTake(dataDir);
if (folderLock is null)
{
    var running = $"{app.DisplayName} is already running with the data folder {dataDir}; only one copy of the game can use a data folder at a time";
    Console.Error.WriteLine($"Brisvane.Desktop: {running}");

    // The window speaks the player's language: the one this run would show (nothing of the folder is written).
    var said = Brisvane.Localization.StartTexts.AlreadyRunning(app.DisplayName, dataDir, options.Language, Environment.GetEnvironmentVariable);
    MessageWindow.Show(app.DisplayName, said.Text, options.Frames, options.ScreenshotPath, said.Ok, said.CjkFace);
    return 3;
}

var console = new QuietableConsole(new ConsoleLogSink(minimum: options.Verbose ? LogLevel.Debug : LogLevel.Warning));
Log.AddSink(console);
using var fileLog = new FileLogSink(Path.Combine(dataDir, app.LogFileName), options.Verbose ? LogLevel.Debug : LogLevel.Info);
Log.AddSink(fileLog);
if (fileLog.OpenError is { } logError && DataFolder.WriteProblem(dataDir) is null)
{
    // A read-only folder is reported once by the preferences; a log file of its own that cannot be written is not.
    Log.Warning($"the log file {fileLog.Path} cannot be written ({logError}); logging to the console only");
}

Log.Info($"{app.DisplayName} {app.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
Log.Info($"data folder {dataDir}");
if (folderLock.Unavailable is { } lockProblem)
{
    Log.Write(DataFolder.WriteProblem(dataDir) is null ? LogLevel.Warning : LogLevel.Info, $"the data folder is not locked for this run ({lockProblem}); a second copy of the game would not be stopped");
}

// The catalogue and the sounds are worked out while the window opens; the catalogue is awaited before
// the game touches it, and handed to the game so it is read once.
var catalogue = options.Demo ? Task.FromResult<Brisvane.Model.PreparedCatalogue?>(null) : Task.Run<Brisvane.Model.PreparedCatalogue?>(Brisvane.Model.ApplicationModel.PrepareCatalogue);
_ = Task.Run(Brisvane.Services.Audio.SoundSynth.RenderAll);
string? catalogueFault = null;

// A level asked for by name is looked up before the window opens, so a wrong one is a usage error.
// The look-up's own lines go to the log file only: the player reads the one line below.
if (options.Level is { } level && !options.Demo && Task.Run(() => console.Quietly(() => Brisvane.Scenes.StartupRoad.Describe(level))).Result is { } missing)
{
    Console.Error.WriteLine($"Brisvane.Desktop: --level {level.Group}:{level.Index}: {missing}");
    return 2;
}

var host = new WindowHost(new WindowHostOptions
{
    App = app,
    IconPngs = DesktopIcon.Load(),
    Width = options.Width,
    Height = options.Height,
    ScreenshotPath = options.ScreenshotPath,
    Frames = options.Frames,
    Timings = options.Timings,
    PlacementPath = options.WindowGiven ? null : Path.Combine(dataDir, WindowPlacement.FileName),
    FullscreenByDefault = !options.WindowGiven && WindowPlacement.FullscreenByDefault(Environment.GetEnvironmentVariable),
    GamepadMappingsPath = Path.Combine(dataDir, "gamecontrollerdb.txt"),
});

var exitCode = host.Run(game =>
{
    if (options.Demo)
    {
        HostDemo.Configure(game);
        return;
    }

    if (catalogue.Result is { Fault: { } fault })
    {
        catalogueFault = fault;
        host.RequestStop();
        return;
    }

    if (catalogue.Result is { } prepared)
    {
        game.SetService(prepared);
    }

    GameSetup.Configure(game, new GameOptions(dataDir, options.DeepLink?.OriginalString, options.NotificationActionId, options.ReportUrl, options.ProbeUrl, options.AttributionAnswer, options.Level, options.Language, Environment.GetEnvironmentVariable));
    GameSetup.Start(game);
});

if (catalogueFault is not null)
{
    Console.Error.WriteLine($"Brisvane.Desktop: {catalogueFault}");
    return 1;
}

return exitCode;

/// <summary>The console sink, kept quiet for the lines of one piece of work (its async flow) at a time.</summary>
internal sealed class QuietableConsole(ILogSink inner) : ILogSink
{
    private readonly AsyncLocal<bool> quiet = new();

    public T Quietly<T>(Func<T> work)
    {
        quiet.Value = true;
        try
        {
            return work();
        }
        finally
        {
            quiet.Value = false;
        }
    }

    public void Write(in LogEntry entry)
    {
        if (!quiet.Value)
        {
            inner.Write(entry);
        }
    }
}
