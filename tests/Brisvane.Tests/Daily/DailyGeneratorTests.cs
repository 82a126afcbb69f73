/*
 * Checks that the daily puzzle pool is generated deterministically, respects its plan and the
 * levels it must leave out, and that the packaged pool matches the current seed and day count. The
 * generation tests build pool text from a shrunken plan through one helper, then compare it as
 * text or parse it and read it day by day from the epoch. Progress output is tested apart from
 * generation, with a clock the test moves by hand.
 */
using Brisvane.Daily;
using Brisvane.Model;
using Brisvane.Tools;
using Brisvane.Tools.Generation;

namespace Brisvane.Tests.Daily;

public class DailyGeneratorTests
{
    /// <summary>
    /// Only the listed values shrink; the rest, such as the tiers, still come from the default
    /// plan.
    /// </summary>
    private static readonly DailyPlan SmallPlan = DailyPlan.Default with
    {
        Days = 28,
        RandomPlacements = 1500,
        Climbs = new() { [6] = 8, [7] = 8 },
        ClimbSteps = 200,
    };

    /// <summary>
    /// The seed is fixed at 5, so two results can differ only through threads, chapters or
    /// progress.
    /// </summary>
    private static string Generate(int jobs, IReadOnlyList<LevelDesp> chapters, ProgressReport progress) =>
        new DailyPoolGenerator(SmallPlan, 5, jobs, chapters, progress).GenerateText();

    [Fact]
    public void The_same_seed_and_plan_give_the_same_pool_whatever_the_threads_and_the_progress_shown()
    {
        var bars = new StringWriter();
        var lines = new StringWriter();

        // The single-threaded, silent run is the baseline for the runs on 4 and 3 threads.
        var first = Generate(1, [], ProgressReport.Silent);

        Assert.Equal(first, Generate(4, [], new ProgressReport(bars, terminal: true)));
        Assert.Equal(first, Generate(3, [], new ProgressReport(lines, terminal: false)));
        Assert.Contains("\r6x6 climbs [", bars.ToString());
        Assert.Contains("7x7 random placements: 1,500/1,500 ", lines.ToString());
        Assert.DoesNotContain("\r", lines.ToString());
        Assert.NotEqual(first, new DailyPoolGenerator(SmallPlan, 6, 4, [], ProgressReport.Silent).GenerateText());
    }

    [Fact]
    public void A_pool_follows_its_tiers_and_leaves_out_every_chapter_level_even_turned()
    {
        var pool = DailyPool.Parse(Generate(4, [], ProgressReport.Silent));
        var puzzles = Enumerable.Range(0, pool.Count).Select(i => pool.For(DailyPool.Epoch.AddDays(i))!).ToList();
        Assert.Equal(28, puzzles.Count);
        Assert.All(puzzles, p => Assert.InRange(p.MinSteps, SmallPlan.Tiers[p.Tier].MinMoves, SmallPlan.Tiers[p.Tier].MaxMoves));

        // The first week's puzzles, turned to leave on the right, stand for chapter levels: a pool made apart from them has none of them.
        var chapters = puzzles.Take(7).Select(p => DailyBoards.TurnedToRight(p.Level())).ToList();
        var apart = DailyPool.Parse(Generate(4, chapters, ProgressReport.Silent));
        // One side was turned and the other is as generated, so the check relies on Identity
        // matching a board with its turned copy.
        var left = chapters.Select(LevelDataValidator.Identity).ToHashSet();

        Assert.DoesNotContain(Enumerable.Range(0, apart.Count), i => left.Contains(LevelDataValidator.Identity(apart.For(DailyPool.Epoch.AddDays(i))!.Level())));
    }

    [Fact]
    public void Progress_bars_show_counts_rate_and_time_left_and_plain_lines_come_at_intervals()
    {
        var time = TimeSpan.Zero;
        var bars = new StringWriter();
        var report = new ProgressReport(bars, terminal: true, () => time);
        using (var stage = report.Start("climbs", 200))
        {
            time = TimeSpan.FromSeconds(10);
            for (var i = 0; i < 50; i++)
            {
                stage.Step();
            }

            // 50 of 200 fills 7 of 28 cells; 50 steps in 10 s is 5/s, leaving 150 / 5 = 30 s.
            Assert.Equal("climbs [#######---------------------] 50/200 5/s, 0:10, 0:30 left", stage.Bar(50, TimeSpan.FromSeconds(10)));
        }

        Assert.EndsWith("\n", bars.ToString());

        var plain = new StringWriter();
        var lines = new ProgressReport(plain, terminal: false, () => time);
        // Both reports read this same variable, so it goes back to zero before the stage starts.
        time = TimeSpan.Zero;
        using (var stage = lines.Start("placements", 1000))
        {
            for (var i = 0; i < 1000; i++)
            {
                time = TimeSpan.FromSeconds(i * 0.025);
                stage.Step();
            }
        }

        var written = plain.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("placements: 0/1,000", written[0]);
        // The clock ends at 999 * 0.025 = 24.975 s: an opening line, two on the way and the
        // closing one.
        Assert.Equal(4, written.Length);
        Assert.StartsWith("placements: 1,000/1,000 ", written[^1]);
    }

    [Fact]
    public void The_shipped_pool_names_the_seed_it_was_made_from_and_holds_the_plans_days()
    {
        // Remaking it takes about a minute (the tools README): generate --daily --out FILE gives the packaged text byte for byte.
        var text = DailyPool.LoadPackagedText()!;

        // The comma after the seed keeps a longer number with the same first digits from matching.
        Assert.Contains($"seed {GenerateCommand.DailySeed}, ", text);
        Assert.Equal(DailyPlan.Default.Days, DailyPool.Parse(text).Count);
    }
}
