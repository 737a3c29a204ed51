using System.Collections;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Paces interstitial adverts: at most one request per <see cref="InterstitialAdFreq"/> seconds reaches the
/// advert adapter, and the configuration can switch the adapter off. Its three settings can be replaced by the
/// remote configuration.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    /// <summary>0 and 1 select networks this game has no adapter for; 2 selects <see cref="AdmobAdsManager"/>.</summary>
    public int AdsConfigValue;

    /// <summary>False: the adapter is used whatever <see cref="AdsConfigValue"/> says; true: only when it is 2.</summary>
    public bool ShouldUseCustomad;

    /// <summary>Seconds after a passing request during which further requests are dropped.</summary>
    public int InterstitialAdFreq;

    // Configuration slots of other advert networks; nothing reads them.
    public string GameId = "";
    public bool TestMode;
    public string AndroidNetwork0UnitId = "";
    public string IosNetwork0UnitId = "";
    public string AndroidNetwork1UnitId = "";
    public string IosNetwork1UnitId = "";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The interstitial switch keeps the spelling the advert code has always used.")]
    private bool ShouldShowIntAd = true;

    /// <summary>Attributes a remote configuration fetch may carry; this game sends none.</summary>
    public readonly record struct UserAttributes;

    /// <summary>Attributes a remote configuration fetch may carry; this game sends none.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The remote configuration fetch takes user and app attributes; this one keeps the fetch's lower-case name.")]
    public readonly record struct appAttributes;

    private bool UseAdapter => !ShouldUseCustomad || AdsConfigValue == 2;

    protected override void Awake()
    {
        Instance = this;
        if (GameId.Length == 0)
            GameId = Engine.Settings.AdvertAccountId;
    }

    protected override void Start()
    {
        RemoteConfigService? remote = Engine.RemoteConfiguration;
        Task<RemoteConfigResponse>? fetch = remote?.Fetch;
        // Fetched in an earlier scene: the configuration decides from the first frame which network is used.
        if (fetch is { IsCompleted: true })
            Apply(fetch);

        if (UseAdapter)
            AdmobAdsManager.Instance?.LoadInterstitial();

        if (fetch is { IsCompleted: false })
            StartRoutine(ApplyWhenFetched(fetch));
    }

    /// <summary>Asks for an interstitial; passes at most once per <see cref="InterstitialAdFreq"/> seconds.</summary>
    public void ShowInterstitialAd()
    {
        if (!ShouldShowIntAd)
            return;
        if (UseAdapter)
            AdmobAdsManager.Instance?.ShowInterstitial();
        ShouldShowIntAd = false;
        StartRoutine(SetInterAdsbool());
    }

    /// <summary>Reopens the gate <see cref="InterstitialAdFreq"/> seconds of game time after a passing request.</summary>
    public IEnumerator SetInterAdsbool()
    {
        if (ShouldShowIntAd)
            yield break;
        yield return Wait.Seconds(InterstitialAdFreq);
        ShouldShowIntAd = true;
    }

    /// <summary>Applies the remote configuration; <paramref name="response"/> is the fetch's outcome, not inspected.</summary>
    public void GetConfig(RemoteConfigResponse? response)
    {
        RemoteConfig config = Engine.RemoteConfiguration?.AppConfig ?? RemoteConfig.Empty;
        AdsConfigValue = config.GetInt("Ads", 0, Log);
        ShouldUseCustomad = config.GetBool("CustomAds", false, Log);
        InterstitialAdFreq = config.GetInt("AdsFreqInSec", 0, Log);
    }

    private IEnumerator ApplyWhenFetched(Task<RemoteConfigResponse> fetch)
    {
        yield return Wait.Until(() => fetch.IsCompleted);
        Apply(fetch);
    }

    private void Apply(Task<RemoteConfigResponse> fetch)
    {
        if (!fetch.IsCompletedSuccessfully)
        {
            Log.Warning($"Remote configuration fetch failed: {fetch.Exception?.GetBaseException().Message}; settings unchanged.");
            return;
        }

        RemoteConfigResponse response = fetch.Result;
        foreach (string warning in response.Warnings)
            Log.Warning(warning);
        // With neither the service nor the local file there is no configuration to apply: the scene's own
        // values stand, rather than the keys' defaults (which would show an interstitial at every break).
        if (response.Source == RemoteConfigSource.Defaults)
        {
            Log.Info("No remote configuration; advert pacing keeps the scene's values.");
            return;
        }

        GetConfig(response);
    }
}
