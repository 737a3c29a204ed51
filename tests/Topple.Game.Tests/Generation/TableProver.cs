namespace Topple.Game.Tests.Generation;

/// <summary>Wins every building with one bomb on its first suggested spot, except the attempts it is told to lose;
/// a replay wins only with the spots it would have found.</summary>
internal sealed class TableProver(int[] lost, ManualResetEventSlim? gate = null, int[]? hard = null, int gatedFrom = 0) : ILevelProver
{
    public const int Par = 1;

    public List<int> Solved { get; } = [];

    /// <summary>Set once a proof is held at the gate.</summary>
    public ManualResetEventSlim Held { get; } = new();

    public string? Replayed => Played.LastOrDefault();

    public List<string> Played { get; } = [];

    public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        if (levelNumber >= gatedFrom && gate != null)
        {
            Held.Set();
            gate.Wait(TimeSpan.FromSeconds(30));
        }
        int attempt = AttemptOf(level);
        Solved.Add(attempt);
        if (lost.Contains(attempt))
            return null;
        int par = hard?.Contains(attempt) == true ? 2 : Par;
        return new SolutionFile
        {
            Tier = tier,
            Buildings = [.. level.Buildings!.Select((b, i) => new BuildingSolutionData
            {
                Par = par,
                Fragments = b.Floors!.Sum(LevelFileLoader.FragmentCount),
                Bombs = [.. level.Bombs!.Where(x => x.Viewpoint == i).Take(par).Select(x => x.Suggested!)],
            })],
        };
    }

    /// <summary>Win share of every building, by attempt; <see cref="DefaultShare"/> where the table says nothing.</summary>
    public Dictionary<int, double> Shares { get; } = [];

    public double DefaultShare { get; init; } = 0.05;

    public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        int attempt = AttemptOf(level);
        return [.. level.Buildings!.Select(_ => Shares.GetValueOrDefault(attempt, DefaultShare))];
    }

    /// <summary>The attempt a generated level's name says it was made by.</summary>
    public static int AttemptOf(LevelFile level)
    {
        string name = level.Name!;
        return int.Parse(name[(name.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory)
    {
        Played.Add(LevelGenerator.ToJson(level));
        return solution.Buildings.Select((b, i) => b.Bombs.Zip(level.Bombs!.Where(x => x.Viewpoint == i).Select(x => x.Suggested!)).All(p => p.First.SequenceEqual(p.Second)))
            .All(won => won);
    }
}
