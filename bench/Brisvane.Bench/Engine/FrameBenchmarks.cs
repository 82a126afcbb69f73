/*
 * Builds a busy scene once and then times identical frames of it. Setup must run before Frame or
 * the allocation measurement, because it creates the clock and game they share and runs them past
 * their first frames. Each Frame advances the fake clock, lets the game update its nodes and
 * tweens, then has the renderer draw into NullBackend, so no real drawing cost enters the figures.
 */
using Brisvane.Engine.Hosting;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Time;
using Brisvane.Engine.Tweens;

namespace Brisvane.Bench.Engine;

/// <summary>
/// One engine frame with 500 active nodes (each with a per-frame component and a sprite) and 100
/// running tweens: the frame loop and the scene renderer's walk into a backend that draws nothing, and
/// what they allocate once the game is in a steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private FakeClock clock = null!;
    private Game game = null!;
    private readonly SceneRenderer renderer = new();
    private readonly NullBackend backend = new();

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Turning the node each frame keeps its transform changing, so the renderer never meets a
        /// scene at rest.
        /// </summary>
        protected override void Update() => Node.LocalRotation += 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        clock = new FakeClock();
        game = new Game(clock);
        var pictures = new PictureLibrary();
        pictures.Add(new Picture("dot", 32, 32, static _ => { }));
        game.SetService(pictures);
        var nodes = new List<Node>();
        game.Scenes.Register("bench", scene =>
        {
            scene.CreateRoot("camera").AddComponent(new Camera());
            var root = scene.CreateRoot("root");
            for (var i = 0; i < 500; i++)
            {
                var n = root.CreateChild("n" + i);
                // Lays the nodes out 20 to a row: node 45 stands at (5, 2, 0).
                n.LocalPosition = new Vector3(i % 20, i / 20, 0);
                n.AddComponent(new Spinner());
                n.AddComponent(new SpriteRenderer { PictureName = "dot", SortingOrder = i % 3 });
                nodes.Add(n);
            }
        });
        // Must come before the tween loop, which indexes the nodes list that the scene callback
        // fills.
        game.Scenes.LoadSceneNow("bench");
        for (var i = 0; i < 100; i++)
        {
            var n = nodes[i];
            // The end point is computed once here, from the position at set-up; endless yoyo loops
            // keep all 100 tweens running however many frames are measured.
            game.Tweens.To(() => n.LocalPosition, v => n.LocalPosition = v, n.LocalPosition + new Vector3(1, 1, 0), 1f)
                .SetLoops(-1, LoopType.Yoyo)
                .SetTarget(n);
        }

        // 120 frames of 1/60 s make two seconds, one full trip out and back for the one-second
        // tweens, so first-use allocations fall outside the measurement.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1 / 60.0);
        game.RunFrame();
        renderer.Render(game, backend);
    }

    /// <summary>Bytes allocated per frame over <paramref name="frames"/> steady frames.</summary>
    public double MeasureAllocatedBytesPerFrame(int frames)
    {
        // Counts this thread's allocations only; work done on other threads would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private sealed class NullBackend : IDrawBackend
    {
        public int Commands { get; private set; }

        public void BeginFrame(in ViewInfo view) => Commands = 0;

        public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, Color tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) => Commands++;

        public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, float cornerRadius) => Commands++;

        public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, Color color, TextAlign align) => Commands++;

        public void EndFrame()
        {
        }
    }
}
