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

Log.AddSink(new ConsoleLogSink());
using var fileLog = new FileLogSink(Path.Combine(dataDir, app.LogFileName));
Log.AddSink(fileLog);
Log.Debug($"{app.DisplayName} {app.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
Log.Debug($"data folder {dataDir}");

if (!options.Demo && Brisvane.Model.ApplicationModel.CheckCatalogue() is { } fault)
{
    Console.Error.WriteLine($"Brisvane.Desktop: {fault}");
    return 1;
}

var host = new WindowHost(new WindowHostOptions
{
    App = app,
    IconPngs = DesktopIcon.Load(),
    Width = options.Width,
    Height = options.Height,
    ScreenshotPath = options.ScreenshotPath,
    Frames = options.Frames,
});

return host.Run(game =>
{
    if (options.Demo)
    {
        HostDemo.Configure(game);
        return;
    }

    GameSetup.Configure(game, new GameOptions(dataDir, options.DeepLink?.OriginalString, options.NotificationActionId, options.ReportUrl, options.ProbeUrl, options.AttributionAnswer));
    GameSetup.Start(game);
});
