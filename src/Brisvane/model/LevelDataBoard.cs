using Klotski;

namespace Brisvane.Model;

/// <summary>The edge of the board through which the red car leaves.</summary>
public enum ExitSide
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>One car found on a level's grid: its number and its cells in map coordinates (rows from the top), in scan order.</summary>
public sealed record LevelCar(int Value, List<GridPoint> Cells)
{
    /// <summary>True when the car lies along a row; a car of fewer than two cells counts as horizontal.</summary>
    public bool IsHorizontal => Cells.Count < 2 || Cells[1].y == Cells[0].y;

    /// <summary>True when the cells form one unbroken line of one row or one column.</summary>
    public bool IsStraight
    {
        get
        {
            if (Cells.Count < 2)
            {
                return false;
            }

            var step = Cells[1] - Cells[0];
            if (step != new GridPoint(1, 0) && step != new GridPoint(0, 1))
            {
                return false;
            }

            for (var i = 1; i < Cells.Count; i++)
            {
                if (Cells[i] - Cells[i - 1] != step)
                {
                    return false;
                }
            }

            return true;
        }
    }
}

/// <summary>
/// Reads a level's grid the way the play controller does: its cars, its exit, and the solver problem that
/// the hint system builds from it.
/// </summary>
public static class LevelBoard
{
    /// <summary>
    /// The side of an exit cell given in map coordinates (0-based column, row from the top). A cell in the
    /// first or last column is a left or right exit, corners included; otherwise row 0 is the top edge and
    /// any other row the bottom edge.
    /// </summary>
    public static ExitSide GetExitSide(GridPoint exitCell, int width)
    {
        if (exitCell.x != 0 && exitCell.x != width - 1)
        {
            return exitCell.y == 0 ? ExitSide.Top : ExitSide.Bottom;
        }

        return exitCell.x == 0 ? ExitSide.Left : ExitSide.Right;
    }

    /// <summary>The exit cell of a level in map coordinates: (x - 1, y - 1).</summary>
    public static GridPoint ExitCell(LevelDesp level) => new(level.x - 1, level.y - 1);

    /// <summary>
    /// The cars numbered 1 to <paramref name="blockCount"/> in number order, each with its cells scanned row
    /// by row from the top, left to right; a number without cells is skipped.
    /// </summary>
    public static List<LevelCar> FindCars(int[,] data, int blockCount)
    {
        var cells = new Dictionary<int, List<GridPoint>>();
        for (var row = 0; row < data.GetLength(0); row++)
        {
            for (var column = 0; column < data.GetLength(1); column++)
            {
                var v = data[row, column];
                if (v >= 1 && v <= blockCount)
                {
                    if (!cells.TryGetValue(v, out var list))
                    {
                        cells[v] = list = [];
                    }

                    list.Add(new GridPoint(column, row));
                }
            }
        }

        return cells.OrderBy(p => p.Key).Select(p => new LevelCar(p.Key, p.Value)).ToList();
    }

    /// <summary>
    /// The solver problem for a level as the hint system builds it: one block per car in number order
    /// (block id = car number, the red car the escape block), horizontal cars trying right then left,
    /// vertical cars up then down, positions in solver coordinates (rows from the bottom), then one immovable
    /// single-cell block per wall cell, and the escape point of a two-cell red car lying against the exit.
    /// </summary>
    /// <exception cref="FormatException">A car is not a straight line of 2 or 3 cells.</exception>
    public static KlotskiProblem ToProblem(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        var problem = new KlotskiProblem { boardSize = new GridPoint(width, height) };
        foreach (var car in FindCars(level.data, level.blockCount))
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                throw new FormatException($"car {car.Value} is not a straight line of 2 or 3 cells");
            }

