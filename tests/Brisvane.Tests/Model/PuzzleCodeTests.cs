/*
 * Checks the text form of a puzzle: 36 cells, row by row, with A for the red car, other letters
 * for the remaining cars, a dot for an empty cell and x for a wall. Decoding yields a level with
 * its minimum number of moves and the canonical code, and encoding turns a level back into that
 * code. The tests compare both directions, hand a decoded level to LevelBoard and KlotskiSolver,
 * and pin the fault and message for bad codes.
 */
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Klotski;

namespace Brisvane.Tests.Model;

public class PuzzleCodeTests
{
    // A truck-free corner: B can leave row 3 upwards in one move unless a wall stands above it; then C
    // must make room below first.
    private const string WalledCode = "..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......";

    [Fact]
    public void The_classic_hardest_code_decodes_to_its_board_and_takes_49_moves()
    {
        var puzzle = PuzzleCode.Decode("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM");
        var level = puzzle.Level;

        Assert.Equal(49, level.minSteps);
        Assert.Equal("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM", puzzle.Code);
        // Thirteen cars, A to M. The exit x of 6 is the last column counted from one, whereas data
        // is indexed [row, column] from zero.
        Assert.Equal((6, 6, 6, 3, 13, 0), (level.width, level.height, level.x, level.y, level.blockCount, level.lvid));
        // The red car carries 1 and B carries 2; an empty cell is 0.
        Assert.Equal((1, 1, 2, 0), (level.data[2, 2], level.data[2, 3], level.data[0, 0], level.data[2, 1]));
    }

    [Fact]
    public void The_hardest_shipped_six_by_six_levels_round_trip_through_their_codes_with_their_minimum()
    {
        // The filter comes first because Encode throws for levels that have no code.
        var hardest = ShippedLevels.All.Select(p => p.Level).Where(PuzzleCode.CanEncode)
            .OrderByDescending(l => l.minSteps).Take(6).ToList();
        Assert.Equal(6, hardest.Count);
        Assert.True(hardest[0].minSteps >= 40, $"the hardest coded level takes {hardest[0].minSteps} moves");

        foreach (var level in hardest)
        {
            var code = PuzzleCode.Encode(level);
            var decoded = PuzzleCode.Decode(code);

            Assert.Equal(level.minSteps, decoded.Level.minSteps);
            Assert.Equal(code, decoded.Code);
            Assert.Equal(code, PuzzleCode.Encode(decoded.Level));
            Assert.Equal((level.x, level.y), (decoded.Level.x, decoded.Level.y));
            // Decoding may number the cars differently, so only the grouping of cells is compared.
            // Grouping alone cannot tell which car is red, hence the separate check of car 1
            // below.
            Assert.Equal(Partition(level.data), Partition(decoded.Level.data));
            Assert.Equal(LevelBoard.FindCars(level.data, 1)[0].Cells, LevelBoard.FindCars(decoded.Level.data, 1)[0].Cells);
        }
    }

    [Fact]
    public void Walls_are_immovable_cells_of_the_board_and_of_the_solver_problem()
    {
        var walled = PuzzleCode.Decode(WalledCode);
        // The same board without its wall, for contrast: B goes up one and the red car drives out,
        // 2 moves. With the wall, C moves aside, B goes down and the red car leaves, 3 moves.
        var open = PuzzleCode.Decode(WalledCode.Replace('x', '.'));

        Assert.Equal(2, open.Level.minSteps);
        Assert.Equal(3, walled.Level.minSteps);
        Assert.Equal(3, walled.Level.blockCount);
        // The wall is left out of the block count, and its cell value depends on that count, so
        // WallValue is given the 3 cars.
        Assert.Equal(LevelBoard.WallValue(3), walled.Level.data[0, 2]);
        // GridPoint takes the column first, the reverse of data[0, 2].
        Assert.Equal([new GridPoint(2, 0)], LevelBoard.FindWalls(walled.Level.data, 3));
        Assert.Equal(3, LevelBoard.FindCars(walled.Level.data, 3).Count);

        // The solution goes round the wall and plays on the grid, where the wall blocks like a car.
        var steps = new KlotskiSolver(LevelBoard.ToProblem(walled.Level)).solve()!;
        var grid = LevelBoard.Replay(walled.Level, steps);
        Assert.Equal(LevelBoard.WallValue(3), grid[0, 2]);
        // The replay ends with the red car on the last two cells of its row.
        Assert.Equal((1, 1), (grid[2, 4], grid[2, 5]));
        Assert.Equal(WalledCode, PuzzleCode.Encode(walled.Level));
    }

    [Fact]
    public void A_code_is_read_in_any_letters_with_o_or_dot_and_written_in_its_canonical_form()
    {
        // Outer white space is dropped before the 36 cells are counted. Z and Q become B and C in
        // the order they are met from the top left, A stays the red car and o becomes a dot.
        var puzzle = PuzzleCode.Decode("  ooZooo" + "ooZooo" + "AAZooo" + "QQoxoo" + "oooooo" + "oooooo\n");

        Assert.Equal("..B..." + "..B..." + "AAB..." + "CC.x.." + "......" + "......", puzzle.Code);
        Assert.Equal(2, puzzle.Level.minSteps);
    }

