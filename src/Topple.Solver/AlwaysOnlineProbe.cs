using Topple.Game;

namespace Topple.Solver;

/// <summary>Answers every reachability probe at once with "online": a solver run never touches the network.</summary>
internal sealed class AlwaysOnlineProbe : IReachabilityProbe
{
    public Task<string?> SendAsync() => Task.FromResult<string?>(null);
}
