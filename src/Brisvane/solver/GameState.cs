using System.Runtime.CompilerServices;

namespace Klotski;

/// <summary>
/// One node of the search: a grid with a ring of border cells around the playable area, and this
/// state's own copies of the blocks. Cell (x, y) of the board lives at board[y + 1, x + 1]; a cell that
/// holds a block holds the block's index in the problem's list plus 1.
/// </summary>
public sealed class GameState
{
    public static readonly int BOARD_CELL_EMPTY = 0;
    public static readonly int BOARD_CELL_BORDER = -1;

    /// <summary>(height + 2) rows by (width + 2) columns, indexed [row, column].</summary>
    public int[,] board;

    /// <summary>The state this one was reached from; none for the initial state.</summary>
    public GameState? parent;

    /// <summary>This state's own copies of the blocks, in the problem's order.</summary>
    public List<BlockDesp> blocks = [];

    public GridPoint boardSize;

    /// <summary>Moves from the initial state.</summary>
    public int step;

    /// <summary>Zobrist hash of the placement; set by the solver.</summary>
    public int hash;

    /// <summary>Reserved for a hash of the mirror image; never computed.</summary>
    public int hashMirror;

    /// <summary>Index in <see cref="blocks"/> of the block moved to reach this state.</summary>
    public int moveBlockIndex;

    /// <summary>The whole displacement of that move, for example (3, 0).</summary>
    public GridPoint moveDir;

    // Where the solver keeps this state's exact placement.
    internal int placementSlot = -1;

    /// <summary>An empty (all zero) grid for a board of <paramref name="boardSize"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameState(GridPoint boardSize)
    {
        this.boardSize = boardSize;
        board = new int[boardSize.y + 2, boardSize.x + 2];
    }

    /// <summary>
    /// The initial state of <paramref name="problem"/>. A block that overlaps the border or an earlier
    /// block is logged ("no pos for block cnt :" and its index) and left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameState(KlotskiProblem problem, SolverLog? log = null)
        : this(problem.boardSize)
    {
        parent = null;
        step = 0;
        moveBlockIndex = 0;
        moveDir = GridPoint.zero;
        initStateBoard();
        var placed = new List<BlockDesp>(problem.blocks.Count);
        for (var i = 0; i < problem.blocks.Count; i++)
        {
            var copy = problem.blocks[i].Copy();
            if (isPositionAvailable(copy))
            {
                takePosition(copy, i);
                placed.Add(copy);
            }
            else
            {
                (log ?? SolverLog.Default).Error("no pos for block cnt :" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        blocks = placed;
    }

    private GameState(GameState source)
    {
        boardSize = source.boardSize;
        board = (int[,])source.board.Clone();
    }

    /// <summary>Empties the playable area and draws the border ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void initStateBoard()
    {
        var rows = board.GetLength(0);
        var columns = board.GetLength(1);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                board[r, c] = BOARD_CELL_EMPTY;
            }
        }

        for (var r = 0; r < rows; r++)
        {
            board[r, 0] = BOARD_CELL_BORDER;
            board[r, columns - 1] = BOARD_CELL_BORDER;
        }

        for (var c = 0; c < columns; c++)
        {
            board[0, c] = BOARD_CELL_BORDER;
            board[rows - 1, c] = BOARD_CELL_BORDER;
        }
    }

    /// <summary>True when every cell <paramref name="desp"/> would cover is empty; cells beyond the grid count as taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool isPositionAvailable(BlockDesp desp)
    {
        if (desp.shape.x < 1 || desp.shape.y < 1)
        {
            return false;
        }

        for (var i = 0; i < desp.shape.x; i++)
        {
            for (var j = 0; j < desp.shape.y; j++)
            {
                var row = desp.position.y + j + 1;
                var column = desp.position.x + i + 1;
                if (row < 0 || column < 0 || row >= board.GetLength(0) || column >= board.GetLength(1)
                    || board[row, column] != BOARD_CELL_EMPTY)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Writes <paramref name="index"/> + 1 into every cell <paramref name="desp"/> covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void takePosition(BlockDesp desp, int index)
    {
        for (var i = 0; i < desp.shape.x; i++)
        {
            for (var j = 0; j < desp.shape.y; j++)
            {
                board[desp.position.y + j + 1, desp.position.x + i + 1] = index + 1;
            }
        }
    }

    /// <summary>
    /// The successor skeleton: same grid (cloned) and deep copies of the blocks, <see cref="parent"/> set
    /// to this state and <see cref="step"/> one more; hash and move fields are left for the solver.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameState Copy()
    {
        var next = new GameState(this)
        {
            parent = this,
            step = step + 1,
            blocks = new List<BlockDesp>(blocks.Count),
        };
        foreach (var block in blocks)
        {
            next.blocks.Add(block.Copy());
        }

        return next;
    }

    /// <summary>
    /// As <see cref="Copy"/>, but the blocks' copies share their direction lists with this state's blocks
    /// (the search never changes a direction list): the states of a found solution, made once per move.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal GameState CopySharingDirections()
    {
        var next = new GameState(this)
        {
            parent = this,
            step = step + 1,
            blocks = new List<BlockDesp>(blocks.Count),
        };
        foreach (var block in blocks)
        {
            next.blocks.Add(new BlockDesp
            {
                shape = block.shape,
                position = block.position,
                directions = block.directions,
                blockId = block.blockId,
                isEscapeBlock = block.isEscapeBlock,
            });
        }

        return next;
    }

    /// <summary>Maps a cell value to a block id: -1 and 0 are returned unchanged, k >= 1 gives blocks[k - 1].blockId.</summary>
    public int getBlockId(int index) => index <= 0 ? index : blocks[index - 1].blockId;
}
