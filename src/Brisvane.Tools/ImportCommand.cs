/*
 * Converts the whole export in memory before touching the output, so a malformed export leaves an
 * existing output file as it was. Run returns 0 on success, 1 for a malformed export and 2 when a
 * file cannot be read or written.
 */
using Brisvane.Model;

namespace Brisvane.Tools;

/// <summary>Converts a level-editor export into the level-data document.</summary>
public static class ImportCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            throw new UsageException("import takes an export file and an output file");
        }

        if (!Cli.TryReadFile(args[0], error, out var text))
        {
            return 2;
        }

        List<LevelGroup> groups;
        try
        {
            groups = ParseDataConverter.Convert(text);
        }
        catch (LevelDataFormatException e)
        {
            error.WriteLine($"error: {args[0]}: {e.Message}");
            return 1;
        }

        try
        {
            // Made absolute first because a bare file name has an empty directory part, which
            // CreateDirectory rejects.
            var folder = Path.GetDirectoryName(Path.GetFullPath(args[1]))!;
            Directory.CreateDirectory(folder);
            ParseDataConverter.WriteReplacing(args[1], LevelDataDocument.Write(groups));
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
