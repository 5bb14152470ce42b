/*
 * Picks the ad unit IDs for the chosen platform when the component is created, then loads and
 * shows ads on request. initAndLoadAds depends on those IDs, so it has to run after OnCreated.
 * Each full-screen format keeps its current ad in a field: a load callback fills it, and the show
 * methods test it before use. The start-up interstitial also consults counters in the store, and
 * waits for mavoRemote's prompts before it opens. Rewards go through event lists indexed by
 * number, with the bounds checked at the moment the reward is earned.
 */
using System.Collections;
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Services.Ads;
using Sideways.Game.Garage.Components;
using Sideways.Game.Publisher;

namespace Sideways.Game.Publisher.Components;

/// <summary>
/// The scene's interstitial, rewarded, rewarded-interstitial and banner ads. It starts nothing by itself: the consent
/// component calls <see cref="initAndLoadAds"/> once ads may be requested. A reward number picks one entry of a
/// reward list; what the scene bound to that entry is what the player gets.
/// </summary>
public sealed class mavoPlacement : Component
{
    /// <summary>
    /// Stored count of starts since the last due interstitial; StartupInterstitial raises it and
    /// sets it back to 0 when one is due.
    /// </summary>
    public const string CounterKey = "GecisliReklamSayac";
    /// <summary>
    /// Must stay equal to mavoRemote.FirstTimeKey: that component writes 1 here once the first-run
    /// panels are done, and StartupInterstitial reads it.
    /// </summary>
    public const string FirstTimeKey = "firstTimeGamePlay";
    public const string SampleAppKeyword = "unity-admob-sample";

    public enum Platform { Android = 0, iOS = 1 }

    public string Info = "Detaylı bilgi için fareyi elemanın üzerine getir";
    /// <summary>
    /// Replaces the configured unit IDs with the TestUnits ones in OnCreated; the IDs typed into
    /// the settings are then ignored.
    /// </summary>
    public bool testMode;

    [Header("Load Settings"), Separator(1, 10)]
    public bool loadBanner;
    /// <summary>
    /// Keeps the banner alive when this component is disabled; otherwise OnDisabled destroys it.
    /// </summary>
    public bool permanentBanner;
    public bool loadInterstitial;
    public bool loadRewarded;
    public bool loadInterstitialRewarded;
    /// <summary>
    /// Outside test mode, only a scene with this set hands the app-open unit ID to openAppAds.
    /// </summary>
    public bool BurasiMainSahne;

    [Header("Platform Settings"), Separator(1, 10)]
    public Platform currentPlatform;

    /// <summary>
    /// These four hold the current ad of each format and are null until one is created or loaded,
    /// so the show methods check for null first.
    /// </summary>
    public BannerView? bannerView;
    public RewardedAd? _rewardedAd;
    public InterstitialAd? _interstitialAd;
    public RewardedInterstitialAd? _rewardedInterstitialAd;

    /// <summary>
    /// The IDs in use. OnCreated overwrites these four, so a value set here beforehand does not
    /// last.
    /// </summary>
    public string _bannerUnitId = "";
    public string _interstitialUnitId = "";
    public string _rewardedUnitId = "";
    public string _rewardedInterstitialAds = "";

    [Header("Android Unit IDs"), Separator(1, 10)]
    public string bannerAndID = "";
    public string interstitialAndID = "";
    public string rewardedAndID = "";
    public string rewIntAndID = "";
    public string openAppAndID = "";

    [Header("Iphone Unit IDs"), Separator(1, 10)]
    public string bannerIphID = "";
    public string interstitialIphID = "";
    public string rewardedIphID = "";
    public string rewIntIphID = "";
    public string openAppIphID = "";

    /// <summary>
    /// How often a start shows an interstitial: 0 or less shows none, 1 means each start, and N
    /// above 1 means when the stored counter reaches N.
    /// </summary>
    [Header("Interstitial Settings"), Separator(1, 10)]
    public int showInterstitialOto;

    [Header("Rewarded Settings"), Separator(1, 10)]
    public SceneObject? RewardedAdLoadingPanel;

