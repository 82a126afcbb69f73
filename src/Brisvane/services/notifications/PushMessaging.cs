namespace Brisvane.Services.Notifications;

/// <summary>A push message as the push service hands it over.</summary>
public sealed class MessageReceivedEventArgs(string senderId, IReadOnlyDictionary<string, string>? data = null) : EventArgs
{
    /// <summary>Who sent the message (the push project's sender id).</summary>
    public string SenderId { get; } = senderId ?? "";

    public IReadOnlyDictionary<string, string> Data { get; } = data ?? new Dictionary<string, string>();
}

/// <summary>The push-messaging service: reports messages that arrive for this installation.</summary>
public interface IPushMessaging
{
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>
/// The desktop has no push channel: no message ever arrives on its own. <see cref="Deliver"/> hands a
/// message to the subscribers, as the service would; tests and tools use it.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>True while someone listens for messages.</summary>
    public bool HasSubscribers => MessageReceived is not null;

    /// <summary>Delivers a message from <paramref name="senderId"/> to the current subscribers.</summary>
    public void Deliver(string senderId, IReadOnlyDictionary<string, string>? data = null) =>
        MessageReceived?.Invoke(this, new MessageReceivedEventArgs(senderId, data));
}
