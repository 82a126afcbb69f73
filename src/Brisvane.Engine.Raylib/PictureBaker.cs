using System.Diagnostics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Turns picture recipes into textures: the recipe draws at a supersampled size, the result is
/// box-filtered down by halves to the picture's size times <see cref="Scale"/>, and that texture
/// gets mipmaps of its own for drawing smaller. A picture is baked the first time it is drawn, or earlier by
/// <see cref="BakePending"/>, which works through the library's pictures within a time budget per frame, so
/// start-up draws its first frame before every picture exists. The pictures the library names as needed
/// first (<see cref="PictureLibrary.FirstNeeded"/>) wait at the front of that queue, and
/// <see cref="Progress"/> counts them alone. A picture that is another turned a quarter
/// (<see cref="Picture.TurnedFrom"/>) is drawn from that one's texture and has none of its own. A picture of
/// the same name replaces the old texture. Only the colour texture of each bake is kept (no depth buffer).
/// Needs an open window.
/// </summary>
public sealed class PictureBaker : IDisposable
{
    /// <summary>Most texture pixels a 4x bake may use: small pictures (up to 256 x 256) get the finest edges.</summary>
    public const long MaxPixels4x = 1024L * 1024;

    /// <summary>Most texture pixels a 2x bake may use: up to a full 1080 x 1920 screen; larger ones bake at 1x.</summary>
    public const long MaxPixels2x = 9L * 1024 * 1024;

    /// <summary>Bakes slower than this are logged, so costly recipes can be found.</summary>
    public const double SlowBakeSeconds = 0.1;

    /// <summary>The smallest bake scale: pictures are never baked below a quarter of their size.</summary>
    public const float MinScale = 0.25f;

    /// <summary>The largest bake scale: a window above the design size (or a monitor with a scale factor) gets pictures up to twice their size.</summary>
    public const float MaxScale = 2f;

    private readonly GameFont font;
    private readonly Dictionary<string, Baked> baked = new(StringComparer.Ordinal);
    private readonly List<Picture> pending = [];
    private readonly HashSet<string> pendingNames = new(StringComparer.Ordinal);

    // The pictures drawn from each picture's texture turned, by the name of the picture they turn.
    private readonly Dictionary<string, List<string>> turnedBy = new(StringComparer.Ordinal);

    // The first entries of pending that the library needs first.
    private int pendingFirst;
    private PictureLibrary? library;
    private readonly Dictionary<string, float> shown = new(StringComparer.Ordinal);
    private readonly HashSet<string> fitted = new(StringComparer.Ordinal);
    private float scale = 1f;
    private bool deferred;

    public PictureBaker(GameFont font) => this.font = font;

    /// <summary>Number of textures held.</summary>
    public int Count => baked.Count;

    /// <summary>Pictures waiting for <see cref="BakePending"/> (new ones, or ones baked at a smaller scale).</summary>
    public int PendingCount => pending.Count;

