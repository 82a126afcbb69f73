using Brisvane.Engine.Platform;

namespace Brisvane.Model;

public static partial class ApplicationModel
{
    /// <summary>
    /// The player's statistics, counted from the version that introduced them on (earlier play is not
    /// known). Keys, all integers with default 0:
    /// "stats_solved" levels solved (every finish by driving the red car out, Custom puzzles included,
    /// skips not), "stats_stars" stars of those finishes, "stats_perfect" perfect finishes, "stats_moves"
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

        /// <summary>Seconds played, as written so far (the play controller writes at least every few seconds).</summary>
        public static int SecondsPlayed => Store.GetInt(SecondsKey, 0);

        /// <summary>Perfect finishes in a row up to now.</summary>
        public static int PerfectStreak => Store.GetInt(StreakKey, 0);

        public static int LongestPerfectStreak => Store.GetInt(BestStreakKey, 0);

        /// <summary>A level solved with <paramref name="stars"/> stars; a perfect one lengthens the streak, any other ends it.</summary>
        public static void RecordLevelSolved(int stars, bool perfect)
        {
            Add(SolvedKey, 1);
            Add(StarsKey, Math.Max(0, stars));
            if (!perfect)
            {
                Store.SetInt(StreakKey, 0);
                return;
            }

            Add(PerfectKey, 1);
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
