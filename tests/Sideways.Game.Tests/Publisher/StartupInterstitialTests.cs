/*
 * Tests when mavoPlacement shows an interstitial at start-up, what it logs and which ad units it
 * uses. Each test adds the component to an object in a headless host, calls initAndLoadAds and
 * runs simulated time past the ad service's delays before looking at the result. Both the saved
 * counter and the request counts live in the host, so destroying the object and adding a new one
 * acts as another start of the same installation.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Services.Ads;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;

namespace Sideways.Game.Tests.Publisher;

public sealed class StartupInterstitialTests
{
    /// <summary>
    /// Six start-ups of the placement: the pattern has one letter per start, 's' when the start-up interstitial is
    /// shown and '.' when not; the loads count every interstitial request, the reloads after a close included.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 0, "......", 0, 0)]
    [InlineData(0, true, 1, 0, "......", 6, 0)]
    [InlineData(1, false, 0, 0, "......", 0, 0)]
    [InlineData(1, false, 1, 0, "ssssss", 6, 0)]
    [InlineData(1, true, 1, 0, "ssssss", 12, 0)]
    [InlineData(3, false, 1, 0, "..s..s", 2, 0)]
    [InlineData(3, true, 1, 0, "..s..s", 8, 0)]
    [InlineData(2, false, 0, 0, ".s.s.s", 3, 0)]
    [InlineData(3, false, 1, 5, "......", 0, 11)]
    public void The_start_up_interstitial_follows_its_rate_and_the_saved_counter(int rate, bool load, int firstTime, int storedCounter, string expected, int loads, int finalCounter)
    {
        using var host = GameFixture.NewHost();
        host.Store.SetInt(mavoPlacement.FirstTimeKey, firstTime);
        host.Store.SetInt(mavoPlacement.CounterKey, storedCounter);
        var ads = PublisherSystem.Of(host).Services.Ads;
        var shown = "";
        for (int start = 0; start < expected.Length; start++)
        {
            var holder = new SceneObject(host, "Ads");
            var placement = holder.AddComponent(new mavoPlacement { testMode = true, showInterstitialOto = rate, loadInterstitial = load });
            placement.initAndLoadAds();
            // The extra tenth of a second carries the clock past the fill delay, so a requested ad
            // has arrived by the time Showing is read.
            host.RunSeconds(ads.FillDelay + 0.1);
            bool showing = ads.Showing?.Format == AdFormat.Interstitial;
            shown += showing ? 's' : '.';
            if (showing)
            {
                // The ad is left open for its close delay first, because Close has to succeed. The
                // time run after it lets the reload come in before the object is destroyed.
                host.RunSeconds(ads.CloseDelay);
                Assert.True(ads.Showing!.Close());
                host.RunSeconds(ads.FillDelay + 0.1);
            }
            host.Objects.Destroy(holder);
            host.RunFrames(1);
        }
        Assert.Equal(expected, shown);
        // The dictionary may have no interstitial entry when none was requested, and that counts
        // as 0.
        Assert.Equal(loads, ads.Requests.GetValueOrDefault(AdFormat.Interstitial));
        Assert.Equal(finalCounter, host.Store.GetInt(mavoPlacement.CounterKey));
    }

    [Fact]
    public void The_log_says_what_the_start_up_does()
    {
        using var host = GameFixture.NewHost();
        using var log = new LogCapture();
        host.Store.SetInt(mavoPlacement.FirstTimeKey, 1);
        var holder = new SceneObject(host, "Ads");
        var placement = holder.AddComponent(new mavoPlacement { testMode = true, showInterstitialOto = 0 });
        placement.initAndLoadAds();
        // The same component is run a second time with other settings, so the log holds the
        // message for loading nothing followed by those for load, show and reload.
        placement.showInterstitialOto = 1;
        placement.loadInterstitial = true;
        placement.initAndLoadAds();
        host.RunSeconds(1.5);
        // Order matters here, and the platform line comes once, ahead of both calls. Later
        // messages are checked by content only.
        Assert.Equal(
            ["Platform: Android", "Hic Interstitial reklami loadlanmayacak.", "Loading the interstitial ad.",
             "Interstitial reklami loadlanip gosterilecek ve daha sonra yine gosterilmesi icin loadlanacak."],
            log.Messages.Take(4));
        Assert.Contains(log.Messages, m => m.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal));
        Assert.Contains("Showing interstitial ad.", log.Messages);
    }

    /// <summary>
    /// testMode is left off and the platform is iOS, so the iOS unit must be picked. The ad service
    /// has no fill for it, which has to end as a logged error with no ad showing.
    /// </summary>
    [Fact]
    public void Outside_test_mode_the_configured_units_are_used_and_an_unknown_unit_only_logs_its_failure()
    {
        using var host = GameFixture.NewHost();
        using var log = new LogCapture();
        // The unit starts with a recognisable value, so that any write to it by the placement
        // would be noticed.
        var appOpen = new SceneObject(host, "App Open").AddComponent(new openAppAds { _adUnitId = "kept" });
        var holder = new SceneObject(host, "Ads");
        var placement = holder.AddComponent(new mavoPlacement
        {
            currentPlatform = mavoPlacement.Platform.iOS,
            interstitialIphID = "ca-app-pub-0000/unknown",
            openAppIphID = "ca-app-pub-0000/open",
            openAppAds = appOpen,
            showInterstitialOto = 1,
            loadInterstitial = true,
        });
        Assert.Equal("kept", appOpen._adUnitId); // not the main scene
        Assert.Equal("ca-app-pub-0000/unknown", placement._interstitialUnitId);
        placement.initAndLoadAds();
        host.RunSeconds(1.5);
        Assert.Null(PublisherSystem.Of(host).Services.Ads.Showing);
        Assert.Contains(log.Errors, e => e.StartsWith("interstitial ad failed to load an ad with error : ", StringComparison.Ordinal) && e.Contains("No fill"));
        Assert.Contains("Platform: iOS", log.Messages);
    }
}
