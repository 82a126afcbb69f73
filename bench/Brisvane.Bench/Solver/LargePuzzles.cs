/*
 * Run starts each climb from a random set of cars and keeps a mutated set whenever Evaluate scores
 * it no lower. Evaluate explores the placements reachable from the set, walks back from the solved
 * ones to find the farthest, and solves again from there for the score and printed line. One
 * CompactSearch serves every evaluation, so Load has to reset and refill it before each use.
 * Throughout, the car at index 0 is the red car that must reach the right edge.
 */
using System.Globalization;
using System.Text;
using Klotski;

namespace Brisvane.Bench.Solver;

/// <summary>
/// Finds large 7 x 7 puzzles for the solver benchmarks: hill climbs over random placements (one car
/// added, removed or replaced at a time) towards puzzles whose hardest placement has the most placements
/// within its minimum, and prints those of at least the wanted size as "7x7:R:CELLS" lines.
/// </summary>
public static class LargePuzzles
{
    private const int Size = 7;
    private const int RedRow = 3;

    private static readonly GridPoint[] AlongRow = [GridPoint.left, GridPoint.right];
    private static readonly GridPoint[] AlongColumn = [GridPoint.down, GridPoint.up];

    /// <summary>
    /// Line is the fixed row of a horizontal car or column of a vertical one; Pos is its lowest
    /// cell along the other axis, the only part a move changes.
    /// </summary>
    private readonly record struct Car(bool Horizontal, int Length, int Line, int Pos);

    public static int Run(string[] args)
    {
        var count = 6;
        var minStates = 100_000;
        var seed = 7;
        var steps = 400;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--min-states": minStates = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--steps": steps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var search = new CompactSearch(1 << 23);
        var found = new HashSet<string>(StringComparer.Ordinal);
        // The number of climbs has no limit: it depends on how soon enough distinct puzzles reach
        // the wanted size.
        for (var climb = 0; found.Count < count; climb++)
        {
            // Each climb has its own seed, so a run can be repeated: seed 7 gives climb 2 the
            // value 7002.
            var random = new Random(seed * 1000 + climb);
            var cars = RandomCars(random, random.Next(11, 17));
            var (score, line) = Evaluate(search, cars);
            for (var s = 0; s < steps; s++)
            {
                var next = Mutate(random, cars);
                var (nextScore, nextLine) = Evaluate(search, next);
                // Equal scores are accepted too, which lets the climb drift across plateaus,
                // including the one at 0 where no puzzle has been found yet.
                if (nextScore >= score)
                {
                    (cars, score, line) = (next, nextScore, nextLine);
                }
            }

            // Progress goes to the error stream, so redirected output holds only puzzle lines.
            Console.Error.WriteLine($"climb {climb}: {score} placements within the minimum");
            if (score >= minStates && line is not null && found.Add(line))
            {
                Console.WriteLine($"{line} # {score} placements within the minimum");
            }
        }

        return 0;
    }

    // The placements within the minimum of the hardest placement of the cars' whole set, and its line.
    private static (int Score, string? Line) Evaluate(CompactSearch search, Car[] cars)
    {
        Load(search, cars);
        // Any other outcome scores 0, so a climb that already has a positive score never moves to
        // such a set.
        if (search.Explore(search.StartKey, 800_000) != SearchOutcome.Solved)
        {
            return (0, null);
        }

        // Distances from the solved placements over the recorded moves (every move can be undone).
        var keys = search.Keys.ToArray();
        // The edges of placement i are edges[starts[i]] up to, but not including, edges[starts[i +
        // 1]].
        var starts = search.EdgeStarts.ToArray();
        var edges = search.Edges.ToArray();
        var distance = new int[keys.Length];
        Array.Fill(distance, -1);
        var queue = new int[keys.Length];
        int head = 0, tail = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            // A red car of length 2 at column 5 covers columns 5 and 6, touching the right edge.
            if (search.ValueOf(keys[i], 0) == Size - 2)
            {
                distance[i] = 0;
                queue[tail++] = i;
            }
        }

        if (tail == 0)
        {
            return (0, null);
        }

        // Breadth-first from all solved placements at once. A distance of -1 marks a placement not
        // reached yet, so each enters the queue at most once and the array cannot overflow.
        while (head < tail)
        {
            var i = queue[head++];
            for (var e = starts[i]; e < starts[i + 1]; e++)
            {
                if (distance[edges[e]] < 0)
                {
                    distance[edges[e]] = distance[i] + 1;
                    queue[tail++] = edges[e];
                }
            }
        }

