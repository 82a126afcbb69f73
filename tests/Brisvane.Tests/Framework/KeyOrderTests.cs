using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Framework;

/// <summary>
/// The keys reach the focus, the board and the shortcuts table in the written order, whichever of the
/// play controller and the shortcuts was made first.
/// </summary>
public sealed class KeyOrderTests
{
    // The shortcuts made before the play field: on a persistent canvas before the main scene loads, the
    // play canvas's own taken away once the scene is up.
    private static PlayGame Start(bool shortcutsFirst)
    {
        var g = new PlayGame(Fixtures.Standard(), beforeStart: shortcutsFirst ? MakeShortcutsEarly : null);
        if (shortcutsFirst)
        {
            var own = g.Host.Game.Scenes.Find(PlayFieldBuilder.CanvasName)!.GetComponent<KeyboardShortcuts>()!;
            own.PromptBar?.Node.Destroy();
            own.Destroy();
            g.Host.Run();
        }

        var all = g.Host.Game.Components.FindAll<Component>();
        var shortcuts = Assert.Single(g.Host.Game.Components.FindAll<KeyboardShortcuts>());
        Assert.Equal(shortcutsFirst, all.IndexOf(shortcuts) < all.IndexOf(g.Manager));
        return g;
    }

    private static void MakeShortcutsEarly(Game game)
    {
        var root = game.Scenes.Persistent.CreateRoot("shortcuts made first");
        root.AddComponent(new RectTransform());
        root.AddComponent(new Canvas());
        root.AddComponent<KeyboardShortcuts>();
    }

    private static bool OnPlay => PlayPage.Instance!.Node.ActiveInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_lets_go_of_the_chosen_car_before_it_leaves_the_level(bool shortcutsFirst)
    {
        using var g = Start(shortcutsFirst);
        g.Play("Exercise", 0);
        var m = g.Manager;

        // An arrow shows the red car chosen (it cannot go left); Escape lets go of it and the level stays.
        g.Host.PressKey(Key.Left);
        Assert.Equal(g.Car(1), m.ChosenCar);
        g.Host.PressKey(Key.Escape);
        Assert.Null(m.ChosenCar);
        Assert.True(OnPlay);

        // With no car chosen, Escape is the way back: the level list.
        g.Host.PressKey(Key.Escape);
        g.Host.Run(3);
        Assert.False(OnPlay);
        Assert.True(LevelsPage.Instance!.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pads_east_button_lets_go_of_the_car_held_before_it_leaves_the_level(bool shortcutsFirst)
    {
        using var g = Start(shortcutsFirst);
        g.Play("Exercise", 0);
        var m = g.Manager;

        // The first press shows the focus, the next takes hold of the red car; B lets go and the level stays.
        g.Host.PressPad(PadButton.South);
        g.Host.PressPad(PadButton.South);
        Assert.Equal(g.Car(1), m.Keys.PadHeldCar);
        g.Host.PressPad(PadButton.East);
        Assert.Null(m.Keys.PadHeldCar);
        Assert.True(OnPlay);

        g.Host.PressPad(PadButton.East);
        g.Host.Run(3);
        Assert.False(OnPlay);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_arrow_slides_the_chosen_car_and_z_undoes_it_in_either_order(bool shortcutsFirst)
    {
        using var g = Start(shortcutsFirst);
        g.Play("Exercise", 0);
        var m = g.Manager;
        var from = g.Car(2).holders.ToList();

        // Let go of the red car; Down then chooses car 2 beneath it, and Right slides it one cell.
        g.Host.PressKey(Key.Left);
        g.Host.PressKey(Key.Escape);
        g.Host.PressKey(Key.Down);
        Assert.Equal(g.Car(2), m.ChosenCar);
        g.Host.PressKey(Key.Right);
        Assert.True(g.Host.RunUntil(() => m.KeyboardCar is null, 120));
        g.Settle();
        Assert.Equal(1, m.currMoves);
        Assert.NotEqual(from, g.Car(2).holders);

        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(0, m.currMoves);
        Assert.Equal(from, g.Car(2).holders);
        Assert.True(OnPlay);
    }

    // A reader that notes the keys it saw and takes the ones it is given.
    private sealed class Reader(string name, List<string> seen, params Key[] takes) : Component, IKeyReader
    {
        public KeyOrder Order { get; init; }

        protected override void Awake() => Game.KeyReaders.Add(this, Order);

        public void ReadKeys(Game game)
        {
            foreach (var key in (ReadOnlySpan<Key>)[Key.Escape, Key.Z])
            {
                if (game.Keyboard.WasPressed(key))
                {
                    seen.Add(name + ":" + key);
                }
            }

            foreach (var key in takes)
            {
                game.Keyboard.Consume(key);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Readers_take_keys_in_their_order_whatever_order_they_were_made_in(bool reversed)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var root = host.Game.Scenes.Persistent.CreateRoot("readers");
        var made = new (string Name, KeyOrder Order, Key[] Takes)[]
        {
            ("board", KeyOrder.Board, [Key.Escape]),
            ("dialog", KeyOrder.Dialog, []),
            ("shortcuts", KeyOrder.Shortcuts, [Key.Escape, Key.Z]),
            ("screen", KeyOrder.Screen, []),
        };
        foreach (var (name, order, takes) in reversed ? made.Reverse() : made)
        {
            root.AddComponent(new Reader(name, seen, takes) { Order = order });
        }

        host.Run();
        host.PressKey(Key.Escape);
        Assert.Equal(["dialog:Escape", "board:Escape"], seen);

        seen.Clear();
        host.PressKey(Key.Z);
        Assert.Equal(["dialog:Z", "board:Z", "screen:Z", "shortcuts:Z"], seen);
        Assert.Equal([KeyOrder.Dialog, KeyOrder.Board, KeyOrder.Screen, KeyOrder.Shortcuts], host.Game.KeyReaders.InOrder.Select(r => r.Order));
    }

    [Fact]
    public void A_reader_reads_only_while_its_owner_runs_and_goes_with_it()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var node = host.Game.Scenes.Persistent.CreateRoot("reader");
        var reader = node.AddComponent(new Reader("r", seen) { Order = KeyOrder.Screen });

        // Made and pressed in the same frame: it has not started yet.
        host.Keys.Press(Key.Z);
        host.Run();
        Assert.Empty(seen);

        host.PressKey(Key.Z);
        reader.Enabled = false;
        host.PressKey(Key.Z);
        reader.Enabled = true;
        node.SetActive(false);
        host.PressKey(Key.Z);
        node.SetActive(true);
        host.PressKey(Key.Z);
        Assert.Equal(["r:Z", "r:Z"], seen);

        // Destroyed at the end of the frame, as a component is: the frames after it read nothing.
        reader.Destroy();
        host.Run();
        host.PressKey(Key.Z);
        Assert.Equal(2, seen.Count);
        Assert.False(host.Game.KeyReaders.Contains(reader));
    }
}
