/*
 * Runs the level generator on a small plan and checks that the result is repeatable and keeps to
 * that plan. Generate turns a seed and a thread count into export text, which one test compares as
 * a whole and the other converts back into level groups to inspect.
 */
using Brisvane.Model;
using Brisvane.Tools;
using Brisvane.Tools.Generation;

namespace Brisvane.Tests.Tools;

public class GeneratorTests
{
    private static readonly GenerationPlan SmallPlan = new()
    {
        Chapters =
        [
            new() { Name = "First", Count = 6, MinMoves = 3, MaxMoves = 7, Tutorial = true },
            new() { Name = "Turned", Count = 5, Sizes = [7], Exits = "TB", MinMoves = 4, MaxMoves = 9 },
            new() { Name = "Hardest", Count = 4, Sizes = [6, 7], Exits = "RLTB", Hardest = true },
        ],
        RandomPlacements = 600,
        Climbs = new() { [6] = 3, [7] = 3 },
        ClimbSteps = 40,
    };

    private static string Generate(ulong seed, int jobs) =>
        ParseDataConverter.WriteExport(new LevelGenerator(SmallPlan, seed, jobs, _ => { }).Generate());

    [Fact]
    public void The_same_seed_gives_the_same_export_whatever_the_threads_and_another_seed_another_one()
    {
        var first = Generate(11, 1);

        Assert.Equal(first, Generate(11, 4));
        Assert.NotEqual(first, Generate(12, 4));
    }

    [Fact]
    public void Generated_levels_follow_the_plan_and_their_solutions_match_the_solver()
    {
        var groups = ParseDataConverter.Convert(Generate(11, 4));

        Assert.Equal(["First", "Turned", "Hardest"], groups.Select(g => g.Name));
        Assert.Equal([6, 5, 4], groups.Select(g => g.Levels.Count));
        // The tutorial chapter must open at its MinMoves of 3, with no more than four cars.
        Assert.Equal(3, groups[0].Levels[0].minSteps);
        Assert.True(groups[0].Levels[0].blockCount <= 4);
        Assert.All(groups[1].Levels, l =>
        {
            Assert.Equal(7, l.width);
            // Exit cells count from 1, so on a board of 7 the plan's "TB" allows only y = 1 or y =
            // 7.
            Assert.Contains(l.y, new[] { 1, 7 });
        });
        foreach (var group in groups)
        {
            for (var i = 0; i < group.Levels.Count; i++)
            {
                Assert.Empty(LevelDataValidator.CheckLevel(group.Levels[i], i + 1));
            }
        }

        // Identities are gathered across the chapters, so a puzzle repeated in another chapter
        // fails as well.
        var identities = groups.SelectMany(g => g.Levels).Select(LevelDataValidator.Identity).ToList();
        Assert.Equal(identities.Count, identities.Distinct().Count());
    }
}
