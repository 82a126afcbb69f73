using Brisvane.Engine.Physics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay.Rules;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

/// <remarks>
/// Moves: the pointer's grab, drag and release of a car, the board's map through <see cref="PlayBoard"/>,
/// the move history with undo and restart, and the end of a solved level.
/// </remarks>
public partial class GameManager
{
    /// <summary>
    /// One frame of input on the primary pointer: a press grabs the car under it (unless the user
    /// interface took the press), a held pointer drags the grabbed car along its axis, a release settles it.
    /// </summary>
    public void checkInput()
    {
        if (!userCanInput)
        {
            touchDown = false;
            return;
        }

        var pointer = Game.Pointer;
        if (pointer.Pressed && !ifClickedUIButton())
        {
            lastFrameTouch = PointerWorld();
            if (Physics2D.OverlapPoint(Game, lastFrameTouch)?.Node.GetComponent<CarBlockDesp>() is { } car && !TouchDownOn(car))
            {
                return;
            }
        }

        if (touchDown && selectedCar is not null)
        {
            var q = PointerWorld();
            delta = q - lastFrameTouch;
            selectedCar.Move(delta);
            lastFrameTouch = q;
        }

        if (pointer.Released && touchDown)
        {
            OntouchUpLogic(selectedCar);
        }
    }

    /// <summary>
    /// Lets go of a car the pointer or the keys hold, as their release would: before a hint that starts
    /// on its own time (once its dialog has gone) plans from the board, so the car held keeps to its cells.
    /// </summary>
    public void LetGoOfHeldCar()
    {
        Keys.EndKeySlide();
        if (touchDown && selectedCar is { } car)
        {
            OntouchUpLogic(car);
        }
    }

    /// <summary>True when the user interface took this frame's press (it lay on a button).</summary>
    public bool ifClickedUIButton() => Game.Pointer.PressTaken;

    /// <summary>One selection haptic while the vibration setting is on.</summary>
    public void vibrate()
    {
        if (ApplicationModel.vibrate)
        {
            Vibration.Selection(Game);
        }
    }

    /// <summary>The release of a grabbed car: settle it, restart the idle-hint timer or advance the guided hint, record the move.</summary>
    public void OntouchUpLogic(CarBlockDesp? car)
    {
        touchDown = false;
        if (!userCanInput || car is null || !allBlocks.Contains(car))
        {
            return;
        }

        car.OnTouchUp(delta);
        if (!isTutorSolving)
        {
            // The move ends an automatic tip wherever it pointed: no arrow loop runs on unseen.
            foreach (var c in allBlocks)
            {
                if (c == car || !c.isStop)
                {
                    c.HideHintArrow(true);
                }
            }

            hintMask.SetActive(false);
            StartIdleTimer();
        }
        else if (isCarMovedTutorTarget(car))
        {
            // The car shown has done its part: it goes back under the overlay.
            car.HideHintArrow(true);
            if (hintSequeue.Count > 0)
            {
                hintSequeue.Dequeue()();
            }
        }
        else
        {
            car.HideHintArrow(true);
            hintSequeue.Clear();
            isTutorSolving = true;
            HintLogic(isFirstLevel);
        }

        foreach (var c in allBlocks)
        {
            c.ArrowActive(false);
        }

        RecordMove(car);
        selectedCar = null;

        // Let go onto the exit, the red car has won: the win is recorded now, with the move just counted,
        // and the car drives out from there, so a stop before its slide would have landed keeps the win.
        if (car.isRedCar && Session?.Phase == PlayPhase.Settling)
        {
            // The drive out takes over from the slide where the release left the car, with the slide's sound.
            car.Node.KillTweens();
            MusicController.PlayMusicByName(GameConstant.SoundMove);
            CheckSuccess(car.holders);
        }
    }

    /// <summary>
    /// The drag limits of a car: its resting position moved by the number of consecutive empty cells
    /// before each end along its axis. [0] is the leftmost or highest limit, [1] the rightmost or lowest.
    /// </summary>
    public GridVector[] getMovableSpace(CarBlockDesp car)
    {
        var limits = new GridVector[2];
        FillMovableSpace(car, limits);
        return limits;
    }

