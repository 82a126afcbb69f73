using Brisvane.Model;

namespace Brisvane.Tools.Generation;

/// <summary>Turns a generated placement into a level on the board: turned so that its exit lies on the wanted edge, cars numbered, solution written out.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// The grid of a placement turned for <paramref name="side"/>: 0 empty, 1 the red car, the other cars
    /// numbered 2, 3, ... in the order their first cell appears row by row from the top.
    /// </summary>
    public static int[,] Grid(Layout layout, ulong key, ExitSide side, out GridCell exit)
    {
        var n = layout.Size;
        var raw = new int[n, n];
        var cars = layout.CarsOf(key);
        for (var i = 0; i < cars.Length; i++)
        {
            foreach (var (column, row) in cars[i].Cells())
            {
                var (c, r) = Turn(column, row, n, side);
                raw[r, c] = i + 1;
            }
        }

        var (ec, er) = Turn(n - 1, cars[0].Line, n, side);
        exit = new GridCell(ec, er);
        return Renumber(raw);
    }

    /// <summary>
    /// The moves of a solution path as the export writes them: car number, direction on screen (U, D, L,
    /// R) and the number of cells, for example "3U2", with the cars numbered as in the grid of the path's
    /// first placement.
    /// </summary>
    public static List<string> Moves(Layout layout, IReadOnlyList<ulong> path, ExitSide side)
    {
        var n = layout.Size;
        var start = layout.CarsOf(path[0]);
        var numbers = CarNumbers(layout, path[0], side);
        var moves = new List<string>();
        for (var s = 1; s < path.Count; s++)
        {
            for (var i = 0; i < start.Length; i++)
            {
                var before = Layout.PosOf(path[s - 1], i);
                var after = Layout.PosOf(path[s], i);
                if (before == after)
                {
                    continue;
                }

                var car = layout.Cars[i];
                var (c0, r0) = Turn(car.Horizontal ? before : car.Line, car.Horizontal ? car.Line : before, n, side);
                var (c1, r1) = Turn(car.Horizontal ? after : car.Line, car.Horizontal ? car.Line : after, n, side);
                var direction = c1 > c0 ? 'R' : c1 < c0 ? 'L' : r1 > r0 ? 'D' : 'U';
                var cells = Math.Abs(c1 - c0) + Math.Abs(r1 - r0);
                moves.Add($"{numbers[i]}{direction}{cells}");
            }
        }

        return moves;
    }

    /// <summary>The cells of every car as linear numbers counted row by row from the bottom-left corner, car 1 first.</summary>
    public static List<byte[]> LinearCells(int[,] grid)
    {
        var height = grid.GetLength(0);
        var width = grid.GetLength(1);
        var cars = new SortedDictionary<int, List<byte>>();
        for (var row = height - 1; row >= 0; row--)
        {
            for (var column = 0; column < width; column++)
            {
                var v = grid[row, column];
                if (v > 0)
                {
                    if (!cars.TryGetValue(v, out var list))
                    {
                        cars[v] = list = [];
                    }

                    list.Add((byte)((height - 1 - row) * width + column));
                }
            }
        }

        return cars.Values.Select(l => l.ToArray()).ToList();
    }

    /// <summary>Where a cell of the generator's board (exit on the right) lands when the exit is turned to <paramref name="side"/>.</summary>
    public static (int Column, int Row) Turn(int column, int row, int n, ExitSide side) => side switch
    {
        ExitSide.Right => (column, row),
        ExitSide.Left => (n - 1 - column, row),
        ExitSide.Top => (row, n - 1 - column),
        _ => (n - 1 - row, column),
    };

    private static int[] CarNumbers(Layout layout, ulong key, ExitSide side)
    {
        var raw = Grid(layout, key, side, out _);
        var numbers = new int[layout.Cars.Length];
        var cars = layout.CarsOf(key);
        for (var i = 0; i < cars.Length; i++)
        {
            var (column, row) = cars[i].Cells().First();
            var (c, r) = Turn(column, row, layout.Size, side);
            numbers[i] = raw[r, c];
        }

        return numbers;
    }

    private static int[,] Renumber(int[,] raw)
    {
        var map = new Dictionary<int, int> { [1] = 1 };
        var result = new int[raw.GetLength(0), raw.GetLength(1)];
        for (var r = 0; r < raw.GetLength(0); r++)
        {
            for (var c = 0; c < raw.GetLength(1); c++)
            {
                var v = raw[r, c];
                if (v == 0)
                {
                    continue;
                }

                if (!map.TryGetValue(v, out var number))
                {
                    map[v] = number = map.Count + 1;
                }

                result[r, c] = number;
            }
        }

        return result;
    }
}

/// <summary>A cell of a level's grid: column and row from the top, both 0-based.</summary>
public readonly record struct GridCell(int Column, int Row);
