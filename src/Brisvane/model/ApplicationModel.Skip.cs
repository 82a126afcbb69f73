namespace Brisvane.Model;

/// <remarks>
/// A skip passes a level with three stars but is no solution: it is never perfect, and it gives the level
/// a move count only where it has none (the minimum then stands in), never replacing one the player made.
/// </remarks>
public static partial class ApplicationModel
{
    /// <summary>
    /// Records a skip of the current level: it passes the level with three stars but is no solution. It
    /// never marks the level perfect, and gives it a move count only when it has none yet: the level's
    /// minimum then stands as its best (in "passed_moves_" and "move_record_"), and a count the player
    /// really made is never replaced by it.
    /// </summary>
    public static void OnSkipLevel()
    {
        var minimum = currLevel.minSteps;
        var movesKey = LevelKey(PassedMovesPrefix, currModelName, currLevelIndex);
        OnFinishLevel(3, false, Store.HasKey(movesKey) ? Store.GetInt(movesKey) : minimum);
        if (GetCurrLvMoveRecord() == NoMoveRecord)
        {
            SaveLvMoveRecord(minimum);
        }
    }

    /// <summary>
    /// Records a skip of <paramref name="puzzle"/>, as <see cref="OnSkipLevel"/> does for a chapter's level:
    /// three stars, never perfect, and its minimum as its best moves only when it has no count yet.
    /// </summary>
    public static void OnSkipCustom(PuzzleCode puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        var movesKey = CustomMovesPrefix + puzzle.Code;
        OnFinishCustom(puzzle, 3, false, Store.HasKey(movesKey) ? Store.GetInt(movesKey) : puzzle.Level.minSteps);
    }
}
