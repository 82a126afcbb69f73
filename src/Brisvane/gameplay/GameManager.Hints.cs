using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.UI.Screens;
using Brisvane.Gameplay.Rules;
using Klotski;

namespace Brisvane.Gameplay;

/// <remarks>
/// The bridge from the live cars to the solver and the player-facing hint machinery: the idle timer and
/// its automatic tips, the guided hint with its queue of actions, the tutorial start and the pulse of
/// the hint button.
/// </remarks>
public partial class GameManager
{
    /// <summary>Name of the hint button's pulse state.</summary>
    public const string HintAnimatorState = "hint";

    /// <summary>Seconds between showing the car of a guided step and pointing at its target.</summary>
    public const float HintStepDelay = 0.3f;

    /// <summary>Seconds the tutorial waits after its set-up before it leads the player.</summary>
    public const float TutorialStartDelay = 0.2f;

    // Colours of the hint mask: see-through on the last move, dark on the others.
    private static readonly Color MaskDark = new(0f, 0f, 0f, 0.7f);
    private static readonly Color MaskClear = new(0f, 0f, 0f, 0f);

    // Counts the plans and releases, so a step delayed for an old plan never shows on a new one.
    private int hintGeneration;

    /// <summary>Steps of the plan the guided hint follows now (0 before any); the order of the last one shown is <see cref="maxSteps"/>.</summary>
    public int maxSteps { get; private set; }

    /// <summary>Builds a solver problem from the cars as they stand now: one block per car in list order, then the walls.</summary>
    public KlotskiProblem ConstructSolveInput()
    {
        var problem = new KlotskiProblem();
        foreach (var car in allBlocks)
        {
            problem.blocks.Add(LevelBoard.CarBlock(car.blockValue, car.direction.y == 0, car.holders, height));
        }

        problem.boardSize = new GridPoint(width, height);
        problem.escapePoint = getSolveEscapePoint();

        // The level's walls stand in the way of every car: no plan runs a car through a bollard.
        return AddWallBlocks(problem);
    }

    /// <summary>The solver position (bottom-left cell) of a two-cell red car lying inside the board against the exit.</summary>
    public GridPoint getSolveEscapePoint() => LevelBoard.SolveEscapePoint(escapeP, width, height);

    /// <summary>The first car whose number is the step's block id, or null.</summary>
    public CarBlockDesp? getCarByStep(SolveStep step)
    {
        foreach (var car in allBlocks)
        {
            if (car.blockValue == step.blockId)
            {
                return car;
            }
        }

        return null;
    }

    /// <summary>Writes into the car's <see cref="CarBlockDesp.tutorTargetHolders"/> the cells it covers after the step.</summary>
    public static void SetTargetHolders(CarBlockDesp car, SolveStep step)
    {
        var d = step.distance;
        car.tutorTargetHolders.Clear();
        foreach (var h in car.holders)
        {
            // Map rows grow downwards, solver rows upwards.
            car.tutorTargetHolders.Add(new GridPoint(h.x + d.x, h.y - d.y));
        }
    }

    /// <summary>Where the highlight square of a step stands: the car's position moved by the step, in cells.</summary>
    public static Vector3 HighlightPosition(CarBlockDesp car, SolveStep step)
    {
        var p = car.Node.LocalPosition;
        var w = GameConstant.CarWidth;
        return new Vector3(p.X + (step.distance.x * w), p.Y + (step.distance.y * w), 0f);
    }

    /// <summary>
    /// Solves the board as it stands; null (after the log line "error") when there is no way out. Every
    /// request builds a new problem and a new solver.
    /// </summary>
    public List<SolveStep>? SolveCurrentBoard()
    {
        var solution = new KlotskiSolver(ConstructSolveInput()).solve();
        if (solution is null)
        {
            Log.Error("error");
        }

        return solution;
    }

    /// <summary>
    /// The idle-timer routine: ends at once during a guided solution or after the escape; otherwise after
    /// <see cref="GameConstant.hintBtnInterval"/> seconds of frame time it shows the first move of a
    /// shortest solution (while automatic tips are left) or makes the hint button pulse.
    /// </summary>
    public IEnumerator<object?> HintLight()
    {
        if (!CanAct(PlayAction.AutoTip))
        {
            yield break;
        }

        var elapsed = 0f;
        while (true)
        {
            // A dialog over the board holds the clock: the tip is for a player looking at the board.
            if (!DialogOpen())
            {
                elapsed += Game.Time.DeltaTime;
            }

            yield return null;
            if (elapsed >= GameConstant.hintBtnInterval && !DialogOpen())
            {
                break;
            }
        }

        HintCor = null;
        if (!CanAct(PlayAction.AutoTip))
        {
            yield break;
        }

        if (currLvAutoTip <= 0)
        {
            playHintAnimation();
            yield break;
        }

        currLvAutoTip--;
        ShowAutoTip();
    }

    /// <summary>
    /// Starts a guided hint from the current board: the player is led through every remaining move of a
    /// shortest solution. <paramref name="firstLevel"/> draws the dark overlay of the tutorial.
    /// </summary>
    public void HintLogic(bool firstLevel)
    {
        hintGeneration++;
        var solution = SolveCurrentBoard();
        if (solution is not null)
        {
            PlayPage.Instance?.SetHintBtn(false);
            isTutorSolving = true;
            hintUsetime++;
            OnTouchDown?.Invoke(null);
            StopIdleTimer();
            stopHintAnimator();
            maxSteps = solution.Count;
            for (var i = 0; i < solution.Count; i++)
            {
                var step = solution[i];
                var order = i + 1;
                hintSequeue.Enqueue(() => ShowStep(step, order, firstLevel));
            }
        }

        hintSequeue.Enqueue(CleanUpHint);
        hintSequeue.Dequeue()();
    }

