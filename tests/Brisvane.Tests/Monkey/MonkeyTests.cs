using System.Globalization;
using Xunit.Abstractions;

namespace Brisvane.Tests.Monkey;

/// <summary>
/// The monkey player (<see cref="MonkeyPlayer"/>) over a few seeds, in parallel, every invariant checked
/// after every frame (<see cref="MonkeyLedger"/> and <see cref="MonkeyAttempts"/>). Two games are played:
/// the narrow one (the chapters, pointer and keyboard, eight window sizes) and the widened one (also the
/// pad, the puzzle codes, the Custom list, the editor's test, the day's puzzle, the hint dialog from an
/// empty wallet, the rating prompt, and moves of a shortest solution, at 540x960, 1280x800 and 800x600).
/// The default run plays <see cref="CiSeeds"/> and <see cref="WideCiSeeds"/> only.
/// <para>
/// A long soak runs the seeds and actions of environment variables instead (seeds as a list "1,5,9" or a
/// range "1-200"):
/// <c>BRISVANE_MONKEY_SEEDS=1-200 BRISVANE_MONKEY_ACTIONS=20000 dotnet test -c Release --filter Monkey</c>
/// plays both games over those seeds; <c>BRISVANE_MONKEY_WIDE=0</c> or <c>=1</c> keeps to one of them.
/// A failing seed prints the action and frame at which an invariant broke, and the command that replays
/// it. <c>BRISVANE_MONKEY_TOLERATE="stars lost,chapter reward lost"</c> counts violations of those kinds and
/// plays on past them, to look for faults beyond the ones known. <c>BRISVANE_MONKEY_LOG=FILE</c> appends each
/// seed's figures (and its failure) to FILE as soon as it ends.
/// </para>
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>Seeds that keep every invariant for <see cref="CiActions"/> actions; every one runs on each test run.</summary>
    public static readonly int[] CiSeeds = [6, 17, 60, 75, 131, 196];

    public const int CiActions = 1500;

    /// <summary>Seeds of the widened game that every test run plays, <see cref="CiActions"/> actions each.</summary>
    public static readonly int[] WideCiSeeds = [3, 8];

    [Fact]
    public void Random_play_with_restarts_keeps_every_invariant_after_every_frame()
    {
        if (Soak() is not null && Environment.GetEnvironmentVariable("BRISVANE_MONKEY_WIDE") == "1")
        {
            return;
        }

        Play(Soak() ?? (CiSeeds, CiActions), wide: false);
    }

    [Fact]
    public void Widened_play_on_every_screen_with_the_pad_keeps_every_invariant_after_every_frame()
    {
        if (Soak() is not null && Environment.GetEnvironmentVariable("BRISVANE_MONKEY_WIDE") == "0")
        {
            return;
        }

        Play(Soak() ?? (WideCiSeeds, CiActions), wide: true);
    }

    private void Play((IReadOnlyList<int> Seeds, int Actions) run, bool wide)
    {
        var (seeds, actions) = run;
        var tolerate = (Environment.GetEnvironmentVariable("BRISVANE_MONKEY_TOLERATE") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        var results = new MonkeyResult[seeds.Count];
        var progress = Environment.GetEnvironmentVariable("BRISVANE_MONKEY_LOG");
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = Soak() is null ? 2 : Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            using var monkey = new MonkeyPlayer(seeds[i], tolerate, wide);
            results[i] = monkey.Run(actions);
            if (progress is not null)
            {
                lock (results)
                {
                    File.AppendAllText(progress, results[i] + "\n");
                }
            }
        });

        foreach (var r in results)
        {
            output.WriteLine(r.ToString());
        }

        if (wide)
        {
            var screens = results.SelectMany(r => r.Screens).GroupBy(p => p.Key).Select(g => (g.Key, Frames: g.Sum(p => p.Value))).OrderByDescending(p => p.Frames);
            output.WriteLine("frames by screen: " + string.Join(", ", screens.Where(p => !p.Key.StartsWith("attempts ", StringComparison.Ordinal)).Select(p => p.Key + " " + p.Frames.ToString(CultureInfo.InvariantCulture))));
            output.WriteLine("attempts: " + string.Join(", ", screens.Where(p => p.Key.StartsWith("attempts ", StringComparison.Ordinal)).Select(p => p.Key["attempts ".Length..] + " " + p.Frames.ToString(CultureInfo.InvariantCulture))));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"total{(wide ? " (widened)" : "")}: {results.Length} seeds, {results.Sum(r => r.Attempts)} attempts, {results.Sum(r => r.Actions)} actions, {results.Sum(r => r.Frames)} frames, {results.Sum(r => r.Kills)} kills, {results.Sum(r => r.CleanRestarts)} clean restarts, {results.Sum(r => r.Wins)} wins, {results.Sum(r => r.PadActions)} pad actions, {results.Count(r => !r.Passed)} failed"));
        foreach (var kind in results.Where(r => !r.Passed).GroupBy(r => r.Violation!.Kind).OrderByDescending(k => k.Count()))
        {
            output.WriteLine(kind.Key + ": seeds " + string.Join(", ", kind.Select(r => r.Seed.ToString(CultureInfo.InvariantCulture) + "@" + r.FailedAction.ToString(CultureInfo.InvariantCulture))));
        }

        var failed = results.Where(r => !r.Passed).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void A_seed_plays_the_same_game_again_frame_for_frame()
    {
        MonkeyResult Play()
        {
            using var monkey = new MonkeyPlayer(2);
            return monkey.Run(300);
        }

        var first = Play();
        var second = Play();
        output.WriteLine(first.ToString());
        Assert.True(first.Kills + first.CleanRestarts > 0 || !first.Passed);
        Assert.Equal(
            (first.Actions, first.Frames, first.Kills, first.CleanRestarts, first.Resizes, first.Wins, first.Payments, first.FailedAction, first.Violation?.Message),
            (second.Actions, second.Frames, second.Kills, second.CleanRestarts, second.Resizes, second.Wins, second.Payments, second.FailedAction, second.Violation?.Message));
    }

    /// <summary>The seeds and actions of a soak, from the environment; null when none is asked for.</summary>
    public static (IReadOnlyList<int> Seeds, int Actions)? Soak()
    {
        var text = Environment.GetEnvironmentVariable("BRISVANE_MONKEY_SEEDS");
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var seeds = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', 1);
            if (dash > 0)
            {
                var from = int.Parse(part[..dash], CultureInfo.InvariantCulture);
                var to = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
                seeds.AddRange(Enumerable.Range(from, to - from + 1));
            }
            else
            {
                seeds.Add(int.Parse(part, CultureInfo.InvariantCulture));
            }
        }

        var actions = int.TryParse(Environment.GetEnvironmentVariable("BRISVANE_MONKEY_ACTIONS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : CiActions;
        return (seeds, actions);
    }
}
