using Brisvane.Engine.Platform;
using Brisvane.Engine.Tweens;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

public partial class GameManager
{
    /// <summary>Called with the red car's holders when it has settled: a holder on the exit cell ends the level.</summary>
    public void CheckSuccess(List<GridPoint> holders)
    {
        if (success)
        {
            return;
        }

        foreach (var h in holders)
        {
            if (h == escapeP)
            {
                escapeMove();
                return;
            }
        }
    }

    /// <summary>
    /// The end of a solved level: stops the hints, rates and stores the result, drives the red car out
    /// and opens the finish screen 0.2 s after it has left, and reports "game_finish".
    /// </summary>
    public void escapeMove()
    {
        if (HintCor is not null)
        {
            StopRoutine(HintCor);
            HintCor = null;
        }

        foreach (var car in allBlocks)
        {
            car.HideHintArrow(true);
        }

        hintMask.SetActive(false);
        success = true;
        if (hintSequeue.Count > 0)
        {
            hintSequeue.Dequeue()();
        }

        var stars = calcPlayResult();
        var minimum = currLv.minSteps;
        CarBlockDesp? red = null;
        foreach (var car in allBlocks)
        {
            if (car.isRedCar)
            {
                red = car;
                break;
            }
        }

        var perfect = currMoves == minimum
            && (!isTutorSolving || (customPuzzle is null && ApplicationModel.currModelName == ApplicationModel.WelcomeGroup && ApplicationModel.currLevel.lvid == 1))
            && bombedCars == 0;
        var chapterEnd = Celebration.IsChapterEnd(this);
        var end = getCarEndPos();
        if (red is not null)
        {
            var drive = red.moveOut_Success(end);

            // A bombed level counts as helped, as a guided one does: the finish screen shows no "Perfect".
            var helped = isTutorSolving || bombedCars > 0;
            drive.OnComplete(() => AddDelayed(0.2f, () =>
            {
                FinishPage.Instance?.__Show(stars, currMoves, minimum, helped);
                Celebration.Of(Game)?.Play(perfect, chapterEnd);
            }));
        }

        // With a car bombed away the level was easier than its minimum counts: no record below the minimum.
        RecordFinish(stars, perfect, bombedCars == 0 ? currMoves : Math.Max(currMoves, minimum));

        selectedCar = null;
        LogFinish(stars, GameConstant.ResultSuccess);
    }

    /// <summary>Stars for the current move count: 3 up to the minimum + 3, 2 up to the minimum + 10, else 1.</summary>
    public int calcPlayResult()
    {
        var min = currLv.minSteps;
        return currMoves <= min + 3 ? 3 : currMoves <= min + 10 ? 2 : 1;
    }

    /// <summary>The red car's final position outside the board: the centre of the cell three cells beyond the exit cell.</summary>
    public GridVector getCarEndPos()
    {
        GridVector d;
        if (escapeP.x != 0 && escapeP.x != width - 1)
        {
            d = escapeP.y != 0 ? new GridVector(0f, -1f) : new GridVector(0f, 1f);
        }
        else
        {
            d = escapeP.x != 0 ? new GridVector(1f, 0f) : new GridVector(-1f, 0f);
        }

        d *= 3f;
        var e = new GridVector(exitPoint.x - 1, height - exitPoint.y);
        return ((e + offset) * carWidth) + (d * carWidth);
    }

    /// <summary>Reports "game_finish" for the attempt in progress with the given stars and result word.</summary>
    public void LogFinish(int stars, string result)
    {
        Log.Debug("will log finish");
        var time = (float)(Game.Time.RealtimeSinceStartup - gameStartTime);
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventGameFinish,
        [
            new("stage", StageName()),
            new("time", time),
            new("moves", currMoves),
            new("stars", stars),
            new("result", result),
            new("isperfect", currMoves == currLv.minSteps),
        ]);
    }
}
