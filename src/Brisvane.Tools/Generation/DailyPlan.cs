namespace Brisvane.Tools.Generation;

/// <summary>The puzzles of one weekday: their fewest moves lie from <see cref="MinMoves"/> to <see cref="MaxMoves"/>.</summary>
public sealed record DailyTier
{
    public required int MinMoves { get; init; }

    public required int MaxMoves { get; init; }

    /// <summary>Board sides to use (6 or 7); several are mixed.</summary>
    public int[] Sizes { get; init; } = [6, 7];

    /// <summary>Fewest cars on the board, the red car included.</summary>
    public int MinCars { get; init; } = 5;
}

/// <summary>What the daily pool holds and how hard to search for it.</summary>
public sealed record DailyPlan
{
    /// <summary>Puzzles in the pool: one per day from the pool's first date.</summary>
    public int Days { get; init; } = 1106;

    /// <summary>Seven tiers, Monday's first; day i of the pool takes tier i mod 7.</summary>
    public required List<DailyTier> Tiers { get; init; }

    /// <summary>Exit edges to use, any of "RLTB".</summary>
    public string Exits { get; init; } = "RLTB";

    /// <summary>Random placements explored per board side.</summary>
    public int RandomPlacements { get; init; } = 12000;

    /// <summary>Hill climbs per board side, towards hard puzzles.</summary>
    public Dictionary<int, int> Climbs { get; init; } = new() { [6] = 220, [7] = 220 };

    /// <summary>Changes tried by each climb.</summary>
    public int ClimbSteps { get; init; } = 1000;

    /// <summary>Largest set of placements explored for one puzzle.</summary>
    public int MaxStates { get; init; } = 15000;

    /// <summary>Most placements the game's breadth-first solver may examine for a puzzle, so a hint is found within a frame.</summary>
    public int MaxExamined { get; init; } = 12000;

    /// <summary>The plan of the shipped pool.</summary>
    public static DailyPlan Default { get; } = new()
    {
        Tiers =
        [
            new() { MinMoves = 7, MaxMoves = 10, Sizes = [6], MinCars = 5 },
            new() { MinMoves = 9, MaxMoves = 12, MinCars = 6 },
            new() { MinMoves = 11, MaxMoves = 14, MinCars = 6 },
            new() { MinMoves = 13, MaxMoves = 17, MinCars = 7 },
            new() { MinMoves = 15, MaxMoves = 20, MinCars = 7 },
            new() { MinMoves = 18, MaxMoves = 24, MinCars = 7 },
            new() { MinMoves = 21, MaxMoves = 28, MinCars = 7 },
        ],
    };
}
