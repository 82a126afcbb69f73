using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The heads-up display over the board: chapter and level, the move counter coloured by the rating
/// thresholds, the best result, and the undo and restart buttons (on from the first move). The hint
/// button's state is kept for the hint button that comes with the hints.
/// </summary>
public sealed class PlayPage : PageBase<PlayPage>
{
    /// <summary>Design pixels from the top of the canvas to the top bar, below the main scene's title bar.</summary>
    public const float TopBarMargin = 280f;

    /// <summary>Design pixels from the bottom of the canvas to the undo and restart buttons.</summary>
    public const float ButtonMargin = 135f;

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
    public Color[] movesColors = [.. Palette.MoveRating];


    /// <summary>The last state passed to <see cref="SetHintBtn"/>: the hint button is usable.</summary>
    public bool HintButtonUsable { get; private set; }

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static PlayPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "PlayPage");
        var page = new PlayPage();
        // Between the title bar of the main scene and the board's top kerb.
        var top = ScreenKit.Panel(root, "top", Layout.FromTop(TopBarMargin, new Vector2(1000f, 150f)), Palette.Panel).Node;

        // First line: the chapter on the left, "Level" and its number on the right.
        var chapterLine = Layout.Row(Layout.FromTop(9f, new Vector2(0f, 66f), dx: -50f), [660f, 140f, 100f], 0f);
        page.currGroupInfo = ScreenKit.Label(top, "chapter", "", 52f, chapterLine[0]);
        ScreenKit.Label(top, "level caption", "Level", 40f, chapterLine[1]);
        page.currlevelInfo = ScreenKit.Label(top, "level", "", 52f, chapterLine[2]);

        // Second line: "Moves" and the count on the left, the best result on the right.
        var movesLine = Layout.Row(Layout.FromTop(78f, new Vector2(0f, 60f), dx: -270f), [180f, 120f], 0f);
        ScreenKit.Label(top, "moves caption", "Moves", 36f, movesLine[0]);
        page.moves = ScreenKit.Label(top, "moves", "0", 48f, movesLine[1]);
        page.oldRecord = ScreenKit.Label(top, "best", "", 40f, Layout.FromTop(80f, new Vector2(400f, 56f), dx: 250f));

        var buttons = Layout.Row(Layout.FromBottom(ButtonMargin, new Vector2(320f, 130f)), 2, 120f);
        page.undoBtn = ScreenKit.MakeButton(root, "undo", "Undo", buttons[0], () => GameManager.Instance?.OnUndoClick()).Node;
        page.restartBtn = ScreenKit.MakeButton(root, "restart", "Restart", buttons[1], () => GameManager.Instance?.OnRestartClick()).Node;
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
        var manager = GameManager.Instance;
        var custom = manager?.IsCustom == true;
        currGroupInfo.Value = custom ? GameManager.CustomGroupName : ApplicationModel.currModelName;
        currlevelInfo.Value = (custom ? manager!.CustomNumber() : ApplicationModel.currLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        oldRecord.Value = "Best:" + (manager?.BestMovesText() ?? ApplicationModel.GetMoveNums()) + "/" + perfectMoves.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>
    /// Leaves the level for the level list of its chapter; refused while a guided solution runs or after
    /// the escape.
    /// </summary>
    public void OnReturnclick()
    {
        if (GameManager.Instance is not { } manager || manager.isTutorSolving || manager.success)
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        if (LevelsPage.Instance is { } levels)
        {
            levels.currGroupName = ApplicationModel.currModelName;
            levels.Show(false);
        }

        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.ReleaseGame();
    }

    /// <summary>Shows undo and restart in their "off" look: after the escape they do nothing until a level starts again.</summary>
    public void ShowButtonsOff()
    {
        ScreenKit.SetLook(undoBtn, false);
        ScreenKit.SetLook(restartBtn, false);
    }
}
