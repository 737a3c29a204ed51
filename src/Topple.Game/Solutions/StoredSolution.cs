using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The level's stored solution, for the hint and the attract mode; null when the level has none.</summary>
public sealed class StoredSolution : Component
{
    public SolutionFile? File;

    /// <summary>Where bomb <paramref name="bomb"/> (in firing order) of building <paramref name="building"/> goes.</summary>
    public Vector3? Spot(int building, int bomb) => SolutionFiles.Spot(File, building, bomb);
}
