/*
 * Checks how canvas, camera, bottom bar and background adapt to the screen size. Each test builds
 * a headless game with the given pixel size, loads a scene with the parts it needs and compares
 * the result with a number worked out from a design size of 1080 by 1920. Most values are read
 * straight after the load; removing a canvas and scaling the background are read after a frame has
 * run.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Scenes;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

public sealed class ScreenFitTests
{
    /// <summary>
    /// Differs from each ratio in the rows below, so a canvas that still has it was not written to.
    /// </summary>
    private const float PresetFactor = 0.7f;

    /// <summary>
    /// The ratio is the smaller of width / 1080 and height / 1920: 1920 by 1080 gives min(1.778,
    /// 0.5625) = 0.5625. A screen of 1080 by 2340 also has ratio 1, but its factor is written,
    /// while the exact design size keeps the preset.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, PresetFactor)]
    [InlineData(1440, 2560, 1.3333334f, 1.3333334f)]
    [InlineData(1080, 2340, 1f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 0.5625f, 0.5625f)]
    public void The_canvas_scales_to_fit_the_design_and_leaves_the_design_size_alone(int width, int height, float ratio, float factor)
    {
        using var game = new TestGame(width, height);
        Canvas? canvas = null;
        game.LoadScene("fit", scene =>
        {
            var node = new Node("Canvas");
            canvas = node.AddComponent(new Canvas { ScaleFactor = PresetFactor });
            node.AddComponent<CanvasScreenAutoFix>();
            scene.Add(node);
        });

        var fix = CanvasScreenAutoFix.instance!;
        Assert.Equal(ratio, fix.scaleRatio);
        Assert.Equal(factor, canvas!.ScaleFactor);
    }

    [Fact]
    public void The_first_fit_is_the_instance_until_it_is_destroyed()
    {
        using var game = new TestGame(1440, 2560);
        var scene = game.LoadScene("two", s =>
        {
            SceneParts.AddCanvas(s).Name = "First";
            SceneParts.AddCanvas(s).Name = "Second";
        });

        Assert.Equal("First", CanvasScreenAutoFix.instance!.Name);
        scene.Find("First")!.Destroy();
        game.Host.Run();
        // The second canvas is still in the scene, yet it does not take over as the instance.
        Assert.Null(CanvasScreenAutoFix.instance);
    }

    /// <summary>
    /// The limit of 1.7 is inclusive: 1700 / 1000 is corrected, 1699 / 1000 is not. The corrected
    /// size is the default times ratio / 1.7777778, so 2340 / 1080 gives a factor of 1.21875, while
    /// 1.7 gives 0.95625, a little below the default.
    /// </summary>
    [Theory]
    [InlineData(1000, 1700, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, true)]
    [InlineData(1000, 1699, false)]
    [InlineData(1536, 2048, false)]
    public void The_camera_widens_from_a_ratio_of_one_point_seven(int width, int height, bool corrected)
    {
        using var game = new TestGame(width, height);
        game.LoadScene("camera", s => SceneParts.AddCamera(s));

        var ratio = (float)height / width;
        var expected = corrected ? Camera.DefaultOrthographicSize * ratio / 1.7777778f : Camera.DefaultOrthographicSize;
        Assert.Equal(expected, game.Game.MainCamera!.OrthographicSize);
        Assert.True(game.Logged("device HW Ratio" + ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Here the limit of 1.78 is exclusive, so 1780 / 1000 stays down and 1781 / 1000 goes up.
    /// Rising adds 100 to the local y, from 40 to 140.
    /// </summary>
    [Theory]
    [InlineData(1000, 1780, false)]
    [InlineData(1000, 1781, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    public void The_bottom_bar_rises_only_on_screens_taller_than_one_point_seventy_eight(int width, int height, bool raised)
    {
        using var game = new TestGame(width, height);
        IosScreenBottom? bottom = null;
        game.LoadScene("bottom", s =>
        {
            var node = new Node("Bar") { LocalPosition = new Vector3(0f, 40f, 0f) };
            bottom = node.AddComponent<IosScreenBottom>();
            s.Add(node);
        });

        Assert.Equal(raised, bottom!.checkIfIosNotchScreen());
        Assert.Equal(raised ? 140f : 40f, bottom.Node.LocalPosition.Y);
    }

    /// <summary>
    /// On 1080 by 2340 the camera's view is 1.21875 times as high, and the scale follows. On 1920
    /// by 1080 the camera keeps its default size but the view is 1.7778 / 0.5625 = 3.1605 times as
    /// wide as in the design.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1440, 2560, 1f)]
    [InlineData(1080, 2340, 1.21875f)]
    [InlineData(1920, 1080, 3.1604939f)]
    public void The_background_covers_the_screen(int width, int height, float scale)
    {
        using var game = new TestGame(width, height);
        game.LoadScene("bg", s =>
        {
            SceneParts.AddCamera(s);
            SceneParts.AddBackground(s);
            SceneParts.AddCanvas(s);
        });
        game.Host.Run();

        var background = game.Host.Find(SceneParts.BackgroundName)!;
        Assert.Equal(new Vector3(scale), background.LocalScale, new ToleranceComparer(1e-5f));

        // The picture, scaled, reaches every edge of the camera's view.
        var view = game.Game.MainCamera!.View.WorldSize();
        var size = background.GetComponent<SpriteRenderer>()!.DrawSize * scale;
        Assert.True(size.X >= view.X - 1e-3f && size.Y >= view.Y - 1e-3f, $"{size} does not cover {view}");
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
