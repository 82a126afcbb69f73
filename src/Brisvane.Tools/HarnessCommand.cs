using Klotski;

namespace Brisvane.Tools;

/// <summary>Runs the solver harness, its debug lines on standard output and errors on standard error.</summary>
public static class HarnessCommand
{
    public static int Run(TextWriter output, TextWriter error)
    {
        var failed = false;
        new KlotskiController(new SolverLog(output.WriteLine, line =>
        {
            failed = true;
            error.WriteLine(line);
        })).Start();
        return failed ? 1 : 0;
    }
}
