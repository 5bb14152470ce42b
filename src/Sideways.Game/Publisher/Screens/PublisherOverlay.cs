/*
 * Mirrors the state of the ad and consent services on one canvas that outlives scene loads.
 * OnFrame reads which ad, consent form and banner are current, shows the matching parts, and calls
 * Hold or Release when the modal state changes. The buttons only pass the player's choice to the
 * services; the screen follows on a later pass of OnFrame. Build makes the canvas and its parts,
 * and OnCreated registers the overlay with the host so that Instance can find it. What Hold takes
 * away, the volume and the vehicle inputs, is remembered in private fields until Release gives it
 * back.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Services.Ads;
using Sideways.Vehicles.Components;
using Sideways.Game.Publisher;
using Sideways.Game.Screens;

namespace Sideways.Game.Publisher.Screens;

/// <summary>
/// Draws what the publisher platform puts on screen, over everything and across scene loads: the full-screen ad
/// (close button after its delay; a rewarded ad's countdown), the consent dialog and the banner strip. While a
/// full-screen ad or the dialog shows, the car gets no input and the sound is ducked.
/// </summary>
public sealed class PublisherOverlay : Component, IFrameCallback
{
    /// <summary>
    /// Multiplies the current volume instead of replacing it: a volume of 0.8 drops to 0.12, and a
    /// muted game stays at 0.
    /// </summary>
    public const float DuckFactor = 0.15f;

    public SceneObject? blocker;
    public SceneObject? adCard;
    public Text? adTitle;
    public Text? adKind;
    public Text? adCountdown;
    public Slider? adProgress;
    public Button? adClose;
    public Text? adCloseLabel;
    public SceneObject? consentDialog;
    public Image? banner;

    /// <summary>
    /// True between Hold and Release. It keeps Hold from running twice, which would save the
    /// already ducked volume as the one to restore.
    /// </summary>
    private bool _holding;
    private float _volumeBeforeDuck = 1f;
    /// <summary>
    /// Holds only inputs that this overlay switched off itself, so Release does not enable one that
    /// was off for another reason.
    /// </summary>
    private readonly List<VehicleInputManager> _heldInputs = [];

    /// <summary>The overlay of the running host.</summary>
    public static PublisherOverlay? Instance => Engine.Hosting.Host.CurrentOrNull?.Services.FindAlive<PublisherOverlay>();

    /// <summary>A full-screen ad or the consent dialog is on screen.</summary>
    public bool IsModal => _holding;

    private Services.PublisherServices Services => PublisherSystem.Of(Host).Services;

    protected override void OnCreated()
    {
        // The first overlay registered with the host wins; a later one destroys its own scene
        // object and returns before it can replace the registration.
        if (Host.Services.FindAlive<PublisherOverlay>() is { } first && first != this)
        {
            Host.Objects.Destroy(SceneObject);
            return;
        }
        Host.Services.Set(this);
    }

    protected override void OnDestroyed()
    {
        // Without this, an overlay destroyed during an ad would leave the sound ducked and the
        // inputs off.
        Release();
        Host.Services.Remove(this);
    }

    public void OnFrame()
    {
        var ads = Services.Ads;
        var form = Services.Consent.Form;
        var showing = ads.Showing;
        bool modal = showing is not null || form is not null;
        blocker?.SetShown(modal);
        // An ad takes precedence: if a form is pending while an ad shows, the dialog waits until
        // the ad is gone. The game stays held through the change, because modal remains true.
        consentDialog?.SetShown(form is not null && showing is null);
        adCard?.SetShown(showing is not null);
        if (showing is not null) UpdateAd(showing);

        var strip = ads.Banners.FirstOrDefault(b => b.IsVisible);
        // Only a full-screen ad hides the strip; the consent dialog does not.
        banner?.SceneObject.SetShown(strip is not null && showing is null);

        // Acts on the change, not on the state, so the volume is saved and restored once per modal
        // period however many frames it lasts.
        if (modal && !_holding) Hold();
        else if (!modal && _holding) Release();
        if (_holding)
        {
            // A level that loads under the overlay brings its own input manager: it is held too, before its first frame.
            HoldInputs();
            // Repeated each frame, so inputs written to the car since the last frame are cleared
            // again.
            HoldCarStill();
        }
    }

    private void UpdateAd(AdPresentation showing)
    {
        if (adKind is not null) adKind.Value = showing.Format switch
        {
            AdFormat.Rewarded => "REWARDED TEST AD",
            AdFormat.RewardedInterstitial => "REWARDED INTERSTITIAL TEST AD",
            AdFormat.AppOpen => "WELCOME BACK  ·  TEST AD",
            _ => "TEST AD",
        };
        // Rounded up, so 4.2 s left reads 5 and 0.3 s reads 1; 0 appears only when no time is
        // left.
        string seconds = ((int)Math.Ceiling(showing.Remaining)).ToString(CultureInfo.InvariantCulture);
        // A rewarded ad counts down to its reward and ignores CanClose here. Any other ad counts
        // down to the moment it can be closed, after which the line is empty.
        if (adCountdown is not null)
            adCountdown.Value = showing.IsRewarded
                ? showing.RewardEarned ? "Reward earned!" : "Reward in " + seconds + " s"
                : showing.CanClose ? "" : "You can close this ad in " + seconds + " s";
        if (adProgress is not null)
        {
            adProgress.SceneObject.SetShown(showing.IsRewarded);
            // The duration check avoids a division by zero, and the clamp keeps the bar within its
            // ends: 7.5 s of 30 s gives 0.25.
            if (showing.IsRewarded && showing.Duration > 0) adProgress.SetValueWithoutNotify((float)Math.Clamp(showing.Elapsed / showing.Duration, 0, 1));
        }
        if (adClose is not null) adClose.SceneObject.SetShown(showing.CanClose);
        // A rewarded ad that may be closed before the reward is earned says so on the button, so
        // the player knows what closing costs.
        if (adCloseLabel is not null) adCloseLabel.Value = showing.IsRewarded && !showing.RewardEarned ? "SKIP (NO REWARD)" : "CLOSE  X";
    }

    /// <summary>
    /// Does not hide the card itself; OnFrame does that when the service no longer reports a
    /// showing ad. With no ad showing, the call does nothing.
    /// </summary>
    public void CloseAd() => Services.Ads.Showing?.Close();

    public void ClickAd() => Services.Ads.Showing?.Click();

    /// <summary>
    /// Picks the banner by the same test as OnFrame, so the click goes to the one the strip stands
    /// for.
    /// </summary>
    public void ClickBanner() => Services.Ads.Banners.FirstOrDefault(b => b.IsVisible)?.Click();

    public void AnswerConsent(bool personalised) => Services.Consent.Form?.Choose(personalised);

    private void Hold()
    {
        _holding = true;
        // Must be read before the next line lowers it, since Release restores exactly this value.
        _volumeBeforeDuck = AudioListener.Volume;
        AudioListener.Volume = _volumeBeforeDuck * DuckFactor;
        HoldInputs();
    }

    private void HoldInputs()
    {
        foreach (var input in Host.Objects.FindAll<VehicleInputManager>())
        {
            // Skipping disabled inputs makes the call repeatable every frame: an input already
            // held is not added to the list a second time.
            if (!input.Enabled) continue;
            input.Enabled = false;
            _heldInputs.Add(input);
        }
    }

    private void HoldCarStill()
    {
        // Puts empty inputs on the player's car, so a throttle held when the ad opened does not
        // keep it going. A car with OverrideInputs set is left alone.
        if (VehiclePackage.ActivePlayerVehicle is { } car && !car.OverrideInputs) car.Inputs = Vehicles.Simulation.VehicleInputs.None;
    }

    private void Release()
    {
        // Lets OnDestroyed call this at any time; without a hold there is no saved volume to put
        // back.
        if (!_holding) return;
        _holding = false;
        AudioListener.Volume = _volumeBeforeDuck;
        foreach (var input in _heldInputs)
            if (input.IsAlive) input.Enabled = true;
        _heldInputs.Clear();
    }

    /// <summary>The overlay on its own canvas that survives loads; one per host.</summary>
    public static PublisherOverlay Build()
    {
        if (Instance is { } existing) return existing;
        var canvas = Ui.CreateCanvas("Publisher Overlay", InterfaceLayers.PublisherOverlay);
        canvas.SceneObject.KeepAcrossLoads();
        var root = canvas.Transform;
        // The overlay exists before its parts do, because the buttons below need it as the target
        // of their clicks. Its fields stay null until filled in, which is why OnFrame checks them.
        var overlay = canvas.SceneObject.AddComponent(new PublisherOverlay());

        var bannerStrip = Ui.CreatePanel(root, "Banner", new Color4(0.97f, 0.97f, 0.99f, 1f), 6);
        bannerStrip.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(448, 70));
        // The whole strip is the button, with its own panel as the tinted graphic, so the badge on
        // top must let the pointer through.
        var bannerButton = bannerStrip.SceneObject.AddComponent<Button>();
        bannerButton.TintedGraphic = bannerStrip;
        bannerButton.Clicked.Add(overlay.ClickBanner);
        var badge = Ui.CreatePanel(bannerStrip.Transform, "Badge", Palette.Amber, 3);
        badge.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(6, -6), new Vector2(30, 16));
        badge.TakesPointer = false;
        Ui.CreateText(badge.Transform, "Ad", "Ad", 11, TextAlignment.Center, new Color4(0.1f, 0.06f, 0.02f, 1f), bold: true);
        Ui.CreateText(bannerStrip.Transform, "Line", "Test banner  ·  Sideways Tyre Co.", 18, TextAlignment.Center, new Color4(0.12f, 0.13f, 0.18f, 1f), bold: true)
            .Rect().Stretch(left: 40);
        overlay.banner = bannerStrip;

        // Created after the banner and before the card and the dialog, which fixes the sibling
        // order as banner, blocker, ad card, dialog. Keep that order when adding parts.
        var block = Ui.CreatePanel(root, "Blocker", new Color4(0.01f, 0.012f, 0.02f, 0.7f));
        overlay.blocker = block.SceneObject;

        BuildAdCard(root, overlay);
        BuildConsent(root, overlay);
        block.SceneObject.SetShown(false);
        bannerStrip.SceneObject.SetShown(false);
        return overlay;
    }

    private static void BuildAdCard(Transform root, PublisherOverlay overlay)
    {
        var card = Ui.CreatePanel(root, "Ad Card", new Color4(0.04f, 0.05f, 0.075f, 1f));
        overlay.adCard = card.SceneObject;
        // The test creative: a sunset over a skyline, in the game's colours.
        var sky = Ui.CreatePanel(card.Transform, "Sky", new Color4(0.95f, 0.45f, 0.16f, 1f), 18);
        sky.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 60), new Vector2(760, 330));
        sky.TakesPointer = false;
        var glow = Ui.CreatePanel(sky.Transform, "Sun", new Color4(1f, 0.82f, 0.35f, 1f), 60);
        glow.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 10), new Vector2(120, 120));
        glow.TakesPointer = false;
        float[] heights = [90, 140, 70, 170, 110, 60, 150, 95, 130, 80, 160, 100];
        // Towers are 54 wide and placed every 62, leaving gaps of 8. The twelfth starts at 10 + 11
        // * 62 = 692 and ends at 746, inside the 760 wide sky; more towers would run past its
        // edge.
        for (int i = 0; i < heights.Length; i++)
        {
            var tower = Ui.CreatePanel(sky.Transform, "Tower", new Color4(0.12f, 0.08f, 0.14f, 1f));
            tower.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(10 + i * 62, 0), new Vector2(54, heights[i]));
            tower.TakesPointer = false;
        }
        overlay.adKind = Text(card.Transform, "Kind", "TEST AD", 18, Palette.Gold, bold: true);
        overlay.adKind.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(40, -28), new Vector2(520, 28));
        overlay.adKind.Alignment = TextAlignment.MiddleLeft;
        overlay.adTitle = Text(card.Transform, "Title", "SIDEWAYS TYRE CO.", 30, null, bold: true);
        overlay.adTitle.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -138), new Vector2(900, 40));
        Text(card.Transform, "Tagline", "Grip when you want it, smoke when you don't.", 20, Palette.Muted)
            .ElementRect.Place(AnchorPreset.Center, new Vector2(0, -170), new Vector2(900, 28));
        overlay.adCountdown = Text(card.Transform, "Countdown", "", 22, Palette.Muted);
        overlay.adCountdown.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -206), new Vector2(700, 30));
        var progress = Ui.CreateSlider(card.Transform, "Progress");
        progress.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -238), new Vector2(560, 10));
        // The slider serves as a progress bar only: the player cannot drag it, and its handle is
        // hidden.
        progress.Interactable = false;
        progress.HandleRect?.SceneObject.SetShown(false);
        progress.FillRect!.GetComponent<Image>()!.Color = Palette.Gold;
        overlay.adProgress = progress;
        var learn = Ui.CreateButton(card.Transform, "Learn More Button", "LEARN MORE", overlay.ClickAd, 20, new Color4(0.16f, 0.18f, 0.24f, 0.95f));
        learn.Rect().Place(AnchorPreset.BottomLeft, new Vector2(40, 34), new Vector2(200, 50));
        var close = Ui.CreateButton(card.Transform, "Close Ad Button", "CLOSE  X", overlay.CloseAd, 20, Palette.Amber);
        close.Rect().Place(AnchorPreset.TopRight, new Vector2(-30, -24), new Vector2(230, 50));
        overlay.adClose = close;
        // The label belongs to the button, so it is looked up there; UpdateAd later switches its
        // text between the close and skip wording.
        overlay.adCloseLabel = close.SceneObject.GetComponentInChildren<Text>();
        if (overlay.adCloseLabel is not null) overlay.adCloseLabel.Bold = true;
        card.SceneObject.SetShown(false);
    }

    /// <summary>
    /// The dialog has no close button: the two answers are the only controls, and both go through
    /// AnswerConsent. Its root is a bare rect without a veil, as the shared blocker is shown along
    /// with it.
    /// </summary>
    private static void BuildConsent(Transform root, PublisherOverlay overlay)
    {
        var dialog = Ui.CreateRect(root, "Consent Dialog");
        var box = Ui.CreatePanel(dialog.Transform, "Box", new Color4(0.06f, 0.07f, 0.1f, 1f), 18);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(700, 400));
        Text(box.Transform, "Title", "YOUR PRIVACY", 36, Palette.Gold, bold: true).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -22), new Vector2(640, 48));
        Ui.CreatePanel(box.Transform, "Rule", Palette.Amber, 2).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -78), new Vector2(60, 4));
        Text(box.Transform, "Body",
            "Sideways shows ads to stay free. Our ad partners can use data about this device to choose ads that suit you, " +
            "or show ads that are not personalised. You can change this at any time under Options > Privacy choices.",
            20, Palette.Muted).ElementRect.Place(AnchorPreset.Center, new Vector2(0, 24), new Vector2(620, 150));
        var yes = Ui.CreateButton(box.Transform, "Consent Button", "PERSONALISED ADS", () => overlay.AnswerConsent(true), 20, Palette.Amber);
        yes.Rect().Place(AnchorPreset.Bottom, new Vector2(-160, 36), new Vector2(290, 56));
        var no = Ui.CreateButton(box.Transform, "Do Not Consent Button", "NON-PERSONALISED ONLY", () => overlay.AnswerConsent(false), 20, new Color4(0.16f, 0.18f, 0.24f, 0.95f));
        no.Rect().Place(AnchorPreset.Bottom, new Vector2(160, 36), new Vector2(290, 56));
        overlay.consentDialog = dialog.SceneObject;
        dialog.SceneObject.SetShown(false);
    }

    /// <summary>
    /// Centres the text and adds a shadow; callers that need another alignment, such as the ad kind
    /// line, set it afterwards.
    /// </summary>
    private static Text Text(Transform parent, string name, string value, float size, Color4? color, bool bold = false)
    {
        var text = Ui.CreateText(parent, name, value, size, TextAlignment.Center, color, bold);
        text.Shadow = true;
        return text;
    }
}
