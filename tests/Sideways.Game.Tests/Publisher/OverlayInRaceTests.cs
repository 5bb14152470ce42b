/*
 * Checks both sides of a level load that overlaps with an ad. In one test the menu is left before
 * a start-up interstitial is ready, and it must not appear in the race. In the other the ad is
 * already up when the level and car are created, and the car must stay without input until the ad
 * closes.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Services.Ads;
using Sideways.Vehicles.Components;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;
using Sideways.Game.Publisher.Screens;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Publisher;

/// <summary>What the publisher puts on screen never reaches into a race the player is driving.</summary>
public sealed class OverlayInRaceTests
{
    [Fact]
    public void A_start_up_interstitial_not_ready_before_the_menu_is_left_is_never_shown()
    {
        using var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        using var log = new LogCapture();
        PublisherOverlay.Build();
        host.Store.SetInt(mavoPlacement.FirstTimeKey, 1);
        var ads = PublisherSystem.Of(host).Services.Ads;
        host.Scenes.LoadScene(0);
        host.RunFrames(1);
        var placement = new SceneObject(host, "Ads").AddComponent(new mavoPlacement { testMode = true, showInterstitialOto = 1 });

        placement.initAndLoadAds();
        // The scene changes right after the request, before the fill delay can pass, so the ad
        // becomes ready only after the menu is gone.
        host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(host);
        // More than twice the fill delay gives a late ad ample time to appear, so its absence
        // means something.
        host.RunSeconds(ads.FillDelay * 2 + 0.5);

        Assert.Null(ads.Showing);
        Assert.False(PublisherOverlay.Instance!.IsModal);
        Assert.Contains("The start-up interstitial was not ready before the menu was left; it is not shown.", log.Messages);
    }

    [Fact]
    public void A_car_created_while_an_ad_is_up_gets_no_input_until_it_closes()
    {
        using var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        PublisherOverlay.Build();
        var ads = PublisherSystem.Of(host).Services.Ads;
        // The callback shows the ad as soon as it has loaded, so waiting out the fill delay is
        // enough to have it up.
        ads.LoadInterstitial(TestUnits.AndroidInterstitial, new AdRequest(), (ad, _) => ad!.Show());
        host.RunSeconds(ads.FillDelay + 0.1);
        Assert.NotNull(ads.Showing);

        // The level, its input manager and its car all arrive under the ad, with the throttle held.
        host.Input.Scripted.Press("<Keyboard>/w");
        host.Scenes.LoadScene(1);
        GameFixture.WaitForRace(host);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        host.RunSeconds(3);
        // A small limit instead of zero lets the car settle on its wheels.
        Assert.True(car.Speed < 2f, $"the car drove under the ad at {car.Speed:F1} km/h");
        Assert.All(host.Objects.FindAll<VehicleInputManager>(), input => Assert.False(input.Enabled));

        host.RunSeconds(ads.CloseDelay);
        Assert.True(ads.Showing!.Close());
        // The throttle was never released, so the car must pick up the held key by itself once its
        // input is enabled again.
        host.RunSeconds(3);
        Assert.True(car.Speed > 20f, $"the throttle works again once the ad is closed ({car.Speed:F1} km/h)");
    }
}
