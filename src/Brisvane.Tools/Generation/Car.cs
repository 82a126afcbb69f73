namespace Brisvane.Tools.Generation;

/// <summary>
/// A car of a generated puzzle in the generator's own orientation, where the exit is always on the right
/// edge and the red car (index 0 of a placement) is horizontal. <see cref="Line"/> is the row of a
/// horizontal car or the column of a vertical one (rows from the top); <see cref="Pos"/> is the column of
/// its leftmost cell or the row of its topmost cell.
/// </summary>
public readonly record struct Car(bool Horizontal, int Length, int Line, int Pos)
{
    public Car WithPos(int pos) => this with { Pos = pos };

    /// <summary>The same car on the board mirrored top to bottom.</summary>
    public Car FlippedVertically(int size) => Horizontal
        ? this with { Line = size - 1 - Line }
        : this with { Pos = size - Length - Pos };

    /// <summary>Cells covered, as (column, row).</summary>
    public IEnumerable<(int Column, int Row)> Cells()
    {
        for (var k = 0; k < Length; k++)
        {
            yield return Horizontal ? (Pos + k, Line) : (Line, Pos + k);
        }
    }
}

/// <summary>The fixed part of a puzzle: its board size and its cars' lines and lengths, with precomputed occupancy masks.</summary>
public sealed class Layout
{
    /// <summary>Largest board side the packed state key and masks support.</summary>
    public const int MaxSize = 8;

    /// <summary>Most cars the 3-bit-per-car state key holds.</summary>
    public const int MaxCars = 21;

    public Layout(int size, IReadOnlyList<Car> cars)
    {
        if (size is < 3 or > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "board sides of 3 to 8 cells are supported");
        }

        if (cars.Count is 0 or > MaxCars)
        {
            throw new ArgumentOutOfRangeException(nameof(cars), cars.Count, "1 to 21 cars are supported");
        }

        Size = size;
        Cars = cars.ToArray();
        Masks = new ulong[Cars.Length * MaxSize];
        MaxPos = new int[Cars.Length];
        for (var i = 0; i < Cars.Length; i++)
        {
            MaxPos[i] = size - Cars[i].Length;
            for (var p = 0; p <= MaxPos[i]; p++)
            {
                ulong mask = 0;
                foreach (var (column, row) in Cars[i].WithPos(p).Cells())
                {
                    mask |= 1UL << (row * size + column);
                }

                Masks[i * MaxSize + p] = mask;
            }
        }

        GoalPos = size - 2;
    }

    public int Size { get; }

    /// <summary>The cars with the positions they were built with; index 0 is the red car.</summary>
    public Car[] Cars { get; }

    /// <summary>[car * 8 + position]: the cells the car covers at that position.</summary>
    public ulong[] Masks { get; }

    public int[] MaxPos { get; }

    /// <summary>Position of the red car against the right-hand exit.</summary>
    public int GoalPos { get; }

    public ulong KeyOf(IReadOnlyList<Car> cars)
    {
        ulong key = 0;
        for (var i = 0; i < cars.Count; i++)
        {
            key |= (ulong)cars[i].Pos << (3 * i);
        }

        return key;
    }

    public static int PosOf(ulong key, int car) => (int)((key >> (3 * car)) & 7);

    public Car[] CarsOf(ulong key)
    {
        var result = new Car[Cars.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Cars[i].WithPos(PosOf(key, i));
        }

        return result;
    }

    /// <summary>
    /// An identity of the placement that ignores the cars' numbering and the top-to-bottom mirror image:
    /// the smaller of the sorted car codes of the placement and of its mirror.
    /// </summary>
    public string Canonical(ulong key)
    {
        Span<char> plain = stackalloc char[Cars.Length];
        Span<char> mirrored = stackalloc char[Cars.Length];
        for (var i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i].WithPos(PosOf(key, i));
            plain[i] = Code(car, i == 0);
            mirrored[i] = Code(car.FlippedVertically(Size), i == 0);
        }

        plain.Sort();
        mirrored.Sort();
        return plain.SequenceCompareTo(mirrored) <= 0 ? new string(plain) : new string(mirrored);
    }

    private static char Code(Car car, bool red) =>
        (char)(0x100 | (red ? 0x80 : 0) | (car.Horizontal ? 0x40 : 0) | ((car.Length - 2) << 9) | (car.Line << 3) | car.Pos);
}
