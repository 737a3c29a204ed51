using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>Passes every call on to the player that plays, telling how far the search of a level has come: a
/// building starts with its spots, and each round after them grows its placements by one bomb.</summary>
internal sealed class ProgressPlayer(ICandidatePlayer inner, IReadOnlyList<int> bombsPerBuilding, Action<ProofProgress> progress) : ICandidatePlayer
{
    private int building = -1;
    private int round;
    private int tried;

    public List<Vector3> FindSpots(BuildingJob job)
    {
        building++;
        round = 0;
        Report();
        return inner.FindSpots(job);
    }

    public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
    {
        Report();
        PlayResult[] results = inner.PlayAll(job, candidates);
        tried += results.Length;
        round++;
        Report();
        return results;
    }

    private void Report()
    {
        int count = Math.Max(1, bombsPerBuilding.Count);
        int b = Math.Clamp(building, 0, count - 1);
        // Rounds run from the single spots up to one per bomb at most.
        float rounds = bombsPerBuilding.Count > 0 ? bombsPerBuilding[b] + 1f : 1f;
        progress(new ProofProgress(tried, Math.Clamp((b + Math.Min(round, rounds) / rounds) / count, 0f, 1f)));
    }
}
