/*
 * Lets a test compare the cost of sampling win shares in parts with that of playing them whole.
 * Solving and replaying go straight to the inner prover, while shares come from the list that
 * sample returns for the level's attempt. WinShares plays the whole list at once; SampleShares
 * returns a Parted, which walks the list and adds each step to its owner's Played.
 */
namespace Topple.Game.Tests.Generation;

/// <summary>
/// A <see cref="TableProver"/> whose win-share samples are real lists of won and lost placements, one list an
/// attempt, played <paramref name="part"/> at a time. Counts the placements it plays.
/// </summary>
internal sealed class PartedProver(TableProver inner, Func<int, bool[]> sample, int part) : ILevelProver
{
    public int Played { get; private set; }

    public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
        inner.Solve(level, levelNumber, tier, contentDirectory);

    public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory) =>
        inner.Replays(level, levelNumber, solution, contentDirectory);

    public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        bool[] won = sample(TableProver.AttemptOf(level));
        // Each entry costs one placement per building: 10 entries over 3 buildings add 30.
        Played += won.Length * level.Buildings!.Count;
        return [.. level.Buildings.Select(_ => won.Count(w => w) / (double)won.Length)];
    }

    public IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
        new Parted(this, sample(TableProver.AttemptOf(level)), level.Buildings!.Count, part);

    private sealed class Parted(PartedProver owner, bool[] won, int buildings, int part) : IShareSample
    {
        private int played, wins;

        /// <summary>
        /// The buildings share one list, so they get equal bounds.
        /// </summary>
        public IReadOnlyList<ShareBounds> Bounds => [.. Enumerable.Repeat(ShareBounds.Of(wins, played, won.Length), buildings)];

        public void PlayMore() => Play(part);

        public void PlayRest() => Play(won.Length);

        private void Play(int count)
        {
            // Cuts the last part short: 10 entries played 4 at a time go 4, 4, 2, then 0.
            int take = Math.Min(count, won.Length - played);
            wins += won.Skip(played).Take(take).Count(w => w);
            played += take;
            owner.Played += take * buildings;
        }
    }
}
