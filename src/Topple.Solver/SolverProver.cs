/*
 * Answers questions about a level by playing bomb placements through one shared candidate player.
 * Solving and win shares go through a new LevelSolver per call, while a replay cuts the level
 * itself and plays the stored spots directly. Share sampling and replay work building by building
 * through LevelSolver.EachBuilding. The player and the options are all the state kept between
 * calls, so nothing may be called after a Dispose that owns the player.
 */
using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>Proves levels with the solver, on whichever player it is given (worker processes or this one).</summary>
/// <param name="ownsPlayer">Dispose the player (its worker processes) with the prover.</param>
public sealed class SolverProver(ICandidatePlayer player, SolverOptions? options = null, bool ownsPlayer = false) : ILevelProver, IDisposable
{
    /// <summary>
    /// This initializer reads the constructor parameter, which may be null; the methods see the
    /// field of the same name, which never is.
    /// </summary>
    private readonly SolverOptions options = options ?? new SolverOptions();

    /// <summary>Levels proven at once over a pool: the most urgent one is served first, and the others fill the
    /// workers it leaves idle between its rounds.</summary>
    public const int LevelsAtOnce = 3;

    public int ProvesAtOnce => player.PlaysConcurrently ? LevelsAtOnce : 1;

    public void Dispose()
    {
        // A player that is not disposable makes the cast null, and nothing happens.
        if (ownsPlayer)
            (player as IDisposable)?.Dispose();
    }

    public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
        Solve(level, levelNumber, tier, contentDirectory, null);

    public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory, Action<ProofProgress>? progress)
    {
        ArgumentNullException.ThrowIfNull(level);
        // The wrapper only counts and reports, passing each call to the same player, so it needs
        // no disposal.
        ICandidatePlayer playing = progress == null ? player
            : new ProgressPlayer(player, level, levelNumber, tier, contentDirectory, options, progress);
        LevelSolution solution = new LevelSolver(playing, options).SolveLevel(level, levelNumber, tier, contentDirectory);
        return solution.Solved ? solution.ToSolutionFile(level) : null;
    }

    public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        var solver = new LevelSolver(player, options);
        return LevelSolver.EachBuilding(player, level.Buildings!.Count, b => solver.WinShare(level, levelNumber, b, tier, contentDirectory));
    }

    public IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        var solver = new LevelSolver(player, options);
        // Nothing is drawn here: a building's sample is drawn at its first PlayMore or PlayRest,
        // and its bounds stay Unknown until then.
        return new SolverShareSample(player, level.Buildings!.Count, b => solver.ShareSampleOf(level, levelNumber, b, tier, contentDirectory), options.SharePart);
    }

    public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(solution);
        // Checked first, because buildings are matched by index below.
        if (solution.Buildings.Count != level.Buildings!.Count)
            return false;
        return LevelSolver.EachBuilding(player, level.Buildings.Count, b =>
        {
            LevelFile cut = LevelCut.ForBuilding(level, b);
            // The tier comes from the solution but the seed from these options, so a solution
            // found under another seed may play out differently.
            var job = new BuildingJob(LevelCut.ToJson(cut), levelNumber, solution.Tier, contentDirectory, options.SpacingUnits, options.Seed);
            Vector3[] spots = [.. solution.Buildings[b].Bombs.Select(p => new Vector3(p[0], p[1], p[2]))];
            return player.PlayAll(job, [spots])[0].Won;
        }).All(won => won);
    }
}
