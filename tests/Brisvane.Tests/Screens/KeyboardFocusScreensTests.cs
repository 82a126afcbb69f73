using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class KeyboardFocusScreensTests
{
    [Fact]
    public void Tab_reaches_every_button_of_the_play_finish_and_level_screens_and_Enter_presses_it()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var m = g.Manager;
        var focus = m.KeyFocus;

        // The play screen: the cars, the red one first, then every button shown, in reading order.
        g.DragCar(2, new Vector2(1f, 0f));
        var play = Walk(g, focus);
        Assert.Equal(m.StopOf(g.Car(1)), play[0]);
        Assert.Equal(m.allBlocks.Select(m.StopOf).ToHashSet(), play.Take(m.allBlocks.Count).ToHashSet());
        var shown = ButtonsShown(g, null);
        Assert.Equal(shown, play.Skip(m.allBlocks.Count).ToHashSet());
        Assert.Equal(["undo", "restart"], Names(g, play.Skip(m.allBlocks.Count)).Where(n => n is "undo" or "restart"));

        // A dialog of the play screen: the coin pop-up, opened with Enter on the counter's plus, holds
        // the focus to its own buttons (not its backdrop) until it is closed.
        TabTo(g, focus, Find(g, "plus"));
        g.Host.PressKey(Key.Enter);

        // "No thanks" shows after three seconds.
        g.Host.RunSeconds(3.5f);
        var dialog = Names(g, Walk(g, focus));
        Assert.Contains("nothanks", dialog);
        Assert.DoesNotContain("undo", dialog);
        Assert.DoesNotContain("car", dialog);
        TabTo(g, focus, Find(g, "nothanks"));
        g.Host.PressKey(Key.Enter);
        g.Host.Run(60);
        Assert.Contains("undo", Names(g, focus.Ring()));

        TabTo(g, focus, PlayPage.Instance!.undoBtn);
        g.Host.PressKey(Key.Enter);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        Assert.Single(g.EventsNamed("undo_use"));

        // The finish screen shuts out the play screen beneath it.
        g.DragCar(3, new Vector2(0f, -2f));
        g.DragCar(6, new Vector2(0f, 2f));
        g.DragCar(1, new Vector2(4f, 0f));
        var finish = FinishPage.Instance!;
        Assert.True(g.Host.RunUntil(() => finish.next.ActiveInHierarchy, 600));
        g.Host.Run(60);
        var onFinish = Names(g, Walk(g, focus));
        Assert.Equal(["watch", "retry", "next"], onFinish.Where(n => n is not "plus"));
        TabTo(g, focus, finish.next);
        g.Host.PressKey(Key.Enter);
        g.Host.Run(30);
        Assert.Equal(1, ApplicationModel.currLevelIndex);
        Assert.Equal("Exercise_2", g.EventsNamed("game_start")[^1]["stage"]);
        Assert.Equal(g.Car(1), m.ChosenCar);

        // The level list lies over the play screen: its level buttons alone; Space on the current level plays it.
        var levels = LevelsPage.Instance!;
        levels.SetData("Exercise");
        levels.Show(false);
        g.Host.Run(60);
        var list = Walk(g, focus);
        Assert.Subset(list.ToHashSet(), ButtonsShown(g, levels.Node));
        Assert.Contains("level", Names(g, list));
        Assert.DoesNotContain("undo", Names(g, list));
        TabTo(g, focus, levels.btns[1]);
        g.Host.PressKey(Key.Space);
        g.Host.Run();
        Assert.False(levels.Node.ActiveSelf);
        Assert.Equal(2, g.EventsNamed("game_start").Count(e => (string)e["stage"] == "Exercise_2"));
    }

    [Fact]
    public void Tab_reaches_every_button_of_the_home_and_chapter_screens_and_the_chapter_cards_of_every_page()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.Host.Run(60);
        var focus = g.Manager.KeyFocus;
        var home = HomePage.Instance!;

        // Home lies over the level started beneath it: its buttons, no car.
        var onHome = Walk(g, focus);
        Assert.Subset(onHome.ToHashSet(), ButtonsShown(g, home.Node));
        Assert.DoesNotContain("car", Names(g, onHome));
        TabTo(g, focus, home.Node.Find("content/levels")!);
        g.Host.PressKey(Key.Enter);
        g.Host.Run(60);
        var chapters = ModelsPage.Instance!;
        Assert.True(chapters.Node.ActiveSelf);

        // Every card, those of the pages out of sight too; the focus brings the last card's page in.
        var onChapters = Walk(g, focus);
        Assert.Subset(onChapters.ToHashSet(), ButtonsShown(g, chapters.Node));
        Assert.Subset(onChapters.ToHashSet(), chapters.groupGos.Select(c => focus.StopOf(c.GetComponent<Button>()!)).ToHashSet());
        TabTo(g, focus, chapters.groupGos[^1]);
        g.Host.Run(60);
        Assert.Equal(chapters.scroll.PageCount - 1, chapters.scroll.CurrentPage);
        g.Host.PressKey(Key.Space);
        g.Host.Run(30);
        Assert.True(LevelsPage.Instance!.Node.ActiveSelf);
        Assert.Equal(ApplicationModel.GetGroupNameById(chapters.groupGos.Count - 1), LevelsPage.Instance.currGroupName);
    }

    // Tab round the whole ring once, from wherever the focus is, and the stops met on the way.
    private static List<IFocusStop> Walk(PlayGame g, KeyboardFocus focus)
    {
        var ring = focus.Ring().ToList();
        var seen = new List<IFocusStop>();
        g.Host.PressKey(Key.Tab);
        var first = focus.Focused!;
        seen.Add(first);
        for (var i = 0; i < ring.Count + 1; i++)
        {
            g.Host.PressKey(Key.Tab);
            if (ReferenceEquals(focus.Focused, first))
            {
                break;
            }

            seen.Add(focus.Focused!);
        }

        Assert.Equal(ring.ToHashSet(), seen.ToHashSet());

        // In ring order, starting where the ring starts.
        return [.. ring];
    }

    private static void TabTo(PlayGame g, KeyboardFocus focus, Engine.Scene.Node button)
    {
        var stop = focus.StopOf(button.GetComponent<Button>()!);
        for (var i = 0; i < 40 && !ReferenceEquals(focus.Focused, stop); i++)
        {
            g.Host.PressKey(Key.Tab);
        }

        Assert.Same(stop, focus.Focused);
    }

    // Every button (under a screen, or anywhere when none is given) that is shown and does something when pressed.
    private static HashSet<IFocusStop> ButtonsShown(PlayGame g, Engine.Scene.Node? screen)
    {
        var focus = g.Manager.KeyFocus;
        return g.Host.Game.Components.FindAll<Button>()
            .Where(b => b.IsInteractable && b.OnClick.ListenerCount > 0 && (screen is null || Under(b.Node, screen)))
            .Select(focus.StopOf)
            .ToHashSet();
    }

    private static Engine.Scene.Node Find(PlayGame g, string name) =>
        g.Host.Game.Components.FindAll<Button>().First(b => b.Node.Name == name).Node;

    private static List<string> Names(PlayGame g, IEnumerable<IFocusStop> stops)
    {
        var focus = g.Manager.KeyFocus;
        var buttons = g.Host.Game.Components.FindAll<Button>();
        return [.. stops.Select(s => buttons.FirstOrDefault(b => ReferenceEquals(focus.StopOf(b), s))?.Node.Name ?? "car")];
    }

    private static bool Under(Engine.Scene.Node node, Engine.Scene.Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == root)
            {
                return true;
            }
        }

        return false;
    }
}
