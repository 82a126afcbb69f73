using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// One look of the screens: a colour for each of the palette's roles and the pictures that stand in for
/// the dark look's backgrounds. <see cref="Dark"/> is the game's own look; <see cref="Light"/> and
/// <see cref="HighContrast"/> replace some of its colours and take the rest from it. The cars, the board
/// and the colour-blind marks are the same in every theme, so the cars are told apart alike in all of them.
/// </summary>
public sealed class Theme
{
    private readonly Dictionary<string, Color> colours;
    private readonly Dictionary<string, string> pictures;

    private Theme(string id, string label, Dictionary<string, Color> colours, Dictionary<string, string> pictures)
    {
        Id = id;
        Label = label;
        this.colours = colours;
        this.pictures = pictures;
    }

    /// <summary>The name the preference stores: "dark", "light" or "contrast".</summary>
    public string Id { get; }

    /// <summary>The English name shown on the settings screen (through the language catalogue).</summary>
    public string Label { get; }

    /// <summary>Every role and its colour.</summary>
    public IReadOnlyDictionary<string, Color> Colours => colours;

    /// <summary>The dark look's picture names and the picture this theme shows in their place.</summary>
    public IReadOnlyDictionary<string, string> Pictures => pictures;

    /// <summary>The colour of <paramref name="role"/>.</summary>
    public Color Colour(string role) => colours[role];

    /// <summary>The picture this theme shows for the dark look's <paramref name="darkName"/>.</summary>
    public string PictureFor(string darkName) => pictures.TryGetValue(darkName, out var name) ? name : darkName;

    /// <summary>The game's own look: light text on dark panels over the lot.</summary>
    public static readonly Theme Dark = new("dark", "Dark", new()
    {
        ["Clear"] = Color.FromHex("#1B3039"),
        ["Panel"] = Color.FromHex("#20252DEE"),
        ["PanelRim"] = Color.FromHex("#3A4350"),
        ["PanelFace"] = Color.FromHex("#21262E"),
        ["PageBackground"] = Color.FromHex("#151920"),
        ["Backdrop"] = new(0f, 0f, 0f, 0.5f),
        ["HintMask"] = new(0f, 0f, 0f, 0.7f),
        ["BombSmoke"] = Color.FromHex("#E8E4DCE6"),
        ["Button"] = Color.FromHex("#2A6CB3"),
        ["LevelsButton"] = Color.FromHex("#1B736C"),
        ["CodeButton"] = Color.FromHex("#4A5DB8"),
        ["Danger"] = Color.FromHex("#C8362F"),
        ["SwitchOn"] = Color.FromHex("#4CC36B"),
        ["SwitchOff"] = Color.FromHex("#5B636E"),
        ["PageAccent0"] = Color.FromHex("#1B736C"),
        ["PageAccent1"] = Color.FromHex("#A3560C"),
        ["PageAccent2"] = Color.FromHex("#7A45C4"),
        ["MenuPage"] = Color.FromHex("#1B2B35"),
        ["MenuRim"] = new(1f, 1f, 1f, 0.08f),
        ["HintButton"] = Color.FromHex("#A3580C"),
        ["VideoButton"] = Color.FromHex("#7A4CC6"),
        ["Badge"] = Color.FromHex("#C8302A"),
        ["PlusBadge"] = Color.FromHex("#23813D"),
        ["ButtonOff"] = Color.FromHex("#535A64"),
        ["Text"] = Color.FromHex("#F4F6F8"),
        ["ButtonText"] = Color.FromHex("#F5F7F9"),
        ["TextOff"] = Color.FromHex("#E3E6EA"),
        ["Caption"] = Color.FromHex("#A9B1BB"),
        ["Title"] = Color.FromHex("#FEFEFE"),
        ["TitleTagline"] = new(1f, 1f, 1f, 0.78f),
        ["TitleLabel"] = new(1f, 1f, 1f, 0.76f),
        ["TitleFooter"] = new(1f, 1f, 1f, 0.62f),
        ["FinishGlow"] = new(1f, 0.8f, 0.3f, 0.09f),
        ["Gold"] = Color.FromHex("#FFC928"),
        ["LoadingFill"] = Color.FromHex("#F5C243"),
        ["LoadingShine"] = new(1f, 1f, 1f, 0.35f),
        ["MoveRating0"] = Color.FromHex("#7CE38B"),
        ["MoveRating1"] = Color.FromHex("#FFC04D"),
        ["MoveRating2"] = Color.FromHex("#FF7B7B"),
    }, []);

