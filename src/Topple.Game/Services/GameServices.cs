using Topple.Engine;

namespace Topple.Game;

/// <summary>Start-up wiring of the outside services, for the host to call once before the first scene.</summary>
public static class GameServices
{
    /// <summary>
    /// Reads (or creates) the settings file in <paramref name="dataDirectory"/>, puts it on the engine and starts
    /// the remote configuration fetch in the background. Returns the settings in force.
    /// </summary>
    public static GameSettings Start(GameEngine engine, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameSettings settings = GameSettings.LoadOrCreate(dataDirectory, engine.Log);
        engine.Settings = settings;
        var remote = new RemoteConfigService(settings, dataDirectory);
        engine.RemoteConfiguration = remote;
        remote.StartFetch();
        return settings;
    }
}