    [Header("InterstitialRewarded  Ayarlari"), Separator(1, 10)]
    public Button? rewardedAdsButton;
    public Text? rewardedAdsButtonText;

    [Header("Rewards"), Separator(1, 10)]
    public List<UiEvent> rewardedAdRewards = [];
    public List<UiEvent> rewardedInterstitialAdRewards = [];

    /// <summary>
    /// The zero-based entry of rewardedAdRewards to pay out. GrantReward reads it when the reward
    /// is earned, not when the ad is requested, so the last value written counts.
    /// </summary>
    public int VerilecekOdulNo;

    [Header("openAppAd Settings"), Separator(1, 10)]
    public openAppAds? openAppAds;

    /// <summary>
    /// Looked up through the host on each use, so nothing is cached here that could outlast the
    /// publisher system.
    /// </summary>
    private AdService Ads => PublisherSystem.Of(Host).Services.Ads;

    protected override void OnCreated()
    {
        Log.Info(currentPlatform == Platform.Android ? "Platform: Android" : "Platform: iOS");
        bool android = currentPlatform == Platform.Android;
        // Test units cover the app-open ad in any scene that has openAppAds set, whereas the
        // configured ID below also requires BurasiMainSahne. The return keeps the configured IDs
        // from overwriting the test ones.
        if (testMode)
        {
            _bannerUnitId = android ? TestUnits.AndroidBanner : TestUnits.IosBanner;
            _interstitialUnitId = android ? TestUnits.AndroidInterstitial : TestUnits.IosInterstitial;
            _rewardedUnitId = android ? TestUnits.AndroidRewarded : TestUnits.IosRewarded;
            _rewardedInterstitialAds = android ? TestUnits.AndroidRewardedInterstitial : TestUnits.IosRewardedInterstitial;
            if (openAppAds is not null) openAppAds._adUnitId = android ? TestUnits.AndroidAppOpen : TestUnits.IosAppOpen;
            return;
        }
        _bannerUnitId = android ? bannerAndID : bannerIphID;
        _interstitialUnitId = android ? interstitialAndID : interstitialIphID;
        _rewardedUnitId = android ? rewardedAndID : rewardedIphID;
        _rewardedInterstitialAds = android ? rewIntAndID : rewIntIphID;
        if (BurasiMainSahne && openAppAds is not null) openAppAds._adUnitId = android ? openAppAndID : openAppIphID;
    }

    protected override void OnDisabled()
    {
        if (permanentBanner)
        {
            Log.Info("Permanent Banner");
            return;
        }
        bannerView?.Destroy();
    }

    public void initAndLoadAds()
    {
        // The empty callback means nothing waits for initialization: the loads below are requested
        // straight away.
        Ads.Initialize(_ => { });
        if (loadInterstitialRewarded) LoadRewardedInterstitialAd();
        // Loads without showing, so that a later ShowRewardedAd can open the ad at once instead of
        // going through the loading panel.
        if (loadRewarded) SadeceLoadRewardedAd();
        if (loadBanner) ShowBannerAd();
        StartupInterstitial();
    }

