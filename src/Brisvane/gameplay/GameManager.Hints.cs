using System.Numerics;
using Klotski;

namespace Brisvane.Gameplay;

/// <remarks>
/// Hints and power-ups, as the play controller offers them: the idle timer, the automatic tips, the
/// guided hint and the tutorial live in <see cref="HintGuide"/>, the bomb and the skip in
/// <see cref="PowerUps"/>; the controller's own members hand on to them.
/// </remarks>
public partial class GameManager
{
    /// <summary>Name of the hint button's pulse state.</summary>
    public const string HintAnimatorState = "hint";

    /// <summary>Seconds between showing the car of a guided step and pointing at its target.</summary>
    public const float HintStepDelay = 0.3f;

    /// <summary>Seconds the tutorial waits after its set-up before it leads the player.</summary>
    public const float TutorialStartDelay = 0.2f;

    /// <summary>Game type passed with every rewarded-video request of the play screen.</summary>
    public const string AdGameType = "brisvane";

    /// <summary>Seconds the removed car takes to shrink away under its puff.</summary>
    public const float BombShrinkTime = 0.18f;

    /// <summary>Seconds the puff of a removed car lives before its node is dropped.</summary>
    public const float BombPuffLife = 1.1f;

    private HintGuide? hints;
    private PowerUps? powerUps;

    /// <summary>The hint machinery of this controller.</summary>
    public HintGuide Hints => hints ??= new HintGuide(this);

    /// <summary>The bomb and the skip of this controller.</summary>
    public PowerUps PowerUps => powerUps ??= new PowerUps(this);

    /// <summary>Steps of the plan the guided hint follows now (0 before any).</summary>
    public int maxSteps => Hints.maxSteps;

    /// <summary>Cars removed by the bomb in this attempt.</summary>
    public int bombedCars => Session?.BombedCars ?? 0;

    /// <summary>A solver problem of the cars as they stand now, walls included.</summary>
    public KlotskiProblem ConstructSolveInput() => Hints.ConstructSolveInput();

    /// <summary>The solver position of a two-cell red car lying inside the board against the exit.</summary>
    public GridPoint getSolveEscapePoint() => Hints.getSolveEscapePoint();

    /// <summary>The first car whose number is the step's block id, or null.</summary>
    public CarBlockDesp? getCarByStep(SolveStep step) => Hints.getCarByStep(step);

    /// <summary>Writes into the car's target holders the cells it covers after the step.</summary>
    public static void SetTargetHolders(CarBlockDesp car, SolveStep step) => HintGuide.SetTargetHolders(car, step);

    /// <summary>Where the highlight square of a step stands.</summary>
    public static Vector3 HighlightPosition(CarBlockDesp car, SolveStep step) => HintGuide.HighlightPosition(car, step);

    /// <summary>Solves the board as it stands; null (after the log line "error") when there is no way out.</summary>
    public List<SolveStep>? SolveCurrentBoard() => Hints.SolveCurrentBoard();

    /// <summary>The idle-timer routine (see <see cref="HintGuide.HintLight"/>).</summary>
    public IEnumerator<object?> HintLight() => Hints.HintLight();

    /// <summary>Starts a guided hint from the current board.</summary>
    public void HintLogic(bool firstLevel) => Hints.HintLogic(firstLevel);

    /// <summary>True when the car covers exactly its hint target cells, in order.</summary>
    public bool isCarMovedTutorTarget(CarBlockDesp? car) => HintGuide.isCarMovedTutorTarget(car);

    /// <summary>Starts the hint button's pulse and shows its badge.</summary>
    public void playHintAnimation() => Hints.playHintAnimation();

    /// <summary>Stops the hint button's pulse.</summary>
    public void stopHintAnimator() => Hints.stopHintAnimator();

    /// <summary>The hint button.</summary>
    public void OnHintClick() => Hints.OnHintClick();

    /// <summary>A guided hint the player asked (and paid) for.</summary>
    public void StartRequestedHint() => Hints.StartRequestedHint();

    /// <summary>The bomb button.</summary>
    public void OnBombClick() => PowerUps.OnBombClick();

    /// <summary>The skip button.</summary>
    public void OnSkipClick() => PowerUps.OnSkipClick();

    /// <summary>The skip's video has closed: a watched one wins the level with three stars.</summary>
    public void OnSkipRewarded(bool earned) => PowerUps.OnSkipRewarded(earned);

    /// <summary>Removes a car from the board with a puff; never the red one.</summary>
    public void BombCar(CarBlockDesp car) => PowerUps.BombCar(car);

    internal void StopIdleTimer() => Hints.StopIdleTimer();

    internal void StartIdleTimer() => Hints.StartIdleTimer();
}