    /// <summary>Writes the drag limits of <paramref name="car"/> into <paramref name="limits"/> without allocating.</summary>
    public void FillMovableSpace(CarBlockDesp car, GridVector[] limits)
    {
        if (car.holders.Count == 0)
        {
            return;
        }

        var pos = car.GetPos();
        var (back, front) = Session?.Board is { } board && board.Contains(car.blockValue) ? board.FreeRun(car.blockValue) : (0, 0);
        var w = carWidth;
        if (car.direction.y == 0)
        {
            limits[0] = pos + new GridVector(-back * w, 0f);
            limits[1] = pos + new GridVector(front * w, 0f);
        }
        else
        {
            limits[0] = pos + new GridVector(0f, back * w);
            limits[1] = pos + new GridVector(0f, -front * w);
        }
    }

    /// <summary>A new grid of <see cref="height"/> rows and <see cref="width"/> columns copied from <paramref name="src"/>.</summary>
    public int[,] copyMap(int[,] src) => PlayBoard.CopyGrid(src, height, width);

    /// <summary>The pieces numbered 1 to the level's blockCount, in number order, each with its cells in scan order.</summary>
    public List<Block> getAllBlocks(int[,] source)
    {
        var board = new PlayBoard(source, currLv.blockCount, MapCell.Of(escapeP));
        return board.Cars.Select(v => new Block { value = v, indexHolder = [.. board.CellsOf(v)] }).ToList();
    }

    /// <summary>
    /// Moves one piece's number from the cells <paramref name="olders"/> to <paramref name="newers"/> on
    /// the live board, then refreshes <see cref="redCarCanEscape"/> and the hint button. A cell off the
    /// board is logged, stops the operation there and leaves <see cref="redCarCanEscape"/> false.
    /// </summary>
    public void UpdateMap(List<GridPoint> newers, List<GridPoint> olders)
    {
        if (Session?.Board is { } board && ReferenceEquals(board.Map, map))
        {
            if (!board.UpdateMap(newers, olders))
            {
                redCarCanEscape = false;
            }

            return;
        }

        // A map set from outside the board: the same rules on it alone.
        var loose = new PlayBoard(map, map.Length == 0 ? 0 : map.Cast<int>().Max(), MapCell.Of(escapeP));
        redCarCanEscape = loose.UpdateMap(newers, olders) && loose.RedCarCanEscape;
        Array.Copy(loose.Map, map, map.Length);
    }

    /// <summary>
    /// Recomputes <see cref="redCarCanEscape"/>: walking the exit's line inward from the exit's edge, the red
    /// car met first means clear, another car met first means blocked, neither means clear.
    /// </summary>
    public void checkIsCanEscape() => redCarCanEscape = PlayBoard.RoadClear(map, MapCell.Of(escapeP));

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
        if (Session is not { } session || holders.Count != startHolders.Count || holders.SequenceEqual(startHolders))
        {
            return;
        }

