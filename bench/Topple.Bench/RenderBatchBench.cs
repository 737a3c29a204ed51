/*
 * Times SceneCollector.Collect on a still scene, once for each of two scene sizes. Build fills a
 * fresh engine's scene, one untimed pass warms the collector, and then the same call repeats from
 * the same viewpoint while time and this thread's allocations are recorded.
 */
using System.Diagnostics;
using System.Numerics;
using Topple.Desktop.Rendering;
using Topple.Engine;

namespace Topple.Bench;

/// <summary>
/// The renderer's per-frame scene walk: sorting thousands of fragments into instanced batches (no GPU needed).
/// Reports the median time of a warm frame and the bytes it allocates (which should be none).
/// </summary>
internal static class RenderBatchBench
{
    private const int Frames = 200;

    public static void Run()
    {
        foreach (int fragments in new[] { 3000, 10000 })
        {
            var engine = new GameEngine();
            engine.Scenes.SwitchNow("bench", scene => Build(scene, fragments));
            var collector = new SceneCollector();
            // Keeps first-call costs such as JIT compilation out of the times and the byte count.
            collector.Collect(engine, new Vector3(0, 10, -40));

            var times = new double[Frames];
            // Read after the times array exists, so that array is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                watch.Restart();
                collector.Collect(engine, new Vector3(0, 10, -40));
                times[i] = watch.Elapsed.TotalMilliseconds;
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Sorting comes after the byte count is taken, and lets the median and maximum be read
            // by index.
            Array.Sort(times);
            int batches = collector.Opaque.Count + collector.Transparent.Count;
            Console.WriteLine($"render batching, {fragments} fragments: median {times[Frames / 2]:F3} ms, max {times[^1]:F3} ms, "
                              + $"{batches} batches, {allocated / Frames} bytes allocated per frame");
        }
    }

    private static void Build(Scene scene, int fragments)
    {
        var material = new Material("brick", new Color(0.8f, 0.4f, 0.3f));
        var glass = new Material("glass", new Color(0.5f, 0.7f, 1f, 0.4f), transparent: true);
        for (int i = 0; i < fragments; i++)
        {
            SceneObject o = scene.CreateObject("fragment");
            // Integer division fills layers of 20 x 20: fragment 4321 lands at x 1, y 10, z 16, so
            // no two share a cell.
            o.Position = new Vector3(i % 20, i / 400, i / 20 % 20);
            o.LocalScale = new Vector3(0.9f);
            // One in ten is glass, giving 300 transparent fragments of 3,000.
            o.AddComponent<MeshRenderer>(r => r.SharedMaterial = i % 10 == 0 ? glass : material);
        }
    }
}
