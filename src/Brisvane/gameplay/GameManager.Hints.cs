namespace Brisvane.Gameplay;

/// <remarks>
/// The seams of the hint machinery. The idle timer runs and ends after <see cref="GameConstant.hintBtnInterval"/>
/// seconds without showing anything yet; the guided hint and the hint button's pulse do nothing yet. The
/// play controller already starts, stops and restarts them at every place the hint flow needs.
/// </remarks>
public partial class GameManager
{
    /// <summary>Seconds the running idle timer has waited, or -1 when none has run since the last start.</summary>
    public float IdleHintElapsed { get; private set; } = -1f;

    /// <summary>Times the idle timer ran its full interval since the controller was created.</summary>
    public int IdleHintTimeouts { get; private set; }

    /// <summary>
    /// The idle-timer routine: ends at once during a guided solution or after the escape, otherwise waits
    /// <see cref="GameConstant.hintBtnInterval"/> seconds of frame time. What it then shows comes with the hints.
    /// </summary>
    public IEnumerator<object?> HintLight()
    {
        if (isTutorSolving || success)
        {
            yield break;
        }

        var elapsed = 0f;
        IdleHintElapsed = 0f;
        while (true)
        {
            elapsed += Game.Time.DeltaTime;
            IdleHintElapsed = elapsed;
            yield return null;
            if (elapsed >= GameConstant.hintBtnInterval)
            {
                break;
            }
        }

        IdleHintTimeouts++;
    }

    /// <summary>Starts a guided hint from the current board; not connected yet, so nothing is shown.</summary>
    public void HintLogic(bool firstLevel)
    {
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

    /// <summary>Starts the hint button's pulse; the pulse comes with the hint button.</summary>
    public void playHintAnimation()
    {
    }

    /// <summary>Freezes the hint button's pulse; the pulse comes with the hint button.</summary>
    public void stopHintAnimator()
    {
    }
}
