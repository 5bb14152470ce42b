/*
 * Follows a test banner from loading through hiding and showing to the disabling of its placement,
 * once as an ordinary and once as a permanent banner. The placement drives the ads, and the
 * overlay, built first, holds the strip whose visibility is read.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;
using Sideways.Game.Publisher.Screens;

namespace Sideways.Game.Tests.Publisher;

public sealed class BannerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_strip_shows_once_loaded_and_a_permanent_one_outlives_its_placement(bool permanent)
    {
        using var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        using var log = new LogCapture();
        var overlay = PublisherOverlay.Build();
        var ads = PublisherSystem.Of(host).Services.Ads;
        var holder = new SceneObject(host, "Ads");
        var placement = holder.AddComponent(new mavoPlacement { testMode = true, loadBanner = true, permanentBanner = permanent });
        placement.initAndLoadAds();
        // The extra 0.1 s carries the clock past the fill delay, so the banner has loaded before
        // it is checked.
        host.RunSeconds(ads.FillDelay + 0.1);
        Assert.True(overlay.banner!.SceneObject.Shown);
        Assert.Contains(log.Messages, m => m.StartsWith("Banner view loaded an ad with response : ", StringComparison.Ordinal));

        placement.HideBannerAd();
        host.RunFrames(1);
        Assert.False(overlay.banner.SceneObject.Shown);
        placement.ShowBannerAd();
        host.RunFrames(1);
        Assert.True(overlay.banner.SceneObject.Shown);

        placement.Enabled = false;
        host.RunFrames(1);
        // Disabling the placement removes an ordinary strip but leaves a permanent one, so both
        // results equal the flag itself.
        Assert.Equal(permanent, overlay.banner.SceneObject.Shown);
        Assert.Equal(permanent, log.Messages.Contains("Permanent Banner"));
    }
}
