/*
 * Ad kinds by which AdService counts load requests and matches test units.
 */
namespace Sideways.Services.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }
