using Topple.Game;
using Topple.Solver;

namespace Topple.Desktop;

/// <summary>
/// The prover the game uses while it is played: solver workers at the lowest priority, leaving cores to the game.
/// The workers are the game's own executable started with <see cref="Program.SolverWorkerArgument"/>, so the player
/// build (self-contained, with no separate solver program and perhaps no dotnet) proves levels too.
/// </summary>
internal static class BackgroundProver
{
    public static ILevelProver Create() =>
        new SolverProver(new WorkerPool(Math.Max(1, Environment.ProcessorCount - 2), lowPriority: true, WorkerCommand()), ownsPlayer: true);

    /// <summary>This process's own program: the app host, or the dotnet host with this assembly.</summary>
    internal static string[] WorkerCommand()
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("The game cannot find its own program to start workers.");
        return Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? [self, Path.Combine(AppContext.BaseDirectory, "Topple.dll"), Program.SolverWorkerArgument]
            : [self, Program.SolverWorkerArgument];
    }
}
