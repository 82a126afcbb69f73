using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The heads-up display over the board: chapter and level, the move counter coloured by the rating
/// thresholds, the best result, and the undo and restart buttons (on from the first move). The hint
/// button's state is kept for the hint button that comes with the hints.
/// </summary>
public sealed class PlayPage : PageBase<PlayPage>
{
    /// <summary>The move counter.</summary>
    public Text moves = null!;

    /// <summary>The level number shown, level index + 1.</summary>
    public Text currlevelInfo = null!;

    /// <summary>The chapter name.</summary>
    public Text currGroupInfo = null!;

    /// <summary>Undo button, with the looks "on" and "off".</summary>
    public Node undoBtn = null!;

    /// <summary>Restart button, with the looks "on" and "off".</summary>
    public Node restartBtn = null!;

    /// <summary>The best result line.</summary>
    public Text oldRecord = null!;

    /// <summary>The hint button, when the scene has one; its child "off" is the disabled look.</summary>
    public Node? hintBtn;

    /// <summary>Colours of the move counter: within 3 of the minimum, within 10, beyond.</summary>
    public Color[] movesColors = [Color.FromHex("#7CE38B"), Color.FromHex("#FFC04D"), Color.FromHex("#FF6B6B")];


    /// <summary>The last state passed to <see cref="SetHintBtn"/>: the hint button is usable.</summary>
    public bool HintButtonUsable { get; private set; }

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static PlayPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "PlayPage");
        var page = new PlayPage();
        // Between the title bar of the main scene and the board's top kerb.
        var top = ScreenKit.Panel(root, "top", ScreenKit.Top, new Vector2(0f, -355f), new Vector2(1000f, 150f), ScreenKit.PanelColour).Node;
        page.currGroupInfo = ScreenKit.Label(top, "chapter", "", 52f, ScreenKit.Top, new Vector2(-170f, -42f), new Vector2(600f, 66f));
        ScreenKit.Label(top, "level caption", "Level", 40f, ScreenKit.Top, new Vector2(230f, -42f), new Vector2(160f, 60f));
        page.currlevelInfo = ScreenKit.Label(top, "level", "", 52f, ScreenKit.Top, new Vector2(350f, -42f), new Vector2(120f, 66f));
        ScreenKit.Label(top, "moves caption", "Moves", 36f, ScreenKit.Top, new Vector2(-330f, -108f), new Vector2(200f, 56f));
        page.moves = ScreenKit.Label(top, "moves", "0", 48f, ScreenKit.Top, new Vector2(-180f, -108f), new Vector2(140f, 60f));
        page.oldRecord = ScreenKit.Label(top, "best", "", 40f, ScreenKit.Top, new Vector2(250f, -108f), new Vector2(400f, 56f));

        page.undoBtn = ScreenKit.MakeButton(root, "undo", "Undo", ScreenKit.Bottom, new Vector2(-220f, 200f), new Vector2(320f, 130f), () => GameManager.Instance?.OnUndoClick()).Node;
        page.restartBtn = ScreenKit.MakeButton(root, "restart", "Restart", ScreenKit.Bottom, new Vector2(220f, 200f), new Vector2(320f, 130f), () => GameManager.Instance?.OnRestartClick()).Node;
        root.AddComponent(page);
        root.SetActive(false);

        // The screen is built hidden, so it is never created before it is first shown: it takes the
        // class-wide place when built.
        TakeInstance(page);
        return page;
    }

    /// <summary>Shows the screen for the current level, with its minimum move count as <paramref name="perfectMoves"/>.</summary>
    public void Show(int perfectMoves)
    {
        Show();
        currGroupInfo.Value = ApplicationModel.currModelName;
        currlevelInfo.Value = (ApplicationModel.currLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        oldRecord.Value = "Best:" + ApplicationModel.GetMoveNums() + "/" + perfectMoves.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the hint button's "off" look when it cannot be used, hides it when it can.</summary>
    public void SetHintBtn(bool canUse)
    {
        HintButtonUsable = canUse;
        hintBtn?.Find("off")?.SetActive(!canUse);
    }

    /// <summary>Shows the move count in its rating colour; undo and restart are on from the first move.</summary>
    public void RefreshButtons(int currMoves, int perfect)
    {
        moves.Value = currMoves.ToString(CultureInfo.InvariantCulture);
        moves.Color = currMoves <= perfect + 3 ? movesColors[0] : currMoves <= perfect + 10 ? movesColors[1] : movesColors[2];
        ScreenKit.SetLook(undoBtn, currMoves > 0);
        ScreenKit.SetLook(restartBtn, currMoves > 0);
    }

    /// <summary>Shows undo and restart in their "off" look: after the escape they do nothing until a level starts again.</summary>
    public void ShowButtonsOff()
    {
        ScreenKit.SetLook(undoBtn, false);
        ScreenKit.SetLook(restartBtn, false);
    }
}
