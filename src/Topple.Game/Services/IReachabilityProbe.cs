namespace Topple.Game;

/// <summary>Asks whether the internet can be reached.</summary>
public interface IReachabilityProbe
{
    /// <summary>Starts one request off the main thread. The task never fails: it ends with null on success,
    /// or with the error's text.</summary>
    Task<string?> SendAsync();
}
