namespace Brisvane.Tools.Generation;

/// <summary>
/// One chapter to generate. Its levels need from <see cref="MinMoves"/> to <see cref="MaxMoves"/> moves,
/// spread evenly and played easiest first, unless <see cref="Hardest"/> asks for the hardest puzzles found.
/// </summary>
public sealed record ChapterPlan
{
    public required string Name { get; init; }

    public required int Count { get; init; }

    /// <summary>Board sides to use (6 or 7); several are mixed.</summary>
    public int[] Sizes { get; init; } = [6];

    /// <summary>Exit edges to use, any of "RLTB"; several are mixed.</summary>
    public string Exits { get; init; } = "R";

    public int MinMoves { get; init; } = 3;

    public int MaxMoves { get; init; } = 10;

    /// <summary>Fewest cars on the board, the red car included (ignored by hardest chapters).</summary>
    public int MinCars { get; init; } = 2;

    /// <summary>Most cars on the board, the red car included (ignored by hardest chapters).</summary>
    public int MaxCars { get; init; } = 21;

    /// <summary>Takes the hardest puzzles found for its board size, shared out with the other hardest chapters.</summary>
    public bool Hardest { get; init; }

    /// <summary>Opens with a gentle 3-move level of at most 4 cars.</summary>
    public bool Tutorial { get; init; }
}

/// <summary>What to generate and how hard to search.</summary>
public sealed record GenerationPlan
{
    public required List<ChapterPlan> Chapters { get; init; }

    /// <summary>Random placements explored per board side.</summary>
    public int RandomPlacements { get; init; } = 30000;

    /// <summary>Hill climbs per board side, towards hard puzzles.</summary>
    public Dictionary<int, int> Climbs { get; init; } = new() { [6] = 700, [7] = 150 };

    /// <summary>Changes tried by each climb.</summary>
    public int ClimbSteps { get; init; } = 1500;

    /// <summary>Largest set of placements explored for one puzzle.</summary>
    public int MaxStates { get; init; } = 15000;

    /// <summary>
    /// Most placements the game's breadth-first solver may have to examine for a shipped level, so that
    /// a hint is found within one frame.
    /// </summary>
    public int MaxExamined { get; init; } = 12000;

    /// <summary>The plan of the shipped levels.</summary>
    public static GenerationPlan Default { get; } = new()
    {
        Climbs = new() { [6] = 700, [7] = 300 },
        Chapters =
        [
            new() { Name = "Welcome", Count = 100, MinMoves = 3, MaxMoves = 8, MinCars = 3, MaxCars = 9, Tutorial = true },
            new() { Name = "Exercise", Count = 100, MinMoves = 4, MaxMoves = 10, MinCars = 4, MaxCars = 10 },
            new() { Name = "Easy", Count = 100, MinMoves = 5, MaxMoves = 12, MinCars = 5, MaxCars = 11 },
            new() { Name = "Regular", Count = 100, Exits = "LR", MinMoves = 6, MaxMoves = 13, MinCars = 5, MaxCars = 12 },
            new() { Name = "Regular Rotate", Count = 100, Exits = "TB", MinMoves = 7, MaxMoves = 14, MinCars = 5, MaxCars = 13 },
            new() { Name = "Left Lane", Count = 100, Exits = "L", MinMoves = 8, MaxMoves = 15, MinCars = 6 },
            new() { Name = "Skyward", Count = 100, Exits = "T", MinMoves = 9, MaxMoves = 16, MinCars = 6 },
            new() { Name = "Downhill", Count = 100, Exits = "B", MinMoves = 10, MaxMoves = 17, MinCars = 6 },
            new() { Name = "Normal", Count = 110, Exits = "RLTB", MinMoves = 11, MaxMoves = 18, MinCars = 6 },
            new() { Name = "Upgrade", Count = 110, Sizes = [7], Exits = "LR", MinMoves = 11, MaxMoves = 19, MinCars = 7 },
            new() { Name = "Upgrade Rotate", Count = 110, Sizes = [7], Exits = "TB", MinMoves = 12, MaxMoves = 20, MinCars = 7 },
            new() { Name = "Side Streets", Count = 110, Sizes = [6, 7], Exits = "RLTB", MinMoves = 13, MaxMoves = 21, MinCars = 7 },
            new() { Name = "Big Lot", Count = 110, Sizes = [7], MinMoves = 14, MaxMoves = 23, MinCars = 8 },
            new() { Name = "Crossroads", Count = 110, Exits = "RLTB", MinMoves = 15, MaxMoves = 24, MinCars = 7 },
            new() { Name = "Hard", Count = 110, Exits = "RLTB", MinMoves = 16, MaxMoves = 25, MinCars = 7 },
            new() { Name = "Mix Challenge I", Count = 110, Sizes = [6, 7], Exits = "RLTB", MinMoves = 17, MaxMoves = 26, MinCars = 7 },
            new() { Name = "Grand Lot", Count = 110, Sizes = [7], Exits = "RLTB", MinMoves = 18, MaxMoves = 28, MinCars = 9 },
            new() { Name = "Mix Challenge II", Count = 110, Sizes = [6, 7], Exits = "RLTB", MinMoves = 19, MaxMoves = 29, MinCars = 8 },
            new() { Name = "Expert", Count = 110, Exits = "RLTB", MinMoves = 20, MaxMoves = 30, MinCars = 8 },
            new() { Name = "Night Shift", Count = 110, Sizes = [6, 7], Exits = "RLTB", MinMoves = 22, MaxMoves = 31, MinCars = 8 },
            new() { Name = "Gridlock", Count = 110, Sizes = [7], Exits = "RLTB", MinMoves = 23, MaxMoves = 33, MinCars = 9 },
            new() { Name = "Master", Count = 110, Exits = "RLTB", MinMoves = 25, MaxMoves = 35, MinCars = 8 },
            new() { Name = "6x6 Collect", Count = 110, Exits = "RLTB", Hardest = true },
            new() { Name = "7x7 Collect", Count = 110, Sizes = [7], Exits = "RLTB", Hardest = true },
        ],
    };
}
