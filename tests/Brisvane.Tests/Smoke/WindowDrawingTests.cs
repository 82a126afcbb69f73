/*
 * Draws small known scenes, copies the result out of the GPU and compares single pixels with
 * positions and colours worked out by hand. GPU work is passed to window.Invoke, which hands back
 * plain pixel lists and numbers for the assertions outside. Render is the common path for whole
 * scenes: it draws into an offscreen target and returns rows from the top down, which At, InkBox
 * and Classify then read. The tests share the fixture's font and baker, so their pictures carry
 * distinct names. Pictures drawn through Render must be baked beforehand, because a bake disturbs
 * the current render target.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brisvane.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// Pixels the window host really produces, read back from the GPU: baked pictures, the draw backend's
/// placement of pictures, fills and shapes through the camera, and text layout.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowDrawingTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    /// <summary>
    /// Side of the square target and also the row stride that At uses. The probe positions and
    /// tolerances below are pixel numbers worked out for 200, so changing it means deriving them
    /// again.
    /// </summary>
    private const int Size = 200;

    // Two units across a 200-pixel target: 100 pixels per unit, the origin at the centre.
    private static readonly ViewInfo View = new(Vector2.Zero, 1f, Size, Size, EngineColor.Black);

    /// <summary>
    /// Red above blue, so a vertical flip swaps the colours and a quarter turn puts them side by
    /// side. Both halves look the same when mirrored left to right, so this picture cannot reveal a
    /// horizontal flip.
    /// </summary>
    private static readonly Picture Split = new("test/split", 100, 100, c =>
    {
        c.FillRect(0, 0, 100, 50, new EngineColor(1f, 0f, 0f));
        c.FillRect(0, 50, 100, 50, new EngineColor(0f, 0f, 1f));
    });

    /// <summary>
    /// Covers the three kinds of pixel in a disc: full inside, empty outside, and partly covered on
    /// the rim, where only alpha may fall while the colour stays white.
    /// </summary>
    [InProcessDisplayFact]
    public void A_baked_shape_has_soft_edges_that_keep_its_colour()
    {
        var pixels = window.Invoke(() =>
        {
            var disc = new Picture("test/disc", 64, 64, c => c.FillCircle(32, 32, 24, EngineColor.White));
            Assert.True(window.Baker.Bake(disc));
            return window.Baker.ReadPixels(disc.Name)!;
        });

        Assert.Equal(new RlColor(255, 255, 255, 255), pixels[(32 * 64) + 32]);
        // The corner lies about 45 pixels from the centre, well outside the radius of 24.
        Assert.Equal(0, pixels[0].A);
        // Alpha 9 to 246 counts as partly covered. The rim is about 2 x 3.14 x 24 = 151 pixels
        // long, so the floor of 40 is loose, yet a hard-edged disc with no such pixels fails it.
        var edge = pixels.Where(p => p.A is > 8 and < 247).ToList();
        Assert.True(edge.Count >= 40, $"only {edge.Count} partly covered pixels: the edge is not anti-aliased");

        // Straight-alpha blending into the texture or mipmaps of unpremultiplied colour darken these.
        Assert.All(edge, p => Assert.True(p.R >= 240 && p.G >= 240 && p.B >= 240, $"dark fringe pixel {p}"));
    }

    [InProcessDisplayFact]
    public void A_white_picture_on_white_shows_no_dark_ring_even_scaled_down_and_faded()
    {
        var pixels = window.Invoke(() =>
        {
            var disc = new Picture("test/white-disc", 128, 128, c => c.FillCircle(64, 64, 50, EngineColor.White));
            // Called for its bake, not its result: the texture must exist before Render opens its
            // own target.
            window.Baker.TextureOf(disc);
            return Render(
                b =>
                {
                    // 0.7 units is 70 pixels for a 128-pixel picture, so this draw samples the
                    // texture scaled down, at full opacity.
                    b.DrawPicture(disc, Matrix3x2.Identity, new Vector2(0.7f), new Vector2(0.5f), EngineColor.White, FillMethod.None, 1f);
                    // The same picture at 50 pixels and half alpha, moved up and to the right so
                    // that it meets the first only at a corner. White at any opacity over white
                    // must still give white.
                    b.DrawPicture(disc, Matrix3x2.CreateTranslation(0.6f, 0.6f), new Vector2(0.5f), new Vector2(0.5f), EngineColor.White.WithAlpha(0.5f), FillMethod.None, 1f);
                },
                EngineColor.White);
        });

        // Takes the lowest channel of the whole target, so one dark rim pixel is enough to fail.
        // The limit of 250 leaves five levels for rounding.
        var darkest = pixels.Min(p => Math.Min(p.R, Math.Min(p.G, p.B)));
        Assert.True(darkest >= 250, $"a pixel as dark as {darkest}: premultiplied and straight alpha are mixed up");
    }

    [InProcessDisplayFact]
    public void A_baked_picture_keeps_its_top_row_first_and_its_gradient_direction()
    {
        var pixels = window.Invoke(() =>
        {
            var picture = new Picture("test/orientation", 40, 40, c =>
            {
                // The gradient fills the top half only and the text goes below it, so a picture
                // read upside down would show the wrong half at both probes.
                c.FillGradientRect(0, 0, 40, 20, new EngineColor(1f, 0f, 0f), new EngineColor(0f, 1f, 0f));
                c.Text("A", 10, 20, 20, EngineColor.White);
            });
            window.Baker.Bake(picture);
            return window.Baker.ReadPixels(picture.Name)!;
        });

        // Row 1 is sampled at 1.5 of 20 rows, about 7% along the gradient: red near 236 and green
        // near 19. Row 18 is the mirror case, at about 93%.
        var top = pixels[(1 * 40) + 20];
        var lower = pixels[(18 * 40) + 20];
        Assert.True(top.R > 200 && top.G < 50, $"top row {top}");
        Assert.True(lower.G > 180 && lower.R < 70, $"gradient end {lower}");
        // Skips the 20 gradient rows, so the near-white pixel can come only from the letter.
        Assert.Contains(pixels.Skip(20 * 40), p => p.A > 200 && p.R > 200 && p.G > 200);
    }

    [InProcessDisplayFact]
    public void A_concave_polygon_bakes_the_same_in_either_winding()
    {
        // An arrow with a collinear point on its shaft: the car art draws such outlines both ways round,
        // since an upright car is its lying twin mirrored.
        Vector2[] arrow = [new(4, 20), new(30, 20), new(30, 8), new(60, 32), new(30, 56), new(30, 44), new(17, 44), new(4, 44)];
        // The same outline is baked under two names, once in each point order, so that the two
        // results can be compared pixel by pixel.
        var (forward, backward) = window.Invoke(() =>
        {
            var a = new Picture("test/arrow-forward", 64, 64, c => c.FillPolygon(arrow, EngineColor.White));
            var b = new Picture("test/arrow-backward", 64, 64, c => c.FillPolygon(arrow.Reverse().ToArray(), EngineColor.White));
            window.Baker.Bake(a);
            window.Baker.Bake(b);
            return (window.Baker.ReadPixels(a.Name)!, window.Baker.ReadPixels(b.Name)!);
        });

        // Summing alpha as a fraction gives the covered area in pixels. The shaft is 26 x 24 = 624
        // and the head 48 x 30 / 2 = 720, so about 1344 is expected; the absolute value below
        // drops the sign, which depends on the winding.
        var covered = forward.Sum(p => p.A / 255f);
        Assert.Equal(MathF.Abs(Geometry.SignedArea(arrow)), covered, 20f);
        Assert.Equal(forward.Select(p => p.A), backward.Select(p => p.A));

        // The notch between shaft and head stays empty; a fan from the first point would fill it.
        Assert.Equal(0, forward[(10 * 64) + 20].A);
        Assert.Equal(255, forward[(32 * 64) + 45].A);
    }

    [InProcessDisplayFact]
    public void A_recipe_that_fails_is_logged_and_draws_nothing()
    {
        var (baked, errors, drawn) = window.Invoke(() =>
        {
            var sink = new MemoryLogSink();
            // The sink must be in place before the bakes, since the error messages are read back
            // from it.
            using var scope = Log.Scope(sink);
            var broken = new Picture("test/broken", 10, 10, _ => throw new InvalidOperationException("boom"));
            var empty = new Picture("test/empty", 0, 10, _ => { });
            // The single bar evaluates both sides, so the empty picture is tried whatever the
            // first bake returns, and the result is false only if both bakes fail.
            var ok = window.Baker.Bake(broken) | window.Baker.Bake(empty);
            // Drawing the picture that failed to bake must neither throw nor leave a mark on the
            // black target.
            var pixels = Render(b => b.DrawPicture(broken, Matrix3x2.Identity, Vector2.One, new Vector2(0.5f), EngineColor.White, FillMethod.None, 1f));
            return (ok, sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList(), pixels.Count(p => p.R + p.G + p.B > 0));
        });

        Assert.False(baked);
        Assert.Contains("picture 'test/broken' failed to draw: boom", errors);
        Assert.Contains("picture 'test/empty' has no pixels (0x10)", errors);
        Assert.Equal(0, drawn);
    }

    [InProcessDisplayFact]
    public void Deferred_pictures_wait_for_their_turn_and_bake_at_the_shown_scale_then_again_when_it_grows()
    {
        var result = window.Invoke(() =>
        {
            var library = new PictureLibrary();
            for (var i = 0; i < 4; i++)
            {
                library.Add(new Picture($"test/deferred{i}", 40, 20, c => c.Clear(EngineColor.White)));
            }

            // A baker of its own keeps Count, PendingCount and Progress free of pictures other
            // tests have baked.
            using var baker = new PictureBaker(window.Font) { Scale = 0.5f };
            baker.AttachDeferred(library);
            var waiting = (baker.Count, baker.PendingCount, baker.Progress);
            // Even an argument of 0 bakes one picture, so repeated calls always get through the
            // queue. One of four gives the progress of 0.25 asserted below.
            baker.BakePending(0);
            var afterOne = (baker.Count, baker.Progress);
            baker.BakePending(10);
            var half = baker.ReadPixels("test/deferred0")!.Length;

            // Raising the scale puts all four pictures back in the queue but keeps their textures:
            // until the next BakePending, TextureOf still answers with the old one, 40 x 0.5 = 20
            // pixels wide.
            baker.Scale = 1f;
            var requeued = baker.PendingCount;
            var stale = baker.TextureOf(library.Get("test/deferred0")!)!.Value.Width;
            baker.BakePending(10);
            return (waiting, afterOne, half, requeued, stale, baker.ReadPixels("test/deferred0")!.Length, baker.Progress);
        });

        Assert.Equal((0, 4, 0f), result.waiting);
        Assert.Equal((1, 0.25f), result.afterOne);
        Assert.Equal(20 * 10, result.half);
        Assert.Equal(4, result.requeued);
        Assert.Equal(20, result.stale);
        Assert.Equal(40 * 20, result.Item6);
        Assert.Equal(1f, result.Progress);
    }

    [InProcessDisplayFact]
    public void Pictures_added_to_the_library_later_are_baked_as_they_arrive()
    {
        var (before, after) = window.Invoke(() =>
        {
            var library = new PictureLibrary();
            library.Add(new Picture("test/early", 8, 8, c => c.Clear(EngineColor.White)));
            using var baker = new PictureBaker(window.Font);
            // Unlike AttachDeferred, Attach bakes what the library already holds at once, so Count
            // is 1 without a call to BakePending.
            baker.Attach(library);
            var first = baker.Count;
            library.Add(new Picture("test/late", 8, 8, c => c.Clear(EngineColor.White)));
            // Adding a picture under a name already in use must replace the baked one: the pixel
            // read next has to be black, not the first version's white.
            library.Add(new Picture("test/early", 8, 8, c => c.Clear(EngineColor.Black)));
            return (first, baker.ReadPixels("test/early")![0]);
        });

        Assert.Equal(1, before);
        Assert.Equal(new RlColor(0, 0, 0, 255), after);
    }

    /// <summary>
    /// Each row ends with the colours expected at probes a, b, c, d, with '-' for nothing drawn. A
    /// quarter turn anticlockwise brings the red top to the left, so a and c are red. The pie
    /// starts at the top and runs clockwise: a quarter shows only b, and three quarters add d and
    /// c, leaving a empty.
    /// </summary>
    public static TheoryData<string, FillMethod, float, float, bool, string> Placements => new()
    {
        // Probes: a = upper left, b = upper right, c = lower left, d = lower right of the picture's square.
        { "whole", FillMethod.None, 1f, 0f, false, "RRBB" },
        { "flipped vertically", FillMethod.None, 1f, 0f, true, "BBRR" },
        { "turned a quarter anticlockwise", FillMethod.None, 1f, 90f, false, "RBRB" },
        { "left half", FillMethod.Horizontal, 0.5f, 0f, false, "R-B-" },
        { "bottom half", FillMethod.Vertical, 0.5f, 0f, false, "--BB" },
        { "first quarter of the pie", FillMethod.Radial360, 0.25f, 0f, false, "-R--" },
        { "three quarters of the pie", FillMethod.Radial360, 0.75f, 0f, false, "-RBB" },
        { "nothing", FillMethod.Radial360, 0f, 0f, false, "----" },
    };

    [InProcessDisplayTheory]
    [MemberData(nameof(Placements))]
    public void Pictures_land_where_the_world_matrix_and_the_fill_put_them(string because, FillMethod fill, float amount, float degrees, bool flipY, string expected)
    {
        var pixels = window.Invoke(() =>
        {
            // Baked up front: a bake started while drawing would end on the window, not on this target.
            window.Baker.TextureOf(Split);
            return Render(b => b.DrawPicture(
            Split,
            Matrix3x2.CreateRotation(degrees * MathF.PI / 180f),
            Vector2.One,
            new Vector2(0.5f),
            EngineColor.White,
            fill,
            amount,
            flipY: flipY));
        });

        // The picture spans one unit around the origin: pixels 50..150 both ways, y down on screen.
        var probes = new[] { At(pixels, 75, 75), At(pixels, 125, 75), At(pixels, 75, 125), At(pixels, 125, 125) };
        // The probes sit at the centres of the four quarters, 25 pixels from the outline and from
        // the colour boundary, so soft edges cannot reach them.
        var seen = new string(probes.Select(Classify).ToArray());
        Assert.True(expected == seen, $"{because}: expected {expected}, saw {seen}");
    }

    [InProcessDisplayFact]
    public void Flat_rectangles_have_rounded_corners_and_soft_edges_when_turned()
    {
        // The odd width of 1.605 units is 160.5 pixels, which puts the sides between pixel borders
        // and makes partial coverage measurable. The second rectangle has square corners, so its
        // soft pixels come from the slanted sides alone.
        var (straight, turned) = window.Invoke(() => (
            Render(b => b.DrawRect(Matrix3x2.Identity, new Vector2(1.605f), new Vector2(0.5f), EngineColor.White, 0.4f)),
            Render(b => b.DrawRect(Matrix3x2.CreateRotation(0.5f), new Vector2(1f), new Vector2(0.5f), EngineColor.White, 0f))));

        Assert.Equal(255, At(straight, 100, 100).R);
        // Pixel (22, 22) is inside the square outline but about 53 pixels from the centre of the
        // 40-pixel corner arc, so rounding must leave it black.
        Assert.Equal(0, At(straight, 22, 22).R);

        // The left edge sits at x = 19.75: a quarter of pixel 19 is covered.
        Assert.InRange(At(straight, 19, 100).R, 40, 90);
        // Row 100 crosses two slanted sides. Each needs at least one partly covered pixel, hence
        // the minimum of 2, while more than 6 would mean blurred sides.
        var soft = Enumerable.Range(0, Size).Count(x => At(turned, x, 100).R is > 10 and < 245);
        Assert.InRange(soft, 2, 6);
    }

    /// <summary>
    /// The shapes vary how a rectangle may be split into pieces. The pill's radius is half its
    /// height, so its left and right sides have no straight part.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> SeeThroughRects => new()
    {
        // Width and height in units (the target is 2 x 2), corner radius, drawn mirrored.
        { "a backdrop larger than the screen", 2.4f, 2.4f, 0f, false },
        { "a square inside the screen", 1.5f, 1.5f, 0f, false },
        { "a wide rectangle", 1.8f, 0.9f, 0f, false },
        { "a mirrored rectangle", 1.8f, 0.9f, 0f, true },
        { "a pill whose straight sides meet", 1.6f, 0.8f, 0.4f, false },
        { "a rounded panel", 1.6f, 1.2f, 0.2f, false },
    };

    /// <summary>
    /// Half-opaque black over white gives about 127. Where pieces of the rectangle overlap, the
    /// pixel is dimmed twice, to about 64, and a gap stays at 255, so a single shade proves that
    /// the pieces meet exactly.
    /// </summary>
    [InProcessDisplayTheory]
    [MemberData(nameof(SeeThroughRects))]
    public void A_half_transparent_rectangle_dims_its_inside_evenly(string because, float width, float height, float radius, bool mirrored)
    {
        var world = mirrored ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        var pixels = window.Invoke(() => Render(
            b => b.DrawRect(world, new Vector2(width, height), new Vector2(0.5f), new EngineColor(0f, 0f, 0f, 0.5f), radius),
            EngineColor.White));

        // Pixels at least two pixels inside the outline and clear of the rounded corners.
        var halfW = (int)MathF.Min(width * 50f, 100f) - 2;
        // Half the height in pixels, cut to the target and then drawn in by two. The 2.4-unit
        // backdrop gives 120, cut to 100, then 98, so rows 2 to 197 are checked.
        var halfH = (int)MathF.Min(height * 50f, 100f) - 2;
        var inset = (int)MathF.Ceiling(radius * 100f);
        var seen = new HashSet<byte>();
        var darkest = (X: 0, Y: 0, R: (byte)255);
        for (var y = 100 - halfH; y < 100 + halfH; y++)
        {
            for (var x = 100 - halfW; x < 100 + halfW; x++)
            {
                // A pixel is skipped only when it is in a corner band both ways. For the pill the
                // inset is 40 and halfH is 38, so every row counts as a corner row and only
                // columns 62 to 137 are checked. With no radius nothing is skipped.
                var inCornerX = x < 100 - halfW + inset || x >= 100 + halfW - inset;
                var inCornerY = y < 100 - halfH + inset || y >= 100 + halfH - inset;
                if (inCornerX && inCornerY)
                {
                    continue;
                }

                var p = At(pixels, x, y);
                seen.Add(p.R);
                if (p.R < darkest.R)
                {
                    darkest = (x, y, p.R);
                }
            }
        }

        Assert.True(seen.Count == 1 && seen.Single() is >= 126 and <= 129, $"{because}: shades {string.Join(", ", seen.Order())} inside, darkest {darkest.R} at ({darkest.X}, {darkest.Y})");
    }

    [InProcessDisplayFact]
    public void Text_is_measured_by_lines_and_laid_out_by_its_alignment()
    {
        var result = window.Invoke(() =>
        {
            var backend = new RaylibDrawBackend(window.Font, window.Baker);
            // Line height equals the font size, so two lines at 40 measure 80, and empty text
            // still has the height of one line but no width.
            var measures = (backend.Measure("ab\ncd", 40f), backend.Measure("WWW", 40f), backend.Measure("iii", 40f), backend.Measure(string.Empty, 40f));
            var boxes = new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right }
                .Select(a => InkBox(Render(b => b.DrawText("Hi", Matrix3x2.Identity, new Vector2(1.6f, 1f), new Vector2(0.5f), 0.4f, EngineColor.White, a))))
                .ToArray();
            // Compared with the single line, the ink must grow by one line of 40 pixels while its
            // middle stays near the middle of the rectangle.
            var twoLines = InkBox(Render(b => b.DrawText("Hi\nHi", Matrix3x2.Identity, new Vector2(1.6f, 1f), new Vector2(0.5f), 0.4f, EngineColor.White, TextAlign.Center)));
            return (measures, boxes, twoLines, window.Font.HasGlyph('★'), window.Font.HasGlyph('é'), window.Font.HasGlyph(0x4E00),
                (window.Font.Draws(0x00A0), window.Font.Draws(0x202F), window.Font.Advance(0x00A0) == window.Font.Advance(' ')));
        });

        var (lines, wide, narrow, empty) = result.measures;
        Assert.Equal(80f, lines.Y);
        Assert.True(wide.X > 2 * narrow.X, $"WWW {wide.X} vs iii {narrow.X}");
        Assert.Equal(new Vector2(0f, 40f), empty);

        // The rectangle spans pixels 20..180 across and 50..150 down; text is 40 pixels a line.
        var (left, centre, right) = (result.boxes[0], result.boxes[1], result.boxes[2]);
        Assert.InRange(left.MinX, 20, 26);
        Assert.InRange(right.MaxX, 174, 181);
        Assert.InRange((centre.MinX + centre.MaxX) / 2f, 97f, 103f);
        // The range reaches further above the middle at 100 than below it, as "Hi" has no
        // descender and its ink sits high in the line.
        Assert.InRange((centre.MinY + centre.MaxY) / 2f, 88f, 104f);
        Assert.InRange(result.twoLines.MaxY - result.twoLines.MinY, 60, 80);
        Assert.InRange((result.twoLines.MinY + result.twoLines.MaxY) / 2f, 88f, 108f);

        Assert.True(result.Item4, "no glyph for the star");
        Assert.True(result.Item5, "no glyph for é");
        Assert.False(result.Item6);

        // No-break spaces (digit groups, "2027 г.") draw as spaces, never as '?'.
        Assert.Equal((true, true, true), result.Item7);
    }

    /// <summary>
    /// Sizes are in units, so these are 24 and 190 pixels, and the shifts are 0 and about a third
    /// or a half of a pixel. A glyph stretched from another size would spread each side of the stem
    /// over several pixels.
    /// </summary>
    [InProcessDisplayTheory]
    [InlineData(0.24f, 0f)]
    [InlineData(0.24f, 0.0037f)]
    [InlineData(1.9f, 0f)]
    [InlineData(1.9f, 0.0051f)]
    public void Text_is_rasterised_at_the_size_it_is_drawn_so_a_straight_stem_has_one_soft_pixel_per_edge_at_any_size_and_offset(float size, float shift)
    {
        var pixels = window.Invoke(() => Render(b => b.DrawText(
            "I",
            Matrix3x2.CreateTranslation(shift, shift),
            new Vector2(2f, 2f),
            new Vector2(0.5f),
            size,
            EngineColor.White,
            TextAlign.Center)));

        var box = InkBox(pixels);
        // With no ink InkBox returns 200 and -1, so the difference is negative and fails here,
        // before the row below is worked out from meaningless bounds.
        Assert.True(box.MaxX - box.MinX > 1, "no ink");
        var row = (box.MinY + box.MaxY) / 2;
        var soft = Enumerable.Range(0, Size).Count(x => At(pixels, x, row).R is > 16 and < 239);
        Assert.True(soft <= 2, $"{soft} partly covered pixels across the stem at {size * 100} px");
    }

    [InProcessDisplayFact]
    public void Text_stays_right_after_so_many_sizes_that_the_glyph_page_grows_and_starts_over()
    {
        var (before, after, bytes) = window.Invoke(() =>
        {
            var before = Render(b => b.DrawText("Hg", Matrix3x2.Identity, new Vector2(2f, 2f), new Vector2(0.5f), 0.9f, EngineColor.White, TextAlign.Center));
            // The pixels are dropped: this pass only fills the font's glyph page, with some sixty
            // sizes of a long string.
            Render(b =>
            {
                for (var size = 0.3f; size < 3.4f; size += 0.05f)
                {
                    b.DrawText("Brisvane Hg 0123456789", Matrix3x2.Identity, new Vector2(2f, 2f), new Vector2(0.5f), size, EngineColor.White, TextAlign.Center);
                }
            });
            var after = Render(b => b.DrawText("Hg", Matrix3x2.Identity, new Vector2(2f, 2f), new Vector2(0.5f), 0.9f, EngineColor.White, TextAlign.Center));
            return (before, after, window.Font.TextureBytes);
        });

        Assert.Equal(2048L * 2048 * 2, bytes);
        // White on black makes red a measure of coverage. Exact equality shows that the glyphs of
        // "Hg" are found correctly after the page has been refilled.
        Assert.Equal(before.Select(c => c.R), after.Select(c => c.R));
    }

    /// <summary>
    /// Must run inside window.Invoke, as it makes GPU calls. EndFrame has to come before
    /// EndTextureMode so that the backend finishes while the target is still bound, and the pixels
    /// are read only after that.
    /// </summary>
    private List<RlColor> Render(Action<RaylibDrawBackend> draw, EngineColor? background = null)
    {
        var target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(target);
        var backend = new RaylibDrawBackend(window.Font, window.Baker);
        backend.BeginFrame(View with { Background = background ?? EngineColor.Black });
        draw(backend);
        backend.EndFrame();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL stores a render texture bottom row first. Without the flip, row 0 would be the
        // bottom, and the probes and ink boxes would be upside down.
        Raylib.ImageFlipVertical(ref image);
        var pixels = new List<RlColor>(Size * Size);
        unsafe
        {
            // The colours are in native memory that raylib allocates, so they are copied to the
            // list before being released; the pointer must not be used afterwards.
            var colors = Raylib.LoadImageColors(image);
            for (var i = 0; i < Size * Size; i++)
            {
                pixels.Add(colors[i]);
            }

            Raylib.UnloadImageColors(colors);
        }

        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    /// <summary>
    /// Both coordinates must be 0 to 199. Too large an x generally reads from the next row instead
    /// of throwing.
    /// </summary>
    private static RlColor At(List<RlColor> pixels, int x, int y) => pixels[(y * Size) + x];

    /// <summary>
    /// Anything that is not clearly red, blue or black becomes '?', which no expected string
    /// contains, so a blended or misplaced colour fails and shows in the message.
    /// </summary>
    private static char Classify(RlColor c) => c.R > 200 && c.B < 60 ? 'R' : c.B > 200 && c.R < 60 ? 'B' : c.R + c.G + c.B < 30 ? '-' : '?';

    /// <summary>
    /// Finds the smallest box, with inclusive bounds, around pixels more than half lit, so faint
    /// edge pixels do not widen it. It assumes light ink on a dark background.
    /// </summary>
    private static (int MinX, int MinY, int MaxX, int MaxY) InkBox(List<RlColor> pixels)
    {
        // The bounds start inverted so that the first lit pixel replaces all four; if there is
        // none, they are returned as they are.
        int minX = Size, minY = Size, maxX = -1, maxY = -1;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                if (At(pixels, x, y).R > 128)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        return (minX, minY, maxX, maxY);
    }
}
