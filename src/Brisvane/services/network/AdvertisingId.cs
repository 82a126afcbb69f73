using Brisvane.Engine.Platform;

namespace Brisvane.Services.Network;

/// <summary>The platform's advertising identifier, asked for asynchronously.</summary>
public interface IAdvertisingId
{
    /// <summary>
    /// Asks for the identifier; <paramref name="callback"/>(id, tracking enabled, error) may run on any
    /// thread. Returns whether the platform accepted the request; when it did not, the callback never runs.
    /// </summary>
    bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback);
}

/// <summary>
/// The advertising identifier of the desktop: a random identifier made once per install and kept in
/// <see cref="FileName"/> in the data folder (kept apart from the device's own id). Tracking counts as
/// enabled. It answers on a worker thread.
/// </summary>
public sealed class DesktopAdvertisingId(string? dataFolder) : IAdvertisingId
{
    public const string FileName = "advertising-id";

    private readonly object gate = new();
    private string? sessionId;

    public bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = Task.Run(() =>
        {
            string id;
            try
            {
                id = Load();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                callback("", false, e.Message);
                return;
            }

            callback(id, true, "");
        });
        return true;
    }

    private string Load()
    {
        if (dataFolder is not null)
        {
            return DeviceId.LoadOrCreate(dataFolder, FileName);
        }

        lock (gate)
        {
            return sessionId ??= Guid.NewGuid().ToString("N");
        }
    }
}
