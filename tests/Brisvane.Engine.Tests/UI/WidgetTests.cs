/*
 * Covers widgets that carry their own state: a slider, an animator, a particle burst and a sprite
 * whose picture is missing. The first three are driven through properties and fake time, 60 frames
 * to the second, and checked by the values they leave on their nodes. Drawing is checked by
 * rendering into a RecordingBackend and reading its commands.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void A_slider_clamps_its_value_stretches_its_fill_and_reports_each_change()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var bar = UiTestGame.AddImage(canvas.Node, "bar", new Vector2(800, 40)).RectTransform;
        var fill = bar.Node.CreateChild("fill").AddComponent<RectTransform>();
        // With no size delta, the fill's size comes entirely from the anchors the slider drives.
        fill.SizeDelta = Vector2.Zero;
        fill.Node.AddComponent<Image>();
        var slider = bar.Node.AddComponent(new Slider { Interactable = false });
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        // The repeated 0.25 reports nothing, 7 is clamped to 1 before it is reported, and
        // SetValueWithoutNotify stays silent.
        Assert.Equal([0.25f, 1f], changes);
        Assert.Equal(new Vector2(400, 40), fill.Size);
        // Half of 800 fills from -400 to 0, so the middle is at -200 design pixels.
        Assert.Equal(-2f, fill.Node.Position.X, 4);

        // A press on a non-interactable bar (a progress bar) changes nothing.
        t.Tap(t.ScreenOf(bar.Node) + new Vector2(300, 0));
        Assert.Equal(0.5f, slider.Value);

        slider.Interactable = true;
        // The bar starts 400 left of its centre, so a tap 200 to the right sets (400 + 200) / 800
        // = 0.75.
        t.Tap(t.ScreenOf(bar.Node) + new Vector2(200, 0));
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void An_animator_plays_its_default_state_when_enabled_restarts_on_play_and_freezes_when_disabled()
    {
        var t = new UiTestGame();
        var node = t.Scene.CreateRoot("hint button");
        var animator = node.AddComponent<Animator>();
        // Disabled while the states are added, so that enabling it later starts the default state
        // with everything in place.
        animator.Enabled = false;
        animator.AddState("idle", static (n, _) => n.LocalScale = Vector3.One, 0f);
        animator.AddState("hint", static (n, time) => n.LocalScale = new Vector3(1 + time, 1 + time, 1), 1f, loop: true);
        animator.DefaultState = "hint";

        animator.Enabled = true;
        // Enabling applies the state at time 0 at once, before any frame has run.
        Assert.Equal(1f, node.LocalScale.X);
        t.Step(30);
        Assert.Equal(1.5f, node.LocalScale.X, 3);

        // Playing the state that is already running starts it over from time 0.
        animator.Play("hint");
        Assert.Equal(1f, node.LocalScale.X);
        t.Step(6);
        animator.Enabled = false;
        var frozen = node.LocalScale.X;
        t.Step(30);
        Assert.Equal(frozen, node.LocalScale.X);
        // Six frames are 0.1 seconds, so the scale froze at 1 + 0.1.
        Assert.Equal(1.1f, frozen, 3);

        animator.Enabled = true;
        // Enabling again restarts the default state and does not resume from the frozen time.
        Assert.Equal(1f, node.LocalScale.X);
        animator.Play("idle");
        t.Step();
        // The idle state has no length and does not loop, so one frame finishes it.
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_particle_burst_is_deterministic_fades_out_and_is_drawn_with_its_canvas()
    {
        static (UiTestGame Game, ParticleBurst Burst) Build(int seed)
        {
            var t = new UiTestGame();
            var canvas = t.AddCanvas();
            var node = UiTestGame.AddRect(canvas.Node, "perfectPs", new Vector2(10, 10)).Node;
            // Inactive while the burst is added, so the particles start when the test activates
            // the node and all three games count their frames from there.
            node.SetActive(false);
            var burst = node.AddComponent(new ParticleBurst { Seed = seed, BurstCount = 12, MinLifetime = 0.5f, MaxLifetime = 0.5f });
            UiTestGame.AddImage(canvas.Node, "over", new Vector2(10, 10));
            return (t, burst);
        }

        var (a, burstA) = Build(7);
        var (b, burstB) = Build(7);
        var (c, burstC) = Build(8);
        foreach (var (t, burst) in new[] { (a, burstA), (b, burstB), (c, burstC) })
        {
            burst.Node.SetActive(true);
            t.Step(10);
        }

        Assert.Equal(12, burstA.AliveCount);
        // Equal seeds place a particle identically in two separate games; another seed places it
        // elsewhere.
        Assert.Equal(burstA.ParticlePosition(5), burstB.ParticlePosition(5));
        Assert.NotEqual(burstA.ParticlePosition(5), burstC.ParticlePosition(5));

        var backend = new RecordingBackend();
        new SceneRenderer().Render(a.Game, backend);
        // Twelve particles plus the image, which is the later sibling and so is drawn last.
        Assert.Equal(13, backend.Commands.Count);
        Assert.Equal("rect", backend.Commands[^1]);
        // Ten frames are about a third of the 0.5 second lifetime, so the particles are partly
        // faded.
        Assert.InRange(backend.Colors[0].A, 0.5f, 0.8f);

        // That makes 40 frames, about 0.67 seconds, past each particle's lifetime; only the image
        // is still drawn.
        a.Step(30);
        Assert.Equal(0, burstA.AliveCount);
        new SceneRenderer().Render(a.Game, backend);
        Assert.Single(backend.Commands);
    }

    [Fact]
    public void A_missing_picture_is_logged_once_and_draws_nothing()
    {
        var t = new UiTestGame();
        // No picture is added to this library, so the lookup of "7x7" has to fail.
        t.Game.SetService(new PictureLibrary());
        var sink = new MemoryLogSink();
        using var scope = Log.Scope(sink);
        var sprite = t.Scene.CreateRoot("board").AddComponent(new SpriteRenderer { PictureName = "7x7" });

        var backend = new RecordingBackend();
        new SceneRenderer().Render(t.Game, backend);
        // The second render shows that the failure is not logged again on each frame.
        new SceneRenderer().Render(t.Game, backend);
        Assert.Empty(backend.Commands);
        Assert.Single(sink.Entries, e => e.Message.Contains("'7x7'"));
        // Without a picture there is nothing to take a size from, so the size is zero.
        Assert.Equal(Vector2.Zero, sprite.DrawSize);
    }
}
