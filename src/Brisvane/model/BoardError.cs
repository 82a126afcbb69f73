using System.Globalization;

namespace Brisvane.Model;

/// <summary>What is wrong with a board read from a shared text, or with a board that cannot be shared or edited.</summary>
public enum BoardErrorKind
{
    // ---- the 36-character code ----

    /// <summary>The code does not have 36 characters: <see cref="BoardError.Count"/> it has.</summary>
    CodeLength,

    /// <summary>A character of the code is not one of its alphabet: <see cref="BoardError.Shown"/> at <see cref="BoardError.Position"/> (<see cref="BoardError.Row"/>, <see cref="BoardError.Column"/>).</summary>
    UnknownCharacter,

    /// <summary>The code has no 'A'.</summary>
    NoRedCar,

    /// <summary>'A' stands in <see cref="BoardError.Count"/> separate places.</summary>
    TwoRedCars,

    /// <summary><see cref="BoardError.Car"/> covers one cell, at <see cref="BoardError.Row"/>, <see cref="BoardError.Column"/>.</summary>
    OneCell,

    /// <summary><see cref="BoardError.Car"/>'s cells turn a corner.</summary>
    Bent,

    /// <summary><see cref="BoardError.Car"/>'s cells lie in <see cref="BoardError.Count"/> separate places across rows and columns.</summary>
    BentApart,

    /// <summary><see cref="BoardError.Car"/>'s cells in <see cref="BoardError.Row"/> are not next to each other.</summary>
    GapInRow,

    /// <summary><see cref="BoardError.Car"/>'s cells in <see cref="BoardError.Column"/> are not next to each other.</summary>
    GapInColumn,

    /// <summary><see cref="BoardError.Car"/> is <see cref="BoardError.Count"/> cells long.</summary>
    TooLong,

    /// <summary>The red car stands upright in a code, which leaves on the right.</summary>
    UprightRedCar,

    /// <summary>The red car covers <see cref="BoardError.Count"/> cells instead of 2.</summary>
    LongRedCar,

    /// <summary>The red car stands at the exit already.</summary>
    AlreadySolved,

    /// <summary>No series of moves brings the red car out.</summary>
    NoSolution,

    // ---- the long form WxH:EXIT:CELLS ----

    /// <summary>A text without ':' that does not have 36 characters: <see cref="BoardError.Count"/> it has.</summary>
    TextLength,

    /// <summary>A long code without its three parts.</summary>
    LongCodeParts,

    /// <summary>The size part, <see cref="BoardError.Shown"/>, is not WxH with sides of 2 to 16.</summary>
    BadSize,

    /// <summary>The exit part, <see cref="BoardError.Shown"/>, does not start with R, L, T or B.</summary>
    BadExitEdge,

    /// <summary>The exit part, <see cref="BoardError.Shown"/>, has something other than a number after its edge.</summary>
    BadExitNumber,

    /// <summary>A <see cref="BoardError.Width"/> x <see cref="BoardError.Height"/> board given <see cref="BoardError.Count"/> cells.</summary>
    CellCount,

    /// <summary>A cell of the long form, <see cref="BoardError.Shown"/> at <see cref="BoardError.Row"/>, <see cref="BoardError.Column"/>, is not of its alphabet.</summary>
    UnknownCell,

    /// <summary><see cref="BoardError.Car"/> is not a straight line of 2 or 3 cells.</summary>
    NotStraight,

    /// <summary>The exit <see cref="BoardError.Edge"/> was given without its line, and no red car lines it up.</summary>
    NoRedCarForExit,

    /// <summary>The red car stands, but exit <see cref="BoardError.Edge"/> (left or right) needs it lying.</summary>
    RedCarMustLie,

    /// <summary>The red car lies, but exit <see cref="BoardError.Edge"/> (top or bottom) needs it standing.</summary>
    RedCarMustStand,

    /// <summary>Exit <see cref="BoardError.Edge"/> on <see cref="BoardError.Row"/>, outside the rows of a <see cref="BoardError.Width"/> x <see cref="BoardError.Height"/> board.</summary>
    ExitRowOff,

    /// <summary>Exit <see cref="BoardError.Edge"/> on <see cref="BoardError.Column"/>, outside columns 2 to <see cref="BoardError.Width"/> - 1.</summary>
    ExitColumnOff,

    /// <summary>A board to play without its red car.</summary>
    NoRedCarToPlay,

    /// <summary>A board to play whose red car is not lined up with the exit.</summary>
    RedCarOffExit,

    /// <summary>The solver's search needed more placements than its cap.</summary>
    TooLargeToJudge,

