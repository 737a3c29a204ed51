using Topple.Engine;

namespace Topple.Game;

/// <summary>Start-up wiring of the outside services, for the host to call once before the first scene.</summary>
public static class GameServices
{
    /// <summary>
    /// Reads (or creates) the settings file in <paramref name="dataDirectory"/>, puts it on the engine and starts
    /// the remote configuration fetch in the background (with <paramref name="localOnly"/>, the local file only,
    /// read at once). A folder that is not <paramref name="writable"/> gets no settings file. Returns the settings in force.
    /// </summary>
    public static GameSettings Start(GameEngine engine, string dataDirectory, bool localOnly = false, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameSettings settings = GameSettings.LoadOrCreate(dataDirectory, engine.Log, writable);
        engine.Settings = settings;
        var remote = new RemoteConfigService(settings, dataDirectory, localOnly: localOnly);
        engine.RemoteConfiguration = remote;
        remote.StartFetch();
        return settings;
    }

    /// <summary>
    /// Starts the services so that they keep off the network and, in a <paramref name="repeatable"/> run, behave the
    /// same on every run: the configuration is the local file's (or none), read at once; the watchdog's probe
    /// answers at once, online or, with <paramref name="offline"/>, offline; and in a repeatable run the advert
    /// stand-in counts its delays in game time and draws its fills from <paramref name="seed"/>. Without either
    /// switch this is <see cref="Start"/>.
    /// </summary>
    public static GameSettings Start(GameEngine engine, string dataDirectory, bool repeatable, bool offline, int seed, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        bool chosen = PlayerSettings.PlaysOffline(engine.Prefs);
        GameSettings settings = Start(engine, dataDirectory, localOnly: repeatable || offline || chosen, writable);
        engine.ProbeFactory = repeatable || offline ? () => new FixedReachabilityProbe(reachable: !offline) : null;
        engine.AdNetworkFactory = repeatable
            ? e => LocalAdNetwork.OnGameTime(e, LocalAdNetworkOptions.FromSettings(e.Settings, seed))
            : null;
        if (offline)
            engine.Log.Info("Offline: no request leaves this machine.");
        else if (chosen)
            engine.Log.Info("Play offline is on: no request leaves this machine.");
        return settings;
    }
}
