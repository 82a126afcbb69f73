using System.Reflection;

namespace Brisvane.Desktop;

/// <summary>The window icon's PNGs, baked by the tools' icon command and embedded in the executable.</summary>
public static class DesktopIcon
{
    /// <summary>The sizes given to the window, so the title bar and the task switcher each find a sharp one.</summary>
    public static readonly IReadOnlyList<int> WindowSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The embedded PNGs of <see cref="WindowSizes"/>; a missing one is left out.</summary>
    public static IReadOnlyList<byte[]> Load()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var pngs = new List<byte[]>();
        foreach (var size in WindowSizes)
        {
            using var stream = assembly.GetManifestResourceStream($"icon/icon-{size}.png");
            if (stream is null)
            {
                continue;
            }

            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            pngs.Add(copy.ToArray());
        }

        return pngs;
    }
}
