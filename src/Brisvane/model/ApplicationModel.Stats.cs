using Brisvane.Engine.Platform;

namespace Brisvane.Model;

/// <summary>A level's record before a finish: whether it was finished before, its best stars, and whether once perfectly.</summary>
public readonly record struct LevelBest(bool Solved, int Stars, bool Perfect)
{
    /// <summary>A level never finished.</summary>
    public static LevelBest None => default;
}

public static partial class ApplicationModel
{
    /// <summary>
    /// The player's statistics, counted from the version that introduced them on (earlier play is not
    /// known). Keys, all integers with default 0:
    /// "stats_solved" levels solved: a level (or Custom puzzle) counts once, at the first finish by driving
    /// the red car out after which it holds a result (a level with a result from before, a skip's too, is
    /// not counted again); "stats_stars" stars gained: the rise of each level's best stars, so a level
    /// gives at most 3; "stats_perfect" levels solved perfectly, each counted once, when its perfect mark
    /// is first won; "stats_moves"
    /// moves made (every counted move; an undo takes none back), "stats_hints" guided hints used,
    /// "stats_seconds" whole seconds played on the play screen, "stats_streak" perfect finishes in a row
    /// now, "stats_best_streak" the longest such run.
    /// </summary>
    public static class Stats
    {
        public const string SolvedKey = "stats_solved";
        public const string StarsKey = "stats_stars";
        public const string PerfectKey = "stats_perfect";
        public const string MovesKey = "stats_moves";
        public const string HintsKey = "stats_hints";
        public const string SecondsKey = "stats_seconds";
        public const string StreakKey = "stats_streak";
        public const string BestStreakKey = "stats_best_streak";

        public static int LevelsSolved => Store.GetInt(SolvedKey, 0);

        public static int Stars => Store.GetInt(StarsKey, 0);

        public static int PerfectSolutions => Store.GetInt(PerfectKey, 0);

        public static int MovesMade => Store.GetInt(MovesKey, 0);

        public static int HintsUsed => Store.GetInt(HintsKey, 0);

        /// <summary>Seconds played, as written so far (the play controller writes every few seconds, at a level's end and when the window closes).</summary>
        public static int SecondsPlayed => Store.GetInt(SecondsKey, 0);

        /// <summary>Perfect finishes in a row up to now.</summary>
        public static int PerfectStreak => Store.GetInt(StreakKey, 0);

        public static int LongestPerfectStreak => Store.GetInt(BestStreakKey, 0);

        /// <summary>The record of the current chapter level as stored now, to pass to <see cref="RecordLevelSolved"/> before the finish is written.</summary>
        public static LevelBest BestOfCurrentLevel()
        {
            var g = currModelName;
            var i = currLevelIndex;
            var stars = GetStarNum(g, i);
            return new LevelBest(stars > 0 || Store.HasKey(LevelKey(PassedMovesPrefix, g, i)), stars, IsPerfect(g, i));
        }

        /// <summary>The record of the Custom puzzle <paramref name="code"/> as stored now; <see cref="LevelBest.None"/> before its first finish.</summary>
        public static LevelBest BestOfCustom(string code) =>
            GetCustomPuzzle(code) is { } record ? new LevelBest(record.BestMoves is not null || record.Stars > 0, record.Stars, record.Perfect) : LevelBest.None;

        /// <summary>
        /// A level solved with <paramref name="stars"/> stars, whose record before this finish was
        /// <paramref name="before"/>: a level counts once as solved and once as perfect, and adds the stars
        /// it gains over its best. A perfect finish lengthens the streak, any other ends it.
        /// </summary>
        public static void RecordLevelSolved(LevelBest before, int stars, bool perfect)
        {
            if (!before.Solved)
            {
                Add(SolvedKey, 1);
            }

            var gained = Math.Clamp(stars, 0, 3) - Math.Clamp(before.Stars, 0, 3);
            if (gained > 0)
            {
                Add(StarsKey, gained);
            }

            if (!perfect)
            {
                Store.SetInt(StreakKey, 0);
                return;
            }

            if (!before.Perfect)
            {
                Add(PerfectKey, 1);
            }

            var streak = Store.GetInt(StreakKey, 0) + 1;
            Store.SetInt(StreakKey, streak);
            if (streak > Store.GetInt(BestStreakKey, 0))
            {
                Store.SetInt(BestStreakKey, streak);
            }
        }

        /// <summary>One move made on the board.</summary>
        public static void RecordMove() => Add(MovesKey, 1);

        /// <summary>One guided hint started at the player's request.</summary>
        public static void RecordHintUsed() => Add(HintsKey, 1);

        /// <summary>Adds whole seconds played on the play screen; the play controller gathers the fractions.</summary>
        public static void RecordPlayTime(int seconds)
        {
            if (seconds > 0)
            {
                Add(SecondsKey, seconds);
            }
        }

        private static void Add(string key, int amount)
        {
            var now = Store.GetInt(key, 0);
            var sum = (long)now + amount;
            if (sum > int.MaxValue)
            {
                Log.Warning("the statistic " + key + " has reached its largest value");
                sum = int.MaxValue;
            }

            Store.SetInt(key, (int)sum);
        }
    }
}
