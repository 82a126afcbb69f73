using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.State;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Localization;

/// <summary>Every text of every screen and dialog fits its box in every language, in a tall and in a wide window.</summary>
public sealed class FitTests
{
    /// <summary>The smallest share of its size a text may be drawn at and still count as fitting.</summary>
    private const float Readable = 0.5f;

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in Language.All)
        {
            data.Add(language.Code, 540, 960);
            data.Add(language.Code, 1280, 800);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box(string code, int width, int height)
    {
        using var host = LaidOut(code, width, height, 100);
        CheckAll(host, code, width, height);
    }

    public static TheoryData<string, int, int, int> ScaledCases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var language in Language.All)
        {
            foreach (var percent in new[] { 80, 150 })
            {
                data.Add(language.Code, 540, 960, percent);
                data.Add(language.Code, 1280, 800, percent);
            }
        }

        return data;
    }

    /// <summary>
    /// At 80 % and at 150 % every text still fits its box, and it is drawn at (nearly) its scaled size: a
    /// text held to its box at 100 % size is caught, since its box had to grow, or it had to wrap, with the
    /// scale. No two texts of one screen overlap that did not at 100 %.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScaledCases))]
    public void Every_text_fits_its_box_and_takes_the_text_size(string code, int width, int height, int percent)
    {
        Dictionary<string, Shown> plain;
        using (var host = LaidOut(code, width, height, 100))
        {
            plain = ShownTexts(host);
        }

        using var scaled = LaidOut(code, width, height, percent);
        CheckAll(scaled, code, width, height);
        var factor = percent / 100f;
        var sizes = scaled.Game.GetService<TextScale>()!;
        var now = ShownTexts(scaled);
        var faults = new List<string>();
        foreach (var (key, text) in now)
        {
            if (!plain.TryGetValue(key, out var before) || before.Value != text.Value || text.Held)
            {
                continue;
            }

            // The size the scale asks for (titles grow less), of which the drawn text keeps at least Honest.
            var wanted = sizes.Wanted(text.Font) / text.Font;
            // Measured as drawn on the window, so a screen drawn smaller as a whole to fit counts as smaller.
            var grown = text.Drawn / before.Drawn;
            if (factor > 1f && grown < Honest * wanted)
            {
                faults.Add($"{key}: \"{text.Value}\" grows to {grown:P0} of its size at 100 % (wanted {wanted:P0}) in {text.Box.X:F0} x {text.Box.Y:F0}");
            }
        }

        var overlaps = Overlaps(plain.Values);
        foreach (var pair in Overlaps(now.Values))
        {
            if (!overlaps.Contains(pair))
            {
                faults.Add($"\"{pair.Item1}\" and \"{pair.Item2}\" overlap at {percent} % only");
            }
        }

        Assert.True(faults.Count == 0, $"{code} at {width}x{height}, {percent} %: {faults.Count} texts do not take the text size:\n" + string.Join("\n", faults));
    }

    /// <summary>The share of the scaled size a text keeps at the least in the scaled fit test.</summary>
    private const float Honest = 0.8f;

    private static HeadlessHost LaidOut(string code, int width, int height, int percent)
    {
        var host = new HeadlessHost(width, height, app: Product.Identity);
        var renderer = new SceneRenderer();
        host.Draw = renderer.Render;
        GameContext.Current = host.Game;
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir, Language: code));
        AccessibilityDialog.ApplyTextScale(host.Game, percent);
        host.Game.Scenes.LoadSceneNow(MainScene.Name);
        host.Run(3);

        // The screens that write their own texts, each shown once so their texts are in place.
        var home = HomePage.Instance!;

        // Refusals, the longest of their kinds: a code with a stray character, a board the editor cannot line up.
        home.codeDialog.Show();
        host.Run(30);
        host.Clipboard.SetText("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM?");
        home.codeDialog.OnPasteClick();
        home.codeDialog.OnPlayClick();
        Assert.NotEqual("", home.codeDialog.message.Value);
        home.codeDialog.OnCloseClick();
        host.Run(30);
        EditorPage.Instance!.Open(fromCustom: false);
        host.Run(30);
        host.Clipboard.SetText("6x6:R:" + new string('.', 36));
        EditorPage.Instance.OnPasteClick();
        Assert.NotEqual("", EditorPage.Instance.message.Value);
        EditorPage.Instance.OnBackClick();
        host.Run(30);
        home.settingPage.Show();
        host.Run(30);
        home.settingPage.statsDialog.Refresh();
        home.settingPage.languageDialog.Show();
        host.Run(30);
        ModelsPage.Instance?.Refresh();
        home.Hide();
        ApplicationModel.currHighestGroup(out var group, out var level);
        GameManager.Instance!.GotoLevel(group, level);
        host.Run(10);
        PlayPage.Instance!.ShowTip(() => { });
        PlayPage.Instance.menu.Show();
        host.Run(30);
        FinishPage.Instance!.Node.SetActive(true);
        FinishPage.Instance.onShowed(3, true);
        host.Run(30);
        return host;
    }

    /// <summary>Every text with a box, by its path (numbered where names repeat), as drawn: its size and its extent on the canvas of its screen.</summary>
    private static Dictionary<string, Shown> ShownTexts(HeadlessHost host)
    {
        var measurer = host.Game.GetService<ITextMeasurer>()!;
        var result = new Dictionary<string, Shown>();
        foreach (var scene in new[] { host.Game.Scenes.Active!, host.Game.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, node =>
                {
                    if (node.GetComponent<Text>() is not { Value.Length: > 0, FitToBox: true } text || text.RectTransform.Size is not { X: > 0f, Y: > 0f } box)
                    {
                        return;
                    }

                    var (shown, size) = text.Fitted(measurer);
                    var measured = measurer.Measure(shown, size);
                    var corners = new System.Numerics.Vector3[4];
                    text.RectTransform.GetWorldCorners(corners);
                    var unit = (corners[2].X - corners[0].X) / box.X;
                    var centre = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
                    var half = measured * unit / 2f;
                    var x = text.Alignment switch
                    {
                        TextAlign.Left => corners[0].X + half.X,
                        TextAlign.Right => corners[2].X - half.X,
                        _ => centre.X,
                    };
                    var path = PathOf(node);
                    var key = path;
                    for (var n = 2; result.ContainsKey(key); n++)
                    {
                        key = path + "#" + n;
                    }

                    result[key] = new Shown(key, ScreenOf(node), node.ActiveInHierarchy, text.HeldToBox, text.Value, text.FontSize, size, size * unit, box, x - half.X, centre.Y - half.Y, x + half.X, centre.Y + half.Y);
                });
            }
        }

        return result;
    }

    // Pairs of shown texts of one screen whose drawn extents overlap.
    private static HashSet<(string, string)> Overlaps(IEnumerable<Shown> texts)
    {
        var pairs = new HashSet<(string, string)>();
        var list = texts.Where(t => t.Active && t.Value.Trim().Length > 0).ToList();
        var slack = 0.02f;
        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                var (a, b) = (list[i], list[j]);
                if (a.Screen == b.Screen && a.Left < b.Right - slack && b.Left < a.Right - slack && a.Bottom < b.Top - slack && b.Bottom < a.Top - slack)
                {
                    pairs.Add(string.CompareOrdinal(a.Key, b.Key) <= 0 ? (a.Key, b.Key) : (b.Key, a.Key));
                }
            }
        }

        return pairs;
    }

    // The screen or dialog a node belongs to: the dialog it is in, or the child of its canvas it is under.
    private static string ScreenOf(Node node)
    {
        var n = node;
        while (n.Parent is { } parent && parent.Canvas is null && n.GetComponent<Brisvane.UI.Framework.PopWindow>() is null && !Covers(n))
        {
            n = parent;
        }

        return n.Parent is null ? n.Name : PathOf(n);
    }

    // A panel stretched over its parent that hides what is under it while it shows (the tutorial's line over the score panel).
    private static bool Covers(Node node) =>
        node.GetComponent<Image>() is { Color.A: >= 0.95f } && node.RectTransform is { AnchorMin: { X: 0f, Y: 0f }, AnchorMax: { X: 1f, Y: 1f } }
        && node.Parent?.GetComponent<Button>() is null && node.Children.Count > 0 && node.Parent?.Canvas is null;

    private sealed record Shown(string Key, string Screen, bool Active, bool Held, string Value, float Font, float Size, float Drawn, System.Numerics.Vector2 Box, float Left, float Bottom, float Right, float Top);

    private static void CheckAll(HeadlessHost host, string code, int width, int height)
    {
        var measurer = host.Game.GetService<ITextMeasurer>()!;
        var catalogue = code == Language.English.Code ? null : Locale.BuiltIn(code)!;
        var wordings = catalogue?.Messages.Values.SelectMany(f => f).ToHashSet(StringComparer.Ordinal) ?? [];
        var faults = new List<string>();
        var checkedTexts = 0;
        foreach (var scene in new[] { host.Game.Scenes.Active!, host.Game.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, node =>
                {
                    if (node.GetComponent<Text>() is not { Value.Length: > 0, FitToBox: true } text)
                    {
                        return;
                    }

                    var box = text.RectTransform.Size;
                    if (box.X <= 0f || box.Y <= 0f)
                    {
                        return;
                    }

                    checkedTexts++;
                    if (catalogue is not null && !wordings.Contains(text.Value) && EnglishShown(catalogue, text.Value))
                    {
                        faults.Add($"{PathOf(node)}: \"{text.Value}\" is shown in English");
                    }

                    var (shown, size) = text.Fitted(measurer);
                    var measured = measurer.Measure(shown, size);
                    if (measured.X > box.X + 1f || measured.Y > (box.Y * TextFit.HeightSlack) + 1f)
                    {
                        faults.Add($"{PathOf(node)}: \"{text.Value}\" overflows ({measured.X:F0} x {measured.Y:F0} in {box.X:F0} x {box.Y:F0})");
                    }
                    else if (size < text.FontSize * Readable)
                    {
                        faults.Add($"{PathOf(node)}: \"{text.Value}\" shrinks to {size / text.FontSize:P0} of its size in {box.X:F0} x {box.Y:F0}");
                    }
                });
            }
        }

        Assert.True(checkedTexts > 150, $"only {checkedTexts} texts were laid out");
        Assert.True(faults.Count == 0, $"{code} at {width}x{height}: {faults.Count} texts do not fit:\n" + string.Join("\n", faults));
    }

    // A text of the catalogue, as it is or begun with a capital, that the catalogue words otherwise (and that
    // is not the wording of another text): the screen wrote the English text instead of its wording.
    private static bool EnglishShown(PoCatalogue catalogue, string value)
    {
        foreach (var id in (ReadOnlySpan<string>)[value, char.ToLowerInvariant(value[0]) + value[1..]])
        {
            if (catalogue.Messages.TryGetValue(id, out var forms) && forms.Length > 0 && forms[0] != id && forms[0] != value)
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(Node node, Action<Node> visit)
    {
        visit(node);
        foreach (var child in node.Children)
        {
            Walk(child, visit);
        }
    }

    private static string PathOf(Node node) => node.Parent is null ? node.Name : PathOf(node.Parent) + "/" + node.Name;
}