    /// <summary>
    /// Decides from showInterstitialOto and loadInterstitial whether this start loads an
    /// interstitial, shows one, or does both and reloads after it closes. The counter is only
    /// touched for rates above 1.
    /// </summary>
    private void StartupInterstitial()
    {
        const string load = "Interstitial reklami loadlanacak.";
        const string showAndReload = "Interstitial reklami loadlanip gosterilecek ve daha sonra yine gosterilmesi icin loadlanacak.";
        const string show = "Interstitial reklami loadlanip gosterilecek.";
        int rate = showInterstitialOto;
        if (rate <= 0)
        {
            if (loadInterstitial) { LoadInterstitialAd(); Log.Info(load); }
            else Log.Info("Hic Interstitial reklami loadlanmayacak.");
            return;
        }
        if (rate == 1)
        {
            // Without loadInterstitial, the ad is held back until the first-run flow has stored 1,
            // so a new player's first start shows none.
            if (loadInterstitial) { LoadAndShowInterstitialAd(true); Log.Info(showAndReload); }
            else if (Host.Store.GetInt(FirstTimeKey) == 1) { LoadAndShowInterstitialAd(false); Log.Info(show); }
            return;
        }
        // With a rate of 3 and a counter at 0, the first two starts store 1 and 2 and are not due;
        // the third stores 3, is due, and the counter returns to 0 below.
        Host.Store.SetInt(CounterKey, Host.Store.GetInt(CounterKey) + 1);
        bool due = Host.Store.GetInt(CounterKey) == rate;
        if (loadInterstitial)
        {
            // A start that is not due still loads an ad, ready for an explicit ShowInterstitialAd
            // call later in the scene.
            if (due) { LoadAndShowInterstitialAd(true); Log.Info(showAndReload); }
            else { LoadInterstitialAd(); Log.Info(load); }
        }
        else if (due) { LoadAndShowInterstitialAd(false); Log.Info(show); }
        if (due) Host.Store.SetInt(CounterKey, 0);
    }

    // ---- Banner

    public void ShowBannerAd()
    {
        // An existing view is shown again as it is; only a missing one costs a new request.
        if (bannerView is not null) bannerView.Show();
        else RequestBannerAd();
    }

