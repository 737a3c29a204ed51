using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The pars against an independent random search: for every building whose par is 2 or more, a seeded sample of
/// placements of one bomb fewer (spots drawn from the solver's, in random firing order) is played, and any win
/// beats the par. Runs over the designed levels from their stored solutions and over generated levels made as the
/// game makes them for a tier-0 player. Prints one line a building and the tally of designed and generated levels.
/// </summary>
internal static class ParCheckBench
{
    public const int RandomPlacements = 2000;
    private const ulong RandomSeed = 0xB0B5;

    /// <summary>What the random search made of one building's par.</summary>
    /// <param name="Closest">Fewest fragments over the target that a losing placement left (how near a cheaper win came).</param>
    public sealed record Check(int Level, int Building, string Shape, int Par, int Wins, int Played, int Closest)
    {
        public bool Beaten => Wins > 0;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"level {Level,2} building {Building + 1} ({Shape}): par {Par}, {Wins} of {Played} placements of {Par - 1} win{(Beaten ? " - BEATEN" : "")}, the nearest miss left {Closest} over the target");
    }

    public static void Run(string[] options)
    {
        int from = BenchOptions.Int(options, "--from", 1), to = BenchOptions.Int(options, "--to", 40);
        int random = BenchOptions.Int(options, "--random", RandomPlacements);
        int workers = BenchOptions.Int(options, "--workers", Math.Max(1, Environment.ProcessorCount - 2));
        string? keep = options.FirstOrDefault(o => o.StartsWith("--keep=", StringComparison.Ordinal))?["--keep=".Length..];
        string content = GameHost.ContentDirectory;
        string data = keep ?? Path.Combine(Path.GetTempPath(), "topple-par-check-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"par-check: levels {from}-{to} at tier 0, {workers} workers, {random} random placements of par - 1 bombs a building");
        using var pool = new WorkerPool(workers);
        var solver = new LevelSolver(pool);
        var prover = new SolverProver(pool);
        var checks = new List<Check>();
        try
        {
            for (int n = from; n <= to; n++)
            {
                var watch = Stopwatch.StartNew();
                (LevelFile level, SolutionFile solution) = LevelFor(n, data, content, prover);
                List<Check> found = Buildings(solver, level, solution, n, content, random);
                checks.AddRange(found);
                foreach (Check c in found)
                    Console.WriteLine("  " + c);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {n,2}: par {string.Join("+", solution.Buildings.Select(b => b.Par))}, {found.Count} checked, {watch.Elapsed.TotalSeconds:F0} s"));
            }
        }
        finally
        {
            if (keep == null && Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }

        foreach ((string what, List<Check> part) in new[]
        {
            ("designed", checks.Where(c => c.Level <= GameSetup.LevelCount).ToList()),
            ("generated", checks.Where(c => c.Level > GameSetup.LevelCount).ToList()),
        })
        {
            if (part.Count == 0)
                continue;
            string beaten = string.Join("; ", part.Where(c => c.Beaten).Select(c => $"level {c.Level} building {c.Building + 1}, {c.Wins} of {c.Played}"));
            Console.WriteLine($"  {what} levels {part.Min(c => c.Level)}-{part.Max(c => c.Level)}: {part.Count(c => c.Beaten)} of {part.Count} buildings with a par of 2 or more beaten"
                + (beaten.Length > 0 ? $" ({beaten})" : ""));
        }
    }

    /// <summary>Level <paramref name="n"/> and its solution as a tier-0 player has them: a designed level from the
    /// content, a generated one kept in <paramref name="data"/> or else made and kept there.</summary>
    public static (LevelFile Level, SolutionFile Solution) LevelFor(int n, string data, string content, ILevelProver prover)
    {
        if (n <= GameSetup.LevelCount)
        {
            LevelFile designed = LevelFileLoader.Load(LevelFileLoader.PathOf(content, n));
            SolutionFile stored = SolutionFiles.TryLoad(SolutionFiles.PathOf(content, n), out string? problem)
                ?? throw new InvalidOperationException($"level {n}: {problem}");
            return (designed, stored);
        }

        GeneratedLevel made = GeneratedLevels.TryLoad(data, content, n, 0, out _)
            ?? GeneratedLevels.Make(n, 0, content, prover) ?? throw new InvalidOperationException($"level {n} could not be proven");
        GeneratedLevels.Save(data, made);
        return (made.Level, made.Solution);
    }

    /// <summary>Every building of the level with a par of 2 or more against <paramref name="placements"/> random
    /// placements of one bomb fewer, drawn from a seed of the level and building.</summary>
    public static List<Check> Buildings(LevelSolver solver, LevelFile level, SolutionFile solution, int n, string content, int placements)
    {
        var checks = new List<Check>();
        for (int b = 0; b < solution.Buildings.Count; b++)
        {
            int par = solution.Buildings[b].Par;
            if (par < 2)
                continue;
            PlayResult[] played = solver.PlaySampleResults(level, n, b, 0, content, par - 1, placements, RandomSeed + (ulong)(n * 10 + b));
            int closest = played.Where(r => !r.Won).Select(r => r.Left - r.Target).DefaultIfEmpty(0).Min();
            checks.Add(new Check(n, b, level.Buildings![b].Shape ?? "designed", par, played.Count(r => r.Won), played.Length, closest));
        }

        return checks;
    }

}
