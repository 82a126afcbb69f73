using System.Collections.Immutable;
using System.Globalization;
using Brisvane.Model;
using Klotski;
using Brisvane.Localization;

namespace Brisvane.Editor;

/// <summary>What a piece of the editor's palette is.</summary>
public enum PieceKind
{
    /// <summary>A car of two cells.</summary>
    Car,

    /// <summary>A truck of three cells.</summary>
    Truck,

    /// <summary>The red car, two cells; a board has at most one.</summary>
    RedCar,

    /// <summary>A wall: one cell that never moves.</summary>
    Wall,
}

/// <summary>
/// One piece on the editor's board: its kind, its first cell (the leftmost or topmost, map coordinates:
/// column, row from the top) and whether it lies along a row. <see cref="Id"/> names it across edits.
/// </summary>
public readonly record struct Piece(int Id, PieceKind Kind, GridPoint Cell, bool Horizontal)
{
    /// <summary>Cells the piece covers: 2 for cars, 3 for trucks, 1 for a wall.</summary>
    public int Length => LengthOf(Kind);

    /// <summary>The cells the piece covers, first cell first.</summary>
    public IEnumerable<GridPoint> Cells()
    {
        var step = Horizontal ? new GridPoint(1, 0) : new GridPoint(0, 1);
        for (var i = 0; i < Length; i++)
        {
            yield return Cell + (step * i);
        }
    }

    /// <summary>True when the piece covers <paramref name="cell"/>.</summary>
    public bool Covers(GridPoint cell) => Cells().Contains(cell);

    /// <summary>Cells a piece of <paramref name="kind"/> covers.</summary>
    public static int LengthOf(PieceKind kind) => kind switch
    {
        PieceKind.Truck => 3,
        PieceKind.Wall => 1,
        _ => 2,
    };
}

/// <summary>
/// One state of the editor's board: its size, its exit (the edge and the row, or column for the top and
/// bottom edges) and its pieces. Immutable: every edit makes a new one, which is what undo keeps.
/// </summary>
public sealed record BoardState(int Width, int Height, ExitSide Exit, int ExitLine, ImmutableList<Piece> Pieces)
{
    /// <summary>An empty 6 x 6 board with the exit on the right of the third row.</summary>
    public static BoardState Empty { get; } = new(6, 6, ExitSide.Right, 2, []);

    /// <summary>The red car, or null.</summary>
    public Piece? Red => Pieces.FirstOrDefault(p => p.Kind == PieceKind.RedCar) is { Kind: PieceKind.RedCar } red ? red : null;

