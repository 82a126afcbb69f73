using Brisvane.Engine.Platform;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

public partial class GameManager
{
    /// <summary>A new grid of <see cref="height"/> rows and <see cref="width"/> columns copied from <paramref name="src"/>.</summary>
    public int[,] copyMap(int[,] src)
    {
        var copy = new int[height, width];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                copy[row, column] = src[row, column];
            }
        }

        return copy;
    }

    /// <summary>The pieces numbered 1 to the level's blockCount, in number order, each with its cells in scan order; a number without cells yields none.</summary>
    public List<Block> getAllBlocks(int[,] source)
    {
        var result = new List<Block>();
        for (var i = 1; i <= currLv.blockCount; i++)
        {
            var block = new Block();
            for (var row = 0; row < height; row++)
            {
                for (var column = 0; column < width; column++)
                {
                    if (source[row, column] == i)
                    {
                        block.indexHolder.Add(new GridPoint(column, row));
                        block.value = i;
                    }
                }
            }

            if (block.indexHolder.Count > 0)
            {
                result.Add(block);
            }
        }

        return result;
    }

    /// <summary>
    /// Moves one piece's number from the cells <paramref name="olders"/> to <paramref name="newers"/>, then
    /// refreshes <see cref="redCarCanEscape"/> and the hint button. A cell off the board is logged, stops the
    /// operation there and leaves <see cref="redCarCanEscape"/> false.
    /// </summary>
    public void UpdateMap(List<GridPoint> newers, List<GridPoint> olders)
    {
        redCarCanEscape = true;
        var v = -1;
        foreach (var h in olders)
        {
            if (h.x < 0 || h.y < 0 || h.x >= width || h.y >= height)
            {
                Log.Error("the older holders is not right");
                redCarCanEscape = false;
                return;
            }

            v = map[h.y, h.x];
            map[h.y, h.x] = 0;
        }

        foreach (var h in newers)
        {
            if (h.x < 0 || h.y < 0 || h.x >= width || h.y >= height)
            {
                Log.Error("the newer holders is not right " + h);
                redCarCanEscape = false;
                return;
            }

            map[h.y, h.x] = v;
        }

        checkIsCanEscape();
        CarBlockDesp? red = null;
        foreach (var car in allBlocks)
        {
            if (car.blockValue == 1)
            {
                red = car;
                break;
            }
        }

        if (!redCarCanEscape)
        {
            PlayPage.Instance?.SetHintBtn(!isTutorSolving);
        }
        else if (red is not null)
        {
            PlayPage.Instance?.SetHintBtn(false);
        }
    }

    /// <summary>
    /// Recomputes <see cref="redCarCanEscape"/>: walking the exit's line inward from the exit's edge, the red
    /// car met first means clear, another car met first means blocked, neither means clear.
    /// </summary>
    public void checkIsCanEscape()
    {
        redCarCanEscape = true;
        if (escapeP.x < 0 || escapeP.y < 0 || escapeP.x >= width || escapeP.y >= height)
        {
            // An exit cell off the board leads nowhere.
            redCarCanEscape = false;
            return;
        }

        if (escapeP.x != 0 && escapeP.x != width - 1)
        {
            var column = escapeP.x;
            var top = escapeP.y == 0;
            for (var i = 0; i < height; i++)
            {
                var row = top ? i : height - 1 - i;
                if (Blocks(map[row, column]))
                {
                    return;
                }
            }
        }
        else
        {
            var row = escapeP.y;
            var left = escapeP.x == 0;
            for (var i = 0; i < width; i++)
            {
                var column = left ? i : width - 1 - i;
                if (Blocks(map[row, column]))
                {
                    return;
                }
            }
        }
    }

    // True when the walk ends at this cell value; a car other than the red one blocks the way.
    private bool Blocks(int value)
    {
        if (value == 1)
        {
            return true;
        }

        if (value > 1)
        {
            redCarCanEscape = false;
            return true;
        }

        return false;
    }
}
