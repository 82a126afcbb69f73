/*
 * Checks the desktop notification service: a schedule saved in the data folder, delivery by time,
 * open events and recovery from a damaged file. Creating a second service on the same folder
 * stands for a restart and shows what was really saved. The clock is set by hand, and the log is
 * captured for the whole life of each test.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class NotificationTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly SteppedTime time = new(Start);
    private readonly MemoryLogSink log = new();
    private readonly IDisposable scope;

    public NotificationTests() => scope = Log.Scope(log);

    public void Dispose()
    {
        // Ends the log capture started in the constructor, so later code does not write to this
        // test's log.
        scope.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void The_schedule_is_kept_in_the_data_folder_and_each_change_is_logged()
    {
        var service = new DesktopNotifications(folder.Path, time);
        service.Initialize();
        // A repeated call must do nothing; a single initialised line is expected in the log.
        service.Initialize();
        service.Schedule(new LocalNotification(2, "Come back", "Your cars miss you", Start.AddDays(2), "daily"));
        service.Schedule(new LocalNotification(1, "Reward", "Coins wait", Start.AddHours(1)));
        // The same id replaces the earlier entry, so two notifications remain, though the log
        // counts three schedulings.
        service.Schedule(new LocalNotification(2, "Come back!", "Replaced", Start.AddDays(3), "daily"));
        // Cancelling an unknown id returns false.
        Assert.False(service.Cancel(99));

        var reopened = new DesktopNotifications(folder.Path, time);
        Assert.Equal(
            [new LocalNotification(1, "Reward", "Coins wait", Start.AddHours(1)), new LocalNotification(2, "Come back!", "Replaced", Start.AddDays(3), "daily")],
            reopened.Scheduled);

        Assert.True(reopened.Cancel(1));
        reopened.CancelAll();
        // A third service sees the empty list, so both cancellations were saved as well.
        Assert.Empty(new DesktopNotifications(folder.Path, time).Scheduled);

        Assert.Single(log.Entries, e => e.Message.StartsWith("Notifications: initialised"));
        Assert.Equal(3, log.Entries.Count(e => e.Message.StartsWith("Notifications: scheduled")));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Debug, e.Level));
    }

    [Fact]
    public void Notifications_past_their_fire_time_are_delivered_until_cleared()
    {
        var service = new DesktopNotifications(folder.Path, time);
        service.Schedule(new LocalNotification(1, "a", "", Start.AddMinutes(5)));
        service.Schedule(new LocalNotification(2, "b", "", Start.AddMinutes(30)));
        Assert.Empty(service.Delivered);

        // At ten minutes the first, due at five, counts as delivered and the second, due at
        // thirty, does not. No timer runs; the list follows from the clock when it is read.
        time.Now = Start.AddMinutes(10);
        Assert.Equal([1], service.Delivered.Select(n => n.Id));

        // Clearing also removes the delivered entry from the saved schedule, as the reopened
        // service shows.
        service.ClearDelivered();
        Assert.Equal([2], service.Scheduled.Select(n => n.Id));
        Assert.Equal([2], new DesktopNotifications(folder.Path, time).Scheduled.Select(n => n.Id));
    }

    [Fact]
    public void An_open_before_anyone_listens_reaches_the_first_listener_once()
    {
        var service = new DesktopNotifications(folder.Path, time);
        // Nobody listens yet, so the service holds this event and hands it to the first handler
        // that subscribes. The second handler must not get it again, but both receive later
        // events.
        service.OpenedFrom("daily_reward");

        var first = new List<NotificationOpened>();
        var second = new List<NotificationOpened>();
        service.Opened += first.Add;
        service.Opened += second.Add;

        Assert.Equal([new NotificationOpened("daily_reward", false)], first);
        Assert.Empty(second);

        service.OpenedFrom("again", appInForeground: true);
        Assert.Equal(2, first.Count);
        Assert.Equal([new NotificationOpened("again", true)], second);

        // Each first.Add creates a new delegate, but delegates with the same target and method are
        // equal, so this removes the handler added above.
        service.Opened -= first.Add;
        service.Opened -= second.Add;
        service.OpenedFrom("nobody");
        Assert.Equal(2, first.Count);
    }

    [Fact]
    public void A_corrupt_schedule_file_is_logged_kept_aside_and_replaced()
    {
        var path = folder.File(DesktopNotifications.FileName);
        // JSON cut off in the middle, as an interrupted write could leave it.
        File.WriteAllText(path, "[{\"Id\":1,");

        var service = new DesktopNotifications(folder.Path, time);

        Assert.Empty(service.Scheduled);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
        // The damaged text is kept under another name, so the next save does not destroy it.
        Assert.Equal("[{\"Id\":1,", File.ReadAllText(path + ".corrupt"));
        // The fire time equals the current time, and the entry is still listed as scheduled after
        // reopening.
        service.Schedule(new LocalNotification(3, "t", "x", Start));
        Assert.Single(new DesktopNotifications(folder.Path, time).Scheduled);
    }

    /// <summary>
    /// A time source that stands still until the test sets Now.
    /// </summary>
    private sealed class SteppedTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