        // Distances never fall along the queue, so its last entry is one of the farthest from
        // solved.
        var hardest = queue[tail - 1];
        // ToArray reads the positions now, before the next Load resets the search that decodes the
        // keys. The climb itself goes on from its own cars, not from this placement.
        var placed = cars.Select((c, i) => c with { Pos = search.ValueOf(keys[hardest], i) }).ToArray();
        Load(search, placed);
        search.Solve();
        return (search.StatesWithinMoves, Line(placed));
    }

    // Rows of the search are the puzzle's rows from the top; only offsets matter for the search.
    private static void Load(CompactSearch search, Car[] cars)
    {
        search.Reset(Size, Size);
        foreach (var car in cars)
        {
            if (car.Horizontal)
            {
                search.AddPiece(car.Pos, car.Line, car.Length, 1, AlongRow);
            }
            else
            {
                search.AddPiece(car.Line, car.Pos, 1, car.Length, AlongColumn);
            }
        }

        // Piece 0 is the red car because cars are added in array order; its goal is column 5 of
        // row 3.
        search.SetGoal(0, new GridPoint(Size - 2, RedRow));
    }

    private static string Line(Car[] cars)
    {
        var cells = new char[Size * Size];
        Array.Fill(cells, 'o');
        // O is left out because 'o' marks an empty cell. The 24 letters suffice, since Mutate
        // never lets a set grow beyond 21 cars.
        const string letters = "ABCDEFGHIJKLMNPQRSTUVWYZ";
        for (var i = 0; i < cars.Length; i++)
        {
            foreach (var (x, y) in Cells(cars[i]))
            {
                cells[y * Size + x] = letters[i];
            }
        }

        return new StringBuilder("7x7:R:").Append(cells).ToString();
    }

    private static IEnumerable<(int X, int Y)> Cells(Car car)
    {
        for (var k = 0; k < car.Length; k++)
        {
            yield return car.Horizontal ? (car.Pos + k, car.Line) : (car.Line, car.Pos + k);
        }
    }

    /// <summary>
    /// One bit per cell, row by row: the 49 cells use bits 0 to 48, and (2, 3) is bit 23. Two cars
    /// overlap when their masks share a bit.
    /// </summary>
    private static ulong Mask(Car car) => Cells(car).Aggregate(0UL, (m, c) => m | (1UL << (c.Y * Size + c.X)));

    private static Car[] RandomCars(Random random, int count)
    {
        // The red car starts at column 0 to 3, so it is never placed already solved.
        var list = new List<Car> { new(true, 2, RedRow, random.Next(0, Size - 3)) };
        // The tries are bounded because a crowded board may have no room left; the result can then
        // hold fewer cars than asked for.
        for (var tries = 0; list.Count < count && tries < 500; tries++)
        {
            TryAdd(random, list);
        }

        return [.. list];
    }

    private static void TryAdd(Random random, List<Car> list)
    {
        var length = random.NextDouble() < 0.3 ? 3 : 2;
        // The upper bound keeps the car on the board: length 3 allows positions 0 to 4.
        var car = new Car(random.Next(2) == 0, length, random.Next(Size), random.Next(Size - length + 1));
        var occupied = list.Aggregate(0UL, (m, c) => m | Mask(c));
        // A second horizontal car in the red row is refused, since neither could ever pass the
        // other. A refused car is simply dropped, and the callers try again.
        if ((Mask(car) & occupied) == 0 && !(car.Horizontal && car.Line == RedRow))
        {
            list.Add(car);
        }
    }

    private static Car[] Mutate(Random random, Car[] cars)
    {
        var list = cars.ToList();
        // 0 only removes, 1 only adds, 2 does both.
        var choice = random.Next(3);
        if (choice != 1 && list.Count > 8)
        {
            // Drawing from index 1 keeps the red car in place at the front.
            list.RemoveAt(random.Next(1, list.Count));
        }

        if (choice != 0 && list.Count < 20)
        {
            // Adds until the list is one longer than the set passed in, or 50 tries are spent; a
            // full board may leave it unchanged.
            for (var tries = 0; tries < 50 && list.Count <= cars.Length; tries++)
            {
                TryAdd(random, list);
            }
        }

        return [.. list];
    }
}
