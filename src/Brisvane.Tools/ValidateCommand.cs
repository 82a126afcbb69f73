/*
 * Reads the one named document, lists the validator's faults on error, and returns 0 when there
 * are none or 1 when there are some.
 */
namespace Brisvane.Tools;

/// <summary>Validates a level-data document and names every faulty level.</summary>
public static class ValidateCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            throw new UsageException("validate takes one level-data document");
        }

        var read = Cli.ReadText(args[0], error, out var text);
        // A nonzero read result becomes the exit code, and validation is not reached.
        if (read != 0)
        {
            return read;
        }

        var faults = LevelDataValidator.Validate(text);
        foreach (var fault in faults)
        {
            error.WriteLine(fault);
        }

        if (faults.Count > 0)
        {
            error.WriteLine($"{args[0]}: {faults.Count} fault(s)");
            return 1;
        }

        output.WriteLine($"{args[0]}: valid");
        return 0;
    }
}
