using System.Globalization;
using Brisvane.Gameplay;
using Brisvane.Gameplay.Rules;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Monkey;

/// <summary>
/// The monkey's watch over attempts, checked after every frame beside the <see cref="MonkeyLedger"/>:
/// <list type="bullet">
/// <item>an attempt ends at most once (one "game_finish" per "game_start"), and a win or a skip only while
/// its level is the one in play;</item>
/// <item>a level whose red car slides onto the exit is won: it is not left, restarted or replaced meanwhile;</item>
/// <item>a win is a real one: the red car stands on the exit, and the moves it reports are no fewer than the
/// level's minimum unless a bomb took a car away;</item>
/// <item>every record (a chapter level's stars, moves, best and perfect mark, a puzzle code's, a day's)
/// changes only in the frame of a win or a skip, only for the level won, and only for the better;</item>
/// <item>an attempt released stays as it was left: no callback of it moves its board or writes its history;</item>
/// <item>with nothing moving, every car's picture stands on its cells.</item>
/// </list>
/// It belongs to one game: a restart starts a new one.
/// </summary>
public sealed class MonkeyAttempts
{
    private int starts;
    private int finishes;
    private string? stage;
    private Dictionary<string, string> records = Records();

    private readonly List<(PlaySession Session, int[,] Map, int History)> released = [];
    private PlaySession? current;
    private bool settling;

    /// <summary>Takes the records and the attempt as they stand (after a violation a soak plays past).</summary>
    public void Rebase()
    {
        records = Records();
        released.Clear();
        current = GameManager.Instance?.Session;
        finishes = 0;
    }

    /// <summary>Attempts started and won, by the kind of level: "chapter", "code" or "daily".</summary>
    public Dictionary<string, int> Kinds { get; } = [];

    private void Count(string what) => Kinds[what] = Kinds.GetValueOrDefault(what) + 1;

    private static string Kind(string? stage) =>
        stage is null ? "level" : stage.StartsWith("Daily_", StringComparison.Ordinal) ? "daily" : stage.StartsWith(GameManager.CustomGroupName + "_", StringComparison.Ordinal) ? "code" : "chapter";

    /// <summary>Attempts seen started.</summary>
    public int Starts => starts;

    /// <summary>Checks one frame: <paramref name="events"/> are the frame's analytics events.</summary>
    public void CheckFrame(IReadOnlyList<AnalyticsEvent> events, Brisvane.Engine.Hosting.Game game)
    {
        AnalyticsEvent? won = null;
        foreach (var e in events)
        {
            if (e.Name == GameConstant.EventGameStart)
            {
                starts++;
                finishes = 0;
                stage = e.TryGet("stage", out var s) ? (string)s : null;
                Count(Kind(stage) + " started");
            }
            else if (e.Name == GameConstant.EventGameFinish)
            {
                var result = (string)e["result"];
                var at = (string)e["stage"];
                if (++finishes > 1)
                {
                    throw new MonkeyViolation("attempt finished twice", "a second \"game_finish\" (" + result + ") for the attempt at " + at);
                }

                if (stage is not null && at != stage)
                {
                    throw new MonkeyViolation("finish of another attempt", "\"game_finish\" (" + result + ") names " + at + " while the attempt started is " + stage);
                }

                if (result is not (GameConstant.ResultSuccess or GameConstant.ResultSkip) && settling)
                {
                    throw new MonkeyViolation("decided win thrown away", "\"game_finish\" " + result + " at " + at + " while its red car slid onto the exit");
                }

                if (result is GameConstant.ResultSuccess or GameConstant.ResultSkip)
                {
                    Count(Kind(at) + " " + (result == GameConstant.ResultSuccess ? "won" : "skipped"));
                    won = e;
                    CheckWin(e, result);
                }
            }
        }

        CheckRecords(won);
        CheckReleased();
        CheckCarsStill(game);
        settling = GameManager.Instance?.Session?.Phase == PlayPhase.Settling;
    }

    // The win reported is one the board shows: the red car on the exit, a move count no solution undercuts.
    private static void CheckWin(AnalyticsEvent e, string result)
    {
        if (GameManager.Instance is not { } m || m.Session is not { } session)
        {
            throw new MonkeyViolation("win without a level", "\"game_finish\" " + result + " with no attempt in play");
        }

        if (result != GameConstant.ResultSuccess)
        {
            return;
        }

        var board = session.Board;
        if (board is null || !(board.RedOnExit || !board.Contains(1)))
        {
            throw new MonkeyViolation("win off the exit", "a win reported at " + (string)e["stage"] + " with the red car's cells " + (board?.Contains(1) == true ? string.Join(" ", board.CellsOf(1)) : "none") + ", the exit " + m.escapeP);
        }

        var moves = Convert.ToInt32(e["moves"], CultureInfo.InvariantCulture);
        if (session.BombedCars == 0 && moves < m.currLv.minSteps)
        {
            throw new MonkeyViolation("win below the minimum", "a win in " + moves + " moves at " + (string)e["stage"] + ", whose minimum is " + m.currLv.minSteps);
        }
    }

    // The records change only in the frame of a win or a skip, for the level won, and only for the better.
    private void CheckRecords(AnalyticsEvent? won)
    {
        var now = Records();
        foreach (var (key, after) in now)
        {
            var before = records.GetValueOrDefault(key);
            if (before == after)
            {
                continue;
            }

            if (won is null)
            {
                throw new MonkeyViolation("record written without a win", key + " " + (before ?? "absent") + " -> " + after);
            }

            if (!Better(key, before, after))
            {
                throw new MonkeyViolation("record made worse", key + " " + (before ?? "absent") + " -> " + after);
            }

            var level = Suffix((string)won["stage"]);
            var ofLevel = key.StartsWith("daily", StringComparison.Ordinal)
                || (key.StartsWith("passedLevel_", StringComparison.Ordinal) ? level.StartsWith(key["passedLevel_".Length..], StringComparison.Ordinal) : key.EndsWith("_" + level, StringComparison.Ordinal));
            if (!ofLevel)
            {
                throw new MonkeyViolation("record of another level", key + " " + (before ?? "absent") + " -> " + after + " at the win of " + (string)won["stage"]);
            }
        }

        records = now;
    }

