/*
 * Opens the same five screens at 100 % and at 150 %, and compares where their texts land in screen
 * pixels. Screens walks one game from home to the finish panel and has Texts turn each visible
 * text into a Shown, holding its rectangle and the area its letters take. Overlaps then reduces a
 * screen to pairs of text ids, so that the two sizes can be compared as sets. A second test drives
 * the size setting to both ends of its range and through a restart.
 */
using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// Larger text on the screens: at 150 % every text is drawn inside its own rectangle, and no two texts
/// overlap that did not already at 100 %, on a tall and on a wide window.
/// </summary>
public sealed class TextSizeTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void At_150_percent_texts_grow_inside_their_rectangles_and_overlap_nothing_new(int width, int height)
    {
        var at100 = Screens(width, height, 100);
        var at150 = Screens(width, height, 150);
        // The loop below looks each screen up in at100 by name, so both runs must have visited the
        // same ones.
        Assert.Equal(at100.Keys.Order(), at150.Keys.Order());
        foreach (var (screen, texts) in at150)
        {
            // A text counts as grown when its fitted size is over half a unit above its font size.
            // Requiring more than three per screen keeps the fit check below from passing on
            // nothing.
            var grown = texts.Count(t => t.Size > t.Font + 0.5f);
            Assert.True(grown > 3, screen + ": only " + grown + " texts grew");
            foreach (var t in texts)
            {
                if (t.Size > t.Font + 0.5f)
                {
                    Assert.True(t.Extent.Width <= t.Box.Width + 1f && t.Extent.Height <= t.Box.Height + 1f, $"{screen}: \"{t.Text}\" runs out of its rectangle");
                }
            }

            // Ids contain the text's words, so a text that reads differently at the two sizes,
            // such as a percentage, counts as a new one, and its overlaps are not excused by those
            // at 100 %.
            var before = Overlaps(at100[screen]);
            foreach (var pair in Overlaps(texts))
            {
                Assert.True(before.Contains(pair), $"{screen}: \"{pair.Item1}\" and \"{pair.Item2}\" overlap at 150 % only");
            }
        }
    }

    [Fact]
    public void The_text_size_is_set_on_the_accessibility_dialog_within_80_to_150_percent_and_kept()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var dialog = HomePage.Instance!.settingPage.accessibilityDialog;
        dialog.Show();
        g.Settle();
        for (var i = 0; i < 10; i++)
        {
            dialog.OnTextSize(ApplicationModel.TextScaleStep);
        }

        Assert.Equal(150, ApplicationModel.textScale);
        Assert.Equal(1.5f, g.Host.Game.GetService<TextScale>()!.Factor);
        g.Host.Run();
        Assert.Contains("150 %", g.Host.TextsShown);
        // From 150 down to 80 is 70 points, so ten presses get there only with steps of 7 or more;
        // larger steps run past the end and show that the value stops at 80.
        for (var i = 0; i < 10; i++)
        {
            dialog.OnTextSize(-ApplicationModel.TextScaleStep);
        }

        Assert.Equal(80, ApplicationModel.textScale);
        Assert.Equal(0.8f, g.Host.Game.GetService<TextScale>()!.Factor);

        // The next start reads it back before anything is drawn.
        var folder = g.Host.DataDir;
        Brisvane.Engine.Platform.Preferences preferences = g.Host.Game.GetService<Brisvane.Engine.Platform.Preferences>()!;
        // The first game is still open when the second starts on the same folder, so the setting
        // has to be on disk by now and cannot wait for disposal.
        Assert.True(preferences.Flush());
        using var again = new PlayGame(Fixtures.Standard(), dataDir: folder, home: true);
        Assert.Equal(0.8f, again.Host.Game.GetService<TextScale>()!.Factor);
    }

    private static HashSet<(string, string)> Overlaps(List<Shown> texts)
    {
        var pairs = new HashSet<(string, string)>();
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i].Extent;
                var b = texts[j].Extent;
                // Boxes must share more than one pixel both ways. With a ending at 100 and b
                // starting at 99, the test 99 < 99 fails and the pair is not counted.
                if (a.Left < b.Right - 1f && b.Left < a.Right - 1f && a.Bottom < b.Top - 1f && b.Bottom < a.Top - 1f)
                {
                    pairs.Add(Order(texts[i].Id, texts[j].Id));
                }
            }
        }

        return pairs;
    }

    /// <summary>
    /// Puts a pair in one fixed order, so the same two texts give an equal tuple whichever was
    /// listed first.
    /// </summary>
    private static (string, string) Order(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>
    /// Size and text scale are set before the start, so the screens are built under them. The order
    /// of steps matters: each screen is read while it is open, and the dialog, the settings and
    /// home are closed before play begins.
    /// </summary>
    private static Dictionary<string, List<Shown>> Screens(int width, int height, int percent)
    {
        var result = new Dictionary<string, List<Shown>>();
        using var g = new PlayGame(Fixtures.Standard(), home: true, beforeStart: game =>
        {
            game.ScreenWidth = width;
            game.ScreenHeight = height;
            AccessibilityDialog.ApplyTextScale(game, percent);
        });
        g.Settle();
        result["home"] = Texts(g);
        HomePage.Instance!.OnSettingClick();
        g.Settle();
        result["settings"] = Texts(g, "SettingPage");
        HomePage.Instance.settingPage.OnAccessibilityClick();
        g.Settle();
        result["accessibility"] = Texts(g, "AccessibilityDialog");
        HomePage.Instance.settingPage.accessibilityDialog.OnCloseClick();
        HomePage.Instance.settingPage.OnCloseClick();
        g.Settle();
        HomePage.Instance.Hide();
        g.Play("Exercise", 0);
        g.Settle();
        result["play"] = Texts(g, "PlayPage");
        g.Play("Exercise", 1);
        // A single slide to the right wins this level, so one key press is enough to bring up the
        // finish panel.
        g.Host.HoldKey(Key.Right);
        g.Host.LiftKey(Key.Right);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance is { } f && f.Node.ActiveInHierarchy, 600), "no finish at " + width + "x" + height + ": " + g.Manager.currMoves + " moves");
        g.Host.RunSeconds(3f);
        result["finish"] = Texts(g, "FinishPage");
        return result;
    }

    // The texts shown now under the screen named <paramref name="under"/> (every screen when null), in screen pixels.
    private static List<Shown> Texts(PlayGame g, string? under = null)
    {
        // The same measurer fits the text and measures the result, so size and extent agree.
        var measurer = new RecordingDrawBackend();
        var list = new List<Shown>();
        foreach (var text in g.Host.Game.Components.FindAll<Text>())
        {
            // Blank and nearly transparent texts are left out, since they would give overlaps
            // nobody can see.
            if (text.Value.Trim().Length == 0 || text.Color.A < 0.05f || (under is not null && !Below(text.Node, under)))
            {
                continue;
            }

            var corners = new Vector3[4];
            text.RectTransform.GetWorldCorners(corners);
            var min = g.Host.ScreenOf(new Vector2(corners[0].X, corners[0].Y));
            var max = g.Host.ScreenOf(new Vector2(corners[2].X, corners[2].Y));
            var box = Box.Of(min, max);
            // Converts the text's own units to pixels: a rectangle 400 units wide that covers 200
            // pixels gives 0.5. The lower bound avoids dividing by a zero width.
            var pixelsPerUnit = box.Width / Math.Max(1e-3f, text.RectTransform.Size.X);
            // As drawn: a grown text may be broken onto lines its rectangle has room for.
            var (drawn, size) = text.Fitted(measurer);
            var measured = measurer.Measure(drawn, size) * pixelsPerUnit;
            // In a box from 100 to 300, a text 80 wide spans 100 to 180 when left-aligned, 220 to
            // 300 when right-aligned and 160 to 240 otherwise. Vertically it is taken as centred.
            var left = text.Alignment switch
            {
                Brisvane.Engine.Rendering.TextAlign.Left => box.Left,
                Brisvane.Engine.Rendering.TextAlign.Right => box.Right - measured.X,
                _ => box.CentreX - (measured.X / 2f),
            };
            var extent = new Box(left, box.CentreY - (measured.Y / 2f), left + measured.X, box.CentreY + (measured.Y / 2f));
            list.Add(new Shown(Path(text.Node) + ":" + text.Value, text.Value, text.FontSize, size, box, extent));
        }

        return list;
    }

    private static bool Below(Brisvane.Engine.Scene.Node node, string name)
    {
        // The walk starts at the node itself, so a text sitting on the named node counts as below
        // it.
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static string Path(Brisvane.Engine.Scene.Node node) => node.Parent is null ? node.Name : Path(node.Parent) + "/" + node.Name;

    private sealed record Shown(string Id, string Text, float Font, float Size, Box Box, Box Extent);

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public float Width => Right - Left;

        public float Height => Top - Bottom;

        public float CentreX => (Left + Right) / 2f;

        public float CentreY => (Bottom + Top) / 2f;

        /// <summary>
        /// Takes any two opposite corners and sorts them, so width and height are never negative,
        /// whichever way the screen's y axis runs.
        /// </summary>
        public static Box Of(Vector2 a, Vector2 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }
}
