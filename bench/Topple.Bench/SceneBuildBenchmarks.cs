using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Building a level scene whose house has 3,000 (or 10,000) fragments with the game's own scene builder:
/// time and bytes allocated, the build alone and the build with its first frame (Awake, Start, first physics sync).
/// </summary>
[MemoryDiagnoser]
public class SceneBuildBenchmarks
{
    private LevelFile level = null!;

    [Params(3000, 10000)]
    public int Fragments { get; set; }

    private static bool warmed;

    [GlobalSetup]
    public void Setup()
    {
        level = BenchLevels.Tower(Fragments);
        // The builder's once-per-build methods reach optimised code only after a few dozen builds; do those
        // before the first case, or whichever case runs first pays for the tiering.
        if (warmed)
            return;
        warmed = true;
        for (int i = 0; i < 60; i++)
            BuildAndFirstFrame();
    }

    [Benchmark]
    public GameHost Build()
    {
        var host = new GameHost();
        host.BuildScene("1", scene => LevelSceneBuilder.Build(scene, level, 1, GameHost.ContentDirectory));
        return host;
    }

    [Benchmark]
    public GameHost BuildAndFirstFrame()
    {
        GameHost host = Build();
        host.RunFrame();
        return host;
    }

    /// <summary>In process (no generated project to build), eight builds per iteration. The builds' garbage is
    /// left to the collector as a scene load leaves it in the game; the cross-check below shows the build alone.</summary>
    public static void Run(string[] args)
    {
        IConfig config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(5).WithIterationCount(15).WithInvocationCount(8).WithUnrollFactor(1))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddColumn(StatisticColumn.Median, StatisticColumn.P95)
            .AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default)
            .AddExporter(BenchmarkDotNet.Exporters.MarkdownExporter.Console)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "topple-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        BenchmarkRunner.Run<SceneBuildBenchmarks>(config, args);
        CrossCheck();
    }

    /// <summary>The same builds timed by hand with a full collection before each, so no collection left over
    /// from an earlier build lands in a measured one.</summary>
    private static void CrossCheck()
    {
        foreach (int fragments in new[] { 3000, 10000 })
        {
            var bench = new SceneBuildBenchmarks { Fragments = fragments };
            bench.Setup();
            var build = new List<double>();
            var first = new List<double>();
            for (int i = 0; i < 12; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                GameHost host = bench.Build();
                build.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                host.RunFrame();
                first.Add(watch.Elapsed.TotalMilliseconds);
                int built = host.Scene.Objects.Count(o => o.Name == "Fragment");
                if (built != fragments)
                    throw new InvalidOperationException($"Built {built} fragments, not {fragments}.");
            }

            Console.WriteLine($"scene-build cross-check, {BenchLevels.N(fragments)} fragments: build {Stats.Summary(build.Skip(2).ToList())}; first frame {Stats.Summary(first.Skip(2).ToList())}");
        }
    }
}
