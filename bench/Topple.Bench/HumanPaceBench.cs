using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Levels 9 to 20 played at a human pace while the game proves ahead: each level is "played" for 30 s a firing
/// (one firing a building), and at its start the next <see cref="GameManager.ProvenAhead"/> levels are queued, as
/// the level scene queues them, on the game's background service with its low-priority workers (cores - 2 of an
/// 8-core budget). Reports how long the player would wait on each level: from asking for it to its being ready.
/// </summary>
internal static class HumanPaceBench
{
    private const double SecondsPerFiring = 30;
    private const int Cores = 8;

    public static void Run(string[] options)
    {
        int from = 9, to = 20;
        string data = Path.Combine(Path.GetTempPath(), "topple-pace-" + Guid.NewGuid().ToString("N"));
        int workers = Math.Max(1, Math.Min(Cores, Environment.ProcessorCount) - 2);
        Console.WriteLine($"human-pace: levels {from}-{to}, one firing every {SecondsPerFiring:0} s, {workers} low-priority workers, proving {GameManager.ProvenAhead} ahead");
        var waits = new List<double>();
        try
        {
            using var service = new GeneratedLevelService(GameHost.ContentDirectory, data,
                () => new SolverProver(new WorkerPool(workers, lowPriority: true), ownsPlayer: true), new Topple.Engine.Log());
            for (int n = from; n <= to; n++)
            {
                var asked = Stopwatch.StartNew();
                service.Prepare(n, 0);
                while (service.Ready(n, 0) == null && service.IsPreparing(n))
                    Thread.Sleep(50);
                double wait = asked.Elapsed.TotalSeconds;
                GeneratedLevel? level = service.Ready(n, 0);
                waits.Add(wait);
                // The level's start queues the ones after it, then the player plays it.
                for (int ahead = 1; ahead <= GameManager.ProvenAhead; ahead++)
                    service.Prepare(n + ahead, 0);
                int firings = level?.Level.Buildings!.Count ?? 1;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {n}: waited {wait:F1} s{(level == null ? " (not proven)" : "")}, then played {firings * SecondsPerFiring:0} s"));
                Thread.Sleep(TimeSpan.FromSeconds(firings * SecondsPerFiring));
            }
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }

        // The first level is asked for with nothing proven ahead, as a fresh start past the designed levels is.
        List<double> later = [.. waits.Skip(1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  waits after the first level: median {Stats.Median(later):F1} s, max {Stats.Max(later):F1} s, over 5 s: {later.Count(w => w > 5)} of {later.Count}; first level {waits[0]:F1} s"));
    }
}
