using System.Numerics;

namespace Brisvane.Engine.UI;

/// <summary>
/// The size the screens are designed at, in design pixels: 1080 x 1920, portrait. The canvas scales it to
/// the window; at this size one world unit is 100 design pixels.
/// </summary>
public static class DesignSize
{
    /// <summary>Width of the design.</summary>
    public const int Width = 1080;

    /// <summary>Height of the design.</summary>
    public const int Height = 1920;

    /// <summary>Width and height of the design.</summary>
    public static Vector2 Size => new(Width, Height);
}
