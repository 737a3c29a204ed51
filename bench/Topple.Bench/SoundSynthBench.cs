using System.Diagnostics;
using Topple.Game;

namespace Topple.Bench;

/// <summary>Start-up cost of synthesising the game's sounds: the first run (with JIT) and the median of warm runs.</summary>
internal static class SoundSynthBench
{
    private const int WarmRuns = 20;

    public static void Run()
    {
        var watch = Stopwatch.StartNew();
        SynthesiseAll();
        double coldMs = watch.Elapsed.TotalMilliseconds;

        var warm = new double[WarmRuns];
        for (int i = 0; i < WarmRuns; i++)
        {
            watch.Restart();
            SynthesiseAll();
            warm[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(warm);
        Console.WriteLine($"sound synthesis, all {SoundSynth.Names.Count} clips: first {coldMs:F1} ms, warm median {warm[WarmRuns / 2]:F1} ms");
    }

    private static void SynthesiseAll()
    {
        foreach (string name in SoundSynth.Names)
            SoundSynth.Synthesise(name);
    }
}
