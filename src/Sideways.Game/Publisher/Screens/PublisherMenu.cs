/*
 * Assembles the publisher layer for the main menu in code. Add creates the components, links them
 * to each other and, only when a host is set, builds the overlay, the dialogs and the extra menu
 * buttons before it attaches the components to one holder object. The builders hand each panel,
 * image and input to the field of mavoRemote, mavoPlacement or mavoUMP that works with it, and the
 * buttons call back into those same components. The dialogs start hidden, so building them changes
 * nothing on screen until a component shows one.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Logging;
using Sideways.Game.Garage.Components;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Publisher.Screens;

/// <summary>
/// Puts the publisher layer into the menu scene: the four components with settings that suit a desktop game, the
/// first-run and prompt panels, the showroom's rewarded-ad button and the privacy button of the options panel.
/// With no publisher host the components are carried but stay inactive, and the game plays as it always has.
/// </summary>
public static class PublisherMenu
{
    public const string OffMessage = "Publisher host not set: the remote checks are off, and so are the consent dialog and the ads";
    public const int StartupInterstitialEvery = 3;
    public const string GameName = "sideways";
    public const int UpdateVersion = 1;

    private static readonly Color4 Card = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color4 Secondary = new(0.16f, 0.18f, 0.24f, 0.95f);

    public sealed record Parts(mavoPlacement Placement, openAppAds AppOpen, mavoUMP Consent, mavoRemote Remote);

    /// <summary>
    /// Works in three steps: create the components with their settings, fill in their interface
    /// fields, then attach them. The returned Parts gives the caller the same instances that now
    /// sit on the holder, also when the layer is off.
    /// </summary>
    public static Parts Add(KX_MainMenuManager manager)
    {
        var publisher = PublisherSystem.Of(manager.Host);
        var holder = new SceneObject("Publisher");
        bool on = publisher.Settings.Enabled;
        if (!on)
        {
            // The holder is hidden before anything is attached to it, so the components never join
            // a shown object while the publisher is off.
            holder.SetShown(false);
            if (!publisher.OffLogged)
            {
                publisher.OffLogged = true;
                Log.Info(OffMessage);
            }
        }

        // One instance is shared: placement and consent both get this object, so they act on the
        // same loaded ad.
        var appOpen = new openAppAds();
        // BurasiMainSahne matters beyond the placement itself: mavoUMP reads it after
        // initAndLoadAds and loads the app-open ad only when it is true.
        var placement = new mavoPlacement
        {
            testMode = true,
            loadRewarded = true,
            BurasiMainSahne = true,
            currentPlatform = mavoPlacement.Platform.Android,
            showInterstitialOto = StartupInterstitialEvery,
            openAppAds = appOpen,
        };
        // The payout of the showroom's watch button: raising this event runs manager.AddMoney. It
        // is the only reward added here, and the button asks for ad 0.
        var reward = new UiEvent();
        reward.Add(manager.AddMoney);
        placement.rewardedAdRewards.Add(reward);
        var remote = new mavoRemote
        {
            testMode = true,
            gameName = GameName,
            updateVersion = UpdateVersion,
            Platform = mavoRemote.myEnum.Android,
            updatePopUp = true,
            showRateUsPopUp = true,
            rateUsRate = 2,
            showMoreGamesPopUp = true,
            moreGamesRate = 3,
            showNewGamePopUp = true,
            newGameRate = 4,
            showLoginNamePanel = true,
        };
        var consent = new mavoUMP { mavoPlacement = placement, openAppAds = appOpen };
        // The panels and buttons come before AddComponent so that the fields are filled when the
        // components start. mavoUMP.PrivacyButton, for one, returns without doing anything if its
        // button is still null at that moment.
        if (on)
        {
            // Add may run again at a later menu load; Build then returns the overlay that survived
            // the load instead of making a second one.
            PublisherOverlay.Build();
            BuildPanels(remote, placement);
            BuildMenuButtons(manager, placement, consent);
        }
        holder.AddComponent(appOpen);
        holder.AddComponent(placement);
        holder.AddComponent(remote);
        // Added after remote, because the start routine of mavoUMP looks for a mavoRemote in the
        // scene and holds back the consent request until the first run is done. If it found none,
        // it would ask for consent at once.
        holder.AddComponent(consent);
        return new Parts(placement, appOpen, consent, remote);
    }

    /// <summary>
    /// Each button is optional: with no showroom menu, or no options menu with a child named "Box",
    /// that button is left out and the rest still works.
    /// </summary>
    private static void BuildMenuButtons(KX_MainMenuManager manager, mavoPlacement placement, mavoUMP consent)
    {
        if (manager.carSelectMenu is { } showroom)
        {
            // The amount is read from the constant source the manager offers, so the label follows
            // it; an amount of 500 would read "WATCH AN AD: +500 COINS".
            string label = "WATCH AN AD: +" + KX_MainMenuManager.AddMoneyAmount.ToString(CultureInfo.InvariantCulture) + " COINS";
            var watch = Ui.CreateButton(showroom.Transform, "Watch Ad Button", label, () => placement.LoadAndShowRewardedAd(0), 16, Secondary);
            watch.Rect().Place(AnchorPreset.TopRight, new Vector2(-28, -150), new Vector2(250, 40));
            var coin = Ui.CreatePanel(watch.Transform, "Coin", Palette.Gold, 8);
            coin.ElementRect.Place(AnchorPreset.Left, new Vector2(10, 0), new Vector2(16, 16));
            // The coin is decoration on top of the button; if it took the pointer, clicks on it
            // would not reach the button.
            coin.TakesPointer = false;
        }
        if (manager.optionsMenu?.Transform.Find("Box") is { } box)
        {
            // Made without a click action and disabled. mavoUMP adds the action and enables the
            // button after the first-run wait, and once the form has been shown it stays enabled
            // only if privacy options are required.
            var privacy = Ui.CreateButton(box, "Privacy Button", "PRIVACY CHOICES", null, 20, Secondary);
            privacy.Rect().Place(AnchorPreset.Center, new Vector2(0, -98), new Vector2(320, 48));
            privacy.Interactable = false;
            consent._ResetPrivacyButton = privacy;
        }
    }

    /// <summary>
    /// Each dialog follows the same pattern: build it hidden, fill its box, then store it where its
    /// component finds it. Buttons that only dismiss hide their own panel directly; those with a
    /// further effect call a method of remote.
    /// </summary>
    private static void BuildPanels(mavoRemote remote, mavoPlacement placement)
    {
        var canvas = Ui.CreateCanvas("Publisher Panels", InterfaceLayers.PublisherPanels);
        var root = canvas.Transform;

        // This dialog gets no button, so nothing inside it lets the player dismiss it; placement
        // holds the panel.
        var loading = Dialog(root, "Rewarded Loading Panel", "LOADING AD", new Vector2(420, 200), out var loadingBox);
        Body(loadingBox, "Finding a video for you…", new Vector2(0, -20), new Vector2(360, 60));
        placement.RewardedAdLoadingPanel = loading;

        var update = Dialog(root, "Update Panel", "UPDATE AVAILABLE", new Vector2(560, 300), out var updateBox);
        Body(updateBox, "A new version of Sideways is out,\nwith fixes and new rides.", new Vector2(0, 10), new Vector2(500, 80));
        Button(updateBox, "UPDATE", remote.updateButton, new Vector2(-125, 34), primary: true);
        Button(updateBox, "LATER", () => update.SetShown(false), new Vector2(125, 34));
        remote.updatePanel = update;

        var rate = Dialog(root, "Rate Us Panel", "ENJOYING SIDEWAYS?", new Vector2(560, 340), out var rateBox);
        Body(rateBox, "A quick rating helps other drivers find the game.", new Vector2(0, 36), new Vector2(480, 60));
        var dontShow = Ui.CreateToggle(rateBox.Transform, "Dont Show Toggle", "Don't ask again", fontSize: 18);
        dontShow.Rect().Place(AnchorPreset.Center, new Vector2(20, -28), new Vector2(240, 36));
        Button(rateBox, "RATE NOW", remote.rateUsYes, new Vector2(-125, 34), primary: true);
        Button(rateBox, "NOT NOW", remote.rateUsNo, new Vector2(125, 34));
        remote.rateuspanel = rate;
        // The toggle has no handler of its own here; remote gets the control itself and can read
        // its state.
        remote.rateUsDontShow = dontShow;

        var more = Dialog(root, "More Games Panel", "MORE GAMES", new Vector2(620, 470), out var moreBox);
        remote.moreGamesImage = Picture(moreBox);
        Button(moreBox, "TAKE A LOOK", remote.moreGamesUpdateButton, new Vector2(-125, 30), primary: true);
        Button(moreBox, "CLOSE", () => more.SetShown(false), new Vector2(125, 30));
        remote.moreGamesPanel = more;

        var newGame = Dialog(root, "New Game Panel", "NEW FROM US", new Vector2(620, 470), out var newBox);
        remote.newGameImage = Picture(newBox);
        Button(newBox, "GET IT", remote.newGameUpdateButton, new Vector2(-125, 30), primary: true);
        Button(newBox, "CLOSE", () => newGame.SetShown(false), new Vector2(125, 30));
        remote.newGamePanel = newGame;

        var namer = Dialog(root, "Name Panel", "CHOOSE YOUR NAME", new Vector2(560, 320), out var nameBox);
        Body(nameBox, "This is how other drivers will see you.", new Vector2(0, 50), new Vector2(480, 40));
        var field = Ui.CreateInputField(nameBox.Transform, "Name Field", "Your name", characterLimit: 20);
        field.Rect().Place(AnchorPreset.Center, new Vector2(0, -10), new Vector2(360, 48));
        // Edits go to remote.nameSaver as the text changes, while the button below calls
        // remote.nameSaverButton to finish.
        field.OnValueChanged.Add(remote.nameSaver);
        Button(nameBox, "LET'S DRIVE", remote.nameSaverButton, new Vector2(0, 34), primary: true);
        remote.namerPanel = namer;
        remote.randomName = field;

        var privacy = Dialog(root, "Privacy Panel", "BEFORE YOU PLAY", new Vector2(640, 380), out var privacyBox);
        Body(privacyBox,
            "Sideways is free and shows ads. By playing you accept our terms and privacy policy: the game keeps your " +
            "progress on this computer and asks the ad network for ads on your behalf.",
            new Vector2(0, 36), new Vector2(560, 130));
        Button(privacyBox, "ACCEPT", remote.privacyAccept, new Vector2(0, 100), primary: true);
        Button(privacyBox, "READ THE TERMS", remote.privacyOpenURL, new Vector2(-150, 30), width: 250);
        Button(privacyBox, "QUIT", remote.privacyCloseAPP, new Vector2(150, 30), width: 250);
        remote.privacyPanel = privacy;
        // The guard is given every dialog built above; a dialog added later must be put in this
        // list too, or the guard will not know of it.
        canvas.SceneObject.AddComponent(new PublisherPanelGuard { panels = [loading, update, rate, more, newGame, namer, privacy] });
    }

    /// <summary>
    /// Returns the veil's object and hands out the box inside it. Content goes into the box, but
    /// showing and hiding must be done on the returned object, or the dimming veil would stay
    /// behind without its box.
    /// </summary>
    private static SceneObject Dialog(Transform root, string name, string title, Vector2 size, out Image box)
    {
        var veil = Ui.CreatePanel(root, name, new Color4(0.02f, 0.025f, 0.035f, 0.62f));
        box = Ui.CreatePanel(veil.Transform, "Box", Card, 18);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, size);
        var caption = Ui.CreateText(box.Transform, "Title", title, 34, TextAlignment.Center, Palette.Gold, bold: true);
        caption.Shadow = true;
        // The caption is 40 narrower than the box, so a 560 wide dialog has a 520 wide title with
        // 20 free on either side.
        caption.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -20), new Vector2(size.X - 40, 48));
        var rule = Ui.CreatePanel(box.Transform, "Rule", Palette.Amber, 2);
        rule.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -74), new Vector2(60, 4));
        rule.TakesPointer = false;
        veil.SceneObject.SetShown(false);
        return veil.SceneObject;
    }

    private static void Body(Image box, string text, Vector2 offset, Vector2 size) =>
        Ui.CreateText(box.Transform, "Body", text, 20, TextAlignment.Center, Palette.Muted).ElementRect.Place(AnchorPreset.Center, offset, size);

    /// <summary>
    /// Offsets are taken from the bottom centre of the box. At the default width of 220, a pair at
    /// -125 and 125 leaves a gap of 30 between the buttons; the 250 wide pair at -150 and 150
    /// leaves 50.
    /// </summary>
    private static void Button(Image box, string label, Action onClick, Vector2 bottomOffset, bool primary = false, float width = 220) =>
        Ui.CreateButton(box.Transform, label + " Button", label, onClick, 20, primary ? Palette.Amber : Secondary)
            .Rect().Place(AnchorPreset.Bottom, bottomOffset, new Vector2(width, 52));

    private static Image Picture(Image box)
    {
        var frame = Ui.CreatePanel(box.Transform, "Picture Frame", new Color4(0.03f, 0.035f, 0.05f, 1f), 10);
        frame.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 10), new Vector2(540, 270));
        frame.TakesPointer = false;
        // Starts fully transparent, so an image with nothing in it yet shows the dark frame and
        // not a white block.
        var picture = Ui.CreatePanel(frame.Transform, "Picture", new Color4(1, 1, 1, 0));
        picture.ElementRect.Stretch(6, 6, 6, 6);
        picture.TakesPointer = false;
        return picture;
    }
}
