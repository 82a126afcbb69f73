using System.Globalization;
using System.Text;
using Klotski;

namespace Brisvane.Model;

/// <summary>A puzzle read from one line of text: the level it describes and the letter of every car number.</summary>
public sealed record NotatedPuzzle(LevelDesp Level, IReadOnlyDictionary<int, char> Letters);

/// <summary>
/// One-line puzzle notations. The community form is 36 characters, a 6 x 6 board row by row from the top,
/// 'o' or '.' for an empty cell, 'x' for a wall, 'A' for the red car (horizontal, leaving on the right) and
/// other letters for the other cars. Our own form is "WxH:EXIT:CELLS" with the cells in the same alphabet and EXIT one of R,
/// L, T, B: the edge of the exit, in line with the red car.
/// </summary>
public static class LevelNotation
{
    /// <summary>The "WxH" part of the long form: sides of 2 to 16 cells.</summary>
    /// <exception cref="FormatException">It is not such a size; the message names it.</exception>
    public static (int Width, int Height) ParseSize(string text)
    {
        var size = text.Split('x', 'X');
        if (size.Length != 2
            || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 2 or > 16 || height is < 2 or > 16)
        {
            throw new FormatException($"the size \"{text}\" is not WxH with sides of 2 to 16 cells");
        }

        return (width, height);
    }

    /// <summary>Reads a puzzle in either form. Car 1 is the red car; the others are numbered in the order their letters first appear.</summary>
    /// <exception cref="FormatException">The text names what is wrong.</exception>
    public static NotatedPuzzle Parse(string text)
    {
        text = text.Trim();
        int width, height;
        char exit;
        string cells;
        if (!text.Contains(':'))
        {
            if (text.Length != 36)
            {
                throw new FormatException($"a 6 x 6 puzzle has 36 cells, this one has {text.Length}");
            }

            (width, height, exit, cells) = (6, 6, 'R', text);
        }
        else
        {
            var parts = text.Split(':');
            if (parts.Length != 3)
            {
                throw new FormatException("expected WxH:EXIT:CELLS");
            }

            (width, height) = LevelNotation.ParseSize(parts[0]);

            if (parts[1].Length != 1 || !"RLTB".Contains(parts[1][0]))
            {
                throw new FormatException($"the exit \"{parts[1]}\" is not one of R, L, T, B");
            }

            exit = parts[1][0];
            cells = parts[2];
            if (cells.Length != width * height)
            {
                throw new FormatException($"a {width} x {height} board has {width * height} cells, this one has {cells.Length}");
            }
        }

        var numbers = new Dictionary<char, int> { ['A'] = 1 };
        for (var i = 0; i < cells.Length; i++)
        {
            var ch = cells[i];
            if (ch is 'o' or '.' or PuzzleCode.Wall)
            {
                continue;
            }

            if (!char.IsAsciiLetter(ch))
            {
                throw new FormatException($"'{ch}' at cell {i + 1} is neither a letter nor 'o' or '.'");
            }

            numbers.TryAdd(ch, numbers.Count + 1);
        }

        if (!cells.Contains('A'))
        {
            throw new FormatException("there is no red car 'A'");
        }

        var data = new int[height, width];
        for (var i = 0; i < cells.Length; i++)
        {
            data[i / width, i % width] = cells[i] == PuzzleCode.Wall ? LevelBoard.WallValue(numbers.Count) : numbers.GetValueOrDefault(cells[i]);
        }

        var letters = numbers.ToDictionary(p => p.Value, p => p.Key);
        var level = new LevelDesp { width = width, height = height, data = data, blockCount = numbers.Count };
        foreach (var car in LevelBoard.FindCars(data, level.blockCount))
        {
            if (!car.IsStraight || car.Cells.Count > 3)
            {
                throw new FormatException($"car '{letters[car.Value]}' is not a straight line of 2 or 3 cells");
            }
        }

        var red = LevelBoard.FindCars(data, 1)[0];
        if (red.Cells.Count != 2)
        {
            throw new FormatException($"the red car 'A' has {red.Cells.Count} cells, it must have 2");
        }

        var horizontalExit = exit is 'R' or 'L';
        if (red.IsHorizontal != horizontalExit)
        {
            throw new FormatException($"the red car 'A' must be {(horizontalExit ? "horizontal" : "vertical")} to leave through exit {exit}");
        }

        var line = horizontalExit ? red.Cells[0].y : red.Cells[0].x;
        if (!horizontalExit && (line == 0 || line == width - 1))
        {
            throw new FormatException("a red car leaving through the top or bottom must not stand in the first or last column");
        }

        var exitCell = exit switch
        {
            'R' => new GridPoint(width - 1, line),
            'L' => new GridPoint(0, line),
            'T' => new GridPoint(line, 0),
            _ => new GridPoint(line, height - 1),
        };
        level.x = exitCell.x + 1;
        level.y = exitCell.y + 1;
        return new NotatedPuzzle(level, letters);
    }

    /// <summary>A level in our own form, "WxH:EXIT:CELLS", with 'A' for the red car, further letters for the other cars and 'x' for walls.</summary>
    /// <exception cref="FormatException">The level has more cars than letters or an exit off the border.</exception>
    public static string Format(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        var exit = LevelBoard.GetExitSide(LevelBoard.ExitCell(level), width) switch
        {
            ExitSide.Left => 'L',
            ExitSide.Right => 'R',
            ExitSide.Top => 'T',
            _ => 'B',
        };
        var alphabet = "ABCDEFGHIJKLMNPQRSTUVWYZabcdefghijklmnpqrstuvwyz";
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{width}x{height}:{exit}:");
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var v = level.data[r, c];
                text.Append(v == 0 ? 'o' : LevelBoard.IsWall(v, level.blockCount) ? PuzzleCode.Wall : v <= alphabet.Length ? alphabet[v - 1] : throw new FormatException($"car {v} has no letter"));
            }
        }

        return text.ToString();
    }

    /// <summary>A move in the letters of a puzzle: the car's letter, U, D, L or R on screen, and the number of cells, for example "BU2".</summary>
    public static string FormatMove(SolveStep step, IReadOnlyDictionary<int, char> letters)
    {
        var d = step.distance;
        var direction = d.x > 0 ? 'R' : d.x < 0 ? 'L' : d.y > 0 ? 'U' : 'D';
        var letter = letters.TryGetValue(step.blockId, out var l) ? l.ToString() : step.blockId.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{letter}{direction}{Math.Abs(d.x + d.y)}");
    }
}
