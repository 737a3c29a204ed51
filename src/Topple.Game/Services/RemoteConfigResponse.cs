namespace Topple.Game;

/// <summary>Where a fetched configuration came from.</summary>
public enum RemoteConfigSource
{
    Remote,
    LocalFile,
    Defaults,
}

/// <summary>
/// The outcome of one fetch: the configuration, where it came from and what went wrong on the way. The fetch
/// runs off the main thread, so its problems are carried here and logged by whoever applies the result.
/// </summary>
public sealed record RemoteConfigResponse(RemoteConfig Config, RemoteConfigSource Source, IReadOnlyList<string> Warnings);
