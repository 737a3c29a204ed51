namespace Topple.Game;

/// <summary>
/// Which proof comes first when several share one set of solver workers: work asked for inside
/// <see cref="Rank"/>'s scope carries its rank (on this thread and in the tasks it starts), and the workers take
/// the lowest rank waiting, in the order asked among equals. The game ranks each level by its number, so the level
/// the player reaches first is proven first and the levels after it only fill the workers it leaves idle.
/// </summary>
public static class ProofOrder
{
    private static readonly AsyncLocal<long> Current = new();

    /// <summary>The rank of work asked for here; 0 outside every scope, before any ranked work.</summary>
    public static long Now => Current.Value;

    /// <summary>Ranks the work asked for until the scope is disposed.</summary>
    public static IDisposable Rank(long rank)
    {
        long before = Current.Value;
        Current.Value = rank;
        return new Scope(before);
    }

    private sealed class Scope(long before) : IDisposable
    {
        public void Dispose() => Current.Value = before;
    }
}
