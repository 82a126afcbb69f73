/*
 * Checks how key events fed to a headless host become per-frame keyboard state. Events queued on
 * host.Keys show up in Game.Keyboard once host.Run has run a frame, so a test queues, runs, then
 * reads. Reading happens either inside component updates, through a probe that logs to a shared
 * list, or directly on the keyboard between frames.
 */
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Tests.Input;

public sealed class KeyboardTests
{
    [Fact]
    public void A_press_is_seen_by_every_component_of_one_frame_only()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Game.Scenes.Register("s", scene =>
        {
            scene.CreateRoot("a").AddComponent(new KeyProbe("a", seen));
            scene.CreateRoot("b").AddComponent(new KeyProbe("b", seen));
        });
        host.Game.Scenes.LoadSceneNow("s");
        host.Run();

        host.Keys.Press(Key.Z);
        host.Keys.Press(Key.F11);
        host.Run();
        // Three more frames without input: a press that outlived its frame would add further
        // entries to the list.
        host.Run(3);

        // Grouped by component, since a's update goes through all keys before b's; within a group
        // the order is that of the Key enum, not of the presses.
        Assert.Equal(["a:Z", "a:F11", "b:Z", "b:F11"], seen);
        Assert.True(host.Game.Keyboard.Pressed.IsEmpty);
    }

    [Fact]
    public void Without_a_source_no_key_is_pressed_and_sets_keep_their_keys_apart()
    {
        var keyboard = new Keyboard();
        keyboard.Sample();
        Assert.True(keyboard.Pressed.IsEmpty);

        var set = KeySet.None.With(Key.Escape).With(Key.F11);
        Assert.True(set.Contains(Key.Escape) && set.Contains(Key.F11));
        Assert.All(Enum.GetValues<Key>().Except([Key.Escape, Key.F11]), k => Assert.False(set.Contains(k)));
    }

    [Fact]
    public void A_held_key_is_pressed_once_held_until_lifted_then_released_and_a_tap_is_pressed_and_released_in_one_frame()
    {
        using var host = new HeadlessHost();
        var keys = host.Game.Keyboard;
        // Spells the state as letters in fixed order: p pressed, h held, r repeated, u released.
        // "ph" is the frame a key goes down, "pu" a tap that is no longer held when read.
        string State(Key k) => $"{(keys.WasPressed(k) ? "p" : "")}{(keys.IsHeld(k) ? "h" : "")}{(keys.Repeated.Contains(k) ? "r" : "")}{(keys.WasReleased(k) ? "u" : "")}";

        var seen = new List<string>();
        // HoldKey, LiftKey and PressKey need no Run before the state is read, unlike events queued
        // through host.Keys.
        host.HoldKey(Key.Right);
        seen.Add(State(Key.Right));
        host.Keys.Repeat(Key.Right);
        host.Run();
        seen.Add(State(Key.Right));
        host.Run();
        seen.Add(State(Key.Right));
        host.LiftKey(Key.Right);
        seen.Add(State(Key.Right));
        host.PressKey(Key.Left);
        seen.Add(State(Key.Left));
        host.Run();
        seen.Add(State(Key.Left));
        Assert.Equal(["ph", "hr", "h", "u", "pu", ""], seen);

        // A consumed press is gone for later readers of the frame; holding stays.
        host.HoldKey(Key.Shift);
        host.Keys.Press(Key.Tab);
        host.Run();
        Assert.True(keys.WasPressed(Key.Tab) && keys.IsHeld(Key.Shift));
        keys.Consume(Key.Tab);
        Assert.False(keys.WasPressed(Key.Tab));
        Assert.True(keys.IsHeld(Key.Shift));
    }

    private sealed class KeyProbe(string name, List<string> seen) : Component
    {
        protected override void Update()
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (Game.Keyboard.WasPressed(key))
                {
                    seen.Add(name + ":" + key);
                }
            }
        }
    }
}
