using System.Globalization;
using Brisvane.Model;
using Klotski;
using Brisvane.Localization;

namespace Brisvane.Editor;

/// <summary>What the solver says of a board.</summary>
public enum VerdictKind
{
    /// <summary>The search for the board as it stands is still running.</summary>
    Judging,

    /// <summary>No red car on the board.</summary>
    NoRedCar,

    /// <summary>The red car lies across the exit's way or outside its row (column): it can never leave.</summary>
    RedCarOffExit,

    /// <summary>The red car already stands at the exit.</summary>
    AlreadySolved,

    /// <summary>No series of moves brings the red car out.</summary>
    NoSolution,

    /// <summary>The search needed more placements than its cap.</summary>
    TooLarge,

    /// <summary>Solved: <see cref="Verdict.Moves"/> is the minimum.</summary>
    Solved,

    /// <summary>The search failed (logged); the board has no verdict.</summary>
    Failed,
}

/// <summary>
/// The solver's verdict on one board: the kind, and for a solved board the minimum in moves (slides of
/// one car, any distance) and in steps (the cells those slides cover together), with the shipped level
/// it is about as hard as.
/// </summary>
public sealed record Verdict(VerdictKind Kind, int Moves = 0, int Steps = 0, string Likeness = "")
{
    public static Verdict Judging { get; } = new(VerdictKind.Judging);

    /// <summary>The verdict in a line for the player.</summary>
    public string Text => Kind switch
    {
        VerdictKind.Judging => Tr.T("Judging..."),
        VerdictKind.NoRedCar => Tr.T("No solution: place the red car"),
        VerdictKind.RedCarOffExit => Tr.T("No solution: the red car is not lined up with the exit"),
        VerdictKind.AlreadySolved => Tr.T("Already solved: the red car stands at the exit"),
        VerdictKind.NoSolution => Tr.T("No solution"),
        VerdictKind.TooLarge => Tr.T("Too large to judge"),
        VerdictKind.Failed => Tr.T("The solver could not judge this board"),
        _ => Tr.N("Minimum {0} move", "Minimum {0} moves", Moves) + ", " + Tr.N("{0} step", "{0} steps", Steps),
    };
}

/// <summary>One shipped level's place on the difficulty scale.</summary>
public readonly record struct ShippedLevel(string Chapter, int Number, int MinSteps, int Width);

/// <summary>
/// The shipped levels ordered by their minimums, to place a board among the chapters: the level whose
/// minimum is nearest to the board's, a level of the board's size first, the earliest in play order among
/// equals.
/// </summary>
public sealed class DifficultyScale(IReadOnlyList<ShippedLevel> levels)
{
    public IReadOnlyList<ShippedLevel> Levels { get; } = levels;

    /// <summary>The scale of the catalogue the game has loaded; empty when it has none.</summary>
    public static DifficultyScale FromCatalogue()
    {
        var levels = new List<ShippedLevel>();
        if (ApplicationModel.CheckCatalogue() is not null)
        {
            return new DifficultyScale(levels);
        }

        foreach (var (chapter, list) in ApplicationModel.Groups)
        {
            for (var i = 0; i < list.Count; i++)
            {
                levels.Add(new ShippedLevel(chapter, i + 1, list[i].minSteps, list[i].data.GetLength(1)));
            }
        }

        return new DifficultyScale(levels);
    }

    /// <summary>The shipped level nearest in minimum to <paramref name="moves"/>, or null when there are none.</summary>
    public ShippedLevel? Nearest(int moves, int width)
    {
        ShippedLevel? best = null;
        var bestKey = (int.MaxValue, 1);
        foreach (var level in Levels)
        {
            var key = (Math.Abs(level.MinSteps - moves), level.Width == width ? 0 : 1);
            if (key.CompareTo(bestKey) < 0)
            {
                best = level;
                bestKey = key;
            }
        }

        return best;
    }

    /// <summary>"about as hard as Hard #40", or a line beyond the hardest; empty without shipped levels.</summary>
    public string Describe(int moves, int width)
    {
        if (Levels.Count == 0 || moves <= 0)
        {
            return "";
        }

        var hardest = Levels.MaxBy(l => l.MinSteps);
        if (moves > hardest.MinSteps)
        {
            return Tr.F("harder than every shipped level (the hardest, {0} #{1}, takes {2})", Tr.Chapter(hardest.Chapter), hardest.Number, hardest.MinSteps);
        }

        var like = Nearest(moves, width)!.Value;
        return Tr.F("about as hard as {0} #{1}", Tr.Chapter(like.Chapter), like.Number);
    }
}

/// <summary>Judges a board with the game's solver and its state cap.</summary>
public static class VerdictJudge
{
    /// <summary>
    /// The verdict on <paramref name="board"/>. <paramref name="stateLimit"/> is the search's cap on
    /// placements (the solver's default when null); a board that needs more is too large to judge.
    /// </summary>
    public static Verdict Judge(BoardState board, DifficultyScale scale, int? stateLimit = null)
    {
        if (board.Red is not { } red)
        {
            return new Verdict(VerdictKind.NoRedCar);
        }

        var across = board.Exit is ExitSide.Left or ExitSide.Right;
        var line = across ? red.Cell.y : red.Cell.x;
        if (red.Horizontal != across || line != board.ExitLine)
        {
            return new Verdict(VerdictKind.RedCarOffExit);
        }

        var solver = new KlotskiSolver(LevelBoard.ToProblem(board.ToLevel()), new KlotskiSolverOptions { Log = SolverLog.None, StateLimit = stateLimit });
        var steps = solver.solve();
        if (steps is null)
        {
            return solver.refusal is not null ? new Verdict(VerdictKind.TooLarge) : new Verdict(VerdictKind.NoSolution);
        }

        if (steps.Count == 0)
        {
            return new Verdict(VerdictKind.AlreadySolved);
        }

        var cells = steps.Sum(s => Math.Abs(s.distance.x) + Math.Abs(s.distance.y));
        return new Verdict(VerdictKind.Solved, steps.Count, cells, scale.Describe(steps.Count, board.Width));
    }
}
