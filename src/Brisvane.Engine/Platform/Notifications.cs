using System.Text.Json;

namespace Brisvane.Engine.Platform;

/// <summary>A local notification: shown at <see cref="FireTime"/>; opening it reports <see cref="ActionId"/>.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTimeOffset FireTime, string ActionId = "");

/// <summary>The player opened the game from a notification.</summary>
/// <param name="ActionId">The action id of the notification ("" when it had none).</param>
/// <param name="AppInForeground">Whether the game was already running in front when it was opened.</param>
public readonly record struct NotificationOpened(string ActionId, bool AppInForeground);

/// <summary>The notification service of the mobile-services layer. Main thread only.</summary>
public interface INotificationService
{
    bool IsInitialized { get; }

    void Initialize();

    /// <summary>Schedules <paramref name="notification"/>, replacing one with the same id.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels the notification with <paramref name="id"/>; false when there was none.</summary>
    bool Cancel(int id);

    void CancelAll();

    /// <summary>Notifications scheduled and not cancelled or cleared, in order of fire time.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>The scheduled notifications whose fire time has passed (those in the tray).</summary>
    IReadOnlyList<LocalNotification> Delivered { get; }

    /// <summary>Removes every delivered notification from the tray.</summary>
    void ClearDelivered();

    /// <summary>
    /// Raised when the player opens the game from a notification. An open that happened while nobody was
    /// subscribed is delivered to the next subscriber as it subscribes.
    /// </summary>
    event Action<NotificationOpened>? Opened;
}

/// <summary>
/// The desktop stand-in for notifications: a desktop shows nothing, so each call is logged, the schedule is
/// kept in <see cref="FileName"/> in the data folder, and the executable reports an open "from a
/// notification" (its --notification option) through <see cref="OpenedFrom"/>.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string FileName = "notifications.json";

    private readonly List<LocalNotification> scheduled = [];
    private readonly List<NotificationOpened> undelivered = [];
    private readonly TimeProvider time;
    private Action<NotificationOpened>? opened;

    public DesktopNotifications(string dataFolder, TimeProvider? time = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        this.time = time ?? TimeProvider.System;
        Load();
    }

    public string FilePath { get; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<LocalNotification> Scheduled => scheduled.ToArray();

    public IReadOnlyList<LocalNotification> Delivered
    {
        get
        {
            var now = time.GetUtcNow();
            return scheduled.Where(n => n.FireTime <= now).ToArray();
        }
    }

    public event Action<NotificationOpened>? Opened
    {
        add
        {
            opened += value;
            if (value is null || undelivered.Count == 0)
            {
                return;
            }

            var waiting = undelivered.ToArray();
            undelivered.Clear();
            foreach (var open in waiting)
            {
                value(open);
            }
        }

        remove => opened -= value;
    }

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Log.Debug($"Notifications: initialised (desktop stand-in, nothing is shown); {scheduled.Count} scheduled");
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        scheduled.RemoveAll(n => n.Id == notification.Id);
        scheduled.Add(notification);
        scheduled.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));
        Log.Debug($"Notifications: scheduled {notification.Id} \"{notification.Title}\" for {notification.FireTime:O}");
        Save();
    }

    public bool Cancel(int id)
    {
        if (scheduled.RemoveAll(n => n.Id == id) == 0)
        {
            return false;
        }

        Log.Debug($"Notifications: cancelled {id}");
        Save();
        return true;
    }

    public void CancelAll()
    {
        Log.Debug($"Notifications: cancelled all ({scheduled.Count})");
        if (scheduled.Count > 0)
        {
            scheduled.Clear();
            Save();
        }
    }

    public void ClearDelivered()
    {
        var now = time.GetUtcNow();
        var cleared = scheduled.RemoveAll(n => n.FireTime <= now);
        Log.Debug($"Notifications: cleared {cleared} delivered");
        if (cleared > 0)
        {
            Save();
        }
    }

    /// <summary>
    /// Reports that the game was started from a notification with <paramref name="actionId"/>: the
    /// subscribers of <see cref="Opened"/> get it now, or the first one to subscribe later.
    /// </summary>
    public void OpenedFrom(string actionId, bool appInForeground = false)
    {
        var open = new NotificationOpened(actionId ?? "", appInForeground);
        Log.Debug($"Notifications: opened from a notification with action id \"{open.ActionId}\"");
        var handlers = opened;
        if (handlers is null)
        {
            undelivered.Add(open);
        }
        else
        {
            handlers(open);
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            AtomicFile.RemoveStaleTemps(FilePath);
            bytes = SafeFile.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notifications: {FilePath} cannot be read ({e.Message}); starting with none scheduled");
            return;
        }

        try
        {
            var items = JsonSerializer.Deserialize<List<Stored>>(bytes) ?? throw new JsonException("null document");
            foreach (var s in items)
            {
                scheduled.Add(new LocalNotification(s.Id, s.Title ?? "", s.Text ?? "", s.FireTime, s.ActionId ?? ""));
            }

            scheduled.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));
        }
        catch (JsonException e)
        {
            scheduled.Clear();
            var aside = AtomicFile.MoveAside(FilePath, ".corrupt", out _);
            Log.Error($"Notifications: {FilePath} is corrupt ({e.Message}); kept it as {aside}, starting with none scheduled");
        }
    }

    private void Save()
    {
        var items = scheduled.Select(n => new Stored(n.Id, n.Title, n.Text, n.FireTime, n.ActionId)).ToList();
        try
        {
            DataFolder.Create(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(items, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notifications: could not save {FilePath}: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private sealed record Stored(int Id, string? Title, string? Text, DateTimeOffset FireTime, string? ActionId);
}
