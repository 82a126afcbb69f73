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
        host.Run(3);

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
