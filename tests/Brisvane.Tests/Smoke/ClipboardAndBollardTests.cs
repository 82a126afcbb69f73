/*
 * Runs window-bound work through HiddenWindow.Invoke and asserts on the values it hands back, once
 * for a clipboard round trip and once for the pixels of a baked picture.
 */
using Brisvane.Art;
using Brisvane.Engine.RaylibHost;

namespace Brisvane.Tests.Smoke;

/// <summary>The window host's clipboard and the bollard picture, in a real (hidden) window.</summary>
[Collection(RaylibCollection.Name)]
public sealed class ClipboardAndBollardTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    [InProcessDisplayFact]
    public void Text_put_on_the_window_clipboard_is_read_back()
    {
        const string code = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";
        var read = window.Invoke(() =>
        {
            var clipboard = new RaylibClipboard();
            clipboard.SetText(code);
            return clipboard.GetText();
        });

        Assert.Equal(code, read);
    }

    [InProcessDisplayFact]
    public void The_bollard_bakes_opaque_in_the_middle_and_clear_in_the_corners_of_its_cell()
    {
        // Single also fails the test if CreateAll returns more than one picture.
        var picture = BollardArt.CreateAll().Single();
        var pixels = window.Invoke(() =>
        {
            Assert.True(window.Baker.Bake(picture));
            return window.Baker.ReadPixels(picture.Name)!;
        });

        Assert.Equal((245, 245), (picture.Width, picture.Height));
        // The pixels lie row after row, so row 122, column 122 is index 30012, the exact centre of
        // a 245 by 245 picture.
        Assert.Equal(255, pixels[(122 * 245) + 122].A);
        // The first and last pixels are two opposite corners.
        Assert.Equal(0, pixels[0].A);
        Assert.Equal(0, pixels[^1].A);
    }
}
