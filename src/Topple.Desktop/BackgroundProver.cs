using Topple.Game;
using Topple.Solver;

namespace Topple.Desktop;

/// <summary>The prover the game uses while it is played: solver workers at the lowest priority, leaving cores to the game.</summary>
internal static class BackgroundProver
{
    public static ILevelProver Create() =>
        new SolverProver(new WorkerPool(Math.Max(1, Environment.ProcessorCount - 2), lowPriority: true), ownsPlayer: true);
}
