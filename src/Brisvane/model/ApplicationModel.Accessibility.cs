namespace Brisvane.Model;

/// <remarks>
/// Settings that make the board easier to take in. Both are yes/no integers (1 yes, anything else no)
/// and off until the player turns them on:
/// <list type="table">
/// <item><term>"brisvane_reduced_motion"</term><description>the pieces' lift, shake and trail, the confetti and their sounds are left out.</description></item>
/// <item><term>"brisvane_colour_blind"</term><description>every car carries a mark of its body colour on its roof, the red car an arrow to the exit, and the exit is drawn in high contrast.</description></item>
/// </list>
/// </remarks>
public static partial class ApplicationModel
{
    public const string ReducedMotionKey = "brisvane_reduced_motion";
    public const string ColourBlindKey = "brisvane_colour_blind";

    /// <summary>Reduced motion on; "brisvane_reduced_motion", off by default.</summary>
    public static bool reducedMotion
    {
        get => Store.GetInt(ReducedMotionKey, 0) == 1;
        set => Store.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>Colour-blind help on; "brisvane_colour_blind", off by default.</summary>
    public static bool colourBlind
    {
        get => Store.GetInt(ColourBlindKey, 0) == 1;
        set => Store.SetInt(ColourBlindKey, value ? 1 : 0);
    }
}
