/*
 * Generates puzzle data in one of two modes, chapter levels or the daily pool, and writes it to a
 * file. Run reads all options first, checks the output path and the option combination, loads the
 * inputs of the chosen mode, generates the whole text in memory and only then writes it. The two
 * readers print their own error and return false, so Run merely returns 2 after them. PrintPlan
 * shares the JSON settings with the plan reader, so a printed plan can be edited and passed back
 * with --plan.
 */
using System.Globalization;
using System.Text.Json;
using Brisvane.Model;
using Brisvane.Tools.Generation;

namespace Brisvane.Tools;

/// <summary>
/// Writes a level-editor export generated from a seed and a chapter plan, or with --daily the daily pool
/// generated from a seed and a daily plan.
/// </summary>
public static class GenerateCommand
{
    /// <summary>The seed of the shipped levels.</summary>
    public const ulong ShippedSeed = 20261223;

    /// <summary>The seed of the shipped daily pool.</summary>
    public const ulong DailySeed = 20261228;

    private static readonly JsonSerializerOptions PlanJson = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outPath = null, planPath = null, levelsPath = null;
        // Stays null until given, because the default depends on the mode and --daily may come
        // after the other options.
        ulong? seed = null;
        var daily = false;
        var jobs = Environment.ProcessorCount;
        for (var i = 0; i < args.Length; i++)
        {
            // The only option without a value, so it is taken before the value lookup below, which
            // would otherwise reject it as the last argument or swallow the option after it.
            if (args[i] == "--daily")
            {
                daily = true;
                continue;
            }

            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": outPath = value; break;
                case "--plan": planPath = value; break;
                case "--levels": levelsPath = value; break;
                case "--seed":
                    // NumberStyles.None admits digits only, so a sign, spaces or separators are
                    // refused: "-1" and "1,000" fail, while 0 is a valid seed.
                    seed = ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageException($"the seed \"{value}\" is not a whole number");
                    break;
                case "--jobs":
                    jobs = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j > 0 ? j : throw new UsageException($"--jobs \"{value}\" is not a positive number");
                    break;
                default: throw new UsageException($"unknown option \"{args[i]}\"");
            }

            // Steps over the value just used; the loop's own increment then reaches the next
            // option. An option given twice keeps its last value.
            i++;
        }

        if (outPath is null)
        {
            throw new UsageException("generate needs --out FILE");
        }

        // Refused before minutes of generation, not after them.
        if (OutputFile.WhyNotWritable(outPath) is { } refused)
        {
            error.WriteLine("error: " + refused);
            return 2;
        }

        // Can only be judged after the loop, since --levels may stand before --daily.
        if (levelsPath is not null && !daily)
        {
            throw new UsageException("--levels goes with --daily");
        }

        var progress = ProgressReport.ForStandardError(error);
        string written;
        if (daily)
        {
            // The second reader runs only if the first succeeded, so at most one of them reports
            // an error.
            if (!ReadPlan(planPath, DailyPlan.Default, "daily plan", error, out var dailyPlan) || !ReadChapterLevels(levelsPath, error, out var levels))
            {
                return 2;
            }

            seed ??= DailySeed;
            try
            {
                written = new DailyPoolGenerator(dailyPlan, seed.Value, jobs, levels, progress).GenerateText();
            }
            catch (InvalidOperationException e)
            {
                // A generator that gives up with this exception yields code 1, apart from the 2
                // used for bad arguments and files; nothing has been written by then.
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        }
        else
        {
            if (!ReadPlan(planPath, GenerationPlan.Default, "chapter plan", error, out var plan))
            {
                return 2;
            }

            seed ??= ShippedSeed;
            try
            {
                written = ParseDataConverter.WriteExport(new LevelGenerator(plan, seed.Value, jobs, progress.Line, progress).Generate());
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        }

        try
        {
            // The full path is taken first because a bare name such as "levels.json" has an empty
            // directory part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            ParseDataConverter.WriteReplacing(outPath, written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {outPath}: {e.Message}");
            return 2;
        }

        // Names the seed even when it was defaulted, so the run can be repeated.
        output.WriteLine(daily ? $"daily pool written to {outPath} (seed {seed})" : $"export written to {outPath} (seed {seed})");
        return 0;
    }

    /// <summary>
    /// Without a path the built-in plan is the result. After a failure the out value is still that
    /// fallback, so callers must go by the return value.
    /// </summary>
    private static bool ReadPlan<T>(string? path, T fallback, string what, TextWriter error, out T plan)
    {
        plan = fallback;
        if (path is null)
        {
            return true;
        }

        if (!Cli.TryReadFile(path, error, out var text))
        {
            return false;
        }

        try
        {
            // The JSON text "null" deserializes to null without an error; throwing JsonException
            // here sends it to the same message as malformed JSON.
            plan = JsonSerializer.Deserialize<T>(text, PlanJson) ?? throw new JsonException("the plan is empty");
            return true;
        }
        catch (JsonException e)
        {
            error.WriteLine($"error: {path} is not a {what}: {e.Message}");
            return false;
        }
    }

    // The chapter levels the daily pool must stay apart from: a level-data document, the packaged one by default.
    private static bool ReadChapterLevels(string? path, TextWriter error, out List<LevelDesp> levels)
    {
        levels = [];
        string? text;
        if (path is null)
        {
            text = ApplicationModel.LoadPackagedDocument();
            if (text is null)
            {
                error.WriteLine("error: the game holds no level-data document; give one with --levels");
                return false;
            }
        }
        else if (!Cli.TryReadFile(path, error, out text))
        {
            return false;
        }

        try
        {
            // Flattens the groups into one list in document order, as the generator is given
            // levels without their chapters.
            levels = LevelDataDocument.Parse(text).SelectMany(g => g.Levels).ToList();
            return true;
        }
        catch (FormatException e)
        {
            error.WriteLine($"error: {path ?? LevelDataDocument.ResourceName}: {e.Message}");
            return false;
        }
    }

    public static int PrintPlan(string[] args, TextWriter output)
    {
        // Matches exactly one argument, so "--daily" followed by anything else falls through to
        // the exception.
        if (args is ["--daily"])
        {
            output.WriteLine(JsonSerializer.Serialize(DailyPlan.Default, PlanJson));
            return 0;
        }

        if (args.Length > 0)
        {
            throw new UsageException("plan takes no argument but --daily");
        }

        output.WriteLine(JsonSerializer.Serialize(GenerationPlan.Default, PlanJson));
        return 0;
    }
}
