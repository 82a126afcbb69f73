using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The window's picture kept between frames: a colour-only render target of the framebuffer's size that
/// the frames are drawn into, whole or only where they changed, and that is copied to the window at
/// every frame shown. The window's own back buffer is undefined after a swap, so it cannot keep anything.
/// The layer holds its rows top first and its pixels in the window's byte order where GL allows, so
/// that the copy is a plain copy of memory for a software GL driver, not a textured draw over the window.
/// </summary>
public sealed class WindowLayer : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private const uint Texture2DTarget = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;

    private static readonly IntPtr TexImage2D = FindTexImage2D();

    private RenderTexture2D target;
    private bool loaded;

    /// <summary>Framebuffer pixels across.</summary>
    public int Width { get; private set; }

    /// <summary>Framebuffer pixels down.</summary>
    public int Height { get; private set; }

    /// <summary>Bytes of texture memory the layer holds.</summary>
    public long Bytes => loaded ? (long)Width * Height * 4 : 0;

    /// <summary>The layer's colour texture (rows top first), to read back.</summary>
    public Texture2D Texture => target.Texture;

    /// <summary>
    /// Starts drawing into the layer, made <paramref name="width"/> x <paramref name="height"/> framebuffer
    /// pixels (the window's framebuffer), with window pixels as the drawing's units
    /// (<paramref name="pixelRatio"/> framebuffer pixels to each) and y down, as on the window. Returns false
    /// when the layer was made anew (first use, another size), so what it held is gone and the frame must
    /// be drawn whole. Clips (GL's scissor) count rows from the top.
    /// </summary>
    public bool Begin(int width, int height, float pixelRatio)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var kept = loaded && width == Width && height == Height;
        if (!kept)
        {
            Unload();
            target = Load(width, height);
            Width = width;
            Height = height;
            loaded = true;
        }

        Raylib.BeginTextureMode(target);

        // Row 0 of the layer is the window's top row: the projection is raylib's for a render texture
        // turned over, so that the rows are stored in the order the window stores them.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (pixelRatio != 1f)
        {
            Rlgl.MultMatrixf(Matrix4x4.CreateScale(pixelRatio, pixelRatio, 1f));
        }

        return kept;
    }

    /// <summary>Ends drawing into the layer; the window is the target again.</summary>
    public static void End() => Raylib.EndTextureMode();

    /// <summary>Copies the layer over the whole window, pixel for pixel, as a framebuffer blit.</summary>
    public void Blit()
    {
        if (!loaded)
        {
            return;
        }

        // GL counts the window's rows from the bottom and the layer's were drawn top first: the blit turns
        // it over, which in memory is a copy row by row in the same order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        NativeBlit(0, 0, Width, Height, 0, Height, Width, 0, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Dispose() => Unload();

    // A colour target whose pixels are stored as blue, green, red, alpha, the order of the window's on the
    // X server and on Windows, where the GL library gives its glTexImage2D; raylib's order otherwise.
    private static unsafe RenderTexture2D Load(int width, int height)
    {
        var layer = PictureBaker.LoadColorTarget(width, height);
        if (TexImage2D != IntPtr.Zero)
        {
            var texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)TexImage2D;
            Rlgl.EnableTexture(layer.Texture.Id);
            texImage(Texture2DTarget, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
            Rlgl.DisableTexture();
            Rlgl.FramebufferAttach(layer.Id, layer.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        return layer;
    }

    private static IntPtr FindTexImage2D()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out var f) ? f : IntPtr.Zero;
    }

    // Raylib-cs binds this one without its arguments; the library's own function takes the rectangles.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void NativeBlit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Unload()
    {
        if (loaded)
        {
            PictureBaker.UnloadColorTarget(target);
            loaded = false;
        }
    }
}
