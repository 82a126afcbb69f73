/*
 * Checks LevelNotation, which reads a puzzle written as one letter per cell, row by row from the
 * top, and writes a level back as text. The short form is 36 cells with the exit on the right; the
 * longer form puts the size and the exit side in front. In both, A is the red car, x is a wall,
 * and a dot or an o is an empty cell.
 */
using Brisvane.Model;

namespace Brisvane.Tests.Model;

public class LevelNotationTests
{
    [Fact]
    public void The_community_form_is_a_six_by_six_board_with_the_exit_right_of_the_red_car()
    {
        var puzzle = LevelNotation.Parse("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM");
        var level = puzzle.Level;

        // The red car lies in row 2 counted from 0, so y is 3; the letters A to M make 13 cars.
        Assert.Equal((6, 6, 6, 3, 13), (level.width, level.height, level.x, level.y, level.blockCount));
        Assert.Equal((1, 1, 2), (level.data[2, 2], level.data[2, 3], level.data[0, 0]));
        Assert.Equal('A', puzzle.Letters[1]);
    }

    [Theory]
    [InlineData("6x6:R:ooBoooooBoooAAoooooooooooooooooooooo", 6, 3)]
    [InlineData("6x6:L:ooBoooooBoooAAoooooooooooooooooooooo", 1, 3)]
    [InlineData("7x7:T:oooooooooAooooooAoooooooooooooooooooooooooBBBoooo", 3, 1)]
    [InlineData("7x7:B:oooooooooAooooooAoooooooooooooooooooooooooBBBoooo", 3, 7)]
    public void Our_own_form_puts_the_exit_on_the_named_edge_in_line_with_the_red_car(string text, int x, int y)
    {
        var level = LevelNotation.Parse(text).Level;

        Assert.Equal((x, y), (level.x, level.y));
        // Replacing dots lets the comparison accept either sign for an empty cell.
        Assert.Equal(text, LevelNotation.Format(level).Replace('.', 'o'));
    }

    [Fact]
    public void An_x_is_a_wall_in_both_forms_and_is_written_back_as_one()
    {
        var level = LevelNotation.Parse("..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......").Level;
        var seven = LevelNotation.Parse("7x7:L:x" + new string('o', 20) + "AAooooo" + new string('o', 21)).Level;

        // The wall is not counted as a car, but its value is built from the car count, here 3.
        Assert.Equal((3, LevelBoard.WallValue(3)), (level.blockCount, level.data[0, 2]));
        // The wall keeps car B from going up, so C must move aside, B go down and the red car
        // leave: three moves. Without the wall B could go up at once and two would do.
        Assert.Equal(3, new Klotski.KlotskiSolver(LevelBoard.ToProblem(level)).solve()!.Count);
        Assert.Equal("6x6:R:ooxoooooBoooAABoooooCCoooooooooooooo", LevelNotation.Format(level));
        Assert.Equal(LevelBoard.WallValue(1), seven.data[0, 0]);
        Assert.StartsWith("7x7:L:x", LevelNotation.Format(seven));
    }

    [Theory]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM", "36 cells, this one has 35")]
    [InlineData("6x6:Q:" + "AA" + "oooooooooooooooooooooooooooooooooo", "not one of R, L, T, B")]
    [InlineData("6x:R:AA", "is not WxH")]
    [InlineData("BBBBDEFGGCDEF.AADEHHI....JI.KK.JLLMM", "car 'B' is not a straight line of 2 or 3 cells")]
    [InlineData("BBBCDEFGGCDEF.AAAEHHI....JI.KK.JLLMM", "the red car 'A' has 3 cells, it must have 2")]
    [InlineData("6x6:T:ooooooooooooAAoooooooooooooooooooooo", "must be vertical to leave through exit T")]
    [InlineData("ooooooooooooooooooooooooooooooooooo?", "'?' at cell 36")]
    [InlineData("oooooooooooooooooooooooooooooooooooo", "there is no red car 'A'")]
    public void Malformed_puzzles_say_what_is_wrong(string text, string expected)
    {
        // In the row with four Bs, car C is left with a single cell too, yet the message must name
        // B.
        var e = Assert.Throws<FormatException>(() => LevelNotation.Parse(text));

        Assert.Contains(expected, e.Message);
    }
}
