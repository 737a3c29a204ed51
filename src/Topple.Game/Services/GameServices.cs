using Topple.Engine;

namespace Topple.Game;

/// <summary>Start-up wiring of the outside services, for the host to call once before the first scene.</summary>
public static class GameServices
{
    /// <summary>
    /// Reads (or creates) the settings file in <paramref name="dataDirectory"/>, makes it current and starts the
    /// remote configuration fetch in the background (with <paramref name="localOnly"/>, the local file only, read
    /// at once). Returns the settings in force.
    /// </summary>
    public static GameSettings Start(string dataDirectory, Log log, bool localOnly = false)
    {
        GameSettings settings = GameSettings.LoadOrCreate(dataDirectory, log);
        GameSettings.Current = settings;
        var remote = new RemoteConfigService(settings, dataDirectory, localOnly: localOnly);
        RemoteConfigService.Current = remote;
        remote.StartFetch();
        return settings;
    }

    /// <summary>Clears every process-wide value of the services, as a fresh process has them.</summary>
    public static void ResetStatics()
    {
        AdmobAdsManager.ResetStatics();
        AdsManager.ResetStatics();
        NetworkChecker.ResetStatics();
        RemoteConfigService.ResetStatics();
        GameSettings.ResetStatics();
    }
}
