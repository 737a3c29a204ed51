using System.Globalization;

namespace Topple.Bench;

/// <summary>Order statistics of one run's samples, and the one-line summaries the benchmarks print.</summary>
internal static class Stats
{
    /// <summary>The <paramref name="p"/>-th percentile (0..100) by nearest rank, so it is always a measured sample.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
            return double.NaN;
        double[] sorted = [.. samples];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);

    public static double Max(IReadOnlyList<double> samples) => samples.Count == 0 ? double.NaN : samples.Max();

    /// <summary>"median 1.23 ms, p95 2.34 ms, max 5.67 ms (n=300)".</summary>
    public static string Summary(IReadOnlyList<double> ms) =>
        string.Create(CultureInfo.InvariantCulture,
            $"median {Median(ms):F3} ms, p95 {Percentile(ms, 95):F3} ms, p99 {Percentile(ms, 99):F3} ms, max {Max(ms):F3} ms (n={ms.Count})");

    public static string Kib(double bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:F1} KiB");
}
