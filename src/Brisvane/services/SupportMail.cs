using System.Text;
using System.Web;
using Brisvane;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Localization;
using Brisvane.Services;
using Brisvane.State;

namespace KTRV;

/// <summary>
/// Composes the support mail: a mailto link with a prepared subject and a body that names the device, and
/// hands it to the desktop's mail handler through the game's <see cref="IUrlOpener"/>, which starts the
/// handler with the link as its one argument (never through a shell).
/// </summary>
public static class SupportMail
{
    /// <summary>Where the support mail goes: the game's contact (<see cref="SupportContact"/>), "" when it has none.</summary>
    public static string Address => SupportContact.Of(GameContext.CurrentOrNull).Address;

    /// <summary>Logged when no program takes the mail link.</summary>
    public static string NoMailProgram => "No mail program is set up on this computer. Write to " + Address;

    /// <summary>Shown on the settings dialog when no program takes the mail link.</summary>
    public static string NoMailProgramLines => Tr.F("No mail program is set up on this computer.\nWrite to {0}", Address);

    /// <summary>The English wording of <see cref="NoMailProgramLines"/> with the address as "{0}", for the catalogue.</summary>
    public const string NoMailProgramLinesFormat = "No mail program is set up on this computer.\nWrite to {0}";

    /// <summary>The analytics user property that carries <see cref="getSupportId"/>.</summary>
    public const string SupportIdProperty = "s_id";

    /// <summary>
    /// Opens the mail composer addressed to <paramref name="email"/>. <paramref name="onNoHandler"/> runs on the
    /// game's main thread when the desktop has no program for the link (it has been logged then). Returns the link.
    /// </summary>
    public static string Send(string email, Action? onNoHandler = null)
    {
        var game = GameContext.CurrentOrNull;
        var app = game?.GetService<AppIdentity>() ?? Product.Identity;
        var device = Device(game);
        var subject = myEscapeURL("Feedback/Suggestion/" + app.DisplayName);
        // The lines the player reads are in the player's language; the subject and the fields below the
        // line are for the support desk, which reads them as they are.
        var body = myEscapeURL(
            Tr.T("Please Enter your message here") + "\n\n\n\n\n~~~~~~~~\n\n" + Tr.T("Please Do Not Modify This") + "\n\nModel: " + device.Model
            + "\n\nOS: " + device.OperatingSystem
            + "\n\nLanguage: " + device.SystemLanguage
            + "\n\nSupport ID: " + getSupportId()
            + "\n\n~~~~~~~~");
        var link = "mailto:" + email + "?subject=" + subject + "&body=" + body;
        Log.Debug(link);

        var opener = game?.GetService<IUrlOpener>();
        if (opener is null)
        {
            Log.Error(NoMailProgram + " (no link opener)");
            onNoHandler?.Invoke();
        }
        else
        {
            var opened = opener.OpenAndConfirmAsync(link);
            if (opened.IsCompleted)
            {
                Report(opened.Result, onNoHandler);
            }
            else
            {
                var dispatcher = game!.Dispatcher;
                opened.ContinueWith(t => dispatcher.Enqueue(() => Report(t.IsCompletedSuccessfully && t.Result, onNoHandler)), TaskScheduler.Default);
            }
        }

        // Straight to the analytics service, past the bridge's start-up cache.
        game?.GetService<Brisvane.Services.Analytics.AnalyticsBridge>()?.DirectSetUserProperty(SupportIdProperty, getSupportId());
        return link;
    }

    /// <summary>A short anonymous id of this computer: the first 5 characters of its id, the whole id when shorter, "" when it has none.</summary>
    public static string getSupportId()
    {
        var id = Device(GameContext.CurrentOrNull).UniqueId ?? "";
        return id.Length < 5 ? id : id[..5];
    }

    /// <summary>Escapes <paramref name="url"/> as a form does (UTF-8), then writes each "+" as "%20".</summary>
    public static string myEscapeURL(string url) => HttpUtility.UrlEncode(url ?? "", Encoding.UTF8).Replace("+", "%20", StringComparison.Ordinal);

    private static void Report(bool opened, Action? onNoHandler)
    {
        if (!opened)
        {
            Log.Error(NoMailProgram);
            onNoHandler?.Invoke();
        }
    }

    /// <summary>The device facts of the game, read once and kept as its service.</summary>
    private static DeviceInfo Device(Game? game)
    {
        if (game?.GetService<DeviceInfo>() is { } known)
        {
            return known;
        }

        var folder = game?.GetService<Brisvane.GameOptions>()?.DataDir ?? Path.GetTempPath();
        var device = DeviceInfo.Detect(folder);
        game?.SetService(device);
        return device;
    }
}
