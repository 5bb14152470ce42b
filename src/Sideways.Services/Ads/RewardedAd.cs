namespace Sideways.Services.Ads;

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdService service, string unitId, ResponseInfo response) : base(service, AdFormat.Rewarded, unitId, response) { }

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only if it plays to its end.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}
