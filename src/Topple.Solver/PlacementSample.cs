namespace Topple.Solver;

/// <summary>
/// Placements drawn at random, the same ones for the same seed on every machine: for each placement, that many
/// different spots of the solver's list, in the order they are drawn (which is the firing order). The fixed
/// sample behind a building's win share, and the random search that checks a par.
/// </summary>
public static class PlacementSample
{
    /// <summary><paramref name="count"/> placements of <paramref name="bombs"/> of <paramref name="spots"/> spots each
    /// (as many as there are spots, when there are fewer).</summary>
    public static List<int[]> Draw(int spots, int bombs, int count, ulong seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(spots);
        ArgumentOutOfRangeException.ThrowIfNegative(bombs);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int size = Math.Min(spots, bombs);
        var sample = new List<int[]>(count);
        if (size == 0)
            return sample;
        ulong state = seed ^ 0x9E3779B97F4A7C15UL;
        int[] deck = [.. Enumerable.Range(0, spots)];
        for (int n = 0; n < count; n++)
        {
            // The first cards of a partly shuffled deck: distinct spots, each order as likely as another.
            for (int i = 0; i < size; i++)
            {
                int j = i + (int)(Next(ref state) % (ulong)(spots - i));
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }

            sample.Add(deck[..size]);
        }

        return sample;
    }

    /// <summary>SplitMix64, whose numbers are the same on every platform and runtime.</summary>
    private static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
