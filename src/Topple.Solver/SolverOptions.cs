namespace Topple.Solver;

/// <summary>How widely the solver searches. The defaults solve the shipped levels; the same options always give
/// the same answer.</summary>
public sealed record SolverOptions
{
    /// <summary>Finest spot grid: a finer one adds spots faster than it finds anything new, and on a large level
    /// would never end.</summary>
    public const float MinSpacingUnits = 0.1f;

    /// <summary>Coarsest spot grid: a floor still gets spots on each of its faces.</summary>
    public const float MaxSpacingUnits = 10f;

    /// <summary>Spacing of the grid of candidate spots on the walls: finer than a fragment of the shipped levels.</summary>
    public float SpacingUnits { get; init; } = 0.5f;

    /// <summary>The best single spots that bigger placements are built from.</summary>
    public int TopSpots { get; init; } = 20;

    /// <summary>Least distance between two of the <see cref="TopSpots"/>, so they cover the whole building.</summary>
    public float SpreadUnits { get; init; } = 1f;

    /// <summary>The best placements of one size that are extended by one more bomb.</summary>
    public int Beam { get; init; } = 10;

    /// <summary>Seed of the game's random numbers in every playthrough.</summary>
    public int Seed { get; init; } = 1;
}