            problem.blocks.Add(CarBlock(car.Value, car.IsHorizontal, car.Cells, height));
        }

        problem.blocks.AddRange(WallBlocks(level.data, level.blockCount));
        problem.escapePoint = SolveEscapePoint(ExitCell(level), width, height);
        return problem;
    }

    /// <summary>
    /// The solver block of car <paramref name="value"/> covering <paramref name="cells"/> (map coordinates,
    /// in scan order) on a board <paramref name="height"/> rows high: horizontal cars try right then left,
    /// vertical cars up then down; the position is the bottom-left cell in solver coordinates.
    /// </summary>
    public static BlockDesp CarBlock(int value, bool horizontal, IReadOnlyList<GridPoint> cells, int height)
    {
        var n = cells.Count;
        var block = new BlockDesp { blockId = value, isEscapeBlock = value == 1 };
        if (horizontal)
        {
            block.shape = new GridPoint(n, 1);
            block.directions = [GridPoint.right, GridPoint.left];
            block.position = new GridPoint(cells[0].x, height - 1 - cells[0].y);
        }
        else
        {
            block.shape = new GridPoint(1, n);
            block.directions = [GridPoint.up, GridPoint.down];
            block.position = new GridPoint(cells[n - 1].x, height - 1 - cells[n - 1].y);
        }

        return block;
    }

    /// <summary>The cell value a level's walls carry: one above its car numbers, so it never becomes a car.</summary>
    public static int WallValue(int blockCount) => blockCount + 1;

    /// <summary>True when a cell value is a wall: any value above the car numbers, which blocks like a car and never moves.</summary>
    public static bool IsWall(int value, int blockCount) => value > blockCount;

    /// <summary>The wall cells of a grid in map coordinates, row by row from the top, left to right.</summary>
    public static List<GridPoint> FindWalls(int[,] data, int blockCount)
    {
        var walls = new List<GridPoint>();
        for (var row = 0; row < data.GetLength(0); row++)
        {
            for (var column = 0; column < data.GetLength(1); column++)
            {
                if (IsWall(data[row, column], blockCount))
                {
                    walls.Add(new GridPoint(column, row));
                }
            }
        }

        return walls;
    }

    /// <summary>
    /// One immovable solver block per wall cell of a board map: a single cell with no direction to slide,
    /// its block id the cell's value. A problem built from the live cars needs these added to see the walls.
    /// </summary>
    public static IEnumerable<BlockDesp> WallBlocks(int[,] map, int blockCount)
    {
        var height = map.GetLength(0);
        foreach (var cell in FindWalls(map, blockCount))
        {
            yield return new BlockDesp
            {
                blockId = map[cell.y, cell.x],
                shape = new GridPoint(1, 1),
                position = new GridPoint(cell.x, height - 1 - cell.y),
                directions = [],
            };
        }
    }

    /// <summary>The position a two-cell red car must reach, in solver coordinates, for an exit cell in map coordinates.</summary>
    public static GridPoint SolveEscapePoint(GridPoint e, int width, int height)
    {
        if (e.x == 0)
        {
            return new GridPoint(0, height - 1 - e.y);
        }

        if (e.x == width - 1)
        {
            return new GridPoint(width - 2, height - 1 - e.y);
        }

        return e.y == 0 ? new GridPoint(e.x, height - 2) : new GridPoint(e.x, 0);
    }

    /// <summary>
    /// Plays <paramref name="steps"/> on a copy of the level's grid and returns the grid after them.
    /// Each step must slide its car along its axis over empty cells only.
    /// </summary>
    /// <exception cref="InvalidOperationException">A step names no car, moves across the car's axis, or runs into a car or off the board.</exception>
    public static int[,] Replay(LevelDesp level, IEnumerable<SolveStep> steps)
    {
        var grid = (int[,])level.data.Clone();
        var height = grid.GetLength(0);
        var width = grid.GetLength(1);
        foreach (var step in steps)
        {
            var car = FindCars(grid, level.blockCount).FirstOrDefault(c => c.Value == step.blockId)
                ?? throw new InvalidOperationException($"step {step.step} moves car {step.blockId}, which is not on the board");
            var d = step.distance;
            if ((d.x != 0) == (d.y != 0) || (car.IsHorizontal ? d.y != 0 : d.x != 0))
            {
                throw new InvalidOperationException($"step {step.step} moves car {step.blockId} by {d}, not along its axis");
            }

            // Solver displacements count rows upwards; the grid counts them downwards.
            var unit = new GridPoint(Math.Sign(d.x), -Math.Sign(d.y));
            var length = Math.Abs(d.x + d.y);
            foreach (var cell in car.Cells)
            {
                grid[cell.y, cell.x] = 0;
            }

            for (var k = 1; k <= length; k++)
            {
                foreach (var cell in car.Cells)
                {
                    var c = cell + unit * k;
                    if (c.x < 0 || c.y < 0 || c.x >= width || c.y >= height || grid[c.y, c.x] != 0)
                    {
                        throw new InvalidOperationException($"step {step.step} moves car {step.blockId} by {d} into {c}, which is taken or off the board");
                    }
                }
            }

            foreach (var cell in car.Cells)
            {
                var c = cell + unit * length;
                grid[c.y, c.x] = step.blockId;
            }
        }

        return grid;
    }
}
