using System.Numerics;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Frame cost of a generated level played while the solver proves another one in its low-priority workers, against
/// the same play with nothing in the background: quiet, busy, quiet again, so a drift of the machine shows. Also
/// times proving a handful of generated levels with the full pool, as the level tool does.
/// </summary>
internal static class BackgroundSolveBench
{
    private const int PlayedLevel = 12;
    private const int PlayFrames = 600;

    public static void Run()
    {
        string data = Path.Combine(Path.GetTempPath(), "topple-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            GeneratedLevel level;
            using (var pool = new WorkerPool())
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var prover = new SolverProver(pool);
                level = Make(PlayedLevel, prover);
                for (int n = PlayedLevel + 1; n < PlayedLevel + 5; n++)
                    Make(n, prover);
                Console.WriteLine($"proving levels {PlayedLevel} to {PlayedLevel + 4} with {pool.Count} workers: {clock.Elapsed.TotalSeconds:F1} s");
            }

            Play(level);   // warm-up
            List<double> quiet = Play(level);
            List<double> busy;
            using (var background = new GeneratedLevelService(GameHost.ContentDirectory, data,
                () => new SolverProver(new WorkerPool(Math.Max(1, Environment.ProcessorCount - 2), lowPriority: true), ownsPlayer: true), new Topple.Engine.Log()))
            {
                int[] numbers = [.. Enumerable.Range(30, 10)];
                foreach (int n in numbers)
                    background.Prepare(n, 0);
                // Let the workers start and load their first level before the play begins.
                Thread.Sleep(3000);
                busy = Play(level);
                bool still = numbers.Any(n => background.IsPreparing(n));
                Console.WriteLine($"  the background was {(still ? "still" : "NOT")} proving when the play ended");
            }

            List<double> after = Play(level);
            Console.WriteLine($"level {PlayedLevel} played through its stored solution, {PlayFrames} frames from the first bomb:");
            Console.WriteLine($"  nothing in the background:      {Stats.Summary(quiet)}");
            Console.WriteLine($"  solver proving in the background: {Stats.Summary(busy)}");
            Console.WriteLine($"  nothing in the background again: {Stats.Summary(after)}");
            Console.WriteLine(FormattableString.Invariant($"  busy / quiet: median {Stats.Median(busy) / Stats.Median(quiet):F2}x, p95 {Stats.Percentile(busy, 95) / Stats.Percentile(quiet, 95):F2}x"));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static GeneratedLevel Make(int number, SolverProver prover) =>
        GeneratedLevels.Make(number, 0, GameHost.ContentDirectory, prover)
        ?? throw new InvalidOperationException($"Level {number} could not be proven.");

    /// <summary>The first building of the level, its stored solution dragged on and fired, in the live game's
    /// multi-threaded physics; frame times from the first drag on.</summary>
    private static List<double> Play(GeneratedLevel level)
    {
        var host = new GameHost();
        host.StartLevelFile(level.Text, level.Number, $"{level.Number}.json");
        host.Engine.Physics.Deterministic = false;
        host.RunFrames(2);
        var recorder = new FrameRecorder(host, null);
        List<TNT> bombs = [.. host.Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!)];
        List<float[]> spots = level.Solution.Buildings[0].Bombs;
        for (int i = 0; i < spots.Count && i < bombs.Count; i++)
        {
            host.PressWorld(bombs[i].SceneObject.Position);
            recorder.Run(1);
            host.MoveWorld(new Vector3(spots[i][0], spots[i][1], spots[i][2]));
            recorder.Run(1);
            host.Release();
            recorder.Run(1);
        }

        int armed = PlayerController.Instance!.TntsByOrder.Count;
        PlayerController.Instance.Expload();
        recorder.Run(PlayFrames - recorder.Frames);
        int loose = host.Scene.Objects.Count(o => o.Name == "Fragment" && o.ActiveInHierarchy && o.Parent == null);
        Console.WriteLine($"  (played: {armed} of {spots.Count} bombs planted, {loose} fragments loose at the end)");
        host.Engine.Shutdown();
        return recorder.FrameMs;
    }
}
