using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The game's colours: the screens' panels, buttons and texts, the rating colours, the backdrops, and the
/// escape car's colours with the rule that picks one per chapter. Every screen colour is the current
/// <see cref="Theme"/>'s colour of its role, read when it is used; the escape car's colours are the same in every theme. The pictures drawn in code keep their
/// own shading colours beside their drawing code.
/// </summary>
public static class Palette
{
    /// <summary>
    /// The theme of the game of this flow (<see cref="Brisvane.State.GameContext"/>), as the settings chose
    /// it; the dark one before a game is set up.
    /// </summary>
    public static Theme Current => Brisvane.State.GameContext.CurrentOrNull?.GetService<ThemeChoice>()?.Theme ?? Theme.Dark;

    /// <summary>The current theme's picture in place of the dark look's <paramref name="darkName"/> (a background).</summary>
    public static string Picture(string darkName) => Current.PictureFor(darkName);

    /// <summary>The window's clear colour behind the background.</summary>
    public static Color Clear => Current.Colour(nameof(Clear));

    /// <summary>Translucent panels over the board (the play screen's top bar).</summary>
    public static Color Panel => Current.Colour(nameof(Panel));

    /// <summary>The rim of an opaque dialog panel.</summary>
    public static Color PanelRim => Current.Colour(nameof(PanelRim));

    /// <summary>The face of an opaque dialog panel.</summary>
    public static Color PanelFace => Current.Colour(nameof(PanelFace));

    /// <summary>A full-screen page behind its content (the level list).</summary>
    public static Color PageBackground => Current.Colour(nameof(PageBackground));

    /// <summary>The dimming backdrop of a dialog while it is shown: black at half alpha.</summary>
    public static Color Backdrop => Current.Colour(nameof(Backdrop));

    /// <summary>The dimming mask of the hint display.</summary>
    public static Color HintMask => Current.Colour(nameof(HintMask));

    /// <summary>The smoke of a car removed by the bomb.</summary>
    public static Color BombSmoke => Current.Colour(nameof(BombSmoke));

    /// <summary>A button that can be pressed.</summary>
    public static Color Button => Current.Colour(nameof(Button));

    /// <summary>The menu's second kind of button (levels, settings).</summary>
    public static Color LevelsButton => Current.Colour(nameof(LevelsButton));

    /// <summary>The home screen's buttons of the puzzle codes.</summary>
    public static Color CodeButton => Current.Colour(nameof(CodeButton));

    /// <summary>A button that ends something (quit).</summary>
    public static Color Danger => Current.Colour(nameof(Danger));

    /// <summary>A settings switch's track while the setting is on, and while it is off.</summary>
    public static Color SwitchOn => Current.Colour(nameof(SwitchOn));

    public static Color SwitchOff => Current.Colour(nameof(SwitchOff));

    /// <summary>The colour of each page of the chapter list: teal, orange, purple (its title ribbon and card numbers).</summary>
    public static IReadOnlyList<Color> PageAccents => [Current.Colour("PageAccent0"), Current.Colour("PageAccent1"), Current.Colour("PageAccent2")];

    /// <summary>The accent of chapter page <paramref name="page"/>, the last one's beyond the last page.</summary>
    public static Color PageAccent(int page) => PageAccents[Math.Clamp(page, 0, PageAccents.Count - 1)];

    /// <summary>The chapter list's page, and the rim of its bars.</summary>
    public static Color MenuPage => Current.Colour(nameof(MenuPage));

    public static Color MenuRim => Current.Colour(nameof(MenuRim));

    /// <summary>The hint button.</summary>
    public static Color HintButton => Current.Colour(nameof(HintButton));

    /// <summary>Buttons that play a rewarded video (skip, bomb, the hint dialog's video).</summary>
    public static Color VideoButton => Current.Colour(nameof(VideoButton));

    /// <summary>The hint count badge, and the green plus when no hint is left.</summary>
    public static Color Badge => Current.Colour(nameof(Badge));

    public static Color PlusBadge => Current.Colour(nameof(PlusBadge));

    /// <summary>A button that is off, or a secondary one.</summary>
    public static Color ButtonOff => Current.Colour(nameof(ButtonOff));

    /// <summary>Texts on panels and buttons.</summary>
    public static Color Text => Current.Colour(nameof(Text));

    /// <summary>Labels and icons on the coloured buttons.</summary>
    public static Color ButtonText => Current.Colour(nameof(ButtonText));

    /// <summary>Texts on a button that is off.</summary>
    public static Color TextOff => Current.Colour(nameof(TextOff));

    /// <summary>Captions beside values.</summary>
    public static Color Caption => Current.Colour(nameof(Caption));

    /// <summary>Titles straight on the background.</summary>
    public static Color Title => Current.Colour(nameof(Title));

    /// <summary>Lesser texts straight on the background (tagline, loading label, footer).</summary>
    public static Color TitleTagline => Current.Colour(nameof(TitleTagline));

    public static Color TitleLabel => Current.Colour(nameof(TitleLabel));

    public static Color TitleFooter => Current.Colour(nameof(TitleFooter));

    /// <summary>The soft light behind the finish screen's stars and the reward box.</summary>
    public static Color FinishGlow => Current.Colour(nameof(FinishGlow));

    /// <summary>Gold: earned stars and the "PERFECT!" badge.</summary>
    public static Color Gold => Current.Colour(nameof(Gold));

    /// <summary>The loading bar's fill and its highlight.</summary>
    public static Color LoadingFill => Current.Colour(nameof(LoadingFill));

    public static Color LoadingShine => Current.Colour(nameof(LoadingShine));

    /// <summary>The move counter's colours: within 3 moves of the minimum, within 10, beyond.</summary>
    public static IReadOnlyList<Color> MoveRating => [Current.Colour("MoveRating0"), Current.Colour("MoveRating1"), Current.Colour("MoveRating2")];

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
