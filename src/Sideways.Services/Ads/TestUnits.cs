/*
 * Lists the unit ids that the local test network fills, and the format each one serves.
 * AdService.RequestFill looks a unit up in Formats and fills only if the requested format matches.
 * Asking for AndroidBanner as an interstitial therefore gives "No fill.", unless the id was also
 * added through AddUnit.
 */
namespace Sideways.Services.Ads;

/// <summary>The network's published test units: they always fill (unless a failure mode says otherwise).</summary>
public static class TestUnits
{
    /// <summary>
    /// A new id also needs an entry in Formats, or its loads get no fill. The platform in the name
    /// isn't checked: Android and iOS ids fill alike.
    /// </summary>
    public const string AndroidBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string AndroidInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string AndroidRewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string AndroidRewardedInterstitial = "ca-app-pub-3940256099942544/5354046379";
    public const string AndroidAppOpen = "ca-app-pub-3940256099942544/9257395921";
    public const string IosBanner = "ca-app-pub-3940256099942544/2934735716";
    public const string IosInterstitial = "ca-app-pub-3940256099942544/4411468910";
    public const string IosRewarded = "ca-app-pub-3940256099942544/1712485313";
    public const string IosRewardedInterstitial = "ca-app-pub-3940256099942544/6978759866";
    public const string IosAppOpen = "ca-app-pub-3940256099942544/5575463023";

    /// <summary>The format each test unit serves.</summary>
    public static readonly IReadOnlyDictionary<string, AdFormat> Formats = new Dictionary<string, AdFormat>(StringComparer.Ordinal)
    {
        [AndroidBanner] = AdFormat.Banner, [IosBanner] = AdFormat.Banner,
        [AndroidInterstitial] = AdFormat.Interstitial, [IosInterstitial] = AdFormat.Interstitial,
        [AndroidRewarded] = AdFormat.Rewarded, [IosRewarded] = AdFormat.Rewarded,
        [AndroidRewardedInterstitial] = AdFormat.RewardedInterstitial, [IosRewardedInterstitial] = AdFormat.RewardedInterstitial,
        [AndroidAppOpen] = AdFormat.AppOpen, [IosAppOpen] = AdFormat.AppOpen,
    };
}
