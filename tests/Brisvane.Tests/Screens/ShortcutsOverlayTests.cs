using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class ShortcutsOverlayTests
{
    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.Question)]
    public void The_panel_lists_exactly_the_keys_that_act_on_the_screen_in_front_and_holds_the_game_while_open(Key open)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        g.DragCar(2, new Vector2(1f, 0f));
        var keys = g.Host.Game.Components.FindAll<KeyboardShortcuts>().Single();

        g.Host.PressKey(open);
        var overlay = g.Host.Game.Components.FindAll<ShortcutsOverlay>().Single();
        var play = keys.Screens.Single(s => s.Title == "Play");
        Assert.Equal(["Play", "Everywhere"], overlay.Sections.Select(s => s.Section));
        Assert.Equal(play.Bindings.Select(b => (b.Label, b.Does)), overlay.Sections[0].Rows);
        Assert.Equal(keys.Everywhere.Select(b => (b.Label, b.Does)), overlay.Sections[1].Rows);
        Assert.Contains(("Z", "Undo the last move"), overlay.Sections[0].Rows);
        var texts = overlay.Node.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.All(overlay.Sections.SelectMany(s => s.Rows), row => Assert.Contains(row.Keys, texts));

        // The panel is in front: undo waits, Escape closes the panel and nothing else.
        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(1, g.Manager.currMoves);
        g.Host.PressKey(Key.Escape);
        g.Host.Run(1);
        Assert.Empty(g.Host.Game.Components.FindAll<ShortcutsOverlay>());

        // Every key the panel listed for the play screen acts: Z takes the move back.
        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(0, g.Manager.currMoves);

        // F1 and '?' both open and close it.
        g.Host.PressKey(Key.F1);
        g.Host.PressKey(Key.Question);
        g.Host.Run(1);
        Assert.Empty(g.Host.Game.Components.FindAll<ShortcutsOverlay>());
    }

    [Fact]
    public void F11_switches_the_window_and_is_left_off_the_keys_that_act_where_there_is_no_window()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Play("Exercise", 0);
        var keys = g.Host.Game.Components.FindAll<KeyboardShortcuts>().Single();
        var f11 = keys.Everywhere.Single(b => b.Keys.Contains(Key.F11));
        Assert.False(f11.Allowed());
        g.Host.PressKey(Key.F11);

        var window = new FakeWindow();
        g.Host.Game.SetService<IWindowControl>(window);
        g.Host.PressKey(Key.F11);
        g.Host.PressKey(Key.F11);
        g.Host.PressKey(Key.F11);
        Assert.True(window.IsFullscreen);
        Assert.Equal(3, window.Toggles);
    }

    [Fact]
    public void The_hint_line_shows_once_and_not_at_all_after_the_panel_was_opened()
    {
        using (var g = new PlayGame(Fixtures.Standard()))
        {
            g.Play("Exercise", 0);
            var parent = PlayPage.Instance!.Node;
            var slot = UI.Framework.Layout.FromBottom(20f, new Vector2(900f, 60f));
            var line = ShortcutsHint.ShowOnce(parent, slot);
            Assert.Equal(ShortcutsHint.Line, line?.Value);
            Assert.Null(ShortcutsHint.ShowOnce(parent, slot));
        }

        using (var g = new PlayGame(Fixtures.Standard()))
        {
            g.Play("Exercise", 0);
            Assert.False(ShortcutsHint.Seen);
            g.Host.PressKey(Key.F1);
            Assert.True(ShortcutsHint.Seen);
            Assert.Null(ShortcutsHint.ShowOnce(PlayPage.Instance!.Node, UI.Framework.Layout.Centre(new Vector2(900f, 60f))));
        }
    }

    private sealed class FakeWindow : IWindowControl
    {
        public bool IsFullscreen { get; private set; }

        public int Toggles { get; private set; }

        public void ToggleFullscreen()
        {
            Toggles++;
            IsFullscreen = !IsFullscreen;
        }
    }
}
