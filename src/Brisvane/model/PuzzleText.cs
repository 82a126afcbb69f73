using System.Globalization;
using System.Text;
using Klotski;

namespace Brisvane.Model;

/// <summary>
/// The shared text of any board: the 36-character <see cref="PuzzleCode"/> for a 6 x 6 board whose red car
/// lies in the row of an exit on the right edge, and for every other board the long form
/// "WxH:EXIT:CELLS", the form the tools' solve command reads:
/// <list type="bullet">
/// <item><description>W and H the columns and rows, 2 to 16;</description></item>
/// <item><description>EXIT the edge of the exit, R, L, T or B, in line with the red car; or the edge followed
/// by the exit's 1-based row (R, L) or column (T, B), as "R3", for a board whose red car is missing or stands
/// elsewhere. A top or bottom exit never stands in the first or last column, which belong to the left and
/// right edges;</description></item>
/// <item><description>CELLS the rows from the top, W characters each: '.' or 'o' an empty cell, 'x' a wall,
/// 'A' the red car (two cells) and other letters the other cars (two or three cells in a line).</description></item>
/// </list>
/// <see cref="Write"/> gives the canonical text: '.' for empty cells, the other cars lettered B, C, ... in
/// the order they are first met (O and X are left out, so nothing reads as 'o' or 'x'), and the exit's line
/// written only when the red car does not give it. Reading a text checks its shape, never its solution:
/// an unsolvable board reads as well as a solvable one.
/// </summary>
public static class PuzzleText
{
    /// <summary>Letters of the cars in canonical texts, the red car first.</summary>
    public const string Letters = "ABCDEFGHIJKLMNPQRSTUVWYZ";

    /// <summary>The most cars a canonical text letters.</summary>
    public static int MaxCars => Letters.Length;

    /// <summary>The shared text of a board: its 36-character code when it has one, otherwise the long form.</summary>
    /// <exception cref="FormatException">The board has more cars than letters, a car that is not a line of 2 or 3 cells, or an exit off the border.</exception>
    public static string Write(LevelDesp level) => PuzzleCode.CanEncode(level) ? PuzzleCode.Encode(level) : WriteLong(level);

