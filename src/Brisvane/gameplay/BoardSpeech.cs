using System.Text;
using Brisvane.Gameplay.Rules;
using Brisvane.Localization;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// The board put into words for a player who listens: each car's name (its colour and kind, "yellow
/// truck", numbered where two look alike), where it stands and how far it can go, a move made, the
/// whole board row by row, what stands in the escape car's way, and a hint. Rows and columns are
/// counted from 1, rows from the top and columns from the left, as the player reads the board.
/// </summary>
public sealed class BoardSpeech
{
    /// <summary>The ordinary cars' colour names, by body colour index.</summary>
    public static readonly IReadOnlyList<string> BodyColourNames = ["yellow", "orange", "purple", "white", "grey", "pink", "brown"];

    private readonly PlayBoard board;
    private readonly Dictionary<int, string> names = [];

    /// <param name="board">The board to describe.</param>
    /// <param name="cars">Each car's number, colour name (English) and whether it is the escape car.</param>
    public BoardSpeech(PlayBoard board, IEnumerable<(int Value, string Colour, bool Escape)> cars)
    {
        this.board = board;
        var list = cars.Where(c => board.Contains(c.Value)).ToList();
        var kinds = list.Select(c => (c.Value, Name: Kind(c.Colour, board.CellsOf(c.Value).Count))).ToList();
        foreach (var group in kinds.GroupBy(k => k.Name))
        {
            // Alike cars are numbered in reading order of their first cell.
            var ordered = group.OrderBy(k => board.CellsOf(k.Value)[0].y).ThenBy(k => board.CellsOf(k.Value)[0].x).ToList();
            for (var i = 0; i < ordered.Count; i++)
            {
                names[ordered[i].Value] = ordered.Count == 1 ? group.Key : Tr.F("{0} {1}", group.Key, i + 1);
            }
        }

        EscapeCar = list.FirstOrDefault(c => c.Escape).Value;
    }

    /// <summary>The escape car's number (0 when there is none).</summary>
    public int EscapeCar { get; }

    /// <summary>The board described from the play controller's cars.</summary>
    public static BoardSpeech? Of(GameManager manager)
    {
        if (manager.Session?.Board is not { } board)
        {
            return null;
        }

        return new BoardSpeech(board, manager.allBlocks.Select(c => (
            c.blockValue,
            c.isRedCar ? (c.escapeCarColor.Length > 0 ? c.escapeCarColor : "red") : BodyColourNames[Math.Max(0, c.BodyColourIndex) % BodyColourNames.Count],
            c.isRedCar)));
    }

    /// <summary>The spoken name of car <paramref name="car"/>.</summary>
    public string NameOf(int car) => names.TryGetValue(car, out var name) ? name : Tr.T("a car");

