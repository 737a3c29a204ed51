using Topple.Game;
using Topple.Solver;

namespace Topple.Desktop;

/// <summary>The prover the game uses while it is played: solver workers at the lowest priority, leaving cores to the game.</summary>
internal static class BackgroundProver
{
    /// <summary>Makes the game's own executable a solver worker, so a single-file player build needs nothing beside it.</summary>
    public const string WorkerArgument = "--solver-worker";

    /// <summary>The most workers a command line may ask for.</summary>
    public const int MostWorkers = 256;

    /// <summary>The cores less two, so the game itself and the window keep a core each.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 2);

    /// <param name="workers">Worker processes; null for <see cref="DefaultWorkers"/>.</param>
    public static ILevelProver Create(int? workers = null) =>
        new SolverProver(new WorkerPool(workers ?? DefaultWorkers, lowPriority: true, WorkerCommand()), ownsPlayer: true);

    /// <summary>This very program as a worker: its own executable, or the dotnet host and its assembly.</summary>
    private static string[] WorkerCommand()
    {
        string self = Environment.ProcessPath ?? "Topple";
        bool underDotnet = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        // Under the dotnet host the game is never a single file, so its assembly lies in the base folder.
        return underDotnet ? [self, Path.Combine(AppContext.BaseDirectory, "Topple.dll"), WorkerArgument] : [self, WorkerArgument];
    }
}
