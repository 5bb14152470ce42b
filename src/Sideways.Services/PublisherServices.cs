using Sideways.Engine.Storage;
using Sideways.Services.Ads;
using Sideways.Services.Consent;
using Sideways.Services.Web;

namespace Sideways.Services;

/// <summary>The publisher's platform: ads with the test network, consent and web, pumped once a frame on the main thread.</summary>
public sealed class PublisherServices(IKeyValueStore store)
{
    public AdService Ads { get; } = new();
    public ConsentPlatform Consent { get; } = new(store);
    public WebClient Web { get; } = new();

    /// <summary>Delivers due callbacks; <paramref name="unscaledSeconds"/> is the real time since the last call.</summary>
    public void Advance(double unscaledSeconds)
    {
        Consent.Advance();
        Ads.Advance(unscaledSeconds);
    }
}
