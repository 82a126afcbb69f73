using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The list of languages, opened from the settings: one button per language, each named in itself, the
/// language shown marked. A press shows that language at once on every screen, remembers it and closes.
/// </summary>
public sealed class LanguageDialog : Component, IClosableDialog
{
    /// <summary>The button of a language: "content/languages/" + its code.</summary>
    public const string ButtonPath = "content/languages/";

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden.</summary>
    public static LanguageDialog Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "LanguageDialog");
        var dialog = new LanguageDialog();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });
        var languages = canvas.Game?.GetService<Locale>()?.Languages ?? Language.All;
        var rows = languages.Count;
        var panel = Dialogs.Panel(root, new Vector2(860f, 230f + (rows * 125f)));
        var column = Layout.Column(top: 50f, spacing: 15f);
        ScreenKit.Label(panel, "title", "Language", 76f, column.Next(new Vector2(600f, 100f)));
        Dialogs.CloseButton(panel, () => dialog.OnCloseClick());
        var list = ScreenKit.Stretch(panel, "languages");
        var first = true;
        foreach (var language in languages)
        {
            var slot = column.Next(new Vector2(640f, 110f), gap: first ? 30f : null);
            first = false;
            var chosen = language;
            ScreenKit.MakeButtonWithLooks(list, language.Code, "", slot, () => dialog.OnLanguageClick(chosen), Palette.LevelsButton, out var looks);
            foreach (var face in looks.Faces)
            {
                // A language's own name is never translated.
                face.Label.Value = language.NativeName;
            }
        }

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>Marks the language shown and opens the dialog.</summary>
    public void Show()
    {
        Mark();
        if (Node.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopShowAnimation(null);
        }
        else
        {
            Node.SetActive(true);
        }
    }

    /// <summary>Shows <paramref name="language"/> from now on, remembers it, and closes.</summary>
    public void OnLanguageClick(Language language)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Game.GetService<Locale>()?.Choose(language, Game.GetService<Preferences>());
        Mark();
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    /// <summary>Closes the dialog without a change.</summary>
    public void OnCloseClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Node.GetComponent<PopWindow>()?.DoPopHideAnimation(null);
    }

    void IClosableDialog.CloseFromKeyboard() => OnCloseClick();

    private void Mark()
    {
        var current = Game.GetService<Locale>()?.Current.Code ?? Language.English.Code;
        if (Node.Find("content/languages") is not { } list)
        {
            return;
        }

        foreach (var button in list.Children)
        {
            if (button.Find("on")?.GetComponent<Image>() is { } face)
            {
                face.Color = button.Name == current ? Palette.Button : Palette.LevelsButton;
            }
        }
    }
}