    /// <summary>The long form of a board, whatever its size and exit.</summary>
    /// <exception cref="FormatException">See <see cref="Write"/>.</exception>
    public static string WriteLong(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        var exit = LevelBoard.ExitCell(level);
        if (exit.x < 0 || exit.y < 0 || exit.x >= width || exit.y >= height || (exit.x != 0 && exit.x != width - 1 && exit.y != 0 && exit.y != height - 1))
        {
            throw new BoardFormatException(new BoardError(BoardErrorKind.ExitOffBorder) { Shown = exit.ToString(), Width = width, Height = height });
        }

        var side = LevelBoard.GetExitSide(exit, width);
        var cars = LevelBoard.FindCars(level.data, level.blockCount);
        if (cars.Count > MaxCars)
        {
            throw new BoardFormatException(new BoardError(BoardErrorKind.TooManyCarsForText) { Count = cars.Count, Limit = MaxCars });
        }

        foreach (var car in cars)
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.CarNotStraight) { Number = car.Value });
            }
        }

        var edge = SideLetter(side);
        var line = side is ExitSide.Left or ExitSide.Right ? exit.y : exit.x;
        var red = cars.FirstOrDefault(c => c.Value == 1);
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{width}x{height}:{edge}");
        if (red is null || RedLine(red, side) != line)
        {
            text.Append((line + 1).ToString(CultureInfo.InvariantCulture));
        }

        text.Append(':');
        var letters = new Dictionary<int, char> { [1] = 'A' };
        var next = 1;
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var v = level.data[r, c];
                if (v == 0)
                {
                    text.Append(PuzzleCode.Empty);
                }
                else if (LevelBoard.IsWall(v, level.blockCount))
                {
                    text.Append(PuzzleCode.Wall);
                }
                else
                {
                    if (!letters.TryGetValue(v, out var letter))
                    {
                        letters[v] = letter = Letters[next++];
                    }

                    text.Append(letter);
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads a board from either form (surrounding white space ignored): car 1 the red car, the others
    /// numbered in the order their letters first appear, walls one above the car numbers.
    /// <see cref="LevelDesp.minSteps"/> is 0: reading never solves.
    /// </summary>
    /// <exception cref="BoardFormatException">The text is not a board; the error says why.</exception>
    public static LevelDesp Read(string text)
    {
        text = (text ?? "").Trim();
        int width, height;
        char edge;
        int? line = null;
        string cells;
        if (!text.Contains(':'))
        {
            if (text.Length != PuzzleCode.Length)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.TextLength) { Count = text.Length });
            }

            (width, height, edge, cells) = (PuzzleCode.Side, PuzzleCode.Side, 'R', text);
        }
        else
        {
            var parts = text.Split(':');
            if (parts.Length != 3)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.LongCodeParts));
            }

            try
            {
                (width, height) = LevelNotation.ParseSize(parts[0]);
            }
            catch (FormatException)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.BadSize) { Shown = parts[0] });
            }

            var exit = parts[1].ToUpperInvariant();
            if (exit.Length == 0 || !"RLTB".Contains(exit[0]))
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.BadExitEdge) { Shown = parts[1] });
            }

            edge = exit[0];
            if (exit.Length > 1)
            {
                if (!int.TryParse(exit.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    throw new BoardFormatException(new BoardError(BoardErrorKind.BadExitNumber) { Shown = parts[1] });
                }

                line = number - 1;
            }

            cells = parts[2];
            if (cells.Length != width * height)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.CellCount) { Width = width, Height = height, Count = cells.Length });
            }
        }

        return Build(width, height, edge, line, cells);
    }

    /// <summary>Like <see cref="Read"/>, with the refusal's English line in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryRead(string text, out LevelDesp? level, out string error)
    {
        var ok = TryReadBoard(text, out level, out var fault);
        error = fault?.English ?? "";
        return ok;
    }

    /// <summary>Like <see cref="Read"/>, with the refusal in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryReadBoard(string text, out LevelDesp? level, out BoardError? error)
    {
        try
        {
            level = Read(text);
            error = null;
            return true;
        }
        catch (BoardFormatException e)
        {
            level = null;
            error = e.Error;
            return false;
        }
    }

    /// <summary>
    /// Reads a board from either form and solves it, for playing: its canonical text in
    /// <paramref name="code"/> and the level with the solver's minimum in <see cref="LevelDesp.minSteps"/>.
    /// Refused, with the reason in <paramref name="error"/>, when the text is not a board, the red car is
    /// missing or not lined up with the exit, it stands at the exit already, no moves free it, or the
    /// search needs more placements than its cap.
    /// </summary>
    public static bool TrySolve(string text, out string code, out LevelDesp? level, out string error)
    {
        var ok = TrySolveBoard(text, out code, out level, out var fault);
        error = fault?.English ?? "";
        return ok;
    }

    /// <summary>Like <see cref="TrySolve"/>, with the refusal in <paramref name="error"/>.</summary>
    public static bool TrySolveBoard(string text, out string code, out LevelDesp? level, out BoardError? error)
    {
        code = "";
        if (!TryReadBoard(text, out level, out error))
        {
            return false;
        }

        var board = level!;
        var cars = LevelBoard.FindCars(board.data, board.blockCount);
        var side = LevelBoard.GetExitSide(LevelBoard.ExitCell(board), board.width);
        var exit = LevelBoard.ExitCell(board);
        var red = cars.FirstOrDefault(c => c.Value == 1);
        var line = side is ExitSide.Left or ExitSide.Right ? exit.y : exit.x;
        error = red is null ? new BoardError(BoardErrorKind.NoRedCarToPlay)
            : RedLine(red, side) != line ? new BoardError(BoardErrorKind.RedCarOffExit)
            : null;
        if (error is not null)
        {
            level = null;
            return false;
        }

        var solver = new KlotskiSolver(LevelBoard.ToProblem(board), new KlotskiSolverOptions { Log = SolverLog.None });
        var steps = solver.solve();
        error = steps is null
            ? new BoardError(solver.refusal is not null ? BoardErrorKind.TooLargeToJudge : BoardErrorKind.NoSolution)
            : steps.Count == 0 ? new BoardError(BoardErrorKind.AlreadySolved) : null;
        if (error is not null)
        {
            level = null;
            return false;
        }

        board.minSteps = steps!.Count;
        code = Write(board);
        return true;
    }

    /// <summary>The edge letter of an exit side: R, L, T or B.</summary>
    public static char SideLetter(ExitSide side) => side switch
    {
        ExitSide.Left => 'L',
        ExitSide.Right => 'R',
        ExitSide.Top => 'T',
        _ => 'B',
    };

    /// <summary>The exit cell (map coordinates) of an exit on <paramref name="side"/> at row or column <paramref name="line"/>.</summary>
    public static GridPoint ExitCell(ExitSide side, int line, int width, int height) => side switch
    {
        ExitSide.Right => new GridPoint(width - 1, line),
        ExitSide.Left => new GridPoint(0, line),
        ExitSide.Top => new GridPoint(line, 0),
        _ => new GridPoint(line, height - 1),
    };

    /// <summary>True when <paramref name="line"/> is a row (left, right) or column (top, bottom) an exit on <paramref name="side"/> may take.</summary>
    public static bool ExitLineFits(ExitSide side, int line, int width, int height) =>
        side is ExitSide.Left or ExitSide.Right ? line >= 0 && line < height : line >= 1 && line < width - 1;

    // The row (left and right exits) or column (top and bottom) the red car can leave along, or -1 when it lies across that way.
    private static int RedLine(LevelCar red, ExitSide side)
    {
        var lying = red.IsHorizontal;
        return side is ExitSide.Left or ExitSide.Right ? (lying ? red.Cells[0].y : -1) : (lying ? -1 : red.Cells[0].x);
    }

    private static LevelDesp Build(int width, int height, char edge, int? line, string cells)
    {
        var numbers = new Dictionary<char, int> { ['A'] = 1 };
        for (var i = 0; i < cells.Length; i++)
        {
            var ch = cells[i];
            if (ch is PuzzleCode.Empty or PuzzleCode.EmptyAlt or PuzzleCode.Wall)
            {
                continue;
            }

            if (!char.IsAsciiLetter(ch))
            {
                var shown = char.IsControl(ch) || char.IsWhiteSpace(ch) ? $"U+{(int)ch:X4}" : $"'{ch}'";
                throw new BoardFormatException(new BoardError(BoardErrorKind.UnknownCell) { Shown = shown, Row = (i / width) + 1, Column = (i % width) + 1 });
            }

            numbers.TryAdd(ch, numbers.Count + 1);
        }

        var hasRed = cells.Contains('A');
        var blockCount = numbers.Count;
        var data = new int[height, width];
        for (var i = 0; i < cells.Length; i++)
        {
            var ch = cells[i];
            data[i / width, i % width] = ch switch
            {
                PuzzleCode.Empty or PuzzleCode.EmptyAlt => 0,
                PuzzleCode.Wall => LevelBoard.WallValue(blockCount),
                _ => numbers[ch],
            };
        }

        var letters = numbers.ToDictionary(p => p.Value, p => p.Key);
        var cars = LevelBoard.FindCars(data, blockCount);
        foreach (var car in cars)
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.NotStraight) { Car = letters[car.Value] });
            }

            if (car.Value == 1 && car.Cells.Count != 2)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.LongRedCar) { Count = car.Cells.Count });
            }
        }

        var side = edge switch
        {
            'L' => ExitSide.Left,
            'T' => ExitSide.Top,
            'B' => ExitSide.Bottom,
            _ => ExitSide.Right,
        };
        if (line is null)
        {
            if (!hasRed)
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.NoRedCarForExit) { Edge = edge });
            }

            var red = cars[0];
            var redLine = RedLine(red, side);
            if (redLine < 0)
            {
                throw new BoardFormatException(new BoardError(side is ExitSide.Left or ExitSide.Right ? BoardErrorKind.RedCarMustLie : BoardErrorKind.RedCarMustStand) { Edge = edge });
            }

            line = redLine;
        }

        if (!ExitLineFits(side, line.Value, width, height))
        {
            throw new BoardFormatException(side is ExitSide.Left or ExitSide.Right
                ? new BoardError(BoardErrorKind.ExitRowOff) { Edge = edge, Row = line.Value + 1, Width = width, Height = height }
                : new BoardError(BoardErrorKind.ExitColumnOff) { Edge = edge, Column = line.Value + 1, Width = width, Height = height });
        }

        var exitCell = ExitCell(side, line.Value, width, height);
        return new LevelDesp { width = width, height = height, data = data, blockCount = blockCount, x = exitCell.x + 1, y = exitCell.y + 1 };
    }
}
