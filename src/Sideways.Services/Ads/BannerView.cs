/*
 * Tracks one banner from load to destruction and raises its events. LoadAd queues a request with
 * AdService, whose Advance later delivers the answer. Both a fill and Show then try to record the
 * impression, so it counts whichever comes last. Destroy is final and takes the banner off the
 * service's list.
 */
namespace Sideways.Services.Ads;

/// <summary>A banner strip at a screen edge. Drawn while loaded, shown and not destroyed.</summary>
public sealed class BannerView
{
    private readonly AdService _service;
    /// <summary>
    /// Never reset, so reloading the same view doesn't count or pay a second impression.
    /// </summary>
    private bool _impressionRecorded;

    internal BannerView(AdService service, string unitId, AdSize size, AdPosition position)
    {
        _service = service;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;
    public ResponseInfo? Response { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public ResponseInfo? GetResponseInfo() => Response;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        _service.RequestFill(AdFormat.Banner, UnitId, (response, error) =>
        {
            // The banner may have been destroyed while the request was pending; the late answer is
            // then dropped without an event.
            if (IsDestroyed) return;
            // A failed reload leaves the earlier Response and IsLoaded in place, so a loaded
            // banner stays visible.
            if (error is not null) { OnBannerAdLoadFailed?.Invoke(error); return; }
            Response = response;
            IsLoaded = true;
            OnBannerAdLoaded?.Invoke();
            RecordImpressionIfVisible();
        });
    }

    public void Show()
    {
        IsHidden = false;
        RecordImpressionIfVisible();
    }

    public void Hide() => IsHidden = true;

    public void Destroy()
    {
        IsDestroyed = true;
        _service.Forget(this);
    }

    /// <summary>The player clicked the strip: the network "opens" the advertiser and comes back.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }

    private void RecordImpressionIfVisible()
    {
        if (!IsVisible || _impressionRecorded) return;
        // Set before the events, so a handler that calls Show can't record the impression twice.
        _impressionRecorded = true;
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(_service.ImpressionValueMicros, "USD"));
    }
}