    /// <summary>Waiting pictures that are new or drawn larger than their texture (the others wait to be baked smaller).</summary>
    public int PendingGrowCount
    {
        get
        {
            var n = 0;
            foreach (var p in pending)
            {
                n += baked.TryGetValue(p.Name, out var b) && b.Scale > ScaleOf(p.Name) ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Waiting pictures that have no texture yet (the others wait to be baked at another size).</summary>
    public int PendingNewCount
    {
        get
        {
            var n = 0;
            foreach (var p in pending)
            {
                n += baked.ContainsKey(p.Name) ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The waiting pictures that the library needs first.</summary>
    public int PendingFirstCount => pendingFirst;

    /// <summary>
    /// Share of the pictures needed first (<see cref="PictureLibrary.FirstNeeded"/>; all known pictures when
    /// the library names none) that are baked at the current scale, 0 to 1 (1 when none of them wait).
    /// </summary>
    public float Progress
    {
        get
        {
            if (pending.Count == 0)
            {
                return 1f;
            }

            if (library?.FirstNeeded is { Count: > 0 } first)
            {
                if (pendingFirst == 0)
                {
                    return 1f;
                }

                var readyFirst = first.Count(n => baked.ContainsKey(n) && !pendingNames.Contains(n));
                return readyFirst / (float)(readyFirst + pendingFirst);
            }

            var ready = baked.Count - pending.Count(p => baked.ContainsKey(p.Name));
            return ready / (float)(ready + pending.Count);
        }
    }

    /// <summary>
    /// Names of the pictures baked (anew or again) since the caller last cleared it: what a window that keeps
    /// its last frame must draw again.
    /// </summary>
    public HashSet<string> Rebaked { get; } = new(StringComparer.Ordinal);

    /// <summary>Bakes done so far; it changes whenever a texture does.</summary>
    public int BakeCount { get; private set; }

    /// <summary>Seconds spent baking so far.</summary>
    public double BakeSeconds { get; private set; }

    /// <summary>Bytes of texture memory held, mipmaps included.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>
    /// Texture pixels per picture pixel, <see cref="MinScale"/> to <see cref="MaxScale"/>: pictures are baked no larger than they
    /// are shown. Raising it queues every picture baked smaller for a re-bake; until then the old texture is
    /// drawn. Values are rounded up to eighths, so small window resizes bake nothing.
    /// </summary>
    public float Scale
    {
        get => scale;
        set
        {
            var s = ScaleFor(value);
            if (s == scale)
            {
                return;
            }

            var grew = s > scale;
            scale = s;
            if (grew)
            {
                foreach (var b in baked.Values)
                {
                    if (b.Scale < ScaleOf(b.Source.Name))
                    {
                        Queue(b.Source);
                    }
                }
            }
        }
    }

    /// <summary>Raised after a bake that switched render targets, so a caller drawing a frame can restore its state.</summary>
    public event Action? TargetRestored;

    /// <summary>
    /// Notes that <paramref name="picture"/> is being drawn at <paramref name="shownScale"/> screen pixels per
    /// picture pixel. The largest scale a picture is drawn at is kept: one drawn larger than it was baked (a
    /// background stretched over a wide window, everything after the window grew) is baked again at that
    /// scale, up to its own size (or <see cref="Scale"/> when that is larger); one drawn smaller than it was
    /// baked is baked again at its drawn size by <see cref="FitToShown"/>.
    /// </summary>
    public void Shown(Picture picture, float shownScale)
    {
        picture = SourceOf(picture, out _);
        // A picture stretched past the window's own scale (a background over a wide window) grows up to
        // its own size only; beyond it, it is bake-sized like every other picture.
        var s = Math.Min(ScaleFor(shownScale), Math.Max(1f, scale));
        if (shown.TryGetValue(picture.Name, out var old) && s <= old)
        {
            return;
        }

        shown[picture.Name] = s;
        if (baked.TryGetValue(picture.Name, out var b) && b.Scale < ScaleOf(picture.Name))
        {
            Queue(b.Source);
        }
    }

    /// <summary>
    /// Queues for a new bake, at the largest scale they have been drawn at, the pictures drawn so far that
    /// were baked larger (at the window's <see cref="Scale"/>, before they were first drawn): from then on a
    /// picture is baked at the size it is drawn, and its larger texture is released. Call while the screen
    /// is still, so that a picture growing in (a pop-up's entrance) has reached its size. Returns how many.
    /// </summary>
    public int FitToShown()
    {
        var queued = 0;
        foreach (var (name, s) in shown)
        {
            if (!fitted.Add(name))
            {
                continue;
            }

            if (baked.TryGetValue(name, out var b) && b.Scale > s)
            {
                Queue(b.Source);
                queued++;
            }
        }

        return queued;
    }

    /// <summary>
    /// The window changed size: the sizes pictures were drawn at in the old window no longer hold. Forgets
    /// them, so that pictures are fitted again (<see cref="FitToShown"/>) to the size they are drawn at in the
    /// new one, and queues for a new bake every picture baked larger than it now needs (the textures made
    /// for a larger window are released as they are baked again). Call after setting <see cref="Scale"/>
    /// for the new window. Returns how many were queued.
    /// </summary>
    public int WindowResized()
    {
        shown.Clear();
        fitted.Clear();
        var queued = 0;
        foreach (var b in baked.Values)
        {
            if (b.Scale > ScaleOf(b.Source.Name))
            {
                Queue(b.Source);
                queued++;
            }
        }

        return queued;
    }

    /// <summary>The bake scale for pictures shown at <paramref name="shownScale"/> of their size (see <see cref="Scale"/>).</summary>
    public static float ScaleFor(float shownScale)
    {
        if (!float.IsFinite(shownScale))
        {
            return 1f;
        }

        return Math.Clamp(MathF.Ceiling(shownScale * 8f - 0.001f) / 8f, MinScale, MaxScale);
    }

    /// <summary>
    /// Supersampling factor for a texture: 4 for small ones, 2 up to a full screen, else 1 (see
    /// <see cref="MaxPixels4x"/>, <see cref="MaxPixels2x"/>). Bake time grows with the pixels drawn, and
    /// pictures are mostly shown at or below their own size, where 2x already gives smooth edges.
    /// Powers of two, so the mip chain lands on the texture's size exactly.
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

    /// <summary>Bakes every picture of <paramref name="pictures"/> now and every one added later as it arrives.</summary>
    public void Attach(PictureLibrary pictures) => Attach(pictures, deferred: false);

    /// <summary>
    /// Queues every picture of <paramref name="pictures"/>, and every one added later, for
    /// <see cref="BakePending"/> (or its first draw); none is baked here.
    /// </summary>
    public void AttachDeferred(PictureLibrary pictures) => Attach(pictures, deferred: true);

    /// <summary>
    /// Bakes queued pictures, those needed first before the others, until <paramref name="budgetSeconds"/>
    /// have been spent (at least one when any waits). With <paramref name="firstOnly"/>, stops once the
    /// pictures needed first are baked (when the library names any). With <paramref name="growOnly"/>, bakes
    /// only what is new or drawn larger than its texture, and leaves waiting the bakes that would only make a
    /// texture smaller. Returns how many were baked. Call between frames, not while drawing into a render texture.
    /// </summary>
    public int BakePending(double budgetSeconds, bool firstOnly = false, bool growOnly = false)
    {
        var started = Stopwatch.GetTimestamp();
        var done = 0;
        var at = 0;
        while (at < pending.Count && !(firstOnly && pendingFirst == 0 && library?.FirstNeeded.Count > 0))
        {
            var next = pending[at];
            if (growOnly && at >= pendingFirst && baked.TryGetValue(next.Name, out var kept) && kept.Scale > ScaleOf(next.Name))
            {
                at++;
                continue;
            }

            pending.RemoveAt(at);
            pendingNames.Remove(next.Name);
            pendingFirst = at < pendingFirst ? pendingFirst - 1 : pendingFirst;
            var current = library?.Get(next.Name) ?? next;
            if (!baked.TryGetValue(current.Name, out var b) || !ReferenceEquals(b.Source, current) || b.Scale != ScaleOf(current.Name))
            {
                Bake(current);
                done++;
            }

            if (Stopwatch.GetElapsedTime(started).TotalSeconds >= budgetSeconds)
            {
                break;
            }
        }

        return done;
    }

    /// <summary>
    /// The texture of <paramref name="picture"/>, baking it first when it is new or its recipe changed;
    /// null when it cannot be baked (logged). One baked smaller than <see cref="Scale"/> is returned as it is
    /// and queued for a re-bake. A bake leaves the window as the render target, so while drawing into a
    /// render texture, ask for the textures before beginning it.
    /// </summary>
    public Texture2D? TextureOf(Picture picture) => TextureOf(picture, out _);

    /// <summary>
    /// The texture that draws <paramref name="picture"/> (see <see cref="TextureOf(Picture)"/>). For a picture
    /// drawn from the one it turns (<see cref="Picture.TurnedFrom"/>), <paramref name="turn"/> is above 0 and the
    /// texture is that picture's, to be drawn a quarter turn counter-clockwise: the share of the texture's
    /// width its picture covers (a texture is whole pixels, its picture a little less), so that the turned
    /// picture lands where its own texture would have put it (see <see cref="RlBatch.Turn"/>). 0 otherwise.
    /// </summary>
    public Texture2D? TextureOf(Picture picture, out float turn)
    {
        picture = SourceOf(picture, out var turned);
        if (!baked.TryGetValue(picture.Name, out var b) || !ReferenceEquals(b.Source, picture))
        {
            if (!Bake(picture))
            {
                turn = 0f;
                return null;
            }

            b = baked[picture.Name];
        }
        else if (b.Scale < ScaleOf(picture.Name))
        {
            Queue(picture);
        }

        turn = turned ? Math.Clamp(picture.Width * b.Scale / b.Texture.Width, 0.01f, 1f) : 0f;
        return b.Texture;
    }

    /// <summary>Bakes (or re-bakes) one picture at <see cref="Scale"/>; false when it has no pixels or its recipe threw (logged).</summary>
    public bool Bake(Picture picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0)
        {
            Log.Error($"picture '{picture.Name}' has no pixels ({picture.Width}x{picture.Height})");
            return false;
        }

        var started = Stopwatch.GetTimestamp();
        var bakeScale = ScaleOf(picture.Name);
        var width = Math.Max(1, (int)MathF.Ceiling((picture.Width * bakeScale) - 0.01f));
        var height = Math.Max(1, (int)MathF.Ceiling((picture.Height * bakeScale) - 0.01f));
        var ss = picture.Soft ? 1 : SupersampleFor(width, height);
        var big = LoadColorTarget(width * ss, height * ss);
        var ok = true;
        Raylib.BeginTextureMode(big);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        try
        {
            picture.Draw(new RaylibPictureCanvas(font, picture.Width, picture.Height, ss * bakeScale));
        }
        catch (Exception e)
        {
            Log.Error($"picture '{picture.Name}' failed to draw: {e.Message}");
            ok = false;
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Texture2D result = default;
        if (ok && ss == 1)
        {
            // Drawn at its size already: the target's colour texture is the picture. A soft picture is
            // never sharp enough to need mipmaps.
            Rlgl.UnloadFramebuffer(big.Id);
            result = big.Texture;
            Finish(ref result, mipmaps: !picture.Soft);
        }
        else
        {
            if (ok)
            {
                result = Downsample(big, width, height);
            }

            UnloadColorTarget(big);
        }

        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        BakeSeconds += seconds;
        if (seconds >= SlowBakeSeconds)
        {
            Log.Debug($"picture '{picture.Name}' ({width}x{height}, {ss}x supersampled) took {seconds * 1000:0} ms to bake");
        }

        TargetRestored?.Invoke();
        if (!ok)
        {
            return false;
        }

        if (baked.Remove(picture.Name, out var old))
        {
            Unload(old);
        }

        baked[picture.Name] = new Baked(picture, result, bakeScale);
        Rebaked.Add(picture.Name);
        if (turnedBy.TryGetValue(picture.Name, out var turns))
        {
            Rebaked.UnionWith(turns);
        }

        BakeCount++;
        TextureBytes += BytesOf(result);
        return true;
    }

    /// <summary>Textures of the pictures drawn since the window took its size (the others were baked ahead, or for an earlier screen): how many and their bytes.</summary>
    public (int Count, long Bytes) Drawn()
    {
        var count = 0;
        long bytes = 0;
        foreach (var b in baked.Values)
        {
            if (shown.ContainsKey(b.Source.Name))
            {
                count++;
                bytes += BytesOf(b.Texture);
            }
        }

        return (count, bytes);
    }

    /// <summary>The <paramref name="count"/> pictures whose textures take the most memory: name, texture size and bytes.</summary>
    public List<(string Name, int Width, int Height, long Bytes)> Largest(int count) =>
        [.. baked.Values
            .Select(b => (b.Source.Name, b.Texture.Width, b.Texture.Height, BytesOf(b.Texture)))
            .OrderByDescending(b => b.Item4)
            .Take(count)];

    /// <summary>The pixels of a baked picture, straight alpha, top row first; for checks and tools.</summary>
    public Raylib_cs.Color[]? ReadPixels(string name)
    {
        if (!baked.TryGetValue(name, out var b))
        {
            return null;
        }

        var image = Raylib.LoadImageFromTexture(b.Texture);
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
            Unload(b);
        }

        baked.Clear();
        pending.Clear();
        pendingNames.Clear();
        pendingFirst = 0;
    }

    // A render target with a colour texture only: the pictures are flat, so a depth buffer would only
    // take memory (as much again as the colour for RGBA).
    internal static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Error($"a {width}x{height} render target is incomplete; pictures may draw blank");
        }

        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    internal static void UnloadColorTarget(RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
    }

    // Halves the supersampled drawing until it is the picture's size: each step draws the larger target at
    // half its size, bilinear, so every pixel is the mean of the 2 x 2 below it (a mip chain's box filter),
    // without a mip chain of the large target (a third more memory, and the driver's copy of the target to
    // make room for it).
    private static Texture2D Downsample(RenderTexture2D big, int width, int height)
    {
        var source = big;
        while (source.Texture.Width > width)
        {
            var w = source.Texture.Width / 2;
            var h = source.Texture.Height / 2;
            Raylib.SetTextureFilter(source.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(source.Texture, TextureWrap.Clamp);
            var half = LoadColorTarget(w, h);
            Raylib.BeginTextureMode(half);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            RlBatch.Begin(source.Texture.Id);

            // Render textures store their rows bottom-up; sampling v from 1 down to 0 keeps the copy in the
            // same orientation as the source, so every baked texture is read the same way.
            RlBatch.Quad(System.Numerics.Matrix3x2.Identity, 0f, 0f, w, h, 0f, 1f, 1f, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            RlBatch.End();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            if (source.Id != big.Id)
            {
                UnloadColorTarget(source);
            }

            source = half;
        }

        // The framebuffer goes; its colour texture is the picture.
        Rlgl.UnloadFramebuffer(source.Id);
        var texture = source.Texture;
        Finish(ref texture, mipmaps: true);
        return texture;
    }

    private static void Finish(ref Texture2D texture, bool mipmaps)
    {
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
        }

        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    private static long BytesOf(Texture2D t) => (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;

    private static byte Unmultiply(byte c, byte a) => (byte)Math.Min(255, ((c * 255) + (a / 2)) / a);

    private void Unload(Baked b)
    {
        TextureBytes -= BytesOf(b.Texture);
        Raylib.UnloadTexture(b.Texture);
    }

    // A picture fitted to its drawn size is baked at the largest scale it was drawn at; any other at the
    // window's scale, or larger where it was drawn larger.
    private float ScaleOf(string name) =>
        !shown.TryGetValue(name, out var s) ? scale : fitted.Contains(name) || s > scale ? s : scale;

    private void Queue(Picture picture)
    {
        if (!pendingNames.Add(picture.Name))
        {
            return;
        }

        if (library?.FirstNeeded.Contains(picture.Name) == true)
        {
            pending.Insert(pendingFirst++, picture);
        }
        else
        {
            pending.Add(picture);
        }
    }

    private void Attach(PictureLibrary pictures, bool deferred)
    {
        if (library is not null)
        {
            library.PictureAdded -= OnAdded;
        }

        library = pictures;
        this.deferred = deferred;
        foreach (var p in pictures.All.ToArray())
        {
            if (NoteTurned(p))
            {
                continue;
            }

            if (deferred)
            {
                Queue(p);
            }
            else
            {
                Bake(p);
            }
        }

        pictures.PictureAdded += OnAdded;
    }

    private void OnAdded(Picture picture)
    {
        if (NoteTurned(picture))
        {
            return;
        }

        if (deferred)
        {
            Queue(picture);
        }
        else
        {
            Bake(picture);
        }
    }

    // A picture drawn from another's texture turned is noted under that one's name, not baked.
    private bool NoteTurned(Picture picture)
    {
        if (picture.TurnedFrom is not { } from)
        {
            return false;
        }

        if (!turnedBy.TryGetValue(from, out var names))
        {
            turnedBy[from] = names = [];
        }

        if (!names.Contains(picture.Name))
        {
            names.Add(picture.Name);
        }

        return true;
    }

    // The picture whose texture draws this one: the picture it turns when the library has it in the turned
    // size, else itself.
    private Picture SourceOf(Picture picture, out bool turned)
    {
        if (picture.TurnedFrom is { } from && library?.Get(from) is { } source && source.Width == picture.Height && source.Height == picture.Width)
        {
            turned = true;
            return source;
        }

        turned = false;
        return picture;
    }

    private readonly record struct Baked(Picture Source, Texture2D Texture, float Scale);
}
