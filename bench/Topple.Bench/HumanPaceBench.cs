using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Levels 9 to 20 played at a human pace while the game proves ahead, from a player who has just begun designed
/// level 7, as the game would see it: each level is "played" for 30 s a firing (one firing a building), and at its
/// start the next <see cref="GameManager.ProvenAhead"/> levels that are generated are queued, as the level scene
/// queues them, on the game's background service with its low-priority workers (cores - 2 of an 8-core budget).
/// Reports how long the player would wait on each generated level, from asking for it to its being ready, and how
/// long each took from the start of its proof to the end.
/// </summary>
internal static class HumanPaceBench
{
    private const double SecondsPerFiring = 30;
    private const int Cores = 8;

    public static void Run(string[] options)
    {
        int from = 9, to = 20, begin = 7;
        string data = Path.Combine(Path.GetTempPath(), "topple-pace-" + Guid.NewGuid().ToString("N"));
        int workers = Math.Max(1, Math.Min(Cores, Environment.ProcessorCount) - 2);
        Console.WriteLine($"human-pace: levels {begin}-{to} from the start of level {begin}, one firing every {SecondsPerFiring:0} s, {workers} low-priority workers, proving {GameManager.ProvenAhead} ahead");
        var waits = new List<double>();
        var proofs = new Dictionary<int, (double Began, double Ended)>();
        var clock = Stopwatch.StartNew();
        try
        {
            using var service = new GeneratedLevelService(GameHost.ContentDirectory, data,
                () => new SolverProver(new WorkerPool(workers, lowPriority: true), ownsPlayer: true), new Topple.Engine.Log());
            using var watching = new CancellationTokenSource();
            // When each proof runs: from its first line of progress until it is ready.
            var watcher = new Thread(() =>
            {
                while (!watching.IsCancellationRequested)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    for (int n = from; n <= to; n++)
                    {
                        bool proving = service.ProgressOf(n).Length > 0;
                        lock (proofs)
                        {
                            if (proving && !proofs.ContainsKey(n))
                                proofs[n] = (now, double.NaN);
                            else if (!proving && proofs.TryGetValue(n, out var p) && double.IsNaN(p.Ended))
                                proofs[n] = (p.Began, now);
                        }
                    }

                    Thread.Sleep(50);
                }
            }) { IsBackground = true };
            watcher.Start();
            for (int n = begin; n <= to; n++)
            {
                int firings;
                if (n < from)
                {
                    firings = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, n)).Buildings!.Count;
                }
                else
                {
                    var asked = Stopwatch.StartNew();
                    service.Prepare(n, 0);
                    while (service.Ready(n, 0) == null && service.IsPreparing(n))
                        Thread.Sleep(50);
                    double wait = asked.Elapsed.TotalSeconds;
                    GeneratedLevel? level = service.Ready(n, 0);
                    waits.Add(wait);
                    firings = level?.Level.Buildings!.Count ?? 1;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  level {n}: waited {wait:F1} s{(level == null ? " (not proven)" : "")}, then played {firings * SecondsPerFiring:0} s"));
                }

                // The level's start queues the generated ones after it (the n-th level is played after n - 1 wins),
                // then the player plays it.
                for (int ahead = 1; ahead <= GameManager.ProvenAhead; ahead++)
                {
                    if (GeneratedLevels.IsGenerated(n - 1 + ahead))
                        service.Prepare(GeneratedLevels.NumberAfter(n - 1 + ahead), 0);
                }

                Thread.Sleep(TimeSpan.FromSeconds(firings * SecondsPerFiring));
            }

            watching.Cancel();
            watcher.Join();
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }

        List<double> took = [.. proofs.Values.Where(p => !double.IsNaN(p.Ended)).Select(p => p.Ended - p.Began)];
        Console.WriteLine("  proofs (start to ready, sharing the workers with the levels after them): "
            + string.Join(", ", proofs.OrderBy(p => p.Key).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value.Ended - p.Value.Began:F1} s"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  waits: median {Stats.Median(waits):F1} s, max {Stats.Max(waits):F1} s, over 5 s: {waits.Count(w => w > 5)} of {waits.Count}; proofs: median {Stats.Median(took):F1} s"));
    }
}