    /// <summary>"red car, row 3, columns 1 and 2, can move right 3."</summary>
    public string DescribeCar(int car)
    {
        if (!board.Contains(car))
        {
            return "";
        }

        var cells = board.CellsOf(car);
        var (back, front) = board.FreeRun(car);
        var name = NameOf(car);
        var first = cells[0];
        var last = cells[^1];
        var lying = board.IsLying(car);
        var three = cells.Count >= 3;
        var line = lying ? first.y + 1 : first.x + 1;
        var from = lying ? first.x + 1 : first.y + 1;
        var to = lying ? last.x + 1 : last.y + 1;
        var moves = back > 0 && front > 0 ? 3 : front > 0 ? 2 : back > 0 ? 1 : 0;
        return (lying, three, moves) switch
        {
            (true, false, 0) => Tr.F("{0}, row {1}, columns {2} and {3}, cannot move.", name, line, from, to),
            (true, false, 1) => Tr.F("{0}, row {1}, columns {2} and {3}, can move left {4}.", name, line, from, to, back),
            (true, false, 2) => Tr.F("{0}, row {1}, columns {2} and {3}, can move right {5}.", name, line, from, to, back, front),
            (true, false, _) => Tr.F("{0}, row {1}, columns {2} and {3}, can move left {4} or right {5}.", name, line, from, to, back, front),
            (true, true, 0) => Tr.F("{0}, row {1}, columns {2} to {3}, cannot move.", name, line, from, to),
            (true, true, 1) => Tr.F("{0}, row {1}, columns {2} to {3}, can move left {4}.", name, line, from, to, back),
            (true, true, 2) => Tr.F("{0}, row {1}, columns {2} to {3}, can move right {5}.", name, line, from, to, back, front),
            (true, true, _) => Tr.F("{0}, row {1}, columns {2} to {3}, can move left {4} or right {5}.", name, line, from, to, back, front),
            (false, false, 0) => Tr.F("{0}, column {1}, rows {2} and {3}, cannot move.", name, line, from, to),
            (false, false, 1) => Tr.F("{0}, column {1}, rows {2} and {3}, can move up {4}.", name, line, from, to, back),
            (false, false, 2) => Tr.F("{0}, column {1}, rows {2} and {3}, can move down {5}.", name, line, from, to, back, front),
            (false, false, _) => Tr.F("{0}, column {1}, rows {2} and {3}, can move up {4} or down {5}.", name, line, from, to, back, front),
            (false, true, 0) => Tr.F("{0}, column {1}, rows {2} to {3}, cannot move.", name, line, from, to),
            (false, true, 1) => Tr.F("{0}, column {1}, rows {2} to {3}, can move up {4}.", name, line, from, to, back),
            (false, true, 2) => Tr.F("{0}, column {1}, rows {2} to {3}, can move down {5}.", name, line, from, to, back, front),
            (false, true, _) => Tr.F("{0}, column {1}, rows {2} to {3}, can move up {4} or down {5}.", name, line, from, to, back, front),
        };
    }

    /// <summary>"yellow truck down 2." for a move from <paramref name="from"/> to <paramref name="to"/> (map cells); "" when it is no slide.</summary>
    public string DescribeMove(int car, IReadOnlyList<GridPoint> from, IReadOnlyList<GridPoint> to)
    {
        // The escape drives the car off the board: that is the finish, not a move.
        if (from.Count == 0 || to.Count != from.Count || !to.All(board.OnBoard))
        {
            return "";
        }

        var dx = to[0].x - from[0].x;
        var dy = to[0].y - from[0].y;
        var name = NameOf(car);
        return (dx, dy) switch
        {
            ( > 0, 0) => Tr.F("{0} right {1}.", name, dx),
            ( < 0, 0) => Tr.F("{0} left {1}.", name, -dx),
            (0, > 0) => Tr.F("{0} down {1}.", name, dy),
            (0, < 0) => Tr.F("{0} up {1}.", name, -dy),
            _ => "",
        };
    }

    /// <summary>A hint: "Hint: move the yellow truck down 2." for a move by (dx, dy) map cells.</summary>
    public string DescribeHint(int car, int dx, int dy)
    {
        var name = NameOf(car);
        return (dx, dy) switch
        {
            ( > 0, 0) => Tr.F("Hint: move the {0} right {1}.", name, dx),
            ( < 0, 0) => Tr.F("Hint: move the {0} left {1}.", name, -dx),
            (0, > 0) => Tr.F("Hint: move the {0} down {1}.", name, dy),
            (0, < 0) => Tr.F("Hint: move the {0} up {1}.", name, -dy),
            _ => "",
        };
    }

    /// <summary>The size and the exit, then every row from the top: each cell's car, "empty" or "wall".</summary>
    public List<string> DescribeBoard()
    {
        var lines = new List<string> { DescribeExit() };
        for (var row = 0; row < board.Rows; row++)
        {
            var cells = new StringBuilder();
            for (var column = 0; column < board.Columns; column++)
            {
                if (column > 0)
                {
                    cells.Append(", ");
                }

                var value = board.Map[row, column];
                cells.Append(value == 0 ? Tr.T("empty") : value > board.BlockCount ? Tr.T("wall") : NameOf(value));
            }

            lines.Add(Tr.F("Row {0}: {1}.", row + 1, cells.ToString()));
        }

        return lines;
    }

