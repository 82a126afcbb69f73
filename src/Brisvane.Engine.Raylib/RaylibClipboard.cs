using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>The window's system clipboard, through raylib; needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }
}
