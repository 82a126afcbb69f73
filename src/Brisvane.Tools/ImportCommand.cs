using Brisvane.Model;

namespace Brisvane.Tools;

/// <summary>Converts a level-editor export into the level-data document.</summary>
public static class ImportCommand
{
    /// <summary>
    /// Reads the export, converts it and writes the document. Nothing is written when the export is
    /// malformed or any package or level has a fault <c>validate</c> would name (one line per fault);
    /// only the faults of the document as a whole (how many groups, the "Exercise" group) are left to it.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            throw new UsageException("import takes an export file and an output file");
        }

        if (OutputFile.WhyNotWritable(args[1]) is { } refused)
        {
            error.WriteLine("error: " + refused);
            return 2;
        }

        var read = Cli.ReadText(args[0], error, out var text);
        if (read != 0)
        {
            return read;
        }

        List<LevelGroup> groups;
        var faults = new List<LevelDataFault>();
        try
        {
            groups = ParseDataConverter.Convert(ParseDataConverter.ReadExport(text), faults);
        }
        catch (LevelDataFormatException e)
        {
            error.WriteLine($"error: {args[0]}: {e.Message}");
            return 1;
        }

        var document = LevelDataDocument.Write(groups);
        faults.AddRange(LevelDataValidator.Validate(document).Where(f => f.Group is not null));
        var lines = faults.Select(f => f.ToString()).Distinct(StringComparer.Ordinal).ToList();
        if (lines.Count > 0)
        {
            foreach (var line in lines)
            {
                error.WriteLine(line);
            }

            error.WriteLine($"{args[0]}: {lines.Count} fault(s); nothing written to {args[1]}");
            return 1;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(args[1]))!;
            Directory.CreateDirectory(folder);
            ParseDataConverter.WriteReplacing(args[1], document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {args[1]}: {e.Message}");
            return 2;
        }

        output.WriteLine($"{groups.Count} groups, {groups.Sum(g => g.Levels.Count)} levels written to {args[1]}");
        return 0;
    }
}
