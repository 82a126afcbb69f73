using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// Pictures baked ahead at the window's scale are baked again at the size they are drawn once the
/// screen is still, and grow again when drawn larger; the larger texture is released.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class PictureFitTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    [InProcessDisplayFact]
    public void A_picture_drawn_smaller_than_baked_is_baked_at_its_drawn_size_once_fitted_and_grows_when_drawn_larger()
    {
        var (ahead, growing, fitted, grown, unshown, bytesFitted, bytesAhead) = window.Invoke(() =>
        {
            using var baker = new PictureBaker(window.Font);
            var car = new Picture("test/fit-car", 200, 400, c => c.FillRect(0, 0, 200, 400, EngineColor.White));
            var other = new Picture("test/fit-other", 200, 200, c => c.FillRect(0, 0, 200, 200, EngineColor.White));
            baker.Scale = 1.5f;
            var ahead = Size(baker.TextureOf(car));
            baker.TextureOf(other);
            var bytesAhead = baker.TextureBytes;

            // Drawn growing in from a quarter to three quarters of its size: nothing is baked again yet.
            foreach (var s in new[] { 0.25f, 0.5f, 0.75f })
            {
                baker.Shown(car, s);
            }

            baker.BakePending(1);
            var growing = Size(baker.TextureOf(car));

            // Still: baked at the largest size it was drawn at; the picture never drawn keeps its bake.
            Assert.Equal(1, baker.FitToShown());
            baker.BakePending(1);
            var fitted = Size(baker.TextureOf(car));
            var bytesFitted = baker.TextureBytes;

            baker.Shown(car, 1.2f); // Rounded up to eighths: 1.25.
            baker.BakePending(1);
            return (ahead, growing, fitted, Size(baker.TextureOf(car)), Size(baker.TextureOf(other)), bytesFitted, bytesAhead);
        });

        Assert.Equal((300, 600), ahead);
        Assert.Equal(ahead, growing);
        Assert.Equal((150, 300), fitted);
        Assert.Equal((250, 500), grown);
        Assert.Equal((300, 300), unshown);
        Assert.True(bytesFitted < bytesAhead, $"{bytesFitted} bytes held after fitting, {bytesAhead} before");
    }

    [InProcessDisplayFact]
    public void After_the_window_shrinks_pictures_baked_for_the_larger_window_are_baked_again_smaller_and_fitted_anew()
    {
        var (large, shrunk, refitted, unshown, bytesLarge, bytesShrunk) = window.Invoke(() =>
        {
            using var baker = new PictureBaker(window.Font);
            var car = new Picture("test/shrink-car", 200, 400, c => c.FillRect(0, 0, 200, 400, EngineColor.White));
            var other = new Picture("test/shrink-other", 200, 200, c => c.FillRect(0, 0, 200, 200, EngineColor.White));

            // The large window: both baked at 1.5, the car drawn at that size and fitted to it.
            baker.Scale = 1.5f;
            baker.TextureOf(car);
            baker.TextureOf(other);
            baker.Shown(car, 1.5f);
            baker.FitToShown();
            baker.BakePending(1);
            var large = Size(baker.TextureOf(car));
            var bytesLarge = baker.TextureBytes;

            // Back to a small window: what was baked for the large one goes, at the new window's scale.
            baker.Scale = 0.5f;
            baker.WindowResized();
            baker.BakePending(1);
            var shrunk = Size(baker.TextureOf(car));
            var bytesShrunk = baker.TextureBytes;

            // Drawn smaller than that in the small window, it is fitted again once the screen is still.
            baker.Shown(car, 0.375f);
            Assert.Equal(1, baker.FitToShown());
            baker.BakePending(1);
            return (large, shrunk, Size(baker.TextureOf(car)), Size(baker.TextureOf(other)), bytesLarge, bytesShrunk);
        });

        Assert.Equal((300, 600), large);
        Assert.Equal((100, 200), shrunk);
        Assert.Equal((75, 150), refitted);
        Assert.Equal((100, 100), unshown);
        Assert.True(bytesShrunk * 4 < bytesLarge, $"{bytesShrunk} bytes held after the shrink, {bytesLarge} before");
    }

    [InProcessDisplayFact]
    public void Bakes_that_only_make_a_texture_smaller_can_be_left_waiting_while_those_that_make_one_larger_go_ahead()
    {
        var (grown, kept, waiting, shrunk) = window.Invoke(() =>
        {
            using var baker = new PictureBaker(window.Font);
            var big = new Picture("test/wait-big", 200, 200, c => c.FillRect(0, 0, 200, 200, EngineColor.White));
            var small = new Picture("test/wait-small", 200, 200, c => c.FillRect(0, 0, 200, 200, EngineColor.White));
            baker.Scale = 0.5f;
            baker.TextureOf(big);
            baker.TextureOf(small);

            // One drawn smaller and fitted (a smaller texture), one drawn larger (a larger one).
            baker.Shown(big, 0.25f);
            baker.FitToShown();
            baker.Shown(small, 1f);
            baker.BakePending(1, growOnly: true);
            var grown = Size(baker.TextureOf(small));
            var kept = Size(baker.TextureOf(big));
            var waiting = baker.PendingCount;
            baker.BakePending(1);
            return (grown, kept, waiting, Size(baker.TextureOf(big)));
        });

        Assert.Equal((200, 200), grown);
        Assert.Equal((100, 100), kept);
        Assert.Equal(1, waiting);
        Assert.Equal((50, 50), shrunk);
    }

    private static (int, int) Size(Raylib_cs.Texture2D? texture) => texture is { } t ? (t.Width, t.Height) : (0, 0);
}
