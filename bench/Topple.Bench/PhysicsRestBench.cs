using System.Globalization;
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// A standing building's load on the solver: 3,000 kinematic fragments at rest (a grid with gaps, as the building
/// builder lays them out) and 500 dynamic boxes of debris dropped beside them, settling and then lying still.
/// </summary>
internal static class PhysicsRestBench
{
    private const int Kinematic = 3000;
    private const int Dynamic = 500;

    public static void Run()
    {
        Measure(deterministic: false, print: false);   // warm-up
        (double regularFalling, double regularRest) = Measure(deterministic: false, print: true);
        (double deterministicFalling, double deterministicRest) = Measure(deterministic: true, print: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  deterministic / multi-threaded, mean raw step: {deterministicFalling / regularFalling:F2}x falling, {deterministicRest / regularRest:F2}x at rest"));
    }

    /// <returns>The mean raw step while debris falls and at rest (the medians hide the periodic spikes).</returns>
    private static (double Falling, double AtRest) Measure(bool deterministic, bool print)
    {
        var host = new GameHost();
        host.BuildScene("rest", Build);
        host.Engine.Physics.Deterministic = deterministic;
        host.RunFrame();
        StepProbe probe = StepProbe.Attach(host.Engine);

        var settling = new FrameRecorder(host, probe);
        settling.Run(120);
        List<double> rawSettling = [.. probe.Steps];
        probe.Clear();
        var rest = new FrameRecorder(host, probe);
        rest.Run(600);
        List<double> rawRest = [.. probe.Steps];
        host.Engine.Shutdown();
        if (print)
        {
            Console.WriteLine($"physics-rest, {Kinematic} kinematic + {Dynamic} dynamic, {(deterministic ? "deterministic" : "multi-threaded (the game's mode)")}:");
            Console.WriteLine($"  raw step, 0-2 s (debris falling):  {Stats.Summary(rawSettling)}");
            Console.WriteLine($"  raw step, 2-12 s (at rest):         {Stats.Summary(rawRest)}");
            Console.WriteLine($"  frame,    2-12 s:                   {Stats.Summary(rest.FrameMs)}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  frame/raw at rest {rest.OverheadRatio:F2}x; allocated at rest {rest.ThreadBytes / rest.Frames} B/frame (main thread)"));
        }

        return (rawSettling.Average(), rawRest.Average());
    }

    private static void Build(Scene scene)
    {
        SceneObject ground = scene.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.LocalScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();

        // 15 x 10 x 20 unit cells, each fragment 0.94 of its cell so nothing starts in contact.
        for (int i = 0; i < Kinematic; i++)
        {
            int x = i % 15, z = i / 15 % 20, y = i / 300;
            SceneObject o = scene.CreateObject("Fragment");
            o.Position = new Vector3(x - 7f, y + 0.5f, z - 10f);
            o.LocalScale = new Vector3(0.94f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        }

        // Debris: half-unit boxes in a loose 10 x 5 x 10 block a little above the ground, off to the side.
        for (int i = 0; i < Dynamic; i++)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            SceneObject o = scene.CreateObject("Debris");
            o.Position = new Vector3(15f + x * 0.7f, 0.4f + y * 0.7f, z * 0.7f - 3.5f);
            o.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * x, 0.05f * z, 0.07f * y);
            o.LocalScale = new Vector3(0.5f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        }
    }
}
