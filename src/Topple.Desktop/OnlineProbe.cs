using Topple.Game;

namespace Topple.Desktop;

/// <summary>A reachability probe that always answers "online" without touching the network (recorded runs).</summary>
internal sealed class OnlineProbe : IReachabilityProbe
{
    public Task<string?> SendAsync() => Task.FromResult<string?>(null);
}
