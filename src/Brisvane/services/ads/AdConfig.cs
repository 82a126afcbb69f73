using System.Globalization;
using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Services.Ads;

/// <summary>
/// The settings of the desktop rewarded-video module, read from the packaged text resource
/// <see cref="ResourceName"/>: a JSON object with the members "version" (text), "load_seconds" (how long
/// a video takes to load), "video_seconds" (how long it plays), "fill_rate" (the share of loads that
/// bring a video, 0 to 1) and "retry_seconds" (the wait before loading again after a load brought none).
/// Every member is optional; a missing, malformed or out-of-range member keeps its default with an
/// error in the log, so a broken file never stops the game.
/// </summary>
public sealed record AdConfig(string Version, float LoadSeconds, float VideoSeconds, float FillRate, float RetrySeconds)
{
    /// <summary>The packaged resource the settings come from.</summary>
    public const string ResourceName = "Json/cfg/AdCfg";

    /// <summary>The settings used where the resource says nothing.</summary>
    public static readonly AdConfig Default = new("desktop-video-1.0", 2f, 15f, 1f, 20f);

    /// <summary>Reads the settings from <paramref name="json"/>; null or bad text gives the defaults, logged.</summary>
    public static AdConfig Parse(string? json)
    {
        if (json is null)
        {
            Log.Error("ad settings " + ResourceName + " are missing; the defaults are used");
            return Default;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error("ad settings " + ResourceName + " are not JSON (" + e.Message + "); the defaults are used");
            return Default;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("ad settings " + ResourceName + " are not a JSON object; the defaults are used");
                return Default;
            }

            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : Default.Version;
            return new AdConfig(
                version,
                Seconds(root, "load_seconds", Default.LoadSeconds, 0f),
                Seconds(root, "video_seconds", Default.VideoSeconds, 0.1f),
                Seconds(root, "fill_rate", Default.FillRate, 0f, 1f),
                Seconds(root, "retry_seconds", Default.RetrySeconds, 0.1f));
        }
    }

    /// <summary>The settings of the packaged resource in <paramref name="resources"/>.</summary>
    public static AdConfig Load(TextResources resources) => Parse(resources.LoadText(ResourceName));

    private static float Seconds(JsonElement root, string name, float fallback, float min, float max = 86400f)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && d >= min && d <= max)
        {
            return (float)d;
        }

        Log.Error("ad setting " + name + " = " + value.GetRawText() + " is not a number from "
            + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture)
            + "; " + fallback.ToString(CultureInfo.InvariantCulture) + " is used");
        return fallback;
    }
}
