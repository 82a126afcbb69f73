using Brisvane.Art;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// The window bakes one texture per car length and colour: an upright car is drawn from the lying car's
/// texture turned, and is baked on its own only where the library has no lying picture for it.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class TurnedPictureTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    [InProcessDisplayFact]
    public void Every_car_picture_is_drawn_from_one_bake_per_length_and_colour()
    {
        var (baked, total, sameTexture, turned, lyingTurned, afterDraw, rebakedNames) = window.Invoke(() =>
        {
            var library = new PictureLibrary();
            foreach (var p in CarArt.CreateAll())
            {
                library.Add(p);
            }

            using var baker = new PictureBaker(window.Font) { Scale = 0.25f };
            baker.AttachDeferred(library);
            baker.BakePending(60);
            var baked = baker.Count;
            var upright = library.Get(CarArt.PictureName(BlockType._1X3, 4))!;
            var lying = library.Get(CarArt.PictureName(BlockType._3X1, 4))!;
            var uprightTexture = baker.TextureOf(upright, out var turned);
            var lyingTexture = baker.TextureOf(lying, out var lyingTurned);

            // Drawn larger, the lying picture is baked again, and the upright one is drawn again with it.
            baker.Rebaked.Clear();
            baker.Shown(upright, 0.5f);
            baker.BakePending(60);
            return (baked, library.Count, uprightTexture?.Id == lyingTexture?.Id, turned, lyingTurned, baker.Count, baker.Rebaked.ToHashSet());
        });

        Assert.Equal(4 * CarArt.VariantCount + CarArt.EscapeColours.Count, total);
        Assert.Equal((2 * CarArt.VariantCount) + CarArt.EscapeColours.Count, baked);
        Assert.True(sameTexture);

        // A 735-pixel truck at a quarter: 183.75 of its texture's 184 pixels.
        Assert.Equal(183.75f / 184f, turned, 4);
        Assert.Equal(0f, lyingTurned);
        Assert.Equal(baked, afterDraw);
        Assert.Contains(CarArt.PictureName(BlockType._3X1, 4), rebakedNames);
        Assert.Contains(CarArt.PictureName(BlockType._1X3, 4), rebakedNames);
    }

    [InProcessDisplayFact]
    public void An_upright_car_without_its_lying_picture_is_baked_as_itself()
    {
        var (baked, turned, size) = window.Invoke(() =>
        {
            var library = new PictureLibrary();
            var upright = library.Add(CarArt.Create(BlockType._1X2, 2));
            using var baker = new PictureBaker(window.Font) { Scale = 0.25f };
            baker.AttachDeferred(library);
            baker.BakePending(60);
            var texture = baker.TextureOf(upright, out var turned);
            return (baker.Count, turned, texture is { } t ? (t.Width, t.Height) : (0, 0));
        });

        Assert.Equal(1, baked);
        Assert.Equal(0f, turned);
        Assert.Equal((62, 123), size);
    }
}

/// <summary>The font keeps its glyphs' metrics only: the bitmaps it measured them from are freed once loaded.</summary>
[Collection(RaylibCollection.Name)]
public sealed class FontMemoryTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    [InProcessDisplayFact]
    public void No_glyph_bitmap_is_kept_after_the_font_is_loaded()
    {
        var (glyphs, withBitmap, advance) = window.Invoke(() =>
        {
            using var font = GameFont.Load();
            var kept = 0;
            unsafe
            {
                for (var i = 0; i < font.Font.GlyphCount; i++)
                {
                    kept += font.Font.Glyphs[i].Image.Data != null ? 1 : 0;
                }
            }

            return (font.Font.GlyphCount, kept, font.Advance('W'));
        });

        Assert.True(glyphs > 90, $"{glyphs} glyphs");
        Assert.Equal(0, withBitmap);
        Assert.True(advance > 0f);
    }
}
