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

    /// <summary>The best single spots that placements of three bombs and more are built from.</summary>
    public int TopSpots { get; init; } = 20;

    /// <summary>The best spread-out single spots of which every pair is played.</summary>
    public int PairSpots { get; init; } = 40;

    /// <summary>The placements of each size that left the fewest fragments, refined by moving and reordering bombs.</summary>
    public int NearMisses { get; init; } = 6;

    /// <summary>How far a bomb of a near miss is moved to the spots around it: the wins next to a near miss often
    /// lie a fragment or two away, beyond the next grid points.</summary>
    public float RefineUnits { get; init; } = 2f;

    /// <summary>Most spots within <see cref="RefineUnits"/> that one bomb of a near miss is moved to.</summary>
    public int MovesPerBomb { get; init; } = 16;

    /// <summary>Placements of each size from two bombs up drawn at random among the useful spots.</summary>
    public int RandomPerSize { get; init; } = 1500;

    /// <summary>The closest misses of a size that get the wider look before the par goes up a bomb.</summary>
    public int DeepMisses { get; init; } = 3;

    /// <summary>Most spots within <see cref="RefineUnits"/> that one bomb of a closest miss is moved to in the wider look.</summary>
    public int DeepMovesPerBomb { get; init; } = 48;

    /// <summary>Placements of a size drawn at random once more before the par goes up a bomb, when a miss came near:
    /// a cheaper win where no ranking leads turns up among them or next to one of their near misses.</summary>
    public int ExploreRandom { get; init; } = 1500;

    /// <summary>Near misses unlike the <see cref="DeepMisses"/> and each other (placed elsewhere on the building)
    /// that are refined before the par goes up a bomb.</summary>
    public int BasinMisses { get; init; } = 4;

    /// <summary>A miss this many fragments over the target, or <see cref="NearShare"/> of the building, came near.</summary>
    public int NearFragments { get; init; } = 3;

    /// <summary>The share of a building's fragments over the target within which a miss came near.</summary>
    public double NearShare { get; init; } = 0.1;

    /// <summary>Rounds of refinement: each refines what improved on the round before.</summary>
    public int RefinePasses { get; init; } = 2;

    /// <summary>Least distance between two of the <see cref="TopSpots"/>, so they cover the whole building.</summary>
    public float SpreadUnits { get; init; } = 1f;

    /// <summary>The best placements of one size that are extended by one more bomb.</summary>
    public int Beam { get; init; } = 10;

    /// <summary>Placements in the fixed sample whose wins give a building's win share.</summary>
    public int ShareSample { get; init; } = 500;

    /// <summary>Placements of a win share's sample played at a time when it is played a part at a time: a part is
    /// a round of the workers, and after each the generator may already know enough.</summary>
    public int SharePart { get; init; } = 100;

    /// <summary>Seed of the win share's sample: the same placements for every level.</summary>
    public ulong ShareSeed { get; init; } = 0x5A4D_9E1E;

    /// <summary>Seed of the game's random numbers in every playthrough.</summary>
    public int Seed { get; init; } = 1;
}
