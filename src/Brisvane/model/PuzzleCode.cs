using System.Globalization;
using System.Text;
using Klotski;

namespace Brisvane.Model;

/// <summary>What is wrong with a puzzle code that cannot be played.</summary>
public enum PuzzleCodeFault
{
    /// <summary>The code does not have 36 characters.</summary>
    Length,

    /// <summary>A character is neither a car letter, '.', 'o' nor 'x'.</summary>
    UnknownCharacter,

    /// <summary>There is no 'A'.</summary>
    NoRedCar,

    /// <summary>'A' stands in two (or more) separate places.</summary>
    TwoRedCars,

    /// <summary>A letter covers a single cell.</summary>
    OneCell,

    /// <summary>A letter's cells turn a corner or lie in several rows and columns.</summary>
    Bent,

    /// <summary>A letter's cells lie in one row or column with empty or other cells between them.</summary>
    Gap,

    /// <summary>A letter covers more than three cells in a line.</summary>
    TooLong,

    /// <summary>The red car stands upright, so it cannot leave through the right edge.</summary>
    UprightRedCar,

    /// <summary>The red car is three cells long.</summary>
    LongRedCar,

    /// <summary>The red car already stands at the exit: there is nothing to solve.</summary>
    AlreadySolved,

    /// <summary>No series of moves brings the red car out.</summary>
    NoSolution,
}

/// <summary>A puzzle code that cannot be played: <see cref="Fault"/> in short, <see cref="BoardFormatException.Error"/> in full.</summary>
public sealed class PuzzleCodeException(PuzzleCodeFault fault, BoardError error) : BoardFormatException(error)
{
    public PuzzleCodeFault Fault { get; } = fault;
}

/// <summary>
/// A 6 x 6 puzzle written as 36 characters, the rows from the top one after the other: '.' or 'o' an empty
/// cell, 'x' a wall, 'A' the red car (lying, leaving through the right edge of its row) and the other capital
/// letters the other cars. <see cref="Code"/> is the canonical form: '.' for empty cells and the other cars
/// lettered B, C, ... in the order they are first met.
/// </summary>
public sealed class PuzzleCode
{
    /// <summary>Characters of a code: 6 rows of 6 cells.</summary>
    public const int Length = 36;

    /// <summary>Columns and rows of every coded board.</summary>
    public const int Side = 6;

    public const char Empty = '.';
    public const char EmptyAlt = 'o';
    public const char Wall = 'x';
    public const char RedCar = 'A';

    private PuzzleCode(string code, LevelDesp level)
    {
        Code = code;
        Level = level;
    }

    /// <summary>The canonical code.</summary>
    public string Code { get; }

    /// <summary>
    /// The level the code describes: car 1 the red car, the other cars numbered 2, 3, ... in the order of
    /// their letters in <see cref="Code"/>, every wall cell holding <see cref="LevelBoard.WallValue"/> (one above
    /// <see cref="LevelDesp.blockCount"/>), the exit on the right edge of the red car's row and the solver's
    /// minimum in <see cref="LevelDesp.minSteps"/>. <see cref="LevelDesp.lvid"/> is 0: it belongs to no chapter.
    /// </summary>
    public LevelDesp Level { get; }

