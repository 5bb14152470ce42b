/*
 * Keeps at most one app-open ad and shows it when the ad service reports that the game is back in
 * the foreground. mavoUMP asks for a load once consent allows ads; the load callback stamps the
 * expiry, stores the ad and hooks its events, and a close or a failed opening starts the next
 * load. appOpenAd and _expireTime belong together: the time means nothing while the ad is null.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Services.Ads;
using Sideways.Game.Publisher;

namespace Sideways.Game.Publisher.Components;

/// <summary>
/// Shows an app-open ad when the player brings the game back to the foreground. Holds at most one ad, used for
/// 4 hours after it loaded, and loads the next as soon as the shown one closes or fails to open.
/// </summary>
public sealed class openAppAds : Component
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    public string _adUnitId = "";
    public AppOpenAd? appOpenAd;
    public DateTime _expireTime;

    /// <summary>The local clock the expiry is measured on (tests put in their own).</summary>
    public TimeProvider clock = TimeProvider.System;

    private AdService? _service;

    /// <summary>
    /// The comparison is strict: an ad loaded at 10:00 is available until just before 14:00, and no
    /// longer at 14:00 itself.
    /// </summary>
    public bool IsAdAvailable => appOpenAd is not null && Now < _expireTime;

    private DateTime Now => clock.GetLocalNow().DateTime;

    protected override void OnCreated()
    {
        _service = PublisherSystem.Of(Host).Services.Ads;
        _service.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        // The ad service belongs to the host's PublisherSystem, not to the scene, so a handler
        // left behind would still be called after this component is gone.
        if (_service is not null) _service.AppStateChanged -= OnAppStateChanged;
    }

    public void LoadAppOpenAd()
    {
        // The old ad goes before the request, so IsAdAvailable is false while the load runs and
        // stays false if it fails.
        appOpenAd?.Destroy();
        appOpenAd = null;
        Log.Info("Loading the app open ad.");
        (_service ?? PublisherSystem.Of(Host).Services.Ads).LoadAppOpen(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Error("app open ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                // Nothing retries from here; the slot stays empty until LoadAppOpenAd is called
                // again.
                return;
            }
            _expireTime = Now + Lifetime;
            Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
            appOpenAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>
    /// Asks only whether the ad can show; the expiry is checked by the caller, OnAppStateChanged,
    /// through IsAdAvailable.
    /// </summary>
    public void ShowAppOpenAd()
    {
        if (appOpenAd is not null && appOpenAd.CanShowAd())
        {
            Log.Info("Showing app open ad.");
            appOpenAd.Show();
        }
        else Log.Error("App open ad is not ready yet.");
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state);
        if (state == AppState.Foreground && IsAdAvailable) ShowAppOpenAd();
    }

    public void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.OnAdPaid += value => Log.Info(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("App open ad failed to open full screen content with error : " + error);
            LoadAppOpenAd();
        };
    }
}
