using System.Globalization;

namespace Klotski;

/// <summary>
/// Tries the solver outside the game: <see cref="Start"/> solves one fixed 6 x 6 problem and logs every
/// step of its solution. A scene component can own one and forward its own start to it.
/// </summary>
public sealed class KlotskiController(SolverLog? log = null)
{
    private readonly SolverLog log = log ?? SolverLog.Default;

    /// <summary>The fixed problem: board (6, 6), escape point (4, 3), seven blocks.</summary>
    public static KlotskiProblem BuildProblem()
    {
        List<GridPoint> Horizontal() => [GridPoint.left, GridPoint.right];
        List<GridPoint> Vertical() => [GridPoint.up, GridPoint.down];
        BlockDesp Block(int id, bool escape, GridPoint shape, GridPoint position, List<GridPoint> directions) =>
            new() { blockId = id, isEscapeBlock = escape, shape = shape, position = position, directions = directions };

        return new KlotskiProblem
        {
            boardSize = new GridPoint(6, 6),
            escapePoint = new GridPoint(4, 3),
            blocks =
            [
                Block(1003, true, new GridPoint(2, 1), new GridPoint(1, 3), Horizontal()),
                Block(1004, false, new GridPoint(3, 1), new GridPoint(0, 0), Horizontal()),
                Block(1005, false, new GridPoint(1, 2), new GridPoint(2, 1), Vertical()),
                Block(1006, false, new GridPoint(2, 1), new GridPoint(4, 1), Horizontal()),
                Block(1007, false, new GridPoint(1, 3), new GridPoint(4, 2), Vertical()),
                Block(1008, false, new GridPoint(1, 2), new GridPoint(5, 2), Vertical()),
                Block(1009, false, new GridPoint(3, 1), new GridPoint(0, 4), Horizontal()),
            ],
        };
    }

    /// <summary>Solves the fixed problem and logs one line per step, or "error" when there is no solution.</summary>
    public void Start()
    {
        var steps = new KlotskiSolver(BuildProblem(), new KlotskiSolverOptions { Log = log }).solve();
        if (steps is null)
        {
            log.Error("error");
            return;
        }

        foreach (var step in steps)
        {
            log.Debug(string.Format(CultureInfo.InvariantCulture, "第{0}步,{1}车向{2}移动1步", step.step, step.blockId, step.distance));
        }
    }

    /// <summary>Does nothing; the harness has no per-frame work.</summary>
    public void Update()
    {
    }
}
