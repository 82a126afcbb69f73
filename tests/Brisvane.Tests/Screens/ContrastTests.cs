/*
 * Walks one game through its screens and dialogs and measures the contrast of the texts drawn on
 * each. A local check settles the game, renders a frame into a ContrastBackend and compares each
 * text's worst ratio with the limit for its size. Failures are gathered along the way and asserted
 * at the end, so one run reports them together. The steps depend on order: a dialog or page is
 * closed before the next is opened, since layers left on top would hide texts from the check. A
 * second test compares the themes' colour tables without starting a game.
 */
using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// Every text of the screens against what it is drawn on, in every theme: at least 4.5:1, or 3:1 for
/// large text (a line of 32 pixels or more on a 540 x 960 window). Each theme is checked once chosen
/// before the screens are built and once switched to on screens built in the dark theme.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>Screen pixels of a 540 x 960 window from which a text counts as large.</summary>
    public const float LargeTextPixels = 32f;

    /// <summary>
    /// Gives each theme two rows: false applies it before the game starts, true switches to it
    /// afterwards.
    /// </summary>
    public static TheoryData<string, bool> Themes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var theme in Theme.All)
        {
            data.Add(theme.Id, false);
            data.Add(theme.Id, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_text_of_every_screen_stands_out_from_what_is_behind_it(string themeId, bool switchedLater)
    {
        var theme = Theme.Of(themeId);
        // The callback runs before the screens are built, so they take the theme's colours from
        // the start; in the switched case it does nothing and the theme is applied further down.
        using var g = new PlayGame(Fixtures.Standard(), home: true, beforeStart: game =>
        {
            if (!switchedLater)
            {
                ThemeChoice.Of(game).Apply(game, theme);
            }
        });
        var backend = new ContrastBackend();
        var renderer = new SceneRenderer();
        g.Host.Draw = renderer.Render;
        if (switchedLater)
        {
            // Every screen is built (and the settings seen once) in the dark look before the switch.
            HomePage.Instance!.OnSettingClick();
            g.Settle();
            HomePage.Instance!.settingPage.OnCloseClick();
            g.Settle();
            ThemeChoice.Of(g.Host.Game).Apply(g.Host.Game, theme);
        }

        var failures = new List<string>();
        var checkedTexts = 0;
        // Shares the failure list and the counter across the whole walk. Rendering begins a new
        // frame in the backend, which drops the previous commands, so the texts read belong to
        // this screen alone.
        void Check(string screen)
        {
            g.Settle();
            g.Host.Run(2);
            renderer.Render(g.Host.Game, backend);
            foreach (var (text, colour, pixels, contrast, behind) in backend.Texts())
            {
                // Blank texts and those with alpha under 0.05 show nothing to read, so they are
                // neither judged nor counted.
                if (text.Trim().Length == 0 || colour.A < 0.05f)
                {
                    continue;
                }

                checkedTexts++;
                // Scales the line height to a window 960 pixels high before comparing: 48 pixels
                // in a window 1920 high count as 24, which is not large and needs 4.5.
                var large = pixels * 960f / backend.View.ScreenHeight >= LargeTextPixels;
                var needed = large ? 3.0 : 4.5;
                if (contrast < needed)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"{screen}: \"{text.Replace('\n', ' ')}\" {Hex(colour)} on {Hex(behind)} = {contrast:0.00}:1, needs {needed}"));
                }
            }
        }

        Check("home");
        HomePage.Instance!.OnSettingClick();
        Check("settings");
        HomePage.Instance.settingPage.OnAccessibilityClick();
        Check("accessibility");
        HomePage.Instance.settingPage.accessibilityDialog.OnCloseClick();
        HomePage.Instance.settingPage.OnStatsClick();
        Check("statistics");
        HomePage.Instance.settingPage.statsDialog.OnCloseClick();
        HomePage.Instance.settingPage.OnCloseClick();
        g.Settle();

        HomePage.Instance.OnQuitClick();
        Check("quit");
        g.Host.PressKey(Key.Escape);
        g.Settle();
        HomePage.Instance.OnCodeClick();
        Check("code");
        g.Host.PressKey(Key.Escape);
        g.Settle();

        HomePage.Instance.Hide();
        CustomPage.Instance!.Show();
        Check("puzzle codes");
        CustomPage.Instance.Hide();
        DailyPage.Instance!.Show();
        Check("daily");
        DailyPage.Instance.Hide();
        EditorPage.Instance!.Open(fromCustom: false);
        Check("editor");
        EditorPage.Instance.Hide();
        HomePage.Instance.Show();

        HomePage.Instance.OnLevelsClick();
        Check("chapters");
        HomePage.Instance.Hide();
        ModelsPage.Instance!.Hide();
        LevelsPage.Instance!.SetData("Exercise");
        LevelsPage.Instance.Show(false);
        Check("levels");
        LevelsPage.Instance.Hide();

        g.Play("Exercise", 0);
        Check("play");
        g.Host.PressKey(Key.F1);
        Check("shortcuts");
        g.Host.PressKey(Key.F1);
        // With no hints left, pressing H leads to the offer that is checked next.
        Brisvane.Model.ApplicationModel.HintCount = 0;
        g.Host.PressKey(Key.H);
        Check("hint offer");
        g.Host.PressKey(Key.Escape);
        g.Settle();
        g.Host.PressKey(Key.M);
        Check("play menu");
        g.Host.PressKey(Key.Escape);
        g.Settle();

        g.Play("Exercise", 1);
        g.DragCar(1, new Vector2(1f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance is { } f && f.Node.ActiveInHierarchy, 600));
        g.Host.RunSeconds(3f);
        Check("finish");

        // Guards against an empty pass: if screens failed to open or their texts were left out as
        // covered, there would be no failures to report either.
        Assert.True(checkedTexts > 60, "only " + checkedTexts + " texts were checked");
        Assert.True(failures.Count == 0, theme.Id + (switchedLater ? " (switched)" : "") + ":\n" + string.Join("\n", failures.Distinct()));
    }

    [Fact]
    public void Every_role_keeps_its_own_colour_in_each_theme_so_a_switch_can_tell_them_apart()
    {
        foreach (var theme in Theme.All)
        {
            // Both key sets are sorted, so only a missing or extra role fails, not a different
            // order.
            Assert.Equal(Theme.Dark.Colours.Keys.Order(), theme.Colours.Keys.Order());
            foreach (var (role, colour) in theme.Colours)
            {
                // Plain white and black are the tints of pictures shown as they are drawn.
                Assert.NotEqual(Color.White, colour);
                foreach (var (other, same) in theme.Colours)
                {
                    if (role != other && same == colour)
                    {
                        // Two roles may share a colour only if they share one in every theme.
                        // Otherwise a colour found on screen could stand for two roles that need
                        // different colours after the switch.
                        Assert.True(Theme.All.All(t => t.Colour(role) == t.Colour(other)), $"{theme.Id}: {role} and {other} share {Hex(colour)} but not in every theme");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Channels are cut down to whole numbers, so 0.5 gives 127 and prints as 7F. Alpha is added
    /// only when below 1.
    /// </summary>
    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}{(c.A < 1f ? ((int)(c.A * 255)).ToString("X2", CultureInfo.InvariantCulture) : "")}");
}
