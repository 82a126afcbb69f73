using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>Saving what the window shows, and reading saved pictures back for checks.</summary>
public static unsafe class Screenshots
{
    /// <summary>
    /// Saves the frame drawn so far as a PNG at <paramref name="path"/> (any folder, any name). Call
    /// before EndDrawing: the pending batch is flushed first, or its shapes would be missing.
    /// </summary>
    public static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return SavePng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes <paramref name="image"/> as PNG and writes it to <paramref name="path"/>; false (logged) on failure.</summary>
    public static bool SavePng(Image image, string path)
    {
        var size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        }

        if (data == null || size <= 0)
        {
            Log.Error($"screenshot not encoded ({image.Width}x{image.Height})");
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(full, new ReadOnlySpan<byte>(data, size).ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot not written to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>
    /// Decodes a PNG file and summarises its pixels; needs no window. Null when the file is missing or
    /// not a picture raylib can read.
    /// </summary>
    public static PictureStats? Inspect(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        Image image;
        fixed (byte* ext = ".png\0"u8)
        fixed (byte* b = bytes)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)ext, b, bytes.Length);
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        try
        {
            var colors = Raylib.LoadImageColors(image);
            var count = image.Width * image.Height;
            var distinct = new HashSet<uint>();
            double sum = 0, sumSq = 0;
            for (var i = 0; i < count; i++)
            {
                var c = colors[i];
                distinct.Add((uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));
                var luma = (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
                sum += luma;
                sumSq += luma * luma;
            }

            Raylib.UnloadImageColors(colors);
            var mean = sum / count;
            var deviation = Math.Sqrt(Math.Max(0, (sumSq / count) - (mean * mean)));
            return new PictureStats(image.Width, image.Height, distinct.Count, mean, deviation);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>What a picture holds, roughly: its size, how many distinct colours, and its brightness spread.</summary>
/// <param name="Width">Pixels across.</param>
/// <param name="Height">Pixels down.</param>
/// <param name="DistinctColors">Number of different RGBA values.</param>
/// <param name="MeanLuma">Average brightness, 0..255.</param>
/// <param name="LumaDeviation">Standard deviation of the brightness; near 0 for a blank picture.</param>
public readonly record struct PictureStats(int Width, int Height, int DistinctColors, double MeanLuma, double LumaDeviation);
