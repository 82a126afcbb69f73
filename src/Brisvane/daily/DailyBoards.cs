using Brisvane.Model;

namespace Brisvane.Daily;

/// <summary>Turns of a board that keep its puzzle: the same cars, seen from another side.</summary>
public static class DailyBoards
{
    /// <summary>
    /// The level turned (or mirrored, for a left exit) so that its exit lies on the right edge; a level already
    /// leaving on the right comes back as it is. The car numbers, the walls and the minimum stay.
    /// </summary>
    public static LevelDesp TurnedToRight(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        var exit = LevelBoard.ExitCell(level);
        var side = LevelBoard.GetExitSide(exit, width);
        if (side == ExitSide.Right)
        {
            return level;
        }

        // Where map cell (column, row) goes, and the size of the turned board.
        Func<int, int, (int Column, int Row)> turn = side switch
        {
            ExitSide.Left => (c, r) => (width - 1 - c, r),
            ExitSide.Top => (c, r) => (height - 1 - r, c),
            _ => (c, r) => (r, width - 1 - c),
        };
        var (newWidth, newHeight) = side == ExitSide.Left ? (width, height) : (height, width);
        var data = new int[newHeight, newWidth];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var (tc, tr) = turn(c, r);
                data[tr, tc] = level.data[r, c];
            }
        }

        var (ec, er) = turn(exit.x, exit.y);
        return new LevelDesp
        {
            x = ec + 1,
            y = er + 1,
            width = newWidth,
            height = newHeight,
            data = data,
            minSteps = level.minSteps,
            blockCount = level.blockCount,
            lvid = level.lvid,
        };
    }
}
