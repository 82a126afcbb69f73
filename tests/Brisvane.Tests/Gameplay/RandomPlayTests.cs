/*
 * Plays 3000 random actions through the simulated host, over sixteen generated levels, and checks
 * after each undo, restart and drag that the map still matches the cars. A drag is checked twice:
 * right at the release, and again after up to eleven further runs of the host. The seed is fixed,
 * so the same sequence comes back on each run, but adding or moving a call on the random source
 * changes all that follows it.
 */
using System.Numerics;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Gameplay;

public sealed class RandomPlayTests
{
    [Fact]
    public void Thousands_of_random_presses_drags_and_releases_keep_the_map_and_the_cars_in_step()
    {
        var random = new Random(20240611);
        var levels = new List<Brisvane.Model.LevelDesp>();
        for (var i = 0; i < 16; i++)
        {
            levels.Add(Fixtures.RandomLevel(random, i % 3 == 2 ? 7 : 6, random.Next(4, 12)));
        }

        using var g = new PlayGame(Fixtures.Document(levels));
        var level = 0;
        g.Play("Exercise", level);
        var releases = 0;
        for (var action = 0; action < 3000; action++)
        {
            var m = g.Manager;
            // A solved level uses up one action to move on to the next; after the last level the
            // first comes again.
            if (m.success)
            {
                level = (level + 1) % levels.Count;
                g.Play("Exercise", level);
                continue;
            }

            var kind = random.Next(20);
            if (kind == 0)
            {
                Click(g, PlayPage.Instance!.undoBtn);
                g.AssertMapMatchesCars();
                continue;
            }

            // Kind 1 restarts only when the action number is a multiple of 7; otherwise it falls
            // through to a drag.
            if (kind == 1 && action % 7 == 0)
            {
                Click(g, PlayPage.Instance!.restartBtn);
                g.AssertMapMatchesCars();
                continue;
            }

            // Mostly on a car, sometimes anywhere on or off the board.
            Vector2 from;
            if (kind < 16 && m.allBlocks.Count > 0)
            {
                var car = m.allBlocks[random.Next(m.allBlocks.Count)];
                from = PlayGame.At(car) + new Vector2(Jitter(random, 0.4f), Jitter(random, 0.4f)) * g.Cell;
            }
            else
            {
                from = new Vector2(Jitter(random, 6f), Jitter(random, 8f));
            }

            g.Host.PressWorld(from);
            var to = from;
            var moves = random.Next(0, 5);
            // With zero moves the gesture is a plain press and release.
            for (var k = 0; k < moves; k++)
            {
                to += new Vector2(Jitter(random, 2.5f), Jitter(random, 2.5f)) * g.Cell;
                g.Host.MoveToWorld(to, random.Next(1, 5));
            }

            g.Host.Release();
            releases++;
            g.AssertMapMatchesCars();
            g.Host.Run(random.Next(0, 12));
            g.AssertMapMatchesCars();
        }

        // Guards against a run that passes because most actions were skipped.
        Assert.True(releases > 2000);
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Level == Brisvane.Engine.Platform.LogLevel.Error);
    }

    private static float Jitter(Random random, float range) => (float)((random.NextDouble() * 2.0) - 1.0) * range;

    private static void Click(PlayGame g, Brisvane.Engine.Scene.Node button) =>
        g.Host.Click(g.Host.ScreenOf(button.GetComponent<RectTransform>()!.WorldCenter));
}
