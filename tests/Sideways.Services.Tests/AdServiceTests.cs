/*
 * Drives AdService on a clock that the tests move by hand: delays pass through Advance, so nothing
 * here sleeps. Load callbacks receive an ad or an error, and the full-screen ad on display is
 * reached through Showing, which is null when there is none. The tests cover filling by unit and
 * format, injected failures, closing and reward rules, and banner visibility.
 */
using Sideways.Services.Ads;

namespace Sideways.Services.Tests;

public sealed class AdServiceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so clock and failure modes do not
    /// carry over. The worked times below all depend on these three values.
    /// </summary>
    private readonly AdService _ads = new() { FillDelay = 1, CloseDelay = 2, RewardedDuration = 5 };

    private InterstitialAd LoadInterstitial()
    {
        InterstitialAd? loaded = null;
        _ads.LoadInterstitial(TestUnits.AndroidInterstitial, new AdRequest(), (ad, _) => loaded = ad);
        // Advancing by exactly FillDelay is enough for the callback to have run, so loaded is set
        // on return.
        _ads.Advance(1);
        return loaded!;
    }

    [Fact]
    public void Test_units_fill_after_the_delay_and_unknown_units_answer_no_fill()
    {
        InterstitialAd? ad = null;
        AdError? error = null;
        _ads.LoadInterstitial(TestUnits.AndroidInterstitial, new AdRequest(), (a, _) => ad = a);
        _ads.LoadInterstitial("ca-app-pub-0000000000000000/1", new AdRequest(), (_, e) => error = e);
        // 0.9 stops short of the fill delay of 1; the further 0.2 brings the clock to 1.1 and past
        // it.
        _ads.Advance(0.9);
        Assert.Null(ad);
        _ads.Advance(0.2);
        Assert.NotNull(ad);
        Assert.True(ad.CanShowAd());
        Assert.Equal(AdError.NoFillCode, error?.Code);
    }

    [Fact]
    public void A_test_unit_of_another_format_does_not_fill()
    {
        AdError? error = null;
        // The unit is a known test unit, but for interstitials, so the rewarded loader must answer
        // with an error.
        _ads.LoadRewarded(TestUnits.AndroidInterstitial, new AdRequest(), (_, e) => error = e);
        _ads.Advance(2);
        Assert.NotNull(error);
    }

    [Fact]
    public void Failure_modes_no_fill_fail_to_open_and_slow_fill()
    {
        _ads.Failures = AdFailureModes.NoFill;
        AdError? noFill = null;
        _ads.LoadInterstitial(TestUnits.AndroidInterstitial, new AdRequest(), (_, e) => noFill = e);
        _ads.Advance(1);
        Assert.Equal(AdError.NoFillCode, noFill?.Code);

        _ads.Failures = AdFailureModes.SlowFill;
        _ads.SlowFillDelay = 10;
        InterstitialAd? slow = null;
        _ads.LoadInterstitial(TestUnits.AndroidInterstitial, new AdRequest(), (a, _) => slow = a);
        // At 5 the ordinary delay of 1 is long past, yet the ad is still missing; the second 5
        // reaches SlowFillDelay exactly.
        _ads.Advance(5);
        Assert.Null(slow);
        _ads.Advance(5);
        Assert.NotNull(slow);

        // The ad that has just loaded is reused, so this failure arises from showing and not from
        // loading.
        _ads.Failures = AdFailureModes.FailToOpen;
        AdError? failed = null;
        slow.OnAdFullScreenContentFailed += e => failed = e;
        slow.Show();
        // Gives the service a turn without moving its clock.
        _ads.Advance(0);
        Assert.NotNull(failed);
        Assert.Null(_ads.Showing);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_delay_and_cannot_be_shown_twice()
    {
        var ad = LoadInterstitial();
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        _ads.Advance(1);
        Assert.False(ad.CanShowAd());
        // One unit into a close delay of 2, Close refuses by returning false and the ad stays up;
        // 1 + 1.1 = 2.1 then allows it.
        Assert.False(_ads.Showing!.Close());
        _ads.Advance(1.1);
        Assert.True(_ads.Showing!.Close());
        Assert.Equal(["opened", "impression", "closed"], events);
        Assert.Null(_ads.Showing);
    }

    [Fact]
    public void A_rewarded_ad_pays_once_and_only_when_it_runs_to_the_end()
    {
        RewardedAd? first = null, second = null;
        _ads.LoadRewarded(TestUnits.AndroidRewarded, new AdRequest(), (a, _) => first = a);
        _ads.LoadRewarded(TestUnits.AndroidRewarded, new AdRequest(), (a, _) => second = a);
        _ads.Advance(1);
        int paid = 0;

        first!.Show(_ => paid++);
        // 3 is past the close delay of 2 but short of the rewarded length of 5, so the ad can be
        // closed and pays nothing.
        _ads.Advance(3);
        Assert.True(_ads.Showing!.Close()); // skipped before the end
        Assert.Equal(0, paid);

        second!.Show(_ => paid++);
        // Sixty steps of 0.1 run to about 6, so steps continue after the end at 5 and would expose
        // a reward paid on each later step.
        for (int i = 0; i < 60; i++) _ads.Advance(0.1);
        Assert.Equal(1, paid);
        Assert.True(_ads.Showing!.RewardEarned);
        Assert.True(_ads.Showing.Close());
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_banner_is_visible_once_loaded_until_hidden_or_destroyed()
    {
        var banner = _ads.CreateBanner(TestUnits.AndroidBanner, AdSize.Banner, AdPosition.Bottom);
        int impressions = 0;
        banner.OnAdImpressionRecorded += () => impressions++;
        banner.LoadAd(new AdRequest());
        Assert.False(banner.IsVisible);
        _ads.Advance(1);
        Assert.True(banner.IsVisible);
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        // Hiding and showing again must not count as a second impression.
        Assert.Equal(1, impressions);
        banner.Destroy();
        Assert.Empty(_ads.Banners);
    }
}
