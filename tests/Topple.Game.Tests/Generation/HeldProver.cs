using System.Collections.Concurrent;

namespace Topple.Game.Tests.Generation;

/// <summary>Proves as <see cref="TableProver"/> does, several levels at once, each level's search held at a gate of
/// its own until the test opens it; notes the levels in the order their searches began, with the rank each ran at.</summary>
internal sealed class HeldProver(int atOnce) : ILevelProver
{
    private readonly TableProver inner = new([]);
    private readonly ConcurrentDictionary<int, ManualResetEventSlim> gates = new();

    public int ProvesAtOnce => atOnce;

    public List<(int Level, long Rank)> Began { get; } = [];

    public ManualResetEventSlim Gate(int level) => gates.GetOrAdd(level, _ => new ManualResetEventSlim());

    /// <summary>Waits until the search of <paramref name="levels"/> levels has begun.</summary>
    public bool WaitForBegun(int levels) => SpinWait.SpinUntil(() => { lock (Began) return Began.Count >= levels; }, TimeSpan.FromSeconds(30));

    public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        lock (Began)
            Began.Add((levelNumber, ProofOrder.Now));
        Gate(levelNumber).Wait(TimeSpan.FromSeconds(30));
        lock (inner)
            return inner.Solve(level, levelNumber, tier, contentDirectory);
    }

    public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        lock (inner)
            return inner.WinShares(level, levelNumber, tier, contentDirectory);
    }

    public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory)
    {
        lock (inner)
            return inner.Replays(level, levelNumber, solution, contentDirectory);
    }
}
