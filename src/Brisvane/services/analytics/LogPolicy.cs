using Brisvane.Engine.Platform;
using Brisvane.State;

namespace Brisvane.Services.Analytics;

/// <summary>How large a share of the sampled events is sent.</summary>
public enum LOGLEVEL
{
    FULL = 0,
    HALF = 1,
    ONE_TENTH = 2,
    ONE_PERCENT = 3,
    THOUSANDTH = 4,
    OFF = 5,
}

/// <summary>
/// The sampling of high-volume events: an event whose name is part of <see cref="fill_events"/> is sent
/// with probability <see cref="ratio"/>, every other event always. One per game.
/// </summary>
public sealed class LogPolicy
{
    public const string DefaultFillEvents = "ad_load_delay-ad_load_failed-ad_load_success-";

    private readonly RandomSource? random;
    private readonly Func<string> countryCode;
    private LOGLEVEL logLevelValue = LOGLEVEL.ONE_PERCENT;

    /// <param name="random">The generator of the sampling; the game's shared one when null.</param>
    /// <param name="countryCode">The device's upper-case country code; the locale's when null.</param>
    public LogPolicy(RandomSource? random = null, Func<string>? countryCode = null)
    {
        this.random = random;
        this.countryCode = countryCode ?? ISOLanguageCode.GetCountryCode;
    }

    /// <summary>The policy of the running game, made on first use.</summary>
    public static LogPolicy Instance
    {
        get
        {
            var game = GameContext.CurrentOrNull;
            return game is null ? new LogPolicy() : GameContext.StateOf(game, static () => new LogPolicy());
        }
    }

    /// <summary>True: this device is never sampled.</summary>
    public bool exception { get; set; }

    /// <summary>The sampled event names joined by "-".</summary>
    public string fill_events { get; set; } = DefaultFillEvents;

    /// <summary>Kept for the service's configuration; nothing reads it.</summary>
    public List<string> expectCountry { get; } = [];

    public LOGLEVEL logLevel => logLevelValue;

    /// <summary>The share of sampled events that is sent.</summary>
    public float ratio { get; private set; } = 0.01f;

    /// <summary>Sets the level and the ratio that goes with it (an unknown level sends nothing).</summary>
    public LOGLEVEL LogLovel
    {
        get => logLevelValue;
        set
        {
            logLevelValue = value;
            ratio = value switch
            {
                LOGLEVEL.FULL => 1f,
                LOGLEVEL.HALF => 0.5f,
                LOGLEVEL.ONE_TENTH => 0.1f,
                LOGLEVEL.ONE_PERCENT => 0.01f,
                LOGLEVEL.THOUSANDTH => 0.001f,
                _ => 0f,
            };
        }
    }

    /// <summary>
    /// Whether to send this occurrence of <paramref name="event_name"/>. The test is a substring test on the
    /// joined names, so a part of a sampled name is sampled as well.
    /// </summary>
    public bool ShouldLog(string event_name)
    {
        if (fill_events.Contains(event_name, StringComparison.Ordinal) && !exception && logLevelValue != LOGLEVEL.FULL)
        {
            var draw = random?.NextDouble() ?? GameRandom.Current.NextDouble();
            return draw <= ratio;
        }

        return true;
    }

    /// <summary>Turns sampling off when the device's country is <paramref name="country"/>.</summary>
    public void SetExceptCountry(string country)
    {
        if (countryCode() == country.ToUpperInvariant())
        {
            exception = true;
        }
    }

    public void AppendFillEvent(string event_name) => fill_events += "-" + event_name;
}

/// <summary>The device locale's country and language codes.</summary>
public static class ISOLanguageCode
{
    /// <summary>The country code in upper case, "" when the locale names none.</summary>
    public static string GetCountryCode() => SystemLocale.FromEnvironment(Environment.GetEnvironmentVariable).CountryCode;

    /// <summary>Language + "_" + country, for example "en_GB".</summary>
    public static string GetLanguageCode()
    {
        var locale = SystemLocale.FromEnvironment(Environment.GetEnvironmentVariable);
        return locale.LanguageCode + "_" + locale.CountryCode;
    }
}