    /// <summary>A board's exit, <see cref="BoardError.Shown"/>, is not on the border of a <see cref="BoardError.Width"/> x <see cref="BoardError.Height"/> board.</summary>
    ExitOffBorder,

    /// <summary>A board of <see cref="BoardError.Count"/> cars, more than the long form letters (<see cref="BoardError.Limit"/>).</summary>
    TooManyCarsForText,

    /// <summary>Car number <see cref="BoardError.Number"/> is not a straight line of 2 or 3 cells.</summary>
    CarNotStraight,

    // ---- what has no 36-character code ----

    /// <summary>Only a 6 x 6 board has a code; this one is <see cref="BoardError.Width"/> x <see cref="BoardError.Height"/>.</summary>
    CodeNeedsSixBySix,

    /// <summary>Only a board whose exit is on the right edge has a code.</summary>
    CodeNeedsRightExit,

    /// <summary>A board without its red car has no code.</summary>
    CodeNeedsRedCar,

    /// <summary>A board of <see cref="BoardError.Count"/> cars, more than a code letters (<see cref="BoardError.Limit"/>).</summary>
    TooManyCarsForCode,

    /// <summary>The red car of a board to code does not lie, two cells long, in the exit's row.</summary>
    CodeRedCarPlace,

    // ---- the level editor ----

    /// <summary>The editor makes 6 x 6 and 7 x 7 boards; this one is <see cref="BoardError.Width"/> x <see cref="BoardError.Height"/>.</summary>
    EditorSize,

    /// <summary>The exit, <see cref="BoardError.Shown"/>, is not on the border of the board.</summary>
    EditorExitOffBorder,

    /// <summary>Car number <see cref="BoardError.Number"/> is not a line of 2 or 3 cells the editor can place.</summary>
    EditorCarNotLine,
}

/// <summary>
/// One fault of a board or of its shared text: its kind and the numbers and names that go with it
/// (1-based rows and columns). <see cref="English"/> is the line the log and the tools write; where a
/// player reads it, the screen words it in the player's language from the same parts.
/// </summary>
public sealed record BoardError(BoardErrorKind Kind)
{
    /// <summary>A count: characters, cars, cells or places, as the kind says.</summary>
    public int Count { get; init; }

    /// <summary>A 1-based position in the code.</summary>
    public int Position { get; init; }

    /// <summary>A 1-based row from the top.</summary>
    public int Row { get; init; }

    /// <summary>A 1-based column from the left.</summary>
    public int Column { get; init; }

    /// <summary>The board's columns.</summary>
    public int Width { get; init; }

    /// <summary>The board's rows.</summary>
    public int Height { get; init; }

    /// <summary>The most the form allows (of cars).</summary>
    public int Limit { get; init; }

    /// <summary>The letter of the car at fault; <see cref="PuzzleCode.RedCar"/> for the red car.</summary>
    public char Car { get; init; }

    /// <summary>The number of the car at fault in the level (1 the red car).</summary>
    public int Number { get; init; }

    /// <summary>The letter of an exit's edge: R, L, T or B.</summary>
    public char Edge { get; init; }

    /// <summary>What was given, as it is shown: a character ("'?'", "U+0020"), a size, an exit.</summary>
    public string Shown { get; init; } = "";

    /// <summary>True when the car at fault is the red car.</summary>
    public bool IsRedCar => Car == PuzzleCode.RedCar;

    /// <summary>The fault in an English line, for the log and the tools.</summary>
    public string English => Line().ToString(CultureInfo.InvariantCulture);

