using Brisvane.Engine.Platform;
using Klotski;

namespace Brisvane.Gameplay.Rules;

/// <summary>A car's move on the board: its number and the map cells it covered before and covers now.</summary>
public readonly record struct BoardMove(int Car, IReadOnlyList<GridPoint> From, IReadOnlyList<GridPoint> To);

/// <summary>
/// The rules of one board: the map ([row, column], 0 empty, 1 the red car, 2.. the other cars, above
/// the car count a wall), the exit cell and each car's cells (map cells in scan order). The cars' cell
/// lists are the board's own: a car's holders are the list <see cref="CellsOf"/> hands out, so the map
/// and the cars can only change together.
/// </summary>
public sealed class PlayBoard
{
    private readonly Dictionary<int, List<GridPoint>> cells = [];

    /// <param name="grid">The level's grid, copied.</param>
    /// <param name="blockCount">The highest car number; larger values are walls.</param>
    /// <param name="exit">The exit cell in map coordinates.</param>
    public PlayBoard(int[,] grid, int blockCount, MapCell exit)
    {
        Rows = grid.GetLength(0);
        Columns = grid.GetLength(1);
        Map = (int[,])grid.Clone();
        BlockCount = blockCount;
        Exit = exit;
        for (var value = 1; value <= blockCount; value++)
        {
            var list = new List<GridPoint>();
            for (var row = 0; row < Rows; row++)
            {
                for (var column = 0; column < Columns; column++)
                {
                    if (Map[row, column] == value)
                    {
                        list.Add(new GridPoint(column, row));
                    }
                }
            }

            if (list.Count > 0)
            {
                cells[value] = list;
            }
        }

        RefreshEscape();
    }

    /// <summary>Raised after every change of a car's cells (a move, an undo, the escape, a removal).</summary>
    public event Action<BoardMove>? Moved;

    /// <summary>The live map, [row, column].</summary>
    public int[,] Map { get; }

    public int Rows { get; }

    public int Columns { get; }

    public int BlockCount { get; }

    public MapCell Exit { get; }

    /// <summary>The car numbers on the board, in number order.</summary>
    public IEnumerable<int> Cars => cells.Keys.Order();

    /// <summary>Nothing but empty cells lies between the red car and the exit on the exit's line.</summary>
    public bool RedCarCanEscape { get; private set; }

    /// <summary>The red car covers the exit cell.</summary>
    public bool RedOnExit => cells.TryGetValue(1, out var red) && red.Contains(Exit.ToHolder());

    public bool Contains(int car) => cells.ContainsKey(car);

    /// <summary>The live list of a car's cells (its holders).</summary>
    public List<GridPoint> CellsOf(int car) => cells[car];

    /// <summary>The car lies along a row (its cells differ in column).</summary>
    public bool IsLying(int car)
    {
        var list = cells[car];
        return list.Count < 2 || list[1].y == list[0].y;
    }

    public bool OnBoard(GridPoint cell) => cell.x >= 0 && cell.y >= 0 && cell.x < Columns && cell.y < Rows;

    /// <summary>
    /// Moves the number found on <paramref name="olders"/> to <paramref name="newers"/> and makes those the
    /// car's cells. A cell off the board is logged and stops the change there; false then.
    /// </summary>
    public bool UpdateMap(IReadOnlyList<GridPoint> newers, IReadOnlyList<GridPoint> olders)
    {
        var value = -1;
        var before = olders.ToArray();
        foreach (var h in before)
        {
            if (!OnBoard(h))
            {
                Log.Error("the older holders is not right");
                RedCarCanEscape = false;
                return false;
            }

            value = Map[h.y, h.x];
            Map[h.y, h.x] = 0;
        }

        var after = newers.ToArray();
        foreach (var h in after)
        {
            if (!OnBoard(h))
            {
                Log.Error("the newer holders is not right " + h);
                RedCarCanEscape = false;
                return false;
            }

            Map[h.y, h.x] = value;
        }

        if (value > 0 && cells.TryGetValue(value, out var list))
        {
            list.Clear();
            list.AddRange(after);
            if (after.Length == 0)
            {
                cells.Remove(value);
            }
        }

        RefreshEscape();
        Moved?.Invoke(new BoardMove(value, before, after));
        return true;
    }

