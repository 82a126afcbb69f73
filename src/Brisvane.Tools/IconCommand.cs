/*
 * Run checks the arguments and every target path, opens a hidden raylib window, and bakes one
 * picture per size. Each picture is read back as pixels and encoded to PNG in memory; those PNGs
 * are written singly and packed by IcoFile and IcnsFile. With --sheet, Sheet also lays the kept
 * pixels out on one preview image through Blit. The window must be open before the font and baker
 * are made and must outlive them.
 */
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;
using Brisvane.Model;
using Raylib_cs;

namespace Brisvane.Tools;

/// <summary>
/// Bakes the application icon from its drawing in code: a PNG of every size in <see cref="IconArt.Sizes"/>
/// a Windows icon file of the sizes up to 256 and a macOS icon file. Draws with the window host's picture baker in a hidden
/// window, so it needs a display (xvfb-run -a works).
/// </summary>
public static class IconCommand
{
    /// <summary>File name of the PNG of one size: "icon-64.png" and so on.</summary>
    public static string PngName(int size) => $"icon-{size}.png";

    /// <summary>The Windows icon file's name.</summary>
    public const string IcoName = "icon.ico";

    /// <summary>The macOS icon file's name.</summary>
    public const string IcnsName = "icon.icns";

    /// <summary>
    /// Returns 0 on success, 1 when drawing or encoding fails, and 2 when there is no display, a
    /// target cannot be written or no window opens. Bad arguments throw UsageException instead.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? folder = null, sheet = null;
        // Options are read in pairs, and a repeated one keeps its last value. A lone last argument
        // is not visited here; the odd-length check below rejects it.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--out":
                    folder = args[i + 1];
                    break;
                case "--sheet":
                    sheet = args[i + 1];
                    break;
                default:
                    throw new UsageException($"icon does not know {args[i]}");
            }
        }

        if (folder is null || args.Length % 2 != 0)
        {
            throw new UsageException("icon needs --out FOLDER [--sheet FILE]");
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            error.WriteLine("error: icon draws in a hidden window and needs a display (run it under xvfb-run -a)");
            return 2;
        }

        // Collects every path the run will write, so that a refusal comes before the window is
        // opened or any file is written.
        var targets = IconArt.Sizes.Select(size => Path.Combine(folder, PngName(size))).Append(Path.Combine(folder, IcoName)).Append(Path.Combine(folder, IcnsName));
        foreach (var target in sheet is null ? targets : targets.Append(sheet))
        {
            if (OutputFile.WhyNotWritable(target) is { } refused)
            {
                error.WriteLine("error: " + refused);
                return 2;
            }
        }

        Directory.CreateDirectory(folder);
        using var logScope = Log.Scope(new ConsoleLogSink(error));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the configuration flags in InitWindow, so the hidden flag has to be set
        // before that call.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "icon");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("error: no window could be opened to draw in");
            return 2;
        }

        try
        {
            // Declared inside the try so that the baker and then the font are disposed before the
            // finally block closes the window they depend on.
            using var font = GameFont.Load();
            using var baker = new PictureBaker(font);
            var ico = new List<(int, byte[])>();
            // Keeps the raw pixels of each size, since the macOS icon and the sheet are made after
            // the loop.
            var all = new List<(int Size, Raylib_cs.Color[] Pixels)>();
            foreach (var size in IconArt.Sizes)
            {
                var picture = IconArt.Create(size);
                // The first size that cannot be baked, read back or encoded ends the run; PNGs
                // written for earlier sizes stay in the folder.
                if (!baker.Bake(picture) || baker.ReadPixels(picture.Name) is not { } pixels || Encode(pixels, size, size) is not { } png)
                {
                    error.WriteLine($"error: the {size}-pixel icon could not be drawn");
                    return 1;
                }

                all.Add((size, pixels));
                OutputFile.Write(Path.Combine(folder, PngName(size)), png);
                output.WriteLine($"{PngName(size)} {png.Length} bytes");
                // IcoFile.Build throws for an image above 256 pixels, so larger sizes go only to
                // the PNGs and the macOS icon.
                if (size <= 256)
                {
                    ico.Add((size, png));
                }
            }

            var file = IcoFile.Build(ico);
            OutputFile.Write(Path.Combine(folder, IcoName), file);
            output.WriteLine($"{IcoName} {file.Length} bytes, {ico.Count} sizes");
            // Encodes the pixels again, by size. The null-forgiving mark rests on the loop above,
            // where the same pixels have already been encoded. IcnsFile picks out the sizes it has
            // an entry type for.
            var icns = IcnsFile.Build(all.ToDictionary(i => i.Size, i => Encode(i.Pixels, i.Size, i.Size)!));
            OutputFile.Write(Path.Combine(folder, IcnsName), icns);
            output.WriteLine($"{IcnsName} {icns.Length} bytes");
            if (sheet is not null)
            {
                var (w, h, pixels) = Sheet(all);
                if (Encode(pixels, w, h) is not { } png)
                {
                    error.WriteLine("error: the icon sheet could not be encoded");
                    return 1;
                }

                OutputFile.Write(sheet, png);
                output.WriteLine($"{sheet} {w}x{h}");
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Every size but the largest at 1:1 in a row, and below them the sizes up to 48 enlarged four times pixel for
    /// pixel, on a light ground: what the README shows.
    /// </summary>
    private static (int Width, int Height, Raylib_cs.Color[] Pixels) Sheet(IReadOnlyList<(int Size, Raylib_cs.Color[] Pixels)> icons)
    {
        const int gap = 24;
        const int zoom = 4;
        var shown = icons.Where(i => i.Size <= 256).ToList();
        var small = icons.Where(i => i.Size <= 48).ToList();
        // Each icon takes its drawn size plus a gap, and one more gap makes the left margin; the
        // wider row decides. Icons of 16, 32 and 48 need 168 at 1:1 and 456 enlarged, so the sheet
        // is 480 wide and 24 + 48 + 24 + 192 + 24 = 312 high. At least one icon of up to 48 pixels
        // is needed, as Max throws on an empty list.
        var width = Math.Max(shown.Sum(i => i.Size + gap), small.Sum(i => (i.Size * zoom) + gap)) + gap;
        var top = shown.Max(i => i.Size);
        var height = gap + top + gap + small.Max(i => i.Size * zoom) + gap;
        var sheet = new Raylib_cs.Color[width * height];
        // Blit mixes with what is already there and writes full alpha, so the ground has to be
        // filled in first.
        Array.Fill(sheet, new Raylib_cs.Color(244, 241, 234, 255));
        var x = gap;
        foreach (var (size, pixels) in shown)
        {
            // Subtracting the size lines up the bottom edges in this row; the enlarged row below
            // lines up at the top.
            Blit(sheet, width, pixels, size, 1, x, gap + top - size);
            x += size + gap;
        }

        x = gap;
        foreach (var (size, pixels) in small)
        {
            Blit(sheet, width, pixels, size, zoom, x, gap + top + gap);
            x += (size * zoom) + gap;
        }

        return (width, height, sheet);
    }

    // Straight-alpha "over" onto an opaque sheet.
    private static void Blit(Raylib_cs.Color[] sheet, int sheetWidth, Raylib_cs.Color[] icon, int size, int zoom, int left, int top)
    {
        for (var y = 0; y < size * zoom; y++)
        {
            for (var x = 0; x < size * zoom; x++)
            {
                // Integer division repeats each source pixel in a zoom by zoom block: at zoom 4, x
                // from 0 to 3 reads column 0 and x of 4 reads column 1.
                var s = icon[((y / zoom) * size) + (x / zoom)];
                ref var d = ref sheet[((top + y) * sheetWidth) + left + x];
                d = new Raylib_cs.Color(Over(s.R, d.R, s.A), Over(s.G, d.G, s.A), Over(s.B, d.B, s.A), (byte)255);
            }
        }
    }

    /// <summary>
    /// Weighs the two values by alpha in int arithmetic; adding 127 rounds to the nearest value
    /// instead of down. Source 200 over ground 100 at alpha 128 gives 38427 / 255 = 150. Alpha 255
    /// gives the source and 0 the ground, so the result fits a byte.
    /// </summary>
    private static byte Over(byte source, byte ground, byte alpha) => (byte)(((source * alpha) + (ground * (255 - alpha)) + 127) / 255);

    /// <summary>
    /// Hands the pixels to raylib's PNG encoder without copying them: the array is pinned, and the
    /// image only points at it. It must hold width times height colours. Returns null when the
    /// encoder yields nothing.
    /// </summary>
    private static unsafe byte[]? Encode(Raylib_cs.Color[] pixels, int width, int height)
    {
        fixed (Raylib_cs.Color* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            byte* encoded;
            // Raylib chooses the format by this extension and expects a C string, hence the
            // explicit zero at the end.
            fixed (byte* ext = ".png\0"u8)
            {
                encoded = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            }

            if (encoded == null || size <= 0)
            {
                return null;
            }

            try
            {
                // Copies the result into a managed array before the native buffer is released.
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                // The buffer was allocated by raylib, so raylib has to free it; the finally block
                // does so even if the copy throws.
                Raylib.MemFree(encoded);
            }
        }
    }
}
