using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The solver on the shipped levels: the whole search of each level at tier 0 in worker processes (one per core),
/// timed with the candidates it played, and the cost of one candidate played in this process.
/// </summary>
internal static class SolverBench
{
    private const int SampleCandidates = 40;

    public static void Run(string[] options)
    {
        string content = GameHost.ContentDirectory;
        int workers = Environment.ProcessorCount;
        Console.WriteLine($"solver: {workers} worker processes, default search options");
        using var pool = new WorkerPool(workers);
        var solver = new LevelSolver(pool);
        long allTried = 0;
        double allSeconds = 0;
        for (int n = 1; n <= GameSetup.LevelCount; n++)
        {
            LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(content, n));
            var watch = Stopwatch.StartNew();
            LevelSolution solution = solver.SolveLevel(level, n, 0, content);
            double seconds = watch.Elapsed.TotalSeconds;
            allTried += solution.Tried;
            allSeconds += seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {n}: {seconds:F1} s, {solution.Tried} candidates ({solution.Tried / seconds:F0}/s), par {solution.Par?.ToString(CultureInfo.InvariantCulture) ?? "none"}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  all levels: {allSeconds:F1} s, {allTried} candidates, {allTried / allSeconds:F0} candidates/s"));

        // One process alone, on the heaviest building of the first level: what a worker does per candidate.
        LevelFile first = LevelFileLoader.Load(LevelFileLoader.PathOf(content, 1));
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(first, 0)), 1, 0, content, new SolverOptions().SpacingUnits, 1);
        var alone = new InProcessPlayer();
        List<Vector3> spots = alone.FindSpots(job);
        alone.PlayAll(job, [[spots[0]]]);
        var ms = new List<double>();
        var cpu = new List<double>();
        using Process self = Process.GetCurrentProcess();
        for (int i = 0; i < SampleCandidates; i++)
        {
            self.Refresh();
            TimeSpan cpuBefore = self.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            alone.PlayAll(job, [[spots[i * spots.Count / SampleCandidates]]]);
            ms.Add(watch.Elapsed.TotalMilliseconds);
            self.Refresh();
            cpu.Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds);
        }

        Console.WriteLine($"  one candidate in one process (level 1, one bomb): wall {Stats.Summary(ms)}");
        Console.WriteLine($"  the same, CPU of the whole process: {Stats.Summary(cpu)}");
    }
}
