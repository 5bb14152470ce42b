/*
 * A full-screen ad without a reward, which can be closed once the service's CloseDelay has passed.
 */
namespace Sideways.Services.Ads;

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdService service, string unitId, ResponseInfo response) : base(service, AdFormat.Interstitial, unitId, response) { }

    public void Show() => ShowCore(null);
}
