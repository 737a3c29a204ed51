using System.Globalization;
using Topple.Desktop;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The renderer in the real window (540 × 960, software GL under a virtual display): a level whose house has
/// 200, 3,000 or 10,000 fragments standing, its start screen over it. Per frame: the scene's draw calls (and the
/// shadow pass's), and the wall time of the 3D scene, of the UI, and of the swap, where the software rasteriser
/// finishes the frame. Each size runs with shadows and without, each run in a fresh process (the window opens
/// once per process).
/// </summary>
internal static class WindowRenderBench
{
    private const string ChildOption = "--render-child=";
    private const string NoShadowsOption = "--no-shadows";
    private static readonly int[] Sizes = [200, 3000, 10000];
    private const int Frames = 200;
    private const int Skip = 20;

    /// <summary>The frame at which every fragment is released, as a whole building blown up.</summary>
    private const int Release = 60;

    public static void Run(string[] options)
    {
        if (options.FirstOrDefault(o => o.StartsWith(ChildOption, StringComparison.Ordinal)) is { } child)
        {
            Child(int.Parse(child[ChildOption.Length..], CultureInfo.InvariantCulture), shadows: !options.Contains(NoShadowsOption));
            return;
        }

        using var display = VirtualDisplay.Ensure();
        // Each size with the sun's shadows and without, so the shadow pass's share of a frame shows.
        foreach ((int fragments, bool shadows) in Sizes.SelectMany(n => new[] { (n, true), (n, false) }))
        {
            string flags = shadows ? "" : " " + NoShadowsOption;
            string output = BenchChild.Run($"render-window {ChildOption}{fragments}{flags}", display.Name, "render");
            string[] lines = [.. output.Split('\n').Where(l => l.StartsWith("render-window", StringComparison.Ordinal))];
            if (lines.Length == 0)
                throw new InvalidOperationException($"The render run printed no figures: {output}");
            foreach (string line in lines)
                Console.WriteLine(line);
        }
    }

    private static void Child(int fragments, bool shadows)
    {
        string data = Directory.CreateTempSubdirectory("topple-render-").FullName;
        // [0] standing still, [1] the debris flying.
        var frame = new[] { new List<double>(), new List<double>() };
        var scene = new[] { new List<double>(), new List<double>() };
        var ui = new[] { new List<double>(), new List<double>() };
        var swap = new[] { new List<double>(), new List<double>() };
        var calls = new[] { new List<double>(), new List<double>() };
        var shadowCalls = new[] { new List<double>(), new List<double>() };
        int instances = 0;
        try
        {
            LevelFile file = BenchLevels.Tower(fragments);
            DesktopHost? host = null;
            host = new DesktopHost(new HostOptions { Frames = Frames, DataDirectory = data, Shadows = shadows }, (engine, _) =>
            {
                engine.Scenes.Add("1", s => LevelSceneBuilder.Build(s, file, 1, GameHost.ContentDirectory));
                return 0;
            })
            {
                FrameTimed = (engine, ms) =>
                {
                    long f = engine.Clock.FrameCount;
                    if (f == Release)
                        Demolition.ReleaseAll(engine);
                    if (f <= Skip || (f > Release && f <= Release + 5))
                        return;
                    int k = f < Release ? 0 : 1;
                    frame[k].Add(ms);
                    (double s, double u, double w) = host!.LastDrawMs;
                    scene[k].Add(s);
                    ui[k].Add(u);
                    swap[k].Add(w);
                    calls[k].Add(host.LastDrawCalls);
                    shadowCalls[k].Add(host.LastShadowDrawCalls);
                    instances = Math.Max(instances, host.LastInstances);
                },
            };
            int code = host.Run(Console.Error);
            if (code != 0)
                Environment.Exit(code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        string[] what = ["standing", "flying"];
        for (int k = 0; k < 2; k++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-window, {fragments} fragments {what[k]}, shadows {(shadows ? "on" : "off")}: frame median {Stats.Median(frame[k]):F2} ms (p95 {Stats.Percentile(frame[k], 95):F2}); "
                + $"scene {Stats.Median(scene[k]):F2} ms, UI {Stats.Median(ui[k]):F2} ms, swap {Stats.Median(swap[k]):F2} ms; "
                + $"draw calls {Stats.Median(calls[k]):F0} + shadow {Stats.Median(shadowCalls[k]):F0}; most instances {instances}"));
        }
    }
}