    /// <summary>The board's size and where its exit is.</summary>
    public string DescribeExit()
    {
        var exit = board.Exit;
        var lying = EscapeCar != 0 && board.Contains(EscapeCar) && board.IsLying(EscapeCar);
        if (lying || EscapeCar == 0 || !board.Contains(EscapeCar))
        {
            return exit.Column == 0
                ? Tr.F("The board has {0} rows and {1} columns. The exit is at the left end of row {2}.", board.Rows, board.Columns, exit.Row + 1)
                : Tr.F("The board has {0} rows and {1} columns. The exit is at the right end of row {2}.", board.Rows, board.Columns, exit.Row + 1);
        }

        return exit.Row == 0
            ? Tr.F("The board has {0} rows and {1} columns. The exit is at the top of column {2}.", board.Rows, board.Columns, exit.Column + 1)
            : Tr.F("The board has {0} rows and {1} columns. The exit is at the bottom of column {2}.", board.Rows, board.Columns, exit.Column + 1);
    }

    /// <summary>The cars between the escape car and the exit, nearest first, or that its way is clear.</summary>
    public string DescribeBlockers()
    {
        if (EscapeCar == 0 || !board.Contains(EscapeCar))
        {
            return Tr.T("There is no car to free on this board.");
        }

        var blockers = Blockers();
        var name = NameOf(EscapeCar);
        if (blockers.Count == 0)
        {
            return Tr.F("Nothing blocks the {0}: its way out is clear.", name);
        }

        var list = string.Join(", ", blockers.Select(NameOf));
        return blockers.Count == 1
            ? Tr.F("The {0} is blocked by the {1}.", name, list)
            : Tr.F("The {0} is blocked by {1} cars: {2}.", name, blockers.Count, list);
    }

    /// <summary>The numbers of the cars (and walls, as their values) between the escape car and the exit, nearest first.</summary>
    public List<int> Blockers()
    {
        var result = new List<int>();
        var cells = board.CellsOf(EscapeCar);
        var exit = board.Exit;
        var lying = board.IsLying(EscapeCar);
        var start = lying ? cells[0].y : cells[0].x;
        IEnumerable<GridPoint> road;
        if (lying)
        {
            road = exit.Column >= cells[^1].x
                ? Enumerable.Range(cells[^1].x + 1, Math.Max(0, exit.Column - cells[^1].x)).Select(c => new GridPoint(c, start))
                : Enumerable.Range(exit.Column, Math.Max(0, cells[0].x - exit.Column)).Reverse().Select(c => new GridPoint(c, start));
        }
        else
        {
            road = exit.Row >= cells[^1].y
                ? Enumerable.Range(cells[^1].y + 1, Math.Max(0, exit.Row - cells[^1].y)).Select(r => new GridPoint(start, r))
                : Enumerable.Range(exit.Row, Math.Max(0, cells[0].y - exit.Row)).Reverse().Select(r => new GridPoint(start, r));
        }

        foreach (var cell in road)
        {
            var value = board.Map[cell.y, cell.x];
            if (value != 0 && value != EscapeCar && !result.Contains(value))
            {
                result.Add(value);
            }
        }

        return result;
    }

    private static string Kind(string colour, int length) => (colour, length >= 3) switch
    {
        ("red", _) => Tr.T("red car"),
        ("green", _) => Tr.T("green car"),
        ("blue", _) => Tr.T("blue car"),
        ("yellow", false) => Tr.T("yellow car"),
        ("yellow", true) => Tr.T("yellow truck"),
        ("orange", false) => Tr.T("orange car"),
        ("orange", true) => Tr.T("orange truck"),
        ("purple", false) => Tr.T("purple car"),
        ("purple", true) => Tr.T("purple truck"),
        ("white", false) => Tr.T("white car"),
        ("white", true) => Tr.T("white truck"),
        ("grey", false) => Tr.T("grey car"),
        ("grey", true) => Tr.T("grey truck"),
        ("pink", false) => Tr.T("pink car"),
        ("pink", true) => Tr.T("pink truck"),
        ("brown", false) => Tr.T("brown car"),
        ("brown", true) => Tr.T("brown truck"),
        (_, false) => Tr.T("car"),
        (_, true) => Tr.T("truck"),
    };
}
