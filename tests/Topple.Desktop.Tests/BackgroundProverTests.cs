/*
 * Runs the built game's own program as two low-priority solver workers and has a prover over that
 * pool make one level, then replay its solution.
 */
using Topple.Game;
using Topple.Solver;

namespace Topple.Desktop.Tests;

public sealed class BackgroundProverTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_game_itself_serves_as_its_solver_workers_and_proves_a_generated_level()
    {
        // As the player build starts them: the game's own program with the worker argument.
        string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Topple.exe" : "Topple");
        // The pool's constructor only stores this command; a worker process starts once work is
        // queued.
        using var prover = new SolverProver(new WorkerPool(2, lowPriority: true, [game, BackgroundProver.WorkerArgument]), ownsPlayer: true);

        GeneratedLevel? level = GeneratedLevels.Make(9, 0, Content, prover);

        Assert.NotNull(level);
        Assert.True(prover.Replays(level.Level, 9, level.Solution, Content));
    }
}
