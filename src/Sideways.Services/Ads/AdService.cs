using System.Globalization;

namespace Sideways.Services.Ads;

/// <summary>
/// The ad service with its local test network. Loads, shows and their callbacks are asynchronous: they complete
/// inside <see cref="Advance"/>, which the game calls once a frame on its main thread, so handlers may touch
/// game objects. The published test units fill after <see cref="FillDelay"/>; any other unit answers "no fill".
/// </summary>
public sealed class AdService
{
    private readonly List<(double Due, Action Run)> _pending = [];
    private readonly Queue<Action> _posted = new();
    private readonly List<BannerView> _banners = [];
    private readonly HashSet<string> _extraUnits = new(StringComparer.Ordinal);
    private double _now;
    private int _responses;

    public bool IsInitialized { get; private set; }
    /// <summary>Seconds from a load request to its fill.</summary>
    public double FillDelay { get; set; } = 0.8;
    /// <summary>Seconds a load takes under <see cref="AdFailureModes.SlowFill"/>.</summary>
    public double SlowFillDelay { get; set; } = 12;
    /// <summary>Seconds before an interstitial or app-open ad can be closed.</summary>
    public double CloseDelay { get; set; } = 3;
    /// <summary>Seconds a rewarded ad must play to pay.</summary>
    public double RewardedDuration { get; set; } = 6;
    public long ImpressionValueMicros { get; set; } = 1200;
    public AdFailureModes Failures { get; set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdPresentation? Showing { get; private set; }
    public bool IsShowingFullScreen => Showing is not null;
    public IReadOnlyList<BannerView> Banners => _banners;
    /// <summary>Counts of load requests per format, for tests and the log.</summary>
    public IReadOnlyDictionary<AdFormat, int> Requests => _requests;
    private readonly Dictionary<AdFormat, int> _requests = [];

    /// <summary>Foreground and background changes of the application, as the service reports them.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Raised when a full-screen ad opens or closes (the game ducks audio and holds input around it).</summary>
    public event Action<AdPresentation?>? ShowingChanged;

    public void Initialize(Action<string>? onComplete)
    {
        IsInitialized = true;
        Post(() => onComplete?.Invoke("ready"));
    }

    /// <summary>Makes another unit fill (as a configured unit would on a live network).</summary>
    public void AddUnit(string unitId) => _extraUnits.Add(unitId);

    public void ReportAppState(AppState state) => AppStateChanged?.Invoke(state);

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new BannerView(this, unitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        Load(AdFormat.Interstitial, unitId, done, r => new InterstitialAd(this, unitId, r));

    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        Load(AdFormat.Rewarded, unitId, done, r => new RewardedAd(this, unitId, r));

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> done) =>
        Load(AdFormat.RewardedInterstitial, unitId, done, r => new RewardedInterstitialAd(this, unitId, r));

    public void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        Load(AdFormat.AppOpen, unitId, done, r => new AppOpenAd(this, unitId, r));

    /// <summary>Moves the network's clock on and delivers whatever became due, in order.</summary>
    public void Advance(double seconds)
    {
        _now += Math.Max(0, seconds);
        Showing?.Advance(seconds);
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].Due <= _now && (next < 0 || _pending[i].Due < _pending[next].Due)) next = i;
            if (next < 0) break;
            var run = _pending[next].Run;
            _pending.RemoveAt(next);
            run();
        }
        while (_posted.TryDequeue(out var action)) action();
    }

    private void Load<T>(AdFormat format, string unitId, Action<T?, AdError?> done, Func<ResponseInfo, T> create) where T : FullScreenAd =>
        RequestFill(format, unitId, (response, error) =>
        {
            if (error is not null) done(null, error);
            else done(create(response!), null);
        });

    internal void RequestFill(AdFormat format, string unitId, Action<ResponseInfo?, AdError?> done)
    {
        _requests[format] = _requests.GetValueOrDefault(format) + 1;
        bool fills = (Failures & AdFailureModes.NoFill) == 0
            && ((TestUnits.Formats.TryGetValue(unitId, out var served) && served == format) || _extraUnits.Contains(unitId));
        double delay = (Failures & AdFailureModes.SlowFill) != 0 ? SlowFillDelay : FillDelay;
        _pending.Add((_now + delay, () =>
        {
            if (fills) done(new ResponseInfo("test-" + (++_responses).ToString(CultureInfo.InvariantCulture), "TestNetworkAdapter", unitId), null);
            else done(null, new AdError(AdError.NoFillCode, "No fill."));
        }));
    }

    internal void Post(Action action) => _posted.Enqueue(action);

    internal void Forget(BannerView banner) => _banners.Remove(banner);

    internal void Present(FullScreenAd ad, Action<Reward>? onReward)
    {
        if ((Failures & AdFailureModes.FailToOpen) != 0 || Showing is not null)
        {
            var error = Showing is not null
                ? new AdError(AdError.InternalErrorCode, "Another full-screen ad is showing.")
                : new AdError(AdError.InternalErrorCode, "The ad failed to open.");
            Post(() => ad.RaiseFailed(error));
            return;
        }
        Showing = new AdPresentation(ad, CloseDelay, onReward is null ? 0 : RewardedDuration, onReward);
        ShowingChanged?.Invoke(Showing);
        Post(() =>
        {
            ad.RaiseOpened();
            ad.RaiseImpression();
            ad.RaisePaid(new AdValue(ImpressionValueMicros, "USD"));
        });
    }

    internal void EndPresentation(AdPresentation presentation)
    {
        if (Showing != presentation) return;
        Showing = null;
        ShowingChanged?.Invoke(null);
        presentation.Ad.RaiseClosed();
    }
}