    /// <summary>True when the car covers exactly its hint target cells, in order.</summary>
    public bool isCarMovedTutorTarget(CarBlockDesp? car)
    {
        if (car is null || car.tutorTargetHolders.Count != car.holders.Count)
        {
            return false;
        }

        for (var i = 0; i < car.holders.Count; i++)
        {
            if (car.holders[i] != car.tutorTargetHolders[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts the hint button's pulse from its beginning and shows its badge.</summary>
    public void playHintAnimation()
    {
        if (hintBtn is null)
        {
            return;
        }

        if (ApplicationModel.HintCount > 0)
        {
            hintBtn.Find("pop")?.SetActive(true);
        }

        if (hintBtn.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Play(HintAnimatorState);
        }
    }

    /// <summary>Stops the hint button's pulse; the button settles in its resting pose.</summary>
    public void stopHintAnimator()
    {
        if (hintBtn?.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
            PlayPage.RestHintButton(hintBtn);
        }
    }

    /// <summary>
    /// The hint button: one hint from the wallet leads through the rest of the level; with none left the
    /// hint dialog offers one for a video or coins. Refused after the escape, while a guided hint runs and
    /// while the red car's way out is clear.
    /// </summary>
    public void OnHintClick()
    {
        if (!CanAct(PlayAction.Hint) || redCarCanEscape)
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (ApplicationModel.HintCount <= 0)
        {
            PlayPage.Instance?.ShowTip(() => StartRequestedHint());
            return;
        }

        ApplicationModel.HintCount--;
        StartRequestedHint();
        PlayPage.Instance?.setHintState();
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventTipsUse, [new("time", hintUsetime)]);
    }

    /// <summary>A guided hint the player asked (and paid) for; a level that has ended meanwhile takes none.</summary>
    public void StartRequestedHint()
    {
        if (Session is not { IsLive: true })
        {
            return;
        }

        hintSequeue.Clear();
        ApplicationModel.Stats.RecordHintUsed();
        HintLogic(false);
    }

    // The first move of a shortest solution, shown without the dark overlay and without entering the guided mode.
    private void ShowAutoTip()
    {
        var solution = SolveCurrentBoard();
        if (solution is null || solution.Count == 0)
        {
            return;
        }

        var step = solution[0];
        if (getCarByStep(step) is not { } car)
        {
            return;
        }

        SetTargetHolders(car, step);
        ShowMask(MaskClear, drawImage: false);
        var square = HintSquare;
        square.Node.LocalPosition = HighlightPosition(car, step);
        square.Node.SetActive(true);
        car.ShowHintArrow(step.distance, square, false);
    }

    // The show-step action: take the car, clear its last arrow, point at the target a moment later.
    private void ShowStep(SolveStep step, int order, bool firstLevel)
    {
        currTutorCar = getCarByStep(step);
        if (currTutorCar is { } car)
        {
            car.HideHintArrow(true);
            HintSquare.Node.SetActive(false);
        }

        var generation = hintGeneration;
        AddDelayed(HintStepDelay, () =>
        {
            // A plan made again, or a level released, drops the steps still waiting of the old plan.
            if (generation == hintGeneration)
            {
                PresentStep(step, order, firstLevel);
            }
        });
    }

    // The present-step action: the target cells, the overlay, the square and the arrow.
    private void PresentStep(SolveStep step, int order, bool firstLevel)
    {
        if (currTutorCar is not { } car || Session is not { IsLive: true } || !allBlocks.Contains(car))
        {
            return;
        }

        SetTargetHolders(car, step);
        ShowMask(order == maxSteps ? MaskClear : MaskDark, drawImage: firstLevel);
        var square = HintSquare;
        square.Node.LocalPosition = HighlightPosition(car, step);
        square.Node.SetActive(true);
        car.ShowHintArrow(step.distance, square, firstLevel);
    }

    // The last action of a guided hint: clear its display. The guided mode stays until the level ends.
    private void CleanUpHint()
    {
        if (currTutorCar is { } car)
        {
            hintMask.SetActive(false);
            car.HideHintArrow(true);
            currTutorCar = null;
        }
    }

    private void ShowMask(Color colour, bool drawImage)
    {
        if (hintMask.GetComponent<SpriteRenderer>() is { } image)
        {
            image.Color = colour;
            image.Enabled = drawImage;
        }

        hintMask.SetActive(true);
    }

    private SpriteRenderer HintSquare => hintMask.Find("hint squar")!.GetComponent<SpriteRenderer>()!;

    // A dialog is open over the play screen (the hint dialog, the menu, a video).
    private bool DialogOpen() => Game.Components.FindFirstOnActive<Brisvane.UI.Framework.IClosableDialog>() is not null;

    private void StopIdleTimer()
    {
        if (HintCor is not null)
        {
            StopRoutine(HintCor);
            HintCor = null;
        }
    }

    private void StartIdleTimer()
    {
        StopIdleTimer();
        stopHintAnimator();
        HintCor = StartRoutine(HintLight());
    }
}
