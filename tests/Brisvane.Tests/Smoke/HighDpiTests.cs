using System.Numerics;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using Raylib_cs;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// A window on a monitor with a scale factor: the play screen's frame made for a framebuffer of two
/// pixels to a window pixel has its text rasterised and its pictures baked at twice the pixels, while
/// the game, which sees window pixels only, still takes the pointer's clicks on the right buttons.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class HighDpiTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    [InProcessDisplayFact]
    public void At_a_scale_factor_of_two_text_and_pictures_are_made_at_twice_the_pixels_and_clicks_land_on_their_buttons()
    {
        using var g = new PlayGame(Fixtures.Standard());
        g.Host.Game.ScreenWidth = 540;
        g.Host.Game.ScreenHeight = 960;
        g.Play("Exercise", 0);
        g.Host.Run(2);
        var recorder = new FrameRecorder();
        new SceneRenderer().Render(g.Host.Game, recorder);

        var pictures = new List<Picture>();
        recorder.ForEachPicture(Matrix3x2.Identity, (p, _) =>
        {
            if (pictures.Count < 6 && !pictures.Contains(p))
            {
                pictures.Add(p);
            }
        });

        var one = window.Invoke(() => Made(recorder, pictures, 1f));
        var two = window.Invoke(() => Made(recorder, pictures, 2f));

        // Each glyph of the screen's text is rasterised at twice each size it had (to the pixel).
        Assert.NotEmpty(one.Glyphs);
        Assert.Equal(one.Glyphs.Keys.Order(), two.Glyphs.Keys.Order());
        foreach (var (codepoint, sizes) in one.Glyphs)
        {
            Assert.Equal(sizes.Count, two.Glyphs[codepoint].Count);
            Assert.All(sizes.Zip(two.Glyphs[codepoint]), s => Assert.InRange(s.Second, (2 * s.First) - 1, (2 * s.First) + 1));
        }

        // And each picture is baked with twice the pixels on each side.
        Assert.All(pictures, p => Assert.InRange(two.Pictures[p.Name].X, 2 * one.Pictures[p.Name].X - 2, 2 * one.Pictures[p.Name].X + 2));
        Assert.All(pictures, p => Assert.InRange(two.Pictures[p.Name].Y, 2 * one.Pictures[p.Name].Y - 2, 2 * one.Pictures[p.Name].Y + 2));

        // The game's pointer is in window pixels: a move, then a click on undo takes it back.
        g.DragCar(2, new Vector2(1f, 0f));
        Assert.Equal(1, g.Manager.currMoves);
        g.ClickUi(PlayPage.Instance!.undoBtn);
        g.Settle();
        Assert.Equal(0, g.Manager.currMoves);
        Assert.Single(g.EventsNamed("undo_use"));
    }

    // Plays the frame at `ratio` framebuffer pixels per window pixel through a fresh font and baker,
    // and reports the sizes each character was rasterised at and the texture size of each picture.
    private static (Dictionary<int, IReadOnlyList<int>> Glyphs, Dictionary<string, Vector2> Pictures) Made(FrameRecorder recorder, List<Picture> pictures, float ratio)
    {
        using var font = GameFont.Load();
        using var baker = new PictureBaker(font);
        var backend = new RaylibDrawBackend(font, baker);
        WindowHost.ForPixelRatio(recorder, backend, baker, ratio);
        var baked = pictures.ToDictionary(p => p.Name, p => baker.TextureOf(p) is { } t ? new Vector2(t.Width, t.Height) : Vector2.Zero);

        var view = recorder.View;
        var target = Raylib.LoadRenderTexture((int)view.ScreenWidth, (int)view.ScreenHeight);
        Raylib.BeginTextureMode(target);

        // Twice: a glyph page that fills up starts over larger, and the second frame finds every glyph on it.
        recorder.Play(backend);
        recorder.Play(backend);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(target);

        var glyphs = new Dictionary<int, IReadOnlyList<int>>();
        foreach (var c in "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz")
        {
            if (font.RasterisedSizes(c) is { Count: > 0 } sizes)
            {
                glyphs[c] = sizes;
            }
        }

        return (glyphs, baked);
    }
}
