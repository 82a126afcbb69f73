using Brisvane.Model;
using Klotski;

namespace Brisvane.Tests.Gameplay;

/// <summary>Level-data documents for the tests: 21 groups, "Exercise" first, minimum moves from the solver.</summary>
public static class Fixtures
{
    /// <summary>Exit on the right edge at row 2. Car 2 has two free cells to its right; car 6 (upright) two above; car 3 is a truck.</summary>
    public static readonly string[] Drag =
    [
        "0 0 0 0 0 0",
        "0 0 0 3 0 0",
        "1 1 0 3 0 6",
        "0 0 0 3 0 6",
        "2 2 0 0 4 4",
        "0 0 0 0 0 0",
    ];

    public static readonly string[] RightExit =
    [
        "0 0 0 0 0 0",
        "0 0 0 0 0 0",
        "0 0 0 1 1 0",
        "0 0 0 0 0 0",
        "2 2 0 0 0 0",
        "0 0 0 0 0 0",
    ];

    public static readonly string[] LeftExit =
    [
        "0 0 0 0 0 0",
        "0 0 0 0 0 0",
        "0 1 1 0 0 0",
        "0 0 0 0 0 0",
        "0 0 0 0 2 2",
        "0 0 0 0 0 0",
    ];

    public static readonly string[] TopExit =
    [
        "0 0 0 0 0 0",
        "0 0 1 0 0 0",
        "0 0 1 0 0 0",
        "0 0 0 0 0 0",
        "0 0 0 0 2 2",
        "0 0 0 0 0 0",
    ];

    public static readonly string[] BottomExit =
    [
        "0 0 0 0 0 0",
        "0 0 0 0 0 0",
        "0 0 0 0 2 2",
        "0 0 1 0 0 0",
        "0 0 1 0 0 0",
        "0 0 0 0 0 0",
    ];

    /// <summary>Bottom-left corner exit: the red car leaves to the left along the bottom row.</summary>
    public static readonly string[] CornerExit =
    [
        "0 0 0 0 0 0",
        "0 0 0 0 2 2",
        "0 0 0 0 0 0",
        "0 0 0 0 0 0",
        "0 0 0 0 0 0",
        "0 1 1 0 0 0",
    ];

    public static readonly string[] Seven =
    [
        "0 0 0 2 0 0 0",
        "0 0 0 2 0 0 0",
        "0 0 0 0 0 0 0",
        "0 1 1 0 3 0 0",
        "0 0 0 0 3 0 0",
        "4 4 4 0 3 0 0",
        "0 0 0 0 0 0 0",
    ];

    /// <summary>A level record from rows of car numbers, with its exit (1-based) and the solver's minimum.</summary>
    public static LevelDesp Level(string[] rows, int x, int y, int lvid = 1)
    {
        var data = Grid(rows);
        var level = new LevelDesp
        {
            x = x,
            y = y,
            width = data.GetLength(1),
            height = data.GetLength(0),
            lvid = lvid,
            data = data,
            blockCount = data.Cast<int>().Max(),
        };
        var solution = new KlotskiSolver(LevelBoard.ToProblem(level)).solve();
        level.minSteps = solution?.Count ?? 0;
        return level;
    }

    /// <summary>A board map from rows of car numbers separated by spaces, row 0 first.</summary>
    public static int[,] Grid(string[] rows)
    {
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray()).ToArray();
        var data = new int[cells.Length, cells[0].Length];
        for (var r = 0; r < cells.Length; r++)
        {
            for (var c = 0; c < cells[r].Length; c++)
            {
                data[r, c] = cells[r][c];
            }
        }

        return data;
    }

    /// <summary>
    /// A document whose group "Exercise" (index 0) holds <paramref name="exercise"/>, followed by
    /// <paramref name="more"/> groups and fillers up to 21 groups of one level each.
    /// </summary>
    public static string Document(IReadOnlyList<LevelDesp> exercise, params (string Name, LevelDesp[] Levels)[] more)
    {
        var groups = new List<LevelGroup> { new("Exercise", Renumber(exercise)) };
        groups.AddRange(more.Select(g => new LevelGroup(g.Name, Renumber(g.Levels))));
        var filler = 1;
        while (groups.Count < ApplicationModel.MinimumGroupCount)
        {
            groups.Add(new LevelGroup("Filler " + filler++, [Level(RightExit, 6, 3)]));
        }

        return LevelDataDocument.Write(groups);
    }

    /// <summary>The standard test document: "Exercise" with the drag level, the four exits and a 7 x 7 level.</summary>
    public static string Standard() => Document(
    [
        Level(Drag, 6, 3),
        Level(RightExit, 6, 3),
        Level(LeftExit, 1, 3),
        Level(TopExit, 3, 1),
        Level(BottomExit, 3, 6),
        Level(CornerExit, 1, 6),
        Level(Seven, 7, 4),
    ]);

    /// <summary>
    /// A random board of <paramref name="size"/> x <paramref name="size"/> with a red car on the line of an
    /// exit on a random edge and up to <paramref name="cars"/> other cars of two or three cells; not
    /// necessarily solvable.
    /// </summary>
    public static LevelDesp RandomLevel(Random random, int size, int cars)
    {
        var data = new int[size, size];
        var edge = random.Next(4);
        var line = random.Next(1, size - 1);
        int x, y;
        if (edge < 2)
        {
            // Left or right exit: a lying red car in row `line`.
            var start = random.Next(0, size - 1);
            data[line, start] = 1;
            data[line, start + 1] = 1;
            (x, y) = (edge == 0 ? 1 : size, line + 1);
        }
        else
        {
            var start = random.Next(0, size - 1);
            data[start, line] = 1;
            data[start + 1, line] = 1;
            (x, y) = (line + 1, edge == 2 ? 1 : size);
        }

        var next = 2;
        for (var attempt = 0; attempt < cars * 10 && next < cars + 2; attempt++)
        {
            var length = random.Next(2, 4);
            var lying = random.Next(2) == 0;
            var c = random.Next(0, lying ? size - length + 1 : size);
            var r = random.Next(0, lying ? size : size - length + 1);
            var free = true;
            for (var k = 0; k < length; k++)
            {
                free &= data[lying ? r : r + k, lying ? c + k : c] == 0;
            }

            if (!free)
            {
                continue;
            }

            for (var k = 0; k < length; k++)
            {
                data[lying ? r : r + k, lying ? c + k : c] = next;
            }

            next++;
        }

        return new LevelDesp { x = x, y = y, width = size, height = size, lvid = 1, data = data, blockCount = next - 1, minSteps = 6 };
    }

    private static List<LevelDesp> Renumber(IReadOnlyList<LevelDesp> levels)
    {
        var list = levels.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            list[i].lvid = i + 1;
        }

        return list;
    }
}
