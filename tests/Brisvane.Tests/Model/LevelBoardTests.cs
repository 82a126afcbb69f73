/*
 * Checks how LevelBoard turns a level's cell table into a solver problem, and how it finds the
 * side and the escape point of an exit. Table rows count from the top, while solver positions
 * count from the bottom and name a block's lowest, leftmost cell. On a board of height 6, a car in
 * row 2 therefore lies at y 5 - 2 = 3.
 */
using Brisvane.Model;
using Klotski;

namespace Brisvane.Tests.Model;

public class LevelBoardTests
{
    /// <summary>
    /// The exit x and y count from 1 here, while the grid points given to SolveEscapePoint and
    /// GetExitSide count from 0.
    /// </summary>
    private static LevelDesp Level(int x, int y, int[,] data, int blockCount) =>
        new() { x = x, y = y, width = data.GetLength(1), height = data.GetLength(0), data = data, blockCount = blockCount };

    [Fact]
    public void Cars_become_blocks_in_solver_coordinates_as_the_hint_bridge_builds_them()
    {
        var data = new int[6, 6];
        data[2, 1] = data[2, 2] = 1;
        data[1, 4] = data[2, 4] = data[3, 4] = 2;

        var problem = LevelBoard.ToProblem(Level(6, 3, data, 2));

        var red = problem.blocks[0];
        Assert.Equal((new GridPoint(2, 1), new GridPoint(1, 3), 1, true), (red.shape, red.position, red.blockId, red.isEscapeBlock));
        Assert.Equal([GridPoint.right, GridPoint.left], red.directions);
        var vertical = problem.blocks[1];
        // The car fills rows 1 to 3 of column 4; its lowest cell is in row 3, which gives y 5 - 3
        // = 2.
        Assert.Equal((new GridPoint(1, 3), new GridPoint(4, 2)), (vertical.shape, vertical.position));
        Assert.Equal([GridPoint.up, GridPoint.down], vertical.directions);
        Assert.Equal((new GridPoint(6, 6), new GridPoint(4, 3)), (problem.boardSize, problem.escapePoint));
    }

    [Theory]
    [InlineData(5, 2, 4, 3)]
    [InlineData(0, 2, 0, 3)]
    [InlineData(3, 0, 3, 4)]
    [InlineData(3, 5, 3, 0)]
    public void The_escape_point_is_where_a_two_cell_red_car_lies_against_the_exit(int ex, int ey, int px, int py)
    {
        // The point is the red car's lower or left cell: for the right exit (5,2) the car covers x
        // 4 and 5, so x is 4, and row 2 becomes y 3.
        Assert.Equal(new GridPoint(px, py), LevelBoard.SolveEscapePoint(new GridPoint(ex, ey), 6, 6));
    }

    [Theory]
    [InlineData(0, 2, ExitSide.Left)]
    [InlineData(5, 0, ExitSide.Right)]
    [InlineData(2, 0, ExitSide.Top)]
    [InlineData(2, 5, ExitSide.Bottom)]
    [InlineData(0, 5, ExitSide.Left)]
    public void Exit_sides_count_corner_cells_as_left_or_right(int x, int y, ExitSide side)
    {
        Assert.Equal(side, LevelBoard.GetExitSide(new GridPoint(x, y), 6));
    }

    [Fact]
    public void A_bent_car_cannot_become_a_problem()
    {
        var data = new int[6, 6];
        data[2, 0] = data[2, 1] = 1;
        // Car 2 fills an L of three cells, while the red car is straight, so only car 2 can cause
        // the exception.
        data[0, 0] = data[0, 1] = data[1, 1] = 2;

        Assert.Throws<FormatException>(() => LevelBoard.ToProblem(Level(6, 3, data, 2)));
    }
}
