using System.Globalization;
using Topple.Desktop;
using Topple.Desktop.Rendering;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Where the game's drawing goes while 3,000 fragments fly: frame by frame one part of the picture is left out in
/// turn (the sky, the shadow pass, the city, the fragments, ...), so every part is timed under the same load and at
/// the same moment of the collapse, and its cost is the median drawing time against the frames that draw everything.
/// Also lists the batches of one flying frame: mesh, vertices, instances; --shot=FILE saves a picture of it.
/// </summary>
internal static class FrameSplitBench
{
    private const string Option = "--split-child=";
    private const string ShotOption = "--shot=";
    private const int Fragments = 3000;
    private const int Release = 60;

    private const string PartsOption = "--parts=";

    private static readonly ScenePart[] AllParts =
    [
        ScenePart.None, ScenePart.Sky, ScenePart.Shadows, ScenePart.City, ScenePart.Fragments, ScenePart.Opaque,
        ScenePart.Coloured, ScenePart.Transparent, ScenePart.Particles, ScenePart.Ui, ScenePart.Culling, ScenePart.Looks, ScenePart.Culling | ScenePart.Looks, ScenePart.NearFirst,
        ScenePart.Shadowless, ScenePart.DepthMeshes,
        ScenePart.Sky | ScenePart.Shadows | ScenePart.Opaque | ScenePart.Coloured | ScenePart.Transparent | ScenePart.Particles | ScenePart.Ui,
    ];

    public static void Run(string[] options)
    {
        QualityLevel level = options.FirstOrDefault(o => o.StartsWith("--level=", StringComparison.Ordinal)) is { } l
            ? Enum.Parse<QualityLevel>(l["--level=".Length..])
            : QualityLevel.High;
        // --parts=Shadows,Looks: only these left out, in turn with the whole frame, for more frames of each.
        ScenePart[] parts = options.FirstOrDefault(o => o.StartsWith(PartsOption, StringComparison.Ordinal)) is { } only
            ? [ScenePart.None, .. only[PartsOption.Length..].Split(',').Select(p => Enum.Parse<ScenePart>(p.Replace('+', ',')))]
            : AllParts;
        if (options.Any(o => o.StartsWith(Option, StringComparison.Ordinal)))
        {
            Child(level, parts, int.Parse(options.First(o => o.StartsWith(Option, StringComparison.Ordinal))[Option.Length..], CultureInfo.InvariantCulture),
                options.FirstOrDefault(o => o.StartsWith(ShotOption, StringComparison.Ordinal))?[ShotOption.Length..]);
            return;
        }

        using var display = VirtualDisplay.Ensure();
        string shot = options.FirstOrDefault(o => o.StartsWith(ShotOption, StringComparison.Ordinal)) is { } s ? $" {ShotOption}{Path.GetFullPath(s[ShotOption.Length..])}" : "";
        string partsArg = parts == AllParts ? "" : $" {PartsOption}{string.Join(',', parts.Skip(1).Select(p => p.ToString().Replace(", ", "+", StringComparison.Ordinal)))}";
        Console.Write(BenchChild.Run($"render-split --level={level} {Option}400{shot}{partsArg}", display.Name, "frame-split"));
    }

    /// <param name="shot">Where to save a picture of the debris in flight, drawn whole; null for none.</param>
    private static void Child(QualityLevel level, ScenePart[] parts, int frames, string? shot)
    {
        string data = Directory.CreateTempSubdirectory("topple-split-").FullName;
        var drawn = parts.ToDictionary(p => p, _ => new List<double>());
        var whole = new List<(double Scene, double Ui, double Swap)>();
        DesktopHost? host = null;
        bool listed = false;
        try
        {
            host = BenchLevels.TowerInWindow(Fragments, frames, data, level, (engine, ms) =>
            {
                long f = engine.Clock.FrameCount;
                if (f == Release)
                    Demolition.ReleaseAll(engine);
                // The batches of a frame that drew everything.
                if (f >= Release + 20 && !listed && host!.SkippedParts == ScenePart.None)
                {
                    listed = true;
                    foreach ((string mesh, int vertices, int count, bool seeThrough) in host!.LastBatches)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"batch {mesh}: {vertices} vertices × {count}{(seeThrough ? ", see-through" : "")}"));
                }

                if (f > Release + 5)
                {
                    (double scene, double ui, double swap) = host!.LastDrawMs;
                    drawn[host.SkippedParts].Add(scene + ui + swap);
                    if (host.SkippedParts == ScenePart.None)
                        whole.Add((scene, ui, swap));
                }

                host!.SkippedParts = parts[(int)(f % parts.Length)];
                if (f == Release + 30 && shot != null)
                {
                    host.SkippedParts = ScenePart.None;
                    host.ScreenshotNextFrame(shot);
                }
            });
            int code = host.Run(Console.Error);
            if (code != 0)
                Environment.Exit(code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        double all = Stats.Median(drawn[ScenePart.None]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{QualityLevels.Describe(level)}: drawing everything {all:F2} ms (median of {drawn[ScenePart.None].Count}; scene {Stats.Median(whole.Select(w => w.Scene).ToList()):F2}, UI {Stats.Median(whole.Select(w => w.Ui).ToList()):F2}, swap {Stats.Median(whole.Select(w => w.Swap).ToList()):F2} ms)"));
        foreach (ScenePart part in parts.Skip(1))
        {
            double ms = Stats.Median(drawn[part]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  without {part}: {ms:F2} ms, the part costs {all - ms:F2} ms"));
        }
    }
}
