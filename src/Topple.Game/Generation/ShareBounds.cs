namespace Topple.Game;

/// <summary>Where a building's win share can still end up while only part of its sample is played: between the
/// share if none of the rest wins and the share if all of it does. Both are the share once the sample is played.</summary>
/// <param name="Low">The share if no placement still to play wins.</param>
/// <param name="High">The share if every placement still to play wins.</param>
public readonly record struct ShareBounds(double Low, double High)
{
    /// <summary>Nothing of the sample is played yet.</summary>
    public static ShareBounds Unknown => new(0, 1);

    /// <summary>The sample is played: the share is known.</summary>
    public bool Known => Low == High;

    /// <summary>The bounds of a sample of <paramref name="size"/> placements of which <paramref name="played"/> are
    /// played and <paramref name="wins"/> won; an empty sample is a share of 0.</summary>
    public static ShareBounds Of(int wins, int played, int size) =>
        size == 0 ? new(0, 0) : new(wins / (double)size, (wins + size - played) / (double)size);
}
