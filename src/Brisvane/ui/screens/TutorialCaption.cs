using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Localization;
using Brisvane.Model;

namespace Brisvane.UI.Screens;

/// <summary>
/// The words of the tutorial: while the tutorial shows a move, one short line over the play screen's score
/// panel says what to do with the car the arrow is on, naming the escape car by the colour it has in the
/// chapter (<see cref="Palette.ChapterEscapeColour"/>). It follows what the play controller shows, frame
/// by frame, and is hidden whenever no tutorial move is shown.
/// </summary>
public sealed class TutorialCaption : Component
{
    /// <summary>The line shown.</summary>
    public Text caption = null!;

    private Node panel = null!;

    /// <summary>Builds the caption over <paramref name="scoreBar"/>, which it covers while it is shown.</summary>
    public static TutorialCaption Build(Node scoreBar)
    {
        var node = ScreenKit.Stretch(scoreBar, "tutorial caption");
        var component = new TutorialCaption { panel = node };
        var face = node.AddComponent(new Image { Color = Palette.PanelFace, CornerRadius = 32f });
        face.RaycastTarget = false;
        component.caption = ScreenKit.Stretch(node, "text").AddComponent(new Text { FontSize = 46f, Color = Palette.Gold, RaycastTarget = false });

        // The component sits on the score bar, which stays active, so it can show and hide its panel.
        scoreBar.AddComponent(component);
        node.SetActive(false);
        return component;
    }

    /// <summary>The line for the move shown now, or null when the tutorial shows none.</summary>
    public static string? CaptionNow()
    {
        if (GameManager.Instance is not { isFirstLevel: true, isTutorSolving: true, success: false, currTutorCar: { } car } manager
            || !manager.hintMask.ActiveInHierarchy
            || car.tutorTargetHolders.Count != car.holders.Count
            || car.holders.Count == 0)
        {
            return null;
        }

        if (car.isRedCar && car.tutorTargetHolders.Contains(manager.escapeP))
        {
            return Palette.ChapterEscapeColour(ApplicationModel.GetGroupIdByGroupName(ApplicationModel.currModelName)) switch
            {
                "green" => Tr.T("Now drive the green car out through the exit."),
                "blue" => Tr.T("Now drive the blue car out through the exit."),
                _ => Tr.T("Now drive the red car out through the exit."),
            };
        }

        // Map cells: x to the right, y downwards.
        var dx = car.tutorTargetHolders[0].x - car.holders[0].x;
        var dy = car.tutorTargetHolders[0].y - car.holders[0].y;
        return dx > 0 ? Tr.T("Slide this car right, onto the marked cells.")
            : dx < 0 ? Tr.T("Slide this car left, onto the marked cells.")
            : dy < 0 ? Tr.T("Slide this car up, onto the marked cells.")
            : dy > 0 ? Tr.T("Slide this car down, onto the marked cells.")
            : null;
    }

    protected override void Update()
    {
        var line = CaptionNow();
        if (line is null)
        {
            panel.SetActive(false);
            return;
        }

        panel.SetActive(true);

        // A wide bar under the board takes the line whole; the narrower, taller panel beside the board
        // takes it on two lines, broken at the space nearest its middle. Either way it keeps inside.
        var size = Node.GetComponent<RectTransform>()?.Rect.Size ?? new Vector2(1000f, 176f);
        var text = size.Y > TwoLineHeight ? TwoLines(line) : line;
        var longest = text.Split('\n').Max(l => l.Length);
        caption.Value = text;
        caption.FontSize = Math.Min(size.Y > TwoLineHeight ? MaxFont * 1.4f : MaxFont, (size.X - 40f) / (0.5f * Math.Max(1, longest)));
    }

    private const float MaxFont = 46f;

    // A panel at least this tall (design pixels) takes the line on two lines.
    private const float TwoLineHeight = 300f;

    private static string TwoLines(string line)
    {
        var middle = line.Length / 2;
        var best = -1;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == ' ' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle)))
            {
                best = i;
            }
        }

        return best < 0 ? line : line[..best] + "\n" + line[(best + 1)..];
    }
}
