using System.Diagnostics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Turns picture recipes into textures, once each: the recipe draws at a supersampled size, the
/// result is box-filtered down through its mipmaps to the picture's own size, and that texture gets
/// mipmaps of its own for drawing smaller than 1:1. Pictures added to the library later are baked when
/// they arrive; a picture of the same name replaces the old texture. Needs an open window.
/// </summary>
public sealed class PictureBaker : IDisposable
{
    /// <summary>Most texture pixels a 4x bake may use: small pictures (up to 256 x 256) get the finest edges.</summary>
    public const long MaxPixels4x = 1024L * 1024;

    /// <summary>Most texture pixels a 2x bake may use: up to a full 1080 x 1920 screen; larger ones bake at 1x.</summary>
    public const long MaxPixels2x = 9L * 1024 * 1024;

    /// <summary>Bakes slower than this are logged, so costly recipes can be found.</summary>
    public const double SlowBakeSeconds = 0.1;

    private readonly GameFont font;
    private readonly Dictionary<string, Baked> baked = new(StringComparer.Ordinal);
    private PictureLibrary? library;

    public PictureBaker(GameFont font) => this.font = font;

    /// <summary>Number of textures held.</summary>
    public int Count => baked.Count;

    /// <summary>Seconds spent baking so far.</summary>
    public double BakeSeconds { get; private set; }

    /// <summary>Raised after a bake that switched render targets, so a caller drawing a frame can restore its state.</summary>
    public event Action? TargetRestored;

    /// <summary>
    /// Supersampling factor for a picture: 4 for small ones, 2 up to a full screen, else 1 (see
    /// <see cref="MaxPixels4x"/>, <see cref="MaxPixels2x"/>). Bake time grows with the pixels drawn, and
    /// pictures are mostly shown at or below their own size, where 2x already gives smooth edges.
    /// Powers of two, so the mip chain lands on the picture's size exactly.
    /// </summary>
    public static int SupersampleFor(int width, int height)
    {
        var pixels = (long)width * height;
        var longest = Math.Max(width, height);
        if (pixels * 16 <= MaxPixels4x && longest * 4 <= 8192)
        {
            return 4;
        }

        return pixels * 4 <= MaxPixels2x && longest * 2 <= 8192 ? 2 : 1;
    }

    /// <summary>Bakes every picture of <paramref name="pictures"/> now and every one added later.</summary>
    public void Attach(PictureLibrary pictures)
    {
        if (library is not null)
        {
            library.PictureAdded -= OnAdded;
        }

        library = pictures;
        foreach (var p in pictures.All.ToArray())
        {
            Bake(p);
        }

        pictures.PictureAdded += OnAdded;
    }

    /// <summary>
    /// The texture of <paramref name="picture"/>, baking it first when it is new or its recipe changed;
    /// null when it cannot be baked (logged). A bake leaves the window as the render target, so while
    /// drawing into a render texture, ask for the textures before beginning it.
    /// </summary>
    public Texture2D? TextureOf(Picture picture)
    {
        if (baked.TryGetValue(picture.Name, out var b) && ReferenceEquals(b.Source, picture))
        {
            return b.Target.Texture;
        }

        return Bake(picture) ? baked[picture.Name].Target.Texture : null;
    }

    /// <summary>Bakes (or re-bakes) one picture; false when it has no pixels or its recipe threw (logged).</summary>
    public bool Bake(Picture picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0)
        {
            Log.Error($"picture '{picture.Name}' has no pixels ({picture.Width}x{picture.Height})");
            return false;
        }

        var started = Stopwatch.GetTimestamp();
        var ss = SupersampleFor(picture.Width, picture.Height);
        var big = Raylib.LoadRenderTexture(picture.Width * ss, picture.Height * ss);
        var ok = true;
        Raylib.BeginTextureMode(big);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        try
        {
            picture.Draw(new RaylibPictureCanvas(font, picture.Width, picture.Height, ss));
        }
        catch (Exception e)
        {
            Log.Error($"picture '{picture.Name}' failed to draw: {e.Message}");
            ok = false;
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        RenderTexture2D result = default;
        if (ok)
        {
            result = Downsample(big, picture.Width, picture.Height);
        }

        Raylib.UnloadRenderTexture(big);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        BakeSeconds += seconds;
        if (seconds >= SlowBakeSeconds)
        {
            Log.Debug($"picture '{picture.Name}' ({picture.Width}x{picture.Height}, {ss}x supersampled) took {seconds * 1000:0} ms to bake");
        }

        TargetRestored?.Invoke();
        if (!ok)
        {
            return false;
        }

        if (baked.TryGetValue(picture.Name, out var old))
        {
            Raylib.UnloadRenderTexture(old.Target);
        }

        baked[picture.Name] = new Baked(picture, result);
        return true;
    }

    /// <summary>The pixels of a baked picture, straight alpha, top row first; for checks and tools.</summary>
    public Raylib_cs.Color[]? ReadPixels(string name)
    {
        if (!baked.TryGetValue(name, out var b))
        {
            return null;
        }

        var image = Raylib.LoadImageFromTexture(b.Target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var pixels = new Raylib_cs.Color[image.Width * image.Height];
        unsafe
        {
            var colors = Raylib.LoadImageColors(image);
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = c.A == 0
                    ? default
                    : new Raylib_cs.Color(Unmultiply(c.R, c.A), Unmultiply(c.G, c.A), Unmultiply(c.B, c.A), c.A);
            }

            Raylib.UnloadImageColors(colors);
        }

        Raylib.UnloadImage(image);
        return pixels;
    }

    public void Dispose()
    {
        if (library is not null)
        {
            library.PictureAdded -= OnAdded;
            library = null;
        }

        foreach (var b in baked.Values)
        {
            Raylib.UnloadRenderTexture(b.Target);
        }

        baked.Clear();
    }

    private static RenderTexture2D Downsample(RenderTexture2D big, int width, int height)
    {
        var source = big.Texture;
        Raylib.GenTextureMipmaps(ref source);
        Raylib.SetTextureFilter(source, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(source, TextureWrap.Clamp);

        var small = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(small);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        RlBatch.Begin(source.Id);

        // Render textures store their rows bottom-up; sampling v from 1 down to 0 keeps the copy in the
        // same orientation as the source, so every baked texture is read the same way.
        RlBatch.Quad(System.Numerics.Matrix3x2.Identity, 0f, 0f, width, height, 0f, 1f, 1f, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        RlBatch.End();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var texture = small.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        small.Texture = texture;
        return small;
    }

    private static byte Unmultiply(byte c, byte a) => (byte)Math.Min(255, ((c * 255) + (a / 2)) / a);

    private void OnAdded(Picture picture) => Bake(picture);

    private readonly record struct Baked(Picture Source, RenderTexture2D Target);
}
