using System.Globalization;

namespace Topple.Bench;

/// <summary>The benches' own options, given as <c>--name=value</c> after the bench's name.</summary>
internal static class BenchOptions
{
    /// <summary>The whole number given as <c><paramref name="name"/>=N</c>, or <paramref name="fallback"/>.</summary>
    public static int Int(string[] options, string name, int fallback) =>
        options.FirstOrDefault(o => o.StartsWith(name + "=", StringComparison.Ordinal)) is { } o
            ? int.Parse(o[(name.Length + 1)..], CultureInfo.InvariantCulture)
            : fallback;
}
