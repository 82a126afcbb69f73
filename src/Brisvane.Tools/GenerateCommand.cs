/*
 * Parses the options of the generate command, runs the level generator and writes its export to a
 * file. Run works in stages: options, then the plan, then generation, then writing, so bad input
 * is reported before generation starts. Misused options throw UsageException for Cli.Run to
 * handle, while unreadable or invalid files are reported here and return 2. PrintPlan writes the
 * default plan with the same JSON settings that Run reads plans with.
 */
using System.Globalization;
using System.Text.Json;
using Brisvane.Model;
using Brisvane.Tools.Generation;

namespace Brisvane.Tools;

/// <summary>Writes a level-editor export generated from a seed and a chapter plan.</summary>
public static class GenerateCommand
{
    /// <summary>The seed of the shipped levels.</summary>
    public const ulong ShippedSeed = 20261223;

    /// <summary>
    /// Shared by reading and writing, so the output of PrintPlan has the property names that --plan
    /// expects.
    /// </summary>
    private static readonly JsonSerializerOptions PlanJson = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outPath = null, planPath = null;
        var seed = ShippedSeed;
        var jobs = Environment.ProcessorCount;
        for (var i = 0; i < args.Length; i++)
        {
            // Each option takes a value, fetched before the name is checked, so a trailing unknown
            // option is reported as needing a value.
            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": outPath = value; break;
                case "--plan": planPath = value; break;
                case "--seed":
                    // NumberStyles.None accepts digits only: "-1", "+5" and " 7" are rejected, as
                    // is a number too large for ulong.
                    seed = ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageException($"the seed \"{value}\" is not a whole number");
                    break;
                case "--jobs":
                    jobs = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j > 0 ? j : throw new UsageException($"--jobs \"{value}\" is not a positive number");
                    break;
                default: throw new UsageException($"unknown option \"{args[i]}\"");
            }

            // Steps over the value just used: for "--out a --seed 5" the loop sees i = 0, then 2.
            // A repeated option overwrites the earlier one.
            i++;
        }

        if (outPath is null)
        {
            throw new UsageException("generate needs --out FILE");
        }

        var plan = GenerationPlan.Default;
        if (planPath is not null)
        {
            if (!Cli.TryReadFile(planPath, error, out var text))
            {
                return 2;
            }

            try
            {
                // A file holding just the JSON literal null deserializes to null; throwing
                // JsonException sends it to the handler below.
                plan = JsonSerializer.Deserialize<GenerationPlan>(text, PlanJson) ?? throw new JsonException("the plan is empty");
            }
            catch (JsonException e)
            {
                error.WriteLine($"error: {planPath} is not a chapter plan: {e.Message}");
                return 2;
            }
        }

        ParseData.Data export;
        try
        {
            // Messages from the generator go to the error writer, apart from the closing line on
            // output.
            export = new LevelGenerator(plan, seed, jobs, error.WriteLine).Generate();
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }

        try
        {
            // The full path is taken first because a bare name such as "levels.json" has an empty
            // directory part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            ParseDataConverter.WriteReplacing(outPath, ParseDataConverter.WriteExport(export));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {outPath}: {e.Message}");
            return 2;
        }

        output.WriteLine($"export written to {outPath} (seed {seed})");
        return 0;
    }

    public static int PrintPlan(TextWriter output)
    {
        output.WriteLine(JsonSerializer.Serialize(GenerationPlan.Default, PlanJson));
        return 0;
    }
}
