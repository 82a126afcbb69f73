/*
 * Tests the shortcut panel, the F11 window key and the hint line that the home screen shows once.
 * The panel exists as a ShortcutsOverlay component only while it is open, so looking for the
 * component tells whether it is. Its rows are compared with the bindings of the KeyboardShortcuts
 * component, which ties the list to the keys that act. Whether the hint was seen is kept in the
 * ApplicationModel store, so it carries over from one visit of the screen to the next.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;
using Brisvane.Model;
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
        // One move is made first, so that undo has something to take back and a blocked Z can be
        // told from one without effect.
        g.DragCar(2, new Vector2(1f, 0f));
        var keys = g.Host.Game.Components.FindAll<KeyboardShortcuts>().Single();

        g.Host.PressKey(open);
        var overlay = g.Host.Game.Components.FindAll<ShortcutsOverlay>().Single();
        var play = keys.Screens.Single(s => s.Title == "Play");
        Assert.Equal(["Play", "Everywhere"], overlay.Sections.Select(s => s.Section));
        Assert.Equal(play.Bindings.Select(b => (b.Label, b.Does)), overlay.Sections[0].Rows);
        Assert.Equal(keys.Everywhere.Select(b => (b.Label, b.Does)), overlay.Sections[1].Rows);
        Assert.Contains(("Z", "Undo the last move"), overlay.Sections[0].Rows);
        // The sections are data; this gathers the texts really placed in the panel, to prove that
        // each key label is drawn.
        var texts = overlay.Node.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.All(overlay.Sections.SelectMany(s => s.Rows), row => Assert.Contains(row.Keys, texts));

        // The panel is in front: undo waits, Escape closes the panel and nothing else.
        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(1, g.Manager.currMoves);
        g.Host.PressKey(Key.Escape);
        // One frame is run before looking, so that the removal of the panel has taken effect.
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
        // Pressed without a window service, the key must simply do nothing and not throw.
        g.Host.PressKey(Key.F11);

        var window = new FakeWindow();
        g.Host.Game.SetService<IWindowControl>(window);
        g.Host.PressKey(Key.F11);
        g.Host.PressKey(Key.F11);
        g.Host.PressKey(Key.F11);
        // Three presses go on, off, on. The count is checked too, since a single press would leave
        // the same full-screen state.
        Assert.True(window.IsFullscreen);
        Assert.Equal(3, window.Toggles);
    }

    [Fact]
    public void The_home_screen_mentions_the_panel_on_its_first_visit_only_and_the_line_never_returns()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var home = HomePage.Instance!;
        var hint = home.Node.GetComponentsInChildren<Text>().Single(t => t.Value == ShortcutsHint.Line);
        Assert.True(hint.Node.ActiveInHierarchy);
        // Showing the line marks it as seen at once, not when the player leaves the screen.
        Assert.True(ShortcutsHint.Seen);

        // Leaves for the level screen and comes back, which makes the second visit.
        home.OnLevelsClick();
        g.Host.Run(2);
        ModelsPage.Instance!.OnReturnClick();
        g.Host.Run(2);
        Assert.True(home.Node.ActiveInHierarchy);
        Assert.False(hint.Node.ActiveInHierarchy);
        Assert.Null(ShortcutsHint.ShowOnce(home.Node, UI.Framework.Layout.Centre(new Vector2(900f, 60f))));

        // Opening the panel counts as having seen it.
        ApplicationModel.Store.DeleteKey(ShortcutsHint.SeenKey);
        // With the key deleted the hint counts as unseen again, so only the opening of the panel
        // can have set it.
        g.Host.PressKey(Key.F1);
        Assert.True(ShortcutsHint.Seen);
        Assert.Null(ShortcutsHint.ShowOnce(home.Node, UI.Framework.Layout.Centre(new Vector2(900f, 60f))));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_home_screens_line_stays_out_of_sight_while_a_dialog_is_open(int width, int height)
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        g.Host.Game.ScreenWidth = width;
        g.Host.Game.ScreenHeight = height;
        // The size changes after the start, so the layout gets two frames to follow before
        // anything is looked up.
        g.Host.Run(2);
        var home = HomePage.Instance!;
        Assert.True(UiQuery.IsTextShown(g.Host.Game, ShortcutsHint.Line));

        foreach (var (button, dialog) in new[] { ("content/settings", home.settingPage.Node), ("content/code", home.codeDialog.Node), ("content/quit", home.quitDialog.Node) })
        {
            // The point is worked out for each button from its current place, as it differs
            // between the two screen shapes.
            g.Host.Click(UiQuery.ScreenPointOf(g.Host.Game, home.Node.Find(button)!));
            g.Host.Run();
            Assert.True(dialog.ActiveSelf);
            // Checked right after the click and again half a second later, so the line may show
            // neither while the dialog opens nor once it stands.
            Assert.False(UiQuery.IsTextShown(g.Host.Game, ShortcutsHint.Line), $"the line shows with {dialog.Name} open");
            g.Host.RunSeconds(0.5f);
            Assert.False(UiQuery.IsTextShown(g.Host.Game, ShortcutsHint.Line), $"the line shows with {dialog.Name} open");

            // Closed again, the line is back on the home screen.
            g.Host.PressKey(Key.Escape);
            // Allows the dialog to finish closing, which the next pass of the loop also relies on.
            g.Host.RunSeconds(0.8f);
            Assert.False(dialog.ActiveSelf);
            Assert.True(UiQuery.IsTextShown(g.Host.Game, ShortcutsHint.Line));
        }
    }

    /// <summary>
    /// Counts the toggles besides flipping the state, so that a doubled or lost key press is
    /// noticed.
    /// </summary>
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
