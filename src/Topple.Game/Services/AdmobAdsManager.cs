using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The only component that talks to the advert network: keeps one banner, one interstitial and one rewarded
/// advert loaded, shows them on request, loads a fresh full-screen advert after each one closes, and logs every
/// network event. Survives scene loads; a second copy removes itself. The network answers on threads of its
/// own, so every callback is queued and handled in this component's Update, on the main thread.
/// </summary>
public sealed class AdmobAdsManager : Component
{
    public static AdmobAdsManager? Instance;

    public static IBannerView? bannerView;
    public static IInterstitialAd? interstitialAd;
    public static IRewardedAd? rewardedAd;

    /// <summary>Selects the set of advert-unit identifiers; always Android when the component is created.</summary>
    public Platform platform;

    /// <summary>The advert network; from the engine's advert network factory, else the local stand-in, when nothing
    /// else is set before first use.</summary>
    public IAdNetwork? Network;

    // Advert units come from the settings file, not from code; read when the component wakes.
    private string androidAdmobBannerId = "";
    private string androidAdmobInterstitialId = "";
    private string androidAdmobRewardedVideoId = "";
    private string iosAdmobBannerId = "";
    private string iosAdmobInterstitialId = "";
    private string iosAdmobRewardedVideoId = "";

    private readonly MainThreadQueue mainThread = new();
    private Action? onVideoCompleted;

    private IAdNetwork Sdk => Network ??= Engine.AdNetworkFactory?.Invoke(Engine)
        ?? new LocalAdNetwork(Engine, LocalAdNetworkOptions.FromSettings(Engine.Settings));

    protected override void Awake()
    {
        GameSettings settings = Engine.Settings;
        androidAdmobBannerId = settings.AndroidBannerId;
        androidAdmobInterstitialId = settings.AndroidInterstitialId;
        androidAdmobRewardedVideoId = settings.AndroidRewardedId;
        iosAdmobBannerId = settings.IosBannerId;
        iosAdmobInterstitialId = settings.IosInterstitialId;
        iosAdmobRewardedVideoId = settings.IosRewardedId;
        if (Instance == null || Instance.IsDestroyed)
            Instance = this;
        else
            Engine.Destroy(SceneObject);
        Engine.Scenes.DontDestroyOnLoad(SceneObject);
        platform = Platform.Android;
    }

    protected override void Start()
    {
        // A copy on its way out must not touch the live adapter's adverts.
        if (Instance != this)
            return;
        Sdk.Initialize(_ => { });
        LoadBanner();
        LoadInterstitial();
        LoadRewardedVideo();
    }

    protected override void Update()
    {
        mainThread.RunPending(Log);
        KeepBannerSlot();
    }

    /// <summary>Once the game has asked for a banner its strip stays reserved, loaded or not.</summary>
    private void KeepBannerSlot() =>
        Engine.Screen.ReservedBottomPixels = bannerView != null ? BannerSlot.HeightPixels(Engine.Screen) : 0f;

    // ----- banner -----

