using Topple.Game;

namespace Topple.Testing;

/// <summary>A reachability probe that answers at once: online, or offline with an error text.</summary>
public sealed class StubReachabilityProbe : IReachabilityProbe
{
    /// <summary>Null while online; the error text every probe reports while offline.</summary>
    public string? Error { get; set; }

    public int Requests { get; private set; }

    public Task<string?> SendAsync()
    {
        Requests++;
        return Task.FromResult(Error);
    }
}
