using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>Passes every call on to the player that plays, telling how far the search of a level has come: each
/// building starts with its spots, and each round after them grows its placements by one bomb. The buildings may be
/// searched at once, so each call is put down to its building by its job.</summary>
internal sealed class ProgressPlayer : ICandidatePlayer
{
    private readonly ICandidatePlayer inner;
    private readonly Action<ProofProgress> progress;
    private readonly Dictionary<string, int> buildingOf = [];
    private readonly int[] rounds;
    private readonly int[] bombs;
    private readonly object gate = new();
    private int tried;

    public ProgressPlayer(ICandidatePlayer inner, LevelFile level, int levelNumber, int tier, string contentDirectory, SolverOptions options, Action<ProofProgress> progress)
    {
        this.inner = inner;
        this.progress = progress;
        int count = level.Buildings!.Count;
        rounds = new int[count];
        bombs = new int[count];
        for (int b = 0; b < count; b++)
        {
            bombs[b] = LevelCut.BombCount(level, b);
            // The same job the solver makes for the building, so its calls name it.
            buildingOf.TryAdd(new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, b)), levelNumber, tier, contentDirectory, options.SpacingUnits, options.Seed).LevelJson, b);
        }
    }

    public bool PlaysConcurrently => inner.PlaysConcurrently;

    public List<Vector3> FindSpots(BuildingJob job)
    {
        Report();
        return inner.FindSpots(job);
    }

    public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        Report();
        PlayResult[] results = inner.PlayAll(job, candidates);
        Played(results.Length);

        lock (gate)
        {
            if (buildingOf.TryGetValue(job.LevelJson, out int b))
                rounds[b]++;
        }

        Report();
        return results;
    }

    private void Played(int count)
    {
        lock (gate)
            tried += count;
        Report();
    }

    private void Report()
    {
        ProofProgress now;
        lock (gate)
        {
            // Rounds run from the single spots up to one per bomb at most.
            float done = 0;
            for (int b = 0; b < rounds.Length; b++)
                done += Math.Min(rounds[b], bombs[b] + 1f) / (bombs[b] + 1f);
            now = new ProofProgress(tried, Math.Clamp(rounds.Length > 0 ? done / rounds.Length : 0f, 0f, 1f));
        }

        progress(now);
    }
}