    public void RequestBannerAd()
    {
        Log.Info("Creating banner view");
        // The old view goes first, so that replacing the field does not leave a banner on screen
        // that nothing here can hide or destroy.
        bannerView?.Destroy();
        // The handlers below capture this local rather than the field, so a late callback still
        // reports on its own view after bannerView has been replaced.
        var banner = Ads.CreateBanner(_bannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        Log.Info("Loading banner ad.");
        banner.LoadAd(new AdRequest());
        banner.OnBannerAdLoaded += () => Log.Info("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        banner.OnBannerAdLoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error);
        banner.OnAdPaid += value => Log.Info(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
        banner.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        banner.OnAdClicked += () => Log.Info("Banner view was clicked.");
        banner.OnAdFullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        banner.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
    }

    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd() => bannerView?.Destroy();

    // ---- Interstitial

    public void LoadInterstitialAd() => LoadInterstitial(andShow: false, loadAfter: false);

    public void LoadAndShowInterstitialAd(bool LoadAfter) => LoadInterstitial(andShow: true, LoadAfter);

    /// <summary>
    /// Shared by both public load methods. andShow opens the ad when it arrives, subject to the
    /// menu checks; loadAfter is passed on so that closing it requests the next one.
    /// </summary>
    private void LoadInterstitial(bool andShow, bool loadAfter)
    {
        // Clearing the field before the request means a failed load leaves null, and
        // ShowInterstitialAd then does nothing rather than reuse a destroyed ad.
        _interstitialAd?.Destroy();
        _interstitialAd = null;
        Log.Info("Loading the interstitial ad.");
        // Remembered at request time, because the callback may arrive in another scene; MenuLeft
        // compares the two.
        var scene = Host.Scenes.ActiveScene;
        Ads.LoadInterstitial(_interstitialUnitId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            _interstitialAd = ad;
            if (!andShow) return;
            // The ad stays in _interstitialAd even when it is not shown here, so a later
            // ShowInterstitialAd can still use it.
            if (MenuLeft(scene)) Log.Info("The start-up interstitial was not ready before the menu was left; it is not shown.");
            else StartRoutine(ShowWhenFree(scene, loadAfter));
        });
    }

    /// <summary>
    /// The start-up interstitial waits its turn behind the publisher's prompts, one thing on screen at a time; and one
    /// that was not ready before the player left the menu is dropped, so it never opens over a race.
    /// </summary>
    private IEnumerator ShowWhenFree(Engine.Scenes.Scene menu, bool loadAfter)
    {
        while (!MenuLeft(menu) && Host.Objects.FindFirst<mavoRemote>() is { PromptUp: true }) yield return null;
        // The wait ends either because the prompts are gone or because the menu was left, so the
        // reason has to be tested again before showing.
        if (MenuLeft(menu))
        {
            Log.Info("The start-up interstitial was not ready before the menu was left; it is not shown.");
            yield break;
        }
        ShowInterstitialAd(loadAfter);
    }

    /// <summary>
    /// True once this component is dead or hidden, another scene is active, or the menu manager has
    /// a load under way. The last test catches the time between the player's choice and the scene
    /// change; a null async does not count as leaving.
    /// </summary>
    private bool MenuLeft(Engine.Scenes.Scene menu) =>
        !IsAlive || !IsShownAndEnabled || Host.Scenes.ActiveScene != menu
        || Host.Objects.FindFirst<KX_MainMenuManager>() is { async.IsDone: false };

    /// <summary>
    /// Shows the loaded interstitial, or does nothing if there is none. With LoadAfter, closing it
    /// calls LoadInterstitialAd, which destroys the used ad and loads another without showing it.
    /// </summary>
    public void ShowInterstitialAd(bool LoadAfter)
    {
        Log.Info("Showing interstitial ad.");
        var ad = _interstitialAd;
        if (ad is null) return;
        ad.Show();
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("gecisli reklam kapatildi");
            if (!LoadAfter) return;
            LoadInterstitialAd();
            Log.Info("Gecisli Reklam Gosterildi ve tekrardan loadlaniyor");
        };
    }

    // ---- Rewarded

    public void LoadAndShowRewardedAd(int OdulNo)
    {
        VerilecekOdulNo = OdulNo;
        ShowRewardedAd();
    }

    /// <summary>
    /// Runs twice when no ad is ready: the first pass shows the loading panel and starts a load,
    /// and the load callback calls back here to open the ad.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            _rewardedAd.Show(_ => GrantReward());
            return;
        }
        Log.Info("Hazirda Rewarded Reklam Yok");
        RewardedAdLoadingPanel?.SetShown(true);
        LoadRewardedAd();
        // Takes the panel down after three seconds if the load has failed or is still running. It
        // does not cancel the load, so an ad that arrives after five seconds still opens.
        CallAfter(3f, YuklenmediyseKapat);
    }

    public void LoadRewardedAd() => LoadRewarded(andShow: true);

    public void SadeceLoadRewardedAd() => LoadRewarded(andShow: false);

    private void LoadRewarded(bool andShow)
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        Log.Info("Loading the rewarded ad.");
        Ads.LoadRewarded(_rewardedUnitId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            _rewardedAd = ad;
            if (!andShow) return;
            // The callback can outlive the scene that owns the panel, hence the IsAlive test
            // before touching it.
            if (RewardedAdLoadingPanel is { IsAlive: true }) RewardedAdLoadingPanel.SetShown(false);
            ShowRewardedAd();
        });
    }

    public void YuklenmediyseKapat() => RewardedAdLoadingPanel?.SetShown(false);

    private void GrantReward()
    {
        int number = VerilecekOdulNo;
        // With two entries, numbers 0 and 1 pay out; 2 or -1 is logged and the player gets
        // nothing, instead of an exception inside the ad callback.
        if (number < 0 || number >= rewardedAdRewards.Count)
        {
            Log.Error($"Reward number {number.ToString(CultureInfo.InvariantCulture)} has no entry in rewardedAdRewards ({rewardedAdRewards.Count.ToString(CultureInfo.InvariantCulture)} entries)");
            return;
        }
        rewardedAdRewards[number].Invoke();
        Log.Info(number.ToString(CultureInfo.InvariantCulture) + " Nolu Odul Verildi");
    }

    // ---- Rewarded interstitial

    public void LoadRewardedInterstitialAd()
    {
        Log.Info("Loading the rewarded interstitial ad.");
        var request = new AdRequest();
        request.Keywords.Add(SampleAppKeyword);
        Ads.LoadRewardedInterstitial(_rewardedInterstitialAds, request, (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Error("rewarded interstitial ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            Log.Info("Rewarded interstitial ad loaded with response : " + ad.GetResponseInfo());
            _rewardedInterstitialAd = ad;
            // Attached once per loaded ad and before it can be shown, so its close and failure
            // events are handled.
            RegisterEventHandlersForRewardedInterstitialAds(ad);
        });
    }

    /// <summary>
    /// Shows the ad if one is ready. Otherwise it starts a load and a countdown on the button, and
    /// the player has to press again, since an ad loaded this way does not open by itself.
    /// </summary>
    public void ShowRewardedInterstitialAd(int rewardNo)
    {
        if (_rewardedInterstitialAd is null || !_rewardedInterstitialAd.CanShowAd())
        {
            Log.Info("Ad is null or cannot be shown, loading ad...");
            LoadRewardedInterstitialAd();
            StartRoutine(DisplayTryAgainMessage());
            return;
        }
        // The closure keeps this call's rewardNo, unlike the rewarded ad, which reads its number
        // from a shared field.
        _rewardedInterstitialAd.Show(_ =>
        {
            if (rewardNo < 0 || rewardNo >= rewardedInterstitialAdRewards.Count)
            {
                Log.Error($"Reward number {rewardNo.ToString(CultureInfo.InvariantCulture)} has no entry in rewardedInterstitialAdRewards");
                return;
            }
            rewardedInterstitialAdRewards[rewardNo].Invoke();
            Log.Info("Rewarding the user x5 Darts");
        });
    }

    public void RegisterEventHandlersForRewardedInterstitialAds(RewardedInterstitialAd ad)
    {
        ad.OnAdPaid += value => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Rewarded interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Rewarded interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Rewarded interstitial ad full screen content closed.");
            // Leaves the field null, so the next ShowRewardedInterstitialAd call takes the loading
            // branch.
            CleanupRewardedInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Rewarded interstitial ad failed to open full screen content with error : " + error);
            if (_rewardedInterstitialAd is not null) RegisterReloadHandlerForRewardedInterstitialAd(_rewardedInterstitialAd);
        };
    }

    /// <summary>
    /// Only subscribes: a load follows when this ad next closes or fails to open. Handlers add up,
    /// so calling it twice for the same ad would request two loads per event.
    /// </summary>
    public void RegisterReloadHandlerForRewardedInterstitialAd(RewardedInterstitialAd ad)
    {
        Log.Info("Reload Handler for Rewarded Ads Initiated ");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Rewarded interstitial ad full screen content closed.");
            LoadRewardedInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Rewarded interstitial ad failed to open full screen content with error : " + error);
            LoadRewardedInterstitialAd();
        };
    }

    public void CleanupRewardedInterstitialAd()
    {
        _rewardedInterstitialAd?.Destroy();
        _rewardedInterstitialAd = null;
    }

    public void ShowTryAgainMessage() => StartRoutine(DisplayTryAgainMessage());

    /// <summary>
    /// Blocks the button for about three seconds while its label counts down, then restores both.
    /// The button and the text are each optional.
    /// </summary>
    public IEnumerator DisplayTryAgainMessage()
    {
        if (rewardedAdsButton is not null) rewardedAdsButton.Interactable = false;
        float remaining = 3f;
        if (rewardedAdsButtonText is not null) rewardedAdsButtonText.Value = Ceiling(remaining);
        // Gives the opening "3" a frame on screen before any time is subtracted.
        yield return null;
        while (true)
        {
            // Counts frame time, so the length does not depend on the frame rate: 2.4 seconds left
            // reads "3", 0.3 reads "1", and at 0 or below the button comes back.
            remaining -= Host.Time.DeltaTime;
            if (remaining > 0)
            {
                if (rewardedAdsButtonText is not null) rewardedAdsButtonText.Value = Ceiling(remaining);
                yield return null;
                continue;
            }
            if (rewardedAdsButtonText is not null) rewardedAdsButtonText.Value = "Darts x5";
            if (rewardedAdsButton is not null) rewardedAdsButton.Interactable = true;
            yield break;
        }
    }

    private static string Ceiling(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
}
