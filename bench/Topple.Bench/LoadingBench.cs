using System.Globalization;
using Topple.Desktop;
using Topple.Engine;

namespace Topple.Bench;

/// <summary>
/// The loading screen in the real window, from a cold process each time: every frame's wall time (game update,
/// drawing and the swap) while the bar fills and the first level is built behind it, then the first second of the
/// level. Each run is a fresh process, so the JIT, the disk cache of the content and the GL driver start cold.
/// </summary>
internal static class LoadingBench
{
    private const int Runs = 5;
    private const string ChildOption = "--loading-child";
    private const string DirectOption = "--direct";
    private const int Frames = 150;

    public static void Run(string[] options)
    {
        if (options.Contains(ChildOption))
        {
            Child(options.Contains(DirectOption));
            return;
        }

        using var display = VirtualDisplay.Ensure();
        // Runs alternate between the background build and a direct load, so both see the same machine.
        Cold r = Measure(display);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loading, {Runs} cold starts in the real window: longest frame of the loading screen median {Stats.Median(r.Longest):F1} ms, max {Stats.Max(r.Longest):F1} ms "
            + $"(frame {Stats.Median(r.LongestIndex):F0} of the screen in the median, {Stats.Median(r.LongestDraw):F1} ms of it drawing: 3D scene, UI and swap)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the first frame {Stats.Median(r.First):F1} ms; the longest frame between the first and the switch, while the build's slices run, {Stats.Median(r.Between):F1} ms (max {Stats.Max(r.Between):F1}); "
            + $"the frame the level replaces the loading screen {Stats.Median(r.Switch):F1} ms (max {Stats.Max(r.Switch):F1}; drawing {Stats.Median(r.SwitchDraw):F1} ms of it); "
            + $"longest frame of the level's first second {Stats.Median(r.LevelLongest):F1} ms; loading screen frames {Stats.Median(r.LoadingFrames):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the same level loaded directly (the whole build in the switch frame): that frame median {Stats.Median(r.DirectSwitch):F1} ms, max {Stats.Max(r.DirectSwitch):F1} ms; "
            + $"longest frame {Stats.Median(r.DirectLongest):F1} ms; ratio of the switch frames {Stats.Median(r.DirectSwitch) / Stats.Median(r.Switch):F2}x"));
    }

    /// <summary>Per cold run, in ms unless named otherwise.</summary>
    private sealed class Cold
    {
        public List<double> First { get; } = [];
        public List<double> Longest { get; } = [];
        public List<double> LongestIndex { get; } = [];
        public List<double> LongestDraw { get; } = [];
        public List<double> Between { get; } = [];
        public List<double> Switch { get; } = [];
        public List<double> SwitchDraw { get; } = [];
        public List<double> LevelLongest { get; } = [];
        public List<double> LoadingFrames { get; } = [];
        public List<double> DirectLongest { get; } = [];
        public List<double> DirectSwitch { get; } = [];
    }

    private static Cold Measure(VirtualDisplay display)
    {
        var r = new Cold();
        for (int run = 0; run < 2 * Runs; run++)
        {
            bool direct = run % 2 == 1;
            string output = BenchChild.Run($"loading {ChildOption}" + (direct ? " " + DirectOption : ""), display.Name, "loading");
            string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
            if (line == null)
                throw new InvalidOperationException($"The loading run printed no frames: {output}");
            double[] v = [.. line["frames ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
            if (direct)
            {
                r.DirectLongest.Add(v[1]);
                r.DirectSwitch.Add(v[2]);
                continue;
            }

            r.First.Add(v[0]);
            r.Longest.Add(v[1]);
            r.Switch.Add(v[2]);
            r.LevelLongest.Add(v[3]);
            r.LoadingFrames.Add(v[4]);
            r.Between.Add(v[5]);
            r.LongestIndex.Add(v[6]);
            r.LongestDraw.Add(v[7]);
            r.SwitchDraw.Add(v[8]);
        }

        return r;
    }

    /// <summary>One cold run: frames of fixed 1/60 s game time, as fast as the machine goes, timed one by one.</summary>
    private static void Child(bool direct)
    {
        string data = Directory.CreateTempSubdirectory("topple-loading-").FullName;
        var frames = new List<(string Scene, double Ms, double DrawMs)>();
        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(new HostOptions { Frames = Frames, DataDirectory = data })
            {
                FrameTimed = (engine, ms) =>
                {
                    // The frame's drawing (3D scene, UI, swap); the rest is the game's update and the build's slice.
                    (double scene, double ui, double swap) = host!.LastFrameDrawn ? host.LastDrawMs : (0, 0, 0);
                    frames.Add((engine.Scenes.Active.Name, ms, scene + ui + swap));
                    // Frames as fast as they go (a recorded run) but the live loading path, as a player gets it.
                    engine.Scenes.ActivationWaitsForBuild = true;
                    // The comparison: the same level loaded directly, the whole build in the frame of the switch,
                    // as the loading screen did before it built in the background.
                    if (direct && frames.Count == 1)
                        engine.Scenes.LoadScene(1);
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

        // A frame is named after the scene active at its end: the first level frame is the one that built and
        // switched to it.
        int firstLevel = frames.FindIndex(f => f.Scene != "Loading");
        if (firstLevel < 0)
            throw new InvalidOperationException("The level never replaced the loading screen.");
        double first = frames[0].Ms;
        int longest = Enumerable.Range(0, firstLevel + 1).MaxBy(i => frames[i].Ms);
        double switchFrame = frames[firstLevel].Ms;
        double levelLongest = frames.Skip(firstLevel + 1).Take(60).DefaultIfEmpty(("", 0, 0)).Max(f => f.Ms);
        // The frames of the loading screen between the first and the switch: those the build's slices share.
        double between = frames.Skip(1).Take(Math.Max(0, firstLevel - 1)).DefaultIfEmpty(("", 0, 0)).Max(f => f.Ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {first:F2} {frames[longest].Ms:F2} {switchFrame:F2} {levelLongest:F2} {firstLevel + 1} {between:F2} {longest} {frames[longest].DrawMs:F2} {frames[firstLevel].DrawMs:F2}"));
    }
}
