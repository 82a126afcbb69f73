/*
 * Checks how FrameRecorder compares a newly recorded frame with the last one played, both as the
 * plain Changed flag and as the kind and pixel regions that Compare reports. The tests share one
 * order of calls: record a frame, Play it so that it becomes the reference, record another, then
 * ask. Record builds the same small frame of a picture, a rectangle and a text each time, with at
 * most one named difference. Measurer and Counting stand in for the font and the window, so no
 * display is needed.
 */
using System.Numerics;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;
using EngineColor = Brisvane.Engine.Rendering.Color;

namespace Brisvane.Tests.Smoke;

/// <summary>The window host's test for "does this frame look like the one on screen", which decides whether it draws.</summary>
public sealed class FrameRecorderTests
{
    private static readonly ViewInfo View = new(Vector2.Zero, 9.6f, 540, 960, EngineColor.Black);
    /// <summary>
    /// The painter can be empty because these tests only record and count the picture and do not
    /// bake it.
    /// </summary>
    private static readonly Picture Car = new("car", 10, 20, _ => { });

    /// <summary>
    /// Each name must match one that Record tests for; an unknown name would record an unchanged
    /// frame and fail the theory.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "moved", "tint", "fill", "picture", "view", "one more", "one fewer" };

    [Fact]
    public void A_frame_the_same_as_the_one_played_is_not_a_change_and_playing_passes_every_command_on()
    {
        var recorder = new FrameRecorder();
        // Nothing has been played yet, so even the first frame counts as changed.
        Record(recorder, null);
        Assert.True(recorder.Changed);
        var target = new Counting();
        recorder.Play(target);
        Assert.Equal((1, 1, 1, 1, 1), (target.Begins, target.Pictures, target.Rects, target.Texts, target.Ends));

        Record(recorder, null);

        // A new string with the same characters is the same text.
        Assert.False(recorder.Changed);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_difference_in_what_would_be_drawn_is_a_change(string change)
    {
        var recorder = new FrameRecorder();
        Record(recorder, null);
        recorder.Play(new Counting());

        Record(recorder, change);

        Assert.True(recorder.Changed);
    }

    /// <summary>
    /// The kind depends on where the differing command was recorded. A moved or tinted car is Loop
    /// only if it was drawn with InLoop set; the text is drawn outside the loop, so its change is
    /// Live even when carInLoop is true. Another view size makes the change Whole.
    /// </summary>
    [Theory]
    [InlineData("moved", false, FrameChange.Live)]
    [InlineData("moved", true, FrameChange.Loop)]
    [InlineData("tint", true, FrameChange.Loop)]
    [InlineData("one more", true, FrameChange.Live)]
    [InlineData("one fewer", true, FrameChange.Live)]
    [InlineData("inserted", false, FrameChange.Live)]
    [InlineData("text", true, FrameChange.Live)]
    [InlineData("view", true, FrameChange.Whole)]
    [InlineData(null, true, FrameChange.None)]
    public void A_change_is_told_by_what_drew_it_and_its_regions_cover_the_old_and_new_pixels(string? change, bool carInLoop, FrameChange expected)
    {
        var recorder = new FrameRecorder(new Measurer());
        Record(recorder, null, carInLoop);
        recorder.Play(new Counting());
        Record(recorder, change, carInLoop);

        var regions = new List<PixelRect>();
        Assert.Equal(expected, recorder.Compare(regions));
        // Neither kind has regions to list: Whole means the entire window and None means nothing.
        if (expected is FrameChange.Whole or FrameChange.None)
        {
            Assert.Empty(regions);
            return;
        }

        // The view shows 960 pixels over 2 * 9.6 units, or 50 pixels a unit, with the origin at
        // pixel (270, 480) and y pointing up. The car at (1, 2), 1 by 2 units in size, spans x 0.5
        // to 1.5 and y 1 to 3, which gives 295 to 345 across and 330 to 430 down.
        var car = new PixelRect(295f, 330f, 345f, 430f);
        var view = new PixelRect(0f, 0f, 540f, 960f);
        // Each region must already lie on whole pixels and inside the window, so rounding it
        // outward and clipping it leaves it as it was.
        Assert.All(regions, r => Assert.Equal(r, r.Outward().Intersect(view)));
        if (change is "moved" or "tint")
        {
            // Only the car's own pixels, before and after, with room for its edges: not the whole window.
            Assert.Single(regions);
            Assert.True(regions[0].X0 <= car.X0 && regions[0].Y0 <= car.Y0 && regions[0].X1 >= car.X1 && regions[0].Y1 >= car.Y1, regions[0].ToString());
            // The car covers 50 * 100 = 5,000 pixels and the limit is 51,840, which leaves room
            // for edges but not for a needlessly large region.
            Assert.True(regions[0].Area < 0.1f * view.Area);
        }

        if (change == "inserted")
        {
            // A shadow put in before the car, and the text after it changed: their pixels only, not those of
            // every command between them.
            Assert.Equal(2, regions.Count);
            Assert.DoesNotContain(regions, r => r.X0 <= car.X0 && r.Y0 <= car.Y0 && r.X1 >= car.X1 && r.Y1 >= car.Y1);
        }
    }

    [Fact]
    public void A_picture_baked_again_redraws_the_commands_that_draw_it_and_nothing_else()
    {
        var recorder = new FrameRecorder(new Measurer());
        Record(recorder, null);
        recorder.Play(new Counting());
        Record(recorder, null);

        var regions = new List<PixelRect>();
        // The frame itself is unchanged, so only the set of baked names can cause a redraw, and a
        // name that no command draws causes none.
        Assert.Equal(FrameChange.None, recorder.Compare(regions, new HashSet<string> { "another" }));
        Assert.Equal(FrameChange.Live, recorder.Compare(regions, new HashSet<string> { Car.Name }));
        var r = Assert.Single(regions);
        Assert.True(r.X0 <= 295f && r.Y0 <= 330f && r.X1 >= 345f && r.Y1 >= 430f && r.Area < 0.05f * 540f * 960f, r.ToString());
    }

    [Fact]
    public void Changes_all_over_the_window_are_drawn_whole()
    {
        var recorder = new FrameRecorder(new Measurer());
        recorder.BeginFrame(View);
        // 9 by 18 units is 450 by 900 pixels, about 78% of the window, and only its colour differs
        // between the frames.
        recorder.DrawRect(Matrix3x2.Identity, new Vector2(9f, 18f), new Vector2(0.5f), EngineColor.Black, 0f);
        recorder.Play(new Counting());
        recorder.BeginFrame(View);
        recorder.DrawRect(Matrix3x2.Identity, new Vector2(9f, 18f), new Vector2(0.5f), EngineColor.White, 0f);

        Assert.Equal(FrameChange.Whole, recorder.Compare([]));
    }

    private static void Record(FrameRecorder recorder, string? change, bool carInLoop = false)
    {
        recorder.BeginFrame(change == "view" ? View with { ScreenWidth = 541 } : View);
        // An extra command at the front shifts the position of all later ones, so comparing the
        // frames index by index would report the unchanged car too.
        if (change == "inserted")
        {
            recorder.DrawRect(Matrix3x2.CreateTranslation(-3f, -5f), new Vector2(1f, 1f), new Vector2(0.5f), EngineColor.Black, 0f);
        }

        recorder.InLoop = carInLoop;
        // The move of 0.001 units is only 0.05 pixels, yet it must count as a change.
        var at = Matrix3x2.CreateTranslation(change == "moved" ? 1.001f : 1f, 2f);
        // The copy has the same name, size and painter, but it is another Picture object and must
        // count as a change.
        var picture = change == "picture" ? Car with { } : Car;
        recorder.DrawPicture(picture, at, new Vector2(1, 2), new Vector2(0.5f), change == "tint" ? new EngineColor(1, 1, 1, 0.99f) : EngineColor.White, FillMethod.Horizontal, change == "fill" ? 0.5f : 1f);
        // Reset before the rectangle and the text, so that the car is the only command that can
        // belong to the loop.
        recorder.InLoop = false;
        recorder.DrawRect(Matrix3x2.Identity, new Vector2(3, 1), Vector2.Zero, EngineColor.Black, 0.2f);
        if (change != "one fewer")
        {
            // Concat builds a new string on each call, so an unchanged text is recognised only if
            // its characters are compared, not its reference.
            recorder.DrawText(change is "text" or "inserted" ? "Moves 1" : string.Concat("Moves ", "0"), Matrix3x2.Identity, new Vector2(4, 1), Vector2.Zero, 0.4f, EngineColor.White, TextAlign.Center);
        }

        if (change == "one more")
        {
            recorder.DrawRect(Matrix3x2.Identity, new Vector2(1, 1), Vector2.Zero, EngineColor.White, 0f);
        }

        recorder.EndFrame();
    }

    private sealed class Measurer : ITextMeasurer
    {
        /// <summary>
        /// Gives sizes that depend on the length alone: "Moves 0" at 0.4 is 7 * 0.4 * 0.5 = 1.4
        /// wide and 0.4 high.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    }

    private sealed class Counting : IDrawBackend
    {
        public int Begins { get; private set; }

        public int Pictures { get; private set; }

        public int Rects { get; private set; }

        public int Texts { get; private set; }

        public int Ends { get; private set; }

        public void BeginFrame(in ViewInfo view) => Begins++;

        public void DrawPicture(Picture picture, in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor tint, FillMethod fill, float fillAmount, bool flipX = false, bool flipY = false) => Pictures++;

        public void DrawRect(in Matrix3x2 world, Vector2 size, Vector2 pivot, EngineColor color, float cornerRadius) => Rects++;

        public void DrawText(string text, in Matrix3x2 world, Vector2 size, Vector2 pivot, float fontSize, EngineColor color, TextAlign align) => Texts++;

        public void EndFrame() => Ends++;
    }
}
