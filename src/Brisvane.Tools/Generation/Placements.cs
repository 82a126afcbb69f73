namespace Brisvane.Tools.Generation;

/// <summary>Random placements and the small changes the hill climb makes to them.</summary>
public static class Placements
{
    /// <summary>
    /// A random placement on a board of <paramref name="size"/> with up to <paramref name="cars"/> cars
    /// (the red car included) of which about <paramref name="longShare"/> are three cells long.
    /// </summary>
    public static Car[] Random(Random random, int size, int cars, double longShare)
    {
        var redRow = random.Next(1, size - 1);
        var red = new Car(true, 2, redRow, random.Next(0, size - 2));
        var placed = new List<Car> { red };
        var occupied = Mask(red, size);
        for (var tries = 0; placed.Count < cars && tries < 400; tries++)
        {
            var car = RandomCar(random, size, longShare);
            if (Fits(car, placed[0], occupied, size))
            {
                placed.Add(car);
                occupied |= Mask(car, size);
            }
        }

        return placed.ToArray();
    }

    /// <summary>
    /// A neighbour of <paramref name="cars"/>: one car removed, one added, or one replaced, keeping between
    /// <paramref name="minCars"/> and <paramref name="maxCars"/> cars. Null when the change found no room.
    /// </summary>
    public static Car[]? Mutate(Random random, Car[] cars, int size, int minCars, int maxCars, double longShare)
    {
        var list = cars.ToList();
        var choice = random.Next(3);
        if ((choice == 0 && list.Count > minCars) || (choice == 2 && list.Count > 1))
        {
            list.RemoveAt(random.Next(1, list.Count));
        }

        if (choice != 0 && list.Count < maxCars)
        {
            ulong occupied = 0;
            foreach (var car in list)
            {
                occupied |= Mask(car, size);
            }

            for (var tries = 0; tries < 60; tries++)
            {
                var car = RandomCar(random, size, longShare);
                if (Fits(car, list[0], occupied, size))
                {
                    list.Insert(random.Next(1, list.Count + 1), car);
                    break;
                }
            }
        }

        return list.Count == cars.Length && choice != 2 ? null : list.ToArray();
    }

    private static Car RandomCar(Random random, int size, double longShare)
    {
        var length = random.NextDouble() < longShare ? 3 : 2;
        return new Car(random.Next(2) == 0, length, random.Next(size), random.Next(size - length + 1));
    }

    // A horizontal car in the red car's row ahead of it would block the exit for ever.
    private static bool Fits(Car car, Car red, ulong occupied, int size) =>
        (Mask(car, size) & occupied) == 0 && !(car.Horizontal && car.Line == red.Line && car.Pos > red.Pos);

    private static ulong Mask(Car car, int size)
    {
        ulong mask = 0;
        foreach (var (column, row) in car.Cells())
        {
            mask |= 1UL << (row * size + column);
        }

        return mask;
    }
}
