using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Tweens;
using Brisvane.Gameplay.Rules;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// The end of an attempt: the escape of the red car with its rating, its record and its report, and the
/// time played gathered for the statistics.
/// </summary>
public sealed class LevelFinish
{
    private readonly GameManager m;
    private float unsavedPlaySeconds;

    public LevelFinish(GameManager manager) => m = manager;

    /// <summary>
    /// The end of a solved level: stops the hints, rates and stores the result, drives the red car out
    /// and opens the finish screen 0.2 s after it has left, and reports "game_finish".
    /// </summary>
    public void escapeMove()
    {
        if (m.Session is not { } session || !session.Enter(PlayPhase.Escaping))
        {
            return;
        }

        var guided = session.IsGuidedRun;
        m.StopIdleTimer();
        foreach (var car in m.allBlocks)
        {
            car.HideHintArrow(true);
        }

        m.hintMask.SetActive(false);
        if (m.hintSequeue.Count > 0)
        {
            m.hintSequeue.Dequeue()();
        }

        var stars = calcPlayResult();
        var minimum = m.currLv.minSteps;
        var red = m.allBlocks.Find(static c => c.isRedCar);
        var bombed = session.BombedCars;
        var perfect = m.currMoves == minimum
            && (!guided || (m.customPuzzle is null && m.dailyLevel is null && ApplicationModel.currModelName == ApplicationModel.WelcomeGroup && ApplicationModel.currLevel.lvid == 1))
            && bombed == 0;
        var chapterEnd = Celebration.IsChapterEnd(m);
        if (red is not null)
        {
            var drive = red.moveOut_Success(getCarEndPos());

            // A bombed level counts as helped, as a guided one does: the finish screen shows no "Perfect".
            var helped = guided || bombed > 0;
            var moves = m.currMoves;
            drive.OnComplete(() => m.AddDelayed(0.2f, () =>
            {
                if (session == m.Session && session.Enter(PlayPhase.Won))
                {
                    FinishPage.Instance?.__Show(stars, moves, minimum, helped);
                    Celebration.Of(m.Game)?.Play(perfect, chapterEnd);
                }
            }));
        }

        // With a car bombed away the level was easier than its minimum counts: no record below the minimum.
        RecordFinish(stars, perfect, bombed == 0 ? m.currMoves : Math.Max(m.currMoves, minimum));
        if (red is not null)
        {
            // The finish screen puts these on the meter; until it does they are owed, so a stop keeps them.
            ApplicationModel.OweMeterStars(stars);
        }
        m.selectedCar = null;
        LogFinish(stars, GameConstant.ResultSuccess);
        m.RefreshControls();
    }

    /// <summary>Stars for the current move count: 3 up to the minimum + 3, 2 up to the minimum + 10, else 1.</summary>
    public int calcPlayResult()
    {
        var min = m.currLv.minSteps;
        return m.currMoves <= min + 3 ? 3 : m.currMoves <= min + 10 ? 2 : 1;
    }

    /// <summary>
    /// The red car's final position outside the board: the centre of the cell three cells beyond the exit
    /// cell, or further on where the window shows more than the board, so the car always leaves the view.
    /// </summary>
    public GridVector getCarEndPos()
    {
        GridVector d;
        if (m.escapeP.x != 0 && m.escapeP.x != m.width - 1)
        {
            d = m.escapeP.y != 0 ? new GridVector(0f, -1f) : new GridVector(0f, 1f);
        }
        else
        {
            d = m.escapeP.x != 0 ? new GridVector(1f, 0f) : new GridVector(-1f, 0f);
        }

        var e = (new GridVector(m.exitPoint.x - 1, m.height - m.exitPoint.y) + m.offset) * m.carWidth;
        var cells = 3f;
        if (d.x != 0 && Camera.Main(m.Game) is { } camera)
        {
            // A wide window shows more than the board beside it: the car goes on until half its length
            // lies past the view's edge. Above and below, the screen's bars cover what the board leaves.
            var half = camera.View.WorldSize().X / 2f;
            var centre = camera.Center.X;
            var edge = d.x > 0 ? centre + half - e.x : e.x - (centre - half);
            cells = MathF.Max(cells, MathF.Ceiling((edge / m.carWidth) + 1.5f));
        }

        return e + (d * (cells * m.carWidth));
    }

    /// <summary>Reports "game_finish" for the attempt in progress with the given stars and result word.</summary>
    public void LogFinish(int stars, string result)
    {
        Log.Debug("will log finish");
        var time = (float)(m.Game.Time.RealtimeSinceStartup - m.gameStartTime);
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventGameFinish,
        [
            new("stage", m.Stage),
            new("time", time),
            new("moves", m.currMoves),
            new("stars", stars),
            new("result", result),
            new("isperfect", result != GameConstant.ResultSkip && m.currMoves == m.currLv.minSteps),
        ]);
    }

    // Records a finish with the move count it stands for (the moves made, or no fewer than the minimum after a bomb).
    internal void RecordFinish(int stars, bool perfect, int moves)
    {
        if (m.dailyLevel is not null)
        {
            // A daily keeps its own record: no chapter's, no Custom list's.
            Brisvane.Daily.DailySession.Of(m.Game).RecordFinish(stars, perfect, moves, m.hintUsetime > 0 || m.bombedCars > 0);
            SavePlayTime();
            return;
        }

        var before = m.customPuzzle is { } known ? ApplicationModel.Stats.BestOfCustom(known.Code) : ApplicationModel.Stats.BestOfCurrentLevel();
        if (m.customPuzzle is { } puzzle)
        {
            ApplicationModel.OnFinishCustom(puzzle, stars, perfect, moves);
        }
        else
        {
            ApplicationModel.OnFinishLevel(stars, perfect, moves);
            if (moves < ApplicationModel.GetCurrLvMoveRecord())
            {
                ApplicationModel.SaveLvMoveRecord(moves);
            }
        }

        ApplicationModel.Stats.RecordLevelSolved(before, stars, perfect);
        SavePlayTime();
    }

    // Time on the play screen with an unsolved level on the board, on the game's unscaled clock.
    internal void CountPlayTime()
    {
        if (m.success || m.allBlocks.Count == 0 || PlayPage.Instance is not { } page || !page.Node.ActiveInHierarchy)
        {
            return;
        }

        unsavedPlaySeconds += m.Game.Time.UnscaledDeltaTime;
        if (unsavedPlaySeconds >= GameManager.PlaySecondsPerWrite)
        {
            SavePlayTime();
        }
    }

    /// <summary>Writes the whole seconds of play gathered so far to the statistics; the fraction waits.</summary>
    public void SavePlayTime()
    {
        var whole = (int)unsavedPlaySeconds;
        if (whole <= 0 || !ApplicationModel.HasStore)
        {
            return;
        }

        unsavedPlaySeconds -= whole;
        ApplicationModel.Stats.RecordPlayTime(whole);
    }
}
