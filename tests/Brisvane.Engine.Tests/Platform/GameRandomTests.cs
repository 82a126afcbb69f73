/*
 * Checks the ranges, spread and repeatability of the engine's random numbers. RandomSource is
 * tested directly with fixed seeds, so a failing draw comes back on each run. GameRandom is tested
 * through its scopes, which put a seeded sequence in force until they are disposed.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class GameRandomTests
{
    /// <summary>
    /// Bounds may come in either order, and equal bounds give that value. The rows at the ends of
    /// int would expose an overflow in the range arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(3, 0, new[] { 0, 1, 2 })]
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(5, 6, new[] { 5 })]
    [InlineData(7, 7, new[] { 7 })]
    [InlineData(int.MaxValue - 1, int.MaxValue, new[] { int.MaxValue - 1 })]
    [InlineData(int.MinValue, int.MinValue + 2, new[] { int.MinValue, int.MinValue + 1 })]
    public void Int_ranges_exclude_the_larger_bound_and_reach_every_other_value(int min, int max, int[] expected)
    {
        var random = new RandomSource(1234);
        var seen = new SortedSet<int>();
        // With at most three possible values, 2000 draws make a missed one practically impossible.
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(random.Range(min, max));
        }

        // The set is sorted, so it lists its values in the ascending order of the expected array.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_full_int_range_stays_inside_its_bounds()
    {
        var random = new RandomSource(99);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(0, int.MaxValue), 0, int.MaxValue - 1);
        }
    }

    /// <summary>
    /// From -float.MaxValue to float.MaxValue the width itself overflows float to infinity, hence
    /// the check for finite results.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-3.5f, -3.25f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(2.5f, 2.5f)]
    public void Float_ranges_stay_inside_both_bounds_either_way_round(float a, float b)
    {
        var random = new RandomSource(7);
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        for (var i = 0; i < 10_000; i++)
        {
            var v = random.Range(a, b);
            Assert.True(v >= lo && v <= hi && float.IsFinite(v), $"{v} outside [{lo}, {hi}]");
        }
    }

    [Fact]
    public void Float_ranges_spread_over_the_whole_interval()
    {
        var random = new RandomSource(3);
        var samples = Enumerable.Range(0, 10_000).Select(_ => random.Range(10f, 20f)).ToArray();
        // Over a width of 10, about ten of the 10,000 draws should fall within 0.01 of each end.
        Assert.True(samples.Min() < 10.01f && samples.Max() > 19.99f);
        Assert.InRange(samples.Average(), 14.8, 15.2);
    }

    [Fact]
    public void Seeds_repeat_their_sequence_and_scopes_do_not_leak_into_other_flows()
    {
        int[] Draw() => Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();

        int[] first, second, inner;
        using (GameRandom.Scope(42))
        {
            first = Draw();
        }

        using (GameRandom.Scope(42))
        {
            second = Draw();
            using (GameRandom.Scope(43))
            {
                inner = Draw();
            }
        }

        Assert.Equal(first, second);
        Assert.NotEqual(first, inner);
        // Drawn after the scopes have ended, so it must not repeat the seeded sequence. Twenty
        // equal draws out of 1000 values by chance are practically impossible.
        Assert.NotEqual(first, Draw());
    }
}
