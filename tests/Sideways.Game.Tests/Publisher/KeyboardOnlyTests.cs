using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Ads;
using Sideways.Game.Ads.Scripts;
using Sideways.Game.Scenes.Publisher;
using Sideways.Game.Scripts;
using Sideways.Services.Consent;

namespace Sideways.Game.Tests.Publisher;

/// <summary>The first-run panels, the consent dialog, the prompts and the ads, worked with the keyboard and a pad alone.</summary>
public sealed class KeyboardOnlyTests : IDisposable
{
    private readonly HeadlessHost _host;
    private string _typed = "";
    private readonly HashSet<InterfaceKey> _keys = [];

    public KeyboardOnlyTests()
    {
        HeadlessHost? host = null;
        // The window's input without a pointer: the bindings from the scripted devices, plus typed text and editing keys.
        var ui = new PolledInterfaceInput(p =>
        {
            InterfaceBindings.PollButtons(p, host!.Input);
            foreach (var c in _typed) p.AddCharacter(c);
            foreach (var k in _keys) p.PressKey(k);
            _typed = "";
            _keys.Clear();
        });
        host = _host = GameFixture.NewHost(ui: ui);
        host.Input.Scripted.AddGamepad();
        PublisherSystem.Of(host).Settings = new PublisherSettings { Host = "http://127.0.0.1:9" };
        host.Scenes.SceneLoaded += _ =>
        {
            foreach (var remote in host.Objects.FindAll<mavoRemote>(includeInactive: true))
                remote.updatePopUp = remote.showRateUsPopUp = remote.showMoreGamesPopUp = remote.showNewGamePopUp = false;
        };
    }

    public void Dispose() => _host.Dispose();

    private FocusNavigator Ring => _host.Interface!.FocusRing;

    private void Tap(string path)
    {
        _host.Input.Scripted.Press(path);
        _host.RunFrames(2);
        _host.Input.Scripted.Release(path);
        _host.RunFrames(2);
    }

    private SceneObject Panel(string name) =>
        _host.Objects.FindAll<Canvas>(includeInactive: true).Select(c => c.Transform.Find(name)?.SceneObject).First(o => o is not null)!;

    private string FocusedName => Ring.Visible && Ring.Focused is { } f ? f.SceneObject.Name : "(no ring)";

    /// <summary>Presses <paramref name="direction"/> until the ring is on <paramref name="button"/>, at most six times.</summary>
    private void MoveTo(string button, string direction, string? panel = null)
    {
        for (int i = 0; i < 6 && FocusedName != button; i++) Tap(direction);
        Assert.Equal(button, FocusedName);
        if (panel is not null) Assert.True(Ring.Focused!.Transform.IsChildOf(Panel(panel).Transform), button + " is not on " + panel);
    }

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
        Assert.True(Panel("Privacy Panel").ActiveInHierarchy, "the privacy notice is up");

        Tap("<Keyboard>/downArrow");
        MoveTo("ACCEPT Button", "<Keyboard>/upArrow", "Privacy Panel");
        Enter();
        Assert.False(Panel("Privacy Panel").ActiveSelf, "ACCEPT closed the notice");
        Assert.True(Panel("Name Panel").ActiveInHierarchy, "the name entry is up");

        Tap("<Keyboard>/upArrow");
        MoveTo("Name Field", "<Keyboard>/upArrow", "Name Panel");
        Enter();
        Assert.NotNull(_host.Interface!.FocusedField);
        _host.Interface.FocusedField!.Text = "";
        _typed = "Ace";
        _host.RunFrames(2);
        Enter();
        Assert.Null(_host.Interface.FocusedField);
        Assert.Equal("Ace", _host.Store.GetString(mavoRemote.UserNameKey));
        MoveTo("LET'S DRIVE Button", "<Keyboard>/downArrow", "Name Panel");
        Enter();
        Assert.False(Panel("Name Panel").ActiveSelf, "LET'S DRIVE closed the name entry");

        _host.WaitUntil(() => consent.ActiveInHierarchy, 5, "the consent dialog");
        Tap("<Keyboard>/downArrow");
        Assert.True(Ring.Focused!.Transform.IsChildOf(consent.Transform), "the ring is on the consent dialog, not " + FocusedName);
        MoveTo("Do Not Consent Button", "<Keyboard>/rightArrow");
        MoveTo("Consent Button", "<Keyboard>/leftArrow");
        Enter();
        Assert.False(consent.ActiveSelf, "the consent dialog closed");
        Assert.Equal((int)ConsentStatus.Obtained, _host.Store.GetInt(ConsentPlatform.StatusKey));
    }
}
