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
        using var host = new HeadlessHost(width, height, app: Product.Identity);
        var renderer = new SceneRenderer();
        host.Draw = renderer.Render;
        GameContext.Current = host.Game;
        GameSetup.Configure(host.Game, new GameOptions(host.DataDir, Language: code));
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
        CheckAll(host, code, width, height);
    }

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
