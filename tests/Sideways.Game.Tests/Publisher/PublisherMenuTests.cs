/*
 * Runs the publisher inside the real menu: without a host, on a first run, and for a returning
 * player. The settings are given through the fixture's callback, so they are in place when the
 * menu starts. The tests then act on the panels, the consent form and the showroom, and read the
 * ad request counts, the store, the log and the wallet. Request counts belong to the host's
 * services and keep adding up across scene loads.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Tests.Menu;
using Sideways.Services.Ads;
using Sideways.Services.Tests;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;
using Sideways.Game.Publisher.Screens;

namespace Sideways.Game.Tests.Publisher;

public sealed class PublisherMenuTests
{
    /// <summary>
    /// Inactive objects are included because the remote is switched off when no publisher host is
    /// set.
    /// </summary>
    private static mavoRemote Remote(MenuFixture f) => f.Host.Objects.FindFirst<mavoRemote>(includeInactive: true)!;

    [Fact]
    public void With_no_publisher_host_the_menu_is_as_before_and_says_so_once()
    {
        // The log is opened before the fixture, so it also catches messages written while the menu
        // starts.
        using var log = new LogCapture();
        using var f = new MenuFixture();
        f.Frame(120);
        var ads = PublisherSystem.Of(f.Host).Services.Ads;
        Assert.Empty(ads.Requests);
        Assert.Null(Remote(f).privacyPanel);
        Assert.False(Remote(f).SceneObject.Shown);
        Assert.Null(f.Manager.carSelectMenu!.Transform.Find("Watch Ad Button"));
        // The menu is loaded a second time to show that the message is written once for the host,
        // not once for each scene.
        f.Host.Scenes.LoadScene(0);
        f.Frame(2);
        Assert.Single(log.Messages, m => m == PublisherMenu.OffMessage);
    }

    [Fact]
    public void A_first_run_shows_privacy_then_name_then_consent_and_only_then_requests_ads()
    {
        using var server = new LoopbackServer();
        using var log = new LogCapture();
        using var f = new MenuFixture(h => PublisherSystem.Of(h).Settings = new PublisherSettings { Host = server.BaseUrl });
        var services = PublisherSystem.Of(f.Host).Services;
        var remote = Remote(f);
        f.Frame(60);
        Assert.True(remote.privacyPanel!.Shown);
        Assert.Empty(services.Ads.Requests);
        Assert.Null(services.Consent.Form);
        // Keys typed into the panels do not reach the showroom underneath.
        int car = f.Manager.selectedPlayerCarIndex;
        // The same key does change the car near the end of this test, so the unchanged index here
        // shows that the panel held it back.
        f.Tap("<Keyboard>/d");
        Assert.Equal(car, f.Manager.selectedPlayerCarIndex);

        remote.privacyAccept();
        Assert.False(remote.privacyPanel.Shown);
        Assert.True(remote.namerPanel!.Shown);
        // The generated name has four digits with no leading zero, from Player_1000 to
        // Player_9999. It is already stored before the player types anything.
        Assert.Matches("^Player_[1-9][0-9]{3}$", remote.randomName!.Text);
        Assert.Equal(remote.randomName.Text, f.Host.Store.GetString(mavoRemote.UserNameKey));
        f.Frame(60);
        // After a second round of 60 frames the flag is still 0 and no form is up: showing the
        // name panel does not finish the first run, only confirming it does.
        Assert.Equal(0, f.Host.Store.GetInt(mavoRemote.FirstTimeKey));
        Assert.Null(services.Consent.Form);

        // Typed a key at a time: the log has the name once, when it is confirmed.
        foreach (string typed in new[] { "A", "Ay", "Ayl", "Ayla" }) remote.randomName.Text = typed;
        // The store follows each change of the text, so it has the full name before the button is
        // pressed; the log gets it only from the button.
        Assert.Equal("Ayla", f.Host.Store.GetString(mavoRemote.UserNameKey));
        remote.nameSaverButton();
        Assert.DoesNotContain(log.Messages, m => m is "A" or "Ay" or "Ayl" or "Ayla" || m.Contains(remote.randomName.Text + "l", StringComparison.Ordinal));
        Assert.Single(log.Messages, m => m.Contains("Ayla", StringComparison.Ordinal));
        Assert.Contains("Player name: Ayla", log.Messages);
        f.Frame(2);
        Assert.Equal(1, f.Host.Store.GetInt(mavoRemote.FirstTimeKey));
        Assert.NotNull(services.Consent.Form);
        Assert.True(PublisherOverlay.Instance!.consentDialog!.Shown);
        // An open consent form does not yet allow ads; the requests start after the answer.
        Assert.Empty(services.Ads.Requests);

        PublisherOverlay.Instance.AnswerConsent(personalised: true);
        f.Frame(2);
        Assert.Contains("hata3", log.Messages);
        Assert.Equal(1, services.Ads.Requests[AdFormat.Rewarded]);
        Assert.Equal(1, services.Ads.Requests[AdFormat.AppOpen]);
        Assert.False(services.Ads.Requests.ContainsKey(AdFormat.Banner)); // no permanent banner over the showroom
        f.Tap("<Keyboard>/d");
        Assert.NotEqual(car, f.Manager.selectedPlayerCarIndex);

        // The next start asks nothing: the answer is kept, and the ads start at once.
        f.Host.Scenes.LoadScene(0);
        f.Frame(3);
        Assert.False(Remote(f).privacyPanel!.Shown);
        Assert.Null(services.Consent.Form);
        // The count is one from the first run plus one from this start, which is why a second
        // request reads as 2.
        Assert.Equal(2, services.Ads.Requests[AdFormat.Rewarded]);
    }

    /// <summary>
    /// The first-run flag is set to 1 beforehand, so the privacy and name panels are skipped and
    /// the test begins at the consent question.
    /// </summary>
    [Fact]
    public void The_showroom_button_pays_coins_through_the_wallet_and_privacy_choices_ask_again_keeping_the_answer_until_the_player_chooses()
    {
        using var server = new LoopbackServer();
        using var f = new MenuFixture(h =>
        {
            PublisherSystem.Of(h).Settings = new PublisherSettings { Host = server.BaseUrl };
            h.Store.SetInt(mavoRemote.FirstTimeKey, 1);
        });
        var services = PublisherSystem.Of(f.Host).Services;
        f.Frame(2);
        // The first answer is a refusal of personalised ads; rewarded ads must still load and pay
        // with it.
        PublisherOverlay.Instance!.AnswerConsent(false);
        f.Host.RunSeconds(services.Ads.FillDelay + 0.1);
        int before = KX_API.GetCurrency();

        f.Click(f.Manager.carSelectMenu!.Transform.Find("Watch Ad Button")!.SceneObject);
        Assert.Equal(AdFormat.Rewarded, services.Ads.Showing?.Format);
        f.Host.RunSeconds(services.Ads.RewardedDuration + 0.1);
        // The reward is already in the wallet while the ad is still open, since CloseAd comes
        // after this check: it is paid for the time watched, not for closing.
        Assert.Equal(before + KX_MainMenuManager.AddMoneyAmount, KX_API.GetCurrency());
        PublisherOverlay.Instance.CloseAd();

        var consent = f.Host.Objects.FindFirst<mavoUMP>()!;
        Assert.True(consent._ResetPrivacyButton!.Interactable);
        consent._ResetPrivacyButton.Clicked.Invoke();
        f.Frame(1);
        Assert.NotNull(services.Consent.Form);
        // The answer given is kept while the form is open: leaving the game now changes nothing.
        Assert.False(services.Consent.PersonalisedAds);
        Assert.True(services.Consent.CanRequestAds());
        PublisherOverlay.Instance.AnswerConsent(true);
        f.Frame(1);
        Assert.True(services.Consent.PersonalisedAds);
        Assert.Null(services.Consent.Form);
    }
}
