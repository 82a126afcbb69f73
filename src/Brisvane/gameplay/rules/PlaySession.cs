namespace Brisvane.Gameplay.Rules;

/// <summary>Where one attempt at a level stands.</summary>
public enum PlayPhase
{
    /// <summary>The tutorial is set up and waits a moment before it leads; no input yet.</summary>
    Preparing,

    /// <summary>The tutorial leads the player move by move, over the dark overlay.</summary>
    Tutorial,

    /// <summary>Free play.</summary>
    Playing,

    /// <summary>A guided hint leads the player through the rest of the level.</summary>
    Guided,

    /// <summary>The red car was let go onto the exit and slides there: the result is decided.</summary>
    Settling,

    /// <summary>The result is recorded and the red car drives out.</summary>
    Escaping,

    /// <summary>The finish screen is up (or a skip won the level).</summary>
    Won,

    /// <summary>The level's board could not be built: nothing on it can be touched.</summary>
    Broken,

    /// <summary>The attempt is over: its level was released.</summary>
    Ended,
}

/// <summary>What a player (or a timer) may try to do to an attempt.</summary>
public enum PlayAction
{
    /// <summary>Grab a car, by the pointer or the keys.</summary>
    Grab,
    Undo,
    Restart,
    Hint,
    Skip,
    Bomb,

    /// <summary>The idle timer's automatic tip.</summary>
    AutoTip,

    /// <summary>The play screen's level arrows.</summary>
    LevelArrow,

    /// <summary>Return to the level list, or home.</summary>
    Leave,

    /// <summary>The finish screen's way on.</summary>
    Next,
}

/// <summary>
/// One attempt at a level: its board, its history, the drag in progress and its phase. Made when a
/// level starts and ended when it is released; anything that outlives it (an animation's callback, a
/// video's answer) holds it and finds it ended.
/// </summary>
public sealed class PlaySession
{
    public PlaySession(PlayBoard? board, BoardFrame? frame, PlayPhase phase)
    {
        Board = board;
        Frame = frame;
        Phase = phase;
    }

    /// <summary>The board, or null for a level that could not be built.</summary>
    public PlayBoard? Board { get; }

    public BoardFrame? Frame { get; }

    public MoveHistory History { get; } = new();

    public PlayPhase Phase { get; private set; }

    /// <summary>A pointer drag holds a car.</summary>
    public bool Dragging { get; set; }

    /// <summary>A bomb is armed: the next tap on a car other than the red one removes it.</summary>
    public bool BombArmed { get; set; }

    /// <summary>Cars removed by the bomb in this attempt.</summary>
    public int BombedCars { get; set; }

    /// <summary>The level was being led when its result was decided.</summary>
    public bool IsGuidedRun { get; private set; }

    /// <summary>A level is being played and not yet decided.</summary>
    public bool IsLive => Phase is PlayPhase.Preparing or PlayPhase.Tutorial or PlayPhase.Playing or PlayPhase.Guided;

    /// <summary>The level is being led (the tutorial, its lead-in, or a guided hint).</summary>
    public bool IsGuided => Phase is PlayPhase.Preparing or PlayPhase.Tutorial or PlayPhase.Guided;

    /// <summary>The level's result is decided or recorded.</summary>
    public bool IsFinished => Phase is PlayPhase.Settling or PlayPhase.Escaping or PlayPhase.Won;

    /// <summary>Whether <paramref name="action"/> may change this attempt now.</summary>
    public bool May(PlayAction action) => action switch
    {
        PlayAction.Grab or PlayAction.Bomb => Phase is PlayPhase.Tutorial or PlayPhase.Playing or PlayPhase.Guided,
        PlayAction.Undo or PlayAction.Skip or PlayAction.AutoTip => Phase is PlayPhase.Playing,
        PlayAction.Restart => Phase is PlayPhase.Playing && (History.Count > 0 || BombedCars > 0),
        PlayAction.Hint => Phase is PlayPhase.Playing,
        PlayAction.LevelArrow or PlayAction.Leave => Phase is PlayPhase.Playing or PlayPhase.Broken,
        PlayAction.Next => Phase is PlayPhase.Won,
        _ => false,
    };

    /// <summary>Moves to <paramref name="next"/> where the phases allow it; an ended attempt stays ended.</summary>
    public bool Enter(PlayPhase next)
    {
        var allowed = (Phase, next) switch
        {
            (PlayPhase.Ended, _) => false,
            (_, PlayPhase.Ended) => true,
            (PlayPhase.Preparing, PlayPhase.Tutorial) => true,
            (PlayPhase.Preparing, _) => next is PlayPhase.Preparing or PlayPhase.Broken,
            (_, PlayPhase.Preparing) => false,
            _ when IsLive => next is not PlayPhase.Won || Phase == PlayPhase.Playing,
            (PlayPhase.Settling, PlayPhase.Escaping) => true,
            (PlayPhase.Escaping, PlayPhase.Won) => true,
            _ => Phase == next,
        };
        if (allowed && IsGuided && next is PlayPhase.Settling or PlayPhase.Escaping or PlayPhase.Won)
        {
            IsGuidedRun = true;
        }

        if (allowed)
        {
            Phase = next;
        }

        return allowed;
    }

    public override string ToString() => $"session ({Phase})";
}
