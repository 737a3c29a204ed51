namespace Topple.Game;

/// <summary>A reachability probe that never touches the network and always gives the same answer at once:
/// recorded runs see the machine as online, and an offline run (the notice on show) as offline.</summary>
public sealed class FixedReachabilityProbe(bool reachable) : IReachabilityProbe
{
    public const string OfflineError = "The game runs offline.";

    public bool Reachable { get; } = reachable;

    public Task<string?> SendAsync() => Task.FromResult(Reachable ? null : OfflineError);
}
