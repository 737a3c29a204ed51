using Topple.Engine;

namespace Topple.Game;

/// <summary>Coins a demolished building pays: a draw from <see cref="Min"/> up to, not including,
/// <see cref="MaxExclusive"/>.</summary>
public readonly record struct AwardRange(int Min, int MaxExclusive)
{
    /// <summary>One award drawn from the game's random numbers.</summary>
    public int Draw(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(Min, MaxExclusive);
    }
}