    // The level in play, as its record keys end: a puzzle code's code, a chapter level's chapter and index.
    private static string Suffix(string stage) =>
        GameManager.Instance?.customPuzzle is { } puzzle ? puzzle.Code
        : ApplicationModel.currModelName + ApplicationModel.currLevelIndex.ToString(CultureInfo.InvariantCulture);

    private static bool Better(string key, string? before, string after)
    {
        if (key.StartsWith("daily", StringComparison.Ordinal))
        {
            return true;
        }

        static int Number(string? v, int absent) => v is null ? absent : int.Parse(v, CultureInfo.InvariantCulture);
        return key switch
        {
            _ when key.Contains("perfect", StringComparison.Ordinal) => before is null or "False" || after == "True",
            _ when key.Contains("moves", StringComparison.Ordinal) || key.StartsWith("move_record", StringComparison.Ordinal) => Number(after, 0) < Number(before, int.MaxValue),
            _ => Number(after, 0) > Number(before, 0),
        };
    }

    // Every record a win writes: the chapters' levels, the puzzle codes still listed, the days solved.
    private static Dictionary<string, string> Records()
    {
        var store = ApplicationModel.Store;
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (group, levels) in ApplicationModel.Groups)
        {
            records["passedLevel_" + group] = store.GetInt("passedLevel_" + group, 0).ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < levels.Count; i++)
            {
                var level = group + i.ToString(CultureInfo.InvariantCulture);
                foreach (var prefix in new[] { "passed_star_", "passed_moves_", "move_record_" })
                {
                    if (store.HasKey(prefix + level))
                    {
                        records[prefix + level] = store.GetInt(prefix + level).ToString(CultureInfo.InvariantCulture);
                    }
                }

                if (store.HasKey("passed_perfect_" + level))
                {
                    records["passed_perfect_" + level] = store.GetString("passed_perfect_" + level, "False");
                }
            }
        }

        foreach (var puzzle in ApplicationModel.CustomPuzzles)
        {
            // A code joins the list with no result: 0 stars and no perfect mark stand for none.
            if (puzzle.Stars > 0)
            {
                records[ApplicationModel.CustomStarPrefix + puzzle.Code] = puzzle.Stars.ToString(CultureInfo.InvariantCulture);
            }

            if (puzzle.Perfect)
            {
                records[ApplicationModel.CustomPerfectPrefix + puzzle.Code] = "True";
            }

            if (puzzle.BestMoves is { } best)
            {
                records[ApplicationModel.CustomMovesPrefix + puzzle.Code] = best.ToString(CultureInfo.InvariantCulture);
            }

            if (puzzle.BestMoves is { } moves && (moves < puzzle.MinSteps || moves <= 0))
            {
                throw new MonkeyViolation("moves below the minimum", "the puzzle code " + puzzle.Code + " stores " + moves + " moves, its minimum is " + puzzle.MinSteps);
            }

            if (puzzle.Perfect && puzzle.BestMoves != puzzle.MinSteps)
            {
                throw new MonkeyViolation("perfect above the minimum", "the puzzle code " + puzzle.Code + " is perfect with " + puzzle.BestMoves + " moves, its minimum is " + puzzle.MinSteps);
            }
        }

        if (store.HasKey(Brisvane.Daily.DailyRecord.ResultsKey))
        {
            records["daily"] = store.GetString(Brisvane.Daily.DailyRecord.ResultsKey, "");
        }

        return records;
    }

    // An attempt replaced is ended, and nothing of it moves after.
    private void CheckReleased()
    {
        var session = GameManager.Instance?.Session;
        if (!ReferenceEquals(session, current))
        {
            if (current is not null)
            {
                if (current.Phase != PlayPhase.Ended)
                {
                    throw new MonkeyViolation("attempt left running", "the attempt replaced stands in " + current.Phase);
                }

                released.Add((current, (int[,])(current.Board?.Map.Clone() ?? new int[0, 0]), current.History.Count));
                if (released.Count > 4)
                {
                    released.RemoveAt(0);
                }
            }

            current = session;
        }

        foreach (var (old, map, history) in released)
        {
            if (old.Phase != PlayPhase.Ended || old.History.Count != history || (old.Board is { } b && !SameMap(b.Map, map)))
            {
                throw new MonkeyViolation("released attempt changed", "an attempt released earlier is now " + old.Phase + " with " + old.History.Count + " moves in its history (" + history + " when released)" + (old.Board is { } board && !SameMap(board.Map, map) ? ", and its board moved" : ""));
            }
        }
    }

    private static bool SameMap(int[,] a, int[,] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var r = 0; r < a.GetLength(0); r++)
        {
            for (var c = 0; c < a.GetLength(1); c++)
            {
                if (a[r, c] != b[r, c])
                {
                    return false;
                }
            }
        }

        return true;
    }

    // With no tween running, no drag, no keyboard slide and no replay, the cars stand on their cells.
    private static void CheckCarsStill(Brisvane.Engine.Hosting.Game game)
    {
        if (GameManager.Instance is not { KeyboardCar: null } m || m.Session is not { IsLive: true } || SolutionReplay.Instance?.Node.ActiveInHierarchy == true)
        {
            return;
        }

        MonkeyLedger.CheckCarsAtRest(game);
    }
}
