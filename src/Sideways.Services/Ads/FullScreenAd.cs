namespace Sideways.Services.Ads;

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded, rewarded interstitial, app open). It can be shown once;
/// after that, or once destroyed, <see cref="CanShowAd"/> is false. Its events arrive on the thread that pumps the service.
/// </summary>
public abstract class FullScreenAd
{
    private readonly ResponseInfo _response;

    private protected FullScreenAd(AdService service, AdFormat format, string unitId, ResponseInfo response)
    {
        Service = service;
        Format = format;
        UnitId = unitId;
        _response = response;
    }

    internal AdService Service { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; private set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !IsDestroyed && !WasShown;

    public ResponseInfo GetResponseInfo() => _response;

    /// <summary>Frees the ad; a presentation on screen stays until it is closed.</summary>
    public void Destroy() => IsDestroyed = true;

    private protected void ShowCore(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            var why = IsDestroyed ? new AdError(AdError.NotReadyCode, "The ad was destroyed.") : new AdError(AdError.AlreadyShownCode, "The ad has already been shown.");
            Service.Post(() => OnAdFullScreenContentFailed?.Invoke(why));
            return;
        }
        WasShown = true;
        Service.Present(this, onReward);
    }

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}
