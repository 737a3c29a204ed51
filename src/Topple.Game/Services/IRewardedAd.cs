namespace Topple.Game;

/// <summary>A full-screen advert that grants a reward when watched to the end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Opens the advert; <paramref name="onUserEarnedReward"/> runs on an SDK thread when the reward is earned.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}
