using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Gameplay;

public sealed class StatisticsTests : IDisposable
{
    private readonly DataDir dataDir = new();

    [Fact]
    public void Five_levels_played_by_drags_are_counted_and_the_counts_survive_a_restart()
    {
        var document = Fixtures.Standard();
        double clockAtEnd;
        using (var g = new PlayGame(document, dataDir))
        {
            Assert.Equal(0, ApplicationModel.Stats.LevelsSolved);

            // Right exit, minimum 1: a move, its undo, the move again and the drive out; 2 moves, 3 stars.
            g.Play("Exercise", 1);
            g.Host.RunSeconds(12f);
            g.DragCar(2, new Vector2(1f, 0f));
            g.Host.Click(g.Host.ScreenOf(PlayPage.Instance!.undoBtn.GetComponent<RectTransform>()!.WorldCenter));
            g.Settle();
            g.DragCar(2, new Vector2(1f, 0f));
            g.DragCar(1, new Vector2(1f, 0f));
            Finish(g, 2);

            // Left exit: one detour, 2 moves, 3 stars.
            g.Play("Exercise", 2);
            g.DragCar(2, new Vector2(-1f, 0f));
            g.DragCar(1, new Vector2(-1f, 0f));
            Finish(g, 2);

            // Bottom exit: four detours, 5 moves, 2 stars; a guided hint is taken on the way.
            g.Play("Exercise", 4);
            ApplicationModel.Stats.RecordHintUsed();
            for (var i = 0; i < 4; i++)
            {
                g.DragCar(2, new Vector2(i % 2 == 0 ? -1f : 1f, 0f));
            }

            g.DragCar(1, new Vector2(0f, -1f));
            Finish(g, 5);

            // Top exit and corner exit, both perfect.
            g.Play("Exercise", 3);
            g.DragCar(1, new Vector2(0f, 1f));
            Finish(g, 1);
            g.Play("Exercise", 5);
            g.DragCar(1, new Vector2(-1f, 0f));
            Finish(g, 1);
            g.Play("Exercise", 1);
            clockAtEnd = g.Host.Clock.Now;
        }

        using var again = new PlayGame(document, dataDir);
        Assert.Equal(
            (5, 3 + 3 + 2 + 3 + 3, 2, 3 + 2 + 5 + 1 + 1, 1, 2, 2),
            (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.Stars, ApplicationModel.Stats.PerfectSolutions,
                ApplicationModel.Stats.MovesMade, ApplicationModel.Stats.HintsUsed, ApplicationModel.Stats.PerfectStreak,
                ApplicationModel.Stats.LongestPerfectStreak));

        // Time on the play screen, in whole seconds: at least the idle wait, at most the run.
        Assert.InRange(ApplicationModel.Stats.SecondsPlayed, 12, (int)clockAtEnd);

        // A finish that is not perfect ends the streak; the longest stays. The level was solved before:
        // it is no new level and gains no star.
        again.Play("Exercise", 1);
        again.DragCar(2, new Vector2(1f, 0f));
        again.DragCar(1, new Vector2(1f, 0f));
        Finish(again, 2);
        Assert.Equal((5, 0, 2), (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.PerfectStreak, ApplicationModel.Stats.LongestPerfectStreak));
        Assert.Equal((14, 2), (ApplicationModel.Stats.Stars, ApplicationModel.Stats.PerfectSolutions));

        // A replay that betters a level's best adds the star it gains and the level's first perfect finish.
        // (The reward-box meter starts again, so no box opens over the boards that follow.)
        FinishPage.currStars = 0;
        again.Play("Exercise", 4);
        again.DragCar(1, new Vector2(0f, -1f));
        Finish(again, 1);
        Assert.Equal((5, 15, 3, 1), Counts());

        // A perfect level played perfectly again adds nothing but the streak's length.
        again.Play("Exercise", 3);
        again.DragCar(1, new Vector2(0f, 1f));
        Finish(again, 1);
        again.Play("Exercise", 5);
        again.DragCar(1, new Vector2(-1f, 0f));
        Finish(again, 1);
        Assert.Equal((5, 15, 3, 3), Counts());
        Assert.Equal(3, ApplicationModel.Stats.LongestPerfectStreak);
    }

    private static (int Solved, int Stars, int Perfect, int Streak) Counts() =>
        (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.Stars, ApplicationModel.Stats.PerfectSolutions, ApplicationModel.Stats.PerfectStreak);

    [Fact]
    public void The_play_time_not_yet_written_is_saved_when_the_window_closes()
    {
        using var g = new PlayGame(Fixtures.Standard(), dataDir);
        g.Play("Exercise", 1);
        g.DragCar(2, new Vector2(1f, 0f));
        g.Host.RunSeconds(7f);

        // Less than the seconds gathered between two writes: nothing is in the file yet.
        Assert.Equal(0, new Preferences(dataDir).GetInt(ApplicationModel.Stats.SecondsKey, 0));

        g.Host.Game.Close();
        Assert.InRange(new Preferences(dataDir).GetInt(ApplicationModel.Stats.SecondsKey, 0), 7, (int)g.Host.Clock.Now);
        Assert.Contains(g.Host.Log.Entries, e => e.Message == "closing: everything saved");
    }

    public void Dispose() => dataDir.Dispose();

    private static void Finish(PlayGame g, int moves)
    {
        Assert.True(g.Manager.success);
        Assert.Equal(moves, g.Manager.CurrMoves);
        g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600);
    }
}
