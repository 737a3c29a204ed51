using System.Globalization;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// A whole building coming down: frame cost (game update plus physics) over the 5 s after firing, against the raw
/// solver step of the same bodies; allocations once the debris has settled; how much debris falls asleep.
/// </summary>
internal static class ExplosionBench
{
    private const int FiveSeconds = 300;
    private const int FewAwake = 400;
    private const double Budget = 1000.0 / 60;

    public static void Run(string[] options)
    {
        // --threads=N: the solver's worker pool at N threads (the calling thread included), to weigh the pool's size.
        if (options.FirstOrDefault(o => o.StartsWith("--threads=", StringComparison.Ordinal)) is { } threads)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(int.Parse(threads["--threads=".Length..], CultureInfo.InvariantCulture));
        Console.WriteLine($"solver worker pool: {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads on {Environment.ProcessorCount} processors");
        // One throwaway demolition warms the JIT and the thread pool, so the measured ones are "warm".
        Measure(3000, print: false);
        // --sizes=A,B: only those towers (default 3,000, 10,000 and 20,000), each with and without clusters.
        int[] sizes = options.FirstOrDefault(o => o.StartsWith("--sizes=", StringComparison.Ordinal)) is { } only
            ? [.. only["--sizes=".Length..].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))]
            : [3000, 10000, 20000];
        foreach (int size in sizes)
        {
            Measure(size, print: true);
            // The same demolition with every fragment its own body, as before clusters.
            if (!options.Contains("--clusters-only"))
                Measure(size, print: true, clusters: false);
        }
    }

    private static void Measure(int fragments, bool print, int? substeps = null, bool clusters = true)
    {
        GameHost host = BenchLevels.Start(BenchLevels.Tower(fragments));
        host.Engine.Physics.Clustering = clusters;
        StepProbe probe = StepProbe.Attach(host.Engine);
        Jitter2.World world = StepProbe.WorldOf(host.Engine);
        if (substeps is int s)
            world.SubstepCount = s;
        host.RunFrames(30);
        probe.Clear();
        // Earlier scenes' garbage is the harness's, not this demolition's: collect it before the firing.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var firing = new FrameRecorder(host, probe) { CarryMs = Demolition.ReleaseAll(host) };
        double releaseMs = firing.CarryMs;
        firing.Run(60);
        int firstSecondClusters = host.Engine.Physics.Clusters.Moving;
        int boxesPeak = host.Engine.Physics.Clusters.Boxes, fragmentsPeak = host.Engine.Physics.Clusters.Fragments;
        firing.Run(FiveSeconds - 60);
        List<double> raw5 = [.. probe.Steps];
        List<double> awake5 = [.. probe.ActiveBodies];
        double peakAwake = awake5.Count > 0 ? awake5.Max() : 0;
        double peakSpare = probe.SpareBodies.Count > 0 ? probe.SpareBodies.Max() : 0;
        string profile5 = probe.Profile();
        string slowest5 = probe.Slowest(8);
        double serial5 = probe.SerialShare;
        // Where the slow steps fall: while the whole pile is awake in the first 1.5 s, or later.
        const int Early = 75;
        int slowEarly = raw5.Take(Early).Count(ms => ms > Budget), slowLate = raw5.Skip(Early).Count(ms => ms > Budget);
        string load5 = FormattableString.Invariant($"median {Stats.Median(probe.ActiveBodies):F0} active bodies, {Stats.Median(probe.ActiveContacts):F0} active contacts");
        (int loose, int asleep5) = Demolition.Sleepers(host);
        int clusters5 = host.Engine.Physics.Clusters.Moving;
        probe.Clear();

        var settled = new FrameRecorder(host, probe);
        using var sampler = new AllocationSampler();
        sampler.Start();
        settled.Run(FiveSeconds);
        sampler.Stop();
        List<double> raw10 = [.. probe.Steps];
        (_, int asleep10) = Demolition.Sleepers(host);
        int clusters10 = host.Engine.Physics.Clusters.Moving;
        // Read before the next window: the probe stays attached and would count its steps too.
        string load10 = FormattableString.Invariant($"median {Stats.Median(probe.ActiveBodies):F0} active bodies ({Stats.Median(probe.ActiveDynamic):F0} dynamic), {Stats.Median(probe.ActiveContacts):F0} active contacts");
        string profile10 = probe.Profile();
        (int resizes10, long resizeBytes10, long stepBytes10) = (probe.PairResizes, probe.PairResizeBytes, probe.StepBytes);
        string detail10 = FormattableString.Invariant($"{probe.Detail()}; pair-set slots median {Stats.Median(probe.PairSlots):F0}");
        // A third window: growth of reused buffers (contact queues sized to the biggest pile so far) has stopped.
        var late = new FrameRecorder(host, null);
        late.Run(FiveSeconds);
        (_, int asleep15) = Demolition.Sleepers(host);
        // The steps of 5-15 s (the probe counted on through the last window) with few bodies awake: what a mostly
        // resting pile costs, to set beside the same figure for a pile of another size.
        List<double> fewAwake = [.. probe.Steps.Where((_, i) => probe.ActiveDynamic[i] is > 0 and <= FewAwake)];
        List<double> fewAwakeCounts = [.. probe.ActiveDynamic.Where(a => a is > 0 and <= FewAwake)];
        int noneAwake = probe.ActiveDynamic.Count(a => a == 0);
        List<double> raw15 = [.. probe.Steps];
        string slowest15 = probe.Slowest(4);
        if (!print)
            return;

        string n = BenchLevels.N(fragments);
        Console.WriteLine($"explosion, {n} fragments (multi-threaded solver, {world.SubstepCount} substeps, {world.SolverIterations.Item1}+{world.SolverIterations.Item2} iterations, {(clusters ? "clusters" : "no clusters")}), "
                          + $"all {loose} released in {releaseMs:F1} ms:");
        Console.WriteLine($"  frame 0-5 s:      {Stats.Summary(firing.FrameMs)}");
        Console.WriteLine($"  raw step 0-5 s:   {Stats.Summary(raw5)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  overhead 0-5 s:   frame/raw {firing.OverheadRatio:F2}x (sums), median frame / median step {Stats.Median(firing.FrameMs) / Stats.Median(raw5):F2}x; "
            + $"frames over 16.7 ms: {firing.FrameMs.Count(ms => ms > 1000.0 / 60)} (of them after the first 10: {firing.FrameMs.Skip(10).Count(ms => ms > 1000.0 / 60)})"));
        Console.WriteLine($"  solver 0-5 s:     {load5}; time in {profile5}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  slow steps 0-5 s: raw steps over 16.7 ms {slowEarly} of the first {Early} (1.5 s), {slowLate} of the {raw5.Count - Early} after; "
            + $"single-threaded solver phases (new and broken contact pairs, their islands) {100 * serial5:F0}% of the solver's time"));
        Console.WriteLine($"  slowest 0-5 s:    {slowest5}");
        Console.WriteLine(FormattableString.Invariant($"  GC pauses 0-5 s:  {firing.GcMs.Sum():F1} ms in all, longest {Stats.Max(firing.GcMs):F1} ms"));
        Console.WriteLine($"  frame 5-10 s:     {Stats.Summary(settled.FrameMs)}");
        Console.WriteLine($"  raw step 5-10 s:  {Stats.Summary(raw10)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  raw step 5-15 s:  {Stats.Summary(raw15)}; over 16.7 ms: {raw15.Count(ms => ms > Budget)}; slowest {slowest15}"));
        Console.WriteLine($"  solver 5-10 s:    {load10}; time in {profile10}");
        Console.WriteLine($"  phases 5-10 s:    ms per step: {detail10}");
        Console.WriteLine($"  allocated 5-10 s: main thread {settled.ThreadBytes / settled.Frames} B/frame, whole process {settled.ProcessBytes / settled.Frames} B/frame, "
                          + $"of which inside the solver step {stepBytes10 / settled.Frames} B/frame; "
                          + $"10-15 s: main thread {late.ThreadBytes / late.Frames} B/frame; "
                          + $"0-5 s: main thread {firing.ThreadBytes / firing.Frames} B/frame");
        Console.WriteLine($"  allocated 5-10 s by type (the runtime's samples): {sampler.Top()}");
        Console.WriteLine($"  pair set 5-10 s:  resized {resizes10} times, new slot arrays {resizeBytes10 / settled.Frames} B/frame of the whole; "
                          + $"the rest of the step's allocation {Math.Max(0, stepBytes10 - resizeBytes10) / settled.Frames} B/frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  few awake, 5-15 s: raw step with 1-{FewAwake} dynamic bodies awake median {Stats.Median(fewAwake):F3} ms, p95 {Stats.Percentile(fewAwake, 95):F3} ms "
            + $"over {fewAwake.Count} steps (median {Stats.Median(fewAwakeCounts):F0} awake); steps with none awake: {noneAwake}"));
        Console.WriteLine($"  sleeping debris:  {asleep5} of {loose} at 5 s, {asleep10} of {loose} at 10 s, {asleep15} of {loose} at 15 s");
        Topple.Engine.ClusterCounts clustersNow = host.Engine.Physics.Clusters;
        Console.WriteLine(FormattableString.Invariant(
            $"  bodies awake:     peak {peakAwake} ({fragments} fragments), median {Stats.Median(awake5):F0} over 0-5 s (besides them, up to {peakSpare} shapeless bodies kept to hand out again, {host.Engine.Physics.BodiesReused} taken again in all); clusters made {clustersNow.Formed}, split {clustersNow.Split}, come to rest {clustersNow.Rested}, moving {firstSecondClusters} / {clusters5} / {clusters10} / {clustersNow.Moving} at 1 / 5 / 10 / 15 s; at 1 s {fragmentsPeak} fragments in clusters as {boxesPeak} boxes"));
        host.Engine.Shutdown();
    }
}
