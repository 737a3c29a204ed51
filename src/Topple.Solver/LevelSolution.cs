using Topple.Game;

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

    /// <summary>The stored form of this solution of <paramref name="level"/>, as the game reads it; the level must be solved.</summary>
    public SolutionFile ToSolutionFile(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!Solved)
            throw new InvalidOperationException("Only a solved level has a solution to store.");
        return new SolutionFile
        {
            Tier = Tier,
            Buildings = [.. Buildings.Select(b => new BuildingSolutionData
            {
                Par = b.Par!.Value,
                Bombs = [.. b.Placements.Select(p => new[] { p.X, p.Y, p.Z })],
                Fragments = level.Buildings![b.Building].Floors!.Sum(LevelFileLoader.FragmentCount),
                Tried = b.Tried,
                Wins = b.Wins,
                TriedBelowPar = b.TriedBelowPar,
            })],
        };
    }
}