    private FormattableString Line() => Kind switch
    {
        BoardErrorKind.CodeLength => $"a code has 36 characters (6 rows of 6), this one has {Count}",
        BoardErrorKind.UnknownCharacter => $"unknown character {Shown} at position {Position} (row {Row}, column {Column}): use capital letters for cars, '.' or 'o' for an empty cell and 'x' for a wall",
        BoardErrorKind.NoRedCar => $"there is no red car: the code needs the letter 'A' on two cells of a row",
        BoardErrorKind.TwoRedCars => $"there are {Count} red cars: the letter 'A' stands in {Count} separate places, a puzzle has one red car",
        BoardErrorKind.OneCell => $"{CarName} covers only one cell (row {Row}, column {Column}): a car covers 2 or 3 cells in a line",
        BoardErrorKind.Bent => $"{CarName} is bent: its cells turn a corner, a car is a straight line of 2 or 3 cells",
        BoardErrorKind.BentApart => $"{CarName} is bent: its cells lie in {Count} separate places across rows and columns, a car is a straight line of 2 or 3 cells",
        BoardErrorKind.GapInRow => $"{CarName} has a gap: its cells in row {Row} are not next to each other",
        BoardErrorKind.GapInColumn => $"{CarName} has a gap: its cells in column {Column} are not next to each other",
        BoardErrorKind.TooLong => $"{CarName} is {Count} cells long: a car covers 2 or 3 cells",
        BoardErrorKind.UprightRedCar => $"the red car 'A' stands upright: it must lie across its row to drive out on the right",
        BoardErrorKind.LongRedCar => $"the red car 'A' covers {Count} cells: it must cover 2",
        BoardErrorKind.AlreadySolved => $"the red car 'A' already stands at the exit: there is nothing to solve",
        BoardErrorKind.NoSolution => $"this puzzle has no solution: the red car 'A' can never reach the exit",
        BoardErrorKind.TextLength => $"a code has 36 characters (6 rows of 6) or the form WxH:EXIT:CELLS, this one has {Count} characters",
        BoardErrorKind.LongCodeParts => $"a long code has three parts, WxH:EXIT:CELLS, as 7x7:R:... ",
        BoardErrorKind.BadSize => $"the size \"{Shown}\" is not WxH with sides of 2 to 16 cells",
        BoardErrorKind.BadExitEdge => $"the exit \"{Shown}\" is not R, L, T or B (with its row or column after it, as R3)",
        BoardErrorKind.BadExitNumber => $"the exit \"{Shown}\" is not an edge letter followed by a number",
        BoardErrorKind.CellCount => $"a {Width} x {Height} board has {Width * Height} cells, this code has {Count}",
        BoardErrorKind.UnknownCell => $"unknown character {Shown} at row {Row}, column {Column}: use letters for cars, '.' for an empty cell and 'x' for a wall",
        BoardErrorKind.NotStraight => $"{CarName} is not a straight line of 2 or 3 cells",
        BoardErrorKind.NoRedCarForExit => $"there is no red car 'A' for the exit to be in line with: give the exit's row or column after its edge, as {Edge}3",
        BoardErrorKind.RedCarMustLie => $"the red car 'A' must lie to leave through exit {Edge}",
        BoardErrorKind.RedCarMustStand => $"the red car 'A' must stand to leave through exit {Edge}",
        BoardErrorKind.ExitRowOff => $"exit {Edge} is on row {Row}, a {Width} x {Height} board has rows 1 to {Height}",
        BoardErrorKind.ExitColumnOff => $"exit {Edge} is on column {Column}, an exit at the top or bottom takes columns 2 to {Width - 1}",
        BoardErrorKind.NoRedCarToPlay => $"there is no red car 'A'",
        BoardErrorKind.RedCarOffExit => $"the red car 'A' is not lined up with the exit",
        BoardErrorKind.TooLargeToJudge => $"this board is too large for the solver to judge",
        BoardErrorKind.ExitOffBorder => $"the exit {Shown} is not on the border of a {Width} x {Height} board",
        BoardErrorKind.TooManyCarsForText => $"the board has {Count} cars, a text can letter {Limit}",
        BoardErrorKind.CarNotStraight => $"car {Number} is not a straight line of 2 or 3 cells",
        BoardErrorKind.CodeNeedsSixBySix => $"only a 6 x 6 board has a code, this one is {Width} x {Height}",
        BoardErrorKind.CodeNeedsRightExit => $"only a board whose exit is on the right edge has a code",
        BoardErrorKind.CodeNeedsRedCar => $"the board has no red car",
        BoardErrorKind.TooManyCarsForCode => $"the board has {Count} cars, a code can letter {Limit}",
        BoardErrorKind.CodeRedCarPlace => $"the red car must lie, two cells long, in the row of the exit",
        BoardErrorKind.EditorSize => $"the editor makes 6 x 6 and 7 x 7 boards, this one is {Width} x {Height}",
        BoardErrorKind.EditorExitOffBorder => $"the exit {Shown} is not on the border of the board",
        BoardErrorKind.EditorCarNotLine => $"car {Number} is not a line of 2 or 3 cells the editor can place",
        _ => $"{Kind}",
    };

    public override string ToString() => English;

    private string CarName => IsRedCar ? "the red car 'A'" : $"car '{Car}'";
}

/// <summary>A board or shared text refused for <see cref="Error"/>; the message is its English line.</summary>
public class BoardFormatException(BoardError error) : FormatException(error.English)
{
    public BoardError Error { get; } = error;
}
