/*
 * Holds the shipped levels to their content rules: the number and size of chapters, the rise in
 * difficulty, the exits and the solutions. The tests read the levels through ShippedLevels and
 * mostly trust the stored minSteps as the measure of difficulty. That trust rests on the last
 * test, which solves each level again and compares the move count, so a wrong minSteps shows up
 * there even when the ordering tests pass.
 */
using Brisvane.Model;
using Brisvane.Tests.Model;
using Klotski;

namespace Brisvane.Tests.Tools;

public class ShippedContentTests
{
    private static readonly string[] NamedChapters =
    [
        "Exercise", "Welcome", "Easy", "Normal", "Hard", "Expert", "Master", "Regular", "Regular Rotate", "Upgrade",
        "Upgrade Rotate", "Mix Challenge I", "Mix Challenge II", "6x6 Collect", "7x7 Collect",
    ];

    private static List<LevelGroup> Groups => ShippedLevels.Groups;

    /// <summary>
    /// Single throws when the name is missing or appears twice, so a renamed chapter fails the
    /// tests that ask for it.
    /// </summary>
    private static LevelGroup Group(string name) => Groups.Single(g => g.Name == name);

    [Fact]
    public void Chapters_are_21_to_24_with_every_named_one_and_60_to_150_levels_each()
    {
        Assert.InRange(Groups.Count, 21, 24);
        // Except leaves the required names that no chapter carries, so a failure lists just the
        // missing ones; extra chapters are allowed.
        Assert.Empty(NamedChapters.Except(Groups.Select(g => g.Name)));
        Assert.All(Groups, g => Assert.InRange(g.Levels.Count, 60, 150));
        Assert.Equal("Welcome", Groups[0].Name);
    }

    [Fact]
    public void The_three_chapter_pages_are_full_with_100_to_150_levels_a_chapter_and_at_least_2500_in_all()
    {
        Assert.Equal(24, Groups.Count);
        Assert.All(Groups, g => Assert.InRange(g.Levels.Count, 100, 150));
        // The chapter minimum alone guarantees only 24 x 100 = 2400 levels, so the total needs its
        // own check.
        Assert.True(Groups.Sum(g => g.Levels.Count) >= 2500, $"{Groups.Sum(g => g.Levels.Count)} levels");
        Assert.Equal(Groups.Count, Groups.Select(g => g.Name).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_chapter_is_harder_than_the_one_before()
    {
        for (var i = 1; i < Groups.Count; i++)
        {
            var (before, after) = (Moves(Groups[i - 1]), Moves(Groups[i]));
            var names = $"{Groups[i - 1].Name} ({string.Join(" ", Summary(before))}) then {Groups[i].Name} ({string.Join(" ", Summary(after))})";
            // The average must strictly rise from chapter to chapter, while the fewest, median and
            // most moves may stay equal but not fall.
            Assert.True(after.Average() > before.Average(), names);
            Assert.True(Summary(after).Zip(Summary(before)).All(p => p.First >= p.Second), names);
        }

        // Summary reads the fewest and most moves from the ends of the list, so it depends on this
        // sorting. With 100 levels its median is the entry at index 50, the upper of the two
        // middle ones.
        static List<int> Moves(LevelGroup g) => g.Levels.Select(l => l.minSteps).Order().ToList();

        // Fewest, median and most moves.
        static int[] Summary(List<int> moves) => [moves[0], moves[moves.Count / 2], moves[^1]];
    }

    [Fact]
    public void Welcome_opens_with_a_gentle_tutorial_and_difficulty_never_drops_inside_a_chapter()
    {
        var tutorial = Group("Welcome").Levels[0];
        Assert.InRange(tutorial.minSteps, 3, 4);
        Assert.True(tutorial.blockCount <= 4, $"the tutorial has {tutorial.blockCount} cars");
        foreach (var group in Groups)
        {
            var moves = group.Levels.Select(l => l.minSteps).ToList();
            // Comparing with the sorted copy allows equal neighbours: 3, 4, 4, 6 passes and 3, 5,
            // 4 fails.
            Assert.True(moves.SequenceEqual(moves.Order()), $"{group.Name} does not rise: {string.Join(",", moves)}");
        }
    }

    [Fact]
    public void Difficulty_rises_from_the_easy_chapters_to_the_hard_ones_where_the_hardest_puzzles_are()
    {
        var ladder = new[] { "Welcome", "Easy", "Normal", "Hard", "Expert", "Master" }.Select(n => Group(n).Levels.Average(l => l.minSteps)).ToList();
        Assert.Equal(ladder.Order(), ladder);
        // The first two chapters are left out, so only they may hold levels of fewer than three
        // moves.
        Assert.All(Groups.Skip(2).SelectMany(g => g.Levels), l => Assert.True(l.minSteps >= 3));

        // MaxBy returns the first of several equal maxima, so on a tie the chapter checked below
        // is that of the earliest level.
        var hardest6 = ShippedLevels.All.Where(p => p.Level.width == 6).MaxBy(p => p.Level.minSteps);
        Assert.True(hardest6.Level.minSteps >= 40, $"the hardest 6 x 6 level takes {hardest6.Level.minSteps} moves");
        Assert.Contains(hardest6.Group, new[] { "Master", "6x6 Collect" });
        Assert.Equal("7x7 Collect", ShippedLevels.All.Where(p => p.Level.width == 7).MaxBy(p => p.Level.minSteps).Group);
    }

    [Fact]
    public void Rotate_chapters_have_vertical_red_cars_and_exits_appear_on_every_edge()
    {
        foreach (var level in Group("Regular Rotate").Levels.Concat(Group("Upgrade Rotate").Levels))
        {
            // The red car is number 1 in the level data.
            var red = LevelBoard.FindCars(level.data, 1)[0];
            Assert.False(red.IsHorizontal);
            Assert.Contains(LevelBoard.GetExitSide(LevelBoard.ExitCell(level), level.width), new[] { ExitSide.Top, ExitSide.Bottom });
        }

        var sides = ShippedLevels.All.Select(p => LevelBoard.GetExitSide(LevelBoard.ExitCell(p.Level), p.Level.width)).Distinct();
        // Both sides are sorted, so the order in which exits turn up does not matter, but each
        // ExitSide value has to occur.
        Assert.Equal(Enum.GetValues<ExitSide>().Order(), sides.Order());
        Assert.All(Group("7x7 Collect").Levels, l => Assert.Equal((7, 7), (l.width, l.height)));
        Assert.True(Groups.Count(g => g.Levels.Any(l => l.width == 7)) >= 3);
    }

    [Fact]
    public void Replaying_every_solution_leaves_the_red_car_on_the_exit_in_the_minimum_of_moves()
    {
        var levels = ShippedLevels.All.ToList();
        // Levels are solved in parallel, so failures go into a thread-safe bag; asserting after
        // the loop reports them together instead of stopping at the first.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(levels, entry =>
        {
            var (group, level) = entry;
            var steps = new KlotskiSolver(LevelBoard.ToProblem(level)).solve();
            if (steps is null || steps.Count != level.minSteps)
            {
                failures.Add($"{group} {level.lvid}: {steps?.Count} moves");
                // Leaves only this entry's callback; without a solution of the right length there
                // is nothing to replay.
                return;
            }

            var grid = LevelBoard.Replay(level, steps);
            var exit = LevelBoard.ExitCell(level);
            // The grid is indexed by row, then column, so y comes first.
            if (grid[exit.y, exit.x] != 1)
            {
                failures.Add($"{group} {level.lvid}: the red car does not reach the exit");
            }
        });

        Assert.Empty(failures);
    }
}
