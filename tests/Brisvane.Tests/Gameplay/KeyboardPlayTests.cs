using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class KeyboardPlayTests
{
    // The drag level: car 3 down two cells, car 6 up two, the red car four to the right onto the exit.
    private static readonly (int Car, Vector2 Cells)[] Solution =
    [
        (3, new Vector2(0f, -2f)),
        (6, new Vector2(0f, 2f)),
        (1, new Vector2(4f, 0f)),
    ];

    [Fact]
    public void A_level_solved_with_the_keys_alone_is_rated_as_the_same_moves_dragged()
    {
        var dragged = Result(g =>
        {
            foreach (var (car, cells) in Solution)
            {
                g.DragCar(car, cells);
            }
        });

        var keyed = Result(g =>
        {
            var m = g.Manager;
            Assert.Equal(g.Car(1), m.ChosenCar);

            // The first Tab shows the red car chosen, the next one goes on to car 3.
            g.Host.PressKey(Key.Tab);
            Assert.Equal(g.Car(1), m.ChosenCar);
            g.Host.PressKey(Key.Tab);
            Assert.Equal(g.Car(3), m.ChosenCar);

            // Held down with one system repeat: two cells, one move when the key comes up.
            g.Host.HoldKey(Key.Down);
            g.Host.Keys.Repeat(Key.Down);
            g.Host.Run(3);
            Assert.Equal(0, m.currMoves);
            g.Host.LiftKey(Key.Down);
            Settle(g);
            Assert.Equal(1, m.currMoves);

            // The ring follows the board in reading order: car 6 now comes before car 3.
            // Two taps would be two moves: held with a repeat instead.
            g.Host.PressKey(Key.Tab, shift: true);
            Assert.Equal(g.Car(6), m.ChosenCar);
            g.Host.HoldKey(Key.Up);
            g.Host.Keys.Repeat(Key.Up);
            g.Host.Run();
            g.Host.LiftKey(Key.Up);
            Settle(g);
            Assert.Equal(2, m.currMoves);

            g.Host.PressKey(Key.Tab, shift: true);
            Assert.Equal(g.Car(1), m.ChosenCar);
            g.Host.HoldKey(Key.Right);
            for (var i = 0; i < 4; i++)
            {
                g.Host.Keys.Repeat(Key.Right);
                g.Host.Run(4);
            }

            g.Host.LiftKey(Key.Right);
        });

        Assert.Equal(dragged, keyed);
        Assert.Equal(3, keyed.Moves);
        Assert.True(keyed.Perfect);
    }

    [Fact]
    public void The_red_car_is_chosen_on_each_new_level_and_the_arrows_choose_a_car_when_none_is()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var focus = m.KeyFocus;
        Assert.Equal(g.Car(1), m.ChosenCar);

        // The frame shows round the chosen car from the first key on.
        g.Host.PressKey(Key.Left);
        Assert.Equal(0, m.currMoves);
        var (min, max) = focus.LastFrame!.Value;
        var red = PlayGame.RestOf(g.Car(1));
        Assert.True(min.X < red.X - g.Cell && max.X > red.X + g.Cell && min.Y < red.Y - (g.Cell / 3f) && max.Y > red.Y + (g.Cell / 3f));
        Assert.True(max.X < red.X + (1.5f * g.Cell) && max.Y < red.Y + g.Cell);

        // Arrows across a car's axis do nothing; Escape lets go and the frame goes.
        g.Host.PressKey(Key.Up);
        Assert.Equal(g.Car(1), m.ChosenCar);
        Assert.Equal(red, PlayGame.At(g.Car(1)));
        g.Host.PressKey(Key.Escape);
        Assert.Null(m.ChosenCar);
        Assert.Null(focus.LastFrame);

        // With none chosen, an arrow chooses the nearest car that way from the last one: car 2 below the red car.
        g.Host.PressKey(Key.Down);
        Assert.Equal(g.Car(2), m.ChosenCar);
        g.Host.PressKey(Key.Right);
        Settle(g);
        Assert.Equal(1, m.currMoves);
        Assert.Equal([new GridPoint(1, 4), new GridPoint(2, 4)], g.Car(2).holders);

        // A restart is a new level: the red car is chosen again.
        g.Host.PressKey(Key.R);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        Assert.Equal(g.Car(1), m.ChosenCar);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void A_pointer_press_settles_a_held_keyboard_slide_and_keys_wait_while_the_pointer_drags()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;

        // The red car slides one cell under a held arrow; the pointer takes car 2 before the key comes up.
        g.Host.HoldKey(Key.Right);
        g.Host.Run(20);
        var from = g.CenterOf(2);
        g.Host.PressWorld(from);
        Assert.Null(m.KeyboardCar);
        Assert.Equal(1, m.currMoves);
        Assert.Equal([new GridPoint(1, 2), new GridPoint(2, 2)], g.Car(1).holders);

        // Mid-drag the keys change nothing: not the held car, not the chosen one, not the board.
        g.Host.MoveToWorld(from + new Vector2(0.6f * g.Cell, 0f), 4);
        g.Host.Keys.Repeat(Key.Right);
        g.Host.Run();
        g.Host.LiftKey(Key.Right);
        foreach (var key in new[] { Key.Tab, Key.Left, Key.Escape, Key.Up, Key.Z })
        {
            g.Host.PressKey(key);
        }

        Assert.Equal(g.Car(2), m.selectedCar);
        Assert.Equal([new GridPoint(1, 2), new GridPoint(2, 2)], g.Car(1).holders);
        g.Host.MoveToWorld(from + new Vector2(g.Cell, 0f), 4);
        g.Host.Release();
        g.Settle();
        Assert.Equal(2, m.currMoves);
        Assert.Equal([new GridPoint(1, 4), new GridPoint(2, 4)], g.Car(2).holders);
        g.AssertMapMatchesCars();

        // The keys go on with the car the pointer took.
        Assert.Equal(g.Car(2), m.ChosenCar);
        g.Host.PressKey(Key.Right);
        Settle(g);
        Assert.Equal(3, m.currMoves);
        Assert.Equal([new GridPoint(2, 4), new GridPoint(3, 4)], g.Car(2).holders);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void Choosing_another_car_or_another_key_settles_a_held_slide_first()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var startMap = (int[,])m.map.Clone();

        // Tab while the arrow is held: the move counts once and the next car is chosen.
        g.Host.HoldKey(Key.Right);
        g.Host.Run(2);
        g.Host.PressKey(Key.Tab);
        Assert.Equal(1, m.currMoves);
        Assert.NotEqual(g.Car(1), m.ChosenCar);
        g.Host.LiftKey(Key.Right);
        g.Settle();
        Assert.Equal(1, m.currMoves);
        Assert.Equal([new GridPoint(1, 2), new GridPoint(2, 2)], g.Car(1).holders);

        // Z while an arrow is held: the slide settles, then the undo takes it back.
        g.Host.PressKey(Key.Tab, shift: true);
        g.Host.HoldKey(Key.Left);
        g.Host.Run(2);
        g.Host.PressKey(Key.Z);
        g.Host.LiftKey(Key.Left);
        g.Settle();
        Assert.Equal(1, m.currMoves);
        Assert.Equal([new GridPoint(1, 2), new GridPoint(2, 2)], g.Car(1).holders);
        Assert.Single(g.EventsNamed("undo_use"));
        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(startMap, m.map);
        Assert.Equal(0, m.currMoves);

        // Pushing against the end of the free space moves and counts nothing.
        g.Host.PressKey(Key.Left);
        Settle(g);
        Assert.Equal(0, m.currMoves);
        Assert.Equal(startMap, m.map);
        g.AssertMapMatchesCars();
    }

    [Fact]
    public void H_asks_for_the_guided_hint_and_the_keys_follow_it_as_drags_do()
    {
        string Follow(bool keys)
        {
            using var g = new PlayGame(Fixtures.Standard());
            ApplicationModel.HintCount = 2;
            g.Play("Exercise", 0);
            var m = g.Manager;
            g.Host.PressKey(Key.H);
            Assert.True(m.isTutorSolving);
            Assert.Equal(1, ApplicationModel.HintCount);
            for (var step = 0; step < 10 && !m.success; step++)
            {
                g.Host.RunSeconds(GameManager.HintStepDelay + 0.05f);
                var car = m.currTutorCar!;
                var d = car.tutorTargetHolders[0] - car.holders[0];
                var cells = car.direction.y == 0 ? d.x : -d.y;
                if (!keys)
                {
                    g.DragCar(car.blockValue, car.direction.y == 0 ? new Vector2(cells, 0f) : new Vector2(0f, cells));
                    continue;
                }

                // Another car than the one the hint shows takes no key, as it takes no touch.
                var other = m.allBlocks.First(c => c != car && !c.isRedCar);
                TabTo(g, other);
                g.Host.PressKey(other.direction.y == 0 ? Key.Right : Key.Up);
                g.Host.PressKey(other.direction.y == 0 ? Key.Left : Key.Down);
                Settle(g);

                TabTo(g, car);
                var arrow = car.direction.y == 0 ? (cells > 0 ? Key.Right : Key.Left) : (cells > 0 ? Key.Up : Key.Down);
                g.Host.HoldKey(arrow);
                for (var i = 1; i < Math.Abs(cells); i++)
                {
                    g.Host.Keys.Repeat(arrow);
                    g.Host.Run();
                }

                g.Host.LiftKey(arrow);
                Settle(g);
            }

            Assert.True(g.Host.RunUntil(() => m.success, 120));
            g.AssertMapMatchesCars();
            var finish = g.EventsNamed("game_finish").Single();
            return $"{m.currMoves} {string.Join(";", m.changedMoves.Reverse().Select(s => $"{s.blockId}:{s.distance}"))} {ApplicationModel.GetStarNum("Exercise", 0)} {ApplicationModel.IsPerfect("Exercise", 0)} {finish["isperfect"]}";
        }

        Assert.Equal(Follow(keys: false), Follow(keys: true));
    }

    private static void TabTo(PlayGame g, CarBlockDesp car)
    {
        for (var i = 0; i < 30 && g.Manager.ChosenCar != car; i++)
        {
            g.Host.PressKey(Key.Tab);
        }

        Assert.Equal(car, g.Manager.ChosenCar);
    }

    // A keyboard slide drags frame by frame: it is over when the car has been released and has settled.
    private static void Settle(PlayGame g)
    {
        Assert.True(g.Host.RunUntil(() => g.Manager.KeyboardCar is null, 120));
        g.Settle();
    }

    private static Outcome Result(Action<PlayGame> play)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        play(g);
        var m = g.Manager;
        Assert.True(g.Host.RunUntil(() => m.success, 120));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 240));
        g.AssertMapMatchesCars();
        var finish = Assert.Single(g.EventsNamed("game_finish"));
        return new Outcome(
            m.currMoves,
            string.Join(";", m.changedMoves.Reverse().Select(s => $"{s.step}:{s.blockId}:{s.distance}")),
            ApplicationModel.GetStarNum("Exercise", 0),
            ApplicationModel.IsPerfect("Exercise", 0),
            FinishPage.Instance!.ShownMoves,
            $"{finish["moves"]}/{finish["stars"]}/{finish["result"]}/{finish["isperfect"]}",
            string.Join(",", g.Host.SoundsPlayed.Where(s => s == "Move")));
    }

    private sealed record Outcome(int Moves, string History, int Stars, bool Perfect, int FinishMoves, string Event, string MoveSounds);
}
