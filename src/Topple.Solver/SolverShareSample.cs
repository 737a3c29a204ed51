using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Each building's win-share sample played a part at a time on the player, the buildings at once. Every placement
/// is played on an engine of its own, so the wins come out the same however the sample is cut into parts.
/// </summary>
internal sealed class SolverShareSample(ICandidatePlayer player, int buildings, Func<int, (BuildingJob Job, Vector3[][] Placements)> draw, int part) : IShareSample
{
    private readonly (BuildingJob Job, Vector3[][] Placements)?[] samples = new (BuildingJob, Vector3[][])?[buildings];
    private readonly int[] wins = new int[buildings];
    private readonly int[] played = new int[buildings];

    public IReadOnlyList<ShareBounds> Bounds =>
        [.. Enumerable.Range(0, buildings).Select(b => samples[b] is { } s ? ShareBounds.Of(wins[b], played[b], s.Placements.Length) : ShareBounds.Unknown)];

    public void PlayMore() => Play(Math.Max(1, part));

    public void PlayRest() => Play(int.MaxValue);

    private void Play(int count) =>
        LevelSolver.EachBuilding(player, buildings, b =>
        {
            // Each building's counts are only touched on its own thread.
            (BuildingJob job, Vector3[][] placements) = samples[b] ??= draw(b);
            int take = (int)Math.Min(count, (long)placements.Length - played[b]);
            if (take > 0)
            {
                wins[b] += player.PlayAll(job, placements[played[b]..(played[b] + take)]).Count(r => r.Won);
                played[b] += take;
            }

            return take;
        });
}
