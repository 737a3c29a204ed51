using System.Numerics;

namespace Topple.Solver;

/// <summary>What the solver found for one building.</summary>
/// <param name="Building">Index of the building in its level.</param>
/// <param name="Bombs">Bombs the level hands out for it.</param>
/// <param name="Par">Fewest bombs that brought it down, or null when no placement tried did.</param>
/// <param name="Placements">A winning placement with <see cref="Par"/> bombs, in firing order (empty without one).</param>
/// <param name="Left">Fragments the winning placement left standing.</param>
/// <param name="Wins">Candidates tried that won: with <see cref="Tried"/>, how hard the building is.</param>
/// <param name="Tried">Candidates played.</param>
/// <param name="Spots">Spots on its walls where a bomb could go.</param>
/// <param name="TriedBelowPar">Placements of one bomb fewer than the par that were played, none of which won (of the
/// most bombs the level gives, when no placement won): how hard the search looked for a cheaper win.</param>
public sealed record BuildingSolution(int Building, int Bombs, int? Par, IReadOnlyList<Vector3> Placements, int Left, int Wins, int Tried, int Spots,
    int TriedBelowPar = 0)
{
    public bool Solved => Par != null;
}
