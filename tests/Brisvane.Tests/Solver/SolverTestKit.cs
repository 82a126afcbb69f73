/*
 * Builds sliding-block problems for the solver tests and checks the solutions on its own. Problems
 * come from hand-placed blocks, through Block and Problem, or from a text board, through
 * FromNotation. A test hands the solver's steps to Replay, which checks the cells of each slide
 * and returns where the escape block ends, for the caller to compare with the exit.
 */
using Brisvane.Model;
using Klotski;

namespace Brisvane.Tests.Solver;

internal static class SolverTestKit
{
    public const string Classic49 = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";

    /// <summary>
    /// The width alone decides the movement: a block wider than one cell slides left and right, any
    /// other up and down, so a 1 x 1 block counts as vertical.
    /// </summary>
    public static BlockDesp Block(int id, int sx, int sy, int px, int py, bool escape = false) => new()
    {
        blockId = id,
        shape = new GridPoint(sx, sy),
        position = new GridPoint(px, py),
        isEscapeBlock = escape,
        directions = sx > 1 ? [GridPoint.right, GridPoint.left] : [GridPoint.up, GridPoint.down],
    };

    public static KlotskiProblem Problem(int width, int height, GridPoint escape, params BlockDesp[] blocks) =>
        new() { boardSize = new GridPoint(width, height), escapePoint = escape, blocks = [.. blocks] };

    public static KlotskiProblem FromNotation(string text) => LevelBoard.ToProblem(LevelNotation.Parse(text).Level);

    /// <summary>
    /// Plays the steps on copies of the problem's blocks, checking that each slide stays on the board and
    /// passes over free cells only; returns the escape block's final position.
    /// </summary>
    public static GridPoint Replay(KlotskiProblem problem, IReadOnlyList<SolveStep> steps)
    {
        var blocks = problem.blocks.Select(b => b.Copy()).ToList();
        foreach (var step in steps)
        {
            var block = blocks.Single(b => b.blockId == step.blockId);
            var d = step.distance;
            Assert.True((d.x == 0) != (d.y == 0), $"step {step.step} moves along both axes or not at all");
            var unit = new GridPoint(Math.Sign(d.x), Math.Sign(d.y));
            Assert.Contains(unit, block.directions);
            // One part of the distance is zero, so the sum gives the length: (-3, 0) has the unit
            // (-1, 0) and checks k = 1 to 3.
            for (var k = 1; k <= Math.Abs(d.x + d.y); k++)
            {
                var moved = block.position + unit * k;
                Assert.True(moved.x >= 0 && moved.y >= 0 && moved.x + block.shape.x <= problem.boardSize.x && moved.y + block.shape.y <= problem.boardSize.y,
                    $"step {step.step} leaves the board");
                Assert.DoesNotContain(blocks, other => other != block && Overlap(other, moved, block.shape));
            }

            block.position += d;
        }

        return blocks.Single(b => b.isEscapeBlock).position;
    }

    /// <summary>
    /// Touching edges are no overlap: next to a block on columns 0 and 1, position 2 fails 2 &lt; 0
    /// + 2.
    /// </summary>
    private static bool Overlap(BlockDesp other, GridPoint position, GridPoint shape) =>
        position.x < other.position.x + other.shape.x && other.position.x < position.x + shape.x
        && position.y < other.position.y + other.shape.y && other.position.y < position.y + shape.y;
}
