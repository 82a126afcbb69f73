namespace Klotski;

/// <summary>Optional settings of a <see cref="KlotskiSolver"/>; the defaults are what the game uses.</summary>
public sealed class KlotskiSolverOptions
{
    /// <summary>Receives the solver's log lines; <see cref="SolverLog.Default"/> when null.</summary>
    public SolverLog? Log { get; init; }

    /// <summary>Source of the Zobrist table; <see cref="System.Random.Shared"/> (unseeded) when null.</summary>
    public Random? Random { get; init; }

    /// <summary>
    /// Number of low bits kept of every Zobrist entry (and of the compact search's table hash), 1 to 32.
    /// Below 32 the hashes fall into a tiny range and collide constantly, which exercises the exact
    /// placement check; results must not change.
    /// </summary>
    public int HashBits { get; init; } = 32;

    /// <summary>
    /// Searches with a full, independent <see cref="GameState"/> copy per successor, every state kept in
    /// <see cref="KlotskiSolver.states"/>. Slower and far hungrier than the default compact search, which
    /// examines the same states in the same order and returns the same solution. Boards of more than 64
    /// cells always use it.
    /// </summary>
    public bool CopyPerSuccessor { get; init; }

    /// <summary>
    /// Most placements the compact search may keep before it refuses the problem;
    /// <see cref="CompactSearch.DefaultStateLimit"/> when null.
    /// </summary>
    public int? StateLimit { get; init; }
}