        // Play-field displacement: map rows grow downwards, play-field y upwards.
        var distance = BoardFrame.FieldStep(holders[0] - startHolders[0]);
        currMoves++;
        session.History.Record(car.blockValue, distance);
        MoveChangedTo(currMoves);
    }

    /// <summary>Passes the move count to the play screen, which asks for the looks of undo and restart again.</summary>
    public void MoveChangedTo(int moves) => PlayPage.Instance?.RefreshButtons(moves, currLv?.minSteps ?? 0);

    /// <summary>Gives undo and restart the look of what they would do now.</summary>
    public void RefreshControls()
    {
        if (PlayPage.Instance is not { } page || Session is null)
        {
            return;
        }

        page.SetUndoRestartLooks(CanAct(PlayAction.Undo) && changedMoves.Count > 0, CanAct(PlayAction.Restart));
    }

    /// <summary>
    /// The undo button: takes back the latest move of a car on the board and restarts the idle-hint timer.
    /// Refused during a guided solution, with an empty history and once the level is decided.
    /// </summary>
    public void OnUndoClick()
    {
        if (!CanAct(PlayAction.Undo) || changedMoves.Count == 0)
        {
            return;
        }

        foreach (var car in allBlocks)
        {
            car.HideHintArrow(true);
        }

        hintMask.SetActive(false);
        StartIdleTimer();
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        undoUseTimes++;
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventUndoUse,
        [
            new("time", undoUseTimes),
            new("stage", StageName()),
        ]);

        var entry = Session!.History.Undo(v => allBlocks.Exists(c => c.blockValue == v));
        if (entry is null)
        {
            return;
        }

        currMoves--;
        getCarByStep(entry)?.MoveCar_Solve(-entry.distance);
        MoveChangedTo(currMoves);
    }

    /// <summary>
    /// The restart button: reports the abandoned attempt and starts the level afresh. Refused before the
    /// first move (unless a bomb changed the board), during a guided solution and once the level is decided.
    /// </summary>
    public void OnRestartClick()
    {
        if (!CanAct(PlayAction.Restart))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        LogFinish(0, GameConstant.ResultRestart);
        InitGame();
    }

    /// <summary>A car of <paramref name="session"/> has come to rest: the red car on the exit ends the level.</summary>
    public void OnCarSettled(CarBlockDesp car, PlaySession? session)
    {
        if (session is null || session != Session || !allBlocks.Contains(car))
        {
            return;
        }

        if (car.isRedCar)
        {
            CheckSuccess(car.holders);
        }
    }

    /// <summary>Called with the red car's holders when it has settled: a holder on the exit cell ends the level.</summary>
    public void CheckSuccess(List<GridPoint> holders)
    {
        if (Session is not { } session || !(session.IsLive || session.Phase == PlayPhase.Settling))
        {
            return;
        }

        if (holders.Contains(escapeP))
        {
            escapeMove();
        }
    }

    /// <summary>The red car was let go onto the exit: the level is decided before its slide ends.</summary>
    internal void RedCarBoundForExit(CarBlockDesp car)
    {
        if (allBlocks.Contains(car) && Session is { } session)
        {
            session.Enter(PlayPhase.Settling);
            RefreshControls();
        }
    }

    // The map changed: the road out and the hint button follow it.
    private void OnBoardMoved()
    {
        if (Session?.Board is not { } board)
        {
            return;
        }

        redCarCanEscape = board.RedCarCanEscape;
        if (!redCarCanEscape)
        {
            PlayPage.Instance?.SetHintBtn(!isTutorSolving);
        }
        else if (board.Contains(1))
        {
            PlayPage.Instance?.SetHintBtn(false);
        }
    }

    // The grab of a car; false when the touch is ignored (a bomb's tap, or another car than the one the
    // guided hint shows).
    private bool TouchDownOn(CarBlockDesp car)
    {
        if (!CanAct(PlayAction.Grab) || !allBlocks.Contains(car))
        {
            return false;
        }

        stopHintAnimator();
        if (isBombUsing)
        {
            // An armed bomb takes the tap: any car but the red one goes, the red one ignores it.
            BombCar(car);
            return false;
        }

        if (isTutorSolving)
        {
            if (car == currTutorCar)
            {
                car.HideHintArrow(false);
            }
            else if (currTutorCar is not null)
            {
                return false;
            }
        }

        StopIdleTimer();
        startHolders.Clear();
        startHolders.AddRange(car.holders);
        vibrate();
        selectedCar = car;
        OnTouchDown?.Invoke(car);
        touchDown = true;
        return true;
    }

    /// <summary>Grabs a car for a keyboard slide: the drag's own grab, without the pointer.</summary>
    internal bool GrabForKeys(CarBlockDesp car)
    {
        if (!TouchDownOn(car))
        {
            return false;
        }

        // A keyboard slide is not a pointer drag: the pointer's release must not settle it.
        touchDown = false;
        return true;
    }

    private GridVector PointerWorld()
    {
        var screen = Game.Pointer.Position;
        var camera = Camera.Main(Game);
        return camera is null ? new GridVector(screen.X, screen.Y) : (GridVector)camera.ScreenToWorld(screen);
    }
}
