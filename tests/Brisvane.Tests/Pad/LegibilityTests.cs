/*
 * Walks one game through its screens and dialogs at 1280 x 800 and measures the texts that the
 * headless backend reports on each. Every stop goes through the local function Look, which waits,
 * checks that the expected screen is up and notes the texts that are too small. The order matters,
 * since each step starts from where the last one left the game: home and its dialogs first, then
 * the level list, play and the result pages. Small texts are gathered over the whole walk and fail
 * the test only at the end.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using Xunit.Abstractions;

namespace Brisvane.Tests.Pad;

/// <summary>Text on a handheld's 7-inch screen: every text of every screen and dialog at 1280 x 800.</summary>
public sealed class LegibilityTests(ITestOutputHelper output)
{
    /// <summary>The smallest line height, in screen pixels, a text may have at 1280 x 800.</summary>
    public const float MinimumPixels = 12f;

    [Fact]
    public void No_text_of_any_screen_or_dialog_is_under_12_pixels_tall_at_1280_by_800()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var game = g.Host.Game;
        game.ScreenWidth = 1280;
        game.ScreenHeight = 800;
        var small = new List<string>();
        var smallest = float.MaxValue;
        var seen = 0;

        // Lets the screen settle for the given seconds, then reads the text sizes. The check that
        // the screen is up comes first, because otherwise the texts of another screen would be
        // measured under this name; an empty list fails too, so a blank screen can't pass.
        void Look(string screen, Func<bool> up, float seconds = 0.8f)
        {
            g.Host.RunSeconds(seconds);
            Assert.True(up(), $"{screen} is not up");
            var sizes = g.Host.Backend.TextSizes;
            Assert.NotEmpty(sizes);
            seen += sizes.Count;
            foreach (var (text, pixels) in sizes)
            {
                smallest = MathF.Min(smallest, pixels);
                // The 0.01 leaves room for rounding: 11.995 pixels passes, 11.98 is noted.
                if (pixels < MinimumPixels - 0.01f)
                {
                    small.Add($"{screen}: \"{text.Replace("\n", " ", StringComparison.Ordinal)}\" {pixels:0.0} px");
                }
            }
        }

        void Escape()
        {
            g.Host.PressKey(Key.Escape);
            g.Host.RunSeconds(0.8f);
        }

        var home = HomePage.Instance!;
        Look("home", () => home.Node.ActiveSelf);
        home.OnSettingClick();
        Look("settings", () => home.settingPage.Node.ActiveSelf);
        home.settingPage.OnStatsClick();
        Look("statistics", () => home.settingPage.statsDialog.Node.ActiveSelf);
        // Two presses, because the statistics lie over the settings: the first closes the
        // statistics, the second the settings.
        Escape();
        Escape();
        home.OnQuitClick();
        Look("quit", () => home.quitDialog.Node.ActiveSelf);
        Escape();
        home.OnCodeClick();
        Look("code", () => home.codeDialog.Node.ActiveSelf);
        Escape();
        // Adds a puzzle so that the custom list has an entry whose texts can be measured.
        ApplicationModel.AddCustomPuzzle(PuzzleCode.Decode(".J.FF.xJHDK.AAHDK.xCCGG...II...EEBBB"));
        home.OnCustomClick();
        Look("custom list", () => CustomPage.Instance!.Node.ActiveSelf);
        Escape();
        home.OnEditorClick();
        Look("editor", () => EditorPage.Instance!.Node.ActiveSelf);
        Escape();
        // If the calendar node or its button is missing, nothing is pressed here, and the next
        // Look fails with "daily is not up".
        home.Node.Find("content/daily/calendar") ?.GetComponent<Brisvane.Engine.UI.Button>()?.OnClick.Invoke();
        Look("daily", () => DailyPage.Instance!.Node.ActiveSelf);
        Escape();
        home.OnLevelsClick();
        Look("chapters", () => ModelsPage.Instance!.Node.ActiveSelf);
        g.ClickUi(ModelsPage.Instance!.groupGos[0]);
        Look("levels", () => LevelsPage.Instance!.Node.ActiveSelf);
        game.FindFirst<CoinsController>()!.OnPlusClick();
        Look("coin offer", () => game.FindFirst<CoinsTip>() is not null, 3.5f);
        Escape();
        RateDialog.Instance!.Open(_ => { });
        Look("rate", () => RateDialog.Instance!.Node.ActiveSelf);
        RateDialog.Instance.Close();
        g.Host.RunSeconds(0.8f);
        g.ClickUi(LevelsPage.Instance!.btns[0]);
        Look("play", () => PlayPage.Instance!.Node.ActiveInHierarchy);
        g.Host.PressKey(Key.F1);
        // Asks for the device the overlay was written for as well as its presence, so the keyboard
        // and controller versions are both measured.
        Look("shortcuts", () => game.FindFirst<ShortcutsOverlay>() is { WrittenFor: InputDevice.Keyboard });
        // Closes the keyboard overlay, so that Select opens it anew for the controller.
        g.Host.PressKey(Key.F1);
        g.Host.PressPad(PadButton.Select);
        Look("controller buttons", () => game.FindFirst<ShortcutsOverlay>() is { WrittenFor: InputDevice.Gamepad });
        g.Host.PressPad(PadButton.Select);
        // The pad was used last, so the prompt bar must now have entries, and their texts are
        // measured along with the level's.
        Look("play with the pad's bar", () => KeysOf(g).PromptBar!.Entries.Count > 0);
        PlayPage.Instance!.OnMenuClick();
        Look("menu", () => game.FindFirst<PlayMenu>() is not null);
        Escape();
        FinishPage.currStars = 18;
        // Cars 3 and 6 move aside before car 1 goes right and ends the level. The result pages
        // below can't be reached without this win.
        g.DragCar(3, new Vector2(0f, -2f));
        g.DragCar(6, new Vector2(0f, 2f));
        g.DragCar(1, new Vector2(4f, 0f));
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.Node.ActiveSelf, 600));
        Look("finish", () => FinishPage.Instance!.Node.ActiveSelf, 1.2f);
        // The box page follows the finish page without further input; the wait allows up to 900
        // frames for it.
        Assert.True(g.Host.RunUntil(() => BoxResultPage.Instance!.Node.ActiveSelf, 900));
        Look("box", () => BoxResultPage.Instance!.Node.ActiveSelf, 3.6f);

        // Written before the assertion, so a passing run also shows how close the smallest text is
        // to the limit.
        output.WriteLine($"{seen} texts looked at; the smallest is {smallest:0.0} px tall");
        foreach (var line in small)
        {
            output.WriteLine(line);
        }

        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    private static KeyboardShortcuts KeysOf(PlayGame g) => g.Host.Game.FindFirst<KeyboardShortcuts>()!;
}
