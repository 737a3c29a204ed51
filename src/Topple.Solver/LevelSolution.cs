namespace Topple.Solver;

/// <summary>What the solver found for every building of a level, at one bomb tier.</summary>
public sealed record LevelSolution(int Tier, IReadOnlyList<BuildingSolution> Buildings)
{
    /// <summary>Every building has a winning placement.</summary>
    public bool Solved => Buildings.All(b => b.Solved);

    /// <summary>Fewest bombs that win the whole level (the buildings' pars added up); null when one is unsolved.</summary>
    public int? Par => Solved ? Buildings.Sum(b => b.Par!.Value) : null;

    /// <summary>Bombs the level hands out.</summary>
    public int Bombs => Buildings.Sum(b => b.Bombs);

    public int Wins => Buildings.Sum(b => b.Wins);

    public int Tried => Buildings.Sum(b => b.Tried);
}
