using Brisvane.Engine.Hosting;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.Services.Network;
using Brisvane.Services.Notifications;
using Brisvane.State;
using Brisvane.UI.Framework;

namespace Brisvane;

/// <summary>How the game was started.</summary>
/// <param name="DataDir">The per-user data folder: preferences, notifications, logs.</param>
/// <param name="DeepLink">The link the game was opened from, if any.</param>
/// <param name="NotificationActionId">
/// The action id of the notification the game was opened from ("" for one without an action id); null when
/// it was not opened from a notification.
/// </param>
/// <param name="ReportUrl">The base URL of the maker's event-log service; null sends no first-open report.</param>
/// <param name="ProbeUrl">The public page of the connectivity probe; null leaves the network state to the network interfaces.</param>
/// <param name="AttributionAnswer">What the attribution service answers (JSON); null: it never answers.</param>
/// <param name="StartLevel">A level to open straight from the start-up road (chapter name, 0-based index); null for the home screen.</param>
/// <param name="Language">The language of this run only (--lang), not remembered; null for the remembered or the system's.</param>
/// <param name="Environment">Reads the system's environment variables for its language (LANG and the like); null: the system's language is not asked and English stands unless one is chosen.</param>
public sealed record GameOptions(
    string DataDir,
    string? DeepLink = null,
    string? NotificationActionId = null,
    string? ReportUrl = null,
    string? ProbeUrl = null,
    string? AttributionAnswer = null,
    LevelRef? StartLevel = null,
    string? Language = null,
    Func<string, string?>? Environment = null);

/// <summary>A level by its chapter's name and its 0-based index in the chapter.</summary>
public sealed record LevelRef(string Group, int Index);

/// <summary>
/// Wires the game into a host's <see cref="Game"/>: services, sounds, pictures and scenes. Hosts
/// register their own devices first (audio output, haptics, picture library, notifications), then call
/// <see cref="Configure"/> and <see cref="Start"/>.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in: the loading bar that leads into "main".</summary>
    public const string StartupScene = "loading";

    /// <summary>The scene of the game itself.</summary>
    public const string MainSceneName = MainScene.Name;

    /// <summary>
    /// Registers the game's services and scenes on <paramref name="game"/>: the preferences store in
    /// <see cref="GameOptions.DataDir"/> (flushed at the end of every frame), the audio manager with the
    /// five synthesised sounds on the host's audio output (a recording one when the host has none), every
    /// picture of both scenes (so a window host can bake them while the loading bar runs), the haptics, the notification and push services, the UI event step, and the scenes
    /// <see cref="StartupScene"/> and "main". Last come the analytics and network services and the kept
    /// analytics controller, whose creation counts this start and sends the first-open report when due. The
    /// game becomes the game of the calling flow (<see cref="GameContext"/>): the class-wide accessors of the
    /// game's code show its state from now on.
    /// </summary>
    public static void Configure(Game game, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);

        GameContext.Current = game;
        game.SetService(options);
        if (game.GetService<AppIdentity>() is null)
        {
            game.SetService(Product.Identity);
        }

        DataFolder.Create(options.DataDir);
        var preferences = new Preferences(options.DataDir);
        game.SetService(preferences);
        ApplicationModel.Store = preferences;
        game.EndOfFrame += () => preferences.FlushForFrame();
        Localization.Locale.Install(game, preferences, options.DataDir, options.Language, options.Environment);

        // The look and the text size the player chose, before anything is built.
        game.SetService(new Brisvane.Art.ThemeChoice(Brisvane.Art.Theme.Of(preferences.GetString(ApplicationModel.ThemeKey, "dark"))));
        var textScale = new TextScale();
        textScale.SetPercent(Math.Clamp(preferences.GetInt(ApplicationModel.TextScaleKey, 100), ApplicationModel.TextScaleMin, ApplicationModel.TextScaleMax));
        game.SetService(textScale);

        // However the window goes (its frame, the quit button, a signal), what was earned is written first.
        game.Closing += () =>
        {
            // The play controller holds the seconds played since its last write: they go in first.
            foreach (var manager in game.Components.FindAll<Gameplay.GameManager>())
            {
                manager.SavePlayTime();
            }

            var saved = preferences.Flush();
            Log.Info(saved ? "closing: everything saved" : "closing: the preferences could not be saved");
        };
        if (game.GetService<IUrlOpener>() is null)
        {
            game.SetService<IUrlOpener>(new UrlOpener());
        }

        if (game.GetService<ISpeech>() is null)
        {
            var speech = SystemSpeech.ForThisSystem();
            game.SetService<ISpeech>(speech);
            game.Closing += speech.Dispose;
        }

        var output = game.GetService<IAudioOutput>();
        if (output is null)
        {
            output = new RecordingAudioOutput(game.Clock);
            game.SetService(output);
        }

        var audio = new AudioManager(output);
        foreach (var clip in SoundSynth.RenderAll())
        {
            audio.AddGroup(clip.Name, [clip]);
        }

        game.SetService(audio);
        game.AddStep(audio);

        var pictures = game.GetService<PictureLibrary>();
        if (pictures is null)
        {
            pictures = new PictureLibrary();
            game.SetService(pictures);
        }

        ScreenArt.AddTo(pictures);
        CoinArt.AddTo(pictures);
        MenuArt.AddTo(pictures);
        PadGlyphArt.AddTo(pictures);
        StartupRoad.MarkFirstPictures(pictures, options);
        Brisvane.Gameplay.PlayFieldBuilder.AddPictures(pictures);

        var haptics = game.GetService<IHaptics>();
        if (haptics is null)
        {
            haptics = new DesktopHaptics();
            game.SetService(haptics);
        }

        var notifications = game.GetService<INotificationService>();
        if (notifications is null)
        {
            notifications = new DesktopNotifications(options.DataDir);
            game.SetService(notifications);
        }

        if (game.GetService<IPushMessaging>() is null)
        {
            game.SetService<IPushMessaging>(new DesktopPushMessaging());
        }

        if (options.NotificationActionId is not null)
        {
            OpenFromNotification(notifications, options.NotificationActionId);
        }

        game.SetService(game.Dispatcher);
        EventSystem.Install(game);

        game.Scenes.Register(StartupScene, LoadingScene.Build);
        game.Scenes.Register(MainSceneName, MainScene.Build);

        AnalyticsSetup.Configure(game, options.DataDir, options.DeepLink, new NetworkSettings(options.ReportUrl, options.ProbeUrl), options.AttributionAnswer);
        AnalyticsSetup.AddController(game);
        Brisvane.Services.Ads.KTRVADManager.AddTo(game);
    }

    /// <summary>Loads the start-up scene; its loading bar leads into "main".</summary>
    public static void Start(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Scenes.LoadSceneNow(StartupScene);
    }

    private static void OpenFromNotification(INotificationService notifications, string actionId)
    {
        if (notifications is DesktopNotifications desktop)
        {
            // The open waits in the service until the notification handler subscribes.
            desktop.OpenedFrom(actionId);
        }
        else
        {
            Log.Warning("Opened from a notification, but the notification service cannot report it: " + actionId);
        }
    }
}
