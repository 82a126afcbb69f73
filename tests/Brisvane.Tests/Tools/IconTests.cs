/*
 * Checks the icons in three stages: the ICO and ICNS containers with made-up bytes, the committed
 * containers against the committed PNGs, and PNGs against a fresh bake of the drawing. A PNG
 * replaced without rebuilding its containers therefore fails. The bake goes through the
 * HiddenWindow, which xUnit creates once for the class, and Decode turns the committed PNG into
 * the same colour type for comparison.
 */
using Brisvane.Art;
using Brisvane.Tests.Smoke;
using Brisvane.Tools;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brisvane.Tests.Tools;

[Collection(RaylibCollection.Name)]
public sealed class IconTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    private static readonly string IconFolder = Path.Combine(RepoRoot(), "src", "Brisvane.Desktop", "icon");

    [Fact]
    public void The_icon_file_formats_hold_the_images_they_were_given()
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        byte[] big = [0x89, (byte)'P', (byte)'N', (byte)'G', 9];

        var ico = IcoFile.Build([(16, png), (256, big)]);
        Assert.Equal([(16, png), (256, big)], IcoFile.Read(ico).Select(i => (i.Size, i.Data)));
        // The header takes 6 bytes and a directory entry 16, so this is the second entry's width
        // byte; 256 does not fit in a byte and is stored as 0.
        Assert.Equal(0, ico[6 + 16]);
        Assert.Throws<ArgumentException>(() => IcoFile.Build([(512, png)]));
        // Twenty bytes end inside the first directory entry, which runs to byte 22.
        Assert.Throws<FormatException>(() => IcoFile.Read(ico[..20]));

        var icns = IcnsFile.Build(new Dictionary<int, byte[]> { [32] = png, [100] = big });
        // The 32-pixel image is stored under two types, while size 100 has no type and is left out
        // without an error.
        Assert.Equal([("icp5", png), ("ic11", png)], IcnsFile.Read(icns).Select(e => (e.Type, e.Data)));
        Assert.Throws<FormatException>(() => IcnsFile.Read(icns[..^1]));
    }

    [Fact]
    public void The_committed_windows_and_macos_icons_hold_the_committed_pngs()
    {
        var pngs = IconArt.Sizes.ToDictionary(s => s, s => File.ReadAllBytes(Path.Combine(IconFolder, IconCommand.PngName(s))));

        var ico = IcoFile.Read(File.ReadAllBytes(Path.Combine(IconFolder, IconCommand.IcoName)));
        Assert.Equal(IconArt.Sizes.Where(s => s <= 256), ico.Select(i => i.Size));
        Assert.All(ico, i => Assert.Equal(pngs[i.Size], i.Data));

        var icns = IcnsFile.Read(File.ReadAllBytes(Path.Combine(IconFolder, IconCommand.IcnsName)));
        Assert.Equal(IcnsFile.Types.Select(t => t.Type), icns.Select(e => e.Type));
        Assert.All(icns, e => Assert.Equal(pngs[IcnsFile.Types.Single(t => t.Type == e.Type).Pixels], e.Data));
    }

    /// <summary>A changed drawing needs the icon files baked again (the tools' icon command).</summary>
    [InProcessDisplayTheory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_committed_pngs_are_what_the_icon_drawing_bakes(int size)
    {
        var baked = window.Invoke(() =>
        {
            var picture = IconArt.Create(size);
            Assert.True(window.Baker.Bake(picture));
            return window.Baker.ReadPixels(picture.Name)!;
        });
        var committed = Decode(File.ReadAllBytes(Path.Combine(IconFolder, IconCommand.PngName(size))), out var width, out var height);

        Assert.Equal((size, size), (width, height));
        // Takes the largest channel difference of each pixel; bytes widen to int before the
        // subtraction, so a negative result does not wrap.
        var worst = baked.Zip(committed, (a, b) => Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)))).ToArray();
        var off = worst.Count(d => d > 24);
        // One per cent of the pixels may be off by more than 24; integer division makes that 2 of
        // 256 at size 16 and 40 of 4096 at size 64.
        Assert.True(off <= size * size / 100, $"{off} of {size * size} pixels differ from the drawing; bake the icon again");
    }

    private static unsafe RlColor[] Decode(byte[] png, out int width, out int height)
    {
        Image image;
        // The native call reads the extension as a C string, hence the explicit zero at its end.
        fixed (byte* ext = ".png\0"u8)
        fixed (byte* data = png)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
        }

        width = image.Width;
        height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        // ToArray copies the colours into managed memory, which has to happen before the unload
        // calls free the native buffer.
        var pixels = new ReadOnlySpan<RlColor>(colors, width * height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return pixels;
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder that holds the solution file, and
        // throws once it has passed the root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brisvane.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"no Brisvane.slnx above {AppContext.BaseDirectory}");
    }
}
