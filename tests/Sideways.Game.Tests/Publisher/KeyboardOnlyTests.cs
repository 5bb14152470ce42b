/*
 * Walks the publisher's panels, prompts and ads using scripted keys and pad buttons, with no
 * pointer. Input takes one path: the tests press device controls or queue text and editing keys,
 * the poll callback passes them to the interface, and the focus ring moves or a widget reacts.
 * Helpers tap a control, steer the ring to a named widget and open a catalogue screen. The tests
 * then check where the ring is, which panels are shown and what was stored.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Services.Consent;
using Sideways.Game.Garage.Components;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;
using Sideways.Game.Publisher.Screens;

namespace Sideways.Game.Tests.Publisher;

/// <summary>The first-run panels, the consent dialog, the prompts and the ads, worked with the keyboard and a pad alone.</summary>
public sealed class KeyboardOnlyTests : IDisposable
{
    private readonly HeadlessHost _host;
    private string _typed = "";
    private readonly HashSet<InterfaceKey> _keys = [];

    public KeyboardOnlyTests()
    {
        // The input has to exist before the host it reads from, so the callback captures this
        // variable and sees the host once it is assigned below. A poll before that assignment
        // would fail on the null.
        HeadlessHost? host = null;
        // The window's input without a pointer: the bindings from the scripted devices, plus typed text and editing keys.
        var ui = new PolledInterfaceInput(p =>
        {
            InterfaceBindings.PollButtons(p, host!.Input);
            foreach (var c in _typed) p.AddCharacter(c);
            foreach (var k in _keys) p.PressKey(k);
            // Text and keys are cleared as soon as they are delivered, so one poll gets them and
            // the next does not repeat them.
            _typed = "";
            _keys.Clear();
        });
        host = _host = GameFixture.NewHost(ui: ui);
        host.Input.Scripted.AddGamepad();
        // A host has to be set here for the publisher's panels to exist at all; without one the
        // menu runs without them.
        PublisherSystem.Of(host).Settings = new PublisherSettings { Host = "http://127.0.0.1:9" };
        // The four start-up prompts are switched off in every scene that loads, so they cannot
        // cover the panels under test. The tests that want a prompt open it through the screen
        // catalogue instead.
        host.Scenes.SceneLoaded += _ =>
        {
            foreach (var remote in host.Objects.FindAll<mavoRemote>(includeInactive: true))
                remote.updatePopUp = remote.showRateUsPopUp = remote.showMoreGamesPopUp = remote.showNewGamePopUp = false;
        };
    }

    public void Dispose() => _host.Dispose();

    private FocusNavigator Ring => _host.Interface!.FocusRing;

    /// <summary>
    /// The control is held for two frames and released for two. Without the frames after the
    /// release, a second tap of the same control could look like one long press.
    /// </summary>
    private void Tap(string path)
    {
        _host.Input.Scripted.Press(path);
        _host.RunFrames(2);
        _host.Input.Scripted.Release(path);
        _host.RunFrames(2);
    }

    /// <summary>
    /// Searches all canvases, hidden ones too, because tests also ask for panels that have just
    /// closed. It throws if no canvas has the name.
    /// </summary>
    private SceneObject Panel(string name) =>
        _host.Objects.FindAll<Canvas>(includeInactive: true).Select(c => c.Transform.Find(name)?.SceneObject).First(o => o is not null)!;

    /// <summary>
    /// The placeholder matches no widget name, so MoveTo keeps pressing while no ring is visible.
    /// </summary>
    private string FocusedName => Ring.Visible && Ring.Focused is { } f ? f.SceneObject.Name : "(no ring)";

    /// <summary>Presses <paramref name="direction"/> until the ring is on <paramref name="button"/>, at most six times.</summary>
    private void MoveTo(string button, string direction, string? panel = null)
    {
        // The name is checked before each press, so nothing is pressed if the ring is already
        // there. The panel check matters because names repeat: two prompts have a "CLOSE Button".
        for (int i = 0; i < 6 && FocusedName != button; i++) Tap(direction);
        Assert.Equal(button, FocusedName);
        if (panel is not null) Assert.True(Ring.Focused!.Transform.IsChildOf(Panel(panel).Transform), button + " is not on " + panel);
    }

    /// <summary>
    /// Enter is sent both as an editing key, which a text field reads, and as a device press, which
    /// goes through the button bindings.
    /// </summary>
    private void Enter()
    {
        _keys.Add(InterfaceKey.Enter);
        Tap("<Keyboard>/enter");
    }

    [Fact]
    public void The_first_run_chain_is_walked_with_the_keyboard_alone()
    {
        _host.Scenes.LoadScene(0);
        _host.WaitUntil(() => KX_MainMenuManager.Instance is { MenuStarted: true }, 5, "the menu to start");
        _host.RunFrames(10);
        var consent = PublisherOverlay.Instance!.consentDialog!;
        Assert.True(Panel("Privacy Panel").ShownInHierarchy, "the privacy notice is up");

        Tap("<Keyboard>/downArrow");
        MoveTo("ACCEPT Button", "<Keyboard>/upArrow", "Privacy Panel");
        Enter();
        Assert.False(Panel("Privacy Panel").Shown, "ACCEPT closed the notice");
        Assert.True(Panel("Name Panel").ShownInHierarchy, "the name entry is up");

        Tap("<Keyboard>/upArrow");
        MoveTo("Name Field", "<Keyboard>/upArrow", "Name Panel");
        Enter();
        Assert.NotNull(_host.Interface!.FocusedField);
        // The field is emptied first, so the stored name is exactly the typed "Ace" and not an
        // addition to the text already there.
        _host.Interface.FocusedField!.Text = "";
        _typed = "Ace";
        _host.RunFrames(2);
        // The first Enter opened the field for editing; this one ends the edit, and only then can
        // the arrows move the ring on to the button.
        Enter();
        Assert.Null(_host.Interface.FocusedField);
        Assert.Equal("Ace", _host.Store.GetString(mavoRemote.UserNameKey));
        MoveTo("LET'S DRIVE Button", "<Keyboard>/downArrow", "Name Panel");
        Enter();
        Assert.False(Panel("Name Panel").Shown, "LET'S DRIVE closed the name entry");

        _host.WaitUntil(() => consent.ShownInHierarchy, 5, "the consent dialog");
        Tap("<Keyboard>/downArrow");
        Assert.True(Ring.Focused!.Transform.IsChildOf(consent.Transform), "the ring is on the consent dialog, not " + FocusedName);
        // The ring goes to the refusal and back before consent is given, which proves that both
        // answers can be reached.
        MoveTo("Do Not Consent Button", "<Keyboard>/rightArrow");
        MoveTo("Consent Button", "<Keyboard>/leftArrow");
        Enter();
        Assert.False(consent.Shown, "the consent dialog closed");
        Assert.Equal((int)ConsentStatus.Obtained, _host.Store.GetInt(ConsentPlatform.StatusKey));

        // Later, from the options: PRIVACY CHOICES asks again, and the other answer is reachable too.
        _host.RunFrames(5);
        Tap("<Keyboard>/upArrow");
        MoveTo("Replays Button", "<Keyboard>/upArrow");
        MoveTo("Options Button", "<Keyboard>/rightArrow");
        Enter();
        // Checked before steering, so a disabled button is reported as such and not as a ring that
        // failed to arrive.
        Assert.True(_host.Objects.FindAll<Button>(includeInactive: true).First(b => b.SceneObject.Name == "Privacy Button").Interactable, "PRIVACY CHOICES is usable");
        MoveTo("Privacy Button", "<Keyboard>/downArrow");
        Enter();
        _host.WaitUntil(() => consent.ShownInHierarchy, 5, "the consent dialog from PRIVACY CHOICES");
        Tap("<Keyboard>/downArrow");
        MoveTo("Do Not Consent Button", "<Keyboard>/rightArrow");
        Assert.True(Ring.Focused!.Transform.IsChildOf(consent.Transform), "the ring stays on the consent dialog");
        Enter();
        Assert.False(consent.Shown, "the consent dialog closed");
        // A refusal is stored as 0, and the -1 fallback tells it from a choice that was never
        // stored.
        Assert.Equal(0, _host.Store.GetInt(ConsentPlatform.ChoiceKey, -1));
    }

    private void OpenScreen(string screen)
    {
        // When the name is not found, entry is null and problem becomes the failure message.
        var (entry, choice, problem) = Sideways.Game.Boot.Screens.ScreenCatalog.Find(screen);
        Assert.True(entry is not null, problem);
        Sideways.Game.Boot.Screens.ScreenCatalog.Open(_host, entry!, choice, level: null);
        _host.WaitUntil(() => entry!.IsShown(_host), 5, screen + " to show");
        _host.RunFrames(5);
    }

    [Theory]
    // screen, panel, every widget the ring must reach, the one that closes the panel
    [InlineData("publisher:update", "Update Panel", "UPDATE Button,LATER Button", "LATER Button")]
    [InlineData("publisher:rate-us", "Rate Us Panel", "Dont Show Toggle,RATE NOW Button,NOT NOW Button", "NOT NOW Button")]
    [InlineData("publisher:more-games", "More Games Panel", "TAKE A LOOK Button,CLOSE Button", "CLOSE Button")]
    [InlineData("publisher:new-game", "New Game Panel", "GET IT Button,CLOSE Button", "CLOSE Button")]
    [InlineData("publisher:privacy", "Privacy Panel", "ACCEPT Button,READ THE TERMS Button,QUIT Button", "ACCEPT Button")]
    public void Each_prompt_button_is_reached_by_the_pad_and_the_ring_never_leaves_the_prompt(string screen, string panel, string widgets, string closer)
    {
        OpenScreen(screen);
        var reached = new HashSet<string>();
        // The walk mixes directions to try to leave the prompt by all sides. The ring is checked
        // after each press, so the failure names the step at which it got out.
        foreach (var pad in new[] { "down", "left", "right", "up", "right", "down", "left", "up", "left", "right" })
        {
            Tap("<Gamepad>/dpad/" + pad);
            Assert.True(Ring.Focused!.Transform.IsChildOf(Panel(panel).Transform), $"after {pad} the ring is on {FocusedName}, behind the panel");
            reached.Add(FocusedName);
        }
        // Subset takes the larger set first: each listed widget must have been reached, while
        // others on the panel may be reached as well.
        Assert.Subset(reached, widgets.Split(',').ToHashSet());
        // Up to four different presses look for the closing button, and the pressing stops once
        // the ring is on it. MoveTo then covers what is left with presses to the right.
        foreach (var pad in new[] { "left", "right", "up", "down" })
            if (FocusedName != closer) Tap("<Gamepad>/dpad/" + pad);
        MoveTo(closer, "<Gamepad>/dpad/right");
        Tap("<Gamepad>/buttonSouth");
        Assert.False(Panel(panel).Shown, closer + " closed " + panel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_screen_ad_is_closed_with_the_keyboard_once_it_can_be(bool rewarded)
    {
        // The update prompt serves only as a way to a running menu with a placement in it; it is
        // dismissed before any ad is requested.
        OpenScreen("publisher:update");
        Tap("<Keyboard>/downArrow");
        MoveTo("LATER Button", "<Keyboard>/rightArrow");
        Enter();
        var ads = PublisherSystem.Of(_host).Services.Ads;
        var placement = _host.Objects.FindFirst<mavoPlacement>()!;
        // The rewarded ad loads and shows in one call. The interstitial is only loaded here, so it
        // is shown separately below unless it has already come up by itself.
        if (rewarded) placement.LoadAndShowRewardedAd(0);
        else { placement.loadInterstitial = true; placement.initAndLoadAds(); }
        _host.RunSeconds(ads.FillDelay + 0.2);
        if (!rewarded && ads.Showing is null) placement.ShowInterstitialAd(false);
        _host.RunFrames(2);
        Assert.NotNull(ads.Showing);
        // The close button is looked for only after the close delay has passed.
        _host.RunSeconds(ads.CloseDelay + 0.2);
        Tap("<Keyboard>/downArrow");
        MoveTo("Close Ad Button", "<Keyboard>/upArrow");
        Enter();
        Assert.Null(ads.Showing);
    }
}
