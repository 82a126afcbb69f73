using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;

namespace Brisvane.Services.Notifications;

/// <summary>
/// Starts notifications 3 s after its first frame and logs what arrives: a notification the player opened
/// the game from, and push messages. Survives scene loads; the handlers stay attached until the component
/// is disabled.
/// </summary>
public sealed class NotificationInit : Component
{
    /// <summary>Seconds between the first frame and the start of notifications.</summary>
    public const float StartDelay = 3f;

    private INotificationService? notifications;
    private IPushMessaging? push;
    private bool subscribed;

    /// <summary>True while the two handlers are attached.</summary>
    public bool IsSubscribed => subscribed;

    protected override void Awake()
    {
        if (Node.Parent is null)
        {
            Node.DontDestroyOnLoad();
        }
    }

    protected override void Start() => AddDelayed(StartDelay, StartLater);

    protected override void OnDisable() => Unsubscribe();

    private void StartLater()
    {
        notifications = Game.GetService<INotificationService>();
        push = Game.GetService<IPushMessaging>();
        if (notifications is { IsInitialized: false })
        {
            notifications.Initialize();
        }

        // Disabling does not cancel the delay; a component disabled during the wait must not attach
        // handlers that no later disable would take off again.
        if (Enabled)
        {
            Subscribe();
        }
    }

    private void Subscribe()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        if (notifications is not null)
        {
            notifications.Opened += Notifications_RemoteNotificationOpened;
        }

        if (push is not null)
        {
            push.MessageReceived += PushMessaging_MessageReceived;
        }
    }

    private void Unsubscribe()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        if (notifications is not null)
        {
            notifications.Opened -= Notifications_RemoteNotificationOpened;
        }

        if (push is not null)
        {
            push.MessageReceived -= PushMessaging_MessageReceived;
        }
    }

    private void Notifications_RemoteNotificationOpened(NotificationOpened delivered)
    {
        notifications?.ClearDelivered();
        if (!string.IsNullOrEmpty(delivered.ActionId))
        {
            Log.Debug("Action ID: " + delivered.ActionId);
        }

        Log.Debug("Is app in foreground: " + (delivered.AppInForeground ? "True" : "False"));
    }

    private void PushMessaging_MessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Log.Debug("Received a new message from: " + e.SenderId);
}