    public void LoadBanner()
    {
        Log.Info("Load Banner");
        DestroyBanner();

        // A desktop window has no notch or rounded corners: its safe area is the whole window.
        float safeAreaWidth = Engine.Screen.Width;
        float widthPixels = safeAreaWidth > 0 ? safeAreaWidth : Engine.Screen.Width;
        float scale = Sdk.DisplayScale > 0 ? Sdk.DisplayScale : 1f;
        int width = (int)(widthPixels / scale);
        Log.Info("requesting width: " + width.ToString(CultureInfo.InvariantCulture));

        AdSize size = Sdk.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width);
        IBannerView view = Sdk.CreateBannerView(BannerId, size, AdPosition.Bottom);
        bannerView = view;
        view.OnBannerAdLoaded += () => mainThread.Post(() => OnBannerAdLoaded(view));
        view.OnBannerAdLoadFailed += error => mainThread.Post(() => OnBannerAdLoadFailed(error));
        view.OnAdPaid += value => mainThread.Post(() => OnAdPaid(value));
        view.OnAdImpressionRecorded += () => mainThread.Post(OnAdImpressionRecorded);
        view.OnAdClicked += () => mainThread.Post(OnAdClicked);
        view.OnAdFullScreenContentOpened += () => mainThread.Post(OnAdFullScreenContentOpened);
        view.OnAdFullScreenContentClosed += () => mainThread.Post(OnAdFullScreenContentClosed);
        view.LoadAd(AdRequest.Empty);
        KeepBannerSlot();
    }

    public void ShowBanner()
    {
        Log.Info("Show Banner");
        bannerView?.Show();
    }

    public void HideBanner()
    {
        Log.Info("Hide Banner");
        bannerView?.Hide();
    }

    public void DestroyBanner()
    {
        Log.Info("Destroy Banner");
        if (bannerView == null)
            return;
        bannerView.Destroy();
        bannerView = null;
    }

    private void OnBannerAdLoaded(IBannerView view) =>
        Log.Info("Ad Height: " + Number(view.GetHeightInPixels()) + "width: " + Number(view.GetWidthInPixels()));

    private void OnBannerAdLoadFailed(AdError? error) => Log.Info("Banner failed to load : " + error);

    private void OnAdPaid(AdValue value) => Log.Info(Format("Banner view paid {0} {1}.", value.Value, value.CurrencyCode));

    private void OnAdImpressionRecorded() => Log.Info("Banner view recorded an impression.");

    private void OnAdClicked() => Log.Info("Banner view was clicked.");

    private void OnAdFullScreenContentOpened() => Log.Info("Banner view full screen content opened.");

    private void OnAdFullScreenContentClosed() => Log.Info("Banner view full screen content closed.");

    // ----- interstitial -----

    public void LoadInterstitial()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }

        Sdk.LoadInterstitial(InterstitialId, AdRequest.Empty, (ad, error) => mainThread.Post(() => OnInterstitialLoadCompleted(ad, error)));
    }

    public void ShowInterstitial()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else
        {
            Log.Error("Interstitial ad is not ready yet.");
        }
    }

    private void OnInterstitialLoadCompleted(IInterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        // Two loads can overlap (the adapter and the pacing both load at start); free the one replaced.
        if (interstitialAd != null && interstitialAd != ad)
            interstitialAd.Destroy();
        interstitialAd = ad;
        RegisterEventHandlers(ad);
    }

    private void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdPaid += value => mainThread.Post(() => Log.Info(Format("Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode)));
        ad.OnAdImpressionRecorded += () => mainThread.Post(() => Log.Info("Interstitial ad recorded an impression."));
        ad.OnAdClicked += () => mainThread.Post(() => Log.Info("Interstitial ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => mainThread.Post(() => Log.Info("Interstitial ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => mainThread.Post(() =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            LoadInterstitial();
        });
        ad.OnAdFullScreenContentFailed += error => mainThread.Post(() =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitial();
        });
    }

    // ----- rewarded -----

    /// <summary>Shows the rewarded advert if one is ready; <paramref name="videoCompleted"/> runs when the reward is earned.</summary>
    public void ShowRewardedVideo(Action? videoCompleted)
    {
        if (rewardedAd == null || !rewardedAd.CanShowAd())
            return;
        onVideoCompleted = videoCompleted;
        rewardedAd.Show(reward => mainThread.Post(() => OnUserEarnedReward(reward)));
    }

    private void LoadRewardedVideo()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }

        Sdk.LoadRewarded(RewardedId, AdRequest.Empty, (ad, error) => mainThread.Post(() => OnRewardedLoadCompleted(ad, error)));
    }

    private void OnRewardedLoadCompleted(IRewardedAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        if (rewardedAd != null && rewardedAd != ad)
            rewardedAd.Destroy();
        rewardedAd = ad;
        RegisterEventHandlers(ad);
    }

    private void OnUserEarnedReward(Reward reward)
    {
        Log.Info("Rewarded Ad Successfully Watched & Reward Given");
        Log.Info(Format("Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
        try
        {
            onVideoCompleted?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The caller's failure must not cost the next rewarded advert.
            Log.Error($"Rewarded video completion failed: {e}");
        }

        LoadRewardedVideo();
    }

    private void RegisterEventHandlers(IRewardedAd ad)
    {
        ad.OnAdPaid += value => mainThread.Post(() => Log.Info(Format("Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode)));
        ad.OnAdImpressionRecorded += () => mainThread.Post(() => Log.Info("Rewarded ad recorded an impression."));
        ad.OnAdClicked += () => mainThread.Post(() => Log.Info("Rewarded ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => mainThread.Post(() => Log.Info("Rewarded ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => mainThread.Post(() =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            LoadRewardedVideo();
        });
        ad.OnAdFullScreenContentFailed += error => mainThread.Post(() =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            LoadRewardedVideo();
        });
    }

    // ----- helpers -----

    private string BannerId => platform == Platform.IOS ? iosAdmobBannerId : androidAdmobBannerId;

    private string InterstitialId => platform == Platform.IOS ? iosAdmobInterstitialId : androidAdmobInterstitialId;

    private string RewardedId => platform == Platform.IOS ? iosAdmobRewardedVideoId : androidAdmobRewardedVideoId;

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(string format, object a, object b) => string.Format(CultureInfo.InvariantCulture, format, a, b);
}
