using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// Solves a small built-in board once on a worker thread while the start-up loading bar runs, so the
/// solver's code is compiled before the first hint asks for it and that hint costs its frame no
/// compilation. Sits in the start-up scene.
/// </summary>
public sealed class SolverWarmUp : Component
{
    // A 6 x 6 board of lying and standing cars and trucks that takes a few moves, exit on the right.
    private static readonly int[,] Board =
    {
        { 2, 2, 0, 3, 0, 0 },
        { 0, 4, 0, 3, 0, 5 },
        { 0, 4, 1, 1, 0, 5 },
        { 0, 0, 0, 6, 6, 6 },
        { 7, 7, 0, 0, 0, 8 },
        { 0, 0, 0, 9, 9, 8 },
    };

    /// <summary>The warm-up's work: the number of moves it found, or -1; null before the component has started.</summary>
    public Task<int>? Work { get; private set; }

    /// <summary>Builds and solves the built-in board as a hint does; the number of moves, or -1 when it has none.</summary>
    public static int Run()
    {
        var level = new LevelDesp { x = 6, y = 3, width = 6, height = 6, lvid = 1, data = (int[,])Board.Clone(), blockCount = 9 };
        var solution = new KlotskiSolver(LevelBoard.ToProblem(level), new KlotskiSolverOptions { Log = SolverLog.None }).solve();
        return solution?.Count ?? -1;
    }

    protected override void Start()
    {
        Work = Task.Run(() =>
        {
            try
            {
                return Run();
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                // A warm-up that fails costs the first hint its compilation, nothing more.
                Log.Warning("the solver warm-up failed: " + e.Message);
                return -1;
            }
        });
    }
}
