using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Model;

/// <summary>One puzzle of the Custom list: its code, its minimum and the player's best result.</summary>
/// <param name="Code">The canonical puzzle code.</param>
/// <param name="MinSteps">The solver's minimum for the puzzle.</param>
/// <param name="Stars">Best stars reached, 0 before the first finish.</param>
/// <param name="Perfect">True once a finish took exactly the minimum.</param>
/// <param name="BestMoves">Fewest moves of a finish; null until the puzzle is first finished.</param>
public sealed record CustomPuzzle(string Code, int MinSteps, int Stars, bool Perfect, int? BestMoves);

/// <remarks>
/// The Custom list: puzzles played from a code, kept apart from the chapters' keys.
/// <list type="table">
/// <item><term>"custom_codes"</term><description>string, JSON list of the canonical codes in the order they were first played; "[]" when absent.</description></item>
/// <item><term>"custom_min_" + code</term><description>integer, the solver's minimum of the puzzle.</description></item>
/// <item><term>"custom_star_" + code</term><description>integer 0 to 3, best stars; 0 when absent.</description></item>
/// <item><term>"custom_perfect_" + code</term><description>string "True" or "False", as the chapters' perfect mark.</description></item>
/// <item><term>"custom_moves_" + code</term><description>integer, fewest moves of a finish; absent until the first finish.</description></item>
/// <item><term>"custom_codes_damaged"</term><description>string, an unreadable "custom_codes" text kept aside once, so nothing is thrown away.</description></item>
/// </list>
/// Results only improve, as for the chapters' levels.
/// </remarks>
public static partial class ApplicationModel
{
    public const string CustomCodesKey = "custom_codes";
    public const string CustomDamagedKey = "custom_codes_damaged";
    public const string CustomMinPrefix = "custom_min_";
    public const string CustomStarPrefix = "custom_star_";
    public const string CustomPerfectPrefix = "custom_perfect_";
    public const string CustomMovesPrefix = "custom_moves_";

    /// <summary>The Custom list in the order the puzzles were first played.</summary>
    public static IReadOnlyList<CustomPuzzle> CustomPuzzles => ReadCustomCodes().Select(ReadCustomPuzzle).ToList();

    /// <summary>The Custom list's entry for <paramref name="code"/> (canonical form), or null when it was never played.</summary>
    public static CustomPuzzle? GetCustomPuzzle(string code) => ReadCustomCodes().Contains(code) ? ReadCustomPuzzle(code) : null;

    /// <summary>Adds a puzzle to the Custom list when it is started for the first time; a known code keeps its results.</summary>
    public static void AddCustomPuzzle(PuzzleCode puzzle)
    {
        var codes = ReadCustomCodes();
        if (!codes.Contains(puzzle.Code))
        {
            codes.Add(puzzle.Code);
            Store.SetString(CustomCodesKey, JsonSerializer.Serialize(codes));
        }

        Store.SetInt(CustomMinPrefix + puzzle.Code, puzzle.Level.minSteps);
    }

    /// <summary>
    /// Records a finish of a Custom puzzle (added first if it is not in the list yet): stars only rise, the
    /// perfect mark stays "True" once written, the move count only falls.
    /// </summary>
    public static void OnFinishCustom(PuzzleCode puzzle, int stars, bool isPerfect, int moveNum)
    {
        AddCustomPuzzle(puzzle);
        var code = puzzle.Code;
        if (Store.GetInt(CustomStarPrefix + code, 0) < stars)
        {
            Store.SetInt(CustomStarPrefix + code, stars);
        }

        if (Store.GetString(CustomPerfectPrefix + code, "False") != "True")
        {
            Store.SetString(CustomPerfectPrefix + code, isPerfect ? "True" : "False");
        }

        var movesKey = CustomMovesPrefix + code;
        if (!Store.HasKey(movesKey) || moveNum < Store.GetInt(movesKey))
        {
            Store.SetInt(movesKey, moveNum);
        }
    }

    /// <summary>
    /// Takes <paramref name="code"/> off the Custom list with its results (stars, perfect mark, best moves);
    /// played again later, it starts afresh. The statistics keep what it added to them. False when the
    /// list does not hold it.
    /// </summary>
    public static bool RemoveCustomPuzzle(string code)
    {
        var codes = ReadCustomCodes();
        if (!codes.Remove(code))
        {
            return false;
        }

        Store.SetString(CustomCodesKey, JsonSerializer.Serialize(codes));
        foreach (var prefix in new[] { CustomMinPrefix, CustomStarPrefix, CustomPerfectPrefix, CustomMovesPrefix })
        {
            Store.DeleteKey(prefix + code);
        }

        return true;
    }

    private static CustomPuzzle ReadCustomPuzzle(string code)
    {
        var movesKey = CustomMovesPrefix + code;
        return new CustomPuzzle(
            code,
            Store.GetInt(CustomMinPrefix + code, 0),
            Store.GetInt(CustomStarPrefix + code, 0),
            Store.GetString(CustomPerfectPrefix + code, "False") == "True",
            Store.HasKey(movesKey) ? Store.GetInt(movesKey) : null);
    }

    private static List<string> ReadCustomCodes()
    {
        var text = Store.GetString(CustomCodesKey, "[]");
        try
        {
            var codes = JsonSerializer.Deserialize<List<string?>>(text);
            if (codes is not null)
            {
                return codes.OfType<string>().Distinct(StringComparer.Ordinal).ToList();
            }
        }
        catch (JsonException)
        {
        }

        // The per-code results stay under their own keys; the list starts again and the text is kept aside.
        Log.Error("the Custom list \"" + text + "\" cannot be read and starts again");
        if (!Store.HasKey(CustomDamagedKey))
        {
            Store.SetString(CustomDamagedKey, text);
        }

        Store.SetString(CustomCodesKey, "[]");
        return [];
    }
}
