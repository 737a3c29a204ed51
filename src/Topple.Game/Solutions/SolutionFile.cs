namespace Topple.Game;

/// <summary>
/// A level's stored solution, content/solutions/N.json, written by the level tool's solver: for each building,
/// the fewest bombs that bring it down (the par) and one placement that does, in firing order. The game only
/// reads it, for stars, hints and the attract mode.
/// </summary>
public sealed class SolutionFile
{
    /// <summary>The bomb tier the placements were found and proven at.</summary>
    public int Tier { get; set; }

    /// <summary>One entry per building, in building order.</summary>
    public List<BuildingSolutionData> Buildings { get; set; } = [];

    /// <summary>Fewest bombs that win the whole level: the buildings' pars added up.</summary>
    public int Par => Buildings.Sum(b => b.Par);
}

/// <summary>The solver's answer for one building.</summary>
public sealed class BuildingSolutionData
{
    /// <summary>Fewest bombs that bring the building down.</summary>
    public int Par { get; set; }

    /// <summary>Where each bomb goes, in firing order: world x, y, z of a spot on the wall.</summary>
    public List<float[]> Bombs { get; set; } = [];

    /// <summary>Fragments of the building the solution was found for: a solution for another building is not used.</summary>
    public int Fragments { get; set; }

    /// <summary>Placements the solver tried for this building, and how many of them won: a difficulty figure.</summary>
    public int Tried { get; set; }

    public int Wins { get; set; }

    /// <summary>Placements of one bomb fewer than the par that the search played, none of which won.</summary>
    public int TriedBelowPar { get; set; }

    /// <summary>The fraction of a fixed random sample of placements of all the building's bombs that win: how hard it
    /// is, 0 to 1 (the lower, the harder).</summary>
    public double WinShare { get; set; }
}
