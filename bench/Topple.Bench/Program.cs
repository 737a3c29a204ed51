/*
 * Runs the chosen benchmarks from the command line, one after another in this process. Main
 * answers a help request first, then refuses unknown names, and only then walks the table, so a
 * mistyped name stops the run before a benchmark has started. The same table feeds the help text,
 * the name check and the run, so a new entry there takes part in all three.
 */
namespace Topple.Bench;

internal static class Program
{
    /// <summary>
    /// Table order is run order. Names are matched exactly, case included, and must not start with
    /// a dash, or Main would take them for options. Entries written with a discard drop the
    /// options; the others receive them.
    /// </summary>
    private static readonly (string Name, string What, Action<string[]> Run)[] Benchmarks =
    [
        ("sounds", "start-up cost of the synthesised sounds", _ => SoundSynthBench.Run()),
        ("scenes", "quick build times of every level scene", _ => SceneBuildBench.Run()),
        ("render", "the renderer's batching of thousands of fragments", _ => RenderBatchBench.Run()),
        ("scene-build", "BenchmarkDotNet: building a 3,000- and a 10,000-fragment level scene (time, bytes)", SceneBuildBenchmarks.Run),
        ("physics-rest", "physics steps with 3,000 kinematic fragments at rest and 500 dynamic ones", _ => PhysicsRestBench.Run()),
        ("explosion", "a whole building coming down: frame cost against the raw solver step", ExplosionBench.Run),
        ("reset", "firing and resetting: frame cost during the rewind", _ => ResetBench.Run()),
        ("solver-line", "where live play can afford the deterministic solver: frame cost by building size and solver", _ => SolverLineBench.Run()),
        ("render-window", "the renderer in the real window: draw calls and draw time for 200 / 3,000 / 10,000 fragments", WindowRenderBench.Run),
        ("render-bare", "the game's frame with 3,000 fragments flying at each quality level, against a bare raylib scene of the same cubes", BareSceneBench.Run),
        ("render-split", "where the game's drawing goes with 3,000 fragments flying: each part of the picture left out in turn (--level= --shot=FILE)", FrameSplitBench.Run),
        ("collapse-look", "how the solver's settings change a collapse: pictures of a 3,000-fragment tower coming down", CollapseLookBench.Run),
        ("loading", "the loading screen from a cold start: its longest frame in the real window", LoadingBench.Run),
        ("idle", "the game standing still in its window: CPU per thread over 10 s", IdleBench.Run),
        ("solver", "the solver on every level in worker processes: solve time and candidates per second", SolverBench.Run),
        ("curve", "the difficulty curve: pars against a random search with one bomb fewer, win shares of levels 1-40 (--from= --to= --random= --keep=DIR --csv=FILE)", CurveBench.Run),
        ("par-check", "the pars against a random search of 2,000 placements with one bomb fewer, designed and generated levels (--from= --to= --random= --workers= --keep=DIR)", ParCheckBench.Run),
        ("human-pace", "levels 9-20 played at one firing every 30 s while the game proves two ahead: the waits", HumanPaceBench.Run),
        ("proof-split", "where a generated level's proof goes: par search, replay, win share, attempts, by level (--from= --to= --workers=)", ProofSplitBench.Run),
        ("background-solve", "a generated level played while the solver proves others in the background, and proving five", _ => BackgroundSolveBench.Run()),
        ("startup", "the desktop game: process start to first frame, and peak memory", _ => StartupBench.Run()),
        ("memory", "memory over 30 generated levels played in the window: resident memory a level and its slope", MemoryBench.Run),
    ];

    private static int Main(string[] args)
    {
        // Help wins wherever it stands, even beside a valid name: "scene-build --help" prints this
        // list and never reaches BenchmarkDotNet's own help.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Usage: Topple.Bench [name ...]   (no name runs them all)");
            foreach ((string name, string what, _) in Benchmarks)
                Console.WriteLine($"  {name,-13} {what}");
            return 0;
        }

        // An option's value must be joined to it with an equals sign: in "curve --from 9" the 9
        // has no dash, counts as a name and is refused.
        string[] unknown = [.. args.Where(a => !a.StartsWith('-') && Benchmarks.All(b => b.Name != a))];
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"Unknown benchmark: {string.Join(", ", unknown)}. Try --help.");
            return 1;
        }

        // With no names every benchmark runs; otherwise only the named ones. Options after the names
        // (such as BenchmarkDotNet's) go to the benchmark that takes them.
        string[] names = [.. args.Where(a => !a.StartsWith('-'))];
        // Options are not checked here, and each benchmark that takes them gets the whole array.
        string[] options = [.. args.Where(a => a.StartsWith('-'))];
        // Looping over the table, not over the names, means "solver sounds" runs sounds first and
        // a name given twice runs once. An exception is not caught here, so it ends the run and
        // skips the later entries.
        foreach ((string name, _, Action<string[]> run) in Benchmarks)
        {
            // Options alone leave the names empty, so "--from=9" runs the whole table.
            if (names.Length == 0 || names.Contains(name))
                run(options);
        }

        return 0;
    }
}
