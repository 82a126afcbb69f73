/*
 * Parses a level-data document and writes its levels in document order, each formatted by
 * LevelNotation. Run returns 0 on success, 1 when a FormatException stops it and 2 when the file
 * cannot be read; a wrong argument count throws UsageException.
 */
using Brisvane.Model;

namespace Brisvane.Tools;

/// <summary>Prints every level of a document as one puzzle line, ready for <see cref="SolveCommand"/>.</summary>
public static class PuzzlesCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            throw new UsageException("puzzles takes one level-data document");
        }

        if (!Cli.TryReadFile(args[0], error, out var text))
        {
            return 2;
        }

        // The writing is inside the try as well, so lines already printed stay printed when a
        // later level fails.
        try
        {
            foreach (var group in LevelDataDocument.Parse(text))
            {
                foreach (var level in group.Levels)
                {
                    output.WriteLine(LevelNotation.Format(level));
                }
            }
        }
        catch (FormatException e)
        {
            error.WriteLine($"error: {args[0]}: {e.Message}");
            return 1;
        }

        return 0;
    }
}