    /// <summary>Dark text on light panels and a light lot around the board.</summary>
    public static readonly Theme Light = Derive("light", "Light", new()
    {
        ["Clear"] = Color.FromHex("#D9E4EA"),
        ["Panel"] = Color.FromHex("#FFFFFFF2"),
        ["PanelRim"] = Color.FromHex("#AEB9C4"),
        ["PanelFace"] = Color.FromHex("#FEFFFF"),
        ["PageBackground"] = Color.FromHex("#EEF2F5"),
        ["Backdrop"] = new(0.1f, 0.14f, 0.18f, 0.45f),
        ["Button"] = Color.FromHex("#1F5FA8"),
        ["LevelsButton"] = Color.FromHex("#0F6B64"),
        ["CodeButton"] = Color.FromHex("#3F4FA8"),
        ["Danger"] = Color.FromHex("#B3261E"),
        ["SwitchOn"] = Color.FromHex("#2E7D32"),
        ["SwitchOff"] = Color.FromHex("#8A939D"),
        ["PageAccent0"] = Color.FromHex("#0F6B64"),
        ["PageAccent1"] = Color.FromHex("#A14F08"),
        ["PageAccent2"] = Color.FromHex("#6A3AB0"),
        ["MenuPage"] = Color.FromHex("#E3EBF0"),
        ["MenuRim"] = new(0f, 0f, 0f, 0.12f),
        ["HintButton"] = Color.FromHex("#A04E08"),
        ["VideoButton"] = Color.FromHex("#693AB0"),
        ["Badge"] = Color.FromHex("#B2261E"),
        ["PlusBadge"] = Color.FromHex("#1E6B2A"),
        ["ButtonOff"] = Color.FromHex("#5A636E"),
        ["Text"] = Color.FromHex("#17212B"),
        ["TextOff"] = Color.FromHex("#F2F4F6"),
        ["Caption"] = Color.FromHex("#46525F"),
        ["Title"] = Color.FromHex("#0E1A24"),
        ["TitleTagline"] = Color.FromHex("#26384A"),
        ["TitleLabel"] = Color.FromHex("#25374A"),
        ["TitleFooter"] = Color.FromHex("#3A4A5A"),
        ["Gold"] = Color.FromHex("#8A5A00"),
        ["MoveRating0"] = Color.FromHex("#1B7A2E"),
        ["MoveRating1"] = Color.FromHex("#875800"),
        ["MoveRating2"] = Color.FromHex("#B1251E"),
    }, new()
    {
        [MenuArt.MenuBackground] = MenuArt.MenuBackgroundLight,
        [ScreenArt.Background] = ScreenArt.BackgroundLight,
        [MenuArt.CardFace] = MenuArt.CardFaceLight,
    });

    /// <summary>White and yellow on black: the largest differences, for low vision.</summary>
    public static readonly Theme HighContrast = Derive("contrast", "High contrast", new()
    {
        ["Clear"] = Color.FromHex("#000000"),
        ["Panel"] = Color.FromHex("#000000F5"),
        ["PanelRim"] = Color.FromHex("#FAFAFA"),
        ["PanelFace"] = Color.FromHex("#020202"),
        ["PageBackground"] = Color.FromHex("#000001"),
        ["Backdrop"] = new(0f, 0f, 0f, 0.8f),
        ["Button"] = Color.FromHex("#0A3D91"),
        ["LevelsButton"] = Color.FromHex("#00504A"),
        ["CodeButton"] = Color.FromHex("#2B2E8C"),
        ["Danger"] = Color.FromHex("#9E0A0A"),
        ["SwitchOn"] = Color.FromHex("#00C853"),
        ["SwitchOff"] = Color.FromHex("#6E6E6E"),
        ["PageAccent0"] = Color.FromHex("#00504A"),
        ["PageAccent1"] = Color.FromHex("#8A3B00"),
        ["PageAccent2"] = Color.FromHex("#4B1A8C"),
        ["MenuPage"] = Color.FromHex("#010101"),
        ["MenuRim"] = new(1f, 1f, 1f, 0.7f),
        ["HintButton"] = Color.FromHex("#8A3C00"),
        ["VideoButton"] = Color.FromHex("#4B1B8C"),
        ["Badge"] = Color.FromHex("#B00000"),
        ["PlusBadge"] = Color.FromHex("#005C1A"),
        ["ButtonOff"] = Color.FromHex("#303030"),
        ["Text"] = Color.FromHex("#FBFCFD"),
        ["ButtonText"] = Color.FromHex("#FFFFFE"),
        ["TextOff"] = Color.FromHex("#FDFDFD"),
        ["Caption"] = Color.FromHex("#FFEB3B"),
        ["Title"] = Color.FromHex("#FEFEFE"),
        ["TitleTagline"] = Color.FromHex("#FFEB3C"),
        ["TitleLabel"] = Color.FromHex("#FCFCFC"),
        ["TitleFooter"] = Color.FromHex("#E8E8E8"),
        ["Gold"] = Color.FromHex("#FFD500"),
        ["MoveRating0"] = Color.FromHex("#33FF77"),
        ["MoveRating1"] = Color.FromHex("#FFD501"),
        ["MoveRating2"] = Color.FromHex("#FF8A8A"),
    }, new()
    {
        [MenuArt.MenuBackground] = MenuArt.MenuBackgroundContrast,
        [ScreenArt.Background] = ScreenArt.BackgroundContrast,
        [MenuArt.CardFace] = MenuArt.CardFaceContrast,
    });

    /// <summary>Every theme, in the settings screen's order.</summary>
    public static IReadOnlyList<Theme> All { get; } = [Dark, Light, HighContrast];

    /// <summary>The theme stored as <paramref name="id"/>; the dark one for anything else.</summary>
    public static Theme Of(string? id) => All.FirstOrDefault(t => t.Id == id) ?? Dark;

    /// <summary>The theme after this one in <see cref="All"/>, wrapping round.</summary>
    public Theme Next() => All[(All.ToList().IndexOf(this) + 1) % All.Count];

    public override string ToString() => Id;

    private static Theme Derive(string id, string label, Dictionary<string, Color> changes, Dictionary<string, string> pictures)
    {
        var colours = new Dictionary<string, Color>(Dark.colours);
        foreach (var (role, colour) in changes)
        {
            if (!colours.ContainsKey(role))
            {
                throw new ArgumentException("theme " + id + " names a role the palette does not have: " + role);
            }

            colours[role] = colour;
        }

        return new Theme(id, label, colours, pictures);
    }
}
