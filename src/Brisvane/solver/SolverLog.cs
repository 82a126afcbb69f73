namespace Klotski;

/// <summary>
/// Where the solver and its harness write their log lines. The solver knows no engine, so the game hands
/// in its own log here; <see cref="None"/> drops everything.
/// </summary>
public sealed class SolverLog(Action<string> debug, Action<string> error)
{
    /// <summary>Drops every line.</summary>
    public static readonly SolverLog None = new(_ => { }, _ => { });

    /// <summary>Writes debug lines to standard output and errors to standard error.</summary>
    public static readonly SolverLog Console = new(System.Console.WriteLine, System.Console.Error.WriteLine);

    /// <summary>The log used when a caller passes none; <see cref="None"/> until set.</summary>
    public static SolverLog Default { get; set; } = None;

    public void Debug(string message) => debug(message);

    public void Error(string message) => error(message);
}
