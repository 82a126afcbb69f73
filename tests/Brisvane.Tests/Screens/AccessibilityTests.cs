/*
 * Works the theme, colour-blind, text size and speech settings through the game's own screens and
 * checks what is drawn, saved and said. The theme test starts the game twice on one temporary
 * folder, so the second start can only know the choice from what the first one saved. The speech
 * test stays in one game and uses the list of spoken lines as a log: it is cleared or counted,
 * something is focused or pressed, frames are run, and the new lines are compared. Settings and
 * page instances are static, so later steps build on what earlier ones left.
 */
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

public sealed class AccessibilityTests
{
    [Fact]
    public void The_theme_button_shows_each_theme_at_once_on_the_screens_behind_and_the_next_start_keeps_it()
    {
        // The random part of the name keeps runs that overlap from sharing saved settings.
        var folder = Path.Combine(Path.GetTempPath(), "brisvane-theme-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The block ends the first game before the second opens the same folder.
        using (var g = new PlayGame(Fixtures.Standard(), dataDir: folder, home: true, keepDocument: true))
        {
            g.ClickUi(HomePage.Instance!.Node.Find("content/settings")!);
            g.Settle();
            g.ClickUi(HomePage.Instance.settingPage.Node.Find("content/accessibility")!);
            g.Settle();
            var dialog = HomePage.Instance.settingPage.accessibilityDialog;
            // Title, face and background are fetched once and read again after each change, so a
            // theme has to recolour the objects already on the screen; building new ones would not
            // pass.
            var title = HomePage.Instance.Node.Find("content/title")!.GetComponent<Text>()!;
            var face = HomePage.Instance.settingPage.Node.Find("content/face")!.GetComponent<Image>()!;
            var background = g.Host.Find(Brisvane.Scenes.SceneParts.BackgroundName)!.GetComponent<SpriteRenderer>()!;
            Assert.Equal(Theme.Dark.Colour("Title"), title.Color);
            Assert.Contains("Dark", g.Host.TextsShown);

            g.ClickUi(dialog.Node.Find(AccessibilityDialog.ThemeButton)!);
            Assert.Same(Theme.Light, Palette.Current);
            Assert.Equal(Theme.Light.Colour("Title"), title.Color);
            Assert.Equal(Theme.Light.Colour("PanelFace"), face.Color);
            // The background changes by swapping its picture, unlike the title and the panel,
            // which change colour.
            Assert.Equal(ScreenArt.BackgroundLight, background.PictureName);
            Assert.Contains("Light", g.Host.TextsShown);
            // New Preferences read the folder from scratch, which shows that the choice is saved
            // at the click and not only when the game ends.
            Assert.Equal("light", new Preferences(folder).GetString(ApplicationModel.ThemeKey, ""));

            g.ClickUi(dialog.Node.Find(AccessibilityDialog.ThemeButton)!);
            Assert.Same(Theme.HighContrast, Palette.Current);
            Assert.Equal(Theme.HighContrast.Colour("Title"), title.Color);
            Assert.Equal(ScreenArt.BackgroundContrast, background.PictureName);
            Assert.Contains("High contrast", g.Host.TextsShown);

            // The cars and their colour-blind marks are the same in every theme.
            g.ClickUi(dialog.Node.Find("content/close")!);
            g.Settle();
            // Switched on in this run so that the next start can be checked for the marks on its
            // cars.
            g.ClickUi(HomePage.Instance.settingPage.Node.Find("content/colour blind/track")!);
            Assert.True(ApplicationModel.colourBlind);
            // Saving a second setting must not lose the theme chosen before it.
            Assert.True(new Preferences(folder).GetString(ApplicationModel.ThemeKey, "") == "contrast");
        }

        using var again = new PlayGame(Fixtures.Standard(), dataDir: folder, home: true);
        Assert.Same(Theme.HighContrast, Palette.Current);
        Assert.Equal(Theme.HighContrast.Colour("Title"), HomePage.Instance!.Node.Find("content/title")!.GetComponent<Text>()!.Color);
        Assert.Equal(ScreenArt.BackgroundContrast, again.Host.Find(Brisvane.Scenes.SceneParts.BackgroundName)!.GetComponent<SpriteRenderer>()!.PictureName);
        again.Play("Exercise", 0);
        Assert.All(again.Manager.allBlocks, car => Assert.True(car.feel.Mark.Node.ActiveSelf));
        // The using declaration would dispose the game only at the end of the method, after the
        // folder is deleted. Dispose is therefore called here first and runs a second time on the
        // way out, so it must bear being called twice.
        again.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void With_speech_on_the_focused_button_the_hint_and_what_blocks_the_red_car_are_said()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var speech = g.Host.Speech;
        ApplicationModel.speech = true;

        // Tab on the home screen: the first Tab shows the focus, each next one says the button it reaches.
        g.Host.PressKey(Key.Tab);
        g.Host.PressKey(Key.Tab);
        g.Host.Run();
        var said = speech.Spoken;
        Assert.NotEmpty(said);
        // A spoken line may go on past the button's label, so a shown text that begins it is
        // enough.
        Assert.Contains(g.Host.TextsShown, t => t == said[^1] || said[^1].StartsWith(t, StringComparison.Ordinal));

        // The hint button's guided hint is said as a sentence naming the car, the way and the cells.
        HomePage.Instance!.Hide();
        g.Play("Exercise", 0);
        // Cleared after the level has started, so that what was said on the way in can't be taken
        // for the hint.
        speech.Clear();
        ApplicationModel.HintCount = 2;
        g.ClickUi(Brisvane.UI.Screens.PlayPage.Instance!.hintBtn);
        g.Host.RunSeconds(1f);
        // Other words may come before the hint in the same line, hence Contains. The number of
        // cells may be 1, 2 or 4, so the test doesn't depend on which car the hint names.
        Assert.Contains(speech.Spoken, s => s.Contains("Hint: move the ", StringComparison.Ordinal) && (s.EndsWith(" 1.", StringComparison.Ordinal) || s.EndsWith(" 2.", StringComparison.Ordinal) || s.EndsWith(" 4.", StringComparison.Ordinal)));

        // A button of an icon alone is said by what it does.
        var focus = g.Manager.KeyFocus;
        speech.Clear();
        focus.Focus(focus.StopOf(Brisvane.UI.Screens.PlayPage.Instance!.returnBtn.GetComponent<Button>()!));
        // The focus is set directly; what it says is picked up in the frame that follows.
        g.Host.Run();
        // The whole list is compared, so an extra line fails as well as a wrong one.
        Assert.Equal(["Back"], speech.Spoken);

        // A button whose label says little is said by what it does and what it sets now.
        var dialog = HomePage.Instance!.settingPage.accessibilityDialog;
        dialog.Show();
        g.Settle();
        speech.Clear();
        focus.Focus(focus.StopOf(dialog.Node.Find(AccessibilityDialog.LargerButton)!.GetComponent<Button>()!));
        g.Host.Run();
        Assert.Equal(["Larger text. The text size is 100 percent."], speech.Spoken);
        speech.Clear();

        // The first Tab shows the focus where it is; Enter presses it.
        g.Host.PressKey(Key.Tab);
        g.Host.PressKey(Key.Enter);
        g.Host.Run();
        // One press takes the size from 100 to 110 percent. Only this line is looked for, since
        // the Tab before it may have been spoken too.
        Assert.Contains("Text size 110 percent.", speech.Spoken);
        dialog.OnCloseClick();
        g.Settle();
        // Back to the red car on the board, away from the closed dialog's button, before the key
        // is pressed.
        focus.Focus(g.Manager.StopOf(g.Car(1)));
        g.Host.Run();

        // What a key asks for is one utterance.
        var count = speech.Spoken.Count;
        // The count is taken after the car's own line has been said, so exactly one more line must
        // come from the key.
        g.Host.PressKey(Key.W);
        g.Host.Run();
        Assert.Equal(count + 1, speech.Spoken.Count);
        // Only the opening is compared, which leaves the cars named after it free.
        Assert.StartsWith("The red car is blocked by", speech.Spoken[^1], StringComparison.Ordinal);
    }
}
