using Topple.Engine;

namespace Topple.Game;

/// <summary>The service objects every scene that may open the game carries: the advert adapter, the notice of a
/// save the disk had no room for, and the connectivity watchdog (both survive loads; a scene's second copy removes itself), and on level scenes the
/// interstitial pacing.</summary>
public static class ServicesSceneBuilder
{
    /// <summary>Interstitials pass at most once a minute unless the remote configuration says otherwise.</summary>
    public const int DefaultInterstitialSeconds = 60;

    public static void AddTo(Scene scene, bool withPacing)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("AdmobAdsManager").AddComponent<AdmobAdsManager>();
        NetworkChecker.Create(scene);
        SaveNotice.Create(scene);
        if (withPacing)
        {
            scene.CreateObject("AdsManager").AddComponent<AdsManager>(a =>
            {
                a.AdsConfigValue = 2;
                a.ShouldUseCustomad = false;
                a.InterstitialAdFreq = DefaultInterstitialSeconds;
            });
        }
    }
}
