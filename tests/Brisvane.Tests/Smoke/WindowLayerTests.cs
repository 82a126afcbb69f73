using System.Numerics;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using Raylib_cs;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// The window keeps its last frame in a layer and draws again only the regions that changed: after every
/// frame of a play screen (its idle tip looping, a drag, a settling slide, an undo) the layer holds exactly
/// the pixels of the same frame drawn whole, at one and at two framebuffer pixels to a window pixel, and the
/// tip's frames are told apart from the drag's.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowLayerTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    private const int Width = 540;
    private const int Height = 960;

    [InProcessDisplayTheory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_layer_drawn_by_changed_regions_holds_the_same_pixels_as_the_frame_drawn_whole(float pixelRatio)
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Game.ScreenWidth = Width;
        g.Host.Game.ScreenHeight = Height;
        g.Play("Exercise", 0);
        using var check = window.Invoke(() => new Check(window, pixelRatio));
        var renderer = new SceneRenderer();
        var kinds = new List<FrameChange>();
        var checking = true;
        var draw = g.Host.Draw;
        g.Host.Draw = (game, backend) =>
        {
            draw?.Invoke(game, backend);
            if (!checking)
            {
                return;
            }

            renderer.Render(game, check.Partial);
            renderer.Render(game, check.Whole);
            var (kind, differing) = window.Invoke(check.Next);
            Assert.True(differing == 0, $"frame {game.Time.FrameCount} ({kind}): {differing} bytes differ from the whole frame");
            kinds.Add(kind);
        };

        g.Host.Run(3);

        // Left alone, the level shows its tip: an arrow sliding on a loop.
        checking = false;
        g.Host.RunSeconds(7.5f);
        checking = true;
        kinds.Clear();
        g.Host.Run(70);
        Assert.Contains(FrameChange.Loop, kinds);
        Assert.DoesNotContain(FrameChange.Live, kinds.Skip(5));

        // Left still, its pictures are baked again at their drawn size, and drawn again where they are.
        Assert.True(check.Fit() > 0);
        kinds.Clear();
        g.Host.Run(3);
        Assert.NotEqual(FrameChange.None, kinds[0]);

        // A drag and its slide are drawn at once, by their regions.
        kinds.Clear();
        g.DragCar(2, new Vector2(1f, 0f));
        g.Host.Run(10);
        Assert.Contains(FrameChange.Live, kinds);
        Assert.Equal(1, g.Manager.currMoves);

        // The counter and the board go back with an undo.
        g.ClickUi(PlayPage.Instance!.undoBtn);
        g.Settle();
        Assert.Equal(0, g.Manager.currMoves);
        Assert.True(kinds.Count(k => k == FrameChange.Live) > 10);
    }

    // Two layers on the window's thread: one drawn as the window draws (by regions), one drawn whole.
    private sealed class Check : IDisposable
    {
        private readonly HiddenWindow window;
        private readonly RaylibDrawBackend backend;
        private readonly WindowLayer partial = new();
        private readonly WindowLayer whole = new();
        private readonly List<PixelRect> regions = [];

        private readonly float ratio;

        public Check(HiddenWindow window, float ratio)
        {
            this.window = window;
            this.ratio = ratio;
            backend = new RaylibDrawBackend(window.Font, window.Baker);
            Partial = new FrameRecorder(backend);
            Whole = new FrameRecorder(backend);
        }

        public FrameRecorder Partial { get; }

        public FrameRecorder Whole { get; }

        public (FrameChange Kind, int Differing) Next()
        {
            var baker = window.Baker;
            WindowHost.ForPixelRatio(Partial, backend, baker, ratio);
            Partial.ForEachPicture(Matrix3x2.Identity, (p, _) => baker.TextureOf(p));

            // As in the window: pictures baked again since the last frame are drawn again where they are.
            var kind = Partial.Compare(regions, baker.Rebaked);
            if (kind != FrameChange.None)
            {
                var kept = partial.Begin((int)(Width * ratio), (int)(Height * ratio), ratio);
                if (kind == FrameChange.Whole || !kept)
                {
                    Partial.Play(backend);
                }
                else
                {
                    Partial.PlayRegions(backend, regions);
                }

                WindowLayer.End();
                baker.Rebaked.Clear();
            }

            whole.Begin((int)(Width * ratio), (int)(Height * ratio), ratio);
            Whole.Play(backend);
            WindowLayer.End();
            return (kind, Differing(partial.Texture, whole.Texture));
        }

        /// <summary>Bakes the pictures drawn so far again at the size they are drawn, as a window left still does.</summary>
        public int Fit() => window.Invoke(() =>
        {
            window.Baker.FitToShown();
            return window.Baker.BakePending(10);
        });

        public void Dispose() => window.Invoke(() =>
        {
            partial.Dispose();
            whole.Dispose();
            return 0;
        });

        private static unsafe int Differing(Texture2D a, Texture2D b)
        {
            var ia = Raylib.LoadImageFromTexture(a);
            var ib = Raylib.LoadImageFromTexture(b);
            try
            {
                var sa = new ReadOnlySpan<byte>(ia.Data, ia.Width * ia.Height * 4);
                var sb = new ReadOnlySpan<byte>(ib.Data, ib.Width * ib.Height * 4);
                var n = 0;
                for (var i = 0; i < sa.Length; i++)
                {
                    n += sa[i] != sb[i] ? 1 : 0;
                }

                return n;
            }
            finally
            {
                Raylib.UnloadImage(ia);
                Raylib.UnloadImage(ib);
            }
        }
    }
}