    /// <summary>
    /// Empty cells in a row before each end of a car along its axis: <c>Back</c> towards the left (lying)
    /// or the top (standing), <c>Front</c> towards the right or the bottom.
    /// </summary>
    public (int Back, int Front) FreeRun(int car)
    {
        var list = cells[car];
        var first = list[0];
        var last = list[^1];
        if (IsLying(car))
        {
            var right = 0;
            for (var c = last.x + 1; c < Columns && Map[last.y, c] == 0; c++)
            {
                right++;
            }

            var left = 0;
            for (var c = first.x - 1; c >= 0 && Map[first.y, c] == 0; c--)
            {
                left++;
            }

            return (left, right);
        }

        var down = 0;
        for (var r = last.y + 1; r < Rows && Map[r, last.x] == 0; r++)
        {
            down++;
        }

        var up = 0;
        for (var r = first.y - 1; r >= 0 && Map[r, first.x] == 0; r--)
        {
            up++;
        }

        return (up, down);
    }

    /// <summary>
    /// Slides a car <paramref name="steps"/> whole cells along its axis (positive right or down in the
    /// map); refused (false, nothing changes) beyond its free run.
    /// </summary>
    public bool Slide(int car, int steps)
    {
        if (!cells.ContainsKey(car) || steps == 0)
        {
            return false;
        }

        var (back, front) = FreeRun(car);
        if (steps > front || -steps > back)
        {
            return false;
        }

        var lying = IsLying(car);
        var moved = cells[car].Select(h => lying ? new GridPoint(h.x + steps, h.y) : new GridPoint(h.x, h.y + steps)).ToList();
        return UpdateMap(moved, cells[car]);
    }

    /// <summary>Takes a car off the board: its cells empty.</summary>
    public void Remove(int car)
    {
        if (cells.TryGetValue(car, out var list))
        {
            UpdateMap([], list);
            cells.Remove(car);
        }
    }

    /// <summary>A new grid of <paramref name="rows"/> rows and <paramref name="columns"/> columns copied from <paramref name="grid"/>.</summary>
    public static int[,] CopyGrid(int[,] grid, int rows, int columns)
    {
        var copy = new int[rows, columns];
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                copy[row, column] = grid[row, column];
            }
        }

        return copy;
    }

    /// <summary>True when every car's cells hold its number and no other cell holds a car.</summary>
    public bool MatchesCells()
    {
        var expected = new int[Rows, Columns];
        foreach (var (value, list) in cells)
        {
            foreach (var h in list)
            {
                if (!OnBoard(h) || expected[h.y, h.x] != 0)
                {
                    return false;
                }

                expected[h.y, h.x] = value;
            }
        }

        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var v = Map[r, c];
                if (v <= BlockCount && v != expected[r, c])
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void RefreshEscape() => RedCarCanEscape = RoadClear(Map, Exit);

    /// <summary>
    /// Walking the exit's line inward from the exit's edge: the red car met first means clear, another
    /// car (or a wall) met first means blocked, neither means clear. An exit off the board leads nowhere.
    /// </summary>
    public static bool RoadClear(int[,] map, MapCell exit)
    {
        var rows = map.GetLength(0);
        var columns = map.GetLength(1);
        if (exit.Column < 0 || exit.Row < 0 || exit.Column >= columns || exit.Row >= rows)
        {
            return false;
        }

        var alongColumn = exit.Column != 0 && exit.Column != columns - 1;
        var length = alongColumn ? rows : columns;
        var fromStart = alongColumn ? exit.Row == 0 : exit.Column == 0;
        for (var i = 0; i < length; i++)
        {
            var k = fromStart ? i : length - 1 - i;
            var value = alongColumn ? map[k, exit.Column] : map[exit.Row, k];
            if (value == 1)
            {
                return true;
            }

            if (value > 1)
            {
                return false;
            }
        }

        return true;
    }
}
