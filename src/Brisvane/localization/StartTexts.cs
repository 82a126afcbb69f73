using Brisvane.Engine.Hosting;
using Brisvane.Engine.Time;
using Brisvane.State;

namespace Brisvane.Localization;

/// <summary>A message for a program that stops before its game starts, in the player's language.</summary>
/// <param name="Text">The message.</param>
/// <param name="Ok">The label of the button that closes it.</param>
/// <param name="CjkFace">The CJK forms its characters are drawn in: "SC" or "JP".</param>
/// <param name="Language">The language it is in.</param>
public sealed record StartMessage(string Text, string Ok, string CjkFace, Language Language);

/// <summary>
/// The texts shown before a game exists, said in the language the game would show: <c>--lang</c>, else
/// the language remembered in the data folder, else the system's, else English (language packs included).
/// </summary>
public static class StartTexts
{
    /// <summary>The English wording of <see cref="AlreadyRunning"/>: the product's name as "{0}", the data folder as "{1}".</summary>
    public const string AlreadyRunningFormat = "{0} is already running with the data folder {1}; only one copy of the game can use a data folder at a time.";

    /// <summary>The message of a second copy of the game stopped by the lock of <paramref name="dataDir"/>.</summary>
    public static StartMessage AlreadyRunning(string displayName, string dataDir, string? oneRun, Func<string, string?>? environment)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        ArgumentNullException.ThrowIfNull(dataDir);

        // A game of its own holds the locale; the task keeps it from the caller's flow.
        return Task.Run(() =>
        {
            var game = new Game(new StopwatchClock());
            GameContext.Current = game;
            var locale = Locale.InstallBeforeStart(game, dataDir, oneRun, environment);
            return new StartMessage(Tr.F(Tr.Mark(AlreadyRunningFormat), displayName, dataDir), Tr.T("OK"), Locale.CjkFaceOf(locale.Current), locale.Current);
        }).GetAwaiter().GetResult();
    }
}
