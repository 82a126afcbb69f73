using System.Runtime.CompilerServices;

namespace Klotski;

/// <summary>
/// The placements reached so far, each kept exactly (its packed cell types) next to its 32-bit hash in
/// one open-addressing table; the hash only chooses where to look, so equal hashes never make two
/// placements one.
/// </summary>
internal sealed class PlacementSet
{
    private const ulong Occupied = 1UL << 63;

    private readonly int words;
    private readonly int stride;
    private ulong[] table;
    private int capacity;
    private int count;

    /// <summary>A set for placements of <paramref name="words"/> words.</summary>
    public PlacementSet(int words)
    {
        this.words = words;
        stride = words + 1;
        capacity = 1024;
        table = NewTable(capacity * stride);
    }

    /// <summary>Table entries passed over that had the same hash but another placement.</summary>
    public int Collisions { get; private set; }

    /// <summary>Adds the placement; false when it was already there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryAdd(int hash, ReadOnlySpan<ulong> key)
    {
        if ((count + 1) * 2 > capacity)
        {
            Grow();
        }

        var tag = Occupied | (uint)hash;
        var mask = capacity - 1;
        for (var i = Slot(hash, mask); ; i = (i + 1) & mask)
        {
            var at = i * stride;
            var entry = table[at];
            if (entry == 0)
            {
                table[at] = tag;
                key.CopyTo(table.AsSpan(at + 1, words));
                count++;
                return true;
            }

            if (entry == tag)
            {
                if (Same(key, at + 1))
                {
                    return false;
                }

                Collisions++;
            }
        }
    }

    private static ulong[] NewTable(int length) => new ulong[length];

    private static int Slot(int hash, int mask) => (int)(((uint)hash * 0x9E3779B9u) ^ ((uint)hash >> 16)) & mask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Same(ReadOnlySpan<ulong> key, int at)
    {
        for (var w = 0; w < key.Length; w++)
        {
            if (table[at + w] != key[w])
            {
                return false;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Grow()
    {
        var old = table;
        var oldCapacity = capacity;
        capacity *= 2;
        table = NewTable(capacity * stride);
        var mask = capacity - 1;
        for (var j = 0; j < oldCapacity; j++)
        {
            var from = j * stride;
            if (old[from] == 0)
            {
                continue;
            }

            var i = Slot((int)(uint)old[from], mask);
            while (table[i * stride] != 0)
            {
                i = (i + 1) & mask;
            }

            Array.Copy(old, from, table, i * stride, stride);
        }
    }
}
