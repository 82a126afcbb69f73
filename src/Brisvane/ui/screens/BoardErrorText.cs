/*
 * Turns a refused board into a sentence for the player. The first overload switches on the error's
 * Kind, picks an English template and passes it to Tr.F with the error's fields, or to Tr.T when
 * there is nothing to fill in. The second takes a general FormatException, unwraps the BoardError
 * if it carries one and hands it to the first. Nothing is stored between calls, so a text kept by
 * the caller does not follow a later change of language.
 */
using Brisvane.Localization;
using Brisvane.Model;

namespace Brisvane.UI.Screens;

/// <summary>
/// A <see cref="BoardError"/> as the player reads it: its wording in the player's language, filled with
/// the error's numbers and names. In English it is the error's own line.
/// </summary>
public static class BoardErrorText
{
    /// <summary>The player's wording of <paramref name="error"/>.</summary>
    public static string Of(BoardError error)
    {
        // Stops a null here with the parameter's name, before the property reads below would fail
        // on it.
        ArgumentNullException.ThrowIfNull(error);
        // Picks between two templates for the kinds that can concern either the red car or another
        // one. The red wording has the letter 'A' written in, so it takes one argument fewer and
        // its placeholders shift: for OneCell the row is {0} in the red text but {1} in the other,
        // where {0} is the car. Edit the two templates of a pair together, each with its own
        // numbering.
        var red = error.IsRedCar;
        // Converted once for the templates that name a car other than the red one; the remaining
        // arms ignore it.
        var car = error.Car.ToString();
        // The kind decides what the shared fields mean: Count is a number of characters for
        // CodeLength, of separate places for TwoRedCars, of cells for TooLong and of cars for
        // TooManyCarsForText. Two arms derive a number themselves. On a board 7 wide and 7 high,
        // CellCount reports 7 * 7 = 49 cells, and ExitColumnOff gives 7 - 1 = 6 as the last column
        // allowed. A kind with no arm falls through to error.English, so a newly added kind shows
        // its English line instead of throwing. The English template is what Tr receives to
        // identify the message, so rewording one here also changes what is looked up.
        return error.Kind switch
        {
            BoardErrorKind.CodeLength => Tr.F("a code has 36 characters (6 rows of 6), this one has {0}", error.Count),
            BoardErrorKind.UnknownCharacter => Tr.F("unknown character {0} at position {1} (row {2}, column {3}): use capital letters for cars, '.' or 'o' for an empty cell and 'x' for a wall", error.Shown, error.Position, error.Row, error.Column),
            BoardErrorKind.NoRedCar => Tr.T("there is no red car: the code needs the letter 'A' on two cells of a row"),
            BoardErrorKind.TwoRedCars => Tr.F("there are {0} red cars: the letter 'A' stands in {0} separate places, a puzzle has one red car", error.Count),
            BoardErrorKind.OneCell => red
                ? Tr.F("the red car 'A' covers only one cell (row {0}, column {1}): a car covers 2 or 3 cells in a line", error.Row, error.Column)
                : Tr.F("car '{0}' covers only one cell (row {1}, column {2}): a car covers 2 or 3 cells in a line", car, error.Row, error.Column),
            BoardErrorKind.Bent => red
                ? Tr.T("the red car 'A' is bent: its cells turn a corner, a car is a straight line of 2 or 3 cells")
                : Tr.F("car '{0}' is bent: its cells turn a corner, a car is a straight line of 2 or 3 cells", car),
            BoardErrorKind.BentApart => red
                ? Tr.F("the red car 'A' is bent: its cells lie in {0} separate places across rows and columns, a car is a straight line of 2 or 3 cells", error.Count)
                : Tr.F("car '{0}' is bent: its cells lie in {1} separate places across rows and columns, a car is a straight line of 2 or 3 cells", car, error.Count),
            BoardErrorKind.GapInRow => red
                ? Tr.F("the red car 'A' has a gap: its cells in row {0} are not next to each other", error.Row)
                : Tr.F("car '{0}' has a gap: its cells in row {1} are not next to each other", car, error.Row),
            BoardErrorKind.GapInColumn => red
                ? Tr.F("the red car 'A' has a gap: its cells in column {0} are not next to each other", error.Column)
                : Tr.F("car '{0}' has a gap: its cells in column {1} are not next to each other", car, error.Column),
            BoardErrorKind.TooLong => red
                ? Tr.F("the red car 'A' is {0} cells long: a car covers 2 or 3 cells", error.Count)
                : Tr.F("car '{0}' is {1} cells long: a car covers 2 or 3 cells", car, error.Count),
            BoardErrorKind.UprightRedCar => Tr.T("the red car 'A' stands upright: it must lie across its row to drive out on the right"),
            BoardErrorKind.LongRedCar => Tr.F("the red car 'A' covers {0} cells: it must cover 2", error.Count),
            BoardErrorKind.AlreadySolved => Tr.T("the red car 'A' already stands at the exit: there is nothing to solve"),
            BoardErrorKind.NoSolution => Tr.T("this puzzle has no solution: the red car 'A' can never reach the exit"),
            BoardErrorKind.TextLength => Tr.F("a code has 36 characters (6 rows of 6) or the form WxH:EXIT:CELLS, this one has {0} characters", error.Count),
            BoardErrorKind.LongCodeParts => Tr.T("a long code has three parts, WxH:EXIT:CELLS, as 7x7:R:... "),
            BoardErrorKind.BadSize => Tr.F("the size \"{0}\" is not WxH with sides of 2 to 16 cells", error.Shown),
            BoardErrorKind.BadExitEdge => Tr.F("the exit \"{0}\" is not R, L, T or B (with its row or column after it, as R3)", error.Shown),
            BoardErrorKind.BadExitNumber => Tr.F("the exit \"{0}\" is not an edge letter followed by a number", error.Shown),
            BoardErrorKind.CellCount => Tr.F("a {0} x {1} board has {2} cells, this code has {3}", error.Width, error.Height, error.Width * error.Height, error.Count),
            BoardErrorKind.UnknownCell => Tr.F("unknown character {0} at row {1}, column {2}: use letters for cars, '.' for an empty cell and 'x' for a wall", error.Shown, error.Row, error.Column),
            BoardErrorKind.NotStraight => red
                ? Tr.T("the red car 'A' is not a straight line of 2 or 3 cells")
                : Tr.F("car '{0}' is not a straight line of 2 or 3 cells", car),
            BoardErrorKind.NoRedCarForExit => Tr.F("there is no red car 'A' for the exit to be in line with: give the exit's row or column after its edge, as {0}3", error.Edge),
            BoardErrorKind.RedCarMustLie => Tr.F("the red car 'A' must lie to leave through exit {0}", error.Edge),
            BoardErrorKind.RedCarMustStand => Tr.F("the red car 'A' must stand to leave through exit {0}", error.Edge),
            BoardErrorKind.ExitRowOff => Tr.F("exit {0} is on row {1}, a {2} x {3} board has rows 1 to {3}", error.Edge, error.Row, error.Width, error.Height),
            BoardErrorKind.ExitColumnOff => Tr.F("exit {0} is on column {1}, an exit at the top or bottom takes columns 2 to {2}", error.Edge, error.Column, error.Width - 1),
            BoardErrorKind.NoRedCarToPlay => Tr.T("there is no red car 'A'"),
            BoardErrorKind.RedCarOffExit => Tr.T("the red car 'A' is not lined up with the exit"),
            BoardErrorKind.TooLargeToJudge => Tr.T("this board is too large for the solver to judge"),
            BoardErrorKind.ExitOffBorder => Tr.F("the exit {0} is not on the border of a {1} x {2} board", error.Shown, error.Width, error.Height),
            BoardErrorKind.TooManyCarsForText => Tr.F("the board has {0} cars, a text can letter {1}", error.Count, error.Limit),
            BoardErrorKind.CarNotStraight => Tr.F("car {0} is not a straight line of 2 or 3 cells", error.Number),
            BoardErrorKind.CodeNeedsSixBySix => Tr.F("only a 6 x 6 board has a code, this one is {0} x {1}", error.Width, error.Height),
            BoardErrorKind.CodeNeedsRightExit => Tr.T("only a board whose exit is on the right edge has a code"),
            BoardErrorKind.CodeNeedsRedCar => Tr.T("the board has no red car"),
            BoardErrorKind.TooManyCarsForCode => Tr.F("the board has {0} cars, a code can letter {1}", error.Count, error.Limit),
            BoardErrorKind.CodeRedCarPlace => Tr.T("the red car must lie, two cells long, in the row of the exit"),
            BoardErrorKind.EditorSize => Tr.F("the editor makes 6 x 6 and 7 x 7 boards, this one is {0} x {1}", error.Width, error.Height),
            BoardErrorKind.EditorExitOffBorder => Tr.F("the exit {0} is not on the border of the board", error.Shown),
            BoardErrorKind.EditorCarNotLine => Tr.F("car {0} is not a line of 2 or 3 cells the editor can place", error.Number),
            _ => error.English,
        };
    }

    /// <summary>The player's wording of a refused board: a <see cref="BoardFormatException"/>'s error, else the exception's own line.</summary>
    public static string Of(FormatException refusal)
    {
        // Without this check a null would fail the type test below and then break on
        // refusal.Message with a less telling exception.
        ArgumentNullException.ThrowIfNull(refusal);
        // Only a BoardFormatException carries a BoardError that can be worded through the switch
        // above. Another FormatException, such as one thrown by int.Parse, has just its Message,
        // which is returned as it stands without passing through Tr. Callers can therefore catch
        // the base type and still get a text for either case.
        return refusal is BoardFormatException board ? Of(board.Error) : refusal.Message;
    }
}