    /// <summary>The piece covering <paramref name="cell"/>, or null.</summary>
    public Piece? At(GridPoint cell)
    {
        foreach (var piece in Pieces)
        {
            if (piece.Covers(cell))
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>The piece named <paramref name="id"/>, or null.</summary>
    public Piece? Find(int id)
    {
        foreach (var piece in Pieces)
        {
            if (piece.Id == id)
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="cell"/> lies on the board.</summary>
    public bool OnBoard(GridPoint cell) => cell.x >= 0 && cell.y >= 0 && cell.x < Width && cell.y < Height;

    /// <summary>The exit cell in map coordinates.</summary>
    public GridPoint ExitCell => PuzzleText.ExitCell(Exit, ExitLine, Width, Height);

    /// <summary>
    /// The board as a level: the red car number 1, the other cars 2, 3, ... in the order their first cells
    /// are met row by row from the top, the walls one above the car numbers, the exit cell in x and y.
    /// </summary>
    public LevelDesp ToLevel()
    {
        var cars = Pieces.Where(p => p.Kind != PieceKind.Wall)
            .OrderBy(p => p.Kind == PieceKind.RedCar ? 0 : 1)
            .ThenBy(p => p.Cell.y)
            .ThenBy(p => p.Cell.x)
            .ToList();
        var hasRed = Red is not null;
        var blockCount = cars.Count + (hasRed ? 0 : 1);
        var data = new int[Height, Width];
        var number = hasRed ? 1 : 2;
        foreach (var car in cars)
        {
            foreach (var c in car.Cells())
            {
                data[c.y, c.x] = number;
            }

            number++;
        }

        foreach (var wall in Pieces.Where(p => p.Kind == PieceKind.Wall))
        {
            data[wall.Cell.y, wall.Cell.x] = LevelBoard.WallValue(blockCount);
        }

        var exit = ExitCell;
        return new LevelDesp { width = Width, height = Height, data = data, blockCount = blockCount, x = exit.x + 1, y = exit.y + 1 };
    }

    /// <summary>
    /// The editor's state of a level of 6 x 6 or 7 x 7 cells with cars of two or three cells in a line and a
    /// red car of two cells (or none).
    /// </summary>
    /// <exception cref="BoardFormatException">The level is not one the editor makes; the error says why.</exception>
    public static BoardState FromLevel(LevelDesp level)
    {
        var height = level.data.GetLength(0);
        var width = level.data.GetLength(1);
        if (width != height || width is not (6 or 7))
        {
            throw new BoardFormatException(new BoardError(BoardErrorKind.EditorSize) { Width = width, Height = height });
        }

        var exit = LevelBoard.ExitCell(level);
        var side = LevelBoard.GetExitSide(exit, width);
        var line = side is ExitSide.Left or ExitSide.Right ? exit.y : exit.x;
        if (!PuzzleText.ExitLineFits(side, line, width, height) || (side == ExitSide.Top && exit.y != 0) || (side == ExitSide.Bottom && exit.y != height - 1))
        {
            throw new BoardFormatException(new BoardError(BoardErrorKind.EditorExitOffBorder) { Shown = exit.ToString() });
        }

        var pieces = ImmutableList.CreateBuilder<Piece>();
        var id = 1;
        foreach (var car in LevelBoard.FindCars(level.data, level.blockCount))
        {
            if (!car.IsStraight || car.Cells.Count > 3 || (car.Value == 1 && car.Cells.Count != 2))
            {
                throw new BoardFormatException(new BoardError(BoardErrorKind.EditorCarNotLine) { Number = car.Value });
            }

            var kind = car.Value == 1 ? PieceKind.RedCar : car.Cells.Count == 3 ? PieceKind.Truck : PieceKind.Car;
            pieces.Add(new Piece(id++, kind, car.Cells[0], car.IsHorizontal));
        }

        foreach (var wall in LevelBoard.FindWalls(level.data, level.blockCount))
        {
            pieces.Add(new Piece(id++, PieceKind.Wall, wall, true));
        }

        return new BoardState(width, height, side, line, pieces.ToImmutable());
    }
}

/// <summary>The answer to an edit: done, or refused with the reason and the cells at fault.</summary>
public sealed record EditResult(bool Done, string Reason, IReadOnlyList<GridPoint> Cells)
{
    public static EditResult Ok { get; } = new(true, "", []);

    public static EditResult Refuse(string reason, IEnumerable<GridPoint>? cells = null) => new(false, reason, cells?.ToList() ?? []);
}

/// <summary>
/// The board being edited and its history. Every edit either makes a new <see cref="BoardState"/> (and
/// can be undone) or is refused whole with a reason: a piece is never pushed, cut or moved to make it fit.
/// </summary>
public sealed class EditorBoard
{
    private readonly Stack<BoardState> undo = new();
    private readonly Stack<BoardState> redo = new();
    private int nextId;

    public EditorBoard(BoardState? start = null)
    {
        Current = start ?? BoardState.Empty;
        nextId = Current.Pieces.Count == 0 ? 1 : Current.Pieces.Max(p => p.Id) + 1;
    }

    /// <summary>The board as it stands.</summary>
    public BoardState Current { get; private set; }

    /// <summary>Raised after every change of <see cref="Current"/>: edits, undo and redo.</summary>
    public event Action? Changed;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Puts a piece with its first cell on <paramref name="cell"/>; refused off the board, over another piece, or for a second red car.</summary>
    public EditResult Place(PieceKind kind, bool horizontal, GridPoint cell)
    {
        if (kind == PieceKind.RedCar && Current.Red is not null)
        {
            return EditResult.Refuse(Tr.Mark("there is already a red car: move it or delete it first"), Current.Red.Value.Cells());
        }

        var piece = new Piece(nextId, kind, cell, kind == PieceKind.Wall || horizontal);
        var fault = Fits(piece, Current.Pieces);
        if (!fault.Done)
        {
            return fault;
        }

        nextId++;
        return Commit(Current with { Pieces = Current.Pieces.Add(piece) });
    }

    /// <summary>Moves piece <paramref name="id"/> so its first cell is <paramref name="cell"/>; refused where it would not fit.</summary>
    public EditResult Move(int id, GridPoint cell)
    {
        if (Current.Find(id) is not { } piece)
        {
            return EditResult.Refuse(Tr.Mark("there is no piece to move"));
        }

        if (piece.Cell == cell)
        {
            return EditResult.Ok;
        }

        var moved = piece with { Cell = cell };
        var others = Current.Pieces.Remove(piece);
        var fault = Fits(moved, others);
        return fault.Done ? Commit(Current with { Pieces = Current.Pieces.Replace(piece, moved) }) : fault;
    }

    /// <summary>Turns piece <paramref name="id"/> a quarter about its first cell; refused where it would not fit. A wall has nothing to turn.</summary>
    public EditResult Turn(int id)
    {
        if (Current.Find(id) is not { } piece)
        {
            return EditResult.Refuse(Tr.Mark("there is no piece here to turn"));
        }

        if (piece.Kind == PieceKind.Wall)
        {
            return EditResult.Refuse(Tr.Mark("a wall has nothing to turn"), [piece.Cell]);
        }

        var turned = piece with { Horizontal = !piece.Horizontal };
        var fault = Fits(turned, Current.Pieces.Remove(piece));
        return fault.Done ? Commit(Current with { Pieces = Current.Pieces.Replace(piece, turned) }) : fault;
    }

    /// <summary>Takes piece <paramref name="id"/> off the board.</summary>
    public EditResult Delete(int id)
    {
        if (Current.Find(id) is not { } piece)
        {
            return EditResult.Refuse(Tr.Mark("there is no piece here to delete"));
        }

        return Commit(Current with { Pieces = Current.Pieces.Remove(piece) });
    }

    /// <summary>Makes the board <paramref name="side"/> x <paramref name="side"/> (6 or 7); refused while a piece or the exit would fall off.</summary>
    public EditResult Resize(int side)
    {
        if (side is not (6 or 7))
        {
            return EditResult.Refuse(Tr.Mark("the editor makes 6 x 6 and 7 x 7 boards"));
        }

        if (side == Current.Width)
        {
            return EditResult.Ok;
        }

        var outside = Current.Pieces.SelectMany(p => p.Cells()).Where(c => c.x >= side || c.y >= side).ToList();
        if (outside.Count > 0)
        {
            return EditResult.Refuse(Tr.Mark("clear the last row and column first: pieces stand there"), outside);
        }

        var line = Current.ExitLine;
        if (!PuzzleText.ExitLineFits(Current.Exit, line, side, side))
        {
            return EditResult.Refuse(Tr.Mark("move the exit off the last row or column first"), [Current.ExitCell]);
        }

        return Commit(Current with { Width = side, Height = side });
    }

    /// <summary>Puts the exit on edge <paramref name="side"/> at row (left, right) or column (top, bottom) <paramref name="line"/>.</summary>
    public EditResult SetExit(ExitSide side, int line)
    {
        if (!PuzzleText.ExitLineFits(side, line, Current.Width, Current.Height))
        {
            return EditResult.Refuse(side is ExitSide.Left or ExitSide.Right
                ? Tr.Mark("the exit must stay beside a row of the board")
                : Tr.Mark("an exit at the top or bottom stays off the corner columns"));
        }

        return side == Current.Exit && line == Current.ExitLine ? EditResult.Ok : Commit(Current with { Exit = side, ExitLine = line });
    }

    /// <summary>Takes every piece off the board; size and exit stay.</summary>
    public EditResult Clear() => Current.Pieces.Count == 0 ? EditResult.Ok : Commit(Current with { Pieces = [] });

    /// <summary>Replaces the whole board (a pasted code), as one edit that undo takes back.</summary>
    public EditResult Load(BoardState board)
    {
        var renumbered = board with { Pieces = [.. board.Pieces.Select((p, i) => p with { Id = nextId + i })] };
        nextId += board.Pieces.Count;
        return Commit(renumbered);
    }

    public bool Undo()
    {
        if (undo.Count == 0)
        {
            return false;
        }

        redo.Push(Current);
        Current = undo.Pop();
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0)
        {
            return false;
        }

        undo.Push(Current);
        Current = redo.Pop();
        Changed?.Invoke();
        return true;
    }

    // Whether `piece` fits on the board beside `others`: every cell on the board and free.
    private EditResult Fits(Piece piece, IEnumerable<Piece> others)
    {
        var off = piece.Cells().Where(c => !Current.OnBoard(c)).ToList();
        if (off.Count > 0)
        {
            return EditResult.Refuse(piece.Kind switch
            {
                PieceKind.Truck => Tr.Mark("the truck would leave the board"),
                PieceKind.RedCar => Tr.Mark("the red car would leave the board"),
                PieceKind.Wall => Tr.Mark("the wall would leave the board"),
                _ => Tr.Mark("the car would leave the board"),
            }, piece.Cells().Where(Current.OnBoard));
        }

        var taken = others.SelectMany(o => o.Cells()).ToHashSet();
        var clash = piece.Cells().Where(taken.Contains).ToList();
        return clash.Count > 0 ? EditResult.Refuse(piece.Kind switch
        {
            PieceKind.Truck => Tr.Mark("the truck would overlap another piece"),
            PieceKind.RedCar => Tr.Mark("the red car would overlap another piece"),
            PieceKind.Wall => Tr.Mark("the wall would overlap another piece"),
            _ => Tr.Mark("the car would overlap another piece"),
        }, clash) : EditResult.Ok;
    }

    private EditResult Commit(BoardState next)
    {
        undo.Push(Current);
        redo.Clear();
        Current = next;
        Changed?.Invoke();
        return EditResult.Ok;
    }
}
