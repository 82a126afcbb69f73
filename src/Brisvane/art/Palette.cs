using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The game's colours: the screens' panels, buttons and texts, the rating colours, the backdrops, and the
/// escape car's colours with the rule that picks one per chapter. The pictures drawn in code keep their
/// own shading colours beside their drawing code.
/// </summary>
public static class Palette
{
    /// <summary>The window's clear colour behind the background.</summary>
    public static readonly Color Clear = Color.FromHex("#1B3039");

    /// <summary>Translucent panels over the board (the play screen's top bar).</summary>
    public static readonly Color Panel = Color.FromHex("#20252DEE");

    /// <summary>The rim of an opaque dialog panel.</summary>
    public static readonly Color PanelRim = Color.FromHex("#3A4350");

    /// <summary>The face of an opaque dialog panel.</summary>
    public static readonly Color PanelFace = Color.FromHex("#21262E");

    /// <summary>A full-screen page behind its content (the level list).</summary>
    public static readonly Color PageBackground = Color.FromHex("#151920");

    /// <summary>The dimming backdrop of a dialog while it is shown: black at half alpha.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.5f);

    /// <summary>The dimming mask of the hint display.</summary>
    public static readonly Color HintMask = new(0f, 0f, 0f, 0.7f);

    /// <summary>The smoke of a car removed by the bomb.</summary>
    public static readonly Color BombSmoke = Color.FromHex("#E8E4DCE6");

    /// <summary>A button that can be pressed.</summary>
    public static readonly Color Button = Color.FromHex("#3C8DDE");

    /// <summary>The menu's second kind of button (levels, settings).</summary>
    public static readonly Color LevelsButton = Color.FromHex("#2BA59A");

    /// <summary>The home screen's buttons of the puzzle codes.</summary>
    public static readonly Color CodeButton = Color.FromHex("#4A5DB8");

    /// <summary>A button that ends something (quit).</summary>
    public static readonly Color Danger = Color.FromHex("#E0463E");

    /// <summary>A settings switch's track while the setting is on, and while it is off.</summary>
    public static readonly Color SwitchOn = Color.FromHex("#4CC36B");

    public static readonly Color SwitchOff = Color.FromHex("#5B636E");

    /// <summary>The colour of each page of the chapter list: teal, orange, purple (its title ribbon and card numbers).</summary>
    public static readonly IReadOnlyList<Color> PageAccents = [Color.FromHex("#2BA59A"), Color.FromHex("#F08A24"), Color.FromHex("#8C52D9")];

    /// <summary>The accent of chapter page <paramref name="page"/>, the last one's beyond the last page.</summary>
    public static Color PageAccent(int page) => PageAccents[Math.Clamp(page, 0, PageAccents.Count - 1)];

    /// <summary>The chapter list's page, and the rim of its bars.</summary>
    public static readonly Color MenuPage = Color.FromHex("#1B2B35");

    public static readonly Color MenuRim = new(1f, 1f, 1f, 0.08f);

    /// <summary>The hint button.</summary>
    public static readonly Color HintButton = Color.FromHex("#E8962E");

    /// <summary>Buttons that play a rewarded video (skip, bomb, the hint dialog's video).</summary>
    public static readonly Color VideoButton = Color.FromHex("#8A5BD6");

    /// <summary>The hint count badge, and the green plus when no hint is left.</summary>
    public static readonly Color Badge = Color.FromHex("#E5413B");

    public static readonly Color PlusBadge = Color.FromHex("#35B357");

    /// <summary>A button that is off, or a secondary one.</summary>
    public static readonly Color ButtonOff = Color.FromHex("#59606B");

    /// <summary>Texts on panels and buttons.</summary>
    public static readonly Color Text = Color.FromHex("#F4F6F8");

    /// <summary>Texts on a button that is off.</summary>
    public static readonly Color TextOff = Color.FromHex("#C9CED6");

    /// <summary>Captions beside values.</summary>
    public static readonly Color Caption = Color.FromHex("#9AA3AE");

    /// <summary>Titles straight on the background.</summary>
    public static readonly Color Title = Color.White;

    /// <summary>Lesser texts straight on the background (tagline, loading label, footer).</summary>
    public static readonly Color TitleTagline = new(1f, 1f, 1f, 0.72f);

    public static readonly Color TitleLabel = new(1f, 1f, 1f, 0.7f);

    public static readonly Color TitleFooter = new(1f, 1f, 1f, 0.45f);

    /// <summary>The soft light behind the finish screen's stars and the reward box.</summary>
    public static readonly Color FinishGlow = new(1f, 0.8f, 0.3f, 0.09f);

    /// <summary>Gold: earned stars and the "PERFECT!" badge.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC928");

    /// <summary>The loading bar's fill and its highlight.</summary>
    public static readonly Color LoadingFill = Color.FromHex("#F5C243");

    public static readonly Color LoadingShine = new(1f, 1f, 1f, 0.35f);

    /// <summary>The move counter's colours: within 3 moves of the minimum, within 10, beyond.</summary>
    public static readonly IReadOnlyList<Color> MoveRating = [Color.FromHex("#7CE38B"), Color.FromHex("#FFC04D"), Color.FromHex("#FF6B6B")];

    /// <summary>The escape car's colours by name, in chapter order: "red", "green", "blue".</summary>
    public static readonly IReadOnlyList<(string Name, Color Body)> EscapeColours =
    [
        ("red", Color.FromHex("#D7262E")),
        ("green", Color.FromHex("#2FA84F")),
        ("blue", Color.FromHex("#2F6FD8")),
    ];

    /// <summary>
    /// The escape car's colour name in the chapter at <paramref name="groupIndex"/>: group index mod 8 mod 3
    /// picks red, green or blue; "" for a chapter missing from the list (a negative index).
    /// </summary>
    public static string ChapterEscapeColour(int groupIndex)
    {
        var k = groupIndex % 8 % 3;
        return k >= 0 ? EscapeColours[k].Name : "";
    }

    /// <summary>The position of <paramref name="name"/> in <see cref="EscapeColours"/>; -1 for any other name.</summary>
    public static int EscapeColourIndex(string name)
    {
        for (var i = 0; i < EscapeColours.Count; i++)
        {
            if (EscapeColours[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
