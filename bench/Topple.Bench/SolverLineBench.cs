using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Where live play can afford the deterministic solver (so its firings replay exactly): the frame cost of a whole
/// building coming down, from a few hundred to several thousand fragments, on the threaded solver, on the
/// deterministic one on one thread, and on the deterministic one with its worker threads; plus the cost of the
/// reseat that a deterministic firing does first. The line is the largest building whose 95th-percentile frame
/// over the 5 s after firing stays within the budget.
/// </summary>
internal static class SolverLineBench
{
    private const int FiveSeconds = 300;

    public static void Run()
    {
        Measure(1000, Mode.Threaded);
        Measure(1000, Mode.DeterministicThreads);
        var sizes = new List<string>();
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));
            sizes.Add(string.Create(CultureInfo.InvariantCulture, $"{level}: {LevelSceneBuilder.FragmentCount(file)}"));
        }

        Console.WriteLine($"fragments per level: {string.Join(", ", sizes)}; live play goes deterministic up to {LevelSceneBuilder.LiveDeterministicFragments}");
        Console.WriteLine("fragments | threaded p95 / median | deterministic 1 thread p95 / median | deterministic threaded p95 / median | reseat at firing");
        foreach (int n in new[] { 250, 500, 1000, 2000, 3000, 5000 })
        {
            (double p95, double median, double _) a = Measure(n, Mode.Threaded);
            (double p95, double median, double _) b = Measure(n, Mode.DeterministicOneThread);
            (double p95, double median, double reseat) c = Measure(n, Mode.DeterministicThreads);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,9} | {a.p95,6:F1} / {a.median,5:F1} ms | {b.p95,6:F1} / {b.median,5:F1} ms | {c.p95,6:F1} / {c.median,5:F1} ms | {c.reseat,5:F1} ms"));
        }
    }

    private enum Mode
    {
        Threaded,
        DeterministicOneThread,
        DeterministicThreads,
    }

    private static (double P95, double Median, double ReseatMs) Measure(int fragments, Mode mode)
    {
        GameHost host = BenchLevels.Start(BenchLevels.Tower(fragments));
        host.Engine.Physics.Deterministic = mode != Mode.Threaded;
        host.Engine.Physics.DeterministicThreads = mode == Mode.DeterministicThreads;
        host.RunFrames(30);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        host.Engine.Physics.Reseat();
        double reseatMs = watch.Elapsed.TotalMilliseconds;
        var firing = new FrameRecorder(host, null) { CarryMs = Demolition.ReleaseAll(host) };
        firing.Run(FiveSeconds);
        return (Stats.Percentile(firing.FrameMs, 95), Stats.Median(firing.FrameMs), reseatMs);
    }
}
