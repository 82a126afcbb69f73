/*
 * Pins down the board layout that the solver builds on. GameState turns a problem into a bordered
 * grid whose cells hold -1 for the border, 0 for empty and otherwise a block's place in the list
 * counted from one. The tests cover that grid, copying a state, leaving out a block that overlaps,
 * looking up ids from cells, and the text form of a problem.
 */
using Klotski;
using static Brisvane.Tests.Solver.SolverTestKit;

namespace Brisvane.Tests.Solver;

public class GameStateTests
{
    [Fact]
    public void A_six_by_six_problem_gets_a_bordered_eight_by_eight_grid_with_blocks_numbered_from_one()
    {
        var state = new GameState(Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 1, 3, escape: true), Block(2, 1, 3, 5, 0)));

        Assert.Equal((8, 8), (state.board.GetLength(0), state.board.GetLength(1)));
        for (var r = 0; r < 8; r++)
        {
            for (var c = 0; c < 8; c++)
            {
                var ring = r == 0 || c == 0 || r == 7 || c == 7;
                // The grid is indexed row first and shifted by one for the border: cell (x, y) is
                // board[y + 1, x + 1]. The first block, at (1, 3) and two wide, fills [4, 2] and
                // [4, 3].
                var expected = ring ? -1 : (r, c) is (4, 2) or (4, 3) ? 1 : c == 6 && r is >= 1 and <= 3 ? 2 : 0;
                Assert.Equal(expected, state.board[r, c]);
            }
        }
    }

    [Fact]
    public void Copy_is_the_next_step_and_shares_nothing_with_its_source()
    {
        var source = new GameState(Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 1, 3, escape: true))) { step = 4 };

        // The copy is changed in its grid, a block's position and a block's direction list, so a
        // copy sharing any of the three would alter the source.
        var copy = source.Copy();
        copy.board[4, 2] = 0;
        copy.blocks[0].position = new GridPoint(3, 3);
        copy.blocks[0].directions.Clear();

        Assert.Equal((5, source), (copy.step, copy.parent));
        Assert.Equal(1, source.board[4, 2]);
        Assert.Equal(new GridPoint(1, 3), source.blocks[0].position);
        Assert.Equal(2, source.blocks[0].directions.Count);
    }

    [Fact]
    public void An_overlapping_block_is_logged_by_its_index_and_left_out()
    {
        var errors = new List<string>();
        // The second block covers (2, 2) and (2, 3), and the first already holds (2, 3). The
        // message gives its index 1, not its id 2.
        var state = new GameState(
            Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 1, 3, escape: true), Block(2, 1, 2, 2, 2), Block(3, 1, 2, 0, 0)),
            new SolverLog(_ => { }, errors.Add));

        Assert.Equal(["no pos for block cnt :1"], errors);
        Assert.Equal([1, 3], state.blocks.Select(b => b.blockId));
    }

    [Fact]
    public void The_text_form_of_a_problem_is_compact_json_keyed_by_field_name()
    {
        var problem = Problem(6, 6, new GridPoint(4, 3), Block(1, 2, 1, 1, 3, escape: true));

        var text = SolveData.SolveInputStructure.FromProblem(problem, "one").ToString();

        // Points are written flat as x, y, so directions 1,0,-1,0 are right and left.
        Assert.Equal("""{"name":"one","blocks":[{"shape":[2,1],"position":[1,3],"directions":[1,0,-1,0]}],"boardSize":[6,6],"escapePoint":[4,3]}""", text);
    }

    [Fact]
    public void Cell_values_map_to_block_ids()
    {
        var state = new GameState(Problem(6, 6, new GridPoint(4, 3), Block(1003, 2, 1, 1, 3, escape: true)));

        Assert.Equal((-1, 0, 1003), (state.getBlockId(-1), state.getBlockId(0), state.getBlockId(1)));
    }
}
