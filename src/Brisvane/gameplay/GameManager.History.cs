using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

public partial class GameManager
{
    /// <summary>Moves counted in this level; every write refreshes the play screen's counter.</summary>
    public int CurrMoves
    {
        get => currMoves;
        set
        {
            currMoves = value;
            MoveChangedTo(value);
        }
    }

    /// <summary>Pushes one history entry when the released car stands on other cells than at touch-down.</summary>
    public void RecordMove(CarBlockDesp car)
    {
        var holders = car.holders;
        if (holders.Count != startHolders.Count)
        {
            return;
        }

        for (var i = 0; i < holders.Count; i++)
        {
            if (holders[i] == startHolders[i])
            {
                continue;
            }

            // Play-field displacement: map rows grow downwards, play-field y upwards.
            var distance = car.direction.y == 0 ? holders[0] - startHolders[0] : startHolders[0] - holders[0];
            changedMoves.Push(new SolveStep(changedMoves.Count, car.blockValue, car.blockValue, distance));
            CurrMoves = currMoves + 1;
            ApplicationModel.Stats.RecordMove();
            return;
        }
    }

    /// <summary>Passes the move count to the play screen.</summary>
    public void MoveChangedTo(int moves) => PlayPage.Instance?.RefreshButtons(moves, currLv?.minSteps ?? 0);

    /// <summary>
    /// The undo button: takes back the latest move of a car on the board and restarts the idle-hint timer.
    /// Refused during a guided solution, with an empty history and after the escape.
    /// </summary>
    public void OnUndoClick()
    {
        if (isTutorSolving || changedMoves.Count == 0 || success)
        {
            return;
        }

        if (HintCor is not null)
        {
            StopRoutine(HintCor);
        }

        stopHintAnimator();
        foreach (var car in allBlocks)
        {
            car.HideHintArrow(true);
        }

        hintMask.SetActive(false);
        HintCor = StartRoutine(HintLight());
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        undoUseTimes++;
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventUndoUse,
        [
            new("time", undoUseTimes),
            new("stage", StageName()),
        ]);

        while (changedMoves.Count > 0)
        {
            var entry = changedMoves.Pop();
            CurrMoves = currMoves - 1;
            var moved = false;
            foreach (var car in allBlocks)
            {
                if (car.blockValue == entry.blockId)
                {
                    car.MoveCar_Solve(-entry.distance);
                    moved = true;
                }
            }

            if (moved)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The restart button: reports the abandoned attempt and starts the level afresh. Refused with an empty
    /// history, during a guided solution and after the escape.
    /// </summary>
    public void OnRestartClick()
    {
        if (changedMoves.Count == 0 || isTutorSolving || success)
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        LogFinish(0, GameConstant.ResultRestart);
        InitGame();
    }
}
