using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.Art;

/// <summary>
/// The theme a game shows, a service of the game that <see cref="Palette.Current"/> reads. <see cref="Apply"/>
/// changes it at once on every screen: every graphic and picture that shows a colour of a role of the old
/// theme takes that role's colour in the new one, and the backgrounds take the new theme's pictures;
/// whatever is built or coloured afterwards reads the new theme through <see cref="Palette"/>.
/// </summary>
public sealed class ThemeChoice
{
    public ThemeChoice(Theme theme) => Theme = theme;

    /// <summary>The theme shown now.</summary>
    public Theme Theme { get; private set; }

    /// <summary>The game's choice, made (dark) on first use.</summary>
    public static ThemeChoice Of(Game game)
    {
        var choice = game.GetService<ThemeChoice>();
        if (choice is null)
        {
            choice = new ThemeChoice(Theme.Dark);
            game.SetService(choice);
        }

        return choice;
    }

    /// <summary>Shows <paramref name="theme"/> on everything <paramref name="game"/> has built.</summary>
    public void Apply(Game game, Theme theme)
    {
        var old = Theme;
        Theme = theme;
        if (ReferenceEquals(old, theme))
        {
            return;
        }

        var exact = new Dictionary<Color, string>();
        var byRgb = new Dictionary<(float, float, float), List<string>>();
        foreach (var (role, colour) in old.Colours)
        {
            exact.TryAdd(colour, role);
            var key = (colour.R, colour.G, colour.B);
            if (!byRgb.TryGetValue(key, out var list))
            {
                byRgb[key] = list = [];
            }

            list.Add(role);
        }

        Color Map(Color colour)
        {
            if (exact.TryGetValue(colour, out var role))
            {
                return theme.Colour(role);
            }

            // A colour on its way in or out (a fading dialog) keeps its share of the role's alpha.
            if (byRgb.TryGetValue((colour.R, colour.G, colour.B), out var roles) && roles.Count == 1)
            {
                var was = old.Colour(roles[0]);
                var now = theme.Colour(roles[0]);
                var share = was.A > 0f ? colour.A / was.A : 1f;
                return now with { A = Math.Clamp(now.A * share, 0f, 1f) };
            }

            return colour;
        }

        var pictures = game.GetService<PictureLibrary>();
        string? Picture(string? name)
        {
            if (name is null)
            {
                return null;
            }

            var dark = old.Pictures.FirstOrDefault(p => p.Value == name).Key ?? name;
            var now = theme.PictureFor(dark);
            return now != name && pictures?.Get(now) is not null ? now : null;
        }

        // Every node of the loaded scenes, shown or hidden: screens built hidden have never woken up.
        var nodes = new List<Node>();
        foreach (var scene in new[] { game.Scenes.Active, game.Scenes.Persistent })
        {
            foreach (var root in scene?.Roots ?? [])
            {
                Gather(root, nodes);
            }
        }

        foreach (var node in nodes)
        {
            foreach (var component in node.Components)
            {
                switch (component)
                {
                    case Graphic graphic:
                        graphic.Color = Map(graphic.Color);
                        if (graphic is Image image && Picture(image.PictureName) is { } swappedImage)
                        {
                            image.PictureName = swappedImage;
                        }

                        break;
                    case SpriteRenderer sprite:
                        sprite.Color = Map(sprite.Color);
                        if (Picture(sprite.PictureName) is { } swappedSprite)
                        {
                            sprite.PictureName = swappedSprite;
                        }

                        break;
                    case Camera camera:
                        camera.Background = Map(camera.Background);
                        break;
                }
            }
        }
    }

    private static void Gather(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.Children)
        {
            Gather(child, into);
        }
    }
}
