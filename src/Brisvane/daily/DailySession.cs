using System.Text;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Model;

namespace Brisvane.Daily;

/// <summary>A finish of a daily puzzle: what the finish panel shows and the share text tells.</summary>
/// <param name="Puzzle">The puzzle finished.</param>
/// <param name="Moves">Moves of this finish.</param>
/// <param name="Stars">Stars of this finish.</param>
/// <param name="Perfect">This finish took the minimum without help.</param>
/// <param name="HintUsed">A hint was used on the way.</param>
/// <param name="Result">The date's result after this finish.</param>
public sealed record DailyFinish(DailyPuzzle Puzzle, int Moves, int Stars, bool Perfect, bool HintUsed, DailyResult Result);

/// <summary>
/// The daily puzzle of a running game (a service of its <see cref="Game"/>): today's date by the game's
/// clock, the daily being played and the recording of its finish.
/// <para>
/// The play controller takes part through two calls. It sets <see cref="Starter"/> to an action that
/// plays a level as the daily (the board, no chapter's records, the finish panel's "next" back to the
/// chapters' level); and when that level is won it calls <see cref="RecordFinish"/> instead of writing a
/// chapter's or the Custom list's records. Any other level it starts calls <see cref="Leave"/>.
/// </para>
/// </summary>
public sealed class DailySession
{
    private readonly Game game;

    private DailySession(Game game) => this.game = game;

    /// <summary>The puzzle pool used; the packaged one unless a test puts another.</summary>
    public DailyPool? Pool { get; set; } = DailyPool.Packaged;

    /// <summary>Plays a level as the daily; set by the play controller.</summary>
    public Action<DailyPuzzle, LevelDesp>? Starter { get; set; }

    /// <summary>The daily being played, or null while another level is.</summary>
    public DailyPuzzle? Current { get; private set; }

    /// <summary>The last finish of a daily in this run, for the finish panel and the share text.</summary>
    public DailyFinish? LastFinish { get; private set; }

    /// <summary>The UTC date by the game's clock.</summary>
    public DateOnly Today => DailyPool.DayOf(Now);

    private DateTimeOffset Now => (game.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow();

    /// <summary>The session of <paramref name="game"/>, made at its first use.</summary>
    public static DailySession Of(Game game)
    {
        if (game.GetService<DailySession>() is { } session)
        {
            return session;
        }

        session = new DailySession(game);
        game.SetService(session);
        return session;
    }

    /// <summary>The record of the game's store.</summary>
    public static DailyRecord Record => new(ApplicationModel.Store);

    /// <summary>Today's puzzle, or null when the pool has none for today.</summary>
    public DailyPuzzle? TodaysPuzzle() => Pool?.For(Today);

    /// <summary>The figures as of today.</summary>
    public DailyStats Stats() => Record.Stats(Today);

    /// <summary>
    /// Starts the puzzle of <paramref name="date"/>; false (logged) when the date has no puzzle, lies after
    /// today, or no play controller plays dailies.
    /// </summary>
    public bool Play(DateOnly date)
    {
        if (date > Today || Pool?.For(date) is not { } puzzle)
        {
            Log.Error("there is no daily puzzle to play for " + DailyTexts.FormatDate(date));
            return false;
        }

        if (Starter is not { } start)
        {
            Log.Error("the daily puzzle of " + puzzle.DateText + " cannot be started: the play controller plays no daily");
            return false;
        }

        Current = puzzle;
        start(puzzle, puzzle.Level());
        return true;
    }

    /// <summary>
    /// Records the won daily: returns the finish, or null when no daily is being played. <paramref name="moves"/>
    /// is the count to record (no fewer than the minimum after a bomb), <paramref name="perfect"/> whether the
    /// finish counts as perfect, <paramref name="hintUsed"/> whether a hint helped.
    /// </summary>
    public DailyFinish? RecordFinish(int stars, bool perfect, int moves, bool hintUsed)
    {
        if (Current is not { } puzzle)
        {
            return null;
        }

        var result = Record.Record(puzzle.Date, moves, stars, perfect, hintUsed, Now);
        LastFinish = new DailyFinish(puzzle, moves, stars, perfect, hintUsed, result);
        Log.Info("daily " + puzzle.DateText + " solved in " + moves + " moves" + (result.OnTime ? " on its day" : " after its day"));
        return LastFinish;
    }

    /// <summary>Another level is played: the daily is over.</summary>
    public void Leave() => Current = null;

    /// <summary>
    /// The text "Copy result" puts on the clipboard: the date, the moves against the minimum, the stars,
    /// whether a hint was used, and the puzzle's code ("Play a code" reads it) or, for a board without one,
    /// its "WxH:EXIT:CELLS" form.
    /// </summary>
    public static string ShareText(DailyFinish finish)
    {
        var p = finish.Puzzle;
        var stars = new string('\u2605', Math.Clamp(finish.Stars, 0, 3)) + new string('\u2606', 3 - Math.Clamp(finish.Stars, 0, 3));
        var text = new StringBuilder()
            .Append("Brisvane ").Append(DailyTexts.ShareHeading(p.Date)).Append(" (").Append(p.TierName).Append(")\n")
            .Append(finish.Moves).Append(" moves, minimum ").Append(p.MinSteps).Append('\n')
            .Append(stars).Append(finish.Perfect ? " " + DailyTexts.Perfect : "").Append(", ")
            .Append(finish.HintUsed ? DailyTexts.HintUsed : DailyTexts.NoHint).Append('\n');
        text.Append(p.ShareCode() is { } code ? "Code: " + code : "Board: " + p.Notation);
        return text.ToString();
    }

    /// <summary>Puts the share text of the last finish on the clipboard; false when there is none or no clipboard.</summary>
    public bool CopyResult()
    {
        if (LastFinish is not { } finish)
        {
            return false;
        }

        if (game.GetService<IClipboard>() is not { } clipboard)
        {
            Log.Error("the daily result cannot be copied: there is no clipboard");
            return false;
        }

        clipboard.SetText(ShareText(finish));
        return true;
    }
}