    /// <summary>
    /// Reads a code, checks it and solves it. Surrounding white space is ignored.
    /// </summary>
    /// <exception cref="PuzzleCodeException">The code cannot be played; the message says why.</exception>
    public static PuzzleCode Decode(string text)
    {
        var cells = ReadCells(Typed(text));
        var letters = CheckCars(cells);
        var level = BuildLevel(cells, letters);
        var red = LevelBoard.FindCars(level.data, 1)[0];
        if (red.Cells[^1].x == Side - 1)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.AlreadySolved, new BoardError(BoardErrorKind.AlreadySolved));
        }

        var steps = new KlotskiSolver(LevelBoard.ToProblem(level)).solve()
            ?? throw new PuzzleCodeException(PuzzleCodeFault.NoSolution, new BoardError(BoardErrorKind.NoSolution));
        level.minSteps = steps.Count;
        return new PuzzleCode(Canonical(level), level);
    }

    /// <summary>Like <see cref="Decode"/>, with the refusal's English line in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryParse(string text, out PuzzleCode? code, out string error)
    {
        var ok = TryDecode(text, out code, out var fault);
        error = fault?.English ?? "";
        return ok;
    }

    /// <summary>Like <see cref="Decode"/>, with the refusal in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryDecode(string text, out PuzzleCode? code, out BoardError? error)
    {
        try
        {
            code = Decode(text);
            error = null;
            return true;
        }
        catch (PuzzleCodeException e)
        {
            code = null;
            error = e.Error;
            return false;
        }
    }

    /// <summary>
    /// A puzzle from any shared text of a board: the 36-character code, or for every other board (7 x 7, an
    /// exit on another edge) the longer text form of <see cref="PuzzleText"/>, solved for its minimum.
    /// </summary>
    public static bool TryParseAny(string text, out PuzzleCode? code, out string error)
    {
        var ok = TryDecodeAny(text, out code, out var fault);
        error = fault?.English ?? "";
        return ok;
    }

    /// <summary>Like <see cref="TryParseAny"/>, with the refusal in <paramref name="error"/>.</summary>
    public static bool TryDecodeAny(string text, out PuzzleCode? code, out BoardError? error)
    {
        if (!text.Contains(':'))
        {
            return TryDecode(text, out code, out error);
        }

        code = null;
        if (!PuzzleText.TrySolveBoard(text, out var canonical, out var level, out error))
        {
            return false;
        }

        code = PuzzleCode.CanEncode(level!) ? Decode(PuzzleCode.Encode(level!)) : new PuzzleCode(canonical, level!);
        return true;
    }

    /// <summary>True when <paramref name="level"/> has a code: see <see cref="Encode"/>.</summary>
    public static bool CanEncode(LevelDesp level) => NoCodeError(level) is null;

    /// <summary>
    /// The canonical code of a level: a 6 x 6 board whose red car lies in the row of an exit on the right
    /// edge, with cars of two or three cells in a line; cells above <see cref="LevelDesp.blockCount"/> are walls.
    /// </summary>
    /// <exception cref="FormatException">The level has no code; the message says why.</exception>
    public static string Encode(LevelDesp level)
    {
        var reason = WhyNoCode(level);
        return reason is null ? Canonical(level) : throw new FormatException(reason);
    }

    public override string ToString() => Code;

    /// <summary>Why <paramref name="level"/> has no code, in a short English phrase; null when it has one.</summary>
    public static string? WhyNoCode(LevelDesp level) => NoCodeError(level)?.English;

    /// <summary>Why <paramref name="level"/> has no code; null when it has one.</summary>
    public static BoardError? NoCodeError(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        if (height != Side || width != Side)
        {
            return new BoardError(BoardErrorKind.CodeNeedsSixBySix) { Width = width, Height = height };
        }

        var exit = LevelBoard.ExitCell(level);
        if (exit.x != Side - 1 || exit.y < 0 || exit.y >= Side)
        {
            return new BoardError(BoardErrorKind.CodeNeedsRightExit);
        }

        var cars = LevelBoard.FindCars(level.data, level.blockCount);
        if (cars.Count == 0 || cars[0].Value != 1)
        {
            return new BoardError(BoardErrorKind.CodeNeedsRedCar);
        }

        if (cars.Count > 26)
        {
            return new BoardError(BoardErrorKind.TooManyCarsForCode) { Count = cars.Count, Limit = 26 };
        }

        foreach (var car in cars)
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                return new BoardError(BoardErrorKind.CarNotStraight) { Number = car.Value };
            }
        }

        var red = cars[0];
        if (!red.IsHorizontal || red.Cells.Count != 2 || red.Cells[0].y != exit.y)
        {
            return new BoardError(BoardErrorKind.CodeRedCarPlace);
        }

        return null;
    }

    // Letters in order of first appearance, scanning rows from the top; walls stay walls.
    private static string Canonical(LevelDesp level)
    {
        var letters = new Dictionary<int, char> { [1] = RedCar };
        var next = 'B';
        var text = new StringBuilder(Length);
        for (var r = 0; r < Side; r++)
        {
            for (var c = 0; c < Side; c++)
            {
                var v = level.data[r, c];
                if (v == 0)
                {
                    text.Append(Empty);
                }
                else if (LevelBoard.IsWall(v, level.blockCount))
                {
                    text.Append(Wall);
                }
                else
                {
                    if (!letters.TryGetValue(v, out var letter))
                    {
                        letters[v] = letter = next++;
                    }

                    text.Append(letter);
                }
            }
        }

        return text.ToString();
    }

    // What the player typed, without surrounding white space and without a byte-order mark in front (a
    // paste from a file can carry one).
    private static string Typed(string? text) => (text ?? "").Trim().TrimStart(ByteOrderMark).Trim();

    private const char ByteOrderMark = '\uFEFF';

    // Characters are counted as the player sees them: an emoji or a letter with an accent is one.
    private static string ReadCells(string text)
    {
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        string? unknown = null;
        var unknownAt = 0;
        while (elements.MoveNext())
        {
            count++;
            var element = elements.GetTextElement();
            if (unknown is null && (element.Length != 1 || element[0] is not (Empty or EmptyAlt or Wall) && !char.IsAsciiLetterUpper(element[0])))
            {
                (unknown, unknownAt) = (element, count - 1);
            }
        }

        if (count != Length)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.Length, new BoardError(BoardErrorKind.CodeLength) { Count = count });
        }

        if (unknown is not null)
        {
            var ch = unknown[0];
            var shown = unknown.Length == 1 && (char.IsControl(ch) || char.IsWhiteSpace(ch) || char.IsSurrogate(ch) || char.GetUnicodeCategory(ch) == UnicodeCategory.Format)
                ? $"U+{(int)ch:X4}"
                : $"'{unknown}'";
            var i = unknownAt;
            throw new PuzzleCodeException(PuzzleCodeFault.UnknownCharacter,
                new BoardError(BoardErrorKind.UnknownCharacter) { Shown = shown, Position = i + 1, Row = (i / Side) + 1, Column = (i % Side) + 1 });
        }

        return text;
    }

    // Checks every letter's cells; returns the letters in order of first appearance, 'A' first.
    private static List<char> CheckCars(string cells)
    {
        var byLetter = new Dictionary<char, List<GridPoint>>();
        var order = new List<char>();
        for (var i = 0; i < cells.Length; i++)
        {
            var ch = cells[i];
            if (!char.IsAsciiLetterUpper(ch))
            {
                continue;
            }

            if (!byLetter.TryGetValue(ch, out var list))
            {
                byLetter[ch] = list = [];
                order.Add(ch);
            }

            list.Add(new GridPoint(i % Side, i / Side));
        }

        if (!byLetter.TryGetValue(RedCar, out var red))
        {
            throw new PuzzleCodeException(PuzzleCodeFault.NoRedCar, new BoardError(BoardErrorKind.NoRedCar));
        }

        CheckRedCar(red);
        foreach (var letter in order)
        {
            CheckCar(letter, byLetter[letter]);
        }

        order.Remove(RedCar);
        order.Insert(0, RedCar);
        return order;
    }

    private static void CheckRedCar(List<GridPoint> cells)
    {
        var parts = Parts(cells);
        if (parts.Count > 1 && parts.All(p => p.Count >= 2))
        {
            throw new PuzzleCodeException(PuzzleCodeFault.TwoRedCars, new BoardError(BoardErrorKind.TwoRedCars) { Count = parts.Count });
        }

        CheckCar(RedCar, cells);
        if (cells[1].x == cells[0].x)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.UprightRedCar, new BoardError(BoardErrorKind.UprightRedCar));
        }

        if (cells.Count != 2)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.LongRedCar, new BoardError(BoardErrorKind.LongRedCar) { Count = cells.Count });
        }
    }

    private static void CheckCar(char letter, List<GridPoint> cells)
    {
        if (cells.Count == 1)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.OneCell,
                new BoardError(BoardErrorKind.OneCell) { Car = letter, Row = cells[0].y + 1, Column = cells[0].x + 1 });
        }

        var oneRow = cells.All(c => c.y == cells[0].y);
        var oneColumn = cells.All(c => c.x == cells[0].x);
        if (!oneRow && !oneColumn)
        {
            var parts = Parts(cells).Count;
            throw new PuzzleCodeException(PuzzleCodeFault.Bent, parts == 1
                ? new BoardError(BoardErrorKind.Bent) { Car = letter }
                : new BoardError(BoardErrorKind.BentApart) { Car = letter, Count = parts });
        }

        var along = oneRow ? cells.Select(c => c.x) : cells.Select(c => c.y);
        var span = along.Max() - along.Min() + 1;
        if (span != cells.Count)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.Gap, oneRow
                ? new BoardError(BoardErrorKind.GapInRow) { Car = letter, Row = cells[0].y + 1 }
                : new BoardError(BoardErrorKind.GapInColumn) { Car = letter, Column = cells[0].x + 1 });
        }

        if (cells.Count > 3)
        {
            throw new PuzzleCodeException(PuzzleCodeFault.TooLong, new BoardError(BoardErrorKind.TooLong) { Car = letter, Count = cells.Count });
        }
    }

    // The groups of cells that touch side by side.
    private static List<List<GridPoint>> Parts(List<GridPoint> cells)
    {
        var left = new HashSet<GridPoint>(cells);
        var parts = new List<List<GridPoint>>();
        while (left.Count > 0)
        {
            var start = left.First();
            left.Remove(start);
            var part = new List<GridPoint> { start };
            for (var i = 0; i < part.Count; i++)
            {
                foreach (var d in new[] { GridPoint.right, GridPoint.left, GridPoint.up, GridPoint.down })
                {
                    if (left.Remove(part[i] + d))
                    {
                        part.Add(part[i] + d);
                    }
                }
            }

            parts.Add(part);
        }

        return parts;
    }

    private static LevelDesp BuildLevel(string cells, List<char> letters)
    {
        var numbers = new Dictionary<char, int>();
        for (var i = 0; i < letters.Count; i++)
        {
            numbers[letters[i]] = i + 1;
        }

        var blockCount = letters.Count;
        var data = new int[Side, Side];
        var redRow = -1;
        for (var i = 0; i < cells.Length; i++)
        {
            var ch = cells[i];
            data[i / Side, i % Side] = ch switch
            {
                Empty or EmptyAlt => 0,
                Wall => LevelBoard.WallValue(blockCount),
                _ => numbers[ch],
            };
            if (ch == RedCar)
            {
                redRow = i / Side;
            }
        }

        return new LevelDesp { x = Side, y = redRow + 1, width = Side, height = Side, data = data, blockCount = blockCount };
    }
}
