namespace Topple.Game;

/// <summary>A full-screen advert shown at a break in play.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}
