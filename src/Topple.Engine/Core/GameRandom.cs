namespace Topple.Engine;

/// <summary>The one seeded source of random numbers; tests seed it so runs repeat.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>The seed last given, at construction or by <see cref="Reseed"/>.</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to, but not including, <paramref name="maxExclusive"/>.
    /// An empty range gives <paramref name="minInclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A real number from <paramref name="min"/> up to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A real number in [0, 1).</summary>
    public float Value() => (float)random.NextDouble();
}
