/*
 * Checks how the camera maps between screen pixels and world units, and how a game picks its main
 * camera. Each test builds its own UiTestGame, moves or resizes its camera, then compares the
 * results with hand-worked numbers. Screen y grows downwards and world y upwards, and the
 * orthographic size is half the visible height, which the expected values rely on.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Tests.UI;

namespace Brisvane.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(540, 960, 0f, 0f)]
    [InlineData(1080, 2340, 1.5f, -2f)]
    [InlineData(900, 700, -3f, 4f)]
    public void Screen_and_world_points_convert_both_ways_with_y_flipped(int width, int height, float cx, float cy)
    {
        var t = new UiTestGame(width, height);
        t.Camera.Node.LocalPosition = new Vector3(cx, cy, -10f);
        var camera = t.Game.MainCamera!;
        // The view spans twice the size of 9.6, so 1920 pixels of height give 19.2 / 1920 = 0.01
        // units per pixel.
        var unitsPerPixel = 2f * 9.6f / height;

        Assert.Equal(new Vector2(cx, cy), camera.ScreenToWorld(new Vector2(width / 2f, height / 2f)));
        var topLeft = camera.ScreenToWorld(Vector2.Zero);
        Assert.Equal(cx - (width / 2f * unitsPerPixel), topLeft.X, 4);
        Assert.Equal(cy + 9.6f, topLeft.Y, 4);
        var bottomRight = camera.ScreenToWorld(new Vector2(width, height));
        Assert.Equal(cy - 9.6f, bottomRight.Y, 4);

        foreach (var screen in new[] { new Vector2(13, 870), new Vector2(width - 1, 2), new Vector2(width * 0.3f, height * 0.9f) })
        {
            var back = camera.WorldToScreen(camera.ScreenToWorld(screen));
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
        }
    }

    [Fact]
    public void At_the_design_resolution_one_unit_is_one_hundred_pixels_and_size_changes_scale()
    {
        var t = new UiTestGame();
        Assert.Equal(100f, t.Camera.PixelsPerUnit, 4);
        // 640 is 100 pixels right of the centre at 540, hence x = 1. 100 pixels below the top edge
        // gives 9.6 - 1 = 8.6.
        var world = t.Camera.ScreenToWorld(new Vector2(640, 100));
        Assert.Equal(1.0f, world.X, 4);
        Assert.Equal(8.6f, world.Y, 4);

        t.Camera.OrthographicSize = 19.2f;
        Assert.Equal(50f, t.Camera.PixelsPerUnit, 4);
        // A size of zero is ignored and the earlier 19.2 stays.
        t.Camera.OrthographicSize = 0f;
        Assert.Equal(19.2f, t.Camera.OrthographicSize);
    }

    [Fact]
    public void Main_camera_is_the_first_active_enabled_camera()
    {
        var t = new UiTestGame();
        var second = t.Scene.CreateRoot("Second").AddComponent<Camera>();
        Assert.Same(t.Camera, Camera.Main(t.Game));

        t.Camera.Node.SetActive(false);
        Assert.Same(second, t.Game.MainCamera);

        second.Enabled = false;
        Assert.Null(t.Game.MainCamera);
        // With no usable camera the view falls back to the origin and the default size instead of
        // failing.
        var view = Camera.ViewFor(t.Game);
        Assert.Equal(Vector2.Zero, view.Center);
        Assert.Equal(Camera.DefaultOrthographicSize, view.OrthographicSize);
    }
}
