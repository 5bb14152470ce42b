/*
 * A full-screen ad shown without a reward callback, so its presentation never pays.
 */
namespace Sideways.Services.Ads;

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdService service, string unitId, ResponseInfo response) : base(service, AdFormat.AppOpen, unitId, response) { }

    public void Show() => ShowCore(null);
}
