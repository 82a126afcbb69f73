using Klotski;

namespace Brisvane.Gameplay.Rules;

/// <summary>
/// The moves of one attempt, the latest on top: each a car's number and its displacement in
/// play-field cells (y up), as the solver writes its steps.
/// </summary>
public sealed class MoveHistory
{
    private readonly Stack<SolveStep> moves = new();

    /// <summary>Raised after each recorded move, with the move.</summary>
    public event Action<SolveStep>? Recorded;

    public int Count => moves.Count;

    /// <summary>The entries, the latest first.</summary>
    public IEnumerable<SolveStep> Entries => moves;

    /// <summary>The stack itself, for readers that take it as one.</summary>
    public Stack<SolveStep> Stack => moves;

    /// <summary>Records that car <paramref name="car"/> moved by <paramref name="distance"/> play-field cells.</summary>
    public SolveStep Record(int car, GridPoint distance)
    {
        var step = new SolveStep(moves.Count, car, car, distance);
        moves.Push(step);
        Recorded?.Invoke(step);
        return step;
    }

    /// <summary>
    /// Takes back the latest entry whose car <paramref name="onBoard"/> still holds; entries of cars that
    /// are gone are dropped on the way. Null when nothing is left to take back.
    /// </summary>
    public SolveStep? Undo(Func<int, bool> onBoard)
    {
        while (moves.Count > 0)
        {
            var step = moves.Pop();
            if (onBoard(step.blockId))
            {
                return step;
            }
        }

        return null;
    }

    /// <summary>Removes every entry of car <paramref name="car"/>; the others keep their order.</summary>
    public void RemoveCar(int car)
    {
        if (moves.Count == 0)
        {
            return;
        }

        var kept = moves.Where(s => s.blockId != car).Reverse().ToList();
        moves.Clear();
        foreach (var step in kept)
        {
            moves.Push(step);
        }
    }

    public void Clear() => moves.Clear();
}
