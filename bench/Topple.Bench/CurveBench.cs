using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The difficulty curve and the pars, for a tier-0 player: the designed levels and the generated levels 9 to 40
/// (made, proven and kept as the game makes them), each building's par against an independent random search of
/// placements with one bomb fewer, and each level's win share (its hardest building's). Prints one row a level,
/// the curve's rank correlation and its breathers, and writes the rows as CSV for the plot script.
/// </summary>
internal static class CurveBench
{

    public static void Run(string[] options)
    {
        int from = BenchOptions.Int(options, "--from", 1), to = BenchOptions.Int(options, "--to", 40);
        int random = BenchOptions.Int(options, "--random", ParCheckBench.RandomPlacements);
        string? keep = options.FirstOrDefault(o => o.StartsWith("--keep=", StringComparison.Ordinal))?["--keep=".Length..];
        string? csv = options.FirstOrDefault(o => o.StartsWith("--csv=", StringComparison.Ordinal))?["--csv=".Length..];
        string content = GameHost.ContentDirectory;
        string data = keep ?? Path.Combine(Path.GetTempPath(), "topple-curve-" + Guid.NewGuid().ToString("N"));
        int workers = Math.Max(1, Environment.ProcessorCount - 2);
        Console.WriteLine($"curve: levels {from}-{to} at tier 0, {workers} workers, random search of {random} placements of par - 1 bombs a building");
        using var pool = new WorkerPool(workers);
        var solver = new LevelSolver(pool);
        var prover = new SolverProver(pool);
        var rows = new List<Row>();
        int searched = 0, beaten = 0;
        try
        {
            for (int n = from; n <= to; n++)
            {
                var watch = Stopwatch.StartNew();
                (LevelFile level, SolutionFile solution) = ParCheckBench.LevelFor(n, data, content, prover);

                // A generated level's proof measured its shares on the level as kept; the designed ones are measured here.
                double[] shares = n > GameSetup.LevelCount
                    ? [.. solution.Buildings.Select(b => b.WinShare)]
                    : [.. prover.WinShares(level, n, 0, content)];
                List<ParCheckBench.Check> checks = ParCheckBench.Buildings(solver, level, solution, n, content, random);
                searched += checks.Count;
                beaten += checks.Count(c => c.Beaten);
                List<string> beats = [.. checks.Where(c => c.Beaten).Select(c => $"building {c.Building + 1}: {c.Wins} of {c.Played} win with {c.Par - 1}")];

                var row = new Row(n, string.Join("+", level.Buildings!.Select(x => x.Shape ?? "designed")), solution.Buildings.Select(x => x.Par).ToArray(),
                    shares.Min(), solution.Par == 1 || shares.Min() > BreatherShare);
                rows.Add(row);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {n,2}: {row.Shapes,-28} par {string.Join("+", row.Pars),-7} win share {row.Share,6:0.0%}{(row.Breather ? " (breather)" : "")}, "
                    + $"random search {(beats.Count == 0 ? "no cheaper win" : string.Join("; ", beats))}, {watch.Elapsed.TotalSeconds:F0} s"));
            }
        }
        finally
        {
            if (keep == null && Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"  random search: {beaten} of {searched} buildings with a par of 2 or more beaten by a placement of one bomb fewer");
        List<Row> generated = [.. rows.Where(r => r.Level >= LevelGenerator.FirstGeneratedLevel)];
        if (generated.Count >= 2)
        {
            double rho = Spearman([.. generated.Select(r => (double)r.Level)], [.. generated.Select(r => r.Share)]);
            List<Row> late = [.. generated.Where(r => r.Level >= 13)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  generated {generated[0].Level}-{generated[^1].Level}: Spearman(level, win share) {rho:F2}; breathers from level 13 on: {late.Count(r => r.Breather)} of {late.Count}"));
        }

        if (csv != null)
        {
            File.WriteAllLines(csv, ["level,shapes,par,winshare,plan", .. rows.Select(r => string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Shapes},{string.Join("+", r.Pars)},{r.Share:0.####},{(r.Level > GameSetup.LevelCount ? DifficultyPlan.For(r.Level).WinShare : 0):0.####}"))]);
            Console.WriteLine($"  rows written to {csv}");
        }
    }

    /// <summary>A level whose hardest building wins this often at random is a breather.</summary>
    public const double BreatherShare = 0.10;

    /// <summary>Spearman's rank correlation, ties ranked by their mean rank.</summary>
    public static double Spearman(double[] x, double[] y)
    {
        double[] rx = Ranks(x), ry = Ranks(y);
        double mx = rx.Average(), my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }

        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    private static double[] Ranks(double[] v)
    {
        int[] order = [.. Enumerable.Range(0, v.Length).OrderBy(i => v[i])];
        var ranks = new double[v.Length];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]])
                j++;
            for (int k = i; k <= j; k++)
                ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }

        return ranks;
    }


    private sealed record Row(int Level, string Shapes, int[] Pars, double Share, bool Breather);
}
