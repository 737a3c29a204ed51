using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Plays candidates one after another in this process. For tests and single replays: it takes over the game's
/// process-wide state while it plays, so nothing else in the process may hold a level meanwhile.
/// </summary>
public sealed class InProcessPlayer : ICandidatePlayer
{
    private Playthrough? play;
    private BuildingJob? loaded;

    public List<Vector3> FindSpots(BuildingJob job) => For(job).FindSpots(job.SpacingUnits);

    public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        Playthrough p = For(job);
        return [.. candidates.Select(c => p.Play(c))];
    }

    internal Playthrough For(BuildingJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (play == null || loaded is not { } last || last.ContentDirectory != job.ContentDirectory || last.Seed != job.Seed)
            play = new Playthrough(job.ContentDirectory, job.Seed);
        if (!Equals(loaded, job))
        {
            play.Load(LevelFileLoader.Parse(job.LevelJson, "building"), job.LevelNumber, job.Tier);
            loaded = job;
        }

        return play;
    }
}
