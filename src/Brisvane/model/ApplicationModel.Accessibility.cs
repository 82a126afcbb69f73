namespace Brisvane.Model;

/// <remarks>
/// Settings that make the board easier to take in. Both are yes/no integers (1 yes, anything else no)
/// and off until the player turns them on:
/// <list type="table">
/// <item><term>"brisvane_reduced_motion"</term><description>the pieces' lift, shake and trail, the confetti and their sounds are left out.</description></item>
/// <item><term>"brisvane_colour_blind"</term><description>every car carries a mark of its body colour on its roof, the red car an arrow to the exit, and the exit is drawn in high contrast.</description></item>
/// <item><term>"brisvane_theme"</term><description>the screens' theme: "dark" (the default), "light" or "contrast".</description></item>
/// <item><term>"brisvane_text_scale"</term><description>the size of every text in percent, 80 to 150, 100 by default.</description></item>
/// <item><term>"brisvane_speech"</term><description>1: the focused button, the board, the moves, the hints and the result are spoken; off by default.</description></item>
/// </list>
/// </remarks>
public static partial class ApplicationModel
{
    public const string ReducedMotionKey = "brisvane_reduced_motion";
    public const string ColourBlindKey = "brisvane_colour_blind";
    public const string ThemeKey = "brisvane_theme";
    public const string TextScaleKey = "brisvane_text_scale";
    public const string SpeechKey = "brisvane_speech";

    /// <summary>The smallest and largest text size in percent, and the step of the settings screen.</summary>
    public const int TextScaleMin = 80;
    public const int TextScaleMax = 150;
    public const int TextScaleStep = 10;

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

    /// <summary>The stored theme's name; "brisvane_theme", "dark" by default.</summary>
    public static string theme
    {
        get => Store.GetString(ThemeKey, "dark");
        set => Store.SetString(ThemeKey, value);
    }

    /// <summary>The text size in percent, kept within 80 to 150; "brisvane_text_scale", 100 by default.</summary>
    public static int textScale
    {
        get => Math.Clamp(Store.GetInt(TextScaleKey, 100), TextScaleMin, TextScaleMax);
        set => Store.SetInt(TextScaleKey, Math.Clamp(value, TextScaleMin, TextScaleMax));
    }

    /// <summary>Speech on; "brisvane_speech", off by default.</summary>
    public static bool speech
    {
        get => Store.GetInt(SpeechKey, 0) == 1;
        set => Store.SetInt(SpeechKey, value ? 1 : 0);
    }
}
