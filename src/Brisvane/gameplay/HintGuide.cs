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

/// <summary>
/// The bridge from the live cars to the solver and the player-facing hint machinery: the idle timer and
/// its automatic tips, the guided hint with its queue of actions, the tutorial start and the pulse of
/// the hint button.
/// </summary>
public sealed class HintGuide
{
    private readonly GameManager m;

    public HintGuide(GameManager manager) => m = manager;




    // Colours of the hint mask: see-through on the last move, dark on the others.
    private static readonly Color MaskDark = new(0f, 0f, 0f, 0.7f);
    private static readonly Color MaskClear = new(0f, 0f, 0f, 0f);

    // Counts the plans and releases, so a step delayed for an old plan never shows on a new one.
    internal int hintGeneration;

    /// <summary>Steps of the plan the guided hint follows now (0 before any); the order of the last one shown is <see cref="maxSteps"/>.</summary>
    public int maxSteps { get; internal set; }

    /// <summary>Builds a solver problem from the cars as they stand now: one block per car in list order, then the walls.</summary>
    public KlotskiProblem ConstructSolveInput()
    {
        var problem = new KlotskiProblem();
        foreach (var car in m.allBlocks)
        {
            problem.blocks.Add(LevelBoard.CarBlock(car.blockValue, car.direction.y == 0, car.holders, m.height));
        }

        problem.boardSize = new GridPoint(m.width, m.height);
        problem.escapePoint = getSolveEscapePoint();

        // The level's walls stand in the way of every car: no plan runs a car through a bollard.
        return m.AddWallBlocks(problem);
    }

    /// <summary>The solver position (bottom-left cell) of a two-cell red car lying inside the board against the exit.</summary>
    public GridPoint getSolveEscapePoint() => LevelBoard.SolveEscapePoint(m.escapeP, m.width, m.height);

    /// <summary>The first car whose number is the step's block id, or null.</summary>
    public CarBlockDesp? getCarByStep(SolveStep step)
    {
        foreach (var car in m.allBlocks)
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
        if (!m.CanAct(PlayAction.AutoTip))
        {
            yield break;
        }

        var elapsed = 0f;
        while (true)
        {
            // A dialog over the board holds the clock: the tip is for a player looking at the board.
            if (!DialogOpen())
            {
                elapsed += m.Game.Time.DeltaTime;
            }

            yield return null;
            if (elapsed >= GameConstant.hintBtnInterval && !DialogOpen())
            {
                break;
            }
        }

        m.HintCor = null;
        if (!m.CanAct(PlayAction.AutoTip))
        {
            yield break;
        }

        if (m.currLvAutoTip <= 0)
        {
            playHintAnimation();
            yield break;
        }

        m.currLvAutoTip--;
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
            m.isTutorSolving = true;
            m.hintUsetime++;
            m.OnTouchDown?.Invoke(null);
            StopIdleTimer();
            stopHintAnimator();
            maxSteps = solution.Count;
            for (var i = 0; i < solution.Count; i++)
            {
                var step = solution[i];
                var order = i + 1;
                m.hintSequeue.Enqueue(() => ShowStep(step, order, firstLevel));
            }
        }

