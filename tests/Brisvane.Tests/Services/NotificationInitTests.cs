/*
 * Checks what NotificationInit does three seconds into a start: it initialises the notification
 * service, handles the notification that opened the app and subscribes to push messages.
 * GameSetup.Start begins the wait, and simulated seconds carry the game across it. The desktop
 * services stand in for the platform and expose their state, while the log shows which handlers
 * ran.
 */
using Brisvane.Engine.Platform;
using Brisvane.Services.Notifications;
using Brisvane.Tests.Framework;

namespace Brisvane.Tests.Services;

public sealed class NotificationInitTests
{
    [Theory]
    [InlineData("daily_reward")]
    [InlineData("")]
    public void Opening_from_a_notification_runs_the_handler_with_its_action_id_three_seconds_in(string actionId)
    {
        // An empty action id still means that a notification opened the app: the foreground line
        // is expected for both rows, and just the action line depends on the text.
        using var game = new TestGame(notificationActionId: actionId);
        var notifications = (DesktopNotifications)game.Game.Service<INotificationService>();
        // The first notification was due five minutes ago and counts as delivered; the second is
        // due tomorrow and must survive the clearing.
        notifications.Schedule(new LocalNotification(1, "Come back", "Your cars are waiting", DateTimeOffset.UtcNow.AddMinutes(-5)));
        notifications.Schedule(new LocalNotification(2, "Tomorrow", "A new chapter", DateTimeOffset.UtcNow.AddDays(1)));

        GameSetup.Start(game.Game);
        // 2.9 seconds fall just short of the wait and the next 0.2 pass it, which pins the delay
        // to about three seconds.
        game.Host.RunSeconds(2.9f);
        Assert.False(notifications.IsInitialized);
        Assert.False(game.Logged("Is app in foreground: False"));

        game.Host.RunSeconds(0.2f);
        Assert.True(notifications.IsInitialized);
        Assert.Equal(1, game.CountLogged("Is app in foreground: False"));
        var actionLines = game.Host.Log.Entries.Where(e => e.Message.StartsWith("Action ID: ", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(actionId.Length > 0 ? ["Action ID: " + actionId] : [], actionLines);

        // The tray is cleared of what was delivered; what is still to come stays scheduled.
        Assert.Empty(notifications.Delivered);
        Assert.Equal(2, Assert.Single(notifications.Scheduled).Id);

        // The handler lives on in "main".
        Assert.True(game.Host.RunUntil(() => game.Game.Scenes.Active?.Name == "main"));
        Assert.True(game.Game.FindFirst<NotificationInit>()!.IsSubscribed);
    }

    [Fact]
    public void Push_messages_are_logged_from_three_seconds_after_the_first_frame_until_disabled()
    {
        using var game = new TestGame();
        var push = (DesktopPushMessaging)game.Game.Service<IPushMessaging>();
        GameSetup.Start(game.Game);
        game.Host.Run();

        // Sent during the wait, when nobody is subscribed. The check after the wait shows that it
        // is lost, not replayed to the late subscriber.
        push.Deliver("early-sender");
        game.Host.RunSeconds(3.1f);
        push.Deliver("sender-42");
        Assert.False(game.Logged("Received a new message from: early-sender"));
        Assert.True(game.Logged("Received a new message from: sender-42"));
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message.StartsWith("Action ID: ", StringComparison.Ordinal));

        var handler = game.Game.FindFirst<NotificationInit>()!;
        // Disabling the component detaches it from the push service at once, without another
        // frame.
        handler.Enabled = false;
        Assert.False(push.HasSubscribers);
        push.Deliver("late-sender");
        Assert.False(game.Logged("Received a new message from: late-sender"));
    }

    [Fact]
    public void Disabled_during_the_wait_it_starts_the_service_but_attaches_no_handlers()
    {
        using var game = new TestGame(notificationActionId: "daily_reward");
        var notifications = (DesktopNotifications)game.Game.Service<INotificationService>();
        var push = (DesktopPushMessaging)game.Game.Service<IPushMessaging>();
        GameSetup.Start(game.Game);
        game.Host.RunSeconds(1f);
        var handler = game.Game.FindFirst<NotificationInit>()!;
        handler.Enabled = false;

        // 1 + 2.5 seconds go past the wait. Disabling does not cancel it, so the service still
        // starts, but the handlers depend on the component being enabled when the wait ends.
        game.Host.RunSeconds(2.5f);
        Assert.True(notifications.IsInitialized);
        Assert.False(handler.IsSubscribed);
        Assert.False(push.HasSubscribers);
        push.Deliver("sender-42");
        Assert.False(game.Logged("Received a new message from: sender-42"));
        Assert.False(game.Logged("Is app in foreground: False"));
    }
}
