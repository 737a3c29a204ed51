namespace Topple.Game;

/// <summary>How the local advert stand-in behaves.</summary>
public sealed record LocalAdNetworkOptions
{
    /// <summary>Seconds before a load or the initialisation answers (on a worker thread): real seconds in live play,
    /// game seconds on a game-time scheduler.</summary>
    public double LatencySeconds { get; init; } = 0.5;

    /// <summary>Share of loads that return an advert, 0 to 1; the rest fail with "No fill.".</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seeds the fill draws, so a run repeats.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Pixels per device-independent unit; a desktop window has 1.</summary>
    public float DisplayScale { get; init; } = 1f;

    /// <summary>Unscaled game seconds a rewarded advert plays before it grants its reward.</summary>
    public double RewardCountdownSeconds { get; init; } = 5;

    public static LocalAdNetworkOptions FromSettings(GameSettings settings, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new LocalAdNetworkOptions
        {
            LatencySeconds = settings.StandInLatencySeconds,
            FillRate = settings.StandInFillRate,
            Seed = seed,
        };
    }
}