        m.hintSequeue.Enqueue(CleanUpHint);
        m.hintSequeue.Dequeue()();
    }

    /// <summary>True when the car covers exactly its hint target cells, in order.</summary>
    public static bool isCarMovedTutorTarget(CarBlockDesp? car)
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
        if (m.hintBtn is null)
        {
            return;
        }

        if (ApplicationModel.HintCount > 0)
        {
            m.hintBtn.Find("pop")?.SetActive(true);
        }

        if (m.hintBtn.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Play(GameManager.HintAnimatorState);
        }
    }

    /// <summary>Stops the hint button's pulse; the button settles in its resting pose.</summary>
    public void stopHintAnimator()
    {
        if (m.hintBtn?.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
            PlayPage.RestHintButton(m.hintBtn);
        }
    }

    /// <summary>
    /// The hint button: one hint from the wallet leads through the rest of the level; with none left the
    /// hint dialog offers one for a video or coins. Refused after the escape, while a guided hint runs and
    /// while the red car's way out is clear.
    /// </summary>
    public void OnHintClick()
    {
        if (!m.CanAct(PlayAction.Hint) || m.redCarCanEscape)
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
        StatisticsController.Instance.LogEventWithParam(GameConstant.EventTipsUse, [new("time", m.hintUsetime)]);
    }

    /// <summary>A guided hint the player asked (and paid) for; a level that has ended meanwhile takes none.</summary>
    public void StartRequestedHint()
    {
        m.LetGoOfHeldCar();
        if (m.Session is not { IsLive: true })
        {
            return;
        }

        m.hintSequeue.Clear();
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
        if (HintSquare is { } square)
        {
            square.Node.LocalPosition = HighlightPosition(car, step);
            square.Node.SetActive(true);
            car.ShowHintArrow(step.distance, square, false);
        }
    }

    // The show-step action: take the car, clear its last arrow, point at the target a moment later.
    private void ShowStep(SolveStep step, int order, bool firstLevel)
    {
        m.currTutorCar = getCarByStep(step);
        if (m.currTutorCar is { } car)
        {
            car.HideHintArrow(true);
            HintSquare?.Node.SetActive(false);
        }

        var generation = hintGeneration;
        m.AddDelayed(GameManager.HintStepDelay, () =>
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
        if (m.currTutorCar is not { } car || m.Session is not { IsLive: true } || !m.allBlocks.Contains(car))
        {
            return;
        }

        SetTargetHolders(car, step);
        ShowMask(order == maxSteps ? MaskClear : MaskDark, drawImage: firstLevel);
        if (HintSquare is { } square)
        {
            square.Node.LocalPosition = HighlightPosition(car, step);
            square.Node.SetActive(true);
            car.ShowHintArrow(step.distance, square, firstLevel);
        }
    }

    // The last action of a guided hint: clear its display. The guided mode stays until the level ends.
    private void CleanUpHint()
    {
        if (m.currTutorCar is { } car)
        {
            m.hintMask.SetActive(false);
            car.HideHintArrow(true);
            m.currTutorCar = null;
        }
    }

    private void ShowMask(Color colour, bool drawImage)
    {
        if (m.hintMask.GetComponent<SpriteRenderer>() is { } image)
        {
            image.Color = colour;
            image.Enabled = drawImage;
        }

        m.hintMask.SetActive(true);
    }

    // The highlight square, the mask's child "hint squar", found once; a mask without it shows no square
    // (one line in the log), the rest of the hint goes on.
    private SpriteRenderer? HintSquare
    {
        get
        {
            if (hintSquare is null && !hintSquareMissing)
            {
                hintSquare = m.hintMask.Find("hint squar")?.GetComponent<SpriteRenderer>();
                hintSquareMissing = hintSquare is null;
                if (hintSquareMissing)
                {
                    Log.Warning("the hint mask '" + m.hintMask.Path + "' has no \"hint squar\" picture: hints show no square");
                }
            }

            return hintSquare;
        }
    }

    private SpriteRenderer? hintSquare;
    private bool hintSquareMissing;

    // A dialog is open over the play screen (the hint dialog, the menu, a video).
    internal bool DialogOpen() => m.Game.Components.FindFirstOnActive<Brisvane.UI.Framework.IClosableDialog>() is not null;

    internal void StopIdleTimer()
    {
        if (m.HintCor is not null)
        {
            m.StopRoutine(m.HintCor);
            m.HintCor = null;
        }
    }

    internal void StartIdleTimer()
    {
        StopIdleTimer();
        stopHintAnimator();
        m.HintCor = m.StartRoutine(HintLight());
    }
}
