using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Where a generated level's proof goes: each level made as the game makes it, on low-priority workers, with every
/// call to the workers timed and put down to its part of the proof (the spots, the par search, the replay of the
/// trimmed level, the win share's sample) and to its attempt. Also how full the workers were kept: the candidates'
/// own play time, summed in the workers, against the workers' wall time.
/// </summary>
internal static class ProofSplitBench
{
    public static void Run(string[] options)
    {
        int from = BenchOptions.Int(options, "--from", 9), to = BenchOptions.Int(options, "--to", 20);
        int workers = BenchOptions.Int(options, "--workers", Math.Max(1, Math.Min(8, Environment.ProcessorCount) - 2));
        if (BenchOptions.Int(options, "--alone", 0) is > 0 and int alone)
        {
            Alone(alone, BenchOptions.Int(options, "--bombs", 2), BenchOptions.Int(options, "--count", 300));
            return;
        }

        Console.WriteLine($"proof-split: levels {from}-{to}, {workers} low-priority workers");
        using var pool = new WorkerPool(workers, lowPriority: true);
        var timed = new TimedPlayer(pool);
        var prover = new TimedProver(new SolverProver(timed));
        var totals = new Dictionary<string, double>();
        var levelSeconds = new List<double>();
        for (int n = from; n <= to; n++)
        {
            timed.Clear();
            prover.Clear();
            var watch = Stopwatch.StartNew();
            int attempts = 0;
            GeneratedLevel? level = GeneratedLevels.Make(n, 0, GameHost.ContentDirectory, prover, attempting: a => (attempts, prover.Attempt) = (attempts + 1, a));
            double seconds = watch.Elapsed.TotalSeconds;
            levelSeconds.Add(seconds);
            var parts = prover.Parts.GroupBy(p => p.Part).ToDictionary(g => g.Key, g => g.Sum(p => p.Seconds));
            foreach ((string part, double s) in parts)
                totals[part] = totals.GetValueOrDefault(part) + s;
            string split = string.Join(", ", parts.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:F1} s")));
            double kept = prover.Parts.Where(p => p.Attempt == level?.Attempt).Sum(p => p.Seconds);
            split += string.Create(CultureInfo.InvariantCulture, $"; the kept attempt {kept:F1} s, the others {prover.Parts.Sum(p => p.Seconds) - kept:F1} s");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {n}: {seconds:F1} s, {attempts} attempts ({level?.Attempt.ToString(CultureInfo.InvariantCulture) ?? "none"} kept), {level?.Level.Buildings!.Count ?? 0} buildings, par {level?.Solution.Par.ToString(CultureInfo.InvariantCulture) ?? "-"}: {split}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {timed.Calls} calls to the pool, {timed.Candidates} candidates; spots {timed.SpotSeconds:F1} s; rounds under {workers * 4} candidates: {timed.SmallRounds} ({timed.SmallRoundSeconds:F1} s)"));
        }

        double all = levelSeconds.Sum();
        string shares = string.Join(", ", totals.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {100 * t.Value / all:F0} %")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  all: {all:F1} s, median level {Stats.Median(levelSeconds):F1} s; {shares}"));
    }

    /// <summary>Placements of level <paramref name="number"/>'s first building (a designed level's own file, a
    /// generated level's first attempt) played one after another in this process (for a profiler): the cost of one
    /// candidate. The digest of every verdict in order lets a change to the play be checked for the same answers.</summary>
    private static void Alone(int number, int bombs, int count)
    {
        string content = GameHost.ContentDirectory;
        LevelFile level = number < LevelGenerator.FirstGeneratedLevel
            ? LevelFileLoader.Load(LevelFileLoader.PathOf(content, number))
            : LevelGenerator.Generate(number, 0, LevelFileLoader.Load(LevelFileLoader.PathOf(content, GeneratedLevels.SceneOf(number))));
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, 0)), number, 0, content, new SolverOptions().SpacingUnits, 1);
        var player = new InProcessPlayer();
        List<Vector3> spots = player.FindSpots(job);
        List<int[]> sample = PlacementSample.Draw(spots.Count, bombs, count, 7);
        player.PlayAll(job, [[spots[0]]]);
        var ms = new List<double>();
        int wins = 0;
        uint verdicts = Fnv;
        foreach (int[] c in sample)
        {
            var watch = Stopwatch.StartNew();
            PlayResult result = player.PlayAll(job, [[.. c.Select(i => spots[i])]])[0];
            ms.Add(watch.Elapsed.TotalMilliseconds);
            wins += result.Won ? 1 : 0;
            foreach (int v in (int[])[result.Placed, result.Left, result.Target, result.Won ? 1 : 0, result.Turned ? 1 : 0])
                verdicts = Mix(verdicts, (uint)v);
        }

        Console.WriteLine($"  level {number}, building 1: {spots.Count} spots, {count} placements of {bombs} bombs, {wins} won; one candidate {Stats.Summary(ms)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  digest of the spots {Digest(spots):X8}, of the verdicts {verdicts:X8}"));
    }

    private const uint Fnv = 2166136261;

    /// <summary>One step of a digest that is the same in every process (unlike <see cref="HashCode"/>).</summary>
    private static uint Mix(uint h, uint v) => (h ^ v) * 16777619;

    /// <summary>A digest of the spots' exact bits.</summary>
    private static uint Digest(List<Vector3> spots)
    {
        uint h = Fnv;
        foreach (Vector3 p in spots)
        {
            foreach (float f in (float[])[p.X, p.Y, p.Z])
                h = Mix(h, BitConverter.SingleToUInt32Bits(f));
        }

        return h;
    }


    /// <summary>Times every call to the workers.</summary>
    private sealed class TimedPlayer(ICandidatePlayer inner) : ICandidatePlayer
    {
        public int Calls { get; private set; }

        public int Candidates { get; private set; }

        public double SpotSeconds { get; private set; }

        public int SmallRounds { get; private set; }

        public double SmallRoundSeconds { get; private set; }

        public void Clear() => (Calls, Candidates, SpotSeconds, SmallRounds, SmallRoundSeconds) = (0, 0, 0, 0, 0);

        public List<Vector3> FindSpots(BuildingJob job)
        {
            var watch = Stopwatch.StartNew();
            List<Vector3> spots = inner.FindSpots(job);
            SpotSeconds += watch.Elapsed.TotalSeconds;
            return spots;
        }

        public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
        {
            var watch = Stopwatch.StartNew();
            PlayResult[] results = inner.PlayAll(job, candidates);
            Calls++;
            Candidates += candidates.Count;
            if (candidates.Count < 24)
            {
                SmallRounds++;
                SmallRoundSeconds += watch.Elapsed.TotalSeconds;
            }

            return results;
        }
    }

    /// <summary>Times each part of a proof.</summary>
    private sealed class TimedProver(SolverProver inner) : ILevelProver
    {
        public List<(string Part, int Attempt, double Seconds)> Parts { get; } = [];

        public int Attempt { get; set; }

        public void Clear() => Parts.Clear();

        public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            Timed("par search", () => inner.Solve(level, levelNumber, tier, contentDirectory), s => s == null ? "par search, unwinnable" : null);

        public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            Timed("win share", () => inner.WinShares(level, levelNumber, tier, contentDirectory));

        public IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            new TimedSample(this, Attempt, inner.SampleShares(level, levelNumber, tier, contentDirectory));

        public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory) =>
            Timed("replay", () => inner.Replays(level, levelNumber, solution, contentDirectory));

        private T Timed<T>(string part, Func<T> work, Func<T, string?>? rename = null, int? attempt = null)
        {
            var watch = Stopwatch.StartNew();
            T result = work();
            Parts.Add((rename?.Invoke(result) ?? part, attempt ?? Attempt, watch.Elapsed.TotalSeconds));
            return result;
        }

        /// <summary>Times each part of a win share's sample for the attempt it belongs to, which may be played on
        /// after later attempts.</summary>
        private sealed class TimedSample(TimedProver owner, int attempt, IShareSample inner) : IShareSample
        {
            public IReadOnlyList<ShareBounds> Bounds => inner.Bounds;

            public void PlayMore() => owner.Timed("win share", () => { inner.PlayMore(); return 0; }, attempt: attempt);

            public void PlayRest() => owner.Timed("win share", () => { inner.PlayRest(); return 0; }, attempt: attempt);
        }
    }
}