    [Fact]
    public void Only_six_by_six_levels_with_a_right_exit_in_the_red_cars_row_have_a_code()
    {
        var seven = Fixtures.Level(Fixtures.Seven, 7, 4);
        var left = Fixtures.Level(Fixtures.LeftExit, 1, 3);

        Assert.False(PuzzleCode.CanEncode(seven));
        Assert.Contains("6 x 6", Assert.Throws<FormatException>(() => PuzzleCode.Encode(seven)).Message);
        Assert.Contains("right edge", Assert.Throws<FormatException>(() => PuzzleCode.Encode(left)).Message);
        Assert.True(PuzzleCode.CanEncode(Fixtures.Level(Fixtures.RightExit, 6, 3)));
    }

    /// <summary>
    /// Some rows also fix which fault wins when a code has several. Replacing AA by DDD bends car D
    /// too, yet the missing red car is reported; with M and N both one cell long, M is named, the
    /// first of the two. Positions count from one: the inner space is character 24, not trimmed
    /// like outer space. The last two rows are well formed but locked, by a wall in the red car's
    /// row and by a car of 3 held between the top edge and a wall.
    /// </summary>
    [Theory]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM", PuzzleCodeFault.Length, "36 characters (6 rows of 6), this one has 35")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMMM", PuzzleCodeFault.Length, "this one has 37")]
    [InlineData("", PuzzleCodeFault.Length, "this one has 0")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM?", PuzzleCodeFault.UnknownCharacter, "unknown character '?' at position 36 (row 6, column 6)")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI.. .JI.KK.JLLMM", PuzzleCodeFault.UnknownCharacter, "unknown character U+0020 at position 24")]
    [InlineData("bBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM", PuzzleCodeFault.UnknownCharacter, "unknown character 'b' at position 1")]
    [InlineData("BBBCDEFGGCDEF.DDDEHHI....JI.KK.JLLMM", PuzzleCodeFault.NoRedCar, "there is no red car")]
    [InlineData("AA...." + "......" + "......" + "....AA" + "......" + "......", PuzzleCodeFault.TwoRedCars, "there are 2 red cars")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMN", PuzzleCodeFault.OneCell, "car 'M' covers only one cell (row 6, column 5)")]
    [InlineData("A....." + "A....." + "......" + "......" + "......" + "......", PuzzleCodeFault.UprightRedCar, "the red car 'A' stands upright")]
    [InlineData("......" + "......" + "AA.B.." + "...BB." + "......" + "......", PuzzleCodeFault.Bent, "car 'B' is bent: its cells turn a corner")]
    [InlineData("..B..." + "......" + "AA...." + "....B." + "......" + "......", PuzzleCodeFault.Bent, "car 'B' is bent: its cells lie in 2 separate places")]
    [InlineData("......" + "......" + "AA...." + "B.B..." + "......" + "......", PuzzleCodeFault.Gap, "car 'B' has a gap: its cells in row 4")]
    [InlineData("......" + "......" + "A.A..." + "......" + "......" + "......", PuzzleCodeFault.Gap, "the red car 'A' has a gap")]
    [InlineData("......" + "......" + "AA...." + "BBBB.." + "......" + "......", PuzzleCodeFault.TooLong, "car 'B' is 4 cells long")]
    [InlineData("......" + "......" + "AAA..." + "......" + "......" + "......", PuzzleCodeFault.LongRedCar, "the red car 'A' covers 3 cells")]
    [InlineData("......" + "......" + "....AA" + "......" + "......" + "......", PuzzleCodeFault.AlreadySolved, "already stands at the exit")]
    [InlineData("......" + "......" + "AA..x." + "......" + "......" + "......", PuzzleCodeFault.NoSolution, "this puzzle has no solution")]
    [InlineData("..B..." + "..B..." + "AAB..." + "..x..." + "......" + "......", PuzzleCodeFault.NoSolution, "this puzzle has no solution")]
    public void A_bad_code_is_refused_with_a_message_naming_the_fault(string code, PuzzleCodeFault fault, string message)
    {
        var e = Assert.Throws<PuzzleCodeException>(() => PuzzleCode.Decode(code));

        Assert.Equal(fault, e.Fault);
        Assert.Contains(message, e.Message);
        // TryParse has to agree with Decode: false, no puzzle, and the same message instead of the
        // exception.
        Assert.False(PuzzleCode.TryParse(code, out var parsed, out var error));
        Assert.Null(parsed);
        Assert.Equal(e.Message, error);
    }

    // Which cells share a car (walls as one more class), independent of the numbers the cars carry.
    private static string Partition(int[,] data)
    {
        var first = new Dictionary<int, int>();
        var cells = new List<string>();
        for (var i = 0; i < data.Length; i++)
        {
            // i counts cells row by row, so dividing by the column count gives the row and the
            // remainder gives the column.
            var v = data[i / data.GetLength(1), i % data.GetLength(1)];
            // The index of a car's first cell stands for the car: values 2, 2, 0, 3 give
            // "0,0,.,3", and so do 5, 5, 0, 2. TryAdd succeeds only on the first sight of a value;
            // later cells look up the index stored then.
            cells.Add(v == 0 ? "." : first.TryAdd(v, i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : first[v].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return string.Join(",", cells);
    }
}
