namespace Sideways.Services.Ads;

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdService service, string unitId, ResponseInfo response) : base(service, AdFormat.RewardedInterstitial, unitId, response) { }

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only if it plays to its end.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}
